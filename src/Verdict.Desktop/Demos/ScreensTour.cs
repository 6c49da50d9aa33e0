using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.courtroom;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.store;

namespace Verdict.Desktop.Demos;

/// <summary>
/// <c>--demo screens</c>: plays the real game on a fresh store and steps through every screen by
/// calling what the buttons and exits call. <c>--demo screens:NAME</c> hurries to one screen and
/// stays there, for screenshots.
/// </summary>
internal sealed class ScreensTour : Component
{
    /// <summary>The screens in the order the tour reaches them.</summary>
    public static readonly string[] Steps =
    [
        "title", "start", "briefing", "hud", "settings", "levelcomplete", "later", "store", "levelcomplete-noevidence",
        "courtroom", "evidence", "missioncomplete", "loading", "missionfailed",
    ];

    private const string ObjectName = "ScreensTour";

    private string? _target;
    private Action? _reached;
    private bool _holding;

    /// <summary>
    /// The scene hook that puts the tour into the title scene the first time it is built;
    /// <paramref name="reached"/> is called in the frame the tour arrives at its screen.
    /// </summary>
    public static Action<World, int> Hook(string? target, Action? reached = null) => (world, buildIndex) =>
    {
        if (buildIndex != GameScenes.Title || world.Find(ObjectName) is not null)
        {
            return;
        }

        SceneObject obj = world.CreateObject(ObjectName);
        world.KeepAcrossLoads(obj);
        ScreensTour tour = obj.AddComponent<ScreensTour>();
        tour._target = target;
        tour._reached = reached;
    };

    /// <summary>Whether <paramref name="demo"/> names the tour, with or without a known screen.</summary>
    public static bool Accepts(string demo, out string? target)
    {
        target = null;
        if (demo == "screens")
        {
            return true;
        }

        if (!demo.StartsWith("screens:", StringComparison.Ordinal))
        {
            return false;
        }

        target = demo["screens:".Length..];
        return Array.IndexOf(Steps, target) >= 0;
    }

    protected override void Start() => StartSequence(Tour());

    // Shows a screen: for a while on the tour, for good when it is the one asked for.
    private IEnumerator<Wait> Show(string step, float seconds)
    {
        World.Log.Info($"screens: {step} at frame {World.Clock.FrameCount}");
        if (step == _target)
        {
            _holding = true;
            _reached?.Invoke();
        }

        yield return _target is null || step == _target ? Wait.UnscaledSeconds(seconds) : Wait.UnscaledSeconds(Math.Min(seconds, 0.25f));
        while (_holding)
        {
            yield return Wait.Frame;
        }
    }

    private static GameManager Game => GameManager.Instance!;

    private static UIManager UI => UIManager.Instance!;

    private static ReferenceManager Refs => ReferenceManager.Instance!;

    private IEnumerator<Wait> LeaveBuilding(bool withEvidence, int evidencesAfter = -1)
    {
        if (withEvidence)
        {
            Preferences.SetInt(GameManager.TotalEvidences, evidencesAfter >= 0 ? evidencesAfter : Preferences.GetInt(GameManager.TotalEvidences) + 1);
            Game.isCurrentLevelEvidencePicked = true;
        }

        Game.IsGameWin = true;
        UI.HideControls();
        Preferences.SetInt(GameManager.CurrentLevelSubtasks, Preferences.GetInt(GameManager.CurrentLevelSubtasks) + 1);
        Game.isAllEvidencesCollected = Preferences.GetInt(GameManager.TotalEvidences) >= Game.levelsData[0].levelBuildins.Length;
        Game.CheckSubtasks();
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> NextBuilding()
    {
        Game.nextSubTask(1);
        yield return Wait.Frame;
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> Tour()
    {
        Preferences.DeleteAll();
        yield return Wait.For(StartSequence(Show("title", 2f)));

        Scenes.Load(GameScenes.Gameplay);
        yield return Wait.Frame;
        yield return Wait.Frame;
        yield return Wait.For(StartSequence(Show("start", 2f)));

        UI.levelStartBtn.OnClick.Invoke();
        yield return Wait.For(StartSequence(Show("briefing", 2.5f)));

        UI.missionStartBtn.OnClick.Invoke();

        yield return Wait.For(StartSequence(Show("hud", 3.5f)));

        UI.showGameSetting();
        yield return Wait.For(StartSequence(Show("settings", 2.5f)));

        UI.showGameSetting();
        yield return Wait.For(StartSequence(LeaveBuilding(withEvidence: true)));

        yield return Wait.For(StartSequence(Show("levelcomplete", 4f)));

        yield return Wait.For(StartSequence(NextBuilding()));

        yield return Wait.For(StartSequence(Show("later", 2f)));

        // The store, as the start popup's button opens it; closed again before the building is left.
        StoreManager.Instance!.OpenStore();
        yield return Wait.For(StartSequence(Show("store", 2.5f)));
        StoreManager.Instance!.CloseStore();

        UI.levelStartBtn.OnClick.Invoke();
        yield return Wait.For(StartSequence(LeaveBuilding(withEvidence: false)));

        yield return Wait.For(StartSequence(Show("levelcomplete-noevidence", 4f)));

        yield return Wait.For(StartSequence(NextBuilding()));

        UI.levelStartBtn.OnClick.Invoke();

        // The tour's last building brings every evidence item, so the verdict is won.
        yield return Wait.For(StartSequence(LeaveBuilding(withEvidence: true, evidencesAfter: 3)));

        yield return Wait.UnscaledSeconds(0.5f);
        yield return Wait.For(StartSequence(NextBuilding()));

        yield return Wait.For(StartSequence(Show("courtroom", 2f)));

        ReferenceManager.JudgeSceneData court = Refs.judgeSceneData;
        while (!court.tapButtonToShowEvidenceToJudge.ActiveInHierarchy)
        {
            yield return Wait.Frame;
        }

        JudgeScene judge = court.JudgeSceneObject.GetComponentInChildren<JudgeScene>(true)!;
        judge.TapAndHoldForDocumentsToShow();
        yield return Wait.For(StartSequence(Show("evidence", 0.6f)));

        // Held long enough for every item, even when hurrying to a later screen.
        yield return Wait.UnscaledSeconds(0.6f);

        judge.UnholdTapToStopDocumentsToShow();
        while (!UI.missionCompletePannel.ActiveSelf)
        {
            yield return Wait.Frame;
        }

        yield return Wait.For(StartSequence(Show("missioncomplete", 3f)));

        Game.LoadNextLevel();
        while (!UI.loadingPanel.ActiveSelf)
        {
            yield return Wait.Frame;
        }

        yield return Wait.For(StartSequence(Show("loading", 1f)));

        while (World.ActiveSceneBuildIndex != GameScenes.Title)
        {
            yield return Wait.Frame;
        }

        while (World.ActiveSceneBuildIndex != GameScenes.Gameplay || GameManager.Instance is null)
        {
            yield return Wait.Frame;
        }

        yield return Wait.Frame;
        UI.levelStartBtn.OnClick.Invoke();
        UI.missionStartBtn.OnClick.Invoke();
        Game.CallAIPause();
        Game.CallOnMissionFailed();
        yield return Wait.For(StartSequence(Show("missionfailed", 3f)));
    }
}
