using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.player;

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

    public static SceneObject Build(World world, ReferenceManager refs)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(refs);

        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        HumanoidRig.Build(world, player.Transform, HumanoidLook.Agent);
        Animator animator = player.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Player();
        animator.ApplyRootMotion = true;
        Rigidbody body = player.AddComponent<Rigidbody>();
        body.Mass = BodyMass;
        body.FreezeRotation = true;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = BodyHeight;
        capsule.Center = new Vector3(0f, BodyHeight / 2f, 0f);

        BasicBehaviour manager = player.AddComponent<BasicBehaviour>();
        player.AddComponent<MoveBehaviour>();

        SceneObject key = SceneKit.Shape(world, "PickedKey", PrimitiveShape.Box, new Vector3(0f, 2.3f, 0f), new Vector3(0.25f, 0.12f, 0.05f), Color.FromHex("#F2C14E"), player.Transform);
        key.SetActive(false);
        SceneObject particles = world.CreateObject("PowerUpParticles", player.Transform);
        particles.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        particles.AddComponent<ParticleBurst>();
        particles.SetActive(false);

        (Canvas healthCanvas, Image healthBar) = HealthDisplay(world, player);
        SceneObject cameraObject = FollowCamera(world, player);
        manager.playerCamera = cameraObject.Transform;

        ReferenceManager.PlayerData data = refs.playerData;
        data.gamePlayer = player;
        data.playerCamera = cameraObject;
        data.pickedKeyObject = key;
        data.powerUpParticles = particles;
        data.playerHealthCanvas = healthCanvas;
        data.healthBar = healthBar;
        return player;
    }

    /// <summary>The floating health display: a small bar that rides above the player's head.</summary>
    private static (Canvas Canvas, Image Bar) HealthDisplay(World world, SceneObject player)
    {
        Canvas health = world.CreateCanvas("PlayerHealthCanvas", -5);
        health.ReferenceResolution = new Vector2(1920f, 1080f);
        RectTransform back = world.CreateUIObject("HealthBack", health);
        back.Place(Vector2.Zero, Vector2.Zero, new Vector2(150f, 18f));
        back.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.1f, 0.75f);
        RectTransform fill = world.CreateUIObject("HealthBar", back);
        fill.Stretch(3f);
        Image bar = fill.SceneObject.AddComponent<Image>();
        bar.Color = Color.FromHex("#4CD964");
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = Math.Clamp(Preferences.GetFloat(GameManager.MaxPlayerHealth, 30f) / 30f, 0f, 1f);
        FloatingHealthBar floating = health.SceneObject.AddComponent<FloatingHealthBar>();
        floating.player = player;
        floating.bar = back;
        return (health, bar);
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
