using Verdict.Bench.Scenarios;

namespace Verdict.Bench;

/// <summary>A benchmark scenario: a name for the command line, a one-line summary, and its run.</summary>
/// <param name="Name">What to type on the command line.</param>
/// <param name="Summary">One line for the list of scenarios.</param>
/// <param name="Run">Builds the scenario, measures it and prints its figures to the writer.</param>
public sealed record Scenario(string Name, string Summary, Action<TextWriter> Run)
{
    /// <summary>
    /// The run of a scenario that takes arguments after its name (<c>monkey --seed 7</c>): returns
    /// the process's exit status. Null for a scenario that takes none.
    /// </summary>
    public Func<TextWriter, IReadOnlyList<string>, int>? RunWithArguments { get; init; }
}

/// <summary>
/// Every scenario by name. A new scenario is one class under <c>Scenarios/</c> with a
/// <c>Name</c> and a <c>Run(TextWriter)</c>, plus one line here.
/// </summary>
public static class ScenarioRegistry
{
    public static IReadOnlyList<Scenario> All { get; } =
    [
        new(LoopScenario.Name, "engine frame loop: 2,000 objects, 3 ticking components each, 500 sequences, meshes gathered", LoopScenario.Run),
        new(PhysicsScenario.Name, "a 40 x 40 m building: 30 guards, 20 trigger zones, step cost and ray queries", PhysicsScenario.Run),
        new(NavScenario.Name, "navigation in a 6 x 6 room building: bake, path queries, 30 wandering guards", NavScenario.Run),
        new(TweensScenario.Name, "200 running tweens of the kinds the game uses", TweensScenario.Run),
        new(AudioScenario.Name, "sound bank synthesis time and size; 120 sources replaying with a periodic global pause", AudioScenario.Run),
        new(UiScenario.Name, "a full UI screen of ~60 widgets with the pointer moving, tapping and swiping", UiScenario.Run),
        new(BuildingScenario.Name, "the largest shipped building played headless: the player steered across it with the stick among its seven guards, HUD on", BuildingScenario.Run),
        new(ReloadScenario.Name, "building to building: the gameplay scene loaded again for each building of the level table", ReloadScenario.Run),
        new(GuardsScenario.Name, "50 guards as the game builds them in a 40 x 40 m building: patrolling, then chasing and shooting at the real player walking in", GuardsScenario.Run),
        new(GuardsScenario.GunmenName, "the guards scenario with every second guard a wandering gunman (detector, root-motion legs, pistol)", GuardsScenario.RunWithGunmen),
        new(MemoryScenario.Name, "ten minutes of play in the first building: heap and resident memory growth per minute, log lines per minute", MemoryScenario.Run),
        new(AnalyticsScenario.Name, "the analytics log: 2,000 events appended and flushed one by one, cost and allocation per event", AnalyticsScenario.Run),
        new(SoakScenario.Name, "the autopilot plays 50 missions headless from a fresh store (strict mode): the progress checked after every building, memory growth, full collections", SoakScenario.Run),
        new(MonkeyScenario.Name, "100,000 frames of random input over every screen of the real game, strict mode; --seed N replays a run", MonkeyScenario.Run)
        {
            RunWithArguments = MonkeyScenario.Run,
        },
        new(TraceScenario.Name, "a building played by the autopilot with a fixed seed, fingerprinted every few frames, to compare two processes; --play L-B --seed N --frames N --every N --detail FILE", TraceScenario.Run)
        {
            RunWithArguments = TraceScenario.Run,
        },
        new(AnimScenario.Name, "60 humanoid figures animated: locomotion blends, swings, shooting, the courtroom", AnimScenario.Run),
    ];

    /// <summary>The scenario of that name (exact, case-sensitive), or null.</summary>
    public static Scenario? Find(string name)
    {
        foreach (Scenario s in All)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }
}
