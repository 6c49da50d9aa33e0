using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// The game's access point to full-screen advertisements, with the four one-shot outcome events.
/// Until the house-ads provider is wired in, every ad counts as loaded and a rewarded ad reports
/// its reward on the next frame, so the reward and continue paths of the screens can be played.
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    public bool isTesting;
    public ActionEvent showRewarded = new();
    public ActionEvent Rewardedfail = new();
    public ActionEvent showInterstitialAd = new();
    public ActionEvent RewardedAddComplete = new();
    public string interstitialAndroidAdId = "";
    public string interstitialIosAdId = "";
    public string RewardedVideoAndroidAdId = "";
    public string RewardedVideoIosAdId = "";
    public bool isPlayerEarnedReward;
    public bool isPlayerWatchCompleteAd;
    public bool isRewarededIsClosed;

    private bool _interstitialLoaded;
    private bool _rewardedLoaded;

    protected override void Start()
    {
        LoadAd();
        LoadRewardedAd();
    }

    public void LoadAd() => _interstitialLoaded = true;

    public void LoadRewardedAd() => _rewardedLoaded = true;

    public void ShowAd()
    {
        if (!_interstitialLoaded)
        {
            return;
        }

        _interstitialLoaded = false;
        Fire(showInterstitialAd);
    }

    public void ShowRewardedAd()
    {
        if (!_rewardedLoaded)
        {
            return;
        }

        _rewardedLoaded = false;
        Fire(showRewarded);
        Schedule(nameof(HandleUserEarnedReward), 0f);
    }

    private void HandleUserEarnedReward()
    {
        isPlayerWatchCompleteAd = true;
        isPlayerEarnedReward = true;
        isRewarededIsClosed = true;
        Fire(RewardedAddComplete);
    }

    // Listeners are used once: the list is emptied right after it is raised.
    private static void Fire(ActionEvent e)
    {
        e.Invoke();
        e.Clear();
    }
}
