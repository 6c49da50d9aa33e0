using Verdict.Engine;
using Verdict.Game.ads_analytics;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.store;

namespace Verdict.Bench.Monkey;

/// <summary>The screens of the game the monkey tells apart, in the order a player meets them.</summary>
public enum MonkeyScreen
{
    Title,
    Settings,
    Start,
    Briefing,
    Store,
    Play,
    Pause,
    AdsPanel,
    HouseAd,
    LevelComplete,
    MissionFailed,
    Courtroom,
    MissionComplete,
}

/// <summary>
/// Looks at the running game and says which screens are up: the title (and its settings), the
/// start popup, the briefing, the store, plain play, the pause menu, the testers' ads panel, a
/// house ad, the level-complete, mission-failed and mission-complete screens and the courtroom.
/// Several can be up at once (the store over the start popup, an ad over level complete).
/// </summary>
internal sealed class MonkeyScreens
{
    private readonly List<PauseMenu> _pauseMenus = [];
    private readonly List<AdsDebugPanel> _adsPanels = [];
    private readonly List<TitleScreen> _titles = [];
    private Scene? _scene;
    private PauseMenu? _pause;
    private AdsDebugPanel? _adsPanel;
    private TitleScreen? _title;

    /// <summary>The title screen's component while the title is up, else null.</summary>
    public TitleScreen? Title => _title.IsAlive() ? _title : null;

    /// <summary>The pause menu of the gameplay scene, or null.</summary>
    public PauseMenu? Pause => _pause.IsAlive() ? _pause : null;

    /// <summary>Fills <paramref name="up"/> with the screens up now.</summary>
    public void Read(World world, HouseAds? ads, bool[] up)
    {
        Array.Clear(up);
        if (!ReferenceEquals(world.ActiveScene, _scene))
        {
            _scene = world.ActiveScene;
            _pause = First(world, _pauseMenus);
            _adsPanel = First(world, _adsPanels);
            _title = First(world, _titles);
        }

        if (ads?.Showing is not null)
        {
            up[(int)MonkeyScreen.HouseAd] = true;
        }

        if (_adsPanel.IsAlive() && _adsPanel.IsOpen)
        {
            up[(int)MonkeyScreen.AdsPanel] = true;
        }

        if (world.ActiveSceneBuildIndex == GameScenes.Title)
        {
            up[(int)MonkeyScreen.Title] = true;
            if (_title.IsAlive() && _title.settingsPopup.IsAlive() && _title.settingsPopup.ActiveInHierarchy)
            {
                up[(int)MonkeyScreen.Settings] = true;
            }

            return;
        }

        if (world.ActiveSceneBuildIndex != GameScenes.Gameplay || UIManager.Instance is not { } ui || GameManager.Instance is not { } game)
        {
            return;
        }

        up[(int)MonkeyScreen.Settings] |= Active(ui.settingPopup.settingPopup);
        up[(int)MonkeyScreen.Start] = Active(ui.levelStartPopup);
        up[(int)MonkeyScreen.Briefing] = Active(ui.startMissionPopup);
        up[(int)MonkeyScreen.Store] = StoreManager.Instance is { IsOpen: true };
        up[(int)MonkeyScreen.LevelComplete] = Active(ui.levelCompletePannel);
        up[(int)MonkeyScreen.MissionFailed] = Active(ui.missionFailPannel);
        up[(int)MonkeyScreen.MissionComplete] = Active(ui.missionCompletePannel);
        bool pause = _pause.IsAlive() && _pause.IsOpen;
        up[(int)MonkeyScreen.Pause] = pause;
        ReferenceManager? refs = ReferenceManager.Instance;
        up[(int)MonkeyScreen.Courtroom] = refs is not null && Active(refs.judgeSceneData.JudgeSceneObject);
        up[(int)MonkeyScreen.Play] = !GameManager.HeldBeforePlay && game.CanPause && !pause && !up[(int)MonkeyScreen.Store];
    }

    private static bool Active(SceneObject? obj) => obj.IsAlive() && obj.ActiveInHierarchy;

    private static T? First<T>(World world, List<T> found)
        where T : Component
    {
        found.Clear();
        world.FindObjectsOfType(found, includeInactive: true);
        return found.Count > 0 ? found[0] : null;
    }
}
