namespace Verdict.Engine;

/// <summary>The kinds of haptic feedback the game asks for.</summary>
public enum HapticFeedback
{
    /// <summary>A noticeable tap: an evidence item collected, a prop broken, the document check ticking.</summary>
    MediumImpact,

    /// <summary>A strong knock: the gavel, a power-up.</summary>
    HeavyImpact,

    /// <summary>Two sharp pulses: the player died.</summary>
    Warning,

    /// <summary>The plain buzz of about 0.4 s: the player was hit.</summary>
    Vibrate,
}

/// <summary>One haptic request, as the service hands it to the output.</summary>
/// <param name="Feedback">What was asked for.</param>
/// <param name="Frame">The frame of the world that asked (0 for a service without a clock).</param>
/// <param name="UnscaledTime">Real seconds since that world started (0 without a clock).</param>
public readonly record struct HapticRequest(HapticFeedback Feedback, long Frame, double UnscaledTime);

/// <summary>
/// Makes haptic feedback felt (or seen): the desktop shakes the view by the strength asked for;
/// headless runs use <see cref="RecordingHapticsOutput"/>.
/// </summary>
public interface IHapticsOutput
{
    /// <summary>Gives the feedback asked for; called on the game thread, during a frame or between frames.</summary>
    void Play(in HapticRequest request);
}

/// <summary>
/// The haptics service of a world (<c>world.Haptics</c>, or the <see cref="Haptics"/> facade).
/// Requests go to <see cref="Output"/>; without one they are dropped. Whether the player wants
/// vibration is the game's setting: the service does what it is asked.
/// </summary>
public sealed class HapticsService(GameClock? clock = null)
{
    /// <summary>Where requests go; null drops them.</summary>
    public IHapticsOutput? Output { get; set; }

    /// <summary>Requests made since the world started, whatever the output.</summary>
    public int RequestCount { get; private set; }

    public void MediumImpact() => Request(HapticFeedback.MediumImpact);

    public void HeavyImpact() => Request(HapticFeedback.HeavyImpact);

    public void Warning() => Request(HapticFeedback.Warning);

    /// <summary>The plain vibration (about 0.4 s).</summary>
    public void Vibrate() => Request(HapticFeedback.Vibrate);

    /// <exception cref="ArgumentOutOfRangeException">Not one of the <see cref="HapticFeedback"/> values.</exception>
    public void Request(HapticFeedback feedback)
    {
        if (!Enum.IsDefined(feedback))
        {
            throw new ArgumentOutOfRangeException(nameof(feedback), feedback, "not a kind of haptic feedback");
        }

        RequestCount++;
        IHapticsOutput? output = Output;
        if (output is null)
        {
            return;
        }

        output.Play(new HapticRequest(feedback, clock?.FrameCount ?? 0, clock?.UnscaledTime ?? 0d));
    }
}

/// <summary>Haptic feedback in the current world, for game code.</summary>
public static class Haptics
{
    /// <inheritdoc cref="HapticFeedback.MediumImpact"/>
    public static void MediumImpact() => World.Current.Haptics.MediumImpact();

    /// <inheritdoc cref="HapticFeedback.HeavyImpact"/>
    public static void HeavyImpact() => World.Current.Haptics.HeavyImpact();

    /// <inheritdoc cref="HapticFeedback.Warning"/>
    public static void Warning() => World.Current.Haptics.Warning();

    /// <inheritdoc cref="HapticFeedback.Vibrate"/>
    public static void Vibrate() => World.Current.Haptics.Vibrate();
}

/// <summary>
/// The headless haptics output: records each request so a test can assert "a heavy impact was
/// requested". Install it with <c>world.Haptics.Output = new RecordingHapticsOutput()</c>.
/// </summary>
public sealed class RecordingHapticsOutput : IHapticsOutput
{
    private readonly List<HapticRequest> _requests = [];

    /// <summary>Every request in the order made.</summary>
    public IReadOnlyList<HapticRequest> Requests => _requests;

    /// <inheritdoc/>
    public void Play(in HapticRequest request) => _requests.Add(request);

    /// <summary>How many requests of that kind were made.</summary>
    public int Count(HapticFeedback feedback)
    {
        int count = 0;
        foreach (HapticRequest r in _requests)
        {
            if (r.Feedback == feedback)
            {
                count++;
            }
        }

        return count;
    }

    public bool WasRequested(HapticFeedback feedback) => Count(feedback) > 0;

    public void Clear() => _requests.Clear();
}
