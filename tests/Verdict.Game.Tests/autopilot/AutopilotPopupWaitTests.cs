using Verdict.Engine.Hosting;
using Verdict.Game.autopilot;
using Verdict.Game.flow;
using Verdict.Game.hud;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

/// <summary>
/// The autopilot can be told to linger at a building's start popup, as a player reading it does
/// (a full run meets such waits between buildings): Play stays unpressed for as long as asked and
/// is pressed once the time is up. On a mission's first building the popup leads on to the
/// briefing at once and the wait is served there, before its Play.
/// </summary>
public sealed class AutopilotPopupWaitTests
{
    private const float Wait = 4f;

    [Theory]
    [InlineData(0, 1)] // a later building: the popup's own button is Play
    [InlineData(1, 0)] // a mission's first building: Play is the briefing's button
    public void The_autopilot_presses_play_only_once_the_wait_is_up(int level, int building)
    {
        using HeadlessHost host = Start(StoreAt(level, building), seed: 7, out Autopilot pilot, popupWait: Wait);
        Assert.True(host.RunUntil(PopupUp, 10f), "no start popup came up");

        host.RunSeconds(Wait - 0.5f);
        UIManager ui = UIManager.Instance!;
        Assert.True(GameManager.HeldBeforePlay, $"Play pressed before the {Wait} s wait was up");
        Assert.Equal(building == 0, ui.startMissionPopup.ActiveSelf);
        Assert.True(ui.levelStartPopup.ActiveSelf || ui.startMissionPopup.ActiveSelf, "the popup went away without Play");
        Assert.Empty(pilot.Outcomes);

        Assert.True(host.RunUntil(() => !GameManager.HeldBeforePlay, 1.5f), "Play not pressed once the wait was up");
        Assert.Equal(Wait, pilot.StartPopupWait);
    }

    [Fact]
    public void Without_a_wait_the_autopilot_plays_straight_away()
    {
        using HeadlessHost host = Start(StoreAt(0, 1), seed: 7, out _);
        Assert.True(host.RunUntil(PopupUp, 10f), "no start popup came up");
        Assert.True(host.RunUntil(() => !GameManager.HeldBeforePlay, 1f), "Play not pressed at once");
    }

    private static bool PopupUp() =>
        UIManager.Instance is { } ui && !ui.loadingPanel.ActiveSelf && (ui.levelStartPopup.ActiveSelf || ui.startMissionPopup.ActiveSelf);
}
