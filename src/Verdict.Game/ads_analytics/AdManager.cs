using System.Globalization;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// The game's one access point to full-screen advertisements: an interstitial slot and a rewarded
/// slot, both loaded at scene start, shown when the game flow asks, with game time stopped while
/// an ad covers the screen. The provider's callbacks arrive on its worker threads; each is handed
/// to the game thread through the world's dispatcher, in the order the provider delivered them,
/// before its handler runs. The handlers turn them into four one-shot events: a listener runs at
/// the next firing and is then dropped.
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    // Kept by the class for every start-up: the provider only has to be able to tell it is ready.
    private static Action? s_initializationComplete;

    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;
    public bool isTesting;
    public ActionEvent? showRewarded = new();
    public ActionEvent? Rewardedfail = new();
    public ActionEvent? showInterstitialAd = new();
    public ActionEvent? RewardedAddComplete = new();
    public string interstitialAndroidAdId = "";
    public string interstitialIosAdId = "";
    public string RewardedVideoAndroidAdId = "";
    public string RewardedVideoIosAdId = "";
    public bool isPlayerEarnedReward;
    public bool isPlayerWatchCompleteAd;
    public bool isRewarededIsClosed;

    private MainThreadDispatcher? _dispatcher;

    // The ads on screen now (null when none) and the game's time scale before the first of them
    // stopped it: the scale comes back to that value when the last one ends, however it ends.
    private object? _coveringInterstitial;
    private object? _coveringRewarded;
    private float _timeScaleBeforeAd = 1f;

    /// <summary>Whether the latest <see cref="ShowRewardedAd"/> put an ad on screen (false when none was loaded).</summary>
    public bool RewardedAdShown { get; private set; }

    /// <summary>The rewarded ad shown last has ended: closed, or failed to show. Reset by each show.</summary>
    public bool RewardedAdEnded { get; private set; }

    /// <summary>The rewarded ad shown last paid its reward. Reset by each show.</summary>
    public bool RewardedAdEarned { get; private set; }

    /// <summary>Whether an ad covers the screen now (game time is stopped for it).</summary>
    public bool AdOnScreen => _coveringInterstitial is not null || _coveringRewarded is not null;

    /// <summary>The shared initialisation-complete callback, once a start-up has created it.</summary>
    public static Action? InitializationComplete => s_initializationComplete;

    protected override void Awake() => _dispatcher = World.Dispatcher;

    protected override void Start()
    {
        // Created once for the class, even when game threads of several worlds start together.
        Interlocked.CompareExchange(ref s_initializationComplete, static () => { }, null);
        World.Ads?.Initialize(s_initializationComplete);
        LoadAd();
        LoadRewardedAd();
    }

    /// <summary>Creates and loads a new interstitial; the slot takes it.</summary>
    public void LoadAd()
    {
        // Without an ads provider nothing ever fills: the slot stays empty and every show does nothing.
        IAdsSdk? sdk = World.Ads;
        if (sdk is null)
        {
            interstitial = null;
            return;
        }

        string unitId = isTesting ? sdk.TestInterstitialUnitId : interstitialAndroidAdId;
        IInterstitialAd ad = sdk.CreateInterstitial(unitId);
        interstitial = ad;
        ad.OnAdLoaded += Handed(HandleOnAdLoaded);
        ad.OnAdFailedToLoad += Handed<AdErrorEventArgs>(HandleOnAdFailedToLoad);
        ad.OnAdOpening += Handed(HandleOnAdOpened);
        ad.OnAdClosed += Handed(HandleOnAdClosed);
        ad.OnAdLeavingApplication += Handed(HandleOnAdLeavingApplication);
        ad.LoadAd(AdRequest.Default());
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise does nothing at all.</summary>
    public void ShowAd()
    {
        IInterstitialAd? ad = interstitial;
        if (ad is null || !ad.IsLoaded())
        {
            return;
        }

        StopTime();
        _coveringInterstitial = ad;
        ad.Show();
        Fire(showInterstitialAd);
    }

    /// <summary>Creates and loads a new rewarded ad; the slot takes it.</summary>
    public void LoadRewardedAd()
    {
        IAdsSdk? sdk = World.Ads;
        if (sdk is null)
        {
            rewardedAd = null;
            return;
        }

        string unitId = isTesting ? sdk.TestRewardedUnitId : RewardedVideoAndroidAdId;
        IRewardedAd ad = sdk.CreateRewarded(unitId);
        rewardedAd = ad;
        ad.OnAdLoaded += Handed(HandleRewardedAdLoaded);
        ad.OnAdFailedToLoad += Handed<AdErrorEventArgs>(HandleRewardedAdFailedToLoad);
        ad.OnAdOpening += Handed(HandleRewardedAdOpening);
        ad.OnAdFailedToShow += Handed<AdErrorEventArgs>(HandleRewardedAdFailedToShow);
        ad.OnUserEarnedReward += Handed<AdReward>(HandleUserEarnedReward);
        ad.OnAdClosed += Handed(HandleRewardedAdClosed);
        ad.LoadAd(AdRequest.Default());
    }

    /// <summary>Shows the rewarded ad if it has loaded; otherwise does nothing and fires nothing.</summary>
    public void ShowRewardedAd()
    {
        IRewardedAd? ad = rewardedAd;
        RewardedAdShown = ad is not null && ad.IsLoaded();
        if (!RewardedAdShown)
        {
            return;
        }

        RewardedAdEnded = false;
        RewardedAdEarned = false;
        StopTime();
        _coveringRewarded = ad;
        ad!.Show();
    }

    // ---- Interstitial callbacks ------------------------------------------------------------

    private void HandleOnAdLoaded(object? sender, EventArgs args) => Debug.Log("HandleAdLoaded event received");

    private void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Debug.Log("HandleFailedToReceiveAd event received with message: " + args.Message);
        EndInterstitial(sender);
    }

    private void HandleOnAdOpened(object? sender, EventArgs args) => Debug.Log("HandleAdOpened event received");

    private void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleAdClosed event received");
        EndInterstitial(sender);
    }

    private void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Debug.Log("HandleAdLeavingApplication event received");

    // ---- Rewarded callbacks ----------------------------------------------------------------

    private void HandleRewardedAdLoaded(object? sender, EventArgs args) => Debug.Log("HandleRewardedAdLoaded event received");

    private void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
        Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + args.Message);
        EndRewarded(sender);
    }

    private void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Debug.Log("HandleRewardedAdOpening event received");
        Fire(showRewarded);
    }

    private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Debug.Log("HandleRewardedAdFailedToShow event received with message: " + args.Message);
        if (EndRewarded(sender))
        {
            RewardedAdEnded = true;
        }

        Fire(Rewardedfail);
    }

    private void HandleUserEarnedReward(object? sender, AdReward args)
    {
        string type = args.Type;
        double amount = args.Amount;
        isPlayerWatchCompleteAd = true;
        if (IsShownRewarded(sender))
        {
            RewardedAdEarned = true;
        }

        Debug.Log("HandleRewardedAdRewarded event received for " + amount.ToString("G15", CultureInfo.InvariantCulture) + " " + type);
        Fire(RewardedAddComplete);
    }

    private void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Debug.Log("HandleRewardedAdClosed event received");
        if (isPlayerWatchCompleteAd)
        {
            isPlayerEarnedReward = true;
            isPlayerWatchCompleteAd = false;
        }

        if (EndRewarded(sender))
        {
            RewardedAdEnded = true;
        }

        isRewarededIsClosed = true;
    }

    // ---- Firing and the time stop ------------------------------------------------------------

    // Listeners are used once: the list is emptied right after it is raised. A manager whose scene
    // is gone fires nothing: its listeners belong to that scene.
    private void Fire(ActionEvent? e)
    {
        if (e is null || !this.IsAlive())
        {
            return;
        }

        e.Invoke();
        e.Clear();
    }

    private void StopTime()
    {
        if (!AdOnScreen)
        {
            _timeScaleBeforeAd = Time.TimeScale;
        }

        Time.TimeScale = 0f;
    }

    private void EndInterstitial(object? sender)
    {
        if (_coveringInterstitial is not null && (sender is null || ReferenceEquals(sender, _coveringInterstitial)))
        {
            _coveringInterstitial = null;
            ResumeTimeWhenClear();
        }
    }

    // True when the ad that ended is the one on screen.
    private bool EndRewarded(object? sender)
    {
        if (!IsShownRewarded(sender))
        {
            return false;
        }

        _coveringRewarded = null;
        ResumeTimeWhenClear();
        return true;
    }

    private bool IsShownRewarded(object? sender) => _coveringRewarded is not null && (sender is null || ReferenceEquals(sender, _coveringRewarded));

    private void ResumeTimeWhenClear()
    {
        if (!AdOnScreen)
        {
            Time.TimeScale = _timeScaleBeforeAd;
        }
    }

    private EventHandler Handed(EventHandler handler) => AdCallbacks.Handed(_dispatcher ?? World.Dispatcher, handler);

    private EventHandler<T> Handed<T>(EventHandler<T> handler) => AdCallbacks.Handed(_dispatcher ?? World.Dispatcher, handler);
}
