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

/// <summary>The kinds of device a player steers with, as hints name them.</summary>
public enum InputDeviceKind
{
    /// <summary>Keyboard (and mouse buttons on the screen's buttons).</summary>
    Keyboard,

    /// <summary>A gamepad.</summary>
    Gamepad,

    /// <summary>A finger or the mouse dragging the on-screen joystick.</summary>
    Touch,
}

/// <summary>Fills the input state once a frame from real devices (the desktop host) or a script (tests).</summary>
public interface IInputDevice
{
    /// <summary>
    /// Writes this frame's raw input into <paramref name="state"/>: held keys and pointer buttons,
    /// those pressed and released again since the last frame (<see cref="InputState.TapKey"/>,
    /// <see cref="InputState.TapPointerButton"/>, <see cref="InputState.TapButton"/>), the pointer
    /// position, the wheel, analog axes (<see cref="InputState.SetAxis"/>), device buttons
    /// (<see cref="InputState.SetButton"/>), every finger on the screen
    /// (<see cref="InputState.SetTouch"/>, all of them each frame) and the window's focus
    /// (<see cref="InputState.HasFocus"/>).
    /// </summary>
    void Poll(InputState state);
}

/// <summary>
/// The input of the current frame. Devices write the held state once a frame, plus the presses
/// that began and ended between two frames; the engine derives the rest: "down" and "up" against
/// the previous frame, the named axes and buttons, the touches with their phases and the device
/// used last.
/// </summary>
/// <remarks>
/// <para><b>Axes.</b> "Horizontal" (D or →: +1, A or ←: −1) and "Vertical" (W or ↑: +1, S or ↓: −1)
/// come from the keys, a gamepad's left stick (<see cref="SetAxis"/>, written by the device) and
/// an on-screen joystick (<see cref="SetVirtualAxis"/>); the input pushed hardest wins.
/// <see cref="GetAxisRaw"/> is that value as it is now; <see cref="GetAxis"/> smooths the keys'
/// part as typical engines do: it moves toward the pressed direction at
/// <see cref="AxisSensitivity"/> units a second, back to 0 at <see cref="AxisGravity"/> units a
/// second when released, and snaps to 0 first when the opposite key is pressed. Analog input is
/// already smooth and passes through unchanged. "Mouse ScrollWheel" is the wheel's movement this
/// frame, <see cref="ScrollWheelScale"/> a notch, never smoothed.</para>
/// <para><b>Buttons.</b> "Sprint" (Left Shift), "Jump" (Space), "Attack" (F), "Submit" (Enter,
/// Space), "Cancel" and "Pause" (Escape), plus whatever a device holds down for them (a gamepad);
/// <see cref="DefineButton"/> adds more.</para>
/// <para><b>Quick presses.</b> A key, pointer button or named button pressed and released between
/// two frames (<see cref="TapKey"/>, <see cref="TapPointerButton"/>, <see cref="TapButton"/>) is
/// not held in any frame, yet it happened: that frame reports both its down and its up edge while
/// the held state stays false, so a quick click still clicks and a quick Enter still submits.</para>
/// <para><b>The wheel in fixed steps.</b> <see cref="ScrollDelta"/> and "Mouse ScrollWheel" are the
/// wheel's movement this frame. Read inside a fixed step (FixedUpdate) they give the movement since
/// the last frame that took a fixed step, to the first step of a frame only, so a notch counts once
/// whether a frame takes no step, one or several. Movement while game time stands still is not
/// carried into the steps that follow.</para>
/// <para><b>Last device.</b> <see cref="LastDevice"/> follows what the player did last: a key going
/// down or a click is the keyboard and mouse; a device button going down or a device stick pushed
/// past <see cref="DeviceAxisDeadZone"/> is a gamepad; a finger touching the screen, the on-screen
/// joystick pushed, or the mouse dragged <see cref="DragDeviceDistance"/> pixels with the button
/// held is touch.</para>
/// <para><b>Touches.</b> Fingers are tracked by id from frame to frame. While no finger is down
/// the held left mouse button counts as one touch (<see cref="MouseSimulatesTouch"/>); a real
/// finger drives the pointer (button 0 and its position), so code reading only the pointer works
/// on a touch screen as well.</para>
/// Pointer positions are window pixels with the origin at the top-left corner.
/// </remarks>
public sealed class InputState
{
    /// <summary>Units a second a key-driven axis moves toward the pressed direction.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Units a second a key-driven axis falls back to 0 once released.</summary>
    public const float AxisGravity = 3f;

