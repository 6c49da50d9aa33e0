using System.Globalization;
using Verdict.Engine;
using Verdict.Game.hud;

namespace Verdict.Game.flow;

// The game-wide events and their raisers, the frame tick, scene loading and the settings toggles.
public sealed partial class GameManager
{
    // The document bar's texts, "0%" to "100%", indexed by DocumentPercent.
    private static readonly string[] s_percentTexts = PercentTexts();

    protected override void Update()
    {
        if (!isPlayBtnClicked)
        {
            setPlayerPos();
        }

        if (_addAmountToBar && _enemyCount > 0f)
        {
            float fill = UI.documentBar.FillAmount;
            float target = DocumentShare();
            ShowDocumentBar(fill + ((target - fill) * Math.Clamp(4f * Time.DeltaTime, 0f, 1f)));
        }

        if (_changeCamHeight && _camScript is not null)
        {
            if (_camScript.distance <= 4f)
            {
                _camScript.distance += 1.1f * Time.DeltaTime;
            }
            else
            {
                _changeCamHeight = false;
            }
        }
    }

    /// <summary>
    /// The easing stops a second after it starts, short of its target: the bar then lands on the
    /// share of guards defeated, so two of four ends at 50 %, not 49 %.
    /// </summary>
    private void LandDocumentBar()
    {
        if (_enemyCount <= 0f)
        {
            return;
        }

        ShowDocumentBar(DocumentShare());
    }

    // The share of the building's guards whose documents have been collected.
    private float DocumentShare() => Preferences.GetInt(TotalDocumentsCollected) / _enemyCount;

    private void ShowDocumentBar(float fill)
    {
        UIManager ui = UI;
        ui.documentBar.FillAmount = fill;

        // The factor 101 lets a nearly full bar read 100 %; a full one must not read 101 %.
        ui.documentBarText.Value = s_percentTexts[DocumentPercent(ui.documentBar.FillAmount)];
    }

    /// <summary>The whole percentage the document bar shows for a fill of 0..1.</summary>
    /// <remarks>Its texts "0%" to "100%" are made once, so the bar's animation allocates nothing per frame.</remarks>
    public static int DocumentPercent(float fill) => Math.Clamp((int)(fill * 101f), 0, 100);

    private static string[] PercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }

    /// <summary>The player died: the guards freeze.</summary>
    public void CallAIPause() => OnAIPauseState?.Invoke();

    public void CallPlayerAutoMove() => OnPlayerAutoMove?.Invoke();

    public void CallOnCompleteLevel()
    {
        if (!IsGameOver)
        {
            onLevelComplete?.Invoke();
        }
    }

    /// <summary>The player died: the mission-failed screen, unless he is already in an exit lift.</summary>
    public void CallOnMissionFailed()
    {
        if (IsGameWin)
        {
            return;
        }

        OnMissionFailed?.Invoke();
        Analytics.LevelFail_Event(ReportedMission, ReportedLevel);
    }

    public static void loadNextLevel(int currentSceneNum) => Scenes.Load(currentSceneNum + 1);

    public static void loadPreviousScene(int currentSceneNum) => Scenes.Load(currentSceneNum - 1);

    public static SceneLoadOperation loadNextLevelwithAsync(int currentScene) => Scenes.LoadAsync(currentScene + 1);

    /// <summary>Loads a scene by build index; reloading the active one starts the next building, a restart or a continue.</summary>
    public static void loadSpecificScene(int currentSceneNum) => Scenes.Load(currentSceneNum);

    // The loading screen: at least 2 s on screen after the load is ready, then the new scene.
    private IEnumerator<Wait> LoadAsync(int sceneNumber)
    {
        yield return Wait.Seconds(1.5f);
        UIManager ui = UI;
        ActiveOrHideObject(ui.missionCompletePannel, false);
        ActiveOrHideObject(ui.loadingPanel, true);
        SceneLoadOperation load = Scenes.LoadAsync(sceneNumber);
        load.AllowSceneActivation = false;
        Image? bar = ui.loadingBarFilled.GetComponent<Image>();
        while (load.Progress < 0.9f)
        {
            if (bar is not null)
            {
                bar.FillAmount = load.Progress;
            }

            yield return Wait.EndOfFrame;
        }

        yield return Wait.Seconds(2f);
        if (bar is not null)
        {
            bar.FillAmount = 1f;
        }

        load.AllowSceneActivation = true;
    }

    public void MusicSetting() => GameSettings.ToggleMusic(Refs.bgSound, UI.settingPopup.musicTickImg);

    public void EffectsSetting() => GameSettings.ToggleEffects(UI.settingPopup.effectsTickImg);

    public void HapticsSetting() => GameSettings.ToggleHaptics(UI.settingPopup.hapticsTickImg);
}
