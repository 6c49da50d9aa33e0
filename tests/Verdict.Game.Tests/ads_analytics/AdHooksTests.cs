/*
 * Plays the game's ad moments against ScriptedAds, a provider whose answers each test chooses.
 * Loaded starts the gameplay scene on a given preference store, and Manager, UI, Ads and Rewarded
 * reach into the running scene. A test triggers an ad, runs frames so that the provider's
 * callbacks are handled, and then reads the store, the clock or the provider's counters. With
 * HoldShows set, an ad stays on screen until the test ends it, which allows checks while it is up.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.ads_analytics;
using Verdict.Game.content.hud;
using Verdict.Game.flow;
using static Verdict.Game.Tests.ads_analytics.AdsFixture;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.ads_analytics;

/// <summary>The game's ad moments: the every-second interstitial, the continue, the second controller and the ad test panel.</summary>
public sealed class AdHooksTests
{
    // A lost mission: two buildings done, one evidence found.
    private static MemoryPreferenceStore Lost => Playing(2, 1);

    [Fact]
    public void From_a_fresh_store_the_every_second_interstitial_shows_no_ad_then_an_ad_then_none()
    {
        var ads = new ScriptedAds();
        using HeadlessHost host = Loaded(ads, new MemoryPreferenceStore());
        var shown = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // The provider's counter only grows, so each round compares it with its value just
            // before the call.
            int before = ads.InterstitialShows;
            Manager.ShowIntersititial1();
            host.RunFrames(2);
            shown.Add(ads.InterstitialShows > before);
        }

        Assert.Equal([false, true, false], shown);
        // The turn is kept in the preferences: it reads 0 before the first call, 1 before the
        // second, and is back at 1 after the third, so a fourth call would show an ad.
        Assert.Equal(1, host.World.Preferences.GetInt("AddOnThisLevelUp"));
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void The_level_complete_screen_asks_for_the_every_second_interstitial_each_time_it_is_shown()
    {
        var ads = new ScriptedAds();
        using HeadlessHost host = Loaded(ads, new MemoryPreferenceStore());
        SceneObject screen = UI.levelCompletePannel;
        Assert.Equal(0, ads.InterstitialShows); // building the scene showed nothing

        for (int i = 0; i < 2; i++)
        {
            screen.SetActive(true);
            host.RunFrames(2);
            // The screen asks when it becomes active, so it has to be hidden before it can be
            // shown again.
            screen.SetActive(false);
        }

        Assert.Equal(1, ads.InterstitialShows);
        // The logged number is the stored turn: 0 shows nothing and 1 shows the ad, which accounts
        // for the single show in two rounds.
        Assert.Equal(["Show add        0", "Show add        1"], host.LogSink.Errors.Where(l => l.StartsWith("Show add", StringComparison.Ordinal)));
    }

    [Fact]
    public void Continue_after_a_watched_ad_equals_the_plain_continue()
    {
        (int, int, int, float, string) After(bool throughAd, out ScriptedAds ads)
        {
            ads = new ScriptedAds();
            // Lost builds a new store on each read, so the two runs start from equal states and
            // cannot affect each other.
            MemoryPreferenceStore prefs = Lost;
            using HeadlessHost host = Loaded(ads, prefs);
            if (throughAd)
            {
                // A reward of 0 stands for the continue rather than for gems, which is why the
                // outcome can be compared with ContinueGame.
                Manager.AddReward(0);
            }
            else
            {
                Manager.ContinueGame();
            }

            // Leaves time for the ad's callbacks and for the scene load that the continue starts.
            // The values are read before the host is disposed.
            host.RunFrames(3);
            return (prefs.GetInt(GameManager.CurrentLevelSubtasks), prefs.GetInt(GameManager.TotalEvidences), prefs.GetInt(GameManager.GemsCollected),
                host.World.Clock.TimeScale, Manager.generatedLevel.Name);
        }

        var plain = After(throughAd: false, out _);
        var watched = After(throughAd: true, out ScriptedAds provider);

        Assert.Equal((1, 1), (plain.Item1, plain.Item2));
        Assert.Equal(plain, watched);

        // The reloaded scene started the manager again: a new initialisation with the same shared
        // callback (the second controller, kept across the load, does not start again).
        Assert.Equal(3, provider.InitializeCallbacks.Count);
        Assert.Equal(2, provider.InitializeCallbacks.Count(c => ReferenceEquals(c, AdManager.InitializationComplete)));
    }

    [Fact]
    public void A_continue_paid_while_the_ad_is_still_up_runs_the_new_scene_once_the_ad_closes()
    {
        var ads = new ScriptedAds { HoldShows = true };
        using HeadlessHost host = Loaded(ads, Lost);
        ScriptedRewarded shown = Rewarded(); // the show loads the next ad into the slot at once
        AdManager before = Ads;
        Manager.AddReward(0);
        // Earning without closing pays the continue while the ad still covers the screen, so the
        // scene reloads with game time stopped.
        shown.Earn();
        host.RunFrames(3);
        Assert.NotSame(before, AdManager.Instance); // the scene was loaded again under the ad
        Assert.Equal(0f, host.World.Clock.TimeScale);

        // The manager that showed the ad went with the old scene; its close still ends the stop.
        host.RunFrames(2);
        Assert.Equal(0f, host.World.Clock.TimeScale);
        shown.Close();
        host.RunFrame();

        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.Equal((1, 1), (host.World.Preferences.GetInt(GameManager.CurrentLevelSubtasks), host.World.Preferences.GetInt(GameManager.TotalEvidences)));
        Assert.False(AdManager.Instance!.AdOnScreen);
    }

    /// <summary>
    /// An ad closed early counts as neither success nor failure, so a listener that waits for one
    /// of the two events hears nothing in that case.
    /// </summary>
    [Theory]
    [InlineData("plays through", 1, 0)]
    [InlineData("closed early", 0, 0)]
    [InlineData("fails to show", 0, 1)]
    public void The_second_controller_reports_success_only_for_an_ad_that_paid(string outcome, int successes, int failures)
    {
        var ads = new ScriptedAds();
        using HeadlessHost host = Loaded(ads, Lost);
        AdManager_Intersititial second = AdManager_Intersititial.Instance!;
        int succeeded = 0;
        int failed = 0;
        second.rewardedAdEvent.Add(() => succeeded++);
        second.rewardedAdEventFail.Add(() => failed++);
        // These two settings are read when the ad is shown, so they can be set after the scene has
        // loaded its first ad.
        ads.Failures.CloseEarly = outcome == "closed early";
        ads.Failures.FailToShow = outcome == "fails to show";

        second.ShowRewardedAd();
        host.RunFrames(2);

        Assert.Equal((successes, failures), (succeeded, failed));
    }

    [Fact]
    public void The_second_controller_loads_again_after_any_rewarded_show_and_hears_a_failed_load()
    {
        // Leaves the first ad without an answer, so the show below finds nothing ready.
        var ads = new ScriptedAds { AnswerLoads = false };
        using HeadlessHost host = Loaded(ads, Lost);
        AdManager_Intersititial second = AdManager_Intersititial.Instance!;
        IRewardedAd? before = second.rewardedAd;

        // The provider answers inside the load call: only a subscription made before it hears the answer.
        ads.AnswerLoads = true;
        ads.Failures.NoFill = true;
        // With no ad ready, the show logs "Not loaded" and still requests a new one. That request
        // is refused at once by NoFill, and the refusal is logged as "FailedToLoad".
        second.ShowRewardedAd();
        host.RunFrame();

        Assert.NotSame(before, second.rewardedAd);
        Assert.Contains("Not loaded", host.LogSink.Errors);
        Assert.Contains("FailedToLoad", host.LogSink.Infos);
    }

    [Fact]
    public void The_second_controller_survives_a_scene_load_and_its_duplicate_goes()
    {
        var ads = new ScriptedAds();
        using HeadlessHost host = Loaded(ads, Lost);
        AdManager_Intersititial first = AdManager_Intersititial.Instance!;

        Manager.ContinueGame();
        host.RunFrames(3);

        var alive = new List<AdManager_Intersititial>();
        // Inactive objects are included, so a duplicate that was merely switched off would be
        // found as well.
        host.World.FindObjectsOfType(alive, includeInactive: true);
        Assert.Same(first, Assert.Single(alive));
        Assert.Same(first, AdManager_Intersititial.Instance);
    }

    /// <summary>
    /// The note depends on the outcome of the ad on screen. It must stay hidden while that ad is
    /// up, appear after it pays, and stay hidden when a later ad does not pay.
    /// </summary>
    [Fact]
    public void The_ad_test_panel_shows_its_reward_note_only_after_the_ad_it_showed_has_paid()
    {
        var ads = new ScriptedAds { HoldShows = true };
        using HeadlessHost host = Loaded(ads, Lost);
        SceneObject panel = AdDemoPanelBuilder.Find(host.World)!;
        Assert.False(panel.ActiveSelf);
        AdManager_Demo demo = panel.GetComponent<AdManager_Demo>()!;
        SceneObject note = demo.RewardedPanel!;
        panel.SetActive(true); // as the debug panel opens it

        demo.ShowRewardedVideoAd();
        host.RunFrames(2);
        Assert.False(note.ActiveSelf); // still on screen
        Rewarded().Finish();
        host.RunFrames(2);
        Assert.True(note.ActiveSelf);

        // A second ad, closed early: the first ad's outcome is not taken for it.
        note.SetActive(false);
        demo.LoadRewardedVideoAd();
        host.RunFrame();
        demo.ShowRewardedVideoAd();
        host.RunFrames(2);
        Assert.False(note.ActiveSelf);
        // Set while the second ad is already up: the scripted ad reads it when it finishes, so
        // this one ends without a reward.
        ads.Failures.CloseEarly = true;
        Rewarded().Finish();
        host.RunFrames(2);

        Assert.False(note.ActiveSelf);
        // Two shows prove that the second ad really ran, so the hidden note is due to its outcome
        // and not to a show that never happened.
        Assert.Equal(2, ads.RewardedShows);
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }
}
