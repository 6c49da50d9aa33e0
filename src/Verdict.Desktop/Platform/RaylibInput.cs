using System.Numerics;
using Raylib_cs;
using Verdict.Engine;

namespace Verdict.Desktop.Platform;

/// <summary>
/// Reads the keyboard, mouse, wheel, gamepads and touch screen from raylib once a frame. The
/// engine turns keys into the "Horizontal" and "Vertical" axes itself; this device adds the
/// gamepads' left sticks and d-pads to them (per axis the input pushed harder wins), and holds
/// "Jump" and "Submit" (the bottom face button, A), "Cancel" (the right face button, B), "Pause"
/// (Start), "Attack" (the left face button) and "Sprint" (a press on the left stick, or the left
/// trigger) for a gamepad. It also tells the game whether the window has the focus.
/// </summary>
/// <remarks>
/// Keys, mouse buttons and the wheel come from <see cref="GlfwEvents"/> when its callbacks are in
/// place, so presses that begin and end between two frames count. Without them, raylib's sampled
/// state serves, with its queue of pressed keys for quick key presses (quick clicks are lost then).
/// Alt+Enter and F11 belong to the window (<see cref="WindowKeys"/>): the game never sees them.
/// </remarks>
internal sealed class RaylibInput : IInputDevice
{
    public const string Horizontal = InputState.HorizontalAxis;
    public const string Vertical = InputState.VerticalAxis;
    private const int GamepadSlots = 4;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly KeyboardKey[] WindowKeyCodes = [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.F11];
    private static readonly MouseButton[] PointerButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly bool[] _queuedKeys = new bool[GlfwEvents.KeySlots];
    private readonly bool[] _windowOwned = new bool[GlfwEvents.KeySlots];
    private bool _focused = true;

