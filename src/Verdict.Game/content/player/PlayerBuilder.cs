using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.player;
using Verdict.Game.ui_effects;

namespace Verdict.Game.content.player;

/// <summary>
/// Builds the agent the player steers, with everything that rides on him, and the camera that
/// trails him, and fills <see cref="ReferenceManager.playerData"/> with them.
/// </summary>
/// <remarks>
/// The agent is a humanoid rig moved by the root motion of its locomotion clips: a dynamic body
/// with its rotation frozen takes that motion as its horizontal velocity, so walls stop him and he
/// never slides further than his feet. <see cref="BasicBehaviour"/> and <see cref="MoveBehaviour"/>
/// turn him and set the animator's "Speed". The camera sits behind and above him looking along +X,
/// the direction joystick-up walks, so the screen's right is world −Z, as is the joystick's.
/// <para>He fights with a bat in his right hand (<see cref="MyWeapon"/> shows the equipped weapon of
/// <see cref="ReferenceManager.PlayerData.bats"/>): three rays from his chest start the swing when
/// a guard stands right in front (<see cref="PlayerAttackAndDamageHandler"/>), a trigger volume in
/// front turns him to a guard while the stick is idle (<see cref="AutoLookAtbehviour"/>), and the
/// swing's events switch the bat's trigger capsule, which the guards feel as a "weapon". A hit
/// flashes every body part green (<see cref="GlowGroup"/>) and shows the floating health bar.</para>
/// </remarks>
public static class PlayerBuilder
{
    /// <summary>Capsule of the agent's body, metres.</summary>
    public const float BodyRadius = 0.35f;

    public const float BodyHeight = 1.8f;

    /// <summary>A grown man's weight: guards and props bumping into him barely move him.</summary>
    public const float BodyMass = 70f;

    /// <summary>The camera's place behind and above him; level start-up pulls <c>distance</c> back from 0.5 on later buildings.</summary>
    public const float CameraDistance = 4f;

    public const float CameraHeight = 5f;

    /// <summary>The camera looks at his chest rather than his feet.</summary>
    public const float CameraLookHeight = 1f;

    /// <summary>Heading of the camera: along world +X.</summary>
    public const float CameraHeading = 90f;

    /// <summary>Height of the attack rays: his chest, where a standing guard is widest.</summary>
    public const float RayHeight = 1.2f;

    /// <summary>How far in front of his centre the rays start (inside his own capsule, which they do not test).</summary>
    public const float RayForward = 0.3f;

    /// <summary>The left and right rays' offset from the centre one.</summary>
    public const float RaySpread = 0.2f;

    /// <summary>The auto-facing volume: as wide as a doorway, as tall as he is, reaching this far in front.</summary>
    public const float LookVolumeReach = 1.5f;

    public const float LookVolumeWidth = 1.6f;

    /// <summary>The bat, from the knob in his fist to the end of the barrel, metres (before the figure's scale).</summary>
    public const float BatLength = 0.8f;

    /// <summary>The bat's hitting capsule: a little fatter than the barrel, so a glancing blow counts.</summary>
    public const float BatRadius = 0.07f;

    /// <summary>How far the bat leans forward of his forearm, degrees.</summary>
    public const float BatLean = 15f;

    public static SceneObject Build(World world, ReferenceManager refs)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(refs);

        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        HumanoidRig rig = HumanoidRig.Build(world, player.Transform, HumanoidLook.Agent);
        Animator animator = player.AddComponent<Animator>();
        animator.Controller = Controller();
        animator.ApplyRootMotion = true;
        Rigidbody body = SceneKit.CharacterBody(player, BodyMass, BodyRadius, BodyHeight);

        // His feet grip the floor, but nothing he brushes past holds him back: pushed against a wall,
        // a door frame or a cabin side he slides along it at the pace the stick asks along it.
        player.GetComponent<CapsuleCollider>()!.Material.WallFriction = 0f;

        BasicBehaviour manager = player.AddComponent<BasicBehaviour>();
        player.AddComponent<MoveBehaviour>();

