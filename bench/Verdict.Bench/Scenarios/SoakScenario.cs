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
/// grew between the fifth mission and the end, and the full collections meanwhile.
/// </summary>
public static class SoakScenario
{
    public const string Name = "soak";

    /// <summary>Missions to win.</summary>
    public const int Missions = 50;

    // A run whose autopilot keeps losing still ends: at most this many buildings are played.
    private const int MaxBuildings = Missions * 6;

    private const float FrameSeconds = 1f / 60f;

    // The memory is first measured after this many missions (or this many buildings, if missions are lost).
    private const int WarmMissions = 5;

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
        Figures.Print(output, "gc-gen2-collections", (long)r.Gen2Collections);
        Figures.Print(output, "soak-sim-seconds", r.SimSeconds);
        Figures.Print(output, "soak-wall-seconds", r.WallSeconds);
    }

    /// <summary>What one soak found.</summary>
    public readonly record struct Result(int MissionsWon, int Buildings, int Beaten, int Violations, double ResidentGrowthMegabytes, double HeapGrowthMegabytes, int Gen2Collections, double SimSeconds, double WallSeconds);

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
        int gen2Before = -1;
        long residentBefore = 0;
        long heapBefore = 0;
        while (pilot.MissionsWon < missions && pilot.Outcomes.Count < maxBuildings)
        {
            world.Step(FrameSeconds);
            if (gen2Before < 0 && (pilot.MissionsWon >= WarmMissions || pilot.Outcomes.Count >= WarmMissions * 4))
            {
                GC.Collect();
                gen2Before = GC.CollectionCount(2);
                residentBefore = Resident();
                heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            }
        }

        GC.Collect();
        double growth = gen2Before < 0 ? 0 : (Resident() - residentBefore) / (1024.0 * 1024.0);
        double heapGrowth = gen2Before < 0 ? 0 : (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / (1024.0 * 1024.0);
        int gen2 = gen2Before < 0 ? 0 : GC.CollectionCount(2) - gen2Before - 1;
        return new Result(pilot.MissionsWon, pilot.Outcomes.Count, pilot.BuildingsBeaten, violations, growth, heapGrowth, gen2, pilot.SimSeconds, clock.Elapsed.TotalSeconds);
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
