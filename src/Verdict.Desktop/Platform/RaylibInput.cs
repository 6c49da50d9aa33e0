using Raylib_cs;
using Verdict.Engine;

namespace Verdict.Desktop.Platform;

/// <summary>
/// Reads the keyboard, mouse and first gamepad from raylib once a frame. WASD and the arrow
/// keys feed the "Horizontal" and "Vertical" axes together with the gamepad's left stick; per
/// axis the input pushed harder wins.
/// </summary>
internal sealed class RaylibInput : IInputDevice
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    private const int GamepadSlots = 4;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    public void Poll(InputState state)
    {
        for (int k = 1; k < KeyMap.Length; k++)
        {
            state.SetKey((Key)k, Raylib.IsKeyDown(KeyMap[k]));
        }

        // The keypad's Enter is the same key to a player.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter))
        {
            state.SetKey(Key.Enter, true);
        }

        state.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        state.PointerPosition = Raylib.GetMousePosition();
        state.ScrollDelta = Raylib.GetMouseWheelMove();

        float keysX = AxisMixer.FromKeys(state.GetKey(Key.D) || state.GetKey(Key.Right), state.GetKey(Key.A) || state.GetKey(Key.Left));
        float keysY = AxisMixer.FromKeys(state.GetKey(Key.W) || state.GetKey(Key.Up), state.GetKey(Key.S) || state.GetKey(Key.Down));
        float stickX = 0f;
        float stickY = 0f;
        for (int pad = 0; pad < GamepadSlots; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                stickX = AxisMixer.StickHorizontal(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
                stickY = AxisMixer.StickVertical(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                break;
            }
        }

        state.SetAxis(Horizontal, AxisMixer.Combine(keysX, stickX));
        state.SetAxis(Vertical, AxisMixer.Combine(keysY, stickY));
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
}

/// <summary>How keys and a stick make the movement axes.</summary>
internal static class AxisMixer
{
    /// <summary>Stick deflections smaller than this read as centred (worn sticks drift).</summary>
    public const float DeadZone = 0.2f;

    /// <summary>+1 for the positive key, −1 for the negative one, 0 for both or neither.</summary>
    public static float FromKeys(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    /// <summary>The stick's x as the "Horizontal" axis: right is +1.</summary>
    public static float StickHorizontal(float raw) => ApplyDeadZone(raw);

    /// <summary>The stick's y as the "Vertical" axis: raylib reports up as negative, the game wants up as +1.</summary>
    public static float StickVertical(float raw) => ApplyDeadZone(-raw);

    public static float ApplyDeadZone(float value) =>
        float.IsNaN(value) || MathF.Abs(value) < DeadZone ? 0f : Math.Clamp(value, -1f, 1f);

    /// <summary>The value with the larger magnitude (the keys on a tie).</summary>
    public static float Combine(float keys, float stick) => MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;
}
