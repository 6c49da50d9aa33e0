using Raylib_cs;

namespace Verdict.Desktop.Platform;

/// <summary>What a key did, as the window reports it.</summary>
internal enum KeyAction
{
    Release = 0,
    Press = 1,

    /// <summary>The system's auto-repeat while the key stays down.</summary>
    Repeat = 2,
}

/// <summary>
/// The keys that belong to the window rather than to the game: Alt+Enter (either Enter) and F11
/// toggle fullscreen. Such a key is the window's from its press to its release, so the game never
/// sees the Enter of an Alt+Enter, not even when Alt is let go first.
/// </summary>
internal sealed class WindowKeys
{
    // raylib's key codes run up to KEY_KB_MENU (348).
    private const int KeySlots = 349;
    private readonly bool[] _taken = new bool[KeySlots];

    /// <summary>Set when a window key asked for fullscreen to be switched; the host takes it once a frame.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Returns whether fullscreen was asked for since the last call, and forgets the request.</summary>
    public bool TakeFullscreenRequest()
    {
        bool requested = FullscreenRequested;
        FullscreenRequested = false;
        return requested;
    }

    /// <summary>Whether the key is down as a window key (from its press to its release).</summary>
    public bool IsTaken(KeyboardKey key) => (uint)key < KeySlots && _taken[(int)key];

    /// <summary>
    /// Looks at one key event. Returns true when the event is the window's and the game must not
    /// see it; a press of a window key also requests a fullscreen switch (its auto-repeat does not).
    /// </summary>
    /// <param name="key">The key.</param>
    /// <param name="action">Press, release or auto-repeat.</param>
    /// <param name="altHeld">Whether an Alt key is down at the time of the event.</param>
    public bool Filter(KeyboardKey key, KeyAction action, bool altHeld)
    {
        int slot = (int)key;
        if ((uint)slot >= KeySlots)
        {
            return false;
        }

        if (action == KeyAction.Press)
        {
            bool windowKey = key == KeyboardKey.F11 || (altHeld && key is KeyboardKey.Enter or KeyboardKey.KpEnter);
            if (windowKey)
            {
                _taken[slot] = true;
                FullscreenRequested = true;
            }

            return windowKey;
        }

        bool taken = _taken[slot];
        if (action == KeyAction.Release)
        {
            _taken[slot] = false;
        }

        return taken;
    }
}
