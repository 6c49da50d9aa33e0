/*
 * Plays house ads in a headless host and checks what their callbacks said, in order. A test
 * creates an ad, attaches an AdJournal, loads the ad with ads.Load, shows it and then moves frames
 * and input through the host's helpers. The journal is attached before the load because it records
 * callbacks as they happen. Callbacks arrive on a worker thread while frames run on the test's own
 * thread. ShownCanvas tells whether a card is up, and the host is disposed when the test ends.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Ads;

public sealed class HouseAdsTests
{
    /// <summary>
    /// Names the one failure switch a row turns on; Nothing leaves all three off.
    /// </summary>
    public enum Forced
    {
        Nothing,
        NoFill,
        FailToShow,
        CloseEarly,
    }

    /// <summary>
    /// One ad from load to close under each forced outcome, watched to the end and closed with
    /// Enter while the game's time stands still: what its callbacks said, in order.
    /// </summary>
    [Theory]
    [InlineData(true, Forced.Nothing, "loaded, opening, reward 1 reward, closed")]
    [InlineData(true, Forced.CloseEarly, "loaded, opening, closed")]
    [InlineData(true, Forced.FailToShow, "loaded, opening, failed-to-show: The ad could not be shown")]
    [InlineData(true, Forced.NoFill, "failed-to-load: No fill")]
    [InlineData(false, Forced.Nothing, "loaded, opening, closed")]
    [InlineData(false, Forced.FailToShow, "loaded, opening, closed")]
    [InlineData(false, Forced.NoFill, "failed-to-load: No fill")]
    public void Each_forced_outcome_raises_its_callbacks_in_order_on_the_worker(bool rewarded, Forced forced, string expected)
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            // At most one switch is true, and they are set before the load because NoFill decides
            // the load itself, while the other two only matter once the ad is shown.
            ads.Failures.NoFill = forced == Forced.NoFill;
            // This switch changes rewarded ads only: the interstitial row that sets it still
            // expects "loaded, opening, closed".
            ads.Failures.FailToShow = forced == Forced.FailToShow;
            ads.Failures.CloseEarly = forced == Forced.CloseEarly;
            AdJournal journal;
            HouseAd ad;
            if (rewarded)
            {
                // The journal is built from the typed interface, so the ad is kept in a typed
                // local first and then cast to HouseAd, which lets both kinds share the steps
                // below.
                IRewardedAd r = ads.CreateRewarded(ads.TestRewardedUnitId);
                journal = new AdJournal(r);
                ad = (HouseAd)r;
            }
            else
            {
                IInterstitialAd i = ads.CreateInterstitial(ads.TestInterstitialUnitId);
                journal = new AdJournal(i);
                ad = (HouseAd)i;
            }

            ads.Load(ad);
            // FailToShow and CloseEarly do not disturb the load, so NoFill is the one case in
            // which the ad is not ready.
            Assert.Equal(forced != Forced.NoFill, ad.IsLoaded());
            // Stopping the game's time before the card opens means the countdown can only finish
            // if it runs on another clock.
            host.World.Clock.TimeScale = 0f;
            // Show is called even after NoFill. Those rows expect nothing after the failed load,
            // so showing an ad that never loaded must raise no callback.
            ad.Show();
            // Showing uses up the load, so the ad is no longer ready whether the show worked or
            // failed.
            Assert.False(ad.IsLoaded());
            host.WatchAndClose(ads);

            Assert.Equal(expected, journal.Entries);
            // Assert.All passes on an empty list, but the entries compared above already prove
            // that at least one callback came.
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, journal.Threads);
            Assert.All(journal.Threads, t => Assert.Equal(ads.CallbackThreadId, t));
            Assert.Null(ads.ShownCanvas);
        }
    }

    [Fact]
    public void The_card_covers_the_window_while_its_countdown_runs_on_unscaled_time()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            IRewardedAd ad = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
            var journal = new AdJournal(ad);
            ads.Load((HouseAd)ad);
            // The game's canvas gets a high order so that the comparison below means something:
            // the card has to sort above 100, not just above a default canvas.
            Canvas game = host.World.CreateCanvas("GameUI", sortingOrder: 100);
            host.World.Clock.TimeScale = 0f;
            // Taken after the time scale drops to zero, so game time must still equal it exactly
            // later on.
            double gameTime = host.World.Clock.GameTime;

            ad.Show();
            host.RunFrame();
            Canvas card = Assert.IsType<Canvas>(ads.ShownCanvas);
            Assert.True(card.SortingOrder > game.SortingOrder);
            Assert.True(card.SceneObject.ActiveInHierarchy);
            Assert.Equal("Reward in 5", ads.Countdown());

            host.Run(ads, 2.5f);
            // Roughly 2.5 of the 5 seconds are left and the label reads 3, so a part of a second
            // counts as a whole one.
            Assert.Equal("Reward in 3", ads.Countdown());
            Assert.Equal(gameTime, host.World.Clock.GameTime);

            // The reward comes when the countdown runs out, while the card is still up.
            host.Run(ads, 2.6f);
            Assert.Equal("loaded, opening, reward 1 reward", journal.Entries);
            // Running out of time earns the reward but does not close the card; that takes a key
            // or a click.
            Assert.NotNull(ads.ShownCanvas);

            host.Tap(ads, Key.Escape);
            Assert.Null(ads.ShownCanvas);
            // The canvas was kept in a local because ShownCanvas is null by now; its object must
            // be inactive too, not merely forgotten by the ads.
            Assert.False(card.SceneObject.ActiveInHierarchy);
            Assert.Equal("loaded, opening, reward 1 reward, closed", journal.Entries);
        }
    }

    [Fact]
    public void The_skip_button_before_the_end_closes_without_reward_and_the_game_below_gets_neither_pointer_nor_keys()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            Canvas game = host.World.CreateCanvas("GameUI");
            // This button fills the whole canvas below the card, so a click at the screen centre
            // would be counted if the card let it through.
            RectTransform full = host.World.CreateUIObject("Everything", game);
            full.Stretch();
            full.SceneObject.AddComponent<Image>();
            Button below = full.SceneObject.AddComponent<Button>();
            int belowClicks = 0;
            below.OnClick.Add(() => belowClicks++);
            // Reads the submit button from the world's input in Update, which covers game code
            // that polls keys and does not go through the UI.
            SubmitCounter submits = host.World.CreateObject("Keys").AddComponent<SubmitCounter>();

            IRewardedAd ad = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
            var journal = new AdJournal(ad);
            ads.Load((HouseAd)ad);
            ad.Show();
            // One second into a five second countdown, so the card still offers Skip and no reward
            // is due.
            host.Run(ads, 1f);

            host.Input.Click(HouseAdsFixture.ScreenCentre);
            host.RunFrames(2);
            // Before the countdown ends, Enter must do nothing at all: the card stays up and the
            // game's counter stays at zero.
            host.Tap(ads, Key.Enter);
            Assert.Equal(0, belowClicks);
            Assert.Equal(0, submits.Count);
            Assert.NotNull(ads.ShownCanvas);

            host.ClickOnAd(ads, "Skip");
            Assert.Null(ads.ShownCanvas);
            Assert.Equal("loaded, opening, closed", journal.Entries);

            // The game hears keys again once the card is gone.
            host.Tap(ads, Key.Enter);
            // Exactly one, so the Enter pressed while the card was up was swallowed and not
            // delivered late.
            Assert.Equal(1, submits.Count);
        }
    }

    [Fact]
    public void The_close_button_after_the_countdown_closes_the_interstitial()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            IInterstitialAd ad = ads.CreateInterstitial(HouseAds.InterstitialTestUnitId);
            var journal = new AdJournal(ad);
            ads.Load((HouseAd)ad);
            ad.Show();
            host.RunFrame();
            Assert.Equal("Close in 3", ads.Countdown());
            // Just past the 3 second countdown. Reaching the end adds no entry for an
            // interstitial, as there is no reward to give.
            host.Run(ads, 3.1f);
            Assert.Equal("loaded, opening", journal.Entries);

            host.ClickOnAd(ads, "Close");
            Assert.Null(ads.ShownCanvas);
            Assert.Equal("loaded, opening, closed", journal.Entries);
        }
    }

    [Fact]
    public void Destroy_stops_every_further_callback_and_takes_the_card_away()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            // The delay keeps the first load pending when Destroy is called. LoadAd is used
            // directly there because ads.Load returns only once the outcome is known.
            ads.LoadLatencySeconds = 0.05f;
            IRewardedAd loading = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
            var loadingJournal = new AdJournal(loading);
            loading.LoadAd(AdRequest.Default());
            loading.Destroy();

            ads.LoadLatencySeconds = 0f;
            IRewardedAd shown = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
            var shownJournal = new AdJournal(shown);
            ads.Load((HouseAd)shown);
            shown.Show();
            host.Run(ads, 1f);
            // Destroyed one second in, before the reward is due. The watch-and-close that follows
            // gives a late reward or close the chance to turn up, and neither may.
            shown.Destroy();
            host.WatchAndClose(ads);

            Assert.Equal(string.Empty, loadingJournal.Entries);
            Assert.False(loading.IsLoaded());
            Assert.Equal("loaded, opening", shownJournal.Entries);
            Assert.Null(ads.ShownCanvas);
        }
    }

    [Fact]
    public void A_second_ad_asked_to_show_over_the_first_fails_and_a_shown_ad_can_load_again()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            IRewardedAd first = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
            IRewardedAd second = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
            var secondJournal = new AdJournal(second);
            ads.Load((HouseAd)first);
            ads.Load((HouseAd)second);
            first.Show();
            // The first card is still up, so this show is refused, and the refusal must leave the
            // first ad as the one showing.
            second.Show();
            host.Run(ads, 0.1f);
            Assert.Equal("loaded, failed-to-show: Another ad is already on screen", secondJournal.Entries);
            Assert.Same(first, ads.Showing);

            host.WatchAndClose(ads);
            // The same ad object can be loaded again after its card has closed; a new one need not
            // be created.
            ads.Load((HouseAd)first);
            Assert.True(first.IsLoaded());
        }
    }

    [Theory]
    [InlineData(false, "", "No ad unit id given")]
    [InlineData(false, "ca-app-pub-1234/5678", "Unknown ad unit 'ca-app-pub-1234/5678'")]
    [InlineData(false, HouseAds.RewardedTestUnitId, "is a rewarded unit, not an interstitial one")]
    [InlineData(true, HouseAds.InterstitialUnitId, "is an interstitial unit, not a rewarded one")]
    public void An_unknown_or_mismatched_unit_fails_to_load_with_a_message(bool rewarded, string unit, string message)
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            // Creating an ad accepts any unit id; a bad one is reported only when the ad is
            // loaded, through the failure callback.
            HouseAd ad = rewarded ? (HouseAd)ads.CreateRewarded(unit) : (HouseAd)ads.CreateInterstitial(unit);
            AdJournal journal = rewarded ? new AdJournal((IRewardedAd)ad) : new AdJournal((IInterstitialAd)ad);
            ads.Load(ad);
            Assert.StartsWith("failed-to-load: ", journal.Entries);
            // Checked as a part of the text, because the mismatch rows give only the end of a
            // longer message.
            Assert.Contains(message, journal.Entries);
            Assert.False(ad.IsLoaded());
        }
    }

    [Fact]
    public void Initialisation_completes_on_the_worker_and_a_throwing_subscriber_fails_the_frame_after()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            int completedOn = -1;
            // The id is read after the load below has finished, so the test relies on the
            // initialisation callback having run on the worker by then.
            ads.Initialize(() => completedOn = Environment.CurrentManagedThreadId);
            IInterstitialAd ad = ads.CreateInterstitial(HouseAds.InterstitialTestUnitId);
            ad.OnAdLoaded += (_, _) => throw new InvalidOperationException("subscriber bug");
            ads.Load((HouseAd)ad);
            Assert.Equal(ads.CallbackThreadId, completedOn);

            // The fault is not lost on the worker: strict mode rethrows it on the game thread.
            var fault = Assert.Throws<InvalidOperationException>(host.RunFrame);
            // Assert.Throws wants this exact exception type, so the worker's fault must come
            // through without being wrapped in another.
            Assert.Contains("subscriber bug", fault.Message);
        }
    }

    [Fact]
    public void Cards_take_turns_with_the_creatives_registered()
    {
        (HeadlessHost host, HouseAds ads) = HouseAdsFixture.Host();
        using (host)
        {
            var texture = new Texture("Ad", 4, 4, new Color[16]);
            ads.Creatives.Add(new Sprite("A", texture), "Building one", "Guards everywhere");
            ads.Creatives.Add(new Sprite("B", texture), "The store");
            var headlines = new List<string>();
            // Three cards from two creatives, so the third shows that the turn wraps round to the
            // first.
            for (int i = 0; i < 3; i++)
            {
                IInterstitialAd ad = ads.CreateInterstitial(HouseAds.InterstitialTestUnitId);
                ads.Load((HouseAd)ad);
                ad.Show();
                host.RunFrame();
                // The headline is read while the card is up, as ShownCanvas is null afterwards.
                // Single also fails the test if the card has no such text or more than one.
                headlines.Add(ads.ShownCanvas!.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Headline").Value);
                // Enter closes the card only after the 3 second countdown, and a card left open
                // would make the next Show fail.
                host.Run(ads, 3.1f);
                host.Tap(ads, Key.Enter);
            }

            Assert.Equal(["Building one", "The store", "Building one"], headlines);
        }
    }

    /// <summary>
    /// Counts presses of the submit button that reach game code.
    /// </summary>
    private sealed class SubmitCounter : Component
    {
        public int Count { get; private set; }

        protected internal override void Update()
        {
            // True only in the frame the button goes down, so one tap counts once however long it
            // is held.
            if (World.Input.GetButtonDown(InputState.SubmitButton))
            {
                Count++;
            }
        }
    }
}
