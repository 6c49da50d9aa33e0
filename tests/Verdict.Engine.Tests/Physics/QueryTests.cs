/*
 * Checks physics queries against small scenes whose distances can be worked out by hand, and
 * batched rays against the same rays cast singly. Each test has its own PhysicsFixture, so no
 * colliders carry over. Colliders are placed and queried directly; the grounded test is the one
 * that steps the simulation first. Where a transform moves after a query has been made,
 * SyncTransforms comes before the next query.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>Rays, sphere casts and overlaps: masks, nearest hits, triggers, casters inside shapes, batches.</summary>
public sealed class QueryTests
{
    /// <summary>Three walls across the +X axis at 2, 4 and 6 m, on layers 8, 9 and 14.</summary>
    private static PhysicsFixture Corridor()
    {
        // Each wall is 0.2 m thick along X, so its near face is 0.1 m before its centre: rays from
        // the origin meet the three at 1.9, 3.9 and 5.9 m. The caller owns the fixture and
        // disposes it.
        var f = new PhysicsFixture();
        f.StaticBox("Guard8", new Vector3(2f, 0f, 0f), new Vector3(0.2f, 2f, 2f), layer: 8);
        f.StaticBox("Wall9", new Vector3(4f, 0f, 0f), new Vector3(0.2f, 2f, 2f), layer: 9);
        f.StaticBox("Wall14", new Vector3(6f, 0f, 0f), new Vector3(0.2f, 2f, 2f), layer: 14);
        return f;
    }

    /// <summary>
    /// 0x4600 holds the bits of layers 9, 10 and 14, so Guard8 is passed over and Wall9 is the
    /// nearest left. No wall is on layer 10 and mask 0 has no layers, so both expect a miss.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.All, "Guard8", 1.9f)]
    [InlineData(1 << 8, "Guard8", 1.9f)]
    [InlineData(0x4600, "Wall9", 3.9f)]
    [InlineData(1 << 14, "Wall14", 5.9f)]
    [InlineData(1 << 10, null, 0f)]
    [InlineData(0, null, 0f)]
    public void ARayReportsTheNearestColliderOnItsMask(int mask, string? expected, float distance)
    {
        using PhysicsFixture f = Corridor();

        // The direction is 3 units long, yet 1.9 is expected for Guard8: the query must normalise
        // it, or the distance would come out as 1.9 / 3, about 0.63.
        bool hit = f.Physics.Raycast(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 0f, 0f), out RaycastHit result, 20f, mask);

        Assert.Equal(expected is not null, hit);
        Assert.Equal(expected, result.Collider?.Name);
        if (expected is not null)
        {
            Assert.Equal(distance, result.Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(distance, 0.5f, 0f), result.Point) < 1e-3f, $"point {result.Point}");
            Assert.True(Vector3.Distance(-Vector3.UnitX, result.Normal) < 1e-3f, $"normal {result.Normal}");
        }
    }

    /// <summary>
    /// Guard8's near face is at 1.9 m, so 1.89 falls short and 1.91 reaches it. A zero length or
    /// zero direction is a miss, not an error.
    /// </summary>
    [Fact]
    public void TheMaximumDistanceCutsTheRayShort()
    {
        using PhysicsFixture f = Corridor();

        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 1.89f));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 1.91f));
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 0f));
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f));
    }

    [Fact]
    public void TheDefaultMaskSkipsTheIgnoreRaycastLayer()
    {
        using var f = new PhysicsFixture();
        // Hidden is the nearer box (face at 1.5 m against 3.5 m), so Wall can come first only when
        // the mask leaves Hidden's layer out.
        f.StaticBox("Hidden", new Vector3(2f, 0f, 0f), Vector3.One, layer: LayerMask.IgnoreRaycastLayer);
        f.StaticBox("Wall", new Vector3(4f, 0f, 0f), Vector3.One);

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit));
        Assert.Equal("Wall", hit.Collider!.Name);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 10f, LayerMask.All));
        Assert.Equal("Hidden", hit.Collider!.Name);
    }

    [Fact]
    public void QueriesPassThroughTriggersUnlessAskedAndNeverReportTheShapeTheyStartIn()
    {
        using var f = new PhysicsFixture();
        f.Trigger("NoiseZone", new Vector3(2f, 0f, 0f), new Vector3(1f, 3f, 3f));
        f.StaticBox("Wall", new Vector3(5f, 0f, 0f), new Vector3(0.2f, 3f, 3f));
        // This box encloses the origin, where every cast below starts, so it would be the first
        // hit if starting shapes counted.
        f.StaticBox("Self", Vector3.Zero, Vector3.One);

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit sight, 10f));
        Assert.Equal("Wall", sight.Collider!.Name);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit withTriggers, 10f, triggers: QueryTriggers.Collide));
        Assert.Equal("NoiseZone", withTriggers.Collider!.Name);
        Assert.True(f.Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out RaycastHit swept, 10f));
        Assert.Equal("Wall", swept.Collider!.Name);

        // The stale entry shows that RaycastAll replaces the list's content: if it stayed, its
        // null Collider would break the name lookup below.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(1, f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 10f));
        Assert.Equal(2, f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 10f, triggers: QueryTriggers.Collide));
        Assert.Equal(["NoiseZone", "Wall"], hits.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void RaycastAllFillsTheListNearestFirst()
    {
        using PhysicsFixture f = Corridor();
        var hits = new List<RaycastHit>();

        // Coming from x = 10, the ray meets the far faces at 6.1, 4.1 and 2.1, hence 3.9, 5.9 and
        // 7.9 m.
        int count = f.Physics.RaycastAll(new Vector3(10f, 0f, 0f), -Vector3.UnitX, hits, 20f, LayerMask.All);

        Assert.Equal(3, count);
        Assert.Equal(["Wall14", "Wall9", "Guard8"], hits.Select(h => h.Collider!.Name));
        Assert.Equal([3.9f, 5.9f, 7.9f], hits.Select(h => MathF.Round(h.Distance, 3)));
        // A reach of 5 m takes in Wall14 alone, and the count must not include the three hits left
        // in the reused list.
        Assert.Equal(1, f.Physics.RaycastAll(new Vector3(10f, 0f, 0f), -Vector3.UnitX, hits, 5f, LayerMask.All));
    }

    [Fact]
    public void AGroundedTestIsASphereCastDownThatIgnoresTheCharactersOwnCapsule()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody player = f.Character("Player", Vector3.Zero, radius: 0.3f);
        f.Seconds(0.5f);
        float r = player.GetComponent<CapsuleCollider>()!.Bounds.Extents.X;
        Assert.Equal(0.3f, r, 3);

        // The sphere starts inside the capsule, centred 2r above the player's position, and so
        // does not hit it. With r = 0.3 its underside starts 0.3 m above the floor, and the reach
        // of 0.5 m leaves 0.2 m to spare.
        bool Grounded() => f.Physics.SphereCast(player.Transform.Position + new Vector3(0f, 2f * r, 0f), r, -Vector3.UnitY, out _, r + 0.2f, LayerMask.All);

        Assert.True(Grounded());
        Assert.True(f.Physics.SphereCast(player.Transform.Position + new Vector3(0f, 2f * r, 0f), r, -Vector3.UnitY, out RaycastHit ground, r + 0.2f, LayerMask.All));
        Assert.Equal("Floor", ground.Collider!.Name);
        Assert.Equal(r, ground.Distance, 1);
        Assert.True(Vector3.Dot(ground.Normal, Vector3.UnitY) > 0.99f);
        Assert.InRange(ground.Point.Y, -0.02f, 0.02f);

        player.IsKinematic = true;
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        // No step follows the move, so the capsule must be synced by hand, or the cast could meet
        // it at its old place. The sphere's underside now goes from 1.3 m down to 0.8 m, short of
        // the floor.
        f.Physics.SyncTransforms();
        Assert.False(Grounded());
    }

    /// <summary>
    /// With a radius of 1.5 m the sphere reaches Near (from 0.5 m) and Touching (from 1.4 m, though
    /// its centre is outside at 1.9 m), but not Far (from 3.5 m). Zone overlaps too, yet counts
    /// only when triggers are asked for.
    /// </summary>
    [Fact]
    public void OverlapSphereListsWhatItTouchesOnItsMask()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Near", new Vector3(1f, 0f, 0f), Vector3.One, layer: 8);
        f.StaticBox("Touching", new Vector3(0f, 0f, 1.9f), Vector3.One, layer: 9);
        f.StaticBox("Far", new Vector3(4f, 0f, 0f), Vector3.One, layer: 8);
        f.Trigger("Zone", new Vector3(-1f, 0f, 0f), Vector3.One);
        var found = new List<Collider>();

        Assert.Equal(2, f.Physics.OverlapSphere(Vector3.Zero, 1.5f, found));
        Assert.Equal(["Near", "Touching"], found.Select(c => c.Name).Order());
        Assert.Equal(1, f.Physics.OverlapSphere(Vector3.Zero, 1.5f, found, 1 << 8));
        Assert.Equal(3, f.Physics.OverlapSphere(Vector3.Zero, 1.5f, found, triggers: QueryTriggers.Collide));
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(0f, 10f, 0f), 1f, found));
    }

    [Fact]
    public void FansOfRaysFromOnePointGiveExactlyWhatTheirRaysGiveOneByOne()
    {
        // Vision cones: 61 rays over 30 degrees from one eye, cast together as a fan. Walls turned
        // every way, a trigger, eyes that may stand inside walls, long and short direction vectors,
        // and rays of no length or no direction among the others.
        using var f = new PhysicsFixture();
        // A fixed seed gives the same walls and rays on every run, so a failure can be repeated.
        var random = new Random(11);
        for (int i = 0; i < 150; i++)
        {
            SceneObject wall = f.StaticBox($"Wall{i}", new Vector3((random.NextSingle() * 30f) - 15f, 1.5f, (random.NextSingle() * 30f) - 15f), new Vector3((random.NextSingle() * 3f) + 0.2f, 3f, 0.2f), layer: 9 + (i % 3));
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6f);
        }

        f.Trigger("Noise", Vector3.Zero, new Vector3(6f, 4f, 6f));
        var batch = new RayBatch(8);
        var expected = new List<RaycastHit>();
        for (int fan = 0; fan < 80; fan++)
        {
            var eye = new Vector3((random.NextSingle() * 24f) - 12f, 1.6f, (random.NextSingle() * 24f) - 12f);
            float heading = random.NextSingle() * MathF.Tau;
            int mask = (fan % 3) switch { 0 => 0x4600, 1 => LayerMask.All, _ => 1 << 10 };
            QueryTriggers triggers = fan % 5 == 0 ? QueryTriggers.Collide : QueryTriggers.Ignore;
            for (int ray = 0; ray < 61; ray++)
            {
                // Half a degree lies between rays: ray 0 is at -15 degrees, ray 30 on the heading,
                // ray 60 at +15. Direction lengths of 1 to 61 must not change the distances.
                float angle = heading + ((ray - 30) * 0.5f * MathF.PI / 180f);
                var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (1f + ray);
                float length = 10f;
                if (fan % 7 == 0 && ray == 3)
                {
                    direction = Vector3.Zero;
                }
                else if (fan % 7 == 0 && ray == 4)
                {
                    length = 0f;
                }

                batch.Add(eye, direction, length, mask, triggers);
                // Same arguments, same order as the batch, so expected[i] pairs with the batch's
                // hit i, misses included.
                f.Physics.Raycast(eye, direction, out RaycastHit single, length, mask, triggers);
                expected.Add(single);
            }
        }

        f.Physics.Raycast(batch, parallel: true);
        // Copied out before the batch is cast again, so the second run cannot replace these hits.
        RaycastHit[] parallel = batch.Hits.ToArray();
        f.Physics.Raycast(batch, parallel: false);
        RaycastHit[] sequential = batch.Hits.ToArray();

        // Of the 4880 rays over a quarter must hit, or the comparison could pass on misses alone.
        Assert.True(expected.Count(h => h.HasHit) > expected.Count / 4, "too few hits to tell");
        Assert.Contains(expected, h => !h.HasHit);
        for (int i = 0; i < expected.Count; i++)
        {
            foreach (RaycastHit got in (RaycastHit[])[parallel[i], sequential[i]])
            {
                Assert.Same(expected[i].Collider, got.Collider);
                // No tolerance: batched rays must give exactly equal numbers, not close ones.
                Assert.Equal(expected[i].Distance, got.Distance);
                Assert.Equal(expected[i].Point, got.Point);
                Assert.Equal(expected[i].Normal, got.Normal);
            }
        }
    }

    [Fact]
    public void ABatchGivesExactlyTheResultsOfSingleRaysWithOrWithoutWorkers()
    {
        using var f = new PhysicsFixture();
        var random = new Random(7);
        for (int i = 0; i < 120; i++)
        {
            SceneObject wall = f.StaticBox($"Wall{i}", new Vector3((random.NextSingle() * 30f) - 15f, 1.5f, (random.NextSingle() * 30f) - 15f), new Vector3((random.NextSingle() * 3f) + 0.2f, 3f, 0.2f), layer: i % 3 == 0 ? 9 : 10);
            wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6f);
        }

        f.Trigger("Noise", Vector3.Zero, new Vector3(6f, 4f, 6f));
        var batch = new RayBatch(8);
        var expected = new List<RaycastHit>();
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3((random.NextSingle() * 24f) - 12f, 1.6f, (random.NextSingle() * 24f) - 12f);
            float angle = random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            // Mask and trigger setting vary from ray to ray, so the batch has to keep them for
            // each ray.
            int mask = i % 4 == 0 ? 1 << 9 : LayerMask.All;
            QueryTriggers triggers = i % 7 == 0 ? QueryTriggers.Collide : QueryTriggers.Ignore;
            batch.Add(origin, direction, 10f, mask, triggers);
            f.Physics.Raycast(origin, direction, out RaycastHit single, 10f, mask, triggers);
            expected.Add(single);
        }

        f.Physics.Raycast(batch, parallel: true);
        RaycastHit[] parallel = batch.Hits.ToArray();
        f.Physics.Raycast(batch, parallel: false);
        RaycastHit[] sequential = batch.Hits.ToArray();

        // Casting twice has not used up the rays.
        Assert.Equal(3000, batch.Count);
        Assert.Contains(expected, h => h.HasHit);
        Assert.Contains(expected, h => !h.HasHit);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Same(expected[i].Collider, parallel[i].Collider);
            Assert.Equal(expected[i].Distance, parallel[i].Distance);
            Assert.Equal(expected[i].Normal, parallel[i].Normal);
            Assert.Same(expected[i].Collider, sequential[i].Collider);
            Assert.Equal(expected[i].Point, sequential[i].Point);
        }
    }

    [Fact]
    public void CollidersBuiltThisFrameAreFoundAndRemovedOnesAreNot()
    {
        using var f = new PhysicsFixture();
        SceneObject wall = f.StaticBox("Wall", new Vector3(3f, 0f, 0f), Vector3.One);
        // Found straight after creation, with no step or sync.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));

        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        f.Physics.SyncTransforms();
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        // Unlike the move, disabling is followed by no sync: the next query must already miss.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.False(f.Physics.HasSimulation);
    }

    [Fact]
    public void TheFacadeQueriesTheCurrentWorld()
    {
        using PhysicsFixture f = Corridor();
        using World.CurrentScope scope = f.World.MakeCurrent();

        // Plain Physics would bind to this test's namespace, hence Engine.Physics. The call names
        // no world, so it relies on the scope above.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit, 10f, 1 << 9));
        Assert.Equal("Wall9", hit.Collider!.Name);
        Assert.Equal(0x4600, LayerMask.Of(9, 10, 14));
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so the NaN origin must give ArgumentException itself and
    /// no subclass.
    /// </summary>
    [Fact]
    public void BadArgumentsAreRefused()
    {
        using var f = new PhysicsFixture();
        var hits = new List<RaycastHit>();

        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, float.NaN));
        Assert.Throws<ArgumentException>(() => f.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.SphereCast(Vector3.Zero, -0.5f, Vector3.UnitX, out _, 1f));
        // An overlap radius of zero is refused, whereas a ray of length zero merely misses.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.OverlapSphere(Vector3.Zero, 0f, []));
        Assert.Throws<ArgumentNullException>(() => f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, null!));
        // Layers are bits of a 32-bit mask, so 31 is the highest.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.IgnoreLayerCollision(3, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RayBatch().Add(Vector3.Zero, Vector3.UnitX, -2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(40));
    }
}
