using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Keys as a set of bits, one per <see cref="Key"/>: what a virtual device holds or taps in one
/// frame, kept as a plain value so a frame of input can be stored and replayed without allocating.
/// </summary>
public readonly record struct KeySet(ulong Bits)
{
    public static KeySet Empty => default;

    public bool Contains(Key key) => (Bits & Bit(key)) != 0;

    public KeySet With(Key key) => new(Bits | Bit(key));

    public KeySet Without(Key key) => new(Bits & ~Bit(key));

    public bool IsEmpty => Bits == 0;

    private static ulong Bit(Key key)
    {
        if (key == Key.None || (int)key >= 64)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "only real keys go into a key set");
        }

        return 1UL << (int)key;
    }
}

/// <summary>
/// One frame of a virtual device's input: the stick on "Horizontal" and "Vertical", the keys held,
/// the keys pressed and released within the frame, and a quick click of the left pointer button
/// (at <see cref="ClickAt"/>, when <see cref="Clicked"/>).
/// </summary>
public readonly record struct VirtualInputFrame(float Horizontal, float Vertical, KeySet Held, KeySet Tapped, bool Clicked, Vector2 ClickAt)
{
    /// <summary>Writes this frame into the input state the way <see cref="VirtualInput"/> does, merged with the real devices'.</summary>
    public void ApplyTo(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Horizontal != 0f)
        {
            state.FeedAxis(InputState.HorizontalAxis, Horizontal);
        }

        if (Vertical != 0f)
        {
            state.FeedAxis(InputState.VerticalAxis, Vertical);
        }

        if (!Held.IsEmpty || !Tapped.IsEmpty)
        {
            for (Key k = Key.A; k <= Key.F12; k++)
            {
                if (Held.Contains(k))
                {
                    state.FeedKey(k);
                }

                if (Tapped.Contains(k))
                {
                    state.TapKey(k);
                }
            }
        }

        if (Clicked)
        {
            state.PointerPosition = ClickAt;
            state.TapPointerButton(0);
        }
    }
}

/// <summary>
/// An input device that lives in the game: an in-game player (the autopilot) sets the stick and
/// presses keys and the pointer on it, and the world polls it after the real devices
/// (<see cref="World.AddInputSource"/>), so the game hears it through the very input a player
/// gives. What is set holds until changed, like a held key; taps and clicks last one frame.
/// </summary>
public sealed class VirtualInput : IInputDevice
{
    private float _horizontal;
    private float _vertical;
    private KeySet _held;
    private KeySet _taps;
    private bool _click;
    private Vector2 _clickAt;

    /// <summary>Called with each frame's input as it is polled (a recorder keeps them to replay the run).</summary>
    public Action<VirtualInputFrame>? Polled { get; set; }

    /// <summary>Sets the stick: x on "Horizontal", y on "Vertical", each clamped to −1..1.</summary>
    public void SetStick(Vector2 stick)
    {
        _horizontal = Math.Clamp(stick.X, -1f, 1f);
        _vertical = Math.Clamp(stick.Y, -1f, 1f);
    }

    public Vector2 Stick => new(_horizontal, _vertical);

    public void Hold(Key key) => _held = _held.With(key);

    public void Release(Key key) => _held = _held.Without(key);

    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Presses and releases the key before the next frame (a quick press).</summary>
    public void Tap(Key key) => _taps = _taps.With(key);

    /// <summary>A quick click of the left pointer button at a window position in the next frame.</summary>
    public void Click(Vector2 position)
    {
        _click = true;
        _clickAt = position;
    }

    /// <summary>Lets go of everything: the stick centred, no key held, nothing pending.</summary>
    public void ReleaseAll()
    {
        _horizontal = 0f;
        _vertical = 0f;
        _held = KeySet.Empty;
        _taps = KeySet.Empty;
        _click = false;
    }

    public void Poll(InputState state)
    {
        var frame = new VirtualInputFrame(_horizontal, _vertical, _held, _taps, _click, _clickAt);
        _taps = KeySet.Empty;
        _click = false;
        frame.ApplyTo(state);
        Polled?.Invoke(frame);
    }
}

/// <summary>Plays recorded <see cref="VirtualInputFrame"/>s back, one per poll, then nothing.</summary>
public sealed class VirtualInputReplay(IReadOnlyList<VirtualInputFrame> frames) : IInputDevice
{
    private int _next;

    /// <summary>Whether every recorded frame has been played.</summary>
    public bool Finished => _next >= frames.Count;

    public void Poll(InputState state)
    {
        if (_next < frames.Count)
        {
            frames[_next++].ApplyTo(state);
        }
    }
}
