using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;

namespace Verdict.Game.content.enemies;

/// <summary>
/// Builds a guard: the uniformed figure with his pistol, his body, eyes, gun, health and the
/// components that make him patrol, look, chase and shoot, wired to the world's guard templates
/// (<see cref="EnemyTemplates"/>).
/// </summary>
/// <remarks>
/// <para>Layout of the root, which the guard's components address by index:</para>
/// <list type="table">
/// <item><term>child 0</term><description>"Eye": where he looks from and his vision cone is drawn.</description></item>
/// <item><term>child 1</term><description>the animated figure: the animator, the animation-event relay
/// <see cref="BulletEvent"/>, and the bones carrying the ragdoll bodies (kinematic, their colliders
/// off until he dies); the pistol in his right hand, its muzzle flash at the barrel's end.</description></item>
/// <item><term>child 2</term><description>"GuardMark": the dark ring on the floor round his feet, hidden when he dies.</description></item>
/// <item><term>child 3</term><description>"FirePoint": where his bullets leave from (see <see cref="FirePoint"/>).</description></item>
/// </list>
/// <para>The root carries a dynamic body with its rotation frozen, moved by its velocity (root
/// motion is off), and its capsule on <see cref="GuardLayer"/>, tagged "Enemy", as are the bones.
/// The navigation agent walks him along routes that turn corners.</para>
/// </remarks>
public static class GuardBuilder
{
    /// <summary>The layer of the guards' colliders (the player's attack rays test it).</summary>
    public const int GuardLayer = 8;

    public const string GuardTag = "Enemy";

    public const int EyeChild = 0;
    public const int ModelChild = 1;
    public const int HiddenAtDeathChild = 2;

    /// <summary>Capsule of a guard's body, metres.</summary>
    public const float BodyRadius = 0.3f;

    public const float BodyHeight = 1.8f;

    /// <summary>Heavier than the agent: the player does not shove a guard about.</summary>
    public const float BodyMass = 85f;

    /// <summary>Height of his eyes: just below the cap, above the building's low furniture.</summary>
    public const float EyeHeight = 1.65f;

    /// <summary>
    /// A guard goes down at the third blow of a bat (10 each): a strike from behind ends the fight
    /// before he has turned round, and a fight face to face costs the player a bullet or two.
    /// </summary>
    public const float Health = 30f;

    /// <summary>Degrees a second the navigation agent turns a walking guard.</summary>
    public const float AgentTurnSpeed = 540f;

    /// <summary>
    /// Shots a second his gun allows at most. The shooting clip fires once every 0.8 s; above
    /// 1.25 every one of those is a shot.
    /// </summary>
    public const float FireRate = 1.5f;

    /// <summary>Where his bullets leave from: the end of his aimed barrel, a little right of his middle at shoulder height.</summary>
    public static readonly Vector3 FirePoint = new(0.12f, 1.42f, 0.72f);

    /// <summary>The layers his body and his ground and obstacle rays take into account: everything but bullets.</summary>
    public const int ObstacleLayers = LayerMask.All & ~(1 << EnemyTemplates.BulletLayer);

    private static readonly Color s_gunMetal = Color.FromHex("#22262B");
    private static readonly Color s_gunGrip = Color.FromHex("#3B3027");
    private static readonly Color s_mark = Color.FromHex("#5E1F24");

    /// <summary>
    /// Builds a guard named <paramref name="name"/> under <paramref name="parent"/>, standing at
    /// <paramref name="position"/> turned to <paramref name="rotation"/> (world space), walking
    /// <paramref name="patrolPath"/> as <paramref name="type"/> says; <paramref name="isEvidence"/>
    /// makes him the building's evidence carrier.
    /// </summary>
    public static SceneObject Build(World world, Transform? parent, string name, Vector3 position, Quaternion rotation, SceneObject?[] patrolPath, EnemyPatrolType type, bool isEvidence)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(patrolPath);
        EnemyTemplates templates = EnemyTemplates.Of(world);

        SceneObject root = world.CreateObject(name, parent);
        root.Tag = GuardTag;
        root.Layer = GuardLayer;
        root.Transform.SetPositionAndRotation(position, rotation);

        SceneObject eye = world.CreateObject("Eye", root.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0.1f);
        HumanoidRig rig = HumanoidRig.Build(world, root.Transform, HumanoidLook.Guard);
        Animator animator = rig.SceneObject.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Guard();
        animator.ApplyRootMotion = false;
        rig.SceneObject.AddComponent<BulletEvent>();
        Bones(rig);
        ParticleBurst flash = Pistol(world, rig);
        SceneObject mark = world.CreateObject("GuardMark", root.Transform);
        mark.Transform.LocalPosition = new Vector3(0f, 0.015f, 0f);
        mark.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        MeshRenderer ring = mark.AddComponent<MeshRenderer>();
        ring.Mesh = templates.RingMesh;
        ring.Color = s_mark;
        SceneObject firePoint = world.CreateObject("FirePoint", root.Transform);
        firePoint.Transform.LocalPosition = FirePoint;

        Rigidbody body = SceneKit.CharacterBody(root, BodyMass, BodyRadius, BodyHeight);
        root.AddComponent<Ragdoll>();
        AudioSource shot = root.AddComponent<AudioSource>();
        shot.Clip = SoundBank.Shared[SoundBank.Shot];
        shot.Volume = 0.6f;

