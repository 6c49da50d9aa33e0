/*
 * Builds a furnished grid of rooms as box sources, then measures three things in turn: baking the
 * mesh, querying paths on it, and running frames with wandering agents. The last bake's mesh
 * serves the path queries, whereas Populate bakes again inside each of two worlds, one with agents
 * and one without. The difference between those worlds' mean frame times is reported as the
 * agents' cost. Random choices come from fixed seeds, so the layout and the query points repeat
 * between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// Navigation in a 40 × 40 m building of 6 × 6 rooms joined by doors, furnished with crates and
/// tables (about 300 boxes): the bake time, path queries per second between random walkable
/// points, the cost of 30 guards wandering between random destinations, and the bytes allocated
/// per frame and per path once warm.
/// </summary>
public static class NavScenario
{
    public const string Name = "nav";

    private const float FrameSeconds = 1f / 60f;
    private const int AgentCount = 30;
    /// <summary>
    /// At 60 frames per second this is 10 seconds of game time, and the measured stretch is 50.
    /// </summary>
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;
    private const int PathPairs = 4000;
    private const int MeasuredPaths = 40000;
    private const int Bakes = 100;
    private const int WarmUpBakes = 60;

    /// <summary>
    /// Shared by the timed bakes and by the surfaces in Populate. The radius matches the one given
    /// to each agent there, so change both together.
    /// </summary>
    private static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.35f, CellSize = 0.2f };

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        List<NavMeshBuildSource> sources = Building(new System.Random(2024));

        // Bake: warm, then the median of repeated bakes.
        var bakeMs = new double[Bakes];
        // This first bake also counts as warm-up, making 61 untimed bakes, and it gives mesh a
        // value the compiler can see before the loops.
        NavMeshData mesh = NavMesh.Bake(sources, Settings);
        for (int i = 0; i < WarmUpBakes; i++)
        {
            mesh = NavMesh.Bake(sources, Settings);
        }

        for (int i = 0; i < Bakes; i++)
        {
            // A building bakes once at load: time it without the collections earlier bakes' garbage would trigger.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long t = Stopwatch.GetTimestamp();
            mesh = NavMesh.Bake(sources, Settings);
            bakeMs[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        // Sorting lets the middle element be read as the median; with 100 samples, index 50 is the
        // upper of the two middle ones.
        Array.Sort(bakeMs);

        // Path queries between random walkable points all over the building.
        var random = new System.Random(7);
        // The end points are drawn before any timing, so the search for walkable points is not
        // charged to the path queries.
        var from = new Vector3[PathPairs];
        var to = new Vector3[PathPairs];
        for (int i = 0; i < PathPairs; i++)
        {
            from[i] = RandomWalkable(mesh, random);
            to[i] = RandomWalkable(mesh, random);
        }

        // One path object is reused for every query, so creating it is not part of the allocation
        // figure. This first pass over the pairs warms the query code and counts complete paths.
        var path = new NavMeshPath();
        int complete = 0;
        for (int i = 0; i < PathPairs; i++)
        {
            mesh.CalculatePath(from[i], to[i], path);
            complete += path.Status == NavMeshPathStatus.Complete ? 1 : 0;
        }

        // The counter covers the current thread only; anything allocated on another thread would
        // not appear in the figure.
        long pathAllocBefore = GC.GetAllocatedBytesForCurrentThread();
        long pathStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredPaths; i++)
        {
            // Wraps round the pairs, so 40,000 measured queries run each of the 4,000 pairs ten
            // times.
            int k = i % PathPairs;
            mesh.CalculatePath(from[k], to[k], path);
        }

        double pathSeconds = Stopwatch.GetElapsedTime(pathStart).TotalSeconds;
        long pathAlloc = GC.GetAllocatedBytesForCurrentThread() - pathAllocBefore;

        // Thirty wandering guards, against the same world without agents for the frame loop's own cost.
        using var guarded = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        using var empty = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        Populate(guarded.World, sources, withAgents: true);
        Populate(empty.World, sources, withAgents: false);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            guarded.RunFrame();
            empty.RunFrame();
        }

        var withAgents = new double[MeasuredFrames];
        var withoutAgents = new double[MeasuredFrames];
        long allocated = 0;
        int moving = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // The allocation counter is read outside the timed span and only around the guarded
            // world, so the empty world adds nothing to the bytes per frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            guarded.RunFrame();
            withAgents[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            // Both worlds are timed in the same iteration, so slow drifts in machine speed fall on
            // both sets of samples alike.
            start = Stopwatch.GetTimestamp();
            empty.RunFrame();
            withoutAgents[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        foreach (Wanderer w in guarded.World.FindObjectsOfTypeList())
        {
            // Compares squared speeds: 0.01 means faster than 0.1 units per second. It is sampled
            // once, after the last frame, so a guard between destinations may not count.
            moving += w.Agent!.Velocity.LengthSquared() > 0.01f ? 1 : 0;
        }

        // Leaves out the floor, which is the first source. The rest is 4 outer walls, 120 inner
        // pieces and 180 furniture boxes, 304 in all.
        Figures.Print(output, "walls", sources.Count - 1);
        Figures.Print(output, "cells", (long)mesh.CellCountX * mesh.CellCountZ);
        Figures.Print(output, "bake-ms", bakeMs[Bakes / 2]);
        Figures.Print(output, "paths-per-second", MeasuredPaths / pathSeconds);
        Figures.Print(output, "paths-complete-percent", 100d * complete / PathPairs);
        Figures.Print(output, "alloc-bytes-per-path", (double)pathAlloc / MeasuredPaths);
        Figures.Print(output, "agents", AgentCount);
        Figures.Print(output, "agents-moving", moving);
        // Timing noise could make the difference negative, so it is held at zero.
        Figures.Print(output, "agents-update-us", Math.Max(0d, Mean(withAgents) - Mean(withoutAgents)));
        Array.Sort(withAgents);
        // Index 2970 of the 3,000 sorted samples; the sort above is what makes this a percentile.
        Figures.Print(output, "frame-p99-us", withAgents[(int)(MeasuredFrames * 0.99)]);
        Figures.Print(output, "alloc-bytes-per-frame", (double)allocated / MeasuredFrames);
    }

    /// <summary>A floor, outer walls, a 6 × 6 grid of rooms with a door in every inner wall, and furniture.</summary>
    private static List<NavMeshBuildSource> Building(System.Random random)
    {
        const float size = 40f, height = 3f, thick = 0.2f, door = 1.4f;
        const int rooms = 6;
        float room = size / rooms;
        var list = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0f, -0.1f, 0f), new Vector3(size, 0.2f, size), NavMeshSourceKind.Walkable),
        };

        // Centring the box at half its height stands it on y = 0, which is also the top of the
        // floor box (centre -0.1, thickness 0.2).
        void Wall(float x, float z, float sx, float sz) =>
            list.Add(NavMeshBuildSource.Box(new Vector3(x, height / 2f, z), new Vector3(sx, height, sz), NavMeshSourceKind.Obstacle));

        float h = size / 2f;
        Wall(0f, -h, size, thick);
        Wall(0f, h, size, thick);
        Wall(-h, 0f, thick, size);
        Wall(h, 0f, thick, size);

        // Inner walls: each room side is two boxes either side of a door.
        for (int line = 1; line < rooms; line++)
        {
            float at = -h + (line * room);
            for (int seg = 0; seg < rooms; seg++)
            {
                float s0 = -h + (seg * room);
                // With rooms of about 6.67 and a door of 1.4, each piece is about 2.63 long. In
                // the first segment the wall runs from -20 to -17.37 and from -15.97 to -13.33,
                // leaving the door in the middle.
                float piece = (room - door) / 2f;
                Wall(at, s0 + (piece / 2f), thick, piece);
                Wall(at, s0 + room - (piece / 2f), thick, piece);
                Wall(s0 + (piece / 2f), at, piece, thick);
                Wall(s0 + room - (piece / 2f), at, piece, thick);
            }
        }

        // Furniture inside each room, kept clear of the doors along the walls.
        for (int rz = 0; rz < rooms; rz++)
        {
            for (int rx = 0; rx < rooms; rx++)
            {
                float cx = -h + ((rx + 0.5f) * room);
                float cz = -h + ((rz + 0.5f) * room);
                for (int k = 0; k < 5; k++)
                {
                    // Centres stay within about 1.83 of the room's centre, so at least 1.5 from
                    // the wall lines. The largest box, 1.3 square, reaches 0.92 from its centre at
                    // any yaw, which leaves the doorways open. Boxes may overlap one another.
                    float px = cx + (((float)random.NextDouble() - 0.5f) * (room - 3f));
                    float pz = cz + (((float)random.NextDouble() - 0.5f) * (room - 3f));
                    float sx = 0.5f + ((float)random.NextDouble() * 0.8f);
                    float sz = 0.5f + ((float)random.NextDouble() * 0.8f);
                    float yaw = (float)random.NextDouble() * 90f;
                    list.Add(new NavMeshBuildSource(new Vector3(px, 0.45f, pz), new Vector3(sx, 0.9f, sz), MathX.Euler(0f, yaw, 0f), NavMeshSourceKind.Obstacle));
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Both worlds get the building and the 30 guard objects with their Wanderer; only the agents
    /// are optional. Without one, the Wanderer returns at once from Update, so its bare cost is in
    /// both timings and cancels out.
    /// </summary>
    private static void Populate(World world, List<NavMeshBuildSource> sources, bool withAgents)
    {
        using World.CurrentScope scope = world.MakeCurrent();
        SceneObject building = world.CreateObject("Building");
        var surface = building.AddComponent<NavMeshSurface>();
        surface.Settings = Settings;
        surface.BuildOnEnable = false;
        surface.Build(sources);
        // Data is read only after Build, because the guards' positions and destinations are drawn
        // from this mesh.
        NavMeshData mesh = surface.Data!;
        var random = new System.Random(99);
        for (int i = 0; i < AgentCount; i++)
        {
            SceneObject guard = world.CreateObject($"Guard {i}");
            guard.Transform.Position = RandomWalkable(mesh, random);
            var wanderer = guard.AddComponent<Wanderer>();
            // Destinations are filled in before Agent is assigned, since Update indexes them as
            // soon as there is an agent.
            wanderer.Seed(random, mesh);
            if (withAgents)
            {
                NavMeshAgent agent = guard.AddComponent<NavMeshAgent>();
                agent.Radius = 0.35f;
                agent.Speed = 2f + ((float)random.NextDouble() * 2f);
                agent.AvoidancePriority = random.Next(0, 100);
                wanderer.Agent = agent;
            }
        }
    }

    /// <summary>
    /// Draws points over the whole 40 by 40 floor until one is walkable. The literals repeat the
    /// size used in Building and must change with it. On a mesh with no walkable point the loop
    /// would not end.
    /// </summary>
    private static Vector3 RandomWalkable(NavMeshData mesh, System.Random random)
    {
        while (true)
        {
            var p = new Vector3(((float)random.NextDouble() * 40f) - 20f, 0f, ((float)random.NextDouble() * 40f) - 20f);
            if (mesh.IsWalkable(p))
            {
                return p;
            }
        }
    }

    /// <summary>
    /// Looks at root objects only, which is enough because Populate creates the guards without a
    /// parent.
    /// </summary>
    private static List<Wanderer> FindObjectsOfTypeList(this World world)
    {
        var found = new List<Wanderer>();
        for (int s = 0; s < world.LoadedScenes.Count; s++)
        {
            Scene scene = world.LoadedScenes[s];
            for (int r = 0; r < scene.RootCount; r++)
            {
                scene.GetRoot(r).GetComponents(found);
            }
        }

        return found;
    }

    /// <summary>
    /// Needs at least one value; an empty array would give NaN.
    /// </summary>
    private static double Mean(double[] values)
    {
        double sum = 0d;
        foreach (double v in values)
        {
            sum += v;
        }

        return sum / values.Length;
    }

    /// <summary>Sends its guard to the next of a fixed ring of walkable destinations whenever it has arrived.</summary>
    private sealed class Wanderer : Component
    {
        private Vector3[] _targets = [];
        private int _next;

        public NavMeshAgent? Agent { get; set; }

        public void Seed(System.Random random, NavMeshData mesh)
        {
            _targets = new Vector3[16];
            for (int i = 0; i < _targets.Length; i++)
            {
                _targets[i] = RandomWalkable(mesh, random);
            }
        }

        protected override void Update()
        {
            // A new destination is requested only when no path is pending or held, so a guard
            // finishes one trip before the next begins.
            if (Agent is null || Agent.PathPending || Agent.HasPath)
            {
                return;
            }

            Agent.SetDestination(_targets[_next]);
            // Steps round the ring, going from index 15 back to 0.
            _next = (_next + 1) % _targets.Length;
        }
    }
}
