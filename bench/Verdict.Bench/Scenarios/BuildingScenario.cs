using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// A whole shipped building simulated headless: the largest building of the table (level 3, its
/// last), play started, the player steered with the stick along a nav-mesh route from the entrance
/// towards the exit and back, the HUD on, the building's guards patrolling, looking, drawing their
/// cones and, when they see him, chasing and shooting. Prints the frame's median and
/// 99th-percentile cost and the bytes allocated per frame once warm, the frame's phases, and what
/// the guards did.
/// </summary>
/// <remarks>
/// The player is healed after every hit by writing his stored "MaxPlayerHealth" (which the game
/// reads at each hit) back to full: a dead player freezes the guards for the rest of the building
/// and the figures would stop meaning anything. <c>building-player-hits</c> says how often that
/// was needed; <c>building-player-died-at-frame</c> stays −1 unless he died all the same.
/// </remarks>
public static class BuildingScenario
{
    public const string Name = "building";

    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3600;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstTimeGameLoad", 1);
        prefs.SetInt("currentLevelNumber", 3);
        prefs.SetInt("LevelNumber", 3);
        prefs.SetInt("currentLevelSubtasks", 5);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 1, strict: true);
        var phases = new PhaseProbe(MeasuredFrames);
        host.Start(GameScenes.Gameplay);
        phases.AddEarly(host.World);
        host.RunFrames(2);
        phases.AddLate(host.World);

        Vector3[] route;
        Transform player;
        using (host.World.MakeCurrent())
        {
            UIManager.Instance!.levelStartBtn.OnClick.Invoke();
            SceneObject agent = ReferenceManager.Instance!.playerData.gamePlayer;
            player = agent.Transform;

            // The building bakes its guards' nav mesh as it wakes; the route is planned on it.
            if (host.World.Navigation.Mesh is null)
            {
                host.World.Navigation.Bake(NavMeshColliderSources.CollectAll(host.World));
            }

            var path = new NavMeshPath();
            Vector3 far = FarthestCorner(host.World, player.Position);
            host.World.Navigation.CalculatePath(player.Position, far, path);
            route = path.Corners.ToArray();
        }

        var walker = new StickWalker(route, player);
        var warm = new GuardCensus(host, PlayerAttackAndDamageHandler.FullHealth);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            walker.Steer(host);
            host.RunFrame();
            warm.Count();
        }

        var census = new GuardCensus(host, PlayerAttackAndDamageHandler.FullHealth);
        census.Reset();
        var samples = new FrameSamples(MeasuredFrames);
        long libraryBefore = host.World.Physics.SimulationAllocatedBytes;
        phases.Begin();
        samples.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            walker.Steer(host);
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples.Add(start);
            phases.EndFrame();
            census.Count();
        }

        samples.End();
        Figures.Print(output, "building-frame-median-us", samples.Percentile(50));
        Figures.Print(output, "building-frame-p99-us", samples.Percentile(99));
        Figures.Print(output, "alloc-bytes-per-frame", (double)samples.AllocatedBytes / MeasuredFrames);
        Figures.Print(output, "alloc-bytes-per-frame-outside-physics", (double)(samples.AllocatedBytes - (host.World.Physics.SimulationAllocatedBytes - libraryBefore)) / MeasuredFrames);
        Figures.Print(output, "gc-collections", (long)samples.Collections);
        Figures.Print(output, "route-corners", (long)route.Length);
        Figures.Print(output, "building-guards", (long)census.GuardsAtStart);
        Figures.Print(output, "building-player-laps", (long)walker.Laps);
        phases.Print(output, "building");
        census.Print(output, "building");
    }

    // A walkable point far from the entrance: the route crosses the building.
    private static Vector3 FarthestCorner(World world, Vector3 from)
    {
        Vector3 best = from;
        for (float x = -20f; x <= 20f; x += 1f)
        {
            for (float z = -12f; z <= 12f; z += 1f)
            {
                if (world.Navigation.SamplePosition(new Vector3(x, 0f, z), out NavMeshHit hit, 0.3f)
                    && Vector3.DistanceSquared(hit.Position, from) > Vector3.DistanceSquared(best, from))
                {
                    best = hit.Position;
                }
            }
        }

        return best;
    }
}
