using System.Collections.Concurrent;

namespace Verdict.Engine;

/// <summary>
/// The local ads provider: it advertises the game itself. Ads load after a short latency, cover
/// the window with a card from <see cref="Creatives"/>, a countdown and then a close button, and
/// report every outcome through their callbacks, which arrive on the provider's own worker thread,
/// as a phone's ads service may deliver them: subscribers hand them to the game thread themselves
/// (<see cref="World.Dispatcher"/>). The callbacks of all ads run one at a time on that thread, in
/// the order their moments happened.
/// </summary>
/// <remarks>
/// <para>Per show: opening; then, for a rewarded ad watched to the end, the reward when the countdown
/// reaches 0 (the card still up) and closed when the viewer closes it; closed alone when the
/// viewer skips before the end; failed-to-show (an interstitial: closed) when showing is forced to
/// fail or another ad already covers the window.</para>
/// <para>The card's countdown runs on unscaled time, so it runs while the game's time scale is 0.
/// While it shows, its canvas (sorting order <see cref="OverlaySortingOrder"/>) takes the pointer
/// and the frame's keys, so nothing of the game below reacts.</para>
/// <para>Known units: <see cref="InterstitialTestUnitId"/>, <see cref="RewardedTestUnitId"/>,
/// <see cref="InterstitialUnitId"/> and <see cref="RewardedUnitId"/>; any other id, or a unit of
/// the other kind, fails to load with a message naming it.</para>
/// </remarks>
public sealed class HouseAds : IAdsSdk, IWorldSystem, IDisposable
{
    /// <summary>The published unit id for test interstitials.</summary>
    public const string InterstitialTestUnitId = "house-test-interstitial";

    /// <summary>The published unit id for test rewarded ads.</summary>
    public const string RewardedTestUnitId = "house-test-rewarded";

    /// <summary>The live interstitial unit of the house ads.</summary>
    public const string InterstitialUnitId = "house-interstitial";

    /// <summary>The live rewarded unit of the house ads.</summary>
    public const string RewardedUnitId = "house-rewarded";

    /// <summary>The ad's canvas draws above every canvas of the game.</summary>
    public const int OverlaySortingOrder = 30000;

    /// <summary>The load latency of the desktop game, in real seconds.</summary>
    public const float DefaultLoadLatencySeconds = 0.5f;

    private readonly World _world;
    private readonly HouseAdsWorker _worker;
    private readonly HouseAdOverlay _overlay;
    private readonly ConcurrentQueue<HouseAd> _pendingShows = new();
    private float _loadLatency;
    private float _rewardedSeconds = 5f;
    private float _interstitialSeconds = 3f;
    private volatile bool _disposed;

    /// <summary>Creates the provider for <paramref name="world"/> and joins its frame (the card's countdown and input).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The latency is negative or not finite.</exception>
    public HouseAds(World world, float loadLatencySeconds = DefaultLoadLatencySeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        LoadLatencySeconds = loadLatencySeconds;
        _overlay = new HouseAdOverlay(world);
        _worker = new HouseAdsWorker(ReportFault);
        world.AddSystem(this);
    }

    public AdFailureSettings Failures { get; } = new();

    public string TestInterstitialUnitId => InterstitialTestUnitId;

    public string TestRewardedUnitId => RewardedTestUnitId;

    /// <summary>The cards ads show, registered by the game.</summary>
    public HouseAdCreatives Creatives { get; } = new();

    /// <summary>Real seconds a load (and the initialisation) takes before its callback; 0 answers at once (tests).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative or not finite.</exception>
    public float LoadLatencySeconds
    {
        get => Volatile.Read(ref _loadLatency);
        set => Volatile.Write(ref _loadLatency, CheckSeconds(value, allowZero: true));
    }

    /// <summary>Unscaled seconds a rewarded ad counts down before it pays (5 unless set).</summary>
    public float RewardedSeconds
    {
        get => _rewardedSeconds;
        set => _rewardedSeconds = CheckSeconds(value, allowZero: false);
    }

    /// <summary>Unscaled seconds an interstitial counts down before its close button (3 unless set).</summary>
    public float InterstitialSeconds
    {
        get => _interstitialSeconds;
        set => _interstitialSeconds = CheckSeconds(value, allowZero: false);
    }

    /// <summary>With <see cref="AdFailureSettings.CloseEarly"/> on: unscaled seconds after which the viewer closes the ad (1 s, or half a shorter countdown).</summary>
    public float EarlyCloseSeconds(bool rewarded) => MathF.Min(1f, 0.5f * (rewarded ? _rewardedSeconds : _interstitialSeconds));

    /// <summary>The ad on screen, or null (game thread).</summary>
    public HouseAd? Showing => _overlay.Ad;

    /// <summary>The card's canvas while an ad shows, else null (game thread).</summary>
    public Canvas? ShownCanvas => _overlay.ShownCanvas;

    /// <summary>The managed id of the thread every callback runs on.</summary>
    public int CallbackThreadId => _worker.ThreadId;