    /// <summary>"Mouse ScrollWheel" per notch of the wheel.</summary>
    public const float ScrollWheelScale = 0.1f;

    /// <summary>A device axis (a gamepad stick) pushed at least this far makes the gamepad the last device.</summary>
    public const float DeviceAxisDeadZone = 0.2f;

    /// <summary>Pixels the mouse must move with its button held before it counts as dragging (touch-style input).</summary>
    public const float DragDeviceDistance = 10f;

    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";
    public const string ScrollWheelAxis = "Mouse ScrollWheel";
    public const string SprintButton = "Sprint";
    public const string JumpButton = "Jump";

    /// <summary>The melee swing the player starts on purpose.</summary>
    public const string AttackButton = "Attack";

    /// <summary>Presses the main button of a popup or screen: Enter or Space, a gamepad's bottom face button.</summary>
    public const string SubmitButton = "Submit";

    /// <summary>Closes the popup on top or steps back: Escape, a gamepad's right face button (B).</summary>
    public const string CancelButton = "Cancel";

    /// <summary>Opens or closes the pause menu in play: Escape, a gamepad's Start.</summary>
    public const string PauseButton = "Pause";

    private const int KeyCount = (int)Key.F12 + 1;
    private const int ButtonCount = 3;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _keyTaps = new bool[KeyCount];

    // Keys an in-game source (the autopilot) holds this frame only; let go again before the next poll.
    private readonly bool[] _fedKeys = new bool[KeyCount];
    private readonly bool[] _deviceButtons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private readonly bool[] _buttonTaps = new bool[ButtonCount];
    private readonly Dictionary<string, Axis> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NamedButton> _namedButtons = new(StringComparer.Ordinal);

    // Touch tracking: the device's contacts this frame, the fingers followed since earlier frames,
    // fingers ignored until lifted (cancelled, or extra fingers with multi-touch off), and the
    // touches reported for this frame.
    private readonly List<(int Id, Vector2 Position)> _contacts = [];
    private readonly List<(int Id, Vector2 Position)> _tracked = [];
    private readonly List<int> _ignored = [];
    private Touch[] _touches = new Touch[10];
    private int _touchCount;
    private bool _cancelRequested;
    private bool _touchHoldsPointer;
    private bool _pointerFromTouch;
    private Vector2 _touchPointer;
    private Vector2 _devicePointer;
    private bool _multiTouchEnabled = true;

    // The wheel as fixed steps see it: what the frames since the last stepped frame turned, and
    // what the current step reads (only the frame's first step gets it).
    private float _scrollForSteps;
    private float _stepScroll;
    private bool _inFixedSteps;

    // Where the mouse went down, to tell a drag from a click; whether this press already counted as one.
    private Vector2 _mousePressPosition;
    private bool _mouseDragCounted;

    public InputState()
    {
        _axes.Add(HorizontalAxis, new Axis([Key.D, Key.Right], [Key.A, Key.Left], isDelta: false));
        _axes.Add(VerticalAxis, new Axis([Key.W, Key.Up], [Key.S, Key.Down], isDelta: false));
        _axes.Add(ScrollWheelAxis, new Axis([], [], isDelta: true));
        _namedButtons.Add(SprintButton, new NamedButton([Key.LeftShift]));
        _namedButtons.Add(JumpButton, new NamedButton([Key.Space]));
        _namedButtons.Add(AttackButton, new NamedButton([Key.F]));
        _namedButtons.Add(SubmitButton, new NamedButton([Key.Enter, Key.Space]));
        _namedButtons.Add(CancelButton, new NamedButton([Key.Escape]));
        _namedButtons.Add(PauseButton, new NamedButton([Key.Escape]));
    }

    /// <summary>
    /// The pointer in window pixels: the mouse, or the first finger while a finger is on the
    /// screen (and in the frame it lifts). Devices set the mouse position here.
    /// </summary>
    public Vector2 PointerPosition
    {
        get => _pointerFromTouch ? _touchPointer : _devicePointer;
        set => _devicePointer = value;
    }

    /// <summary>
    /// Scroll wheel movement this frame, in notches (positive away from the player); devices add
    /// what they read. Inside a fixed step: the movement not yet given to a fixed step (see the
    /// remarks of <see cref="InputState"/>).
    /// </summary>
    public float ScrollDelta
    {
        get => _inFixedSteps ? _stepScroll : field;
        set;
    }

