using System.Numerics;

namespace Verdict.Engine;

/// <summary>Keyboard keys the game and its hosts know about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Fills the input state once a frame from real devices (the desktop host) or a script (tests).</summary>
public interface IInputDevice
{
    /// <summary>Writes this frame's raw input into <paramref name="state"/>.</summary>
    void Poll(InputState state);
}

/// <summary>
/// The input of the current frame: keys, pointer buttons and position, and named axes (the
/// on-screen joystick, WASD/arrows and a gamepad stick all feed "Horizontal" and "Vertical").
/// Devices write the held state; "down" and "up" are derived against the previous frame.
/// </summary>
/// <remarks>Pointer position is in window pixels with the origin at the top-left corner.</remarks>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int ButtonCount = 3;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public Vector2 PointerPosition { get; set; }

    /// <summary>Scroll wheel movement this frame.</summary>
    public float ScrollDelta { get; set; }

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
            {
                if (_keys[i] && !_previousKeys[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool GetPointerButton(int button) => (uint)button < ButtonCount && _buttons[button];

    public bool GetPointerButtonDown(int button) => (uint)button < ButtonCount && _buttons[button] && !_previousButtons[button];

    public bool GetPointerButtonUp(int button) => (uint)button < ButtonCount && !_buttons[button] && _previousButtons[button];

    /// <summary>The raw value (-1..1) of a named axis; 0 for an axis nobody has written.</summary>
    public float GetAxis(string name) => _axes.GetValueOrDefault(name);

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public void SetPointerButton(int button, bool held)
    {
        if ((uint)button < ButtonCount)
        {
            _buttons[button] = held;
        }
    }

    public void SetAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _axes[name] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Starts a new frame: what was held becomes the previous state.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        ScrollDelta = 0f;
    }
}

/// <summary>
/// Scripted input for headless runs: hold and release keys and buttons, tap them for one frame,
/// set axes and the pointer. What is set stays until changed, like a held key.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _taps = [];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonTaps = new bool[3];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public Vector2 PointerPosition { get; set; }

    public void Hold(Key key) => _held.Add(key);

    public void Release(Key key) => _held.Remove(key);

    /// <summary>Presses the key for the next frame only.</summary>
    public void Tap(Key key) => _taps.Add(key);

    public void HoldPointer(int button = 0) => _buttons[button] = true;

    public void ReleasePointer(int button = 0) => _buttons[button] = false;

    /// <summary>Clicks at a position: pressed for the next frame, released the frame after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        PointerPosition = position;
        _buttonTaps[button] = true;
    }

    public void SetAxis(string name, float value) => _axes[name] = value;

    public void ReleaseAll()
    {
        _held.Clear();
        _taps.Clear();
        Array.Clear(_buttons);
        Array.Clear(_buttonTaps);
        _axes.Clear();
    }

    public void Poll(InputState state)
    {
        for (Key k = Key.A; k <= Key.F12; k++)
        {
            state.SetKey(k, _held.Contains(k) || _taps.Contains(k));
        }

        _taps.Clear();
        for (int b = 0; b < _buttons.Length; b++)
        {
            state.SetPointerButton(b, _buttons[b] || _buttonTaps[b]);
            _buttonTaps[b] = false;
        }

        state.PointerPosition = PointerPosition;
        foreach (KeyValuePair<string, float> axis in _axes)
        {
            state.SetAxis(axis.Key, axis.Value);
        }
    }
}