    internal HouseAdsWorker Worker => _worker;

    /// <summary>Makes a provider for <paramref name="world"/> and installs it as <see cref="World.Ads"/>.</summary>
    public static HouseAds Attach(World world, float loadLatencySeconds = DefaultLoadLatencySeconds)
    {
        var ads = new HouseAds(world, loadLatencySeconds);
        world.Ads = ads;
        return ads;
    }

    /// <summary>Runs <paramref name="onComplete"/> on the worker thread after the load latency.</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _worker.Queue(onComplete, LoadLatencySeconds);
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitialAd(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new HouseRewardedAd(this, unitId);

    /// <summary>
    /// Blocks until every callback queued so far (and those they queue) has run, so a test can step
    /// the next frame knowing the game's dispatcher holds them; false after <paramref name="timeout"/> (5 s unless given).
    /// </summary>
    public bool WaitForCallbacks(TimeSpan? timeout = null) => _worker.WaitUntilIdle(timeout ?? TimeSpan.FromSeconds(5));

    public void Dispose()
    {
        _disposed = true;
        _worker.Dispose();
        if (ReferenceEquals(_world.Ads, this))
        {
            _world.Ads = null;
        }
    }

    void IWorldSystem.InputPolled(float unscaledDeltaTime)
    {
        // The steady frame with no ad on screen: an empty queue and a null check.
        while (_pendingShows.TryDequeue(out HouseAd? pending))
        {
            Open(pending);
        }

        HouseAd? ad = _overlay.Ad;
        if (ad is null)
        {
            return;
        }

        if (ad.IsDestroyed)
        {
            _overlay.Hide();
            return;
        }

        HouseAdOverlay.Outcome outcome = _overlay.Tick(unscaledDeltaTime, _world.Input);
        _world.Input.SwallowKeys();
        if (outcome == HouseAdOverlay.Outcome.CountdownEnded && ad.IsRewarded)
        {
            _worker.Queue(ad.DeliverReward);
        }
        else if (outcome == HouseAdOverlay.Outcome.Closed)
        {
            _overlay.Hide();
            _worker.Queue(ad.DeliverClosed);
        }
    }

    /// <summary>Checks a unit id for an ad of the given kind; null when it may load, else why not.</summary>
    internal string? CheckUnit(string unitId, bool rewarded)
    {
        if (string.IsNullOrWhiteSpace(unitId))
        {
            return "No ad unit id given";
        }

        bool isRewardedUnit = unitId is RewardedTestUnitId or RewardedUnitId;
        bool isInterstitialUnit = unitId is InterstitialTestUnitId or InterstitialUnitId;
        if (rewarded ? isRewardedUnit : isInterstitialUnit)
        {
            return null;
        }

        if (isRewardedUnit || isInterstitialUnit)
        {
            return rewarded
                ? $"Ad unit '{unitId}' is an interstitial unit, not a rewarded one"
                : $"Ad unit '{unitId}' is a rewarded unit, not an interstitial one";
        }

        return $"Unknown ad unit '{unitId}' (the house ads serve '{InterstitialUnitId}', '{RewardedUnitId}' and their test units)";
    }

    /// <summary>A loaded ad was asked to show (on any thread).</summary>
    internal void BeginShow(HouseAd ad)
    {
        if (Failures.FailToShow)
        {
            _worker.Queue(ad.DeliverOpening);
            _worker.Queue(() => ad.DeliverFailedToShow("The ad could not be shown"));
            return;
        }

        // The card is scene UI, so it is built on the game thread: at once when asked from there,
        // else at the start of the next frame.
        if (ReferenceEquals(World.CurrentOrNull, _world) && !_disposed)
        {
            Open(ad);
        }
        else
        {
            _pendingShows.Enqueue(ad);
        }
    }

    private void Open(HouseAd ad)
    {
        if (ad.IsDestroyed)
        {
            return;
        }

        if (_overlay.Ad is not null)
        {
            _worker.Queue(() => ad.DeliverFailedToShow("Another ad is already on screen"));
            return;
        }

        float duration = ad.IsRewarded ? _rewardedSeconds : _interstitialSeconds;
        float closeEarlyAt = Failures.CloseEarly ? EarlyCloseSeconds(ad.IsRewarded) : -1f;
        _overlay.Open(ad, Creatives.TakeNext(), duration, closeEarlyAt);
        _worker.Queue(ad.DeliverOpening);
    }

    private void ReportFault(Exception ex)
    {
        // A subscriber threw on the worker: the game thread reports it as any fault of the frame
        // (rethrown in strict mode, logged otherwise).
        if (!_disposed)
        {
            _world.Dispatcher.Post(() => throw new InvalidOperationException("an ad callback failed: " + ex.Message, ex));
        }
    }

    private static float CheckSeconds(float value, bool allowZero)
    {
        if (!float.IsFinite(value) || value < 0f || (!allowZero && value == 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, allowZero ? "seconds must be 0 or more" : "seconds must be more than 0");
        }

        return value;
    }
}
