using Verdict.Engine;
using Verdict.Game.ads_analytics;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.ui_effects;
using Verdict.Game.world;

namespace Verdict.Game.flow;

/// <summary>
/// Owns the game flow: restores the mission from the store at scene start, puts the building and
/// the player in place, runs the start popups, decides between buildings, pays rewards, moves to
/// the courtroom, announces the verdict and advances the mission counters. Publishes the six
/// game-wide events and the settings toggles. Split by concern over the GameManager.*.cs files.
/// </summary>
public sealed partial class GameManager : SingletonT<GameManager>
{
    public bool isPlayBtnClicked;

    /// <summary>
    /// Whether the building's start popups are still up, before Play: the guards stand still and
    /// the popups own the keys and the stick. A scene without a game manager plays at once.
    /// </summary>
    public static bool HeldBeforePlay => Instance is { isPlayBtnClicked: false };
    public SceneObject StoreManage = null!;
    private bool _changeCamHeight;
    private CameraFollowScript? _camScript;
    private float _enemyCount;
    private int _missionRewardEarned;
    private bool _addAmountToBar;
    private int _lastLevelNumber;
    private bool _pressOnce1;
    private bool _pressOnce2;
    private bool _increaseTasks;
    public bool isGameStart;
    public bool IsGameOver;
    public bool IsGameWin;
    public bool isPlayerHasKey;
    public bool isAllEvidencesCollected;
    public bool isCurrentLevelEvidencePicked;

    /// <summary>Scene data: run the developer reset of the progress keys at scene start.</summary>
    public bool resetPrefs;

    /// <summary>Scene data: print the game's debug-log lines.</summary>
    public bool showDebug;

    /// <summary>Scene data: health cap for store purchases.</summary>
    public int MaxHealth;

    private int rewardPerRewardedAdd;

    // Names of the progress keys. Field name and key text differ in case in three places; both are fixed.
    public static readonly string LastLevelLiftNumber = "LastLevelLiftNumber";
    public static readonly string LevelNumber = "LevelNumber";
    public static readonly string CurrentLevelNumber = "currentLevelNumber";
    public static readonly string CurrentLevelSubtasks = "currentLevelSubtasks";
    public static readonly string TotalEvidences = "TotalEvidences";
    public static readonly string TotalDocumentsCollected = "TotalDocumentsCollected";
    public static readonly string GemsCollected = "GemsCollected";
    public static readonly string MissionNumber = "MissionNumber";
    public static readonly string MaxPlayerHealth = "MaxPlayerHealth";
    public static readonly string RvBtnCounter = "RvBtnCounter";
    public static readonly string playMusic = "playMusic";
    public static readonly string playEffects = "playEffects";
    public static readonly string playHaptics = "playHaptics";
    public static readonly string firstTimeGameLoad = "FirstTimeGameLoad";
    public static readonly string JudgeSceneGirl = "JudgeSceneGirl";
    public static readonly string documentSpriteNum = "documentSpriteNum";

    /// <summary>Scene data: the level table. Entry L is level index L and holds L + 3 buildings.</summary>
    public LevelData[] levelsData = [];

    /// <summary>Scene data: gems per finished building.</summary>
    public int levelReward;

    /// <summary>Scene data: gems per building finished through the rewarded-ad button.</summary>
    public int RVReward;

    /// <summary>The building instantiated for this scene.</summary>
    public SceneObject generatedLevel = null!;

    public delegate void PlayerAutoMove();

    public delegate void MissionComplete(bool value);

    public delegate void MissionFailed();

    public delegate void AIPauseState();

    public delegate void PauseState(bool value);

    public delegate void OnLevelComplete();

    /// <summary>The player is leaving through an exit lift: his movement walks him in by itself.</summary>
    public event PlayerAutoMove? OnPlayerAutoMove;

    /// <summary>The verdict: true when the mission is won. Subscribers are dropped after it fires.</summary>
    public event MissionComplete? OnMissionComplete;

    /// <summary>The player died in a building.</summary>
    public event MissionFailed? OnMissionFailed;

    /// <summary>The guards must freeze.</summary>
    public event AIPauseState? OnAIPauseState;

#pragma warning disable CS0067 // nothing in the game raises it; scenes may still subscribe
    /// <summary>Nothing raises it; kept for the scenes that subscribe.</summary>
    public event PauseState? onPauseState;
#pragma warning restore CS0067

    /// <summary>A building is done: the level-complete screen.</summary>
    public event OnLevelComplete? onLevelComplete;

    /// <summary>One entry of the level table: the building templates in playing order.</summary>
    public sealed class LevelData
    {
        public ObjectTemplate[] levelBuildins = [];
    }

    /// <summary>Clears the tallies of the current mission: used when a mission is won or restarted from its first building.</summary>
    public void ResetPrefs()
    {
        Preferences.SetInt(CurrentLevelSubtasks, 0);
        Preferences.SetInt(TotalEvidences, 0);
        Preferences.SetInt(TotalDocumentsCollected, 0);
    }

    /// <summary>Sets an object's active flag; a missing or destroyed object is skipped.</summary>
    public void ActiveOrHideObject(SceneObject? temp, bool value)
    {
        if (!temp.IsAlive())
        {
            return;
        }

        try
        {
            temp.SetActive(value);
        }
        catch (InvalidOperationException)
        {
            Debug.Log("Object Not Found");
        }
    }

    /// <summary>Developer reset of the progress keys; settings, store keys and pacing flags stay.</summary>
    private void InitPrefs()
    {
        Preferences.SetInt(JudgeSceneGirl, 0);
        Preferences.SetInt(CurrentLevelSubtasks, 0);
        Preferences.SetInt(LevelNumber, 0);
        Preferences.SetInt(CurrentLevelNumber, 0);
        Preferences.SetInt(LastLevelLiftNumber, 1);
        Preferences.SetInt(TotalEvidences, 0);
        Preferences.SetInt(TotalDocumentsCollected, 0);
        Preferences.SetInt(GemsCollected, 0);
        Preferences.SetInt(MissionNumber, 1);
        Preferences.SetFloat(MaxPlayerHealth, 30f);
    }

    private static int BuildingsOf(LevelData[] table, int level) => table[level].levelBuildins.Length;

    private int BuildingsOfLevel(int level) => BuildingsOf(levelsData, level);

    private static Analytics_Mediator Analytics => Analytics_Mediator.Instance;

    // The mission and level the analytics reports name; both read 1 when missing.
    private static int ReportedMission => Preferences.GetInt(MissionNumber, 1);

    private static int ReportedLevel => Preferences.GetInt(CurrentLevelNumber, 1);

    private static UIManager UI => UIManager.Instance!;

    private static ReferenceManager Refs => ReferenceManager.Instance!;

    private static BuildingData? BuildingOf(SceneObject? level) => level.IsAlive() ? level.GetComponent<BuildingData>() : null;

    private static MoveSimpleUIElement? MoverOf(SceneObject obj) => obj.GetComponent<MoveSimpleUIElement>();
}
