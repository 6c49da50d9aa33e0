namespace Verdict.Engine;

/// <summary>
/// Handle of one running tween, returned by every tween-starting call of <see cref="Tweens"/>.
/// Settings are chained on it right after the start, before the next frame plays it:
/// <code>Tweens.MoveY(Transform, y, 0.4f).SetEase(Ease.OutBack).OnComplete(_rise);</code>
/// </summary>
/// <remarks>
/// <para>A handle is a small value: copy and keep it freely. The default handle holds no tween.</para>
/// <para>The service reuses the storage of ended tweens. A handle never touches a later tween that
/// reuses its storage: <see cref="Kill"/> on it does nothing and <see cref="IsActive"/> is false.
/// <see cref="IsComplete"/> keeps reporting that the tween played to its end until the storage is
/// reused, which the service puts off until at least <see cref="TweenSystem.ReuseReserve"/> later
/// tweens have been started; from then on it reports false, so read it while the outcome matters
/// (or use a completion callback).</para>
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRecord? _record;
    private readonly int _generation;

    internal Tween(TweenRecord record)
    {
        _record = record;
        _generation = record.Generation;
    }

    /// <summary>Waiting for its delay or playing; false once it completed, was killed or its object was destroyed.</summary>
    public bool IsActive => Holds && _record!.IsLive && !_record.Target.IsDestroyed;

    /// <summary>True once it played to its end (its completion has run or is about to, at the end of the frame's tween pass).</summary>
    public bool IsComplete => Holds && _record!.State == TweenState.Completed;

    private bool Holds => _record is not null && _record.Generation == _generation;

    /// <summary>Waits <paramref name="seconds"/> (0 or more) before playing; set it before the tween has begun to play.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not a number.</exception>
    /// <exception cref="InvalidOperationException">The tween has ended or already begun to play.</exception>
    public Tween SetDelay(float seconds)
    {
        TweenRecord r = Live();
        TweenSystem.CheckSeconds(seconds, nameof(seconds));
        if (r.State != TweenState.Waiting)
        {
            throw new InvalidOperationException("a tween's delay is set before it begins to play");
        }

        r.Delay = seconds;
        return this;
    }

    /// <summary>Sets the curve (<see cref="Easing.Default"/> unless set).</summary>
    /// <exception cref="InvalidOperationException">The tween has ended.</exception>
    public Tween SetEase(Ease ease)
    {
        Live().Ease = ease;
        return this;
    }

    /// <summary>
    /// Plays <paramref name="loops"/> legs in all (1 plays once; -1 loops without end and never
    /// completes). <see cref="TweenLoop.Restart"/> jumps back to the start for each leg;
    /// <see cref="TweenLoop.PingPong"/> alternates direction, so an even count ends where it began.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="loops"/> is 0 or below -1, or it loops without end with a duration of 0.</exception>
    /// <exception cref="ArgumentException"><paramref name="type"/> is <see cref="TweenLoop.Once"/> with more than one leg.</exception>
    /// <exception cref="InvalidOperationException">The tween has ended.</exception>
    public Tween SetLoops(int loops, TweenLoop type = TweenLoop.Restart)
    {
        TweenRecord r = Live();
        TweenSystem.CheckLoops(loops, type, r.Duration);
        r.Loops = loops;
        r.LoopType = type;
        return this;
    }

    /// <summary>Rounds every value written to the nearest whole unit (pixel-exact UI moves).</summary>
    /// <exception cref="InvalidOperationException">The tween has ended.</exception>
    public Tween SetSnapping(bool snap = true)
    {
        Live().Snap = snap;
        return this;
    }

    /// <summary>Plays on real time, so it keeps moving while the time scale is 0 (what the ad overlay shows).</summary>
    /// <exception cref="InvalidOperationException">The tween has ended.</exception>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        TweenRecord r = Live();
        r.Owner.SwitchClock(r, ignore);
        return this;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once when the tween completes (never for an endless
    /// loop, a killed tween or a destroyed object). It runs in the frame's tween pass, after every
    /// tween has been advanced, so it may start or kill tweens. Replaces an action set before;
    /// a named completion set with <see cref="OnComplete(string, SceneObject?)"/> still runs, first.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween has ended.</exception>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Live().CompleteAction = callback;
        return this;
    }

    /// <summary>
    /// Calls the parameterless operation <paramref name="operation"/> on every component of
    /// <paramref name="target"/> (the tweened object when null) that has one, once when the tween
    /// completes. Replaces a named completion set before.
    /// </summary>
    /// <exception cref="InvalidOperationException">No component of the target has that operation, or the tween has ended.</exception>
    public Tween OnComplete(string operation, SceneObject? target = null)
    {
        TweenRecord r = Live();
        SceneObject receiver = target ?? r.Target;
        TweenSystem.CheckOperation(receiver, operation);
        r.CompleteOperation = operation;
        r.CompleteTarget = target;
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion never runs. Does nothing once it has ended.</summary>
    public void Kill()
    {
        if (Holds)
        {
            TweenSystem.KillRecord(_record!);
        }
    }

    public bool Equals(Tween other) => ReferenceEquals(_record, other._record) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_record, _generation);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    private TweenRecord Live()
    {
        if (!Holds || !_record!.IsLive)
        {
            throw new InvalidOperationException("this tween has ended (completed, killed, or its object was destroyed); start a new one");
        }

        return _record;
    }
}
