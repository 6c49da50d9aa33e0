using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.content.store;
using Verdict.Game.flow;
using Verdict.Game.store;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

/// <summary>
/// Health carries over from building to building, so the autopilot arriving hurt buys bandages in
/// the store that opens before the building, with the store's own keys, as far as its gems go.
/// </summary>
public sealed class AutopilotStoreTests
{
    [Theory]
    [InlineData(10f, 500, 30f, 400)] // two bandages heal him fully
    [InlineData(10f, 60, 20f, 10)] // the gems buy one
    [InlineData(25f, 500, 30f, 450)] // one bandage, capped at the full bar
    [InlineData(10f, 40, 10f, 40)] // too poor: the store is closed untouched
    public void A_hurt_autopilot_buys_bandages_before_it_plays(float health, int gems, float healed, int left)
    {
        MemoryPreferenceStore prefs = StoreAt(1, 1);
        prefs.SetFloat(GameManager.MaxPlayerHealth, health);
        prefs.SetInt(GameManager.GemsCollected, gems);
        using HeadlessHost host = Start(prefs, seed: 7, out Autopilot pilot);

        // Play pressed once the store is closed: the agent starts on the building with what he bought.
        Assert.True(host.RunUntil(() => !GameManager.HeldBeforePlay, 30f), "the autopilot never got past the start popup");
        Assert.False(StoreManager.Instance!.IsShowing);
        Assert.Equal(healed, prefs.GetFloat(GameManager.MaxPlayerHealth), 3);
        Assert.Equal(left, prefs.GetInt(GameManager.GemsCollected));
        Assert.True(StoreItems.BandagePrice == 50, "the cases above are worked out for 50 gems a bandage");
    }
}
