namespace Verdict.Engine;

/// <summary>The outcome of the analytics service's dependency check: 0 is available, anything else a named failure.</summary>
public enum AnalyticsDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>
/// The analytics service the game reaches through <see cref="World.Analytics"/>. The dependency
/// check completes on a worker thread; events are recorded once collection is on.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Starts the dependency check; <paramref name="onComplete"/> runs on a worker thread with its status.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onComplete);

    /// <summary>Switches data collection on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Records an event by name. <paramref name="type"/> is the game operation that sent it (for example "LevelStart").</summary>
    void LogEvent(string type, string name);

    /// <summary>Records an event with one string parameter.</summary>
    void LogEvent(string type, string name, string parameterName, string parameterValue);
}
