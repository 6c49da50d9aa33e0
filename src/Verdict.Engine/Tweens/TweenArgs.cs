namespace Verdict.Engine;

/// <summary>Which coordinates a move or rotate tween works in.</summary>
public enum TweenSpace
{
    /// <summary>World coordinates (<see cref="Transform.Position"/>, <see cref="Transform.EulerAngles"/>).</summary>
    World,

    /// <summary>Coordinates relative to the parent (<see cref="Transform.LocalPosition"/>, <see cref="Transform.LocalEulerAngles"/>).</summary>
    Local,
}

/// <summary>What a tween does when it reaches its end.</summary>
public enum TweenLoop
{
    /// <summary>Stops at the target and fires its completion.</summary>
    Once,

    /// <summary>Plays back to the start, then forward again, and so on; each leg eases towards the end it is heading for.</summary>
    PingPong,

    /// <summary>Jumps back to the start and plays again.</summary>
    Restart,
}

/// <summary>
/// The argument list of a move, rotate or scale tween (see <see cref="TweenSystem.MoveTo"/>):
/// the axes to drive and their targets, duration, delay, space, curve, loop and completion.
/// Only the axes given (<see cref="X"/>, <see cref="Y"/>, <see cref="Z"/>) change; the others keep
/// their value.
/// </summary>
/// <example>
/// Open a lift door leaf along its local x in one linear second, then call <c>ManageTween</c> on
/// the door frame:
/// <code>
/// Tweens.MoveTo(leaf, new TweenArgs
/// {
///     X = 6f, Duration = 0.23f, Space = TweenSpace.Local, Ease = Ease.Linear,
///     OnComplete = "ManageTween", OnCompleteTarget = SceneObject,
/// });
/// </code>
/// </example>
public readonly record struct TweenArgs
{
    public TweenArgs()
    {
    }

    /// <summary>
    /// Target on x: metres for moves, degrees for rotations, the scale for scales (for
    /// <see cref="TweenSystem.MoveBy"/> and <see cref="TweenSystem.RotateBy"/>: the amount to add).
    /// Null leaves x alone.
    /// </summary>
    public float? X { get; init; }

    /// <summary>Target or amount on y; null leaves y alone.</summary>
    public float? Y { get; init; }

    /// <summary>Target or amount on z; null leaves z alone.</summary>
    public float? Z { get; init; }

    /// <summary>Seconds the tween takes (one leg, for looping tweens); 0 or more, and always given. 0 jumps to the target in the next tween pass.</summary>
    public required float Duration { get; init; }

    /// <summary>Seconds to wait before it starts; 0 or more. The start value is read when the wait ends.</summary>
    public float Delay { get; init; }

    /// <summary>World (the default) or local coordinates; scale tweens always work on the local scale.</summary>
    public TweenSpace Space { get; init; } = TweenSpace.World;

    /// <summary>The curve; <see cref="Easing.Default"/> unless set.</summary>
    public Ease Ease { get; init; } = Easing.Default;

    /// <summary>
    /// <see cref="TweenLoop.Once"/> (the default) plays once and completes; <see cref="TweenLoop.PingPong"/>
    /// and <see cref="TweenLoop.Restart"/> loop without end and never complete (stop them with
    /// <see cref="TweenSystem.Kill(SceneObject)"/> or <see cref="TweenSystem.StopAll"/>).
    /// </summary>
    public TweenLoop Loop { get; init; }

    /// <summary>
    /// Parameterless operation to call when the tween completes, on every component of
    /// <see cref="OnCompleteTarget"/> that has one (as <see cref="SceneObject.SendMessage"/> does).
    /// </summary>
    public string? OnComplete { get; init; }

    /// <summary>The object that receives <see cref="OnComplete"/>; the tweened object when null.</summary>
    public SceneObject? OnCompleteTarget { get; init; }

    /// <summary>Rounds every value written to the nearest whole unit (halves away from zero), the last one included.</summary>
    public bool Snap { get; init; }

    /// <summary>Runs on real time, so it plays on while the time scale is 0 (the ad overlay).</summary>
    public bool IgnoreTimeScale { get; init; }
}
