namespace Verdict.Engine;

/// <summary>A pending call of a named operation; cancel it through the handle or by name.</summary>
public sealed class ScheduledCall
{
    internal readonly Operation Target;
    internal double DueAt;

    internal ScheduledCall(Component owner, string operation, Operation target, double dueAt, float repeatInterval)
    {
        Owner = owner;
        OperationName = operation;
        Target = target;
        DueAt = dueAt;
        RepeatInterval = repeatInterval;
    }

    public Component Owner { get; }

    public string OperationName { get; }

    /// <summary>Seconds between repeats; 0 for a single call.</summary>
    public float RepeatInterval { get; }

    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}

/// <summary>Scheduled calls of one world, run in game time after Update.</summary>
internal sealed class Scheduler(World world)
{
    private static readonly Predicate<ScheduledCall> IsDone = static c => !c.IsPending;
    private readonly List<ScheduledCall> _calls = [];

    public int Count => _calls.Count;

    public ScheduledCall Schedule(Component owner, string operation, float delay, float repeatInterval)
    {
        ArgumentNullException.ThrowIfNull(operation);
        Operation target = owner.TypeInfo.FindOperation(operation)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} has no parameterless operation named '{operation}' to schedule");
        if (repeatInterval < 0f || float.IsNaN(repeatInterval))
        {
            throw new ArgumentOutOfRangeException(nameof(repeatInterval), repeatInterval, "a repeat interval is 0 or more");
        }

        var call = new ScheduledCall(owner, operation, target, world.Clock.GameTime + Math.Max(0f, delay), repeatInterval);
        _calls.Add(call);
        return call;
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (ScheduledCall c in _calls)
        {
            if (ReferenceEquals(c.Owner, owner) && (operation is null || c.OperationName == operation))
            {
                c.IsPending = false;
            }
        }
    }

    public bool IsScheduled(Component owner, string operation)
    {
        foreach (ScheduledCall c in _calls)
        {
            if (c.IsPending && ReferenceEquals(c.Owner, owner) && c.OperationName == operation)
            {
                return true;
            }
        }

        return false;
    }

    public void Clear() => _calls.Clear();

    /// <summary>
    /// Drops the calls of components destroyed with an unloaded scene. They would never run (a due
    /// call of a destroyed component is skipped), but until due each holds its component and with
    /// it the whole unloaded scene: a building reloaded again and again at its start popup, where
    /// game time stands still, would keep every copy.
    /// </summary>
    public void DropDestroyed()
    {
        foreach (ScheduledCall c in _calls)
        {
            if (c.Owner.IsDestroyed)
            {
                c.IsPending = false;
            }
        }

        _calls.RemoveAll(IsDone);
    }

    public void RunDue()
    {
        double now = world.Clock.GameTime;
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            ScheduledCall c = _calls[i];
            if (!c.IsPending || c.DueAt > now + GameClock.DueTolerance)
            {
                continue;
            }

            if (c.Owner.IsDestroyed)
            {
                c.IsPending = false;
                continue;
            }

            if (c.RepeatInterval > 0f)
            {
                c.DueAt += c.RepeatInterval;
            }
            else
            {
                c.IsPending = false;
            }

            world.RunGuarded(c.Owner, c.Target);
        }

        _calls.RemoveAll(IsDone);
    }
}
