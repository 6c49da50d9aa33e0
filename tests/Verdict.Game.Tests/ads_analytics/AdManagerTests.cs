/*
 * Tests the gameplay scene's AdManager on a scripted provider, mostly through the game manager's
 * calls that show ads for a reward. The provider raises its events on worker threads; the manager
 * holds them until the next frame and then handles them on the game thread, so a test must run
 * frames between an action and its result. A reward travels through RewardedAddComplete, whose
 * listeners run once and are then dropped. The clock's time scale is shared with the game: a show
 * sets it to 0 and the end of the ad restores it.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.ads_analytics;
using Verdict.Game.content;
using Verdict.Game.flow;
using static Verdict.Game.Tests.ads_analytics.AdsFixture;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.ads_analytics;

/// <summary>The ad manager of the gameplay scene on a scripted provider: outcomes, payments, the time stop and the thread hand-over.</summary>
public sealed class AdManagerTests
{

    /// <summary>
    /// The store starts with 1000 gems, so only the ad that plays through ends at 1500. An ad that
    /// fails to show is replaced by one interstitial; one closed early or never filled brings
    /// neither gems nor an interstitial.
    /// </summary>
    [Theory]
    [InlineData("plays through", 500, 0)]
    [InlineData("closed early", 0, 0)]
    [InlineData("fails to show", 0, 1)]
    [InlineData("no fill", 0, 0)]
    public void A_rewarded_ad_pays_only_when_watched_and_game_time_comes_back_whatever_the_outcome(string outcome, int paid, int interstitials)
    {
        var ads = new ScriptedAds();
        // The scene loads its first rewarded ad as it starts, so NoFill must be set before Loaded.
        // The other two settings matter only at the show.
        ads.Failures.NoFill = outcome == "no fill";
        using HeadlessHost host = Loaded(ads, Playing(1, 0));
        ads.Failures.CloseEarly = outcome == "closed early";
        ads.Failures.FailToShow = outcome == "fails to show";

        // The scale the game ran at before the ad is the one it gets back (not simply 1).
        host.World.Clock.TimeScale = 0.5f;
        Manager.AddReward(500);
        // Read before any frame runs. Time is already stopped for an ad that will fail to show,
        // because the failure is only handled on a later frame; with no fill there is nothing to
        // show and the scale stays at 0.5.
        float duringShow = host.World.Clock.TimeScale;
        host.RunFrames(3);

        Assert.Equal(1000 + paid, host.World.Preferences.GetInt(GameManager.GemsCollected));
        Assert.Equal(interstitials, ads.InterstitialShows);
        Assert.Equal(outcome == "no fill" ? 0.5f : 0f, duringShow);
        Assert.Equal(0.5f, host.World.Clock.TimeScale);
        Assert.False(Ads.AdOnScreen);
    }

    [Fact]
    public void The_reward_arrives_while_the_ad_still_stops_the_game_and_every_gem_text_shows_the_balance()
    {
        var ads = new ScriptedAds();
        using HeadlessHost host = Loaded(ads, Playing(1, 0));
        // Starts at -1, a value the clock does not take here, so a listener that never ran cannot
        // pass for one that saw 0.
        float scaleAtReward = -1f;
        Ads.RewardedAddComplete!.Add(() => scaleAtReward = host.World.Clock.TimeScale);

        Manager.AddReward(500);
        host.RunFrame();

        Assert.Equal(0f, scaleAtReward);
        // After the ad has closed, the earned flag stays set while isPlayerWatchCompleteAd is
        // false again. Code that reads these flags must not expect both to be true at this point.
        Assert.True(Ads.isPlayerEarnedReward);
        Assert.False(Ads.isPlayerWatchCompleteAd);
        Assert.True(Ads.isRewarededIsClosed);
        Assert.All(UI.allTotalGemsTextField, t => Assert.Equal("1500", t.Value));
    }

    /// <summary>
    /// Each press adds a payment of 500 that waits for its ad. If the press shows nothing or the ad
    /// ends early, that payment must be dropped; otherwise three such presses and one full ad would
    /// pay 4 x 500 instead of 500.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Presses_that_showed_no_ad_or_ended_early_add_no_second_payment_to_the_ad_that_completes(bool earlierCloseEarly)
    {
        var ads = new ScriptedAds();
        ads.Failures.NoFill = !earlierCloseEarly;
        using HeadlessHost host = Loaded(ads, Playing(1, 0));
        ads.Failures.CloseEarly = earlierCloseEarly;
        for (int i = 0; i < 3; i++)
        {
            Manager.AddReward(500);
            host.RunFrames(2);
        }

        ads.Failures.NoFill = false;
        ads.Failures.CloseEarly = false;

        // After unfilled presses the slot holds a failed ad: the first press loads a good one.
        int shows = ads.RewardedShows;
        // Stops at the first press that shows an ad, since another full ad would pay again. When
        // the slot holds a failed ad, the first press only reloads it and the second one shows it.
        for (int i = 0; i < 3 && ads.RewardedShows == shows; i++)
        {
            Manager.AddReward(500);
            host.RunFrames(2);
        }

        Assert.Equal(1500, host.World.Preferences.GetInt(GameManager.GemsCollected));
        // A listener left here would be paid by the next ad to complete, whichever button started
        // it.
        Assert.Equal(0, Ads.RewardedAddComplete!.Count);
    }

    [Fact]
    public void The_level_complete_ad_finishes_the_building_once_after_unfilled_presses()
    {
        var ads = new ScriptedAds();
        ads.Failures.NoFill = true;
        MemoryPreferenceStore prefs = Playing(1, 0);
        using HeadlessHost host = Loaded(ads, prefs);
        int counter = prefs.GetInt(GameManager.RvBtnCounter);
        Manager.ShowRewardedAdd();
        // Two presses without a frame between them, so the second comes before any callback of the
        // first is handled.
        Manager.ShowRewardedAdd();
        host.RunFrames(2);

        ads.Failures.NoFill = false;
        Manager.ShowRewardedAdd(); // the slot still holds the unfilled ad: this press loads a good one
        host.RunFrames(2);
        Manager.ShowRewardedAdd();
        host.RunFrames(2);

        // Four presses were made but one ad was shown, so the building is finished once and the
        // counter rises by 1.
        Assert.Equal(counter + 1, prefs.GetInt(GameManager.RvBtnCounter));
        Assert.Equal(1, ads.RewardedShows);
        Assert.Single(host.LogSink.Errors, "RewardedAdd showing");
    }

    [Fact]
    public void Callbacks_raised_from_several_threads_at_once_run_on_the_game_thread_in_delivery_order()
    {
        var ads = new ScriptedAds { AnswerLoads = false };
        using HeadlessHost host = Loaded(ads, Playing(1, 0));
        // Each load replaces the ad in the manager's slot, so the references are kept here. Ads
        // that have left the slot still deliver their events to the manager.
        var rewarded = new ScriptedRewarded[8];
        for (int i = 0; i < rewarded.Length; i++)
        {
            Ads.LoadRewardedAd();
            rewarded[i] = (ScriptedRewarded)Ads.rewardedAd!;
        }

        AdManager manager = Ads;
        int gameThread = Environment.CurrentManagedThreadId;
        var rewardThreads = new List<int>();
        manager.RewardedAddComplete!.Add(() => rewardThreads.Add(Environment.CurrentManagedThreadId));
        var delivered = new List<string>();
        var gate = new object();
        // Drops what the scene start logged, so that the log holds only the events raised below.
        host.LogSink.Clear();

        // Each worker delivers its own share; the gate fixes the order in which the provider
        // delivered them, which is the order the handlers must run in.
        Thread[] workers = [.. Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // Gives each worker two ads of its own: worker 0 uses 0 and 1, worker 3 uses 6 and
                // 7.
                ScriptedRewarded ad = rewarded[(w * 2) + (i % 2)];
                // Noting the message and raising the event happen under one lock; otherwise
                // another worker could slip in between and the list would no longer match the
                // delivery order.
                lock (gate)
                {
                    // Every fifth event is a reward, 5 of each worker's 25, so the 100 events mix
                    // 20 rewards with 80 failed loads. Amounts and messages are unique: worker 2
                    // at i = 15 earns 215, and at i = 16 reports w2-16.
                    if (i % 5 == 0)
                    {
                        double amount = (w * 100) + i;
                        delivered.Add("HandleRewardedAdRewarded event received for " + amount + " gems");
                        ad.RaiseEarned(amount);
                    }
                    else
                    {
                        string message = "w" + w + "-" + i;
                        delivered.Add("HandleRewardedAdFailedToLoad event received with message: " + message);
                        ad.RaiseFailedToLoad(message);
                    }
                }
            }
        }))];
        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        Assert.Empty(host.LogSink.Infos); // nothing ran on the workers
        host.RunFrame();

        string[] handled = [.. host.LogSink.Infos.Where(l => l.StartsWith("HandleRewardedAd", StringComparison.Ordinal))];
        Assert.Equal(delivered, handled);
        // Twenty rewards arrive but the listener runs once, because the first reward uses it up;
        // its single entry must be the game thread.
        Assert.Equal(gameThread, Assert.Single(rewardThreads));
    }

    [Fact]
    public void The_provider_raises_on_worker_threads_and_the_handlers_wait_for_the_next_frame()
    {
        var ads = new ScriptedAds();
        using HeadlessHost host = Loaded(ads, Playing(1, 0));
        int ranOn = 0;
        Ads.RewardedAddComplete!.Add(() => ranOn = Environment.CurrentManagedThreadId);

        Ads.ShowRewardedAd();
        // Managed thread ids are above 0, so 0 means that the listener has not run, although the
        // show has already returned.
        Assert.Equal(0, ranOn);
        host.RunFrame();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // Without this check the test would also pass with a provider that raised its events on
        // the game thread.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, ads.RaisingThreads);
    }

    [Fact]
    public void An_event_runs_its_listeners_once_and_one_that_did_not_fire_keeps_them()
    {
        var ads = new ScriptedAds { AnswerLoads = false };
        using HeadlessHost host = Loaded(ads, Playing(1, 0));
        int first = 0;
        int second = 0;
        int shown = 0;
        Ads.RewardedAddComplete!.Add(() => first++);
        Ads.RewardedAddComplete!.Add(() => second++);
        Ads.showInterstitialAd!.Add(() => shown++);

        // Nothing loaded: the show does nothing, stops nothing and fires nothing.
        Ads.ShowAd();
        Ads.ShowRewardedAd();
        host.RunFrame();
        // The interstitial's listener is still waiting, as no ad was shown, and time runs on at 1.
        Assert.Equal((0, 1, 1f), (shown, Ads.showInterstitialAd.Count, host.World.Clock.TimeScale));

        // With AnswerLoads off, the loads stay open until the test answers them. The frame that
        // follows lets the manager handle the answers before the shows.
        Interstitial().AnswerLoad();
        Rewarded().AnswerLoad();
        host.RunFrame();
        Ads.ShowAd();
        Ads.ShowRewardedAd();
        host.RunFrames(2);
        // A second rewarded ad fires the same event again. Both counters must stay at 1, which
        // shows that the first firing removed the listeners.
        Ads.LoadRewardedAd();
        Rewarded().AnswerLoad();
        host.RunFrame();
        Ads.ShowRewardedAd();
        host.RunFrames(2);

        Assert.Equal((1, 1, 1), (first, second, shown));
        Assert.Equal(0, Ads.showInterstitialAd.Count);
        Assert.Equal(2, ads.RewardedShows);
    }

    /// <summary>
    /// Configured units apply only when testing is off. With nothing configured, the provider's
    /// test units are used as well.
    /// </summary>
    [Theory]
    [InlineData(false, false, ScriptedAds.InterstitialTestUnit, ScriptedAds.RewardedTestUnit)]
    [InlineData(true, false, "house-inter-7", "house-video-7")]
    [InlineData(true, true, ScriptedAds.InterstitialTestUnit, ScriptedAds.RewardedTestUnit)]
    public void The_units_are_settings_and_testing_uses_the_providers_test_units(bool configured, bool testing, string interstitialUnit, string rewardedUnit)
    {
        var ads = new ScriptedAds();
        // The testing flag is set in the callback given to Gameplay, because the units are read
        // when the first ads are requested.
        GameOptions options = configured ? new GameOptions { InterstitialAdUnitId = "house-inter-7", RewardedAdUnitId = "house-video-7" } : new GameOptions();
        using HeadlessHost host = Gameplay(Playing(1, 0), _ => AdManager.Instance!.isTesting = testing, ads: ads, options: options);

        Assert.Equal(interstitialUnit, Interstitial().UnitId);
        Assert.Equal(rewardedUnit, Rewarded().UnitId);
    }

    /// <summary>
    /// A press must leave nothing waiting when there is no provider: no listener, no stopped clock
    /// and no change to the 1000 gems. Both ad slots stay null, so code that uses them has to allow
    /// for that.
    /// </summary>
    [Fact]
    public void Without_a_provider_nothing_fills_and_nothing_is_paid()
    {
        using HeadlessHost host = Gameplay(Playing(1, 0));
        host.RunFrame();

        Manager.AddReward(500);
        Manager.ShowIntersititial();
        host.RunFrames(2);

        Assert.Equal(1000, host.World.Preferences.GetInt(GameManager.GemsCollected));
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.Equal(0, Ads.RewardedAddComplete!.Count);
        Assert.Null(Ads.rewardedAd);
        Assert.Null(Ads.interstitial);
    }
}
