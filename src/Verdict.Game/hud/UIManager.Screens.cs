/*
 * Opens and closes the gameplay scene's screens in answer to the game manager's events. Start
 * subscribes the handlers for level complete, mission complete and mission failed, fills the first
 * gem and reward texts and hides the controls until ShowControls is called. The level handler
 * starts the document check and the reward count; the mission handler also adds the mission reward
 * to the stored gem balance. Delayed steps are scheduled by method name, which is how
 * showGameSetting can cancel its pending stop of the game.
 */
using System.Globalization;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

// The screens: start-up, the controls, level complete, mission complete and failed, the settings popup.
public sealed partial class UIManager
{
    protected override void Awake()
    {
        // A new mission after the first gets its girl before the briefing is built.
        if (Preferences.GetInt(GameManager.CurrentLevelSubtasks) == 0 && Preferences.GetInt(GameManager.CurrentLevelNumber) != 0)
        {
            Game.SelectGirl();
        }
    }

    protected override void Start()
    {
        if (Preferences.GetInt(GameManager.CurrentLevelSubtasks) == 0)
        {
            Preferences.SetInt(GameManager.RvBtnCounter, 0);
        }

        _enemyKillCount = 0;
        _playVibForDocumetChecking = false;
        GameManager game = Game;
        game.setlastLevel(Preferences.GetInt(GameManager.CurrentLevelNumber));
        game.OnMissionComplete += MissionCompleteUI;
        game.onLevelComplete += LevelCompleteUI;
        game.OnMissionFailed += LevelFailedUI;
        gemCountText.Value = Plain(Preferences.GetInt(GameManager.GemsCollected));
        game.calculateTotalEarnedReward();
        rewardTextInMissionScreen.Value = Grouped(BaseMissionReward());
        HideControls();
    }

    protected override void OnDisable()
    {
        // Instance is read directly, not through Game, because the manager may already be gone
        // when this object is disabled.
        GameManager? game = GameManager.Instance;
        if (game is not null)
        {
            game.OnMissionComplete -= MissionCompleteUI;
            game.onLevelComplete -= LevelCompleteUI;
        }
    }

    public void HideControls()
    {
        JoyStick.SetActive(false);
        TapBtn.SetActive(false);
        GamePlayUICanvas.Enabled = false;
        settingPopup.settingBtn.SetActive(false);
    }

    /// <summary>
    /// Only switches on what the three flags allow; a false flag leaves its control as it is rather
    /// than hiding it.
    /// </summary>
    public void ShowControls()
    {
        if (showJoyStick)
        {
            JoyStick.SetActive(true);
        }

        if (showTapBtn)
        {
            TapBtn.SetActive(true);
        }

        if (showGameplayUICanvas)
        {
            GamePlayUICanvas.Enabled = true;
            settingPopup.settingBtn.SetActive(true);
        }
    }

    private void LevelCompleteUI()
    {
        levelCompletePannel.SetActive(true);
        // Chooses the bar before the sequence below starts, since that sequence marks slots on
        // whichever bar is set.
        ActiveEvidenceBar();
        showJems(levelCompleteTotalGems);
        StartSequence(GenerateDocumentsForAnimation());
        Schedule(nameof(TaskReward), 0.5f);
    }

    public void LevelFailedUI()
    {
        // The same index picks the picture and the name, so it must lie within both arrays, and
        // they have to keep the same order.
        int girl = Preferences.GetInt(GameManager.JudgeSceneGirl);
        girlImageInMissionFail.Sprite = girlImgOfJudgeScene[girl];
        girlNameInMissionFail.Value = "Rescue " + ReferenceManager.Instance!.judgeSceneData.girlNames[girl];
        rewardTextInMissionFail.Value = Grouped(BaseMissionReward());
        Game.ActiveOrHideObject(missionFailPannel, true);
    }

    private void MissionCompleteUI(bool value)
    {
        if (!value)
        {
            LevelFailedUI();
            return;
        }

        GameManager game = Game;
        int reward = game.getMissionTotalReward();
        rvBtnText.Value = Plain(reward);
        missionCompletePannel.SetActive(true);
        // The screen shows the balance before the reward, and then the sum is stored: with 300
        // gems and a reward of 120 the text says 300 and 420 is saved.
        int balance = Preferences.GetInt(GameManager.GemsCollected);
        missionTotalGemsText.Value = Plain(balance);
        Debug.Log("Gems Collected = " + balance + " Reward = " + reward);
        Preferences.SetInt(GameManager.GemsCollected, balance + reward);
        Schedule(nameof(ShowTotalRewardOfMission), 0.1f);
        game.GenerateRandomTexture();
    }

    /// <summary>The settings button: opens the popup (the game stops 1.2 s later) or closes it (the game runs again, unless the pause menu is under it).</summary>
    public void showGameSetting()
    {
        SceneObject popup = settingPopup.settingPopup;
        if (popup.ActiveSelf)
        {
            // Opened over the pause menu, the settings close back onto it with the game still stopped.
            Time.TimeScale = pauseMenu.IsAlive() && pauseMenu.IsOpen ? 0f : 1f;
            // Closing within 1.2 s of opening finds the stop still pending; without this cancel it
            // would freeze the game after the popup had gone.
            CancelScheduled(nameof(MakeTimeScaleZero));
            popup.SetActive(false);
        }
        else
        {
            popup.SetActive(true);
            CancelScheduled(nameof(MakeTimeScaleZero));
            Schedule(nameof(MakeTimeScaleZero), 1.2f);
        }
    }

    private void MakeTimeScaleZero() => Time.TimeScale = 0f;

    /// <summary>
    /// While the panel is active, Update returns before it handles any key.
    /// </summary>
    public void loadSceneAgain() => loadingPanel.SetActive(true);

    private static GameManager Game => GameManager.Instance!;

    // levelReward for every building of the level being played.
    private int BaseMissionReward()
    {
        GameManager game = Game;
        int level = Preferences.GetInt(GameManager.CurrentLevelNumber);
        // A levelReward of 50 with three buildings gives 150; a product beyond int wraps instead
        // of throwing. The level must be a valid index into levelsData.
        return unchecked(game.levelReward * game.levelsData[level].levelBuildins.Length);
    }

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>At least two digits, thousands grouped with the current culture's separator.</summary>
    public static string Grouped(int value) => string.Format(CultureInfo.CurrentCulture, "{0:0,0}", value);
}
