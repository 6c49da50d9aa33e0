using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Game.flow;

// Between buildings and at the end of a mission: the level-complete check, rewards, the courtroom, the verdict.
public sealed partial class GameManager
{
    /// <summary>Gems of the whole mission: every building pays levelReward, one finished through the rewarded ad pays RVReward instead.</summary>
    public void calculateTotalEarnedReward()
    {
        int rv = Preferences.GetInt(RvBtnCounter);
        _missionRewardEarned = unchecked((levelReward * BuildingsOfLevel(_lastLevelNumber)) + (rv * RVReward) - (rv * levelReward));
    }

    public int getMissionTotalReward() => _missionRewardEarned;

    /// <summary>A building has been left: announce it, and at the mission's end advance the counters. Runs once per scene.</summary>
    public void CheckSubtasks()
    {
        if (_increaseTasks)
        {
            return;
        }

        _increaseTasks = true;
        _lastLevelNumber = Preferences.GetInt(CurrentLevelNumber);
        int subtasks = Preferences.GetInt(CurrentLevelSubtasks);
        int level = _lastLevelNumber;
        if (!IsGameOver)
        {
            onLevelComplete?.Invoke();
        }

        if (subtasks <= level + 2)
        {
            Preferences.SetInt(TotalDocumentsCollected, 0);
            return;
        }

        if (showDebug)
        {
            Debug.Log("AllsubTaskCompleted");
        }

        int reached = Preferences.GetInt(LevelNumber);
        calculateTotalEarnedReward();
        if (level == reached && reached < levelsData.Length - 1)
        {
            Preferences.SetInt(LevelNumber, reached + 1);
            Preferences.SetInt(CurrentLevelNumber, level + 1);
            Preferences.SetInt(MissionNumber, Preferences.GetInt(MissionNumber) + 1);
            Preferences.SetFloat(MaxPlayerHealth, 30f);
            if (showDebug)
            {
                Debug.Log("Increase Level");
            }

            return;
        }

        if (showDebug)
        {
            Debug.Log(level == reached ? "GeneRateRandomLevel1" : "GeneRateRandomLevel2");
        }

        // Past the end of the table: replay one of the last four levels at random.
        Preferences.SetInt(CurrentLevelNumber, GameRandom.Range(levelsData.Length - 4, levelsData.Length));
        Preferences.SetInt(MissionNumber, Preferences.GetInt(MissionNumber) + 1);
        Preferences.SetFloat(MaxPlayerHealth, 30f);
    }

    /// <summary>The player's choice on the level-complete screen: 1 the plain reward, 2 the rewarded-ad reward, anything else nothing.</summary>
    public void nextSubTask(int rewardType)
    {
        Debug.LogError("press Button" + _pressOnce1);
        if (_pressOnce1)
        {
            return;
        }

        _pressOnce1 = true;
        UIManager ui = UI;
        if (rewardType == 2)
        {
            Debug.LogError("Rewarded Add Display");
            StartGemSpread(ui);
            Preferences.SetInt(RvBtnCounter, Preferences.GetInt(RvBtnCounter) + 1);
            ui.updateGemsTotalText(RVReward);
            Preferences.SetInt(GemsCollected, Preferences.GetInt(GemsCollected) + RVReward);
            UpdateAllGemsTextFields();
            ActiveOrHideObject(World.UI.CurrentSelected, false);
        }
        else if (rewardType == 1)
        {
            StartGemSpread(ui);
            ui.updateGemsTotalText(levelReward);
            Preferences.SetInt(GemsCollected, Preferences.GetInt(GemsCollected) + levelReward);
        }

        StartSequence(LoadSubtask());
    }

    private static void StartGemSpread(UIManager ui)
    {
        ui.gemSpreadAnim.SetActive(true);
        ui.gemSpreadAnim.GetComponent<Animator>()?.SetInteger("num", GameRandom.Range(0, 2));
    }

    private IEnumerator<Wait> LoadSubtask()
    {
        yield return Wait.Seconds(0f);
        if (Preferences.GetInt(CurrentLevelSubtasks) == BuildingsOfLevel(_lastLevelNumber))
        {
            activeJudgeScene();
            ActiveOrHideObject(UI.levelCompletePannel, false);
        }
        else
        {
            loadSpecificScene(Scenes.ActiveBuildIndex);
        }
    }

    /// <summary>The mission's buildings are done: hide the level and the player, show the courtroom.</summary>
    public void activeJudgeScene()
    {
        ReferenceManager refs = Refs;
        UI.HideControls();
        ActiveOrHideObject(refs.playerData.gamePlayer, false);
        ActiveOrHideObject(refs.playerData.playerCamera, false);
        ActiveOrHideObject(generatedLevel, false);
        ActiveOrHideObject(refs.judgeSceneData.JudgeSceneObject, true);
        calculateTotalEarnedReward();
    }

    /// <summary>The verdict, after the gavel: won with every evidence item of the mission, "Guilty" otherwise.</summary>
    public void TakeDecisionForGirl()
    {
        ReferenceManager refs = Refs;
        Animator? judge = refs.judgeSceneData.Judge.IsAlive() ? refs.judgeSceneData.Judge.GetComponentInChildren<Animator>(true) : null;
        if (isAllEvidencesCollected)
        {
            if (showDebug)
            {
                Debug.Log("Evidence Completed");
            }

            ResetPrefs();
            judge?.SetTrigger("thumbsup");
            if (refs.kidsClapSound.IsAlive())
            {
                refs.kidsClapSound.Play();
            }

            StartSequence(HandleMissionPopup(true));
        }
        else
        {
            if (showDebug)
            {
                Debug.Log("Guilty");
            }

            judge?.SetTrigger("Guilty");
            StartSequence(HandleMissionPopup(false));
        }
    }

