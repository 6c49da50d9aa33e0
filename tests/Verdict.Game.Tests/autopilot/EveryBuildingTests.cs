using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.flow;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

/// <summary>
/// The autopilot plays every shipped building from its entrance, through the player's input only,
/// and rides an exit lift out of each: unseen, or having fought it out, but alive.
/// </summary>
public sealed class EveryBuildingTests
{
    public static TheoryData<int, int> Buildings => EveryBuilding();

    [Theory]
    [MemberData(nameof(Buildings))]
    public void The_autopilot_beats_the_building(int level, int building)
    {
        MemoryPreferenceStore prefs = StoreAt(level, building);
        using HeadlessHost host = Start(prefs, seed: 7, out Autopilot pilot);

        Assert.True(host.RunUntil(() => pilot.Outcomes.Count > 0, BuildingSeconds), $"{level}-{building}: no outcome in {BuildingSeconds} s");
        BuildingOutcome outcome = pilot.Outcomes[0];
        Assert.True(outcome.Beaten, $"{outcome} after {outcome.SimSeconds:0.0} s; health {prefs.GetFloat(GameManager.MaxPlayerHealth)}");
        Assert.Equal((level, building), (outcome.Level, outcome.Building));

        // Beaten for real: the lift counted the building, and its evidence came along.
        Assert.Equal(building + 1, prefs.GetInt(GameManager.CurrentLevelSubtasks));
        Assert.True(Manager.isCurrentLevelEvidencePicked, $"{level}-{building}: left without the evidence");
    }

    private static GameManager Manager => GameManager.Instance!;
}
