namespace Verdict.Engine;

/// <summary>
/// The time of one world, advanced by the host frame by frame. Game time is scaled by
/// <see cref="TimeScale"/>; at scale 0 no fixed step runs and no game-time wait, scheduled call
/// or tween advances. Unscaled time always advances.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one fixed step in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// Slack when comparing clock readings with due times: frame lengths are floats, so fifty
    /// frames of 0.02 s add up to a hair under 1 s, and a 1 s wait must still end on the fiftieth.
    /// </summary>
    internal const double DueTolerance = 1e-5;

    private float _timeScale = 1f;
    private int _maxFixedStepsPerFrame = 5;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of a fixed step (0.02 s).</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the world started (double, so long sessions keep precision).</summary>
    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Game time at the start of the fixed step being run.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames completed since the world started; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run since the world started.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True while the loop runs fixed steps (physics callbacks, FixedUpdate).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Multiplies frame time into game time; 0 pauses the game, 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is a finite number of 0 or more");
            }

            _timeScale = value;
        }
    }

    /// <summary>Upper bound of fixed steps in one frame; a slower frame drops the rest of its time rather than spiral.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => _maxFixedStepsPerFrame;
        set => _maxFixedStepsPerFrame = Math.Max(1, value);
    }

    internal double FixedAccumulator { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        GameTime += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    /// <summary>Takes the next fixed step if enough game time has built up.</summary>
    internal bool TryTakeFixedStep(int stepsTakenThisFrame)
    {
        // A small tolerance keeps 0.02 s frames from missing a step to float rounding.
        if (FixedAccumulator + 1e-7 < FixedStep)
        {
            return false;
        }

        if (stepsTakenThisFrame >= _maxFixedStepsPerFrame)
        {
            FixedAccumulator = Math.Min(FixedAccumulator, FixedStep);
            return false;
        }

        FixedAccumulator -= FixedStep;
        FixedTime = GameTime - FixedAccumulator - FixedStep;
        FixedStepCount++;
        return true;
    }
}
