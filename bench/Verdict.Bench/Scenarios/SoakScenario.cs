using System.Diagnostics;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.content;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The autopilot plays mission after mission headless from a fresh store, strict mode on, and after
/// every building the stored progress is checked (<see cref="ProgressInvariants"/>), the health too
/// at each building's start. Lost buildings restart their mission as a player would. Prints the
/// missions won, the buildings played and beaten, the rules broken, how much the resident memory
/// and the managed heap grew from the start of the fifth mission to the end of the last one, and
/// the full collections meanwhile. A run that never reaches the fifth mission is measured from its
/// twentieth building instead; the span measured is printed with the figures
/// (<c>memory-from-mission</c> … <c>memory-to-building</c>), so a short run is never read as a long one.
/// </summary>
public static class SoakScenario
{
    public const string Name = "soak";

    /// <summary>Missions to win.</summary>
    public const int Missions = 50;

    // A run whose autopilot keeps losing still ends: at most this many buildings are played. A mission
    // has 4.5 buildings on average and a lost building replays its mission's earlier ones, so fifty
    // missions won with a few losses on the way take well over 300.
    private const int MaxBuildings = Missions * 10;

    private const float FrameSeconds = 1f / 60f;

    // The memory is first measured when this mission starts (fresh store: once one fewer are won).
    private const int FirstMeasuredMission = 5;

    // Until that mission starts, a measure taken at the start of this building stands in for it.
    private const int FallbackFirstBuilding = 20;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Result r = Soak(Missions, MaxBuildings, seed: 1, output);
        Figures.Print(output, "soak-missions", (long)r.MissionsWon);
        Figures.Print(output, "soak-buildings", (long)r.Buildings);
        Figures.Print(output, "soak-buildings-beaten", (long)r.Beaten);
        Figures.Print(output, "soak-violations", (long)r.Violations);
        Figures.Print(output, "rss-growth-mb", r.ResidentGrowthMegabytes);
        Figures.Print(output, "heap-growth-mb", r.HeapGrowthMegabytes);
        Figures.Print(output, "memory-from-mission", (long)r.Span.FromMission);
        Figures.Print(output, "memory-to-mission", (long)r.Span.ToMission);
        Figures.Print(output, "memory-from-building", (long)r.Span.FromBuilding);
        Figures.Print(output, "memory-to-building", (long)r.Span.ToBuilding);
        Figures.Print(output, "gc-gen2-collections", (long)r.Gen2Collections);
        Figures.Print(output, "soak-sim-seconds", r.SimSeconds);
        Figures.Print(output, "soak-wall-seconds", r.WallSeconds);
    }

    /// <summary>What one soak found.</summary>
    public readonly record struct Result(int MissionsWon, int Buildings, int Beaten, int Violations, double ResidentGrowthMegabytes, double HeapGrowthMegabytes, MeasuredSpan Span, int Gen2Collections, double SimSeconds, double WallSeconds);

    /// <summary>
    /// Where the memory figures were taken: from the start of mission <paramref name="FromMission"/>
    /// (the <paramref name="FromBuilding"/>th building played, counted from 1) to the end of mission
    /// <paramref name="ToMission"/> (after <paramref name="ToBuilding"/> buildings). A mission is
    /// counted as the store does, one for each won; all zero when the run ended before the first measure.
    /// </summary>
    public readonly record struct MeasuredSpan(int FromMission, int ToMission, int FromBuilding, int ToBuilding);

    // The figures at one moment of the run, after full collections; the full collections counted
    // before and after them, so the measure's own are not charged to the game.
    private readonly record struct Snapshot(bool Taken, int Mission, int Building, long ResidentBytes, long HeapBytes, int Gen2Before, int Gen2After)
    {
        public static Snapshot Take(int mission, int building)
        {
            int before = GC.CollectionCount(2);
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            return new Snapshot(true, mission, building, SoakScenario.Resident(), heap, before, GC.CollectionCount(2));
        }
    }

    /// <summary>Plays until <paramref name="missions"/> are won or <paramref name="maxBuildings"/> buildings are played; every broken rule is written to <paramref name="report"/>.</summary>
    public static Result Soak(int missions, int maxBuildings, int seed, TextWriter report)
    {
        // A bare world, as the desktop's headless run has it: the test host's recorders (every sound
        // played, every log line) would grow with the run and hide the game's own memory.
        var prefs = new MemoryPreferenceStore();
        using var world = new World(GameScenes.Create(), prefs, new Log(), seed) { StrictMode = true, RenderBackend = new RecordingRenderBackend() };
        using HouseAds ads = HouseAds.Attach(world, 0.25f);
        world.BindToThread();
        world.LoadSceneNow(GameScenes.Title);
        Autopilot pilot = Autopilot.Attach(world);
        int violations = 0;
        void Note(List<string> problems, string when)
        {
            foreach (string problem in problems)
            {
                violations++;
                if (violations <= 20)
                {
                    report.WriteLine($"soak-violation: {when}: {problem}");
                }
            }
        }

        pilot.BuildingStarted = (level, building) => Note(ProgressInvariants.Check(prefs, level, atStart: true), $"start of {level}-{building}");
        pilot.BuildingEnded = outcome => Note(ProgressInvariants.Check(prefs, outcome.Level, atStart: false), $"end of {outcome}");

        var clock = Stopwatch.StartNew();
        Snapshot first = default;
        Snapshot fallback = default;
        while (pilot.MissionsWon < missions && pilot.Outcomes.Count < maxBuildings)
        {
            world.Step(FrameSeconds);

            // Between frames, so no scene is half built or half unloaded when the memory is read.
            int mission = pilot.MissionsWon + 1;
            int building = pilot.Outcomes.Count + 1;
            if (!first.Taken && mission >= FirstMeasuredMission)
            {
                first = Snapshot.Take(mission, building);
            }

            if (!first.Taken && !fallback.Taken && building >= FallbackFirstBuilding)
            {
                fallback = Snapshot.Take(mission, building);
            }
        }

        Snapshot from = first.Taken ? first : fallback;
        if (!from.Taken)
        {
            return new Result(pilot.MissionsWon, pilot.Outcomes.Count, pilot.BuildingsBeaten, violations, 0, 0, default, 0, pilot.SimSeconds, clock.Elapsed.TotalSeconds);
        }

        // A run cut short by the building cap ends inside a mission it has not won.
        int lastMission = pilot.MissionsWon >= missions ? pilot.MissionsWon : pilot.MissionsWon + 1;
        Snapshot to = Snapshot.Take(lastMission, pilot.Outcomes.Count);
        const double megabyte = 1024.0 * 1024.0;
        var span = new MeasuredSpan(from.Mission, to.Mission, from.Building, to.Building);
        int gen2 = to.Gen2Before - from.Gen2After;
        return new Result(pilot.MissionsWon, pilot.Outcomes.Count, pilot.BuildingsBeaten, violations, (to.ResidentBytes - from.ResidentBytes) / megabyte, (to.HeapBytes - from.HeapBytes) / megabyte, span, gen2, pilot.SimSeconds, clock.Elapsed.TotalSeconds);
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
