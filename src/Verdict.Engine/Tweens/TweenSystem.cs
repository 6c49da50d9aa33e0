using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Verdict.Engine;

/// <summary>
/// The tween service of one world: moves, turns and scales scene objects (and drives plain float
/// values) towards targets over time. Game code reaches it through the <see cref="Tweens"/> facade
/// or <see cref="World.Tweens"/>.
/// </summary>
/// <remarks>
/// <para><b>Two styles.</b> Argument-list tweens (<see cref="MoveTo"/>, <see cref="MoveBy"/>,
/// <see cref="RotateTo"/>, <see cref="RotateBy"/>, <see cref="ScaleTo"/>) take a
/// <see cref="TweenArgs"/> naming the axes, targets, duration, delay, space, curve, loop and a
/// named completion. Chained tweens (<see cref="Move"/>, <see cref="MoveY"/>, <see cref="Rotate"/>,
/// <see cref="Scale(Transform, Vector3, float)"/>, <see cref="Value"/>) take the target and duration
/// and are refined by chained calls on the returned <see cref="Tween"/> handle. Both kinds are the
/// same tweens underneath: every handle method works on both.</para>
/// <para><b>When things happen.</b> Tweens advance once a frame, after Update, sequences and
/// scheduled calls. A tween started during a frame reads its start value at the first pass after
/// its delay has run out (so "from wherever it stands" means where it stands then) and completes in
/// the pass in which delay + duration of its clock have gone by: a 1 s tween with a 0.5 s delay
/// completes in the frame that reaches 1.5 s of game time. Game-time tweens stand still while the
/// time scale is 0; tweens marked to ignore the time scale run on real time.</para>
/// <para><b>Completions</b> run in the same pass, after every tween has been advanced, in the order
/// the tweens reached their end; a completion may start or kill tweens. Killing a tween (or its
/// object's tweens, or all tweens) guarantees its completion never runs, even when it reached its end
/// earlier in the same pass.</para>
/// <para><b>Objects.</b> A tween whose object is destroyed ends silently, without its completion.
/// Tweens of an inactive object keep playing and still complete, so an object hidden mid-move is
/// where it should be when shown again; stop them with <see cref="Kill(SceneObject)"/> when that is
/// not wanted. Several tweens may drive the same value; the one started last writes last each frame
/// and wins.</para>
/// <para><b>Rotations</b> interpolate Euler angles (degrees, Z then X then Y): the start angles are
/// read once, the driven axes turn and the others hold their start angle. "To" rotations take the
/// short way round on each axis (at most 180°, exactly 180° going up); use <see cref="RotateBy"/> for
/// full turns.</para>
/// <para><b>Memory.</b> Advancing allocates nothing: tweens are pooled and kept in flat lists. The
/// pool grows to the busiest moment it has met; a scene that knows its load reserves it up front with
/// <see cref="EnsureCapacity"/>, after which starting tweens allocates nothing either.</para>
/// </remarks>
public sealed class TweenSystem : IWorldSystem
{
    /// <summary>How many ended tweens the service holds back before reusing their storage (see <see cref="Tween.IsComplete"/>).</summary>
    public const int ReuseReserve = 64;

    // A tween reaches its end when its clock is within this of the nominal end, so a 1.5 s tween
    // run in 0.02 s frames (0.02 is not exact in binary) does not finish a frame late.
    private const double EndTolerance = 1e-6;

    private readonly World _world;
    private readonly List<TweenRecord> _tweens = [];
    private readonly List<TweenRecord> _reachedEnd = [];

    // First in, first out: an ended tween's record is reused as late as possible, so handles keep
    // reporting its outcome for a long while.
    private readonly Queue<TweenRecord> _ended = new();

    internal TweenSystem(World world)
    {
        _world = world;
    }

