using System.Numerics;
using System.Text;
using Verdict.Engine;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.store;

namespace Verdict.Game.flow;

// Level start-up: restore the mission from the store, place the building and the player, prepare the start popups.
public sealed partial class GameManager
{
    private const int GirlCount = 5;

    protected override void Awake()
    {
        // Before any component starts and indexes a table with them.
        CorrectStoredProgress();
    }

    protected override void Start()
    {
        isAllEvidencesCollected = false;
        _addAmountToBar = false;
        isCurrentLevelEvidencePicked = false;
        _increaseTasks = false;
        _pressOnce1 = false;
        _pressOnce2 = false;
        _lastLevelNumber = 0;

        SeedPrefs();
        GameSettings.Apply(Refs.bgSound, UI.settingPopup.musicTickImg, UI.settingPopup.effectsTickImg, UI.settingPopup.hapticsTickImg);

        isPlayerHasKey = false;
        _missionRewardEarned = 0;
        Preferences.SetInt(TotalDocumentsCollected, 0);
        if (resetPrefs)
        {
            InitPrefs();
        }

        if (Preferences.GetInt(LastLevelLiftNumber) == 0)
        {
            Preferences.SetInt(LastLevelLiftNumber, 1);
        }

        InitLevel();

        _changeCamHeight = false;
        _camScript = Refs.playerData.playerCamera.GetComponent<CameraFollowScript>();
        if (Preferences.GetInt(CurrentLevelSubtasks) != 0)
        {
            StartSequence(CamStarter());
        }

        setPlayerPos();
        UI.showJems(UI.gemCountText);
        _enemyCount = BuildingOf(generatedLevel)?.buildingEnemies ?? 0;
        Analytics.LevelStart_Event(ReportedMission, ReportedLevel);
        RememberTryStart();
    }

    /// <summary>First-run and start-of-scene seeding of the store (health, mission number, settings).</summary>
    private static void SeedPrefs()
    {
        if (Preferences.GetFloat(MaxPlayerHealth) == 0f)
        {
            Preferences.SetFloat(MaxPlayerHealth, 30f);
        }

        if (Preferences.GetInt(MissionNumber) == 0)
        {
            Preferences.SetInt(MissionNumber, 1);
        }

        GameSettings.SeedFirstRun();
    }

    private void InitLevel()
    {
        Scenes.ReleaseUnusedAssets();
        UIManager ui = UI;
        int subtask = Preferences.GetInt(CurrentLevelSubtasks);
        int level = Preferences.GetInt(CurrentLevelNumber);
        if (subtask != 0)
        {
            if (showDebug)
            {
                Debug.Log("StartGame");
            }

            ActiveOrHideObject(ui.levelStartPopup, true);
            ui.levelStartBtn.OnClick.Add(StartGame);
        }
        else
        {
            Preferences.SetFloat(MaxPlayerHealth, 30f);
            ui.missionNumberInMissionPopup.Value = "Mission " + Preferences.GetInt(MissionNumber);
            int girl = Preferences.GetInt(JudgeSceneGirl);
            ui.MissionGirlImg.Sprite = ui.girlImgOfJudgeScene[girl];
            ui.GirlNameInMission.Value = "Rescue " + Refs.judgeSceneData.girlNames[girl];
            ActiveOrHideObject(ui.levelStartPopup, true);
            AddListenersToMissionAndPlayBtn();
            selectDocumentSprite();
        }

        ui.levelFailMissionText.Value = "Mission " + Preferences.GetInt(MissionNumber);
        if (showDebug)
        {
            Debug.Log("current task = " + subtask + " current Level = " + level);
        }

        generatedLevel = World.Instantiate(levelsData[level].levelBuildins[subtask], Vector3.Zero, Quaternion.Identity);
    }

    private void AddListenersToMissionAndPlayBtn()
    {
        UI.levelStartBtn.OnClick.Add(HideStartMissionPopup);
        UI.missionStartBtn.OnClick.Add(StartGame);
    }

    /// <summary>The level-start button on a mission's first building: on to the mission briefing.</summary>
    public void HideStartMissionPopup()
    {
        ActiveOrHideObject(UI.startMissionPopup, true);
        ActiveOrHideObject(UI.levelStartPopup, false);
    }

    /// <summary>Play: lets the player go and shows the controls.</summary>
    public void StartGame()
    {
        UIManager ui = UI;
        isGameStart = true;
        isPlayBtnClicked = true;
        ActiveOrHideObject(ui.startMissionPopup, false);
        ActiveOrHideObject(ui.levelStartPopup, false);
        ui.showGameplayUICanvas = true;
        ui.ShowControls();

        // Later calls of ShowControls only bring back the action button.
        ui.showJoyStick = false;
        ui.showGameplayUICanvas = false;
    }

    private void ShowControls1()
    {
        Debug.LogError("onJoyStick");
        UI.ShowControls();
    }

