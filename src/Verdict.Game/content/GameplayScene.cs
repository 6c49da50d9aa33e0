using System.Numerics;
using Verdict.Engine;
using Verdict.Game.ads_analytics;
using Verdict.Game.content.ads;
using Verdict.Game.content.buildings;
using Verdict.Game.content.courtroom;
using Verdict.Game.content.enemies;
using Verdict.Game.content.hud;
using Verdict.Game.content.player;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.ui_effects;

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

    /// <summary>Tweens a building runs at its busiest (HUD pulses, pickups flying, doors, the courtroom's papers).</summary>
    public const int BusiestTweens = 32;

    public static void Build(World world, GameOptions options)
    {
        // Storage for the tweens set aside now, so the first to end in play allocates nothing.
        world.Tweens.EnsureCapacity(BusiestTweens);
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
        WireAds(world, managers, options);

        // The three fixed buildings a level set-up script may place: the first mission's.
        refs.buildingData = Array.ConvertAll(game.levelsData[0].levelBuildins[..3], b => new ReferenceManager.BuildingData { building = b });

        SceneKit.Sun(world, new Vector3(55f, 35f, 0f));
        BuildPlayer(world, refs);
        WireCamera(refs);
        BuildSounds(world, refs);
        WirePictures(world, refs);
        refs.bloodFX = EnemyTemplates.Of(world).Blood;

        GameplayHud.Build(world, ui, game, refs);

        // Every second building cleared shows an interstitial as its screen comes up (added while
        // the screen is hidden, so building the scene shows nothing).
        ui.levelCompletePannel.AddComponent<ShowAdOnEnable>();
        AdDemoPanelBuilder.Build(world);

        // The fade shown when a building is left clears itself after two seconds.
        refs.FadingObject.AddComponent<FadingHandler>();
        CourtroomBuilder.Build(world, refs);
        AdsDebugPanelBuilder.Build(world);
    }

    // The ad units are launch settings; by default the provider's own test units, so a build
    // never shows live ads by accident.
    private static void WireAds(World world, SceneObject managers, GameOptions options)
    {
        AdManager ads = managers.AddComponent<AdManager>();
        ads.interstitialAndroidAdId = options.InterstitialAdUnitId ?? world.Ads?.TestInterstitialUnitId ?? string.Empty;
        ads.RewardedVideoAndroidAdId = options.RewardedAdUnitId ?? world.Ads?.TestRewardedUnitId ?? string.Empty;
        ads.interstitialIosAdId = ads.interstitialAndroidAdId;
        ads.RewardedVideoIosAdId = ads.RewardedVideoAndroidAdId;

        // The second controller keeps its own ad pair on an object of its own, kept across loads.
        AdManager_Intersititial second = world.CreateObject("AdManager_Intersititial").AddComponent<AdManager_Intersititial>();
        second.adUnitIdAndriod = ads.interstitialAndroidAdId;
        second.adUnitIdIOS = ads.interstitialAndroidAdId;
        second.rewardUnitIdAndroid = ads.RewardedVideoAndroidAdId;
        second.rewardUnitIdIOS = ads.RewardedVideoAndroidAdId;
    }

    private static void BuildPlayer(World world, ReferenceManager refs) => PlayerBuilder.Build(world, refs);

    // The walls, fixtures and furniture in front of the agent are cut away and his outline shows through.
    private static void WireCamera(ReferenceManager refs)
    {
        ReferenceManager.PlayerData data = refs.playerData;
        CameraOcclusion occlusion = data.playerCamera.AddComponent<CameraOcclusion>();
        occlusion.target = data.gamePlayer.Transform;
        occlusion.occluderMask = LayerMask.Of(BuildingBuilder.OuterWallLayer, BuildingBuilder.InnerWallLayer, BuildingBuilder.FixtureLayer);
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
        // The hit flash's copies start clear and the pulse brings the colour in: an opaque white
        // copy would paint the player white for the half second before the first pulse step.
        refs.glowMaterial = new Material("Glow") { Color = Color.Clear };
    }
}
