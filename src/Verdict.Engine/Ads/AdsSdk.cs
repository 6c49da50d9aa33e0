namespace Verdict.Engine;

/// <summary>A request for an ad: the default request carries no keywords, targeting or extras.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    /// <summary>Builds the default request.</summary>
    public static AdRequest Default() => new();
}

/// <summary>The arguments of an ad's failure callbacks: what went wrong.</summary>
public sealed class AdErrorEventArgs(string message) : EventArgs
{
    /// <summary>The provider's message.</summary>
    public string Message { get; } = message;
}

/// <summary>The reward a rewarded ad reports when the player has earned it.</summary>
public sealed class AdReward(string type, double amount) : EventArgs
{
    /// <summary>What the reward is ("coins", "gems"…), as the ad unit is configured.</summary>
    public string Type { get; } = type;

    /// <summary>How much of it.</summary>
    public double Amount { get; } = amount;
}

/// <summary>
/// A full-screen ad shown between moments of play. The provider raises its callbacks on a worker
/// thread, as a phone's SDK may: subscribers hand them to the game thread themselves
/// (<see cref="World.Dispatcher"/>).
/// </summary>
public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdClosed;

    event EventHandler? OnAdLeavingApplication;

    /// <summary>Starts loading; the outcome arrives as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Whether the ad has loaded and can be shown now.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded ad over the game; does nothing when it is not loaded.</summary>
    void Show();

    /// <summary>Releases the ad; it raises nothing afterwards.</summary>
    void Destroy();
}

/// <summary>A full-screen ad that pays the player for watching it to the end (callbacks as <see cref="IInterstitialAd"/>).</summary>
public interface IRewardedAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    event EventHandler<AdReward>? OnUserEarnedReward;

    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>
/// Outcomes a tester can force on the ads service, so every path of the game can be tried: set
/// from the command line or the debug panel, read by the provider at each load and show.
/// </summary>
public sealed class AdFailureSettings
{
    private volatile bool _noFill;
    private volatile bool _failToShow;
    private volatile bool _closeEarly;

    /// <summary>Every load fails with "No fill".</summary>
    public bool NoFill { get => _noFill; set => _noFill = value; }

    /// <summary>Every show of a loaded ad fails (a rewarded ad reports failed-to-show; an interstitial closes at once).</summary>
    public bool FailToShow { get => _failToShow; set => _failToShow = value; }

    /// <summary>The viewer closes each ad before its countdown ends: a rewarded ad pays nothing.</summary>
    public bool CloseEarly { get => _closeEarly; set => _closeEarly = value; }
}

/// <summary>The ads service the game reaches through <see cref="World.Ads"/>.</summary>
public interface IAdsSdk
{
    /// <summary>The outcomes forced for testing; all off in normal play.</summary>
    AdFailureSettings Failures { get; }

    /// <summary>The provider's own published unit id for test interstitials.</summary>
    string TestInterstitialUnitId { get; }

    /// <summary>The provider's own published unit id for test rewarded ads.</summary>
    string TestRewardedUnitId { get; }

    /// <summary>Starts the provider; <paramref name="onComplete"/> runs (on a worker thread) once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>A new interstitial for <paramref name="unitId"/>, not loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>A new rewarded ad for <paramref name="unitId"/>, not loaded yet.</summary>
    IRewardedAd CreateRewarded(string unitId);
}
