using System.Numerics;
using System.Reflection;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.courtroom;
using Verdict.Game.courtroom;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.pickups;

namespace Verdict.Game.Tests.courtroom;

/// <summary>
/// A gameplay scene cut down to what the courtroom needs: the three managers (the HUD's references
/// filled with plain placeholders), a follow camera, a four-level table and the real courtroom.
/// <see cref="Open"/> starts it and moves on to the courtroom as the game does at a mission's end.
/// </summary>
internal sealed class CourtroomFixture : IDisposable
{
    public const int DocumentPicture = 2;

    private readonly List<MoveWithCurveEffect> _items = [];

    private CourtroomFixture(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }

    public ReferenceManager Refs => ReferenceManager.Instance!;

    public GameManager Game => GameManager.Instance!;

    public ReferenceManager.JudgeSceneData Court => Refs.judgeSceneData;

    public JudgeScene JudgeScene => Court.JudgeSceneObject.GetComponent<JudgeScene>()!;

    public Button HoldButton => Court.tapButtonToShowEvidenceToJudge.GetComponent<Button>()!;

    public SceneObject HammerInHand => JudgeScene.judgeHammerInHand;

    public long Frame => Host.World.Clock.FrameCount;

    /// <summary>Evidence items that have been sent flying (landed ones included).</summary>
    public int ItemsShown
    {
        get
        {
            _items.Clear();
            Host.World.FindObjectsOfType(_items, includeInactive: true);
            return _items.Count;
        }
    }

    public IReadOnlyList<MoveWithCurveEffect> Items
    {
        get
        {
            _ = ItemsShown;
            return _items;
        }
    }

    /// <summary>Verdicts given so far: the debug lines <see cref="GameManager.TakeDecisionForGirl"/> writes.</summary>
    public IReadOnlyList<LogEntry> Verdicts =>
        Host.LogSink.Entries.Where(e => e.Level == LogLevel.Info && e.Message is "Guilty" or "Evidence Completed").ToList();

    public int MediumImpacts => Host.Haptics.Count(HapticFeedback.MediumImpact);

    public int HeavyImpacts => Host.Haptics.Count(HapticFeedback.HeavyImpact);

    /// <summary>Starts the scene with the mission's tallies in the store; the courtroom is not open yet.</summary>
    public static CourtroomFixture Start(int evidences, bool haptics = true, int girl = 0)
    {
        var prefs = new MemoryPreferenceStore();
        // Not a first run, so scene start keeps the settings given here.
        prefs.SetInt(GameManager.firstTimeGameLoad, 1);
        prefs.SetInt(GameManager.playMusic, 1);
        prefs.SetInt(GameManager.playEffects, 1);
        prefs.SetInt(GameManager.playHaptics, haptics ? 1 : 0);
        prefs.SetInt(GameManager.TotalEvidences, evidences);
        // Level L has L + 3 buildings, so a mission with more evidence than three is a later level's
        // (start-up corrects evidence the mission cannot hold).
        prefs.SetInt(GameManager.CurrentLevelNumber, Math.Max(0, evidences - 3));
        prefs.SetInt(GameManager.JudgeSceneGirl, girl);

        var host = new HeadlessHost(new SceneList().Add("Courtroom test", Build), prefs);
        host.Start(0);
        host.RunFrame();
        return new CourtroomFixture(host);
    }

    /// <summary>Starts the scene and opens the courtroom the way the mission's end does.</summary>
    public static CourtroomFixture Open(int evidences, bool haptics = true, int girl = 0, bool allEvidence = false)
    {
        CourtroomFixture court = Start(evidences, haptics, girl);
        // The mission's picture, as chosen at its first building (scene start may have drawn another).
        court.Host.World.Preferences.SetInt(GameManager.documentSpriteNum, DocumentPicture);
        court.Game.isAllEvidencesCollected = allEvidence;
        court.Game.activeJudgeScene();
        court.Host.RunFrame();
        return court;
    }

