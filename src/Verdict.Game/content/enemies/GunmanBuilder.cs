using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Game.content.enemies;

/// <summary>Builds a wandering gunman (<see cref="EnemyAI"/>) standing at a cell of a building.</summary>
/// <remarks>
/// <para>Layout of the root:</para>
/// <list type="table">
/// <item><term>child 0</term><description>"Detector": knee high ahead of him, its red/white bar, and three ray points fanned ahead.</description></item>
/// <item><term>child 1</term><description>the figure (rig); the animator sits on the root so the agent can follow its root motion.</description></item>
/// <item><term>child 2</term><description>"GuardMark": the ring round his feet, hidden when he dies.</description></item>
/// <item><term>child 3</term><description>"FirePoint": where his bullets leave from.</description></item>
/// </list>
/// <para>The root carries a kinematic body with his capsule on the guards' layer (the navigation
/// agent moves him, the player's blows find him), the gun, health and the document he drops.</para>
/// </remarks>
public static class GunmanBuilder
{
    public const string PistolTemplate = "GunmanPistol";

    /// <summary>Walking pace the agent asks of his legs, m/s: a stroll through the rooms.</summary>
    public const float WanderSpeed = 1.4f;

    /// <summary>He stops this far short of the player he walks at.</summary>
    public const float StoppingDistance = 2.5f;

    /// <summary>Height of the detector above his feet; its rays run half a metre higher, at the player's chest.</summary>
    public const float DetectorHeight = 0.6f;

    /// <summary>Degrees the side rays fan out from straight ahead.</summary>
    public const float RayFan = 12f;

    /// <summary>The look that tells him apart from the uniformed guard: a red vest and cap.</summary>
    public static readonly HumanoidLook Look = HumanoidLook.Guard with
    {
        Name = "Gunman",
        TopColor = Color.FromHex("#A3262E"),
        HeadwearColor = Color.FromHex("#7A1A20"),
        AccentColor = Color.FromHex("#F2F2F2"),
    };

    private static readonly Color s_gunMetal = Color.FromHex("#22262B");
    private static readonly Color s_mark = Color.FromHex("#7A1A20");

    /// <summary>A gunman under <paramref name="parent"/> at <paramref name="position"/>, facing <paramref name="yawDegrees"/> (clockwise from +Z).</summary>
    public static SceneObject Build(World world, Transform parent, Vector3 position, float yawDegrees)
    {
        ArgumentNullException.ThrowIfNull(world);
        EnemyTemplates templates = EnemyTemplates.Of(world);
        EnsureDetectorMaterials();

        SceneObject gunman = world.CreateObject("Gunman", parent);
        gunman.Tag = GuardBuilder.GuardTag;
        gunman.Layer = GuardBuilder.GuardLayer;
        gunman.Transform.Position = position;
        gunman.Transform.Rotation = MathX.Euler(0f, yawDegrees, 0f);

        Detector(world, gunman.Transform);
        HumanoidRig.Build(world, gunman.Transform, Look);
        SceneObject mark = world.CreateObject("GuardMark", gunman.Transform);
        mark.Transform.LocalPosition = new Vector3(0f, 0.015f, 0f);
        mark.Transform.LocalScale = new Vector3(0.5f, 1f, 0.5f);
        MeshRenderer ring = mark.AddComponent<MeshRenderer>();
        ring.Mesh = templates.RingMesh;
        ring.Color = s_mark;
        SceneObject firePoint = world.CreateObject("FirePoint", gunman.Transform);
        firePoint.Transform.LocalPosition = GuardBuilder.FirePoint;

        Rigidbody body = gunman.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        CapsuleCollider capsule = gunman.AddComponent<CapsuleCollider>();
        capsule.Radius = GuardBuilder.BodyRadius;
        capsule.Height = GuardBuilder.BodyHeight;
        capsule.Center = new Vector3(0f, GuardBuilder.BodyHeight / 2f, 0f);

        Animator animator = gunman.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Gunman();
        AudioSource shot = gunman.AddComponent<AudioSource>();
        shot.Clip = SoundBank.Shared[SoundBank.Shot];
        shot.Volume = 0.6f;

        AIHealthManager health = gunman.AddComponent<AIHealthManager>();
        health.maxHealth = GuardBuilder.Health;
        AudioSource blow = gunman.AddComponent<AudioSource>();
        blow.Clip = SoundBank.Shared[SoundBank.Hit];
        health.blowSound = blow;

        NavMeshAgent agent = gunman.AddComponent<NavMeshAgent>();
        agent.Radius = GuardBuilder.BodyRadius;
        agent.Height = GuardBuilder.BodyHeight;
        agent.Speed = WanderSpeed;
        agent.StoppingDistance = StoppingDistance;
        FireHandler gun = gunman.AddComponent<FireHandler>();
        gun.firePoint = firePoint;
        gun.laser = templates.Laser;
        gun.fireRate = GuardBuilder.FireRate;
        EnemyAI ai = gunman.AddComponent<EnemyAI>();
        ai.pistolPrefab = world.Templates.Load(PistolTemplate) ?? world.Templates.Register(PistolTemplate, Pistol);

        // Only his drop and tallies are used: he has no vision component for it to listen to.
        gunman.AddComponent<EnemyDemo>();
        return gunman;
    }

