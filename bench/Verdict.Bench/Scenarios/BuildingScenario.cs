using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// A whole shipped building simulated headless: the largest building of the table (level 3, its
/// last), play started, the player steered with the stick along a nav-mesh route from the entrance
/// towards the exit and back, the HUD on. Prints the frame's median and 99th-percentile cost and
/// the bytes allocated per frame once warm.
/// </summary>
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
        host.Start(GameScenes.Gameplay);
        host.RunFrames(2);

        Vector3[] route;
        Transform player;
        using (host.World.MakeCurrent())
        {
            UIManager.Instance!.levelStartBtn.OnClick.Invoke();
            player = ReferenceManager.Instance!.playerData.gamePlayer.Transform;
            host.World.Navigation.Bake(NavMeshColliderSources.CollectAll(host.World));
            var path = new NavMeshPath();
            Vector3 far = FarthestCorner(host.World, player.Position);
            host.World.Navigation.CalculatePath(player.Position, far, path);
            route = path.Corners.ToArray();
        }

        var walker = new Walker(route, player);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            walker.Steer(host);
            host.RunFrame();
        }

        var samples = new FrameSamples(MeasuredFrames);
        samples.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            walker.Steer(host);
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples.Add(start);
        }

        samples.End();
        Figures.Print(output, "building-frame-median-us", samples.Percentile(50));
        Figures.Print(output, "building-frame-p99-us", samples.Percentile(99));
        Figures.Print(output, "alloc-bytes-per-frame", (double)samples.AllocatedBytes / MeasuredFrames);
        Figures.Print(output, "gc-collections", (long)samples.Collections);
        Figures.Print(output, "route-corners", (long)route.Length);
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

    // Walks the route to its end and back, again and again: up on the stick is world +X, right is −Z.
    private sealed class Walker(Vector3[] route, Transform player)
    {
        private int _next = 1;
        private int _step = 1;

        public void Steer(HeadlessHost host)
        {
            if (route.Length < 2)
            {
                return;
            }

            Vector3 to = route[_next] - player.Position;
            to.Y = 0f;
            if (to.Length() < 0.45f)
            {
                if (_next + _step < 0 || _next + _step >= route.Length)
                {
                    _step = -_step;
                }

                _next += _step;
                return;
            }

            Vector3 dir = Vector3.Normalize(to);
            host.Input.SetAxis("Horizontal", -dir.Z);
            host.Input.SetAxis("Vertical", dir.X);
        }
    }
}