    /// <summary>Waits for the hold button to come up (6 s after the courtroom opens).</summary>
    public CourtroomFixture WaitForButton()
    {
        Assert.True(Host.RunUntil(() => Court.tapButtonToShowEvidenceToJudge.ActiveInHierarchy, 7f));
        return this;
    }

    /// <summary>Puts the pointer down on the hold button; the press lands in the next frame.</summary>
    public void Press()
    {
        Host.Input.PointerPosition = HoldButton.GetComponent<RectTransform>()!.ScreenBounds.Center;
        Host.Input.HoldPointer();
        Host.RunFrame();
    }

    public void Release()
    {
        Host.Input.ReleasePointer();
        Host.RunFrame();
    }

    /// <summary>Presses the hold button, keeps it down <paramref name="seconds"/>, then lets go.</summary>
    public void Hold(float seconds)
    {
        Press();
        Host.RunSeconds(seconds);
        Release();
    }

    /// <summary>Runs frames until the given number of items has been shown; returns the frame it happened in.</summary>
    public long RunUntilShown(int count)
    {
        Assert.True(Host.RunUntil(() => ItemsShown >= count, 5f), $"{count} items should have been shown, saw {ItemsShown}");
        return Frame;
    }

    public void Dispose() => Host.Dispose();

    private static void Build(World world)
    {
        SceneObject managers = world.CreateObject("Managers");
        GameManager game = managers.AddComponent<GameManager>();
        game.showDebug = true;
        game.levelReward = 100;
        game.RVReward = 250;
        game.levelsData = Levels(4);
        UIManager ui = managers.AddComponent<UIManager>();
        ReferenceManager refs = managers.AddComponent<ReferenceManager>();

        GamePictures pictures = GamePictures.Shared;
        refs.doucmentSprite = [.. pictures.DocumentSprites];
        refs.evidenceSprite = [.. pictures.EvidenceSprites];
        refs.buildingTextures = [.. pictures.BuildingTextures];
        refs.buildingMat = [new Material("Building A"), new Material("Building B")];

        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        refs.playerData.gamePlayer = player;
        SceneObject followCamera = world.CreateObject("Main Camera");
        followCamera.Transform.Position = new Vector3(-7f, 7f, 0f);
        followCamera.AddComponent<Camera>();
        followCamera.AddComponent<Verdict.Game.player.CameraFollowScript>().target = player.Transform;
        refs.playerData.playerCamera = followCamera;

        FillHud(world, ui);
        CourtroomBuilder.Build(world, refs);
    }

    private static GameManager.LevelData[] Levels(int count)
    {
        var building = new ObjectTemplate("Building", w => w.CreateObject("Building"));
        var levels = new GameManager.LevelData[count];
        for (int l = 0; l < count; l++)
        {
            levels[l] = new GameManager.LevelData { levelBuildins = Enumerable.Repeat(building, l + 3).ToArray() };
        }

        return levels;
    }

    /// <summary>Every HUD reference the scene would set gets a plain object with the component its field asks for.</summary>
    private static void FillHud(World world, UIManager ui)
    {
        Canvas canvas = world.CreateCanvas("HUD");
        foreach (FieldInfo field in typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Fill(world, canvas, ui, field);
        }

        foreach (FieldInfo field in typeof(SettingPopup).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Fill(world, canvas, ui.settingPopup, field);
        }

        ui.girlImgOfJudgeScene = [.. GamePictures.Shared.GirlPortraits];
    }

    private static void Fill(World world, Canvas canvas, object owner, FieldInfo field)
    {
        if (field.GetValue(owner) is not null)
        {
            return;
        }

        if (field.FieldType == typeof(SceneObject))
        {
            field.SetValue(owner, world.CreateUIObject(field.Name, canvas).SceneObject);
        }
        else if (typeof(Component).IsAssignableFrom(field.FieldType))
        {
            field.SetValue(owner, world.CreateUIObject(field.Name, canvas).SceneObject.AddComponent(field.FieldType));
        }
    }
}
