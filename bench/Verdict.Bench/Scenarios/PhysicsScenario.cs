/*
 * Times a physics world that fixed random seeds populate, so runs start from the same layout. Run
 * has Populate build the scene, steps it unmeasured and then measured, and reuses the resulting
 * world for single and batched ray casts. Wanderer components drive the guards during those steps,
 * while ZoneCounter components add to a shared static count. CheckGuards follows the steps and
 * CheckBatch follows the batches; either throws before Run prints its first figure, so a failed
 * check leaves no numbers behind.
 */
using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// Physics in a 40 × 40 m building: 8 × 8 rooms of static wall boxes with doorways, crates and
/// tables (about 300 boxes on the sight-blocking layers 9, 10 and 14), 30 guards (rotation-locked
/// dynamic capsules on layer 8) wandering by velocity and stopping at walls, and 20 trigger
/// zones counting who walks in. Prints the cost of a physics step, the bytes allocated per step
/// once warm (in all, and outside the simulation library's own step), and ray queries per second at eye height (10 m, random directions, sight mask):
/// one by one on this thread, and in vision-cone sized batches (50 guards × 61 rays) spread over
/// the query workers, with the bytes allocated per ray.
/// </summary>
public static class PhysicsScenario
{
    public const string Name = "physics";

    private const int Guards = 30;
    private const int Zones = 20;
    private const int WarmUpSteps = 1500;
    private const int MeasuredSteps = 3000;
    private const int SingleRays = 2_000_000;
    /// <summary>
    /// 50 guards × 61 rays = 3050 rays in one batch; the batch is filled with the first 3050
    /// entries of a pool four times that size.
    /// </summary>
    private const int BatchRays = 50 * 61;
    private const int Batches = 1000;
    private const float RayLength = 10f;
    private const float EyeHeight = 1.6f;

    /// <summary>
    /// Must name the layers Populate gives to walls, crates and tables. Guards are on layer 8,
    /// outside the mask, so they do not block a sight ray.
    /// </summary>
    private static readonly int SightMask = LayerMask.Of(9, 10, 14);

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var world = new World(seed: 1) { StrictMode = true };
        int walls = 0;
        using (world.MakeCurrent())
        {
            world.Build(() => walls = Populate(world));
        }

        // Steps: warm up (tier-up, caches, pools), then time frames of exactly one physics step.
        for (int i = 0; i < WarmUpSteps; i++)
        {
            world.Step(GameClock.FixedStep);
        }

        var steps = new FrameSamples(MeasuredSteps);
        double totalUs = 0d;
        // Read just before the measured steps and again right after them. The difference is the
        // simulation library's share, which is subtracted from the total to give the engine's own
        // bytes per step.
        long libraryBefore = world.Physics.SimulationAllocatedBytes;
        steps.Begin();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(GameClock.FixedStep);
            steps.Add(start);
            totalUs += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        steps.End();
        long library = world.Physics.SimulationAllocatedBytes - libraryBefore;
        CheckGuards(world);

        // Rays one by one, on this thread.
        PhysicsWorld physics = world.Physics;
        // 12,200 different rays, made before timing starts so that creating them costs nothing in
        // the measured loops.
        var rays = new RayQuery[BatchRays * 4];
        var random = new Random(11);
        for (int i = 0; i < rays.Length; i++)
        {
            rays[i] = RandomSightRay(random);
        }

        // A quarter-length pass (500,000 casts) to warm the path. Its hit count is overwritten by
        // the measured pass, so the printed hit percentage is over exactly SingleRays casts.
        int hits = CastSingles(physics, rays, SingleRays / 4);
        // This counter covers the calling thread, which is where CastSingles does its work.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        hits = CastSingles(physics, rays, SingleRays);
        double singleSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long singleAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        // Vision-cone batches across the query workers.
        var batch = new RayBatch(BatchRays);
        for (int i = 0; i < BatchRays; i++)
        {
            batch.Add(rays[i]);
        }

        // 250 unmeasured batches first, so start-up costs stay out of the timing below.
        for (int i = 0; i < Batches / 4; i++)
        {
            physics.Raycast(batch);
        }