    /// <summary>Tweens waiting for their delay or playing.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (TweenRecord r in _tweens)
            {
                if (r.IsLive && !r.Target.IsDestroyed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Sets aside storage for <paramref name="tweens"/> tweens running at once, so that a scene that
    /// knows its load (at scene start) allocates nothing later. Without it the service grows its
    /// storage to the busiest moment it meets, one tween at a time.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="tweens"/> is negative.</exception>
    public void EnsureCapacity(int tweens)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        _tweens.EnsureCapacity(tweens);
        _reachedEnd.EnsureCapacity(tweens);
        _ended.EnsureCapacity(tweens + ReuseReserve + 1);

        // Every record is either running (in the list) or ended (in the queue).
        for (int have = _tweens.Count + _ended.Count; have < tweens + ReuseReserve + 1; have++)
        {
            _ended.Enqueue(new TweenRecord(this) { State = TweenState.Killed });
        }
    }

    // ---- Argument-list tweens ----------------------------------------------------------------

    /// <summary>Moves <paramref name="target"/> so that the given axes reach the given coordinates.</summary>
    /// <returns>The tween's handle.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="target"/> is null.</exception>
    /// <exception cref="ArgumentException">No axis given.</exception>
    /// <exception cref="ArgumentOutOfRangeException">Negative (or not-a-number) duration or delay.</exception>
    /// <exception cref="InvalidOperationException">The object is destroyed, or the named completion has no receiver.</exception>
    public Tween MoveTo(SceneObject target, in TweenArgs args) => StartFromArgs(TweenKind.Move, target, args, relative: false);

    /// <summary>Moves <paramref name="target"/> by the given amounts on the given axes (metres, in the chosen space).</summary>
    /// <inheritdoc cref="MoveTo" path="/exception"/>
    public Tween MoveBy(SceneObject target, in TweenArgs args) => StartFromArgs(TweenKind.Move, target, args, relative: true);

    /// <summary>Turns <paramref name="target"/> so that the given Euler angles (degrees) reach the targets, the short way round.</summary>
    /// <inheritdoc cref="MoveTo" path="/exception"/>
    public Tween RotateTo(SceneObject target, in TweenArgs args) => StartFromArgs(TweenKind.Rotate, target, args, relative: false);

    /// <summary>Turns <paramref name="target"/> by the given angles in degrees; 360 is a full turn.</summary>
    /// <inheritdoc cref="MoveTo" path="/exception"/>
    public Tween RotateBy(SceneObject target, in TweenArgs args) => StartFromArgs(TweenKind.Rotate, target, args, relative: true);

    /// <summary>Scales <paramref name="target"/> so that the given components of its local scale reach the targets (<see cref="TweenArgs.Space"/> is ignored).</summary>
    /// <inheritdoc cref="MoveTo" path="/exception"/>
    public Tween ScaleTo(SceneObject target, in TweenArgs args) => StartFromArgs(TweenKind.Scale, target, args, relative: false);

    // ---- Chained tweens ------------------------------------------------------------------------

    /// <summary>Moves to a world position; chain <see cref="Tween.SetSnapping"/> (or pass <paramref name="snapping"/>) for whole units.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="target"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">Negative (or not-a-number) duration.</exception>
    /// <exception cref="InvalidOperationException">The object is destroyed.</exception>
    public Tween Move(Transform target, Vector3 to, float duration, bool snapping = false) =>
        Start(TweenKind.Move, target, to, true, true, true, duration, snapping).Handle();

    /// <summary>Moves the world x coordinate only.</summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween MoveX(Transform target, float x, float duration, bool snapping = false) =>
        Start(TweenKind.Move, target, new Vector3(x, 0f, 0f), true, false, false, duration, snapping).Handle();

    /// <summary>Moves the world y coordinate only (the rise of a picked-up item).</summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween MoveY(Transform target, float y, float duration, bool snapping = false) =>
        Start(TweenKind.Move, target, new Vector3(0f, y, 0f), false, true, false, duration, snapping).Handle();

    /// <summary>Moves the world z coordinate only.</summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween MoveZ(Transform target, float z, float duration, bool snapping = false) =>
        Start(TweenKind.Move, target, new Vector3(0f, 0f, z), false, false, true, duration, snapping).Handle();

    /// <summary>Turns to Euler angles in degrees, each axis the short way round (a spin to (180, 180, 180) tumbles half a turn on every axis).</summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween Rotate(Transform target, Vector3 eulerDegrees, float duration, TweenSpace space = TweenSpace.World)
    {
        TweenRecord r = Start(TweenKind.Rotate, target, eulerDegrees, true, true, true, duration, snap: false);
        r.Local = space == TweenSpace.Local;
        return r.Handle();
    }

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween Scale(Transform target, Vector3 to, float duration) =>
        Start(TweenKind.Scale, target, to, true, true, true, duration, snap: false).Handle();

    /// <summary>Scales the local scale uniformly to <paramref name="to"/>.</summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>
    /// Drives a float from <paramref name="from"/> to <paramref name="to"/>, handing each frame's
    /// value to <paramref name="onUpdate"/> (a fade, an alpha, a counter). <paramref name="owner"/>
    /// scopes it: killing the owner's tweens or destroying the owner ends it.
    /// </summary>
    /// <inheritdoc cref="Move" path="/exception"/>
    public Tween Value(SceneObject owner, float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(onUpdate);
        TweenRecord r = Start(TweenKind.Value, owner.Transform, new Vector3(from, to, 0f), true, false, false, duration, snap: false);
        r.OnUpdate = onUpdate;
        return r.Handle();
    }

    // ---- Stopping ----------------------------------------------------------------------------

    /// <summary>Kills every tween of <paramref name="target"/> (not of its children); their completions never run.</summary>
    /// <returns>How many running tweens were stopped.</returns>
    public int Kill(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        foreach (TweenRecord r in _tweens)
        {
            if (ReferenceEquals(r.Target, target) && KillRecord(r))
            {
                killed++;
            }
        }

        return killed;
    }

    /// <inheritdoc cref="Kill(SceneObject)"/>
    public int Kill(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Kill(target.SceneObject);
    }

    /// <summary>Kills every tween in the world, on every object, kept objects included; no completion runs.</summary>
    /// <returns>How many running tweens were stopped.</returns>
    public int StopAll()
    {
        int killed = 0;
        foreach (TweenRecord r in _tweens)
        {
            if (KillRecord(r))
            {
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Whether <paramref name="target"/> has a tween waiting or playing.</summary>
    public bool IsTweening(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (TweenRecord r in _tweens)
        {
            if (r.IsLive && ReferenceEquals(r.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    // ---- Frame -------------------------------------------------------------------------------

    void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime) => Advance();

    /// <summary>One pass: advance every tween, then run the completions, then recycle what ended.</summary>
    internal void Advance()
    {
        double gameNow = _world.Clock.GameTime;
        double realNow = _world.Clock.UnscaledTime;
        ExceptionDispatchInfo? firstError = null;

        // Tweens started during this pass (by value callbacks) join the next one.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            TweenRecord r = _tweens[i];
            if (!r.IsLive)
            {
                continue;
            }

            if (r.Target.IsDestroyed)
            {
                r.State = TweenState.Killed;
                continue;
            }

            double played = (r.Unscaled ? realNow : gameNow) - r.CreatedAt - r.Delay;
            if (played < -EndTolerance)
            {
                continue;
            }

            if (r.State == TweenState.Waiting)
            {
                Begin(r);
            }

            bool ended = Play(r, Math.Max(0d, played), ref firstError);
            if (ended && r.State == TweenState.Playing)
            {
                r.State = TweenState.Completed;
                if (r.HasCompletion)
                {
                    r.CallbackPending = true;
                    _reachedEnd.Add(r);
                }
            }
        }

        // Completions run after the whole list has been advanced, so one that starts or kills
        // tweens never disturbs the iteration above; a kill from an earlier completion clears
        // CallbackPending of a later one.
        for (int i = 0; i < _reachedEnd.Count; i++)
        {
            TweenRecord r = _reachedEnd[i];
            if (r.CallbackPending)
            {
                r.CallbackPending = false;
                Complete(r, ref firstError);
            }
        }

        _reachedEnd.Clear();
        Recycle();

        // In strict mode the first fault surfaces only now, with the service left consistent.
        firstError?.Throw();
    }

    // ---- Internals shared with the handle ------------------------------------------------------

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "a tween's duration and delay are finite numbers of seconds, 0 or more");
        }
    }

    internal static void CheckLoops(int loops, TweenLoop type, float duration)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops is -1 (without end) or a count of 1 or more");
        }

        if (loops < 0 && duration <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "a tween that loops without end needs a duration above 0");
        }

        if (type == TweenLoop.Once && loops != 1)
        {
            throw new ArgumentException("a repeating tween loops with Restart or PingPong", nameof(type));
        }
    }