    /// <summary>
    /// Whether the game's window has the keyboard focus. Hosts write it every frame (headless it
    /// stays true); the game pauses itself when it drops.
    /// </summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The kind of device the player used last (keys, a gamepad, or the pointer and touches), for hints that name the right controls.</summary>
    public InputDeviceKind LastDevice { get; set; } = InputDeviceKind.Keyboard;

    /// <summary>
    /// When false only the first finger is reported: others are ignored until lifted. Switching it
    /// off while several fingers are down cancels all but the first.
    /// </summary>
    public bool MultiTouchEnabled
    {
        get => _multiTouchEnabled;
        set => _multiTouchEnabled = value;
    }

    /// <summary>While no finger is down, the held left mouse button is reported as a touch with id <see cref="Touch.MouseFingerId"/>. On by default.</summary>
    public bool MouseSimulatesTouch { get; set; } = true;

    /// <summary>The touches of this frame, oldest finger first (ended and cancelled ones included, once).</summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    public int TouchCount => _touchCount;

    public bool GetKey(Key key) => _keys[(int)key];

    /// <summary>Whether the key went down this frame (also when it came up again before the frame: see <see cref="TapKey"/>).</summary>
    public bool GetKeyDown(Key key) => KeyWentDown((int)key);

    /// <summary>Whether the key came up this frame (also when it went down earlier in the same frame).</summary>
    public bool GetKeyUp(Key key) => (!_keys[(int)key] && _previousKeys[(int)key]) || _keyTaps[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
            {
                if (KeyWentDown(i))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>0 the primary button (left, or a finger on a touch screen), 1 the right, 2 the middle.</summary>
    public bool GetPointerButton(int button) =>
        (uint)button < ButtonCount && (_deviceButtons[button] || (button == 0 && _touchHoldsPointer));

    /// <summary>Whether the pointer button went down this frame (also a click pressed and released before the frame: see <see cref="TapPointerButton"/>).</summary>
    public bool GetPointerButtonDown(int button) =>
        (uint)button < ButtonCount && ((GetPointerButton(button) && !_previousButtons[button]) || _buttonTaps[button]);

    /// <summary>Whether the pointer button came up this frame (also when it went down earlier in the same frame).</summary>
    public bool GetPointerButtonUp(int button) =>
        (uint)button < ButtonCount && ((!GetPointerButton(button) && _previousButtons[button]) || _buttonTaps[button]);

    /// <summary>The smoothed value of a named axis (see the remarks of <see cref="InputState"/>).</summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public float GetAxis(string name)
    {
        Axis axis = FindAxis(name);
        return axis.IsDelta ? Raw(axis) : Strongest(Strongest(axis.SmoothedKeys, axis.Device, axis.Virtual), axis.Fed, 0f);
    }

    /// <summary>The raw value of a named axis: keys as −1, 0 or 1, analog input as it stands.</summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public float GetAxisRaw(string name) => Raw(FindAxis(name));

    /// <summary>Whether a named button ("Sprint", "Jump") is held.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public bool GetButton(string name) => FindButton(name).Held(_keys, previous: false);

    /// <summary>Whether a named button went down this frame (a quick press of one of its keys or of the device included).</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public bool GetButtonDown(string name)
    {
        NamedButton b = FindButton(name);
        return (b.Held(_keys, previous: false) && !b.Held(_previousKeys, previous: true)) || b.Tapped(_keyTaps);
    }

    /// <summary>Whether a named button was released this frame (a quick press of one of its keys or of the device included).</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public bool GetButtonUp(string name)
    {
        NamedButton b = FindButton(name);
        return (!b.Held(_keys, previous: false) && b.Held(_previousKeys, previous: true)) || b.Tapped(_keyTaps);
    }

    /// <summary>The touch at an index of <see cref="Touches"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is not below <see cref="TouchCount"/>.</exception>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touchCount} touches this frame");
        }

        return _touches[index];
    }

