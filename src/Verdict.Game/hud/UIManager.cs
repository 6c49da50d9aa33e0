/*
 * Holds the scene references and the small state that the methods of UIManager work on. The
 * references start as null! and many are used without a null check, so they must be assigned
 * before Start runs. Update tests the panels' ActiveSelf in a fixed order to decide which screen
 * receives a key, so showing or hiding a panel also redirects the keys.
 */
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

/// <summary>
/// Owns the gameplay scene's screens: the start popups, the on-screen controls, the level-complete,
/// mission-complete and mission-failed screens, the settings popup, the loading panel, the gem
/// counters, the evidence bars and the document animation. The scene builder assigns every
/// reference; code only writes the ones named as written.
/// </summary>
public sealed partial class UIManager : SingletonT<UIManager>
{
    /// <summary>
    /// These three flags limit what ShowControls switches on; HideControls ignores them.
    /// </summary>
    public bool showJoyStick;
    public bool showTapBtn;
    public bool showGameplayUICanvas;
    public Text[] allTotalGemsTextField = [];
    public SceneObject loadingPanel = null!;
    public SceneObject loadingBarFilled = null!;
    public SceneObject levelStartPopup = null!;
    public Button levelStartBtn = null!;
    public SceneObject levelCompletePannel = null!;
    public Text levelFailMissionText = null!;
    /// <summary>
    /// Shown when the level's evidence was picked; its ActiveSelf also sets the last wait of the
    /// document check, 1 s if active and 2 s if not.
    /// </summary>
    public SceneObject docmntAnimWithEviInLevel = null!;
    public SceneObject docmntAnimWithoutEviInLevel = null!;
    public SceneObject tapBtnToCollectEvi = null!;
    public SceneObject noThanksBtn = null!;
    public SceneObject startMissionPopup = null!;
    public Button missionStartBtn = null!;
    public SceneObject missionCompletePannel = null!;
    public Text missionNumberInMissionPopup = null!;
    public Text missionGemsText = null!;
    public Text rewardTextInMissionScreen = null!;
    public Text missionTotalGemsText = null!;
    public SceneObject missionGemsStartPos = null!;
    public SceneObject missionGemsEndPos = null!;
    public Text rvBtnText = null!;
    public SceneObject missionFailPannel = null!;
    public Image girlImageInMissionFail = null!;
    public Text girlNameInMissionFail = null!;
    public Text rewardTextInMissionFail = null!;
    public int _enemyKillCount;
    public SettingPopup settingPopup = new();
    /// <summary>
    /// Indexed by the stored JudgeSceneGirl, in the same order as judgeSceneData.girlNames.
    /// </summary>
    public Sprite[] girlImgOfJudgeScene = [];
    public Image MissionGirlImg = null!;
    public Text GirlNameInMission = null!;
    public SceneObject gemSpreadAnim = null!;
    public SceneObject gems = null!;
    public SceneObject JoyStick = null!;
    public SceneObject TapBtn = null!;
    public SceneObject documentBarStartPos = null!;
    public SceneObject documentBarEndPos = null!;
    public Image documentBar = null!;
    public Text documentBarText = null!;
    public Text gemCountText = null!;
    public Text levelCompleteGemsCountText = null!;
    public Text levelCompleteTotalGems = null!;
    public SceneObject gemAnimationObject = null!;
    public Canvas GamePlayUICanvas = null!;
    public SceneObject RVBtn = null!;
    public SceneObject GemBar = null!;
    public SceneObject gemsCounter = null!;
    public SceneObject EvidenceStartPosInLevelPopup = null!;
    public SceneObject emptyObjectForDocument = null!;
    /// <summary>
    /// Indexed by the current level number; a level outside the array has no bar.
    /// </summary>
    public SceneObject[] EvidencesBarInLevels = [];
    /// <summary>
    /// Set by ActiveEvidenceBar; while it is null, activeEvidencesBar returns without marking a
    /// slot.
    /// </summary>
    private SceneObject? _eviBarRef;
    /// <summary>
    /// Keeps the haptic loop running: GenerateDocumentsForAnimation sets it and clears it about a
    /// second or two later.
    /// </summary>
    private bool _playVibForDocumetChecking;
}
