namespace Verdict.Engine;

internal enum WaitKind : byte
{
    Frame,
    Seconds,
    UnscaledSeconds,
    EndOfFrame,
    FixedStep,
    Until,
    While,
    Sequence,
}

/// <summary>
/// What a sequence waits for before its next step. A sequence is a method returning
/// <c>IEnumerator&lt;Wait&gt;</c>: <c>yield return Wait.Seconds(1.5f);</c>.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly Func<bool>? Condition;
    internal readonly Sequence? Other;

    private Wait(WaitKind kind, float duration = 0f, Func<bool>? condition = null, Sequence? other = null)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame);

    /// <summary>Resume after the current frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Resume after the next fixed step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep);

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed (stops while the time scale is 0). Zero or less waits one frame.</summary>
    public static Wait Seconds(float seconds) => seconds <= 0f ? Frame : new(WaitKind.Seconds, seconds);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
    public static Wait UnscaledSeconds(float seconds) => seconds <= 0f ? Frame : new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Resume at the first frame (from the next one on) in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume at the first frame (from the next one on) in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once another sequence has finished or been stopped.</summary>
    public static Wait For(Sequence sequence) => new(WaitKind.Sequence, other: sequence ?? throw new ArgumentNullException(nameof(sequence)));

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds or WaitKind.UnscaledSeconds => $"{Kind}({Duration})",
        _ => Kind.ToString(),
    };
}