    /// <summary>Binds a named button to keys (replacing an earlier binding of that name); devices may also hold it with <see cref="SetButton"/>.</summary>
    public void DefineButton(string name, params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(keys);
        foreach (Key key in keys)
        {
            if ((uint)key >= KeyCount || key == Key.None)
            {
                throw new ArgumentOutOfRangeException(nameof(keys), key, $"button '{name}' needs real keys");
            }
        }

        if (_namedButtons.TryGetValue(name, out NamedButton? existing))
        {
            existing.Keys = (Key[])keys.Clone();
        }
        else
        {
            _namedButtons.Add(name, new NamedButton((Key[])keys.Clone()));
        }
    }

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    /// <summary>
    /// The key went down and came up again since the last frame, so no frame saw it held: this
    /// frame reports its down and its up edge. The held state (<see cref="SetKey"/>) is written
    /// as usual; a key pressed again after the quick press is simply held as well.
    /// </summary>
    public void TapKey(Key key)
    {
        if ((uint)key >= KeyCount || key == Key.None)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "only real keys can be pressed");
        }

        _keyTaps[(int)key] = true;
    }

    public void SetPointerButton(int button, bool held)
    {
        if ((uint)button < ButtonCount)
        {
            _deviceButtons[button] = held;
        }
    }

    /// <summary>The pointer button was pressed and released since the last frame (a quick click): this frame reports its down and its up edge.</summary>
    public void TapPointerButton(int button)
    {
        if ((uint)button < ButtonCount)
        {
            _buttonTaps[button] = true;
        }
    }

    /// <summary>
    /// A device's analog value (−1..1, clamped) for a named axis, such as a gamepad stick on
    /// "Horizontal"; it holds until written again. Writing an axis of a new name creates it.
    /// </summary>
    public void SetAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        AxisOrCreate(name).Device = Clamp(value);
    }

    /// <summary>
    /// An on-screen control's value (−1..1, clamped) for a named axis, such as the touch joystick
    /// on "Horizontal" and "Vertical". It holds until changed (set 0 on release) and is never
    /// overwritten by devices. Writing an axis of a new name creates it.
    /// </summary>
    public void SetVirtualAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        AxisOrCreate(name).Virtual = Clamp(value);
    }

    /// <summary>
    /// An in-game input source's push (−1..1, clamped) on a named axis for this frame only, merged
    /// with the devices' like any other input: the strongest push wins. Sources call it every
    /// frame they steer; a frame without a call reads 0 from them.
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public void FeedAxis(string name, float value)
    {
        Axis axis = FindAxis(name);
        float clamped = Clamp(value);
        if (MathF.Abs(clamped) > MathF.Abs(axis.Fed))
        {
            axis.Fed = clamped;
        }
    }

    /// <summary>
    /// An in-game input source holds a key this frame only, on top of what the devices hold: the
    /// key reads held (and goes down and up against the previous frame as a real key does) and is
    /// let go again before the next frame's devices write theirs.
    /// </summary>
    public void FeedKey(Key key)
    {
        if ((uint)key >= KeyCount || key == Key.None)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "only real keys can be held");
        }

        _fedKeys[(int)key] = true;
        _keys[(int)key] = true;
    }

    /// <summary>Whether a device (a gamepad) holds a named button; holds until written again.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public void SetButton(string name, bool held) => FindButton(name).Device = held;

    /// <summary>A device pressed and released a named button since the last frame (a gamepad's quick press): this frame reports its down and its up edge.</summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public void TapButton(string name) => FindButton(name).DeviceTap = true;

    /// <summary>Reports a finger on the screen this frame (devices call it for every finger, every frame).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            if (_contacts[i].Id == fingerId)
            {
                _contacts[i] = (fingerId, position);
                return;
            }
        }

        _contacts.Add((fingerId, position));
    }

    /// <summary>The system took the touches away: every finger down is reported cancelled this frame and ignored until lifted.</summary>
    public void CancelTouches() => _cancelRequested = true;

    /// <summary>
    /// Something covering the whole window (a full-screen ad) took this frame's keys: for the rest
    /// of the frame no key or named button goes down or up. Held keys stay held, so a key still
    /// down when the cover goes away does not count as a fresh press.
    /// </summary>
    internal void SwallowKeys()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Clear(_keyTaps);
        foreach (NamedButton button in _namedButtons.Values)
        {
            button.PreviousDevice = button.Device;
            button.DeviceTap = false;
        }
    }

    /// <summary>Starts a new frame: what was held becomes the previous state.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        for (int k = 0; k < KeyCount; k++)
        {
            if (_fedKeys[k])
            {
                _fedKeys[k] = false;
                _keys[k] = false;
            }
        }

        foreach (Axis axis in _axes.Values)
        {
            axis.Fed = 0f;
        }

        for (int b = 0; b < ButtonCount; b++)
        {
            _previousButtons[b] = GetPointerButton(b);
        }

        foreach (NamedButton button in _namedButtons.Values)
        {
            button.PreviousDevice = button.Device;
            button.DeviceTap = false;
        }

        Array.Clear(_keyTaps);
        Array.Clear(_buttonTaps);
        ScrollDelta = 0f;
        _contacts.Clear();
    }

    /// <summary>After the device has written the frame: touches and their phases, the pointer a finger drives, smoothed axes, the device used.</summary>
    /// <param name="unscaledDeltaTime">The frame's length in real seconds (key axes ease by it).</param>
    /// <param name="gameTimeRuns">False while game time stands still: wheel movement is then not kept for later fixed steps.</param>
    internal void EndPoll(float unscaledDeltaTime, bool gameTimeRuns = true)
    {
        ResolveTouches();
        foreach (Axis axis in _axes.Values)
        {
            if (!axis.IsDelta)
            {
                axis.SmoothedKeys = Smooth(axis.SmoothedKeys, KeysValue(axis, _keys), unscaledDeltaTime);
            }
        }

        _scrollForSteps = gameTimeRuns ? _scrollForSteps + ScrollDelta : 0f;
        TrackDevice();
    }

    /// <summary>The frame's fixed steps begin: the first one reads the wheel movement kept for the steps.</summary>
    internal void BeginFixedSteps()
    {
        _inFixedSteps = true;
        _stepScroll = _scrollForSteps;
        _scrollForSteps = 0f;
    }

    /// <summary>A fixed step ended: the steps after it see no more wheel movement this frame.</summary>
    internal void FixedStepDone() => _stepScroll = 0f;

    /// <summary>The frame's fixed steps are over; reads go back to this frame's values.</summary>
    internal void EndFixedSteps()
    {
        _inFixedSteps = false;
        _stepScroll = 0f;
    }

    /// <summary>One frame of a key-driven axis moving toward <paramref name="target"/>.</summary>
    internal static float Smooth(float current, float target, float deltaTime)
    {
        if (target == 0f)
        {
            return MathX.MoveTowards(current, 0f, AxisGravity * deltaTime);
        }

        // Reversing starts from the centre at once, so a change of direction is not sluggish.
        if (current != 0f && MathF.Sign(current) != MathF.Sign(target))
        {
            current = 0f;
        }

        return MathX.MoveTowards(current, target, AxisSensitivity * deltaTime);
    }

    private static float Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);

    private static bool Pushed(float value) => MathF.Abs(value) >= DeviceAxisDeadZone;

    private bool KeyWentDown(int key) => (_keys[key] && !_previousKeys[key]) || _keyTaps[key];

    /// <summary>Works out which kind of device gave input this frame; later checks win within one frame.</summary>
    private void TrackDevice()
    {
        if (AnyKeyDown || GetPointerButtonDown(0) || GetPointerButtonDown(1) || GetPointerButtonDown(2))
        {
            LastDevice = InputDeviceKind.Keyboard;
        }

        foreach (NamedButton button in _namedButtons.Values)
        {
            if ((button.Device && !button.PreviousDevice) || button.DeviceTap)
            {
                LastDevice = InputDeviceKind.Gamepad;
                break;
            }
        }

        // Compared with what the last look saw, not with the previous frame: an on-screen joystick
        // writes its axes after this look, while the UI routes the pointer.
        foreach (Axis axis in _axes.Values)
        {
            if (Pushed(axis.Device) && !Pushed(axis.SeenDevice))
            {
                LastDevice = InputDeviceKind.Gamepad;
            }

            if (Pushed(axis.Virtual) && !Pushed(axis.SeenVirtual))
            {
                LastDevice = InputDeviceKind.Touch;
            }

            axis.SeenDevice = axis.Device;
            axis.SeenVirtual = axis.Virtual;
        }

        // A press that went down this frame reads as a click until the mouse travels far enough.
        if (_deviceButtons[0] && !_previousButtons[0])
        {
            _mousePressPosition = _devicePointer;
            _mouseDragCounted = false;
        }
        else if (_deviceButtons[0] && !_mouseDragCounted
            && Vector2.DistanceSquared(_devicePointer, _mousePressPosition) >= DragDeviceDistance * DragDeviceDistance)
        {
            _mouseDragCounted = true;
            LastDevice = InputDeviceKind.Touch;
        }

        for (int i = 0; i < _touchCount; i++)
        {
            if (_touches[i].Phase == TouchPhase.Began && _touches[i].FingerId != Touch.MouseFingerId)
            {
                LastDevice = InputDeviceKind.Touch;
            }
        }
    }

    /// <summary>The value with the larger magnitude; earlier arguments win ties.</summary>
    private static float Strongest(float a, float b, float c)
    {
        float best = a;
        if (MathF.Abs(b) > MathF.Abs(best))
        {
            best = b;
        }

        if (MathF.Abs(c) > MathF.Abs(best))
        {
            best = c;
        }

        return best;
    }

    private static float KeysValue(Axis axis, bool[] keys)
    {
        float value = 0f;
        foreach (Key k in axis.Positive)
        {
            if (keys[(int)k])
            {
                value += 1f;
                break;
            }
        }

        foreach (Key k in axis.Negative)
        {
            if (keys[(int)k])
            {
                value -= 1f;
                break;
            }
        }

        return value;
    }

    private float Raw(Axis axis) =>
        Strongest(Strongest(axis.IsDelta ? ScrollDelta * ScrollWheelScale : KeysValue(axis, _keys), axis.Device, axis.Virtual), axis.Fed, 0f);

    private Axis FindAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _axes.TryGetValue(name, out Axis? axis)
            ? axis
            : throw new ArgumentException($"there is no input axis named '{name}'; the axes are {string.Join(", ", _axes.Keys)}", nameof(name));
    }

    private Axis AxisOrCreate(string name)
    {
        if (!_axes.TryGetValue(name, out Axis? axis))
        {
            axis = new Axis([], [], isDelta: false);
            _axes.Add(name, axis);
        }

        return axis;
    }

    private NamedButton FindButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _namedButtons.TryGetValue(name, out NamedButton? button)
            ? button
            : throw new ArgumentException($"there is no input button named '{name}'; the buttons are {string.Join(", ", _namedButtons.Keys)}", nameof(name));
    }

    private void ResolveTouches()
    {
        _touchCount = 0;

        // The mouse stands in for a finger only while no real finger is down.
        bool realContacts = _contacts.Count > 0;
        if (!realContacts && MouseSimulatesTouch && _deviceButtons[0])
        {
            _contacts.Add((Touch.MouseFingerId, _devicePointer));
        }

        if (_cancelRequested)
        {
            _cancelRequested = false;
            foreach ((int id, Vector2 position) in _tracked)
            {
                Report(new Touch(id, position, Vector2.Zero, TouchPhase.Canceled));
                _ignored.Add(id);
            }

            _tracked.Clear();
        }

        if (!_multiTouchEnabled)
        {
            for (int i = _tracked.Count - 1; i >= 1; i--)
            {
                Report(new Touch(_tracked[i].Id, _tracked[i].Position, Vector2.Zero, TouchPhase.Canceled));
                _ignored.Add(_tracked[i].Id);
                _tracked.RemoveAt(i);
            }
        }

        // A finger that was ignored and has now left the screen may come back as a new touch.
        for (int i = _ignored.Count - 1; i >= 0; i--)
        {
            if (ContactIndex(_ignored[i]) < 0)
            {
                _ignored.RemoveAt(i);
            }
        }

        // Fingers already followed keep their order; those gone are reported ended, once.
        for (int i = 0; i < _tracked.Count; i++)
        {
            (int id, Vector2 last) = _tracked[i];
            int c = ContactIndex(id);
            if (c < 0)
            {
                Report(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
                _tracked.RemoveAt(i);
                i--;
                continue;
            }

            Vector2 now = _contacts[c].Position;
            Report(new Touch(id, now, now - last, now == last ? TouchPhase.Stationary : TouchPhase.Moved));
            _tracked[i] = (id, now);
        }

        foreach ((int id, Vector2 position) in _contacts)
        {
            if (IsTracked(id) || _ignored.Contains(id))
            {
                continue;
            }

            if (!_multiTouchEnabled && _tracked.Count > 0)
            {
                _ignored.Add(id);
                continue;
            }

            _tracked.Add((id, position));
            Report(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
        }

        // A real finger drives the pointer: held while down, at the first finger's position,
        // including the frame it lifts, so a release lands where the finger left the screen.
        _touchHoldsPointer = false;
        _pointerFromTouch = false;
        for (int i = 0; i < _touchCount; i++)
        {
            Touch t = _touches[i];
            if (t.FingerId == Touch.MouseFingerId)
            {
                continue;
            }

            if (!_pointerFromTouch)
            {
                _pointerFromTouch = true;
                _touchPointer = t.Position;
            }

            _touchHoldsPointer |= t.IsDown;
        }

        if (_deviceButtons[0] && realContacts)
        {
            // The mouse is held as well: it keeps the pointer.
            _pointerFromTouch = false;
        }
    }

    private int ContactIndex(int id)
    {
        for (int i = 0; i < _contacts.Count; i++)
        {
            if (_contacts[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private bool IsTracked(int id)
    {
        foreach ((int trackedId, _) in _tracked)
        {
            if (trackedId == id)
            {
                return true;
            }
        }

        return false;
    }

    private void Report(Touch touch)
    {
        if (_touchCount == _touches.Length)
        {
            Array.Resize(ref _touches, _touches.Length * 2);
        }

        _touches[_touchCount++] = touch;
    }

    private sealed class Axis(Key[] positive, Key[] negative, bool isDelta)
    {
        public Key[] Positive { get; } = positive;

        public Key[] Negative { get; } = negative;

        /// <summary>A movement per frame (the wheel), not a position: never smoothed.</summary>
        public bool IsDelta { get; } = isDelta;

        public float Device { get; set; }

        public float Virtual { get; set; }

        /// <summary>What in-game sources pushed this frame (<see cref="FeedAxis"/>); cleared at each frame's start.</summary>
        public float Fed { get; set; }

        /// <summary>The device value when the last device was last worked out.</summary>
        public float SeenDevice { get; set; }

        /// <summary>The on-screen control's value when the last device was last worked out.</summary>
        public float SeenVirtual { get; set; }

        public float SmoothedKeys { get; set; }
    }

    private sealed class NamedButton(Key[] keys)
    {
        public Key[] Keys { get; set; } = keys;

        public bool Device { get; set; }

        public bool PreviousDevice { get; set; }

        /// <summary>The device pressed and released it since the last frame.</summary>
        public bool DeviceTap { get; set; }

        /// <summary>Whether the device or one of the keys was pressed and released since the last frame.</summary>
        public bool Tapped(bool[] keyTaps)
        {
            if (DeviceTap)
            {
                return true;
            }

            foreach (Key k in Keys)
            {
                if (keyTaps[(int)k])
                {
                    return true;
                }
            }

            return false;
        }

        public bool Held(bool[] keyStates, bool previous)
        {
            if (previous ? PreviousDevice : Device)
            {
                return true;
            }

            foreach (Key k in Keys)
            {
                if (keyStates[(int)k])
                {
                    return true;
                }
            }

            return false;
        }
    }
}

/// <summary>
/// Scripted input for headless runs: hold and release keys, pointer buttons, named buttons and
/// fingers, tap them for one frame, press and release them within one frame (the quick presses
/// real players make between two frames), set axes, the pointer and the wheel. What is set stays
/// until changed, like a held key.
/// </summary>
public sealed class ScriptedInput : IInputDevice
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _taps = [];
    private readonly HashSet<Key> _quickTaps = [];
    private readonly HashSet<string> _quickButtons = new(StringComparer.Ordinal);
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonTaps = new bool[3];
    private readonly bool[] _quickClicks = new bool[3];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _namedButtons = new(StringComparer.Ordinal);
    private readonly List<(int Id, Vector2 Position)> _fingers = [];
    private float _scroll;
    private bool _cancelTouches;

    public Vector2 PointerPosition { get; set; }

    public void Hold(Key key) => _held.Add(key);

    public void Release(Key key) => _held.Remove(key);

    /// <summary>Presses the key for the next frame only.</summary>
    public void Tap(Key key) => _taps.Add(key);

    /// <summary>Presses and releases the key before the next frame: no frame sees it held, the next one sees it go down and up.</summary>
    public void QuickTap(Key key) => _quickTaps.Add(key);

    /// <summary>Presses and releases a named button on the device before the next frame, as a quick tap of a gamepad button.</summary>
    public void QuickTapButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _quickButtons.Add(name);
    }

    public void HoldPointer(int button = 0) => _buttons[button] = true;

    public void ReleasePointer(int button = 0) => _buttons[button] = false;

    /// <summary>Clicks at a position: pressed for the next frame, released the frame after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        PointerPosition = position;
        _buttonTaps[button] = true;
    }

    /// <summary>Clicks at a position so quickly that press and release both fall before the next frame.</summary>
    public void QuickClick(Vector2 position, int button = 0)
    {
        PointerPosition = position;
        _quickClicks[button] = true;
    }

    /// <summary>An analog value for a named axis, as a gamepad stick would write it.</summary>
    public void SetAxis(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _axes[name] = value;
    }

    /// <summary>Holds a named button ("Sprint", "Jump") the way a gamepad does, without its keys.</summary>
    public void HoldButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _namedButtons[name] = true;
    }

    public void ReleaseButton(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _namedButtons[name] = false;
    }

    /// <summary>Turns the wheel by some notches during the next frame (positive away from the player).</summary>
    public void Scroll(float notches) => _scroll += notches;

    /// <summary>Puts a finger on the screen from the next frame on.</summary>
    /// <exception cref="InvalidOperationException">That finger is already down.</exception>
    public void TouchDown(int fingerId, Vector2 position)
    {
        if (FingerIndex(fingerId) >= 0)
        {
            throw new InvalidOperationException($"finger {fingerId} is already on the screen");
        }

        _fingers.Add((fingerId, position));
    }

    /// <summary>Moves a finger that is down.</summary>
    /// <exception cref="InvalidOperationException">That finger is not down.</exception>
    public void TouchMove(int fingerId, Vector2 position) => _fingers[RequireFinger(fingerId)] = (fingerId, position);

    /// <summary>Lifts a finger: the next frame reports it ended. Put it down again in a later frame, not the same one.</summary>
    /// <exception cref="InvalidOperationException">That finger is not down.</exception>
    public void TouchUp(int fingerId) => _fingers.RemoveAt(RequireFinger(fingerId));

    /// <summary>The next frame reports every finger cancelled (as when the window loses focus); they count as lifted.</summary>
    public void CancelTouches()
    {
        _fingers.Clear();
        _cancelTouches = true;
    }

    /// <summary>Lets go of everything: keys, buttons, fingers; axes return to 0.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _taps.Clear();
        _quickTaps.Clear();
        _quickButtons.Clear();
        Array.Clear(_buttons);
        Array.Clear(_buttonTaps);
        Array.Clear(_quickClicks);
        _fingers.Clear();
        _scroll = 0f;

        // Axes and named buttons are written as 0 / released rather than forgotten: the input
        // state keeps a device's last value until the device writes it again.
        foreach (string name in _axes.Keys.ToArray())
        {
            _axes[name] = 0f;
        }

        foreach (string name in _namedButtons.Keys.ToArray())
        {
            _namedButtons[name] = false;
        }
    }

    public void Poll(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        for (Key k = Key.A; k <= Key.F12; k++)
        {
            state.SetKey(k, _held.Contains(k) || _taps.Contains(k));
        }

        _taps.Clear();
        foreach (Key k in _quickTaps)
        {
            state.TapKey(k);
        }

        _quickTaps.Clear();
        for (int b = 0; b < _buttons.Length; b++)
        {
            state.SetPointerButton(b, _buttons[b] || _buttonTaps[b]);
            if (_quickClicks[b])
            {
                state.TapPointerButton(b);
            }

            _buttonTaps[b] = false;
            _quickClicks[b] = false;
        }

        state.PointerPosition = PointerPosition;
        foreach (KeyValuePair<string, float> axis in _axes)
        {
            state.SetAxis(axis.Key, axis.Value);
        }

        foreach (KeyValuePair<string, bool> button in _namedButtons)
        {
            state.SetButton(button.Key, button.Value);
        }

        foreach (string name in _quickButtons)
        {
            state.TapButton(name);
        }

        _quickButtons.Clear();

        if (_scroll != 0f)
        {
            state.ScrollDelta += _scroll;
            _scroll = 0f;
        }

        if (_cancelTouches)
        {
            _cancelTouches = false;
            state.CancelTouches();
        }

        foreach ((int id, Vector2 position) in _fingers)
        {
            state.SetTouch(id, position);
        }
    }

    private int FingerIndex(int fingerId)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private int RequireFinger(int fingerId)
    {
        int index = FingerIndex(fingerId);
        return index >= 0 ? index : throw new InvalidOperationException($"finger {fingerId} is not on the screen");
    }
}

/// <summary>Completes each frame's input once the device has written it, before anything reads it (the UI routes the pointer next).</summary>
internal sealed class InputFrame(InputState state, GameClock clock) : IWorldSystem
{
    public void InputPolled(float unscaledDeltaTime) => state.EndPoll(unscaledDeltaTime, clock.DeltaTime > 0f);

    public void BeforeFixedSteps() => state.BeginFixedSteps();

    public void FixedStep(float fixedDeltaTime) => state.FixedStepDone();

    public void AfterFixedSteps(float stepFraction) => state.EndFixedSteps();
}