    /// <summary>Returns whether Alt+Enter or F11 asked for a fullscreen switch since the last call.</summary>
    public static bool TakeFullscreenRequest() => GlfwEvents.WindowKeys.TakeFullscreenRequest();

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        PollKeysAndButtons(state);
        Vector2 mouse = Raylib.GetMousePosition();
        state.PointerPosition = mouse;
        state.HasFocus = Raylib.IsWindowFocused();
        PollGamepads(state);
        PollTouches(state, mouse);
    }

    /// <summary>The raylib key for each engine key (index: the engine key; None maps to Null).</summary>
    internal static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.F12 + 1];
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            map[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (Key k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        }

        for (Key k = Key.F1; k <= Key.F12; k++)
        {
            map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    /// <summary>Keys, buttons and wheel: as the window's callbacks recorded them since the last frame, or as raylib sampled them.</summary>
    private void PollKeysAndButtons(InputState state)
    {
        bool recorded = GlfwEvents.Installed;
        if (!recorded)
        {
            TakeSampledWindowKeys();
        }

        for (int k = 1; k < KeyMap.Length; k++)
        {
            state.SetKey((Key)k, Held(KeyMap[k], recorded));
            if (Tapped(KeyMap[k], recorded))
            {
                state.TapKey((Key)k);
            }
        }

        // The keypad's Enter is the same key to a player.
        if (Held(KeyboardKey.KpEnter, recorded))
        {
            state.SetKey(Key.Enter, true);
        }

        if (Tapped(KeyboardKey.KpEnter, recorded))
        {
            state.TapKey(Key.Enter);
        }

        for (int b = 0; b < PointerButtons.Length; b++)
        {
            MouseButton button = PointerButtons[b];
            state.SetPointerButton(b, recorded ? GlfwEvents.ButtonHeld(button) : Raylib.IsMouseButtonDown(button));
            if (recorded && GlfwEvents.ButtonTapped(button))
            {
                state.TapPointerButton(b);
            }
        }

        state.ScrollDelta = recorded ? GlfwEvents.Wheel : Raylib.GetMouseWheelMove();
        if (recorded)
        {
            GlfwEvents.EndFrame();
        }
    }

    /// <summary>
    /// Without the callbacks: raylib's queue of keys pressed this frame (one no longer down was a
    /// quick press), and the window keys worked out from the sampled state.
    /// </summary>
    private void TakeSampledWindowKeys()
    {
        Array.Clear(_queuedKeys);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)_queuedKeys.Length)
            {
                _queuedKeys[code] = true;
            }
        }

        // An Alt pressed and let go within the frame, as in a quick Alt+Enter, was down for the Enter too.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || _queuedKeys[(int)KeyboardKey.LeftAlt] || _queuedKeys[(int)KeyboardKey.RightAlt];
        foreach (KeyboardKey key in WindowKeyCodes)
        {
            if (Raylib.IsKeyPressed(key) || _queuedKeys[(int)key])
            {
                GlfwEvents.WindowKeys.Filter(key, KeyAction.Press, alt);
            }

            // Owned for the whole frame even when it came up within it.
            _windowOwned[(int)key] = GlfwEvents.WindowKeys.IsTaken(key);
            if (!Raylib.IsKeyDown(key))
            {
                GlfwEvents.WindowKeys.Filter(key, KeyAction.Release, alt);
            }
        }
    }

    private bool Held(KeyboardKey key, bool recorded) =>
        recorded ? GlfwEvents.KeyHeld(key) : !_windowOwned[(int)key] && Raylib.IsKeyDown(key);

    private bool Tapped(KeyboardKey key, bool recorded) =>
        recorded ? GlfwEvents.KeyTapped(key) : !_windowOwned[(int)key] && _queuedKeys[(int)key] && !Raylib.IsKeyDown(key);

    private static void PollGamepads(InputState state)
    {
        float x = 0f;
        float y = 0f;
        bool jump = false;
        bool sprint = false;
        bool attack = false;
        bool cancel = false;
        bool pause = false;
        for (int pad = 0; pad < GamepadSlots; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }

            float padX = AxisMixer.Combine(
                AxisMixer.FromKeys(Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)),
                AxisMixer.StickHorizontal(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)));
            float padY = AxisMixer.Combine(
                AxisMixer.FromKeys(Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)),
                AxisMixer.StickVertical(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
            x = AxisMixer.Combine(x, padX);
            y = AxisMixer.Combine(y, padY);
            jump |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            cancel |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            pause |= Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
            attack |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft);
            sprint |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftThumb) || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2);
        }

        state.SetAxis(Horizontal, x);
        state.SetAxis(Vertical, y);
        state.SetButton(InputState.JumpButton, jump);
        state.SetButton(InputState.SprintButton, sprint);
        state.SetButton(InputState.AttackButton, attack);
        state.SetButton(InputState.SubmitButton, jump);
        state.SetButton(InputState.CancelButton, cancel);
        state.SetButton(InputState.PauseButton, pause);
    }

    private void PollTouches(InputState state, Vector2 mouse)
    {
        // Fingers on the screen go away when the window loses focus: the game must not keep a
        // joystick pushed by a finger it no longer hears about.
        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused)
        {
            state.CancelTouches();
        }

        _focused = focused;
        int count = Raylib.GetTouchPointCount();

        // On the desktop raylib mirrors the left mouse button as touch point 0; the engine already
        // counts the mouse as a touch, so a lone point sitting on the held mouse is not a finger.
        if (count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), mouse) < 1f)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            state.SetTouch(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        }
    }
}

/// <summary>How buttons and a stick make the movement axes.</summary>
internal static class AxisMixer
{
    /// <summary>Stick deflections smaller than this read as centred (worn sticks drift).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>+1 for the positive button, −1 for the negative one, 0 for both or neither.</summary>
    public static float FromKeys(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>The stick's x as the "Horizontal" axis: right is +1.</summary>
    public static float StickHorizontal(float raw) => ApplyDeadZone(raw);

    /// <summary>The stick's y as the "Vertical" axis: raylib reports up as negative, the game wants up as +1.</summary>
    public static float StickVertical(float raw) => ApplyDeadZone(-raw);

    public static float ApplyDeadZone(float value) =>
        float.IsNaN(value) || MathF.Abs(value) < DeadZone ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>The value with the larger magnitude (the first on a tie).</summary>
    public static float Combine(float keys, float stick) => MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
}
