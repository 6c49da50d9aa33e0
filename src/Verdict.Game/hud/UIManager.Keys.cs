using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.store;

namespace Verdict.Game.hud;

// Keyboard and gamepad on the gameplay screens: Submit presses the main button of the screen on
// top, Cancel closes the popup on top, Pause (or the window losing focus) opens the pause menu in
// play. Only the topmost screen hears a key, once per press; plain play keeps Space for Jump.
public sealed partial class UIManager
{
    /// <summary>Scene data: the pause menu.</summary>
    public PauseMenu pauseMenu = null!;

    /// <summary>Scene data: the focus over the settings popup's toggles and its close button.</summary>
    public MenuFocus settingsFocus = null!;

    /// <summary>Scene data: the focus over the level-complete choices when the evidence was missed (the ad, "No thanks").</summary>
    public MenuFocus levelCompleteChoice = null!;

    /// <summary>Scene data: the focus over the start popup's Play and Store buttons (Play first).</summary>
    public MenuFocus levelStartFocus = null!;

    /// <summary>Scene data: the main buttons the keys press.</summary>
    public Button collectBtn = null!;
    public Button missionContinueBtn = null!;
    public Button missionRestartBtn = null!;

    /// <summary>Scene data: the start popup's controls hint and the level-complete "collect" hint, worded for the device in use.</summary>
    public Text levelStartHint = null!;
    public Text collectHint = null!;

    private InputDeviceKind _hintDevice = (InputDeviceKind)(-1);
    private bool _runAgain;
    private bool _hadFocus = true;

    protected override void Update()
    {
        InputState input = World.Input;
        ShowHintsFor(input.LastDevice);

        // The moment the window loses the focus counts, so a menu closed while it is still away stays closed.
        bool focusLost = _hadFocus && !input.HasFocus;
        _hadFocus = input.HasFocus;
        if (loadingPanel.ActiveSelf)
        {
            return;
        }

        bool submit = input.GetButtonDown(InputState.SubmitButton);
        bool cancel = input.GetButtonDown(InputState.CancelButton);
        if (settingPopup.settingPopup.ActiveSelf)
        {
            if (cancel)
            {
                showGameSetting();
            }
            else
            {
                settingsFocus.Drive(submit);
            }

            return;
        }

        if (pauseMenu.IsOpen)
        {
            if (cancel || input.GetButtonDown(InputState.PauseButton))
            {
                pauseMenu.Resume();
            }
            else
            {
                pauseMenu.focus.Drive(submit);
            }

            return;
        }

        // The store opens over the start popups, which wait for it to close; Escape closes it, never pausing.
        if (StoreManager.Instance is { IsShowing: true } shop)
        {
            shop.Drive(submit, cancel);
            return;
        }

        if (missionFailPannel.ActiveSelf)
        {
            Press(submit, missionRestartBtn);
            return;
        }

        if (missionCompletePannel.ActiveSelf)
        {
            Press(submit, missionContinueBtn);
            return;
        }

        if (levelCompletePannel.ActiveSelf)
        {
            if (collectBtn.IsInteractable())
            {
                Press(submit, collectBtn);
            }
            else
            {
                levelCompleteChoice.Drive(submit);
            }

            return;
        }

        if (startMissionPopup.ActiveSelf)
        {
            Press(submit, missionStartBtn);
            return;
        }

        if (levelStartPopup.ActiveSelf)
        {
            // Enter plays; the arrows or Tab reach the store beside Play.
            if (levelStartFocus.IsAlive())
            {
                levelStartFocus.Drive(submit);
            }
            else
            {
                Press(submit, levelStartBtn);
            }

            return;
        }

        // Plain play: Space is Jump here, so Submit does nothing.
        if ((input.GetButtonDown(InputState.PauseButton) || focusLost) && Game.CanPause)
        {
            pauseMenu.Open();
        }
    }

    // The pause menu was closed this frame: the game runs again after the frame's updates.
    protected override void LateUpdate()
    {
        if (_runAgain)
        {
            _runAgain = false;
            if (!pauseMenu.IsOpen)
            {
                Time.TimeScale = 1f;
            }
        }
    }

    internal void RunAgainAfterThisFrame() => _runAgain = true;

    private static void Press(bool pressed, Button button)
    {
        if (pressed)
        {
            button.Click();
        }
    }

    // The texts are fixed strings, so a change of device allocates nothing.
    private void ShowHintsFor(InputDeviceKind device)
    {
        if (device == _hintDevice)
        {
            return;
        }

        _hintDevice = device;
        levelStartHint.Value = ControlHints.Move(device);
        collectHint.Value = ControlHints.Collect(device);
    }
}