        AIHealthManager health = root.AddComponent<AIHealthManager>();
        health.maxHealth = Health;
        AudioSource blow = root.AddComponent<AudioSource>();
        blow.Clip = SoundBank.Shared[SoundBank.Hit];
        health.blowSound = blow;
        Enemy enemy = root.AddComponent<Enemy>();
        enemy.patrol_path = patrolPath;
        enemy.type = type;
        enemy.use_pathfind = true;
        enemy.obstacle_mask = ObstacleLayers;
        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.Radius = BodyRadius;
        agent.Height = BodyHeight;
        agent.Speed = enemy.move_speed;
        // The agent turns him while it walks him: quick enough that he looks where he goes.
        agent.AngularSpeed = AgentTurnSpeed;

        EnemyVision vision = root.AddComponent<EnemyVision>();
        vision.eye = eye.Transform;
        vision.vision_prefab = templates.VisionCone;
        FireHandler gun = root.AddComponent<FireHandler>();
        gun.firePoint = firePoint;
        gun.muzzleFlash = flash;
        gun.laser = templates.Laser;
        gun.fireRate = FireRate;
        EnemyDemo reactions = root.AddComponent<EnemyDemo>();
        reactions.exclama_prefab = templates.Exclamation;
        reactions.IsEvidence = isEvidence;
        root.AddComponent<AwarenessMeter>().vision = vision;
        return root;
    }

    /// <summary>
    /// Ragdoll bodies on the hips, spine, head and limbs: kinematic and with their colliders off
    /// while he is alive (his own capsule carries him), on his layer and tag for when he falls.
    /// </summary>
    private static void Bones(HumanoidRig rig)
    {
        Rigidbody hips = Bone(rig, HumanBone.Hips, null, 0.14f, 0.12f, 12f, limb: false);
        Rigidbody spine = Bone(rig, HumanBone.Spine, hips, 0.16f, 0.4f, 16f, limb: false, swing: 30f);
        Bone(rig, HumanBone.Head, spine, 0.13f, 0.12f, 5f, limb: false, swing: 35f);
        foreach ((HumanBone upper, HumanBone lower) in (ReadOnlySpan<(HumanBone, HumanBone)>)[(HumanBone.LeftUpperArm, HumanBone.LeftLowerArm), (HumanBone.RightUpperArm, HumanBone.RightLowerArm)])
        {
            Rigidbody arm = Bone(rig, upper, spine, 0.06f, 0.26f, 2.5f, limb: true, swing: 80f);
            Bone(rig, lower, arm, 0.05f, 0.32f, 2f, limb: true, swing: 70f);
        }

        foreach ((HumanBone upper, HumanBone lower) in (ReadOnlySpan<(HumanBone, HumanBone)>)[(HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg)])
        {
            Rigidbody thigh = Bone(rig, upper, hips, 0.08f, 0.4f, 7f, limb: true, swing: 60f);
            Bone(rig, lower, thigh, 0.065f, 0.44f, 4f, limb: true, swing: 60f);
        }
    }

    private static Rigidbody Bone(HumanoidRig rig, HumanBone which, Rigidbody? parent, float radius, float length, float mass, bool limb, float swing = 45f)
    {
        SceneObject bone = rig.GetBone(which)!.SceneObject;
        bone.Layer = GuardLayer;
        bone.Tag = GuardTag;
        Rigidbody body = Ragdoll.AddBone(bone, parent, radius, length, mass, swing);
        CapsuleCollider capsule = bone.GetComponent<CapsuleCollider>()!;
        if (limb)
        {
            // Limbs hang down their bone's −Y.
            capsule.Center = new Vector3(0f, -length / 2f, 0f);
        }

        capsule.Enabled = false;
        return body;
    }

    /// <summary>
    /// The pistol in his right hand, its barrel along the hand's −Y (down the arm), so it hangs by
    /// his side as he walks and points where he faces when he raises it to aim; the flash at its
    /// muzzle. The muzzle point the bullets leave from is not in the hand but fixed where the
    /// aimed barrel ends, at his shoulder line, looking where he faces: the shooting clip fires its
    /// shot at the top of the recoil, when the barrel points some 30° up from above his head, and
    /// a shot aimed from there would sail over the player (or find nothing and stay dry).
    /// </summary>
    private static ParticleBurst Pistol(World world, HumanoidRig rig)
    {
        Transform hand = rig.GetBone(HumanBone.RightHand)!;
        SceneObject pistol = world.CreateObject("Pistol", hand);
        pistol.Transform.LocalPosition = new Vector3(0f, -0.1f, 0.02f);
        pistol.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        SceneKit.Shape(world, "Slide", PrimitiveShape.Box, new Vector3(0f, 0.035f, 0.05f), new Vector3(0.045f, 0.05f, 0.22f), s_gunMetal, pistol.Transform);
        SceneKit.Shape(world, "Grip", PrimitiveShape.Box, new Vector3(0f, -0.03f, -0.03f), new Vector3(0.04f, 0.1f, 0.05f), s_gunGrip, pistol.Transform);

        SceneObject muzzle = world.CreateObject("Muzzle", pistol.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.035f, 0.17f);
        return MuzzleFlash(muzzle);
    }

    /// <summary>The short yellow burst of a shot, fired along <paramref name="muzzle"/>'s forward.</summary>
    internal static ParticleBurst MuzzleFlash(SceneObject muzzle)
    {
        ParticleBurst flash = muzzle.AddComponent<ParticleBurst>();
        flash.Direction = Vector3.UnitZ;
        flash.Count = 10;
        flash.MaxParticles = 40;
        flash.Lifetime = 0.1f;
        flash.Speed = 2.5f;
        flash.Spread = 25f;
        flash.Gravity = Vector3.Zero;
        flash.StartSize = 0.13f;
        flash.EndSize = 0.03f;
        flash.StartColor = new Color(1f, 0.92f, 0.45f);
        flash.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        flash.Shape = ParticleShape.Quad;

        return flash;
    }
}