        SceneObject key = SceneKit.Shape(world, "PickedKey", PrimitiveShape.Box, new Vector3(0f, 2.3f, 0f), new Vector3(0.25f, 0.12f, 0.05f), Color.FromHex("#F2C14E"), player.Transform);
        key.SetActive(false);
        SceneObject particles = world.CreateObject("PowerUpParticles", player.Transform);
        particles.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        particles.AddComponent<ParticleBurst>();
        particles.SetActive(false);

        (Canvas healthCanvas, SceneObject healthBarObject, Image healthBar) = HealthDisplay(world, player);
        SceneObject cameraObject = FollowCamera(world, player);
        manager.playerCamera = cameraObject.Transform;

        PlayerAttackAndDamageHandler combat = player.AddComponent<PlayerAttackAndDamageHandler>();

        // What the guards look for.
        player.AddComponent<VisionTarget>();
        combat.raysPoint = AttackRays(world, player);
        combat.playerHealthBar = healthBarObject;
        combat.glowScript = HitFlash(player, rig);
        SceneObject[] weapons = store.StoreLooks.Weapons(world, rig);
        SceneObject[] armours = store.StoreLooks.Armours(world, rig);
        player.AddComponent<MyWeapon>();
        SceneObject look = world.CreateObject("AutoLookAt", player.Transform);
        BoxCollider volume = look.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(LookVolumeWidth, BodyHeight, LookVolumeReach);
        volume.Center = new Vector3(0f, BodyHeight / 2f, LookVolumeReach / 2f);
        look.AddComponent<AutoLookAtbehviour>();

        SceneObject hurt = world.CreateObject("PlayerHitSound", player.Transform);
        AudioSource hitSound = hurt.AddComponent<AudioSource>();
        hitSound.Clip = SoundBank.Shared[SoundBank.PlayerHurt];
        AudioSource bulletHit = hurt.AddComponent<AudioSource>();
        bulletHit.Clip = SoundBank.Shared[SoundBank.Hit];
        combat.bulletHitSound = bulletHit;

