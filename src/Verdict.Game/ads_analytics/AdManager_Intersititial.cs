using Verdict.Engine;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// A second, self-contained ad controller with its own ad pair and one instance that survives
/// scene loads. Nothing in the game calls it; where a scene holds one, it initialises the
/// provider and loads its pair at scene start. Its two events are plain multicast lists (never
/// emptied): <see cref="rewardedAdEvent"/> when a rewarded ad that paid its reward closes,
/// <see cref="rewardedAdEventFail"/> when one fails to show.
/// </summary>
public sealed class AdManager_Intersititial : Component
{
    private static Action? s_initializationComplete;
    // One per game thread, as the game's other singletons: each world runs on its own thread.
    [ThreadStatic]
    private static AdManager_Intersititial? s_instance;

    public bool IsTestIds;
    public string adUnitIdAndriod = "";
    public string adUnitIdIOS = "";
    public string rewardUnitIdAndroid = "";
    public string rewardUnitIdIOS = "";
    public IRewardedAd? rewardedAd;
    public IInterstitialAd? interstitial;
    public ActionEvent rewardedAdEvent = new();
    public ActionEvent rewardedAdEventFail = new();

    // Handed-over subscriptions, kept so they can be removed again.
    private EventHandler _onInterstitialClosed = null!;
    private EventHandler<AdErrorEventArgs> _onInterstitialFailed = null!;
    private EventHandler _onInterstitialLoaded = null!;
    private EventHandler<AdErrorEventArgs> _onRewardedFailedToLoad = null!;
    private EventHandler<AdErrorEventArgs> _onRewardedFailedToShow = null!;
    private EventHandler<AdReward> _onRewardEarned = null!;
    private EventHandler _onRewardedClosed = null!;

    // Whether the rewarded ad on screen has paid; cleared for every ad shown.
    private bool _rewardEarned;
    private bool _testIdsApplied;

    /// <summary>The surviving instance, or null when none is alive.</summary>
    public static AdManager_Intersititial? Instance
    {
        get => s_instance.IsAlive() && ReferenceEquals(s_instance.World, World.CurrentOrNull) ? s_instance : null;
        set => s_instance = value;
    }

    protected override void Awake()
    {
        MainThreadDispatcher dispatcher = World.Dispatcher;
        _onInterstitialClosed = AdCallbacks.Handed(dispatcher, HandleOnAdClosed);
        _onInterstitialFailed = AdCallbacks.Handed<AdErrorEventArgs>(dispatcher, HandleOnAdFailed);
        _onInterstitialLoaded = AdCallbacks.Handed(dispatcher, HandleOnAdLoaded);
        _onRewardedFailedToLoad = AdCallbacks.Handed<AdErrorEventArgs>(dispatcher, HandleRewardedAdFailedToLoad);
        _onRewardedFailedToShow = AdCallbacks.Handed<AdErrorEventArgs>(dispatcher, HandleRewardedAdFailedToShow);
        _onRewardEarned = AdCallbacks.Handed<AdReward>(dispatcher, HandleUserEarnedReward);
        _onRewardedClosed = AdCallbacks.Handed(dispatcher, HandleRewardedAdClosed);

        if (Instance is null)
        {
            World.KeepAcrossLoads(SceneObject);
            Instance = this;
        }
        else if (!ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
        }
    }

    protected override void Start()
    {
        // A duplicate is on its way out: the surviving instance already holds the ads.
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        ApplyTestIds();
        Interlocked.CompareExchange(ref s_initializationComplete, static () => { }, null);
        World.Ads?.Initialize(s_initializationComplete);
        LoadInterstitialAd();
        LoadRewardedAd();
    }

    public void LoadAllAds()
    {
        LoadInterstitialAd();
        LoadRewardedAd();
    }

    public void LoadInterstitialAd()
    {
        IAdsSdk? sdk = World.Ads;
        if (sdk is null)
        {
            return;
        }

        ApplyTestIds();
        IInterstitialAd ad = sdk.CreateInterstitial(adUnitIdAndriod);
        interstitial = ad;
        ad.OnAdClosed += _onInterstitialClosed;
        ad.OnAdFailedToLoad += _onInterstitialFailed;
        ad.OnAdLoaded += _onInterstitialLoaded;
        ad.LoadAd(AdRequest.Default());
        Debug.Log("Loading Interstitial.....");
    }

    public void LoadRewardedAd()
    {
        IAdsSdk? sdk = World.Ads;
        if (sdk is null)
        {
            return;
        }

        ApplyTestIds();
        IRewardedAd ad = sdk.CreateRewarded(rewardUnitIdAndroid);
        rewardedAd = ad;

        // Subscribed before the load starts: a quick provider may answer before the load call returns.
        ad.OnAdFailedToLoad += _onRewardedFailedToLoad;
        ad.OnAdFailedToShow += _onRewardedFailedToShow;
        ad.OnUserEarnedReward += _onRewardEarned;
        ad.OnAdClosed += _onRewardedClosed;
        ad.LoadAd(AdRequest.Default());
        Debug.Log("Loading Interstitial.....");
    }

    public void ShowInterstitialAd()
    {
        Debug.LogError("Going to show plumo  ad  ");
        if (interstitial is not null && interstitial.IsLoaded())
        {
            Debug.LogError("plumo  show  ");
            interstitial.Show();
        }
        else
        {
            Debug.Log("plumo not show fail ");
        }
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            Debug.LogError("Showing Rewarded add");
            _rewardEarned = false;
            rewardedAd.Show();
        }
        else
        {
            Debug.LogError("Not loaded");
        }

        LoadRewardedAd();
    }

    public bool isInterstitialAdLoaded()
    {
        if (interstitial is null)
        {
            return false;
        }

        if (interstitial.IsLoaded())
        {
            return true;
        }

        LoadInterstitialAd();
        LoadRewardedAd();
        return false;
    }

    public void DestroyInterstitial()
    {
        interstitial?.Destroy();
        Schedule(nameof(LoadAllAds), 4f);
    }

    public void UnRegisterAllEvents()
    {
        if (interstitial is null)
        {
            return;
        }

        interstitial.OnAdClosed -= _onInterstitialClosed;
        interstitial.OnAdFailedToLoad -= _onInterstitialFailed;
        interstitial.OnAdLoaded -= _onInterstitialLoaded;
    }

    private void ApplyTestIds()
    {
        if (!IsTestIds || _testIdsApplied || World.Ads is not { } sdk)
        {
            return;
        }

        _testIdsApplied = true;
        Debug.Log("UsingTest IDs");
        adUnitIdAndriod = sdk.TestInterstitialUnitId;
        rewardUnitIdAndroid = sdk.TestRewardedUnitId;
    }

    private void HandleOnAdLoaded(object? sender, EventArgs args) => Debug.Log("not loaded");

    private void HandleOnAdFailed(object? sender, AdErrorEventArgs args)
    {
    }

    private void HandleOnAdClosed(object? sender, EventArgs args)
    {
    }

    private void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => Debug.Log("FailedToLoad");

    private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Debug.Log("FailedToShow");
        rewardedAdEventFail.Invoke();
    }

    private void HandleUserEarnedReward(object? sender, AdReward args) => _rewardEarned = true;

    // A success is reported only for an ad that paid: closing one early earns nothing.
    private void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        if (!_rewardEarned)
        {
            return;
        }

        _rewardEarned = false;
        rewardedAdEvent.Invoke();
    }
}
