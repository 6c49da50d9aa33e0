using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.ads_analytics;
using Verdict.Game.content;
using Verdict.Game.flow;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.ads_analytics;

/// <summary>The gameplay scene on a scripted ads provider, and the manager's own ads.</summary>
internal static class AdsFixture
{
    /// <summary>A store in the first level's play: <paramref name="subtasks"/> buildings done, <paramref name="evidences"/> evidence found, 1000 gems.</summary>
    public static MemoryPreferenceStore Playing(int subtasks, int evidences) => Store(
        ("FirstTimeGameLoad", 1),
        ("currentLevelNumber", 0),
        ("currentLevelSubtasks", subtasks),
        ("TotalEvidences", evidences),
        ("GemsCollected", 1000));

    /// <summary>The gameplay scene with the manager's first pair of ads answered.</summary>
    public static HeadlessHost Loaded(ScriptedAds ads, MemoryPreferenceStore prefs, GameOptions? options = null, Action<GameManager>? beforeStart = null)
    {
        HeadlessHost host = Gameplay(prefs, beforeStart, ads: ads, options: options);
        host.RunFrame();
        return host;
    }

    public static AdManager Ads => AdManager.Instance!;

    // The manager's own ads (the scene's second ad controller loads a pair of its own on the same provider).
    public static ScriptedInterstitial Interstitial() => (ScriptedInterstitial)Ads.interstitial!;

    public static ScriptedRewarded Rewarded() => (ScriptedRewarded)Ads.rewardedAd!;
}
