using System.Numerics;
using Verdict.Engine;
using Verdict.Game.ads_analytics;
using Verdict.Game.content.buildings;
using Verdict.Game.content.courtroom;
using Verdict.Game.content.hud;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Game.content;

/// <summary>
/// Scene 1: the gameplay scene, loaded again for every building. Creates every manager and wires
/// every reference they read: the level table, the player, the follow camera, the sounds, the
/// screens and the hidden courtroom. The building itself is instantiated by the game manager.
/// </summary>
internal static class GameplayScene
{
    /// <summary>Gems per finished building.</summary>
    public const int LevelReward = 100;

    /// <summary>Gems per building finished through the rewarded ad.</summary>
    public const int RewardedAdReward = 300;

    /// <summary>Health cap for store purchases.</summary>
    public const int MaxHealth = 30;

    public static void Build(World world, GameOptions options)
    {
        SceneObject managers = world.CreateObject("Managers");
        GameManager game = managers.AddComponent<GameManager>();
        game.resetPrefs = options.ResetPrefs;
        game.showDebug = options.ShowDebug;
        game.MaxHealth = MaxHealth;
        game.levelReward = LevelReward;
        game.RVReward = RewardedAdReward;
        game.levelsData = LevelTable.Create(world);
        UIManager ui = managers.AddComponent<UIManager>();
        ui.showJoyStick = true;
        ui.showTapBtn = true;
        ReferenceManager refs = managers.AddComponent<ReferenceManager>();
        managers.AddComponent<AdManager>();

        SceneKit.Sun(world, new Vector3(55f, 35f, 0f));
        BuildPlayer(world, refs);
        BuildSounds(world, refs);
        WirePictures(world, refs);

        GameplayHud.Build(world, ui, game, refs);
        CourtroomBuilder.Build(world, refs);
    }

    private static void BuildPlayer(World world, ReferenceManager refs)
    {
        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        HumanoidRig.Build(world, player.Transform, HumanoidLook.Agent);
        Animator animator = player.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Player();
        Rigidbody body = player.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        SceneObject key = SceneKit.Shape(world, "PickedKey", PrimitiveShape.Box, new Vector3(0f, 2.3f, 0f), new Vector3(0.25f, 0.12f, 0.05f), Color.FromHex("#F2C14E"), player.Transform);
        key.SetActive(false);
        SceneObject particles = world.CreateObject("PowerUpParticles", player.Transform);
        particles.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        particles.AddComponent<ParticleBurst>();
        particles.SetActive(false);

        // The floating health display: a small bar that rides above the player's head.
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

        SceneObject cameraObject = world.CreateObject("PlayerCamera");
        cameraObject.Tag = "MainCamera";
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#202634");
        CameraFollowScript follow = cameraObject.AddComponent<CameraFollowScript>();
        follow.target = player.Transform;
        follow.distance = 4f;
        follow.height = 5f;
        follow.changeAngle = 1f;

        ReferenceManager.PlayerData data = refs.playerData;
        data.gamePlayer = player;
        data.playerCamera = cameraObject;
        data.pickedKeyObject = key;
        data.powerUpParticles = particles;
        data.playerHealthCanvas = health;
        data.healthBar = bar;
    }

    private static void BuildSounds(World world, ReferenceManager refs)
    {
        SceneObject sounds = world.CreateObject("Sounds");
        refs.bgSound = Source(world, sounds, SoundBank.Music, loop: true, volume: 0.45f);
        refs.clickSound = Source(world, sounds, SoundBank.Click);
        refs.aiHitSound = Source(world, sounds, SoundBank.GuardDeath);
        refs.liftSound = Source(world, sounds, SoundBank.Lift);
        refs.breakableSound = Source(world, sounds, SoundBank.Breakable);
        refs.kidsClapSound = Source(world, sounds, SoundBank.Applause);
    }

    private static AudioSource Source(World world, SceneObject parent, string clip, bool loop = false, float volume = 1f)
    {
        SceneObject obj = world.CreateObject(clip, parent.Transform);
        AudioSource source = obj.AddComponent<AudioSource>();
        source.Clip = SoundBank.Shared[clip];
        source.Loop = loop;
        source.Volume = volume;
        return source;
    }

    private static void WirePictures(World world, ReferenceManager refs)
    {
        GamePictures pictures = GamePictures.Shared;
        refs.doucmentSprite = [.. pictures.DocumentSprites];
        refs.evidenceSprite = [.. pictures.EvidenceSprites];
        refs.buildingTextures = [.. pictures.BuildingTextures];
        refs.buildingMat = [LevelTable.WallMaterial(world), LevelTable.FloorMaterial(world)];
        refs.glowMaterial = new Material("Glow");
    }
}
