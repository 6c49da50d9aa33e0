/*
 * Checks stored progress against ProgressInvariants, both in real play and on stores made by hand.
 * The soak hangs its checks on the autopilot's start and end callbacks, gathers their complaints
 * in one list and expects it to be empty after the run. The other tests need no host: they begin
 * with a store that passes, change a value and look for the matching complaint. The atStart flag
 * matters throughout, because a start is held to stricter rules than a building in play.
 */
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.content;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.autopilot;

/// <summary>A short soak: the autopilot plays from a fresh store, and the stored progress keeps its rules after every building.</summary>
public sealed class SoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void A_few_buildings_from_a_fresh_store_keep_the_progress_within_its_rules(int seed)
    {
        var prefs = new MemoryPreferenceStore();
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed);
        host.UseHouseAds(latency: 0.25f);
        host.Start(GameScenes.Title);
        Autopilot pilot = Autopilot.Attach(host.World);
        var problems = new List<string>();
        int starts = 0;
        // Both callbacks are set before the first RunUntil, so the first building's start is
        // counted and checked too.
        pilot.BuildingStarted = (level, building) =>
        {
            starts++;
            problems.AddRange(ProgressInvariants.Check(prefs, level, atStart: true));
        };
        pilot.BuildingEnded = outcome => problems.AddRange(ProgressInvariants.Check(prefs, outcome.Level, atStart: false));

        // The time limit is one budget shared by all five buildings, so a slow one may use what a
        // quick one left over.
        Assert.True(host.RunUntil(() => pilot.Outcomes.Count >= 5, 5 * AutopilotFixture.BuildingSeconds), $"only {pilot.Outcomes.Count} buildings ended");
        Assert.True(starts >= 5);
        Assert.Empty(problems);
        Assert.Equal(pilot.Outcomes.Count, pilot.BuildingsBeaten + pilot.BuildingsFailed);
    }

    /// <summary>
    /// Each row holds a key, the bad value and the beginning of the expected complaint. The ranges
    /// follow from StoreInFirstLevel: level 0 has three buildings, so a count of 3 (all done) still
    /// passes and 4 does not.
    /// </summary>
    public static TheoryData<string, int, string> BrokenStores => new()
    {
        { GameManager.CurrentLevelNumber, 4, "currentLevelNumber 4 is outside the level table" },
        { GameManager.LevelNumber, -1, "LevelNumber -1 is outside the level table" },
        { GameManager.CurrentLevelSubtasks, 4, "currentLevelSubtasks 4 is outside the level's buildings (0 to 3)" },
        { GameManager.TotalEvidences, 2, "TotalEvidences 2 is outside 0 to 1" },
        { GameManager.GemsCollected, -5, "GemsCollected -5 is negative" },
        { GameManager.MissionNumber, 0, "MissionNumber 0 is below 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenStores))]
    public void The_rules_catch_a_store_no_play_can_reach(string key, int value, string problem)
    {
        MemoryPreferenceStore prefs = StoreInFirstLevel();
        // The untouched store must pass first, or the complaint below could come from something
        // other than the changed key.
        Assert.Empty(ProgressInvariants.Check(prefs, playedLevel: 0, atStart: true));
        prefs.SetInt(key, value);
        Assert.Contains(ProgressInvariants.Check(prefs, playedLevel: 0, atStart: true), p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_building_starts_at_a_health_within_its_range_and_its_evidence_may_count_before_the_lift_does()
    {
        MemoryPreferenceStore prefs = StoreInFirstLevel();
        prefs.SetFloat(GameManager.MaxPlayerHealth, 0f);
        Assert.Contains(ProgressInvariants.Check(prefs, 0, atStart: true), p => p.StartsWith("MaxPlayerHealth 0", StringComparison.Ordinal));
        // Health 0 is refused only at a start; a building may end with the player dead.
        Assert.Empty(ProgressInvariants.Check(prefs, 0, atStart: false));

        // Building 1 in play with its evidence already struck down: fine in play, not at a start.
        prefs.SetFloat(GameManager.MaxPlayerHealth, 30f);
        // With one building done, a start allows at most one evidence. In play the current
        // building's own may be added, so 2 passes there.
        prefs.SetInt(GameManager.TotalEvidences, 2);
        Assert.Empty(ProgressInvariants.Check(prefs, 0, atStart: false));
        Assert.NotEmpty(ProgressInvariants.Check(prefs, 0, atStart: true));
    }

    // Building 1 of the first mission, one evidence found.
    private static MemoryPreferenceStore StoreInFirstLevel()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.MissionNumber, 1);
        prefs.SetInt(GameManager.CurrentLevelSubtasks, 1);
        prefs.SetInt(GameManager.TotalEvidences, 1);
        prefs.SetInt(GameManager.GemsCollected, 100);
        prefs.SetFloat(GameManager.MaxPlayerHealth, 30f);
        return prefs;
    }
}
