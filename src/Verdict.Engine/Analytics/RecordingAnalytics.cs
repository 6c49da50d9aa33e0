namespace Verdict.Engine;

/// <summary>One event as the analytics service received it.</summary>
/// <param name="Type">The game operation that sent it.</param>
/// <param name="Name">The event name.</param>
/// <param name="ParameterName">The parameter's name, or null for an event without one.</param>
/// <param name="ParameterValue">The parameter's value, or null.</param>
/// <param name="WhileCollecting">Whether collection was on when it arrived (a real service keeps only those).</param>
public readonly record struct RecordedAnalyticsEvent(string Type, string Name, string? ParameterName, string? ParameterValue, bool WhileCollecting);

/// <summary>
/// An analytics service for tests: it records every event in memory, and its dependency checks
/// wait until the test completes them (<see cref="CompleteChecks"/>), on a worker thread as the
/// real service does. Safe to call from any thread.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    private readonly object _gate = new();
    private readonly List<RecordedAnalyticsEvent> _events = [];
    private readonly List<Action<AnalyticsDependencyStatus>> _pending = [];
    private bool _collecting;

    /// <summary>Every event received, in order.</summary>
    public IReadOnlyList<RecordedAnalyticsEvent> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    /// <summary>Dependency checks started and not yet completed.</summary>
    public int PendingChecks
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    /// <summary>Dependency checks started since creation.</summary>
    public int ChecksStarted { get; private set; }

    public bool CollectionEnabled
    {
        get
        {
            lock (_gate)
            {
                return _collecting;
            }
        }
    }

    /// <summary>Completes every waiting check with <paramref name="status"/>, each on a worker thread; returns when all have run.</summary>
    public void CompleteChecks(AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available)
    {
        Action<AnalyticsDependencyStatus>[] waiting;
        lock (_gate)
        {
            waiting = [.. _pending];
            _pending.Clear();
        }

        foreach (Action<AnalyticsDependencyStatus> complete in waiting)
        {
            var worker = new Thread(() => complete(status)) { IsBackground = true };
            worker.Start();
            worker.Join();
        }
    }

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (_gate)
        {
            _pending.Add(onComplete);
            ChecksStarted++;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collecting = enabled;
        }
    }

    public void LogEvent(string type, string name) => Record(type, name, null, null);

    public void LogEvent(string type, string name, string parameterName, string parameterValue) => Record(type, name, parameterName, parameterValue);

    private void Record(string type, string name, string? parameterName, string? parameterValue)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            _events.Add(new RecordedAnalyticsEvent(type, name, parameterName, parameterValue, _collecting));
        }
    }
}