    /// <summary>Puts the player on the building's start marker: "PlayerPos2" after exit lift 2 into a two-lift building.</summary>
    public void setPlayerPos()
    {
        string marker = Preferences.GetInt(LastLevelLiftNumber) == 2 && BuildingOf(generatedLevel)?.entranceLiftDoors == 2
            ? "PlayerPos2"
            : "PlayerPos1";
        SceneObject? pos = World.Find(marker);
        SceneObject player = Refs.playerData.gamePlayer;
        if (pos is null || !player.IsAlive())
        {
            return;
        }

        player.Transform.Position = pos.Transform.Position;
        player.Transform.EulerAngles = pos.Transform.EulerAngles;

        // Put back on the marker, he stands there: a velocity he had would go on with him.
        if (player.GetComponent<Rigidbody>() is { } body && (body.Velocity != Vector3.Zero || body.AngularVelocity != Vector3.Zero))
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    // Later buildings: the camera starts close and pulls back once play can start.
    private IEnumerator<Wait> CamStarter()
    {
        if (_camScript is not null)
        {
            _camScript.distance = 0.5f;
        }

        yield return Wait.Seconds(0.3f);
        _changeCamHeight = true;
    }

    private void selectDocumentSprite()
    {
        ReferenceManager refs = Refs;
        int picture = GameRandom.Range(0, refs.doucmentSprite.Length);
        Preferences.SetInt(documentSpriteNum, picture);
        Transform anim = UI.docmntAnimWithEviInLevel.Transform;
        for (int i = 0; i < anim.ChildCount; i++)
        {
            Image? image = anim.GetChild(i).SceneObject.GetComponent<Image>();
            if (image is not null)
            {
                image.Sprite = i == 3 ? refs.evidenceSprite[picture] : refs.doucmentSprite[picture];
            }
        }
    }

    /// <summary>After a won mission: a new random texture on both building materials (not on the very first mission).</summary>
    public void GenerateRandomTexture()
    {
        if (Preferences.GetInt(CurrentLevelNumber) == 0 && Preferences.GetInt(CurrentLevelSubtasks) == 0)
        {
            return;
        }

        ReferenceManager refs = Refs;
        Texture texture = refs.buildingTextures[GameRandom.Range(0, refs.buildingTextures.Length)];
        refs.buildingMat[0].MainTexture = texture;
        refs.buildingMat[1].MainTexture = texture;
    }

    /// <summary>The girl to rescue in the next mission: 0, 1, 2, 3, 4, then at random.</summary>
    public void SelectGirl()
    {
        int girl = Preferences.GetInt(JudgeSceneGirl);
        Preferences.SetInt(JudgeSceneGirl, girl <= 3 ? girl + 1 : GameRandom.Range(0, GirlCount));
    }

    public void ActiveGirlInJudgeScene() => Refs.judgeSceneData.girlInJudgeScene[Preferences.GetInt(JudgeSceneGirl)].SetActive(true);

    public void setlastLevel(int value) => _lastLevelNumber = value;

    /// <summary>
    /// An edited or damaged store may hold indices past the tables, which the game would index out
    /// of range, or tallies no play can reach: a negative gem balance (shown and spent as such), or
    /// more evidence than the mission has buildings. Each such value falls back to the nearest
    /// valid one, is written back, and one error line names them all.
    /// </summary>
    private void CorrectStoredProgress()
    {
        StringBuilder? fixes = null;
        Correct(GemsCollected, 0, int.MaxValue, ref fixes);
        if (levelsData.Length > 0)
        {
            int level = Correct(CurrentLevelNumber, 0, levelsData.Length - 1, ref fixes);
            Correct(LevelNumber, 0, levelsData.Length - 1, ref fixes);
            Correct(CurrentLevelSubtasks, 0, Math.Max(0, BuildingsOfLevel(level) - 1), ref fixes);
            Correct(TotalEvidences, 0, BuildingsOfLevel(level), ref fixes);
        }

        Correct(JudgeSceneGirl, 0, GirlCount - 1, ref fixes);
        ReferenceManager? refs = ReferenceManager.Instance;
        int pictures = refs is null ? 0 : Math.Min(refs.doucmentSprite.Length, refs.evidenceSprite.Length);
        if (pictures > 0)
        {
            Correct(documentSpriteNum, 0, pictures - 1, ref fixes);
        }

        StoreManager.Instance?.CorrectStoredChoices(ref fixes);
        if (fixes is not null)
        {
            Debug.LogError("Stored progress was out of range and has been corrected:" + fixes);
        }
    }

    private static int Correct(string key, int min, int max, ref StringBuilder? fixes)
    {
        int stored = Preferences.GetInt(key);
        int value = Math.Clamp(stored, min, max);
        if (value != stored)
        {
            Preferences.SetInt(key, value);
            (fixes ??= new StringBuilder()).Append(' ').Append(key).Append(' ').Append(stored).Append(" -> ").Append(value).Append(';');
        }

        return value;
    }
}