        long batchAllocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Batches; i++)
        {
            physics.Raycast(batch);
        }

        double batchSeconds = Stopwatch.GetElapsedTime(t1).TotalSeconds;
        long batchAllocated = GC.GetAllocatedBytesForCurrentThread() - batchAllocatedBefore;
        // Compares against the hits left in the batch by its last cast, so it has to come before
        // any reuse of the batch.
        CheckBatch(physics, batch);

        Figures.Print(output, "wall-boxes", walls);
        Figures.Print(output, "guards", Guards);
        Figures.Print(output, "trigger-zones", Zones);
        Figures.Print(output, "colliders", physics.ColliderCount);
        Figures.Print(output, "touching-pairs", physics.TouchingPairCount);
        Figures.Print(output, "zone-entries", ZoneCounter.Entries);
        Figures.Print(output, "steps", steps.Count);
        Figures.Print(output, "step-mean-us", totalUs / steps.Count);
        Figures.Print(output, "step-median-us", steps.Percentile(50));
        Figures.Print(output, "step-p99-us", steps.Percentile(99));
        Figures.Print(output, "alloc-bytes-per-step", (double)steps.AllocatedBytes / steps.Count);
        Figures.Print(output, "alloc-bytes-per-step-engine", (double)(steps.AllocatedBytes - library) / steps.Count);
        Figures.Print(output, "gc-collections", steps.Collections);
        Figures.Print(output, "ray-hit-percent", 100d * hits / SingleRays);
        Figures.Print(output, "rays-per-second-single", SingleRays / singleSeconds);
        Figures.Print(output, "rays-per-second", (double)Batches * BatchRays / batchSeconds);
        Figures.Print(output, "batch-us", batchSeconds * 1e6 / Batches);
        // Both measured passes share one average: bytes of the two over 2,000,000 + 3,050,000
        // rays.
        Figures.Print(output, "alloc-bytes-per-ray", (double)(singleAllocated + batchAllocated) / (SingleRays + ((double)Batches * BatchRays)));
    }

    /// <summary>
    /// Cycles through the pool by index modulo its length, so count may exceed the number of rays;
    /// 2,000,000 casts go round 12,200 rays about 164 times. The pool must not be empty. Returning
    /// the hits also gives Run its hit percentage.
    /// </summary>
    private static int CastSingles(PhysicsWorld physics, RayQuery[] rays, int count)
    {
        int hits = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly RayQuery ray = ref rays[i % rays.Length];
            if (physics.Raycast(ray.Origin, ray.Direction, out _, ray.MaxDistance, ray.LayerMask))
            {
                hits++;
            }
        }

        return hits;
    }

    private static RayQuery RandomSightRay(Random random)
    {
        // X and Z fall in [-19, 19), a metre short of the outer wall lines at ±20, so rays start
        // inside the building.
        var origin = new Vector3((random.NextSingle() * 38f) - 19f, EyeHeight, (random.NextSingle() * 38f) - 19f);
        float angle = random.NextSingle() * MathF.Tau;
        // Cosine and sine give a level direction of unit length. At 1.6 m such a ray passes above
        // the crates (0.7 m) and tables (0.8 m), so what it can hit is the 3 m walls.
        return new RayQuery(origin, new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), RayLength, SightMask);
    }

    /// <summary>The building; returns the number of static boxes.</summary>
    private static int Populate(World world)
    {
        // The fixed seed makes the furniture identical from run to run. Adding, removing or
        // reordering draws changes the layout and so the figures.
        var random = new Random(2024);
        SceneObject floor = world.CreateObject("Floor");
        // The slab is 1 m thick and centred at -0.5, which puts its top at y = 0, the height
        // everything else stands on.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(44f, 1f, 44f);
        // Leaves out the floor: 2 outer lines × 32 boxes, 7 inner lines × 24, and 80 pieces of
        // furniture make 312.
        int boxes = 0;

        // Walls on every room line (every 5 m), in 2.5 m pieces; every fourth inner piece is a doorway.
        for (int line = 0; line <= 8; line++)
        {
            float at = -20f + (line * 5f);
            bool outer = line is 0 or 8;
            for (int piece = 0; piece < 16; piece++)
            {
                // Piece 1 spans -17.5 to -15, the second half of the first room, and the pattern
                // repeats every 10 m. Outer lines skip nothing, so the building stays closed.
                if (!outer && piece % 4 == 1)
                {
                    continue;
                }

                float along = -20f + 1.25f + (piece * 2.5f);
                int layer = (piece % 3) switch { 0 => 9, 1 => 10, _ => 14 };
                // One box runs along Z at X = at and its mirror along X at Z = at, so the same
                // loop raises both directions of the grid.
                Wall(world, new Vector3(at, 1.5f, along), new Vector3(0.2f, 3f, 2.5f), layer);
                Wall(world, new Vector3(along, 1.5f, at), new Vector3(2.5f, 3f, 0.2f), layer);
                boxes += 2;
            }
        }

        // Crates and tables against the walls, clear of the room centres the guards start in.
        for (int i = 0; i < 80; i++)
        {
            int room = random.Next(64);
            // Room numbers run row by row, column from the remainder and row from the quotient:
            // room 10 is column 2, row 1, centred at (-7.5, -12.5).
            var centre = new Vector3(-17.5f + (room % 8 * 5f), 0f, -17.5f + (room / 8 * 5f));
            float side = random.Next(2) == 0 ? -1.8f : 1.8f;
            Vector3 place = random.Next(2) == 0 ? centre + new Vector3(side, 0f, (random.NextSingle() * 2f) - 1f) : centre + new Vector3((random.NextSingle() * 2f) - 1f, 0f, side);
            bool table = i % 3 == 0;
            Vector3 size = table ? new Vector3(1.2f, 0.8f, 0.8f) : new Vector3(0.7f, 0.7f, 0.7f);
            // Raised by half its height so that its base rests on the floor.
            Wall(world, place + new Vector3(0f, size.Y / 2f, 0f), size, table ? 10 : 14);
            boxes++;
        }

        for (int i = 0; i < Guards; i++)
        {
            // 37 shares no factor with 64, so the 30 guards start in 30 different rooms: 0, 37,
            // 10, 47 and so on.
            int room = (i * 37) % 64;
            var centre = new Vector3(-17.5f + (room % 8 * 5f), 0f, -17.5f + (room / 8 * 5f));
            // CheckGuards finds the guards by this name; change both together.
            SceneObject guard = world.CreateObject($"Guard{i}");
            guard.Layer = 8;
            // ZoneCounter counts only colliders with this tag.
            guard.Tag = "Enemy";
            guard.Transform.Position = centre;
            CapsuleCollider capsule = guard.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            // Half the height, so the object's position is at the capsule's feet.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            Rigidbody body = guard.AddComponent<Rigidbody>();
            body.Mass = 70f;
            body.FreezeRotation = true;
            guard.AddComponent<Wanderer>().Seed = 100 + i;
        }

        for (int i = 0; i < Zones; i++)
        {
            int room = ((i * 11) + 5) % 64;
            var centre = new Vector3(-17.5f + (room % 8 * 5f), 1f, -17.5f + (room / 8 * 5f));
            SceneObject zone = world.CreateObject($"Zone{i}");
            // Shifted off the centre, the 2 m box fills one quarter of the room, from the centre
            // to 2 m along X and Z, and from the floor to 2 m up.
            zone.Transform.Position = centre + new Vector3(1f, 0f, 1f);
            BoxCollider box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            box.IsTrigger = true;
            zone.AddComponent<ZoneCounter>();
        }

        return boxes;
    }

    private static void Wall(World world, Vector3 position, Vector3 size, int layer)
    {
        SceneObject wall = world.CreateObject("Wall");
        wall.Layer = layer;
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The guards must have stayed inside the building: walls stop them.</summary>
    private static void CheckGuards(World world)
    {
        for (int i = 0; i < Guards; i++)
        {
            Vector3 p = world.Find($"Guard{i}")!.Transform.Position;
            // The limits are the centre lines of the outer walls; the height test catches a guard
            // that fell through the floor.
            if (MathF.Abs(p.X) > 20f || MathF.Abs(p.Z) > 20f || p.Y < -0.1f)
            {
                throw new InvalidOperationException($"guard {i} left the building: {p}");
            }
        }

        if (ZoneCounter.Entries == 0)
        {
            throw new InvalidOperationException("no guard ever walked into a trigger zone");
        }
    }

    private static void CheckBatch(PhysicsWorld physics, RayBatch batch)
    {
        // Samples every 97th ray, 32 of the 3050. Collider and distance must match exactly, with
        // no tolerance, since both ways of casting should give the same answer.
        for (int i = 0; i < batch.Count; i += 97)
        {
            RayQuery ray = batch.Rays[i];
            physics.Raycast(ray.Origin, ray.Direction, out RaycastHit single, ray.MaxDistance, ray.LayerMask);
            if (!ReferenceEquals(single.Collider, batch.Hits[i].Collider) || single.Distance != batch.Hits[i].Distance)
            {
                throw new InvalidOperationException($"batched ray {i} differs from the single cast");
            }
        }
    }

    /// <summary>Walks in a straight line at 3 m/s, turning to a new random heading every 1 to 3 seconds.</summary>
    private sealed class Wanderer : Component
    {
        private Random _random = null!;
        private Rigidbody _body = null!;
        private Vector3 _heading;
        private float _turnIn;

        /// <summary>
        /// Read once, in Awake, so it has to be set before Awake runs; a later change has no
        /// effect.
        /// </summary>
        public int Seed { get; set; }

        protected override void Awake()
        {
            _random = new Random(Seed);
            _body = GetComponent<Rigidbody>()!;
        }

        protected override void FixedUpdate()
        {
            // Starts at zero, so the first fixed update already picks a heading.
            _turnIn -= Time.DeltaTime;
            if (_turnIn <= 0f)
            {
                float angle = _random.NextSingle() * MathF.Tau;
                _heading = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 3f;
                _turnIn = 1f + (_random.NextSingle() * 2f);
                Transform.Rotation = MathX.LookRotation(_heading);
            }

            Vector3 v = _body.Velocity;
            // Written on each fixed update, so a guard held by a wall keeps pushing until the next
            // turn. The vertical speed is kept, which leaves falling to the simulation.
            _body.Velocity = new Vector3(_heading.X, v.Y, _heading.Z);
        }
    }

    /// <summary>Counts the guards walking in (the game's noise zones and exits react the same way).</summary>
    private sealed class ZoneCounter : Component
    {
        /// <summary>
        /// Static, so the zones add to one total that Run and CheckGuards read without finding
        /// them.
        /// </summary>
        public static int Entries { get; private set; }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Enemy"))
            {
                Entries++;
            }
        }
    }
}
