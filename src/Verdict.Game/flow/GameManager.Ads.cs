using System.Globalization;
using Verdict.Engine;
using Verdict.Game.ads_analytics;

namespace Verdict.Game.flow;

// The advertising moments: rewarded ads that pay gems, finish a building or buy a continue.
public sealed partial class GameManager
{
    /// <summary>Shows a rewarded ad that pays <paramref name="rewardAmount"/> gems, or buys a continue when it is 0.</summary>
    public void AddReward(int rewardAmount)
    {
        AdManager? ads = AdManager.Instance;
        if (ads is null)
        {
            return;
        }

        DropPendingAdListeners(ads);
        ads.RewardedAddComplete?.Add(customReward);
        rewardPerRewardedAdd = rewardAmount;
        ads.Rewardedfail?.Add(ShowIntersititial);
        ShowRewardedThenLoad(ads);
    }

    private void customReward()
    {
        if (rewardPerRewardedAdd == 0)
        {
            ContinueGame();
            return;
        }

        Preferences.SetInt(GemsCollected, Preferences.GetInt(GemsCollected) + rewardPerRewardedAdd);
        UpdateAllGemsTextFields();
    }

    /// <summary>Resumes a lost mission at the first building whose evidence is missing.</summary>
    public void ContinueGame()
    {
        int subtasks = Preferences.GetInt(CurrentLevelSubtasks);
        int evidences = Preferences.GetInt(TotalEvidences);
        int d = subtasks - evidences;
        if (d >= 0)
        {
            Preferences.SetInt(CurrentLevelSubtasks, subtasks - d);
        }
        else
        {
            Preferences.SetInt(TotalEvidences, evidences + d);
        }

        loadSpecificScene(Scenes.ActiveBuildIndex);
    }

    /// <summary>The rewarded-ad choice of the level-complete screen.</summary>
    public void ShowRewardedAdd()
    {
        AdManager? ads = AdManager.Instance;
        if (ads is null)
        {
            return;
        }

        DropPendingAdListeners(ads);
        ads.RewardedAddComplete?.Add(RewardedAdd);
        ads.Rewardedfail?.Add(ShowIntersititial);
        ShowRewardedThenLoad(ads);
    }

    // One payment per watched ad: listeners registered for an attempt that put no ad on screen
    // go with that attempt, so a later ad that completes pays once, not once per press.
    private void ShowRewardedThenLoad(AdManager ads)
    {
        ads.ShowRewardedAd();
        if (!ads.RewardedAdShown)
        {
            DropPendingAdListeners(ads);
        }

        ads.LoadRewardedAd();
    }

    // Listeners left by an earlier attempt whose ad ended without paying (closed early, failed
    // to show): a new attempt replaces them rather than adding a second payment.
    private void DropPendingAdListeners(AdManager ads)
    {
        ads.RewardedAddComplete?.Remove(customReward);
        ads.RewardedAddComplete?.Remove(RewardedAdd);
        ads.Rewardedfail?.Remove(ShowIntersititial);
    }

    private void RewardedAdd()
    {
        Debug.LogError("RewardedAdd showing");
        _pressOnce1 = false;
        nextSubTask(2);
    }

    /// <summary>Shows an interstitial (without reward) and loads the next; also the fallback of a rewarded ad that failed to show.</summary>
    public void ShowIntersititial()
    {
        AdManager? ads = AdManager.Instance;
        if (ads is null)
        {
            return;
        }

        ads.ShowAd();
        ads.LoadAd();
    }

    /// <summary>Every second call shows an interstitial.</summary>
    public void ShowIntersititial1()
    {
        if (Preferences.GetInt("AddOnThisLevelUp") == 1)
        {
            ShowIntersititial();
            Preferences.SetInt("AddOnThisLevelUp", 0);
        }
        else
        {
            Preferences.SetInt("AddOnThisLevelUp", 1);
        }
    }

    public void UpdateAllGemsTextFields()
    {
        string balance = Preferences.GetInt(GemsCollected).ToString(CultureInfo.InvariantCulture);
        foreach (Text text in UI.allTotalGemsTextField)
        {
            text.Value = balance;
        }
    }
}
