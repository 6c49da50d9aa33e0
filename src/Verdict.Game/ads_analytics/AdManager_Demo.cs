using Verdict.Engine;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// The ad test panel: buttons that drive <see cref="AdManager"/>'s four operations, and a panel
/// shown after a rewarded ad that paid its reward.
/// </summary>
public sealed class AdManager_Demo : Component
{
    // Shared by every demo: true once the rewarded ad that was shown has ended (or the manager is gone).
    private static Func<bool>? s_adEnded;

    public SceneObject? RewardedPanel;
    public SceneObject? interstitialLoadAdButton;
    public SceneObject? insterstitialShowAdButton;
    public SceneObject? rewardedVideoLoadAdButton;
    public SceneObject? rewardedVideoShowAdButton;

    public void LoadAd() => AdManager.Instance?.LoadAd();

    public void ShowAd() => AdManager.Instance?.ShowAd();

    public void LoadRewardedVideoAd() => AdManager.Instance?.LoadRewardedAd();

    /// <summary>Shows the rewarded ad; once that ad has closed, the reward panel appears if it paid.</summary>
    public void ShowRewardedVideoAd()
    {
        AdManager? ads = AdManager.Instance;
        if (ads is null)
        {
            return;
        }

        ads.ShowRewardedAd();
        if (ads.RewardedAdShown && IsActiveAndEnabled)
        {
            StartSequence(WaitForCompleteAd());
        }
    }

    // Waits for the ad this press put on screen, then reads what that ad paid (the manager resets
    // both for every show, so an earlier ad's outcome is never taken for this one's).
    private IEnumerator<Wait> WaitForCompleteAd()
    {
        s_adEnded ??= static () => AdManager.Instance is not { } ads || ads.RewardedAdEnded;
        yield return Wait.Until(s_adEnded);
        if (AdManager.Instance is { RewardedAdEarned: true } && RewardedPanel.IsAlive())
        {
            RewardedPanel.SetActive(true);
        }

        yield return Wait.Frame;
    }

    private IEnumerator<Wait> WaitForInterstitialAdLoad()
    {
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> WaitForRewardedAdLoad()
    {
        yield return Wait.Frame;
    }
}