    internal static void CheckOperation(SceneObject receiver, string operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (receiver.IsDestroyed)
        {
            throw new InvalidOperationException($"'{receiver.Name}' is destroyed and cannot receive the completion '{operation}'");
        }

        List<Component> components = receiver.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed && components[i].TypeInfo.FindOperation(operation) is not null)
            {
                return;
            }
        }

        throw new InvalidOperationException($"no component of '{receiver.Name}' has a parameterless operation named '{operation}' to call on completion");
    }

    /// <summary>Ends a tween without its completion; false when it had already ended.</summary>
    internal static bool KillRecord(TweenRecord r)
    {
        if (r.IsLive)
        {
            r.State = TweenState.Killed;
            return true;
        }

        // Reached its end in this pass, completion still queued: the kill cancels it.
        r.CallbackPending = false;
        return false;
    }

    internal void SwitchClock(TweenRecord r, bool unscaled)
    {
        if (r.Unscaled == unscaled)
        {
            return;
        }

        // Keep the time already spent, now counted on the other clock.
        double now = _world.Clock.UnscaledTime;
        double gameNow = _world.Clock.GameTime;
        double spent = (r.Unscaled ? now : gameNow) - r.CreatedAt;
        r.Unscaled = unscaled;
        r.CreatedAt = (unscaled ? now : gameNow) - spent;
    }

    // ---- Starting ----------------------------------------------------------------------------

    private Tween StartFromArgs(TweenKind kind, SceneObject target, in TweenArgs args, bool relative)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (args.X is null && args.Y is null && args.Z is null)
        {
            throw new ArgumentException("a tween drives at least one axis: set X, Y or Z", nameof(args));
        }

        CheckSeconds(args.Delay, nameof(args.Delay));
        if (args.OnComplete is not null)
        {
            CheckOperation(args.OnCompleteTarget ?? target, args.OnComplete);
        }

        var goal = new Vector3(args.X ?? 0f, args.Y ?? 0f, args.Z ?? 0f);
        TweenRecord r = Start(kind, target.Transform, goal, args.X.HasValue, args.Y.HasValue, args.Z.HasValue, args.Duration, args.Snap);
        r.Relative = relative;
        r.Local = args.Space == TweenSpace.Local;
        r.Delay = args.Delay;
        r.Ease = args.Ease;
        if (args.Loop != TweenLoop.Once)
        {
            CheckLoops(-1, args.Loop, args.Duration);
            r.Loops = -1;
            r.LoopType = args.Loop;
        }

        r.CompleteOperation = args.OnComplete;
        r.CompleteTarget = args.OnCompleteTarget;
        if (args.IgnoreTimeScale)
        {
            SwitchClock(r, unscaled: true);
        }

        return r.Handle();
    }

    private TweenRecord Start(TweenKind kind, Transform target, Vector3 goal, bool x, bool y, bool z, float duration, bool snap)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckSeconds(duration, nameof(duration));
        SceneObject obj = target.SceneObject;
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot tween the destroyed object '{obj.Name}'");
        }

        TweenRecord r = _ended.Count > ReuseReserve ? _ended.Dequeue() : new TweenRecord(this);
        r.Generation++;
        r.State = TweenState.Waiting;
        r.Kind = kind;
        r.Target = obj;
        r.Goal = goal;
        r.AxisX = x;
        r.AxisY = y;
        r.AxisZ = z;
        r.Duration = duration;
        r.Snap = snap;
        r.Delay = 0f;
        r.Local = false;
        r.Relative = false;
        r.Unscaled = false;
        r.Ease = Easing.Default;
        r.Loops = 1;
        r.LoopType = TweenLoop.Once;
        r.CreatedAt = _world.Clock.GameTime;
        r.From = Vector3.Zero;
        r.End = Vector3.Zero;
        _tweens.Add(r);
        return r;
    }

    // ---- Playing -----------------------------------------------------------------------------

    /// <summary>Reads the start value and works out the change on each driven axis.</summary>
    private static void Begin(TweenRecord r)
    {
        r.State = TweenState.Playing;
        Transform t = r.Target.Transform;
        Vector3 from;
        Vector3 end;
        switch (r.Kind)
        {
            case TweenKind.Move:
                from = r.Local ? t.LocalPosition : t.Position;
                end = r.Relative ? from + r.Goal : r.Goal;
                break;
            case TweenKind.Rotate:
                from = r.Local ? t.LocalEulerAngles : t.EulerAngles;
                end = r.Relative
                    ? from + r.Goal
                    : new Vector3(
                        from.X + MathX.DeltaAngle(from.X, r.Goal.X),
                        from.Y + MathX.DeltaAngle(from.Y, r.Goal.Y),
                        from.Z + MathX.DeltaAngle(from.Z, r.Goal.Z));
                break;
            case TweenKind.Scale:
                from = t.LocalScale;
                end = r.Goal;
                break;
            default:
                r.From = new Vector3(r.Goal.X, 0f, 0f);
                r.End = new Vector3(r.Goal.Y, 0f, 0f);
                return;
        }

        r.From = from;
        r.End = new Vector3(r.AxisX ? end.X : from.X, r.AxisY ? end.Y : from.Y, r.AxisZ ? end.Z : from.Z);
    }

    /// <summary>Writes the value for <paramref name="played"/> seconds into the tween; true when it has reached its end.</summary>
    private bool Play(TweenRecord r, double played, ref ExceptionDispatchInfo? firstError)
    {
        bool ended;
        long leg;
        float progress;
        if (r.Loops > 0 && played >= (r.Loops * (double)r.Duration) - EndTolerance)
        {
            ended = true;
            leg = r.Loops - 1;
            progress = 1f;
        }
        else
        {
            // Not ended implies a duration above 0 (a zero-length tween ends at once; endless ones
            // need a length).
            ended = false;
            double legs = played / r.Duration;
            leg = (long)Math.Floor(legs);

            // A leg boundary gets the same tolerance as the end, so a loop turns round in the frame
            // in which a single leg would have completed.
            if (((leg + 1) * (double)r.Duration) - played <= EndTolerance)
            {
                leg++;
            }

            progress = (float)Math.Max(0d, legs - leg);
        }

        float eased = Easing.Evaluate(r.Ease, progress);
        float fraction = r.LoopType == TweenLoop.PingPong && (leg & 1) == 1 ? 1f - eased : eased;
        Apply(r, fraction, ref firstError);
        return ended;
    }

    private void Apply(TweenRecord r, float fraction, ref ExceptionDispatchInfo? firstError)
    {
        // The end value is written as given, not as start + change, which float rounding would miss.
        Vector3 v = fraction == 1f ? r.End : r.From + ((r.End - r.From) * fraction);
        if (r.Snap)
        {
            v = new Vector3(Round(v.X), Round(v.Y), Round(v.Z));
        }

        Transform t = r.Target.Transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
                if (r.Local)
                {
                    t.LocalPosition = Merge(r, t.LocalPosition, v);
                }
                else
                {
                    t.Position = Merge(r, t.Position, v);
                }

                break;
            case TweenKind.Rotate:
                // Written whole from the start angles: decomposing the current rotation every frame
                // could flip to an equivalent set of angles and jolt the other axes.
                if (r.Local)
                {
                    t.LocalRotation = MathX.Euler(v);
                }
                else
                {
                    t.Rotation = MathX.Euler(v);
                }

                break;
            case TweenKind.Scale:
                t.LocalScale = Merge(r, t.LocalScale, v);
                break;
            default:
                try
                {
                    r.OnUpdate!(v.X);
                }
                catch (Exception ex)
                {
                    // A failing value callback would fail every frame: the tween stops.
                    r.State = TweenState.Killed;
                    Fault(r, "value tween update", ex, ref firstError);
                }

                break;
        }
    }

    private static Vector3 Merge(TweenRecord r, Vector3 current, Vector3 value) =>
        new(r.AxisX ? value.X : current.X, r.AxisY ? value.Y : current.Y, r.AxisZ ? value.Z : current.Z);

    private static float Round(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);

    private void Complete(TweenRecord r, ref ExceptionDispatchInfo? firstError)
    {
        if (r.CompleteOperation is not null)
        {
            SceneObject receiver = r.CompleteTarget ?? r.Target;
            if (!receiver.IsDestroyed)
            {
                try
                {
                    // Faults inside the operation are logged (or rethrown in strict mode) by the world.
                    if (!receiver.SendMessage(r.CompleteOperation))
                    {
                        _world.Log.Error($"{r.Target.Name}: tween completion '{r.CompleteOperation}' found no receiver on '{receiver.Name}'");
                    }
                }
                catch (Exception ex)
                {
                    firstError ??= ExceptionDispatchInfo.Capture(ex);
                }
            }
        }

        if (r.CompleteAction is not null)
        {
            try
            {
                r.CompleteAction();
            }
            catch (Exception ex)
            {
                Fault(r, "tween completion", ex, ref firstError);
            }
        }
    }

    private void Fault(TweenRecord r, string where, Exception ex, ref ExceptionDispatchInfo? firstError)
    {
        if (_world.StrictMode)
        {
            firstError ??= ExceptionDispatchInfo.Capture(ex);
            return;
        }

        _world.Log.Error($"{r.Target.Name}/{where}: {ex}");
    }

    /// <summary>Removes ended tweens from the list (keeping order) and queues their records for reuse.</summary>
    private void Recycle()
    {
        int kept = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            TweenRecord r = _tweens[i];
            if (r.IsLive && !r.Target.IsDestroyed)
            {
                _tweens[kept++] = r;
            }
            else
            {
                if (r.IsLive)
                {
                    r.State = TweenState.Killed;
                }

                r.Release();
                _ended.Enqueue(r);
            }
        }

        _tweens.RemoveRange(kept, count - kept);
    }
}
