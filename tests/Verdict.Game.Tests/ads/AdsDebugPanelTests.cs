/*
 * Runs the gameplay scene headless, with or without the house ads, and works the ads debug panel
 * by key and click as a player would. Gameplay builds the host, Panel finds the panel in its
 * world, and Click and PressF3 send input and run the frames it needs. The switches are checked
 * through the failure settings of the world's ads service, which they write to. The last tests
 * leave the panel aside and look at the ad pictures and at memory allocated per frame.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.ads_analytics;
using Verdict.Game.content;
using Verdict.Game.content.ads;
using Verdict.Game.content.hud;

namespace Verdict.Game.Tests.ads;

public sealed class AdsDebugPanelTests
{
    /// <summary>
    /// Installs the ads service and its creatives before the scene starts, so that scene objects
    /// find it from their first frame. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Gameplay(bool withAds)
    {
        var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferenceStore(), seed: 7);
        if (withAds)
        {
            GameAdCreatives.AddTo(host.UseHouseAds().Creatives);
        }

        host.Start(GameScenes.Gameplay);
        host.RunFrame();
        return host;
    }

    private static AdsDebugPanel Panel(HeadlessHost host) => host.World.FindFirstObjectOfType<AdsDebugPanel>()!;

    /// <summary>
    /// Aims at the centre of the target's screen bounds, so the target must be laid out and visible
    /// by then. The two frames cover the pointer going down and coming up, and the click comes with
    /// the second.
    /// </summary>
    private static void Click(HeadlessHost host, Component target)
    {
        host.Input.Click(target.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center);
        host.RunFrames(2);
    }

    private static void PressF3(HeadlessHost host)
    {
        host.Input.Tap(Key.F3);
        host.RunFrames(2);
    }

    [Fact]
    public void F3_opens_the_panel_whose_switches_force_the_ads_outcomes()
    {
        using HeadlessHost host = Gameplay(withAds: true);
        AdsDebugPanel panel = Panel(host);
        AdFailureSettings failures = host.World.Ads!.Failures;
        Assert.False(panel.IsOpen);

        PressF3(host);
        Assert.True(panel.IsOpen);
        Assert.Equal(["No fill: off", "Fail to show: off", "Close early: off"], panel.switchCaptions.Select(t => t.Value));

        // The switches follow the order of their captions: 0 is no fill, 1 is fail to show, 2 is
        // close early. Switch 1 is left alone to show that each one changes only its own setting.
        Click(host, panel.switches[0]);
        Click(host, panel.switches[2]);
        Assert.True(failures.NoFill);
        Assert.False(failures.FailToShow);
        Assert.True(failures.CloseEarly);
        Assert.Equal(["No fill: ON", "Fail to show: off", "Close early: ON"], panel.switchCaptions.Select(t => t.Value));

        // A second click turns the setting off again, so a switch toggles rather than only
        // setting.
        Click(host, panel.switches[0]);
        Assert.False(failures.NoFill);

        PressF3(host);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Ad_demo_opens_the_hidden_ad_demo_panel_and_closes_the_debug_panel()
    {
        using HeadlessHost host = Gameplay(withAds: true);
        AdsDebugPanel panel = Panel(host);
        // The demo panel starts inactive, so it is looked up through its builder's Find, which
        // returns it in that state too.
        SceneObject demo = AdDemoPanelBuilder.Find(host.World)!;
        Assert.False(demo.ActiveInHierarchy);

        PressF3(host);
        Click(host, panel.demoButton);

        Assert.True(demo.ActiveInHierarchy);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Without_an_ads_service_the_switches_are_off_and_say_why()
    {
        using HeadlessHost host = Gameplay(withAds: false);
        AdsDebugPanel panel = Panel(host);

        PressF3(host);
        // The click lands on a switch that is not interactable; with no service to write to, it
        // must pass without an exception.
        Click(host, panel.switches[1]);

        Assert.All(panel.switches, s => Assert.False(s.Interactable));
        Assert.Equal("No ads service in this run", panel.status.Value);
    }

    [Fact]
    public void A_shown_ad_advertises_the_game_with_its_own_pictures()
    {
        using HeadlessHost host = Gameplay(withAds: true);
        HouseAds ads = host.HouseAds!;
        Assert.Equal(3, ads.Creatives.Count);

        IInterstitialAd ad = ads.CreateInterstitial(HouseAds.InterstitialTestUnitId);
        ad.LoadAd(AdRequest.Default());
        // The load has to be answered before Show, so the test waits for the callbacks and stops
        // here if they do not arrive.
        Assert.True(ads.WaitForCallbacks());
        ad.Show();
        host.RunFrame();

        Canvas card = ads.ShownCanvas!;
        Image picture = card.SceneObject.GetComponentsInChildren<Image>().Single(i => i.SceneObject.Name == "Picture");
        Assert.Same(ads.Creatives.Cards[0].Picture, picture.Sprite);

        // Every cell of every card shows a picture, not the bare ground.
        foreach (HouseAdCreative creative in ads.Creatives.Cards)
        {
            Texture t = creative.Picture.Texture;
            // The corner pixel lies in the margin and gives the ground colour that the cells are
            // compared with.
            Color ground = t.Pixels[0];
            // Cells are 160 pixels wide with a 24 pixel gap before each and one after the last, so
            // a width of 576 gives (576 - 24) / 184 = 3 cells, starting at x 24, 208 and 392.
            int cells = (t.Width - 24) / (160 + 24);
            for (int c = 0; c < cells; c++)
            {
                int x0 = 24 + (c * 184);
                bool drawn = false;
                // Samples every fourth pixel in both directions, at most 40 x 40 points a cell,
                // and stops at the first that differs from the ground.
                for (int y = 24; y < 184 && !drawn; y += 4)
                {
                    for (int x = x0; x < x0 + 160 && !drawn; x += 4)
                    {
                        drawn = t.Pixels[(y * t.Width) + x] != ground;
                    }
                }

                Assert.True(drawn, $"{creative.Headline}: cell {c} is empty");
            }
        }
    }

    [Fact]
    public void Frames_allocate_nothing_with_the_ads_installed_nor_while_an_ad_counts_down()
    {
        using HeadlessHost host = Gameplay(withAds: true);
        HouseAds ads = host.HouseAds!;
        // Lets the start-up work and its allocations pass before anything is measured.
        host.RunSeconds(3f);
        // One stretch in four may carry a stray charge from the runtime; an allocation made by the
        // game's frames would spoil more than one.
        Assert.True(Allocations.QuietStretches(4, () => host.RunSeconds(0.25f)) >= 3);

        IRewardedAd ad = ads.CreateRewarded(HouseAds.RewardedTestUnitId);
        ad.LoadAd(AdRequest.Default());
        Assert.True(ads.WaitForCallbacks());
        ad.Show();
        host.RunSeconds(0.5f);

        // Stretches across the countdown's whole seconds, so a new label is shown in each.
        Assert.True(Allocations.QuietStretches(4, () => host.RunSeconds(1f)) >= 3);
        // The ad must still be up at the end, or the quiet stretches would not have measured a
        // countdown.
        Assert.NotNull(ads.ShownCanvas);
    }
}
