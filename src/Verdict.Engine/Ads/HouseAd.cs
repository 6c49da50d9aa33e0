namespace Verdict.Engine;

/// <summary>
/// What the house ads share between their two kinds: the unit, the life of one ad object (new,
/// loading, loaded, on screen, shown, destroyed) and the delivery of its callbacks on the
/// provider's worker thread.
/// </summary>
/// <remarks>
/// The state changes by compare-and-swap, so the game thread (load, show, destroy, the viewer's
/// close) and the worker (load results) never need a lock between them. A destroyed ad raises
/// nothing that had not already begun.
/// </remarks>
public abstract class HouseAd
{
    private const int New = 0;
    private const int Loading = 1;
    private const int Loaded = 2;
    private const int Showing = 3;
    private const int Done = 4;
    private const int Destroyed = 5;

    private int _state;

    private protected HouseAd(HouseAds provider, string unitId, bool rewarded)
    {
        Provider = provider;
        UnitId = unitId ?? string.Empty;
        IsRewarded = rewarded;
    }

    /// <summary>The unit the ad was created for.</summary>
    public string UnitId { get; }

    /// <summary>True for a rewarded ad, false for an interstitial.</summary>
    public bool IsRewarded { get; }

    /// <summary>True once <see cref="Destroy"/> ran.</summary>
    public bool IsDestroyed => Volatile.Read(ref _state) == Destroyed;

    internal HouseAds Provider { get; }

    /// <summary>Starts loading; the outcome arrives on the worker thread after the provider's latency.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="request"/> is null.</exception>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);

        // A load already under way or an ad on screen goes on as it is; a loaded, failed or shown
        // ad loads afresh.
        int state = Volatile.Read(ref _state);
        if (state is Loading or Showing or Destroyed || Interlocked.CompareExchange(ref _state, Loading, state) != state)
        {
            return;
        }

        // The forced outcome is read now, so a tester's switch applies from the next load on.
        string? refusal = Provider.Failures.NoFill ? "No fill" : Provider.CheckUnit(UnitId, IsRewarded);
        Provider.Worker.Queue(
            () =>
            {
                if (refusal is null)
                {
                    if (Interlocked.CompareExchange(ref _state, Loaded, Loading) == Loading)
                    {
                        RaiseLoaded();
                    }
                }
                else if (Interlocked.CompareExchange(ref _state, New, Loading) == Loading)
                {
                    RaiseFailedToLoad(new AdErrorEventArgs(refusal));
                }
            },
            Provider.LoadLatencySeconds);
    }

    /// <summary>Whether the ad has loaded and not been shown yet.</summary>
    public bool IsLoaded() => Volatile.Read(ref _state) == Loaded;

    /// <summary>Covers the window with the ad when it is loaded; does nothing otherwise.</summary>
    public void Show()
    {
        if (Interlocked.CompareExchange(ref _state, Showing, Loaded) == Loaded)
        {
            Provider.BeginShow(this);
        }
    }

    /// <summary>Releases the ad: no callback is raised afterwards, and the ad leaves the screen if it is on it.</summary>
    public void Destroy()
    {
        // An ad on screen leaves it at the provider's next frame.
        Interlocked.Exchange(ref _state, Destroyed);
    }

    /// <summary>On the worker: the ad opens.</summary>
    internal void DeliverOpening()
    {
        if (!IsDestroyed)
        {
            RaiseOpening();
        }
    }

    /// <summary>On the worker: the viewer watched to the end of the countdown.</summary>
    internal void DeliverReward()
    {
        if (!IsDestroyed)
        {
            RaiseReward();
        }
    }

    /// <summary>On the worker: the ad could not be shown after it opened.</summary>
    internal void DeliverFailedToShow(string message)
    {
        if (Interlocked.CompareExchange(ref _state, Done, Showing) == Showing)
        {
            RaiseFailedToShow(new AdErrorEventArgs(message));
        }
    }

    /// <summary>On the worker: the ad left the screen.</summary>
    internal void DeliverClosed()
    {
        if (Interlocked.CompareExchange(ref _state, Done, Showing) == Showing)
        {
            RaiseClosed();
        }
    }

    private protected abstract void RaiseLoaded();

    private protected abstract void RaiseFailedToLoad(AdErrorEventArgs error);

    private protected abstract void RaiseOpening();

    private protected abstract void RaiseReward();

    private protected abstract void RaiseFailedToShow(AdErrorEventArgs error);

    private protected abstract void RaiseClosed();
}

/// <summary>
/// A house interstitial: after loading, <see cref="HouseAd.Show"/> covers the window with a card
/// for a few seconds, then a close button. It raises opening, then closed (at once when showing is
/// forced to fail).
/// </summary>
public sealed class HouseInterstitialAd : HouseAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAds provider, string unitId)
        : base(provider, unitId, rewarded: false)
    {
    }

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    /// <summary>Never raised: a house ad has no link that leaves the game.</summary>
    public event EventHandler? OnAdLeavingApplication
    {
        add { }
        remove { }
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailedToLoad(AdErrorEventArgs error) => OnAdFailedToLoad?.Invoke(this, error);

    private protected override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseReward()
    {
    }

    // An interstitial has no failure callback: one that cannot be shown closes at once.
    private protected override void RaiseFailedToShow(AdErrorEventArgs error) => OnAdClosed?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// A house rewarded ad: its countdown runs to "Reward in 0", then it reports the reward and offers
/// the close button. It raises opening, then either the reward and closed, or only closed (closed
/// early), or failed-to-show.
/// </summary>
public sealed class HouseRewardedAd : HouseAd, IRewardedAd
{
    /// <summary>What a watched house ad reports it earned (the game decides what it pays).</summary>
    public static readonly AdReward Reward = new("reward", 1);

    internal HouseRewardedAd(HouseAds provider, string unitId)
        : base(provider, unitId, rewarded: true)
    {
    }

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<AdReward>? OnUserEarnedReward;

    public event EventHandler? OnAdClosed;

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailedToLoad(AdErrorEventArgs error) => OnAdFailedToLoad?.Invoke(this, error);

    private protected override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseReward() => OnUserEarnedReward?.Invoke(this, Reward);

    private protected override void RaiseFailedToShow(AdErrorEventArgs error) => OnAdFailedToShow?.Invoke(this, error);

    private protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
