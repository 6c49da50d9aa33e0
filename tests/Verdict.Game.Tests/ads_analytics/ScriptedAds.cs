using System.Collections.Concurrent;
using Verdict.Engine;

namespace Verdict.Game.Tests.ads_analytics;

/// <summary>
/// An ads provider the tests drive. Like a phone's SDK it raises every callback on a worker
/// thread (started and joined inside the call, so the callbacks are queued when the call
/// returns and the test stays deterministic). Loads answer at once unless <see cref="AnswerLoads"/>
/// is off; a shown ad plays through at once (opening, reward, close) unless <see cref="HoldShows"/>
/// is on, in which case only the opening arrives and <see cref="ScriptedRewarded.Finish"/> ends it.
/// The failure settings are read at each load and show.
/// </summary>
internal sealed class ScriptedAds : IAdsSdk
{
    public const string InterstitialTestUnit = "scripted-test-interstitial";
    public const string RewardedTestUnit = "scripted-test-rewarded";

    public AdFailureSettings Failures { get; } = new();

    public string TestInterstitialUnitId => InterstitialTestUnit;

    public string TestRewardedUnitId => RewardedTestUnit;

    public bool AnswerLoads { get; set; } = true;

    public bool HoldShows { get; set; }

    public List<Action> InitializeCallbacks { get; } = [];

    public List<ScriptedInterstitial> Interstitials { get; } = [];

    public List<ScriptedRewarded> Rewarded { get; } = [];

    /// <summary>Threads that raised callbacks.</summary>
    public ConcurrentBag<int> RaisingThreads { get; } = [];

    public int InterstitialShows => Interstitials.Sum(a => a.ShowCount);

    public int RewardedShows => Rewarded.Sum(a => a.ShowCount);

    public void Initialize(Action onComplete)
    {
        InitializeCallbacks.Add(onComplete);
        OnWorker(onComplete);
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new ScriptedInterstitial(this, unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var ad = new ScriptedRewarded(this, unitId);
        Rewarded.Add(ad);
        return ad;
    }

    internal void OnWorker(Action raise)
    {
        var worker = new Thread(() =>
        {
            RaisingThreads.Add(Environment.CurrentManagedThreadId);
            raise();
        });
        worker.Start();
        worker.Join();
    }
}

/// <summary>What both kinds of scripted ad share: loading (answered on a worker, "No fill" when forced) and the count of shows.</summary>
internal abstract class ScriptedAd(ScriptedAds provider, string unitId)
{
    private volatile bool _loaded;

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public string UnitId { get; } = unitId;

    protected ScriptedAds Provider { get; } = provider;

    public int ShowCount { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (Provider.AnswerLoads)
        {
            AnswerLoad();
        }
    }

    public void AnswerLoad() => Provider.OnWorker(() =>
    {
        if (Provider.Failures.NoFill)
        {
            RaiseFailedToLoad("No fill");
            return;
        }

        _loaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    });

    public bool IsLoaded() => _loaded;

    public void Destroy() => _loaded = false;

    // Raised on the caller's thread, for tests that deliver from threads of their own.
    public void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));

    /// <summary>Whether a loaded ad may be shown; the show spends the load.</summary>
    protected bool TakeForShow()
    {
        if (!_loaded)
        {
            return false;
        }

        _loaded = false;
        ShowCount++;
        return true;
    }
}

internal sealed class ScriptedInterstitial(ScriptedAds provider, string unitId) : ScriptedAd(provider, unitId), IInterstitialAd
{
    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    public void Show()
    {
        if (!TakeForShow())
        {
            return;
        }

        bool fails = Provider.Failures.FailToShow;
        Provider.OnWorker(() =>
        {
            if (!fails)
            {
                OnAdOpening?.Invoke(this, EventArgs.Empty);
            }

            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }

    // Keeps the interface's every callback reachable, as a real ad's would be.
    public void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

internal sealed class ScriptedRewarded(ScriptedAds provider, string unitId) : ScriptedAd(provider, unitId), IRewardedAd
{
    public event EventHandler? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<AdReward>? OnUserEarnedReward;

    public event EventHandler? OnAdClosed;

    public void Show()
    {
        if (!TakeForShow())
        {
            return;
        }

        if (Provider.Failures.FailToShow)
        {
            Provider.OnWorker(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("Failed to show")));
            return;
        }

        Provider.OnWorker(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        if (!Provider.HoldShows)
        {
            Finish();
        }
    }

    /// <summary>Ends the ad on screen: closed early when the failure settings say so, otherwise paid, then closed.</summary>
    public void Finish()
    {
        if (!Provider.Failures.CloseEarly)
        {
            Earn();
        }

        Close();
    }

    /// <summary>The countdown of the ad on screen has ended: the reward is reported, the ad stays up.</summary>
    public void Earn() => Provider.OnWorker(() => OnUserEarnedReward?.Invoke(this, new AdReward("gems", 10)));

    /// <summary>The viewer closes the ad.</summary>
    public void Close() => Provider.OnWorker(() => OnAdClosed?.Invoke(this, EventArgs.Empty));

    // Raised on the caller's thread, for tests that deliver from threads of their own.
    public void RaiseEarned(double amount) => OnUserEarnedReward?.Invoke(this, new AdReward("gems", amount));
}