    /// <summary>The scene's red and white detector looks, made the first time a gunman is built.</summary>
    private static void EnsureDetectorMaterials()
    {
        if (ReferenceManager.Instance is not { } refs || refs.aiData.redDetectorMat is not null)
        {
            return;
        }

        refs.aiData.redDetectorMat = new Material("RedDetector") { Color = new Color(0.9f, 0.12f, 0.1f, 0.6f), Transparent = true, Unlit = true };
        refs.aiData.whiteDetectorMat = new Material("WhiteDetector") { Color = new Color(1f, 1f, 1f, 0.35f), Transparent = true, Unlit = true };
    }

    private static void Detector(World world, Transform root)
    {
        SceneObject detector = world.CreateObject("Detector", root);
        detector.Transform.LocalPosition = new Vector3(0f, DetectorHeight, 0.35f);
        for (int i = 0; i < 3; i++)
        {
            SceneObject ray = world.CreateObject("Ray" + (i + 1), detector.Transform);
            ray.Transform.LocalRotation = MathX.Euler(0f, (i - 1) * RayFan, 0f);
        }

        // The bar: a thin strip along the middle ray, as long as the rays reach.
        detector.AddComponent<MeshRenderer>().Mesh = Bar();
        detector.AddComponent<DetectorColorHandler>();
    }

    private static Mesh Bar()
    {
        const float halfWidth = 0.08f;
        float length = DetectorColorHandler.RayLength;
        var mesh = new Mesh("DetectorBar");
        mesh.SetVertices([new(-halfWidth, 0f, 0f), new(halfWidth, 0f, 0f), new(halfWidth, 0f, length), new(-halfWidth, 0f, length)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3]);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The pistol the gunman holds. He grips it at the hand turned a quarter about its own up
    /// axis; the body inside undoes that quarter and lays the barrel down the arm.
    /// </summary>
    private static SceneObject Pistol(World world)
    {
        SceneObject pistol = world.CreateObject("Pistol");
        SceneObject model = world.CreateObject("Model", pistol.Transform);
        model.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f) * MathX.Euler(90f, 0f, 0f);
        model.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        SceneKit.Shape(world, "Slide", PrimitiveShape.Box, new Vector3(0f, 0.035f, 0.05f), new Vector3(0.045f, 0.05f, 0.22f), s_gunMetal, model.Transform);
        SceneObject muzzle = world.CreateObject("Muzzle", model.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.035f, 0.17f);
        GuardBuilder.MuzzleFlash(muzzle);
        return pistol;
    }
}
