using System.Collections.Concurrent;
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Ads;

/// <summary>A strict headless world with the house ads installed (loads answer at once) and helpers to watch an ad's callbacks.</summary>
internal static class HouseAdsFixture
{
    public static (HeadlessHost Host, HouseAds Ads) Host()
    {
        var host = new HeadlessHost(new SceneList());
        HouseAds ads = host.UseHouseAds(latency: 0f);
        return (host, ads);
    }

    /// <summary>Loads the ad and waits for the outcome of the load.</summary>
    public static void Load(this HouseAds ads, HouseAd ad)
    {
        ad.LoadAd(AdRequest.Default());
        Assert.True(ads.WaitForCallbacks());
    }

    /// <summary>Runs frames of real time, then lets the worker deliver what they queued.</summary>
    public static void Run(this HeadlessHost host, HouseAds ads, float seconds)
    {
        host.RunSeconds(seconds);
        Assert.True(ads.WaitForCallbacks());
    }

    /// <summary>Taps a key for one frame (the ad reads it), then waits for the callbacks.</summary>
    public static void Tap(this HeadlessHost host, HouseAds ads, Key key)
    {
        host.Input.Tap(key);
        host.RunFrames(2);
        Assert.True(ads.WaitForCallbacks());
    }

    /// <summary>Lets the countdown of the ad on screen run out, then closes the ad with Enter.</summary>
    public static void WatchAndClose(this HeadlessHost host, HouseAds ads)
    {
        host.Run(ads, 6f);
        host.Tap(ads, Key.Enter);
    }

    /// <summary>Clicks the centre of a named element of the ad's card.</summary>
    public static void ClickOnAd(this HeadlessHost host, HouseAds ads, string element)
    {
        Canvas canvas = ads.ShownCanvas ?? throw new InvalidOperationException("no ad on screen");
        RectTransform rect = FindRect(canvas.SceneObject, element);
        host.Input.Click(rect.ScreenBounds.Center);
        host.RunFrames(2);
        Assert.True(ads.WaitForCallbacks());
    }

    private static RectTransform FindRect(SceneObject root, string name)
    {
        foreach (RectTransform rect in root.GetComponentsInChildren<RectTransform>())
        {
            if (rect.SceneObject.Name == name)
            {
                return rect;
            }
        }

        throw new InvalidOperationException($"the ad has no element '{name}'");
    }

    /// <summary>The countdown text the card shows.</summary>
    public static string Countdown(this HouseAds ads) =>
        ads.ShownCanvas!.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Countdown").Value;

    public static Vector2 ScreenCentre => new(640f, 360f);
}

/// <summary>Writes down every callback of one ad as it arrives, with the thread it came on.</summary>
internal sealed class AdJournal
{
    private readonly ConcurrentQueue<(string Entry, int Thread)> _entries = new();

    public AdJournal(IRewardedAd ad)
    {
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed-to-load: " + e.Message);
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdFailedToShow += (_, e) => Note("failed-to-show: " + e.Message);
        ad.OnUserEarnedReward += (_, r) => Note($"reward {r.Amount} {r.Type}");
        ad.OnAdClosed += (_, _) => Note("closed");
    }

    public AdJournal(IInterstitialAd ad)
    {
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed-to-load: " + e.Message);
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdClosed += (_, _) => Note("closed");
    }

    public string Entries => string.Join(", ", _entries.Select(e => e.Entry));

    public IEnumerable<int> Threads => _entries.Select(e => e.Thread);

    private void Note(string entry) => _entries.Enqueue((entry, Environment.CurrentManagedThreadId));
}