    private IEnumerator<Wait> HandleMissionPopup(bool value)
    {
        yield return Wait.Seconds(1.5f);
        ReferenceManager.JudgeSceneData court = Refs.judgeSceneData;
        string mood = value ? "Happy" : "Guilty";
        if (value)
        {
            ActiveOrHideObject(court.JudgeSceneVictoryEffect, true);
        }

        AnimatorOf(court.boy)?.SetBool(mood, true);
        int girl = Preferences.GetInt(JudgeSceneGirl);
        if (girl >= 0 && girl < court.girlInJudgeScene.Length)
        {
            AnimatorOf(court.girlInJudgeScene[girl])?.SetBool(mood, true);
        }

        yield return Wait.Seconds(2f);
        MissionComplete? handlers = OnMissionComplete;
        if (handlers is not null)
        {
            handlers(value);
            OnMissionComplete = null;
        }
    }

    private static Animator? AnimatorOf(SceneObject? obj) => obj.IsAlive() ? obj.GetComponentInChildren<Animator>(true) : null;

    /// <summary>Continue after a won mission: the gem burst, then the loading screen into the next mission.</summary>
    public void LoadNextLevel()
    {
        if (_pressOnce2)
        {
            return;
        }

        _pressOnce2 = true;
        UIManager ui = UI;
        ui.missionTotalGemsText.Value = Preferences.GetInt(GemsCollected).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SceneObject? pressed = World.UI.CurrentSelected;
        if (pressed is not null)
        {
            ui.gemSpreadAnim.Transform.Position = pressed.Transform.Position;
        }

        ui.gemSpreadAnim.Transform.Position -= new Vector3(20f, 0f, 0f);
        StartSequence(MissionPassed());
    }

    private IEnumerator<Wait> MissionPassed()
    {
        SceneObject spread = UI.gemSpreadAnim;
        spread.SetActive(true);
        Transform group = spread.Transform;
        for (int i = 0; i < group.ChildCount; i++)
        {
            SceneObject gem = group.GetChild(i).SceneObject;
            gem.SetActive(true);
            if (MoverOf(gem) is { } mover)
            {
                mover.Enabled = false;
            }

            gem.Transform.Position = Vector3.Zero;
        }

        spread.SetActive(true);
        Animator? animator = spread.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.SetInteger("num", GameRandom.Range(0, 2));
        }

        yield return Wait.Seconds(1f);
        if (animator is not null)
        {
            animator.Enabled = false;
        }

        // The title scene sees this marker and carries straight on into the next mission.
        SceneObject marker = World.CreateObject(TitleScene.ContinueMarkerName);
        World.KeepAcrossLoads(marker);
        StartSequence(LoadAsync(GameScenes.Title));
        Analytics.LevelComplete_Event(ReportedMission, ReportedLevel);
    }

    /// <summary>
    /// Writes the mission's progress as if the player had just come to building
    /// <paramref name="building"/> of level <paramref name="level"/> through the first entrance lift,
    /// every earlier building of the mission finished the plain way with its evidence found, and at
    /// full health, so the mission can still be won in the courtroom. The linear progression is set
    /// to the level too, so winning goes on to the next. Gems, the mission number, the girl to
    /// rescue, the settings and the store are left as they are.
    /// </summary>
    public static void WriteArrival(IPreferenceStore store, int level, int building)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(CurrentLevelNumber, level);
        store.SetInt(LevelNumber, level);
        store.SetInt(CurrentLevelSubtasks, building);
        store.SetInt(TotalEvidences, building);
        store.SetInt(TotalDocumentsCollected, 0);
        store.SetInt(RvBtnCounter, 0);
        store.SetInt(LastLevelLiftNumber, 1);
        store.SetFloat(MaxPlayerHealth, PlayerAttackAndDamageHandler.FullHealth);
    }

    /// <summary>Restart a lost mission from its first building.</summary>
    public void LoadFirstSubTask()
    {
        ResetPrefs();
        loadSpecificScene(Scenes.ActiveBuildIndex);
    }

    /// <summary>A guard died: after a moment its document flies into the bar and the bar fills.</summary>
    public IEnumerator<Wait> addDocumentToBar()
    {
        yield return Wait.Seconds(1f);
        if (Preferences.GetInt(playHaptics) == 1)
        {
            Haptics.HeavyImpact();
        }

        ActiveOrHideObject(Refs.playerData.powerUpParticles, true);
        yield return Wait.Seconds(0.5f);
        UIManager ui = UI;
        ObjectTemplate? template = Resources.Load("BarAnim");
        if (template is not null)
        {
            SceneObject doc = World.Instantiate(template, ui.GamePlayUICanvas.Transform);
            if (MoverOf(doc) is { } mover)
            {
                mover.startPos = ui.documentBarStartPos;
                mover.endPos = ui.documentBarEndPos.Transform.GetChild(0).SceneObject;
                mover.Enabled = true;
            }
        }

        yield return Wait.Seconds(0.5f);
        _addAmountToBar = true;
        yield return Wait.Seconds(1f);
        _addAmountToBar = false;
        LandDocumentBar();
    }

    /// <summary>The evidence joins the bar (an animation event): once, 0.3 s after the last of quick repeats.</summary>
    public void PlayVibWhenEvidenceCollected()
    {
        if (Preferences.GetInt(playHaptics) == 1)
        {
            Haptics.MediumImpact();
        }

        CancelScheduled(nameof(AddInEviBar));
        Schedule(nameof(AddInEviBar), 0.3f);
    }

    private void AddInEviBar() => UI.activeEvidencesBar(Preferences.GetInt(TotalEvidences));
}
