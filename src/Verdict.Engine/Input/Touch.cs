using System.Numerics;

namespace Verdict.Engine;

/// <summary>Where a finger is in its life on the screen, as seen in one frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger left the screen this frame (reported once, at its last position).</summary>
    Ended,

    /// <summary>The system took the touch away (the window lost focus, or multi-touch was switched off); reported once.</summary>
    Canceled,
}

/// <summary>
/// One finger on the screen in the current frame. Positions are window pixels, origin at the
/// top-left, like <see cref="InputState.PointerPosition"/>.
/// </summary>
/// <param name="FingerId">Stays the same from the finger's <see cref="TouchPhase.Began"/> to its end; <see cref="MouseFingerId"/> for the mouse standing in for a finger.</param>
/// <param name="Position">Where the finger is (for an ended touch: where it left the screen).</param>
/// <param name="DeltaPosition">Movement since the last frame; zero in the frame it began.</param>
/// <param name="Phase">What happened to the finger this frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>The finger id of the touch the held left mouse button makes (see <see cref="InputState.MouseSimulatesTouch"/>).</summary>
    public const int MouseFingerId = -1;

    /// <summary>True while the finger is on the screen (began, moved or stationary).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
