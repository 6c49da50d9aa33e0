using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

/// <summary>
/// The pause menu of play: Resume, Settings, Restart building and Quit to title. While it shows
/// the game stands still (time scale 0, as under the settings popup); Resume lets it run again.
/// Sits on the menu's root, which is shown only while the menu is open.
/// </summary>
public sealed class PauseMenu : Component
{
    public Button resumeBtn = null!;
    public Button settingsBtn = null!;
    public Button restartBtn = null!;
    public Button quitBtn = null!;

    /// <summary>Scene data: the keyboard and gamepad focus over the four buttons.</summary>
    public MenuFocus focus = null!;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Stops the game at once and shows the menu, the focus on Resume.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        Time.TimeScale = 0f;
        SceneObject.SetActive(true);
        focus.FocusOn(0);
    }

    /// <summary>
    /// Hides the menu (and the settings over it) and lets the game run again once this frame's
    /// updates are over, so the Space that pressed Resume is not also taken as a jump.
    /// </summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        UIManager? ui = UIManager.Instance;
        if (ui is not null && ui.settingPopup.settingPopup.ActiveSelf)
        {
            ui.settingPopup.settingPopup.SetActive(false);
        }

        SceneObject.SetActive(false);
        if (ui is not null)
        {
            ui.RunAgainAfterThisFrame();
        }
        else
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>The in-play settings over the menu; closing them comes back here with the game still stopped.</summary>
    public void OpenSettings()
    {
        UIManager? ui = UIManager.Instance;
        if (ui is not null && !ui.settingPopup.settingPopup.ActiveSelf)
        {
            ui.showGameSetting();
        }
    }

    public void RestartBuilding() => GameManager.Instance?.RestartBuilding();

    public void QuitToTitle() => GameManager.Instance?.QuitToTitle();
}
