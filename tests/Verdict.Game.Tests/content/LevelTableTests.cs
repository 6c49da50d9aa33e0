using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.world;

namespace Verdict.Game.Tests.content;

/// <summary>The level table and its test buildings: what level start-up and the exits rely on.</summary>
public sealed class LevelTableTests
{
    private static readonly int[] SightBlockers = [9, 10, 14];

    public static TheoryData<int, int> AllBuildings
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int level = 0; level < LevelTable.LevelCount; level++)
            {
                for (int index = 0; index < LevelTable.BuildingsIn(level); index++)
                {
                    data.Add(level, index);
                }
            }

            return data;
        }
    }

    [Fact]
    public void The_table_has_four_levels_and_level_L_holds_L_plus_3_registered_buildings()
    {
        using HeadlessHost host = EmptyWorld();
        GameManager.LevelData[] table = LevelTable.Create(host.World);

        Assert.True(table.Length >= 4);
        var seen = new HashSet<ObjectTemplate>();
        for (int level = 0; level < table.Length; level++)
        {
            ObjectTemplate[] buildings = table[level].levelBuildins;
            Assert.Equal(level + 3, buildings.Length);
            for (int index = 0; index < buildings.Length; index++)
            {
                Assert.Equal($"Building L{level}-B{index}", buildings[index].Name);
                Assert.Same(buildings[index], host.World.Templates.Load(buildings[index].Name));
                Assert.True(seen.Add(buildings[index]));
            }
        }

        // Every gameplay scene load asks again: same templates, no second registration.
        GameManager.LevelData[] again = LevelTable.Create(host.World);
        Assert.NotSame(table, again);
        Assert.Same(table[3].levelBuildins[5], again[3].levelBuildins[5]);
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Every_building_carries_its_data_start_markers_and_exits(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);

        BuildingData data = Assert.Single(root.GetComponentsInChildren<BuildingData>(includeInactive: true));
        Assert.Same(root, data.SceneObject);
        Assert.Equal(0, data.buildingEnemies);
        Assert.False(data.ActivePlayerInStart);
        Assert.InRange(data.entranceLiftDoors, 1, 2);
        Assert.True(data.wallsParent.IsAlive() && data.wallsParent.Transform.IsChildOf(root.Transform));
        Assert.True(data.groundParent.IsAlive() && data.groundParent.Transform.IsChildOf(root.Transform));

        SceneObject pos1 = Assert.Single(Named(root, "PlayerPos1"));
        Assert.Equal(data.entranceLiftDoors == 2 ? 1 : 0, Named(root, "PlayerPos2").Count);
        foreach (SceneObject marker in Named(root, "PlayerPos1").Concat(Named(root, "PlayerPos2")))
        {
            // The player takes the marker's pose: feet on the floor, looking along +X into the building.
            Assert.Equal(0f, marker.Transform.Position.Y, 3);
            AssertNear(Vector3.UnitX, marker.Transform.Forward, 1e-3f);
            Assert.Equal(90f, marker.Transform.EulerAngles.Y, 2);
        }

        BuildingExit[] exits = root.GetComponentsInChildren<BuildingExit>();
        Assert.NotEmpty(exits);
        Assert.Equal(data.exitLiftDoors, exits.Length);
        Assert.Equal(exits.Length, exits.Select(e => e.liftExitNumber).Distinct().Count());
        foreach (BuildingExit exit in exits)
        {
            Assert.Contains(exit.liftExitNumber, new[] { 1, 2 });
            BoxCollider zone = Assert.Single(exit.SceneObject.GetComponents<BoxCollider>());
            Assert.True(zone.IsTrigger);
            Assert.True(exit.targetPos.IsAlive());
            Assert.True(zone.Bounds.Contains(exit.targetPos.Transform.Position + new Vector3(0f, 0.5f, 0f)), "the walk's target lies inside the lift");

            // The lift's mover is there, and waits for the player.
            moveTween mover = Assert.Single(exit.SceneObject.GetComponentsInChildren<moveTween>());
            Assert.False(mover.Enabled);
            Assert.Equal(permission.withOut, mover.permissionType);
        }

        // The exits are on the far side from the start.
        Assert.All(exits, e => Assert.True(e.targetPos.Transform.Position.X > pos1.Transform.Position.X + 10f));
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Floors_lie_on_the_default_layer_and_everything_else_solid_blocks_sight(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);
        BuildingData data = root.GetComponent<BuildingData>()!;

        BoxCollider[] ground = data.groundParent.GetComponentsInChildren<BoxCollider>();
        Assert.NotEmpty(ground);
        Assert.All(ground, c => Assert.Equal(0, c.Layer));
        BoxCollider[] walls = data.wallsParent.GetComponentsInChildren<BoxCollider>();
        Assert.True(walls.Length >= 5, $"{walls.Length} wall colliders");
        Assert.All(walls, c => Assert.Contains(c.Layer, SightBlockers));
        Assert.Contains(walls, c => c.Layer == 10);

        // Anything else solid is a floor (its top at floor height) or blocks the guards' sight too.
        foreach (BoxCollider solid in root.GetComponentsInChildren<BoxCollider>().Where(c => !c.IsTrigger))
        {
            if (solid.Layer == 0)
            {
                Assert.Equal(0f, solid.Bounds.Max.Y, 3);
            }
            else
            {
                Assert.Contains(solid.Layer, SightBlockers);
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Furniture_stands_clear_of_the_walls_the_lifts_and_each_other(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);
        SceneObject furniture = root.Transform.Find("Furniture")!.SceneObject;
        Bounds[] pieces = furniture.GetComponentsInChildren<BoxCollider>().Select(c => Shrunk(c.Bounds)).ToArray();
        Assert.NotEmpty(pieces);
        Bounds[] others = root.GetComponentsInChildren<BoxCollider>()
            .Where(c => !c.Transform.IsChildOf(furniture.Transform) && c.Layer != 0)
            .Select(c => c.Bounds)
            .ToArray();

        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.DoesNotContain(others, o => o.Intersects(pieces[i]));
            for (int j = i + 1; j < pieces.Length; j++)
            {
                Assert.False(pieces[i].Intersects(pieces[j]), $"pieces {i} and {j} overlap");
            }
        }
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void A_player_dropped_at_a_start_marker_comes_to_rest_on_the_floor(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);

        foreach (SceneObject marker in Named(root, "PlayerPos1").Concat(Named(root, "PlayerPos2")))
        {
            Vector3 at = marker.Transform.Position;
            Rigidbody player = Player(host.World, at + new Vector3(0f, 0.5f, 0f));
            host.RunSeconds(1.5f);

            Vector3 rest = player.Transform.Position;
            Assert.InRange(rest.Y, -0.05f, 0.05f);
            Assert.InRange(Vector3.Distance(new Vector3(rest.X, 0f, rest.Z), new Vector3(at.X, 0f, at.Z)), 0f, 0.05f);
            Assert.InRange(MathF.Abs(player.Velocity.Y), 0f, 0.05f);
            host.World.Destroy(player.SceneObject);
            host.RunFrame();
        }
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Every_exit_can_be_walked_to_from_every_start_marker(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);
        var sources = new List<NavMeshBuildSource>();
        NavMeshColliderSources.Collect(root, sources);
        NavMeshData nav = NavMesh.Bake(sources, new NavMeshBuildSettings { AgentRadius = 0.35f });

        foreach (SceneObject marker in Named(root, "PlayerPos1").Concat(Named(root, "PlayerPos2")))
        {
            Vector3 start = marker.Transform.Position;
            Assert.True(nav.IsWalkable(start), $"{marker.Name} stands on walkable floor");
            foreach (BuildingExit exit in root.GetComponentsInChildren<BuildingExit>())
            {
                Vector3 end = exit.targetPos.Transform.Position;
                Assert.True(nav.IsWalkable(end), $"exit {exit.liftExitNumber} target on walkable floor");
                Assert.True(nav.AreConnected(start, end), $"{marker.Name} to exit {exit.liftExitNumber}");
            }
        }
    }

    [Fact]
    public void Every_level_lets_the_player_arrive_in_the_second_lift_after_leaving_by_the_second_exit()
    {
        using HeadlessHost host = EmptyWorld();
        GameManager.LevelData[] table = LevelTable.Create(host.World);
        for (int level = 0; level < table.Length; level++)
        {
            bool chained = false;
            for (int index = 0; index + 1 < table[level].levelBuildins.Length; index++)
            {
                SceneObject left = host.World.Instantiate(table[level].levelBuildins[index], Vector3.Zero, Quaternion.Identity);
                SceneObject next = host.World.Instantiate(table[level].levelBuildins[index + 1], Vector3.Zero, Quaternion.Identity);
                BuildingExit? exit2 = left.GetComponentsInChildren<BuildingExit>().SingleOrDefault(e => e.liftExitNumber == 2);
                SceneObject? pos2 = Named(next, "PlayerPos2").SingleOrDefault();
                if (exit2 is not null && pos2 is not null)
                {
                    chained = true;

                    // The second lift of the next building is on the same side as the exit taken.
                    Assert.Equal(MathF.Sign(exit2.Transform.Position.Z), MathF.Sign(pos2.Transform.Position.Z));
                    Assert.NotEqual(MathF.Sign(pos2.Transform.Position.Z), MathF.Sign(Named(next, "PlayerPos1")[0].Transform.Position.Z));
                }

                host.World.Destroy(left);
                host.World.Destroy(next);
                host.RunFrame();
            }

            Assert.True(chained, $"level {level} never uses a second entrance lift");
        }
    }

    [Fact]
    public void Buildings_grow_with_the_level_and_no_two_share_a_plan()
    {
        using HeadlessHost host = EmptyWorld();
        GameManager.LevelData[] table = LevelTable.Create(host.World);
        var plans = new HashSet<string>();
        float previousMean = 0f;
        for (int level = 0; level < table.Length; level++)
        {
            float total = 0f;
            foreach (ObjectTemplate template in table[level].levelBuildins)
            {
                SceneObject root = host.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                Bounds floor = root.GetComponent<BuildingData>()!.groundParent.GetComponentInChildren<BoxCollider>()!.Bounds;
                total += floor.Size.X * floor.Size.Z;
                Assert.True(plans.Add(Plan(root)), $"{template.Name} repeats another building's plan");
                host.World.Destroy(root);
                host.RunFrame();
            }

            float mean = total / table[level].levelBuildins.Length;
            Assert.True(mean > previousMean, $"level {level}: mean floor {mean} m² after {previousMean} m²");
            previousMean = mean;
        }
    }

    [Fact]
    public void The_buildings_of_a_world_share_one_wall_and_one_floor_material()
    {
        using HeadlessHost host = EmptyWorld();
        World world = host.World;
        Material wall = LevelTable.WallMaterial(world);
        Material floor = LevelTable.FloorMaterial(world);
        Assert.NotSame(wall, floor);
        Assert.NotNull(wall.MainTexture);
        Assert.NotNull(floor.MainTexture);
        Assert.Same(wall, LevelTable.WallMaterial(world));

        SceneObject first = Instantiate(host, 0, 0);
        SceneObject second = Instantiate(host, 2, 3);
        foreach (SceneObject root in new[] { first, second })
        {
            BuildingData data = root.GetComponent<BuildingData>()!;
            MeshRenderer[] wallPictures = data.wallsParent.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name == "Segment").ToArray();
            MeshRenderer[] floorPictures = data.groundParent.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name == "FloorTile").ToArray();
            Assert.NotEmpty(wallPictures);
            Assert.NotEmpty(floorPictures);
            Assert.All(wallPictures, r => Assert.Same(wall, r.SharedMaterial));
            Assert.All(floorPictures, r => Assert.Same(floor, r.SharedMaterial));
        }

        // Another world (another run) has materials of its own.
        using HeadlessHost other = EmptyWorld();
        Assert.NotSame(wall, LevelTable.WallMaterial(other.World));
        host.World.BindToThread();
    }

    private static HeadlessHost EmptyWorld() => new HeadlessHost(new SceneList().Add("Empty", _ => { })).Start(0);

    private static SceneObject Instantiate(HeadlessHost host, int level, int index)
    {
        GameManager.LevelData[] table = LevelTable.Create(host.World);
        return host.World.Instantiate(table[level].levelBuildins[index], Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>An upright player body like the game's: rotation locked, a capsule standing on its origin.</summary>
    private static Rigidbody Player(World world, Vector3 feet)
    {
        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = feet;
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Rigidbody body = player.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        return body;
    }

    private static List<SceneObject> Named(SceneObject root, string name)
    {
        var found = new List<SceneObject>();
        Collect(root.Transform);
        return found;

        void Collect(Transform t)
        {
            if (t.SceneObject.Name == name)
            {
                found.Add(t.SceneObject);
            }

            for (int i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i));
            }
        }
    }

    /// <summary>The building's plan in words: every solid box, where it stands and how large it is.</summary>
    private static string Plan(SceneObject root) => string.Join(
        ";",
        root.GetComponentsInChildren<BoxCollider>().Select(c => $"{c.Bounds.Center.X:0.0},{c.Bounds.Center.Z:0.0},{c.Bounds.Size.X:0.0},{c.Bounds.Size.Z:0.0}"));

    private static Bounds Shrunk(Bounds b) => new(b.Center, Vector3.Max(b.Size - new Vector3(0.02f), Vector3.Zero));

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
