using System.Diagnostics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// Building to building: every building is a fresh load of the gameplay scene (managers, screens,
/// courtroom, player, the building itself). Walks the level table's buildings in turn through the
/// real scene load and prints the median and worst time from the load request to the first frame
/// of the new building, and the bytes allocated per load; then the time the window's renderer
/// takes to bake the light (contact shadows, lamps' pools) into each building's still geometry.
/// The first loads warm the JIT and the shared pictures and are not counted. Last, how much the
/// managed heap grew between two loads of the same building 72 loads apart: anything an unloaded
/// building leaves reachable shows there.
/// </summary>
public static class ReloadScenario
{
    public const string Name = "reload";

    private const int WarmUpLoads = 10;
    private const int MeasuredLoads = 90;

    // Two loads of building 0-0 (the table comes round to it every 24 loads), after full collections.
    private const int FirstHeapLoad = 24;
    private const int LastHeapLoad = 96;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstTimeGameLoad", 1);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 1, strict: true);
        host.Start(GameScenes.Gameplay);
        host.RunFrames(2);

        var milliseconds = new double[MeasuredLoads];
        var bakes = new double[MeasuredLoads];
        var bake = new StaticLightBake();
        var still = new List<MeshDraw>();
        int bakedVertices = 0;
        int sampledVertices = 0;
        long allocated = 0;
        long heapFirst = 0;
        long heapLast = 0;
        for (int load = 0; load < WarmUpLoads + MeasuredLoads; load++)
        {
            // The next building of the table, as a finished building leads to it.
            int level = load / 6 % 4;
            int building = load % (level + 3);
            prefs.SetInt("currentLevelNumber", level);
            prefs.SetInt("LevelNumber", level);
            prefs.SetInt("currentLevelSubtasks", building);

            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            using (host.World.MakeCurrent())
            {
                Scenes.Load(GameScenes.Gameplay);
            }

            host.RunFrames(2);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (load >= WarmUpLoads)
            {
                milliseconds[load - WarmUpLoads] = ms;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // The light the window's renderer bakes into the new building's still geometry, once
            // per load (apart from the load itself: a headless run draws nothing).
            still.Clear();
            foreach (MeshDraw d in host.Renderer.LastMeshes)
            {
                if (StaticLightBake.Takes(d))
                {
                    still.Add(d);
                }
            }

            bake.Bake(still, host.Renderer.LastPointLights);
            if (load == FirstHeapLoad)
            {
                heapFirst = GC.GetTotalMemory(forceFullCollection: true);
            }
            else if (load == LastHeapLoad)
            {
                heapLast = GC.GetTotalMemory(forceFullCollection: true);
            }

            if (load >= WarmUpLoads)
            {
                bakes[load - WarmUpLoads] = bake.Milliseconds;
                bakedVertices = Math.Max(bakedVertices, bake.VertexCount);
                sampledVertices = Math.Max(sampledVertices, bake.SampledVertexCount);
            }
        }

        Array.Sort(milliseconds);
        Figures.Print(output, "reload-median-ms", milliseconds[MeasuredLoads / 2]);
        Figures.Print(output, "reload-max-ms", milliseconds[^1]);
        Figures.Print(output, "alloc-bytes-per-reload", allocated / MeasuredLoads);
        Array.Sort(bakes);
        Figures.Print(output, "bake-median-ms", bakes[MeasuredLoads / 2]);
        Figures.Print(output, "bake-max-ms", bakes[^1]);
        Figures.Print(output, "bake-max-vertices", bakedVertices);
        Figures.Print(output, "bake-max-sampled-vertices", sampledVertices);
        Figures.Print(output, "reload-heap-growth-kb", (heapLast - heapFirst) / 1024.0);
    }
}
