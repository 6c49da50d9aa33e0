/*
 * Bakes small meshes from boxes and checks what sampling, ray casts and path searches answer on
 * them. The expected numbers follow from the box geometry: the agent radius is added to each
 * obstacle face, with about one cell of slack because walkable edges lie on the grid. Paths are
 * checked in two independent ways: AssertLegsWalkable casts a ray along each leg, and
 * GridRouteLength searches the cells itself to give an upper bound on length. Only the facade and
 * scene tests need a World; the others query NavMeshData directly.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Navigation;

/// <summary>Baking and the world-independent queries: sampling, ray casts and paths.</summary>
public sealed class NavMeshQueryTests
{
    /// <summary>
    /// With this radius the 0.2 m thick middle wall keeps agent centres out of |z| &lt; 0.5: half
    /// the thickness, 0.1, plus 0.4.
    /// </summary>
    private static readonly NavMeshBuildSettings Settings = new() { AgentRadius = 0.4f, CellSize = 0.2f };

    // A wall across the middle of the floor, from x = -6 to 6 along z = 0.
    private static readonly NavMeshBuildSource MiddleWall = NavTestScene.Wall(0f, 0f, 12f, 0.2f);

    private static NavMeshData WallMesh() => NavMesh.Bake([NavTestScene.Floor(), MiddleWall], Settings);

    [Theory]
    [InlineData(3f, 5f, 1f, 3f, 5f)] // on open floor: the point itself
    [InlineData(0f, 0.05f, 1f, 0f, 0.5f)] // inside the wall: pushed out to the nearer (+z) side
    [InlineData(2f, -0.04f, 1f, 2f, -0.5f)] // inside the wall, nearer its -z face
    [InlineData(9.9f, 5f, 1f, 9.6f, 5f)] // on the floor's rim, within the radius of the edge
    public void SamplePositionFindsTheNearestWalkablePoint(float x, float z, float maxDistance, float expectX, float expectZ)
    {
        NavMeshData mesh = WallMesh();

        Assert.True(mesh.SamplePosition(new Vector3(x, 0f, z), out NavMeshHit hit, maxDistance));

        Assert.True(hit.Hit);
        Assert.True(mesh.IsWalkable(hit.Position));
        Assert.Equal(0f, hit.Position.Y, 3);
        // Within one cell of the exact answer: the walkable edge lies on the cell grid.
        Assert.InRange(hit.Position.X, expectX - 0.21f, expectX + 0.21f);
        Assert.InRange(hit.Position.Z, expectZ - 0.21f, expectZ + 0.21f);
        // The reported distance runs from the query point to the returned point, not to the exact
        // geometric answer, so it needs no cell slack.
        Assert.Equal(Vector3.Distance(new Vector3(x, 0f, z), hit.Position), hit.Distance, 4);
        // Picks the rows that start inside the wall box, whose half sizes are 6 and 0.1. Being
        // pushed out must leave the full radius to the wall, not merely leave the box.
        if (MathF.Abs(z) < 0.1f && MathF.Abs(x) < 6f)
        {
            Assert.True(NavTestScene.FlatDistance(MiddleWall, hit.Position) >= Settings.AgentRadius - 1e-3f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f)] // inside the wall, free space 0.5 away
    [InlineData(0f, 25f, 10f)] // far outside the building
    [InlineData(3f, 0f, 0f)] // exactly on the floor but the floor is 2 m below
    public void SamplePositionFindsNothingBeyondTheMaximumDistance(float x, float z, float maxDistance)
    {
        NavMeshData mesh = WallMesh();
        // A zero distance doubles as the mark for the raised row: that point is lifted to y = 2,
        // while the other rows stay at floor level.
        float y = maxDistance == 0f ? 2f : 0f;

        Assert.False(mesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit hit, maxDistance));

        Assert.False(hit.Hit);
        // A miss reports an infinite distance, so it can never compare as nearer than a real hit.
        Assert.True(float.IsPositiveInfinity(hit.Distance));
    }

    [Fact]
    public void SamplingHeightCountsAndBadDistancesAreRejected()
    {
        NavMeshData mesh = WallMesh();

        // The point hangs 1.5 m above open floor: a limit of 1 misses and a limit of 2 hits, which
        // shows that the distance is measured in three dimensions.
        Assert.False(mesh.SamplePosition(new Vector3(3f, 1.5f, 5f), out _, 1f));
        Assert.True(mesh.SamplePosition(new Vector3(3f, 1.5f, 5f), out NavMeshHit hit, 2f));
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SamplePosition(Vector3.Zero, out _, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SamplePosition(Vector3.Zero, out _, float.NaN));
        // A NaN position is an ordinary miss, unlike a negative or NaN distance, which throws.
        Assert.False(mesh.SamplePosition(new Vector3(float.NaN, 0f, 0f), out _, 5f));
    }

    [Fact]
    public void RaycastStopsBeforeTheWallAndPassesBesideIt()
    {
        NavMeshData mesh = WallMesh();

        // Raycast returns true when something blocks the ray, so true here means the far point was
        // not reached.
        Assert.True(mesh.Raycast(new Vector3(1f, 0f, -4f), new Vector3(1f, 0f, 4f), out NavMeshHit blocked));
        Assert.True(blocked.Hit);
        // The normal points back towards the start of the ray.
        Assert.Equal(new Vector3(0f, 0f, -1f), blocked.Normal);
        // The near face is at z = -0.1 and the radius moves the limit to -0.5; stopping up to one
        // cell early gives the range -0.7 to -0.5.
        Assert.InRange(blocked.Position.Z, -0.1f - Settings.AgentRadius - 0.2f, -0.1f - Settings.AgentRadius);
        // The ray starts at z = -4 and runs straight along Z, so a stop at -0.5 means a distance
        // of 3.5.
        Assert.Equal(blocked.Position.Z + 4f, blocked.Distance, 3);
        Assert.True(mesh.IsWalkable(blocked.Position));

        // x = 8 lies beyond the wall's end at 6 plus the radius. An unblocked ray still fills in
        // the result, with its end point and full length.
        Assert.False(mesh.Raycast(new Vector3(8f, 0f, -4f), new Vector3(8f, 0f, 4f), out NavMeshHit clear));
        Assert.False(clear.Hit);
        Assert.Equal(new Vector3(8f, 0f, 4f), clear.Position);
        Assert.Equal(8f, clear.Distance, 3);

        // Starting inside the wall stops at once.
        Assert.True(mesh.Raycast(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 4f), out NavMeshHit inside));
        Assert.Equal(0f, inside.Distance);
    }

    [Fact]
    public void PathGoesRoundTheWallEndTightlyAndStaysWalkable()
    {
        NavMeshData mesh = WallMesh();
        var path = new NavMeshPath();
        var start = new Vector3(0f, 0f, -4f);
        var goal = new Vector3(0f, 0f, 4f);

        Assert.True(mesh.CalculatePath(start, goal, path));

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(start, path.GetCorner(0));
        Assert.Equal(goal, path.GetCorner(path.CornerCount - 1));
        AssertLegsWalkable(mesh, path);

        // Shortest way: round an end of the wall, keeping the radius from its corners at (6, ±0.1).
        float ideal = (2f * MathF.Sqrt((6.4f * 6.4f) + (3.5f * 3.5f))) + 1f;
        // Turning points at (6.4, ±0.5) give two slanted legs of about 7.29 m and a 1 m leg past
        // the wall's end, about 15.59 m together. The upper slack allows for the cell grid.
        Assert.InRange(path.Length, ideal - 0.05f, ideal + 0.5f);
        foreach (Vector3 corner in path.Corners)
        {
            Assert.True(NavTestScene.FlatDistance(MiddleWall, corner) >= Settings.AgentRadius - 1e-3f);
        }
    }

    [Fact]
    public void RandomPathsAreWalkableAndNoLongerThanTheBestGridRoute()
    {
        // The fixed seed gives the same walls and point pairs on each run, so a failure can be
        // repeated.
        var random = new System.Random(12345);
        var sources = new List<NavMeshBuildSource> { NavTestScene.Floor(24f) };
        for (int i = 0; i < 60; i++)
        {
            bool alongX = random.Next(2) == 0;
            float length = 1f + ((float)random.NextDouble() * 5f);
            var center = new Vector2(((float)random.NextDouble() * 22f) - 11f, ((float)random.NextDouble() * 22f) - 11f);
            // About a quarter of the walls are turned by up to 90 degrees, so boxes that do not
            // line up with the grid are covered too.
            float yaw = random.Next(4) == 0 ? (float)random.NextDouble() * 90f : 0f;
            sources.Add(new NavMeshBuildSource(
                new Vector3(center.X, 1.25f, center.Y),
                alongX ? new Vector3(length, 2.5f, 0.2f) : new Vector3(0.2f, 2.5f, length),
                MathX.Euler(0f, yaw, 0f),
                NavMeshSourceKind.Obstacle));
        }

        NavMeshData mesh = NavMesh.Bake(sources, Settings);
        var path = new NavMeshPath();
        int complete = 0;
        for (int i = 0; i < 300; i++)
        {
            Vector3 a = RandomWalkable(mesh, random);
            Vector3 b = RandomWalkable(mesh, random);
            // The result is true for partial paths as well; the status tells the two apart further
            // down.
            Assert.True(mesh.CalculatePath(a, b, path));
            AssertLegsWalkable(mesh, path);
            float reference = GridRouteLength(mesh, a, b);
            // No grid route means that the points lie in separate areas, so the path has to stop
            // short of b.
            if (float.IsPositiveInfinity(reference))
            {
                Assert.Equal(NavMeshPathStatus.Partial, path.Status);
                continue;
            }

            complete++;
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            Assert.Equal(b, path.GetCorner(path.CornerCount - 1));
            // A length below the straight-line distance would mean that the path skipped part of
            // the way.
            Assert.True(path.Length >= Vector3.Distance(a, b) - 1e-3f);

            // The end points may sit anywhere in their cells, so allow a cell diagonal at each end.
            Assert.True(path.Length <= reference + (2f * 1.42f * Settings.CellSize) + 1e-3f, $"path {path.Length} vs grid route {reference} from {a} to {b}");
        }

        // Guards the test itself: if the random walls cut off too many pairs, the length checks
        // above would hardly run.
        Assert.True(complete > 200);
    }

    [Fact]
    public void TargetInAClosedRoomGivesAPartialPathToTheNearestReachablePoint()
    {
        var sources = new List<NavMeshBuildSource> { NavTestScene.Floor() };
        sources.AddRange(NavTestScene.ClosedRoom(5f, 0f, 2f));
        NavMeshData mesh = NavMesh.Bake(sources, Settings);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(5f, 0f, 0f), path));

        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // The status must agree with the area lookup: the room's inside and the floor around it
        // are the two areas counted below.
        Assert.False(mesh.AreConnected(new Vector3(-6f, 0f, 0f), new Vector3(5f, 0f, 0f)));
        Vector3 end = path.GetCorner(path.CornerCount - 1);
        // Just outside the room's west wall (outer face at x = 2.8), at the agent radius.
        Assert.InRange(end.X, 2.8f - Settings.AgentRadius - 0.25f, 2.8f - Settings.AgentRadius);
        // Start and target both lie on z = 0, so the nearest reachable point is straight ahead at
        // the west wall.
        Assert.InRange(end.Z, -0.25f, 0.25f);
        AssertLegsWalkable(mesh, path);
        Assert.Equal(2, mesh.AreaCount);
    }

    [Fact]
    public void NoPathWhenAnEndIsFarFromTheMesh()
    {
        NavMeshData mesh = WallMesh();
        var path = new NavMeshPath();

        // The goal is 30 m past the floor's edge at z = 10. That is too far to snap to the mesh,
        // so the result is Invalid without corners, not Partial as for a closed room.
        Assert.False(mesh.CalculatePath(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 40f), path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);

        // An empty building has no walkable area at all.
        NavMeshData empty = NavMesh.Bake([]);
        Assert.Equal(0, empty.WalkableCellCount);
        Assert.False(empty.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.False(empty.SamplePosition(Vector3.Zero, out _, 100f));
    }

    [Theory]
    [InlineData(0.7f, false)] // narrower than the agent: closed
    [InlineData(1.6f, true)]
    public void DoorsNarrowerThanTheAgentClose(float doorWidth, bool passable)
    {
        // A wall across the whole floor with one gap at x = 0.
        float half = doorWidth / 2f;
        // A centre needs 0.4 m on both sides, so a gap must exceed 0.8 m: 0.7 closes, and 1.6
        // leaves a strip of 0.8. The walls are shifted outwards by half the gap and still reach
        // the floor's edges at x = ±10.
        NavMeshData mesh = NavMesh.Bake(
            [NavTestScene.Floor(), NavTestScene.Wall(-5f - half, 0f, 10f, 0.2f), NavTestScene.Wall(5f + half, 0f, 10f, 0.2f)],
            Settings);

        Assert.Equal(passable, mesh.AreConnected(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f)));
    }

    [Fact]
    public void LowPropsAreSteppedOverAndRaisedFloorsBlockTheFloorBelow()
    {
        NavMeshData mesh = NavMesh.Bake(
            [
                NavTestScene.Floor(),
                NavTestScene.Wall(-5f, 0f, 2f, 2f, height: 0.2f), // a rug-high box: under the step height
                NavMeshBuildSource.Box(new Vector3(5f, 0.5f, 0f), new Vector3(4f, 1f, 4f), NavMeshSourceKind.Walkable), // a platform 1 m up
                new NavMeshBuildSource(new Vector3(0f, 1f, 6f), new Vector3(3f, 0.2f, 0.2f), MathX.Euler(0f, 0f, 45f), NavMeshSourceKind.Obstacle), // a tilted bar
            ],
            Settings);

        Assert.True(mesh.IsWalkable(new Vector3(-5f, 0f, 0f)));
        Assert.True(mesh.IsWalkable(new Vector3(5f, 1f, 0f)));
        Assert.False(mesh.IsWalkable(new Vector3(5f, 0f, 0f)));
        // The platform's side is at x = 3, so this floor point is only 0.2 m away, inside the
        // agent radius.
        Assert.False(mesh.IsWalkable(new Vector3(2.8f, 0f, 0f)));
        Assert.False(mesh.AreConnected(new Vector3(0f, 0f, 0f), new Vector3(5f, 1f, 0f)));
        Assert.True(mesh.SamplePosition(new Vector3(5f, 1.2f, 0f), out NavMeshHit top, 0.5f));
        Assert.Equal(1f, top.Position.Y, 3);

        // The tilted bar blocks where it passes through the band above the floor.
        Assert.False(mesh.IsWalkable(new Vector3(0f, 0f, 6f)));
        // The bar's side is at z = 6.1, so this point has 0.9 m of room.
        Assert.True(mesh.IsWalkable(new Vector3(0f, 0f, 7f)));
    }

    [Theory]
    [InlineData(0.2f, true)] // a step: walked up
    [InlineData(0.6f, false)] // a ledge: its sides block the lower floor and its rim is kept clear
    public void NeighbouringFloorsConnectOnlyAcrossASmallStep(float rise, bool connected)
    {
        // Both boxes meet at x = 0 and have their undersides at y = -0.2. The second one's top
        // comes out at exactly rise: for 0.6 its centre is at 0.2 and its height is 0.8, so it
        // spans -0.2 to 0.6.
        NavMeshData mesh = NavMesh.Bake(
            [
                NavMeshBuildSource.Box(new Vector3(-5f, -0.1f, 0f), new Vector3(10f, 0.2f, 10f), NavMeshSourceKind.Walkable),
                NavMeshBuildSource.Box(new Vector3(5f, (rise / 2f) - 0.1f, 0f), new Vector3(10f, rise + 0.2f, 10f), NavMeshSourceKind.Walkable),
            ],
            Settings);
        var low = new Vector3(-3f, 0f, 0f);
        var high = new Vector3(3f, rise, 0f);
        var path = new NavMeshPath();

        Assert.Equal(connected, mesh.AreConnected(low, high));
        Assert.True(mesh.CalculatePath(low, high, path));
        Assert.Equal(connected ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial, path.Status);
        Vector3 end = path.GetCorner(path.CornerCount - 1);
        if (connected)
        {
            Assert.Equal(high, end);
        }
        else
        {
            // Stopped on the low floor, the radius short of the ledge's side.
            Assert.Equal(0f, end.Y, 3);
            Assert.InRange(end.X, -Settings.AgentRadius - 0.25f, -Settings.AgentRadius);
        }

        // This point is 0.1 m in from the seam on the upper floor. Across a step the seam is
        // ordinary ground; at a ledge it lies within the radius of the drop.
        Assert.Equal(connected, mesh.IsWalkable(new Vector3(0.1f, rise, 0f)));
    }

    [Fact]
    public void FacadeQueriesTheMeshOfTheCurrentWorld()
    {
        using World world = NavTestScene.WorldWith([NavTestScene.Floor(), MiddleWall], Settings);
        // Has no mesh, to show what the static queries answer in that case.
        using var bare = new World { StrictMode = true };
        var path = new NavMeshPath();

        // The static NavMesh calls use whichever world is current, so the same calls answer
        // differently in the two scopes.
        using (world.MakeCurrent())
        {
            Assert.True(NavMesh.SamplePosition(new Vector3(0f, 0f, 0.05f), out NavMeshHit hit, 1f));
            Assert.True(hit.Position.Z > 0.1f + Settings.AgentRadius - 1e-3f);
            Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f), path));
            Assert.Equal(NavMeshPathStatus.Complete, path.Status);
            Assert.True(NavMesh.Raycast(new Vector3(0f, 0f, -4f), new Vector3(0f, 0f, 4f), out _));
        }

        using (bare.MakeCurrent())
        {
            Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 10f));
            Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, path));
            // The path object still held the complete route from the other world; a failed search
            // must overwrite that status.
            Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
            // Without a mesh the ray counts as blocked at its start, so a caller does not take the
            // way for clear.
            Assert.True(NavMesh.Raycast(Vector3.Zero, Vector3.One, out NavMeshHit stopped));
            Assert.Equal(0f, stopped.Distance);
        }
    }

    [Fact]
    public void AMeshInstalledByCodeLastsUntilTheScenesAreUnloaded()
    {
        // The first scene bakes its mesh while loading and the second does nothing, so a mesh
        // present after the switch could only be a leftover.
        var scenes = new SceneList()
            .Add("Building", w => w.Navigation.Bake([NavTestScene.Floor()], Settings))
            .Add("Street", _ => { });
        using var world = new World(scenes) { StrictMode = true };

        world.LoadSceneNow(0);
        Assert.NotNull(world.Navigation.Mesh);
        // An ordinary step between the checks shows that the mesh is not dropped by the world's
        // own update.
        world.Step(NavTestScene.Dt);
        Assert.NotNull(world.Navigation.Mesh);

        world.LoadSceneNow(1);
        Assert.Null(world.Navigation.Mesh);
    }

    [Fact]
    public void BadSourcesAndSettingsAreRejectedClearly()
    {
        Assert.Throws<ArgumentException>(() => NavMesh.Bake([default]));
        Assert.Throws<ArgumentException>(() => NavMeshBuildSource.Box(Vector3.Zero, new Vector3(-1f, 1f, 1f), NavMeshSourceKind.Obstacle));
        Assert.Throws<ArgumentException>(() => NavMeshBuildSource.Box(new Vector3(float.NaN, 0f, 0f), Vector3.One, NavMeshSourceKind.Obstacle));
        // The settings refuse bad values as they are assigned, before any bake is started.
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMeshBuildSettings { AgentRadius = -0.1f });
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMeshBuildSettings { CellSize = 0f });
        Assert.Throws<ArgumentOutOfRangeException>(() => new NavMeshBuildSettings { AgentHeight = float.NaN });
        // 5000 m at 0.1 m per cell is 50,000 cells a side, or 2.5 billion in all. The message has
        // to tell the caller the remedy.
        ArgumentException tooBig = Assert.Throws<ArgumentException>(() => NavMesh.Bake([NavTestScene.Floor(5000f)], new NavMeshBuildSettings { CellSize = 0.1f }));
        Assert.Contains("larger cells", tooBig.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks each pair of neighbouring corners with a ray cast, which returns false when the way
    /// is clear. A path with fewer than two corners passes without any check.
    /// </summary>
    internal static void AssertLegsWalkable(NavMeshData mesh, NavMeshPath path)
    {
        ReadOnlySpan<Vector3> c = path.Corners;
        for (int i = 1; i < c.Length; i++)
        {
            Assert.False(mesh.Raycast(c[i - 1], c[i], out NavMeshHit hit), $"leg {i - 1}: {c[i - 1]} → {c[i]} leaves the walkable area at {hit.Position}");
        }
    }

    /// <summary>
    /// Draws points over the 24 m floor at y = 0 until one is walkable. The mesh must have walkable
    /// ground at that height, or the loop does not end.
    /// </summary>
    private static Vector3 RandomWalkable(NavMeshData mesh, System.Random random)
    {
        while (true)
        {
            var p = new Vector3(((float)random.NextDouble() * 24f) - 12f, 0f, ((float)random.NextDouble() * 24f) - 12f);
            if (mesh.IsWalkable(p))
            {
                return p;
            }
        }
    }

    /// <summary>Dijkstra over cell centres (8 neighbours, no corner cutting): the length of the best grid route.</summary>
    private static float GridRouteLength(NavMeshData mesh, Vector3 a, Vector3 b)
    {
        int w = mesh.CellCountX, d = mesh.CellCountZ;
        float cs = mesh.CellSize;
        // Row-major index: Z row times width plus X column. With 0.2 m cells, an offset of (1.1,
        // 0.5) from the origin gives column 5, row 2, hence 2w + 5. The cast rounds down only for
        // points not before the origin.
        int Cell(Vector3 p) => ((int)((p.Z - mesh.Origin.Z) / cs) * w) + (int)((p.X - mesh.Origin.X) / cs);
        int start = Cell(a), goal = Cell(b);
        var dist = new float[w * d];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int c, out float g))
        {
            // The queue cannot lower the priority of an entry, so an improved cell is queued
            // again; the older, longer entry is skipped here.
            if (g > dist[c])
            {
                continue;
            }

            // Steps have positive length, so the first time the goal leaves the queue its distance
            // is final.
            if (c == goal)
            {
                return g;
            }

            int cx = c % w, cz = c / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    // At the border these coordinates can be -1 or one past the end.
                    // IsCellWalkable has to refuse them, because the flat index further down would
                    // otherwise wrap into a neighbouring row.
                    if ((dx == 0 && dz == 0) || !mesh.IsCellWalkable(cx + dx, cz + dz))
                    {
                        continue;
                    }

                    // A diagonal step needs both cells beside it to be walkable, or the route
                    // would slip past a blocked corner.
                    if (dx != 0 && dz != 0 && (!mesh.IsCellWalkable(cx + dx, cz) || !mesh.IsCellWalkable(cx, cz + dz)))
                    {
                        continue;
                    }

                    int o = c + (dz * w) + dx;
                    float ng = g + ((dx != 0 && dz != 0) ? 1.4142135f : 1f) * cs;
                    if (ng < dist[o])
                    {
                        dist[o] = ng;
                        queue.Enqueue(o, ng);
                    }
                }
            }
        }

        // The queue ran dry before the goal was reached: the caller reads infinity as "not
        // connected" and expects a partial path.
        return float.PositiveInfinity;
    }
}