        ReferenceManager.PlayerData data = refs.playerData;
        data.gamePlayer = player;
        data.playerCamera = cameraObject;
        data.pickedKeyObject = key;
        data.powerUpParticles = particles;
        data.playerHealthCanvas = healthCanvas;
        data.healthBar = healthBar;
        data.playerHitSound = hitSound;
        data.bats = weapons;
        data.playerBat = weapons[0];
        data.armours = armours;
        return player;
    }

    /// <summary>The agent's controller, with a random pick of forehand or backhand ("AttackIndex") whenever he is back in "Locomotion".</summary>
    private static AnimatorController Controller()
    {
        AnimatorController controller = AnimatorControllers.Player();
        controller.Layers[0].FindState("Locomotion")!.AddBehaviour(new StateMachine { RandNumLenght = 2, stateName = "AttackIndex" });
        return controller;
    }

    /// <summary>The three ray points at chest height in front of him, a little left, centre and a little right, all looking ahead.</summary>
    private static SceneObject?[] AttackRays(World world, SceneObject player)
    {
        var points = new SceneObject?[3];
        for (int i = 0; i < points.Length; i++)
        {
            SceneObject point = world.CreateObject("RayPoint" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), player.Transform);
            point.Transform.LocalPosition = new Vector3((i - 1) * RaySpread, RayHeight, RayForward);
            points[i] = point;
        }

        return points;
    }

    /// <summary>
    /// The green flash of a hit on every part of the figure. A glow joins a renderer of two
    /// materials as its third, so each part draws its colour through a material of its own and
    /// carries a clear coat, which draws nothing, as its second. The first part's glow is the one
    /// the damage handler switches; the others follow it.
    /// </summary>
    private static AnimateGlow? HitFlash(SceneObject player, HumanoidRig rig)
    {
        IReadOnlyList<MeshRenderer> parts = rig.Renderers;
        if (parts.Count == 0)
        {
            return null;
        }

        var clearCoat = new Material("Clear coat") { Color = Color.Clear };
        var glows = new AnimateGlow[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            MeshRenderer part = parts[i];
            part.Materials = [new Material(part.Name) { Color = part.Color }, clearCoat];
            AnimateGlow glow = part.SceneObject.AddComponent<AnimateGlow>();
            glow.Enabled = false;
            glows[i] = glow;
        }

        GlowGroup group = player.AddComponent<GlowGroup>();
        group.lead = glows[0];
        group.followers = glows[1..];
        return glows[0];
    }

    /// <summary>
    /// The starting weapon, a baseball bat held in the right fist and leaning a little forward of
    /// the forearm, so the swing carries it round in front of him at shoulder height. Its trigger
    /// capsule (off until the swing's <c>EnableCollider</c>) is what the guards feel as a "weapon".
    /// </summary>
    internal static SceneObject Bat(World world, HumanoidRig rig)
    {
        SceneObject bat = store.StoreLooks.Grip(world, rig, "Bat");

        // The bat runs down its own −Y from the fist: knob, handle, then the barrel.
        Color wood = Color.FromHex("#B07A45");
        Color grip = Color.FromHex("#2A2A2A");
        SceneKit.Shape(world, "Knob", PrimitiveShape.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.05f, 0.01f, 0.05f), grip, bat.Transform);
        SceneKit.Shape(world, "Handle", PrimitiveShape.Cylinder, new Vector3(0f, -0.1f, 0f), new Vector3(0.035f, 0.15f, 0.035f), grip, bat.Transform);
        SceneKit.Shape(world, "Barrel", PrimitiveShape.Capsule, new Vector3(0f, -0.475f, 0f), new Vector3(0.075f, 0.275f, 0.075f), wood, bat.Transform, shadow: true);

        // Knob to barrel end: from 0.06 above the fist to 0.74 below it.
        store.StoreLooks.HitCapsule(bat, BatLength, BatRadius, 0.06f);
        return bat;
    }

    /// <summary>
    /// The floating health display: a small bar that rides above the player's head. The holder
    /// follows his head on screen (and hides while he is off it); the bar in it, whose child 0 is
    /// the fill, is shown only for a moment after each hit.
    /// </summary>
    private static (Canvas Canvas, SceneObject Bar, Image Fill) HealthDisplay(World world, SceneObject player)
    {
        Canvas health = world.CreateCanvas("PlayerHealthCanvas", -5);
        health.ReferenceResolution = new Vector2(1920f, 1080f);
        RectTransform holder = world.CreateUIObject("HealthHolder", health);
        holder.Place(Vector2.Zero, Vector2.Zero, new Vector2(150f, 18f));
        RectTransform back = world.CreateUIObject("PlayerHealthBar", holder);
        back.Stretch();
        back.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.75f);
        back.SceneObject.SetActive(false);
        RectTransform fill = world.CreateUIObject("HealthBar", back);
        fill.Stretch(3f);
        Image bar = fill.SceneObject.AddComponent<Image>();
        bar.Color = Color.FromHex("#4CD964");
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = Math.Clamp(Preferences.GetFloat(GameManager.MaxPlayerHealth, 30f) / 30f, 0f, 1f);
        FloatingHealthBar floating = health.SceneObject.AddComponent<FloatingHealthBar>();
        floating.player = player;
        floating.bar = holder;
        return (health, back.SceneObject, bar);
    }

    /// <summary>The game camera, already in its place behind and above the player.</summary>
    private static SceneObject FollowCamera(World world, SceneObject player)
    {
        SceneObject cameraObject = world.CreateObject("PlayerCamera");
        cameraObject.Tag = "MainCamera";
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#202634");

        // With no heading damping the camera keeps the heading it starts with: along +X.
        Vector3 focus = player.Transform.Position;
        Vector3 behind = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, CameraHeading, 0f)) * CameraDistance;
        cameraObject.Transform.Position = focus - behind + (Vector3.UnitY * CameraHeight);
        cameraObject.Transform.LookAt(focus + (Vector3.UnitY * CameraLookHeight));

        CameraFollowScript follow = cameraObject.AddComponent<CameraFollowScript>();
        follow.target = player.Transform;
        follow.distance = CameraDistance;
        follow.height = CameraHeight;
        follow.rotationDamping = 0f;
        follow.heightDamping = 1f;
        follow.changeAngle = CameraLookHeight;
        return cameraObject;
    }
}
