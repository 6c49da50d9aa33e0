/*
 * Checks the shipped level table against the building files it is made from, by building real
 * instances in a headless world and measuring them. Each test opens its own host through
 * EmptyWorld, gets templates from LevelTable.Create, instantiates them at the origin and compares
 * the resulting objects with the BuildingPlan loaded from the same file. The per-building theories
 * take their rows from AllBuildings; the facts look across buildings or levels, for example at
 * chained lifts or growing size. Small helpers at the end find markers by name, make a test player
 * body and compare boxes and points with a tolerance.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.world;

namespace Verdict.Game.Tests.content;

/// <summary>The level table and its shipped buildings: what level start-up, the exits and the guards rely on.</summary>
public sealed class LevelTableTests
{
    /// <summary>
    /// Layers accepted for a solid collider that is not a floor. The layer test also demands that
    /// at least one wall sits on layer 9, so the other two cannot stand in for it.
    /// </summary>
    private static readonly int[] SightBlockers = [9, 10, 14];

    /// <summary>
    /// Yields one (level, index) row per building, read from LevelTable itself, so a building added
    /// there is tested without a change here. With 3, 4, 5 and 6 buildings in the four levels this
    /// makes 18 rows.
    /// </summary>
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
        // Create is called twice in this test on the same world, so that the second call can be
        // compared with the first.
        GameManager.LevelData[] table = LevelTable.Create(host.World);

        Assert.Equal(4, table.Length);
        // Add returns false for an entry already present, so asserting its result proves that no
        // template and no file turns up twice in the whole table, not just within a level.
        var seen = new HashSet<ObjectTemplate>();
        var files = new HashSet<string>();
        for (int level = 0; level < table.Length; level++)
        {
            ObjectTemplate[] buildings = table[level].levelBuildins;
            Assert.Equal(level + 3, buildings.Length);
            for (int index = 0; index < buildings.Length; index++)
            {
                Assert.Equal($"Building L{level}-B{index}", buildings[index].Name);
                // Loading by name must give back the very same object, which shows that the
                // template is registered in this world under its own name.
                Assert.Same(buildings[index], host.World.Templates.Load(buildings[index].Name));
                Assert.True(seen.Add(buildings[index]));
                Assert.True(files.Add(LevelTable.Files[level][index]), $"{LevelTable.Files[level][index]} is played twice");
            }
        }

        // Every gameplay scene load asks again: same templates, no second registration.
        GameManager.LevelData[] again = LevelTable.Create(host.World);
        // The array is new on each call but its templates are not. Level 3 has six buildings, so
        // index 5 is the last entry of the table.
        Assert.NotSame(table, again);
        Assert.Same(table[3].levelBuildins[5], again[3].levelBuildins[5]);
        // 3 + 4 + 5 + 6 buildings, each from a file of its own.
        Assert.Equal(18, files.Count);
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Every_building_carries_the_data_markers_exits_and_guards_of_its_file(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        // The plan read from the file is the expected side of the comparisons below, and the
        // instance built from the template is the actual side.
        BuildingPlan plan = Plan(level, index);
        SceneObject root = Instantiate(host, level, index);

        BuildingData data = Assert.Single(root.GetComponentsInChildren<BuildingData>(includeInactive: true));
        // The data component sits on the building's root, not on a child. Other tests here rely on
        // this when they call GetComponent on the root and take the result as non-null.
        Assert.Same(root, data.SceneObject);
        Assert.Equal((plan.BuildingEnemies, plan.EntranceLiftDoors, plan.ExitLiftDoors, plan.ActivePlayerInStart), (data.buildingEnemies, data.entranceLiftDoors, data.exitLiftDoors, data.ActivePlayerInStart));
        Assert.True(data.buildingEnemies >= 1);
        Assert.True(data.wallsParent.IsAlive() && data.wallsParent.Transform.IsChildOf(root.Transform));
        Assert.True(data.groundParent.IsAlive() && data.groundParent.Transform.IsChildOf(root.Transform));

        Assert.Single(Named(root, "PlayerPos1"));
        // A second start marker exists exactly when there are two entrance lifts; a stray one in a
        // building with a single entrance fails here.
        Assert.Equal(data.entranceLiftDoors == 2 ? 1 : 0, Named(root, "PlayerPos2").Count);
        foreach (LiftPlan lift in plan.Lifts.Where(l => l.IsEntrance))
        {
            // The player takes the marker's pose: feet on the floor inside the lift, looking into the building.
            SceneObject marker = Assert.Single(Named(root, "PlayerPos" + lift.Number));
            Assert.Equal(0f, marker.Transform.Position.Y, 3);
            // Outward points from the building through the lift, so the marker faces the opposite
            // way: in a north lift, outward is +Z and the marker looks along -Z.
            AssertNear(-Outward(lift.Outward), marker.Transform.Forward, 1e-3f);
            Assert.True(Vector3.Distance(marker.Transform.Position, plan.CellCentre(lift.Cell)) > 1f, "the marker stands in the cabin, beyond the door");
        }

        BuildingExit[] exits = root.GetComponentsInChildren<BuildingExit>();
        Assert.Equal(data.exitLiftDoors, exits.Length);
        // Both sides are sorted because the order in which components are found need not be the
        // order of lifts in the plan. Only the set of numbers has to agree.
        Assert.Equal(plan.Lifts.Where(l => !l.IsEntrance).Select(l => l.Number).Order(), exits.Select(e => e.liftExitNumber).Order());
        foreach (BuildingExit exit in exits)
        {
            BoxCollider zone = Assert.Single(exit.SceneObject.GetComponents<BoxCollider>());
            Assert.True(zone.IsTrigger);
            // The target is raised by half a metre before the test, so a point at floor height is
            // not judged right on the lower face of the zone.
            Assert.True(zone.Bounds.Contains(exit.targetPos.Transform.Position + new Vector3(0f, 0.5f, 0f)), "the walk's target lies inside the lift");

            // The lift's mover is there, and waits for the player.
            moveTween mover = Assert.Single(exit.SceneObject.GetComponentsInChildren<moveTween>());
            // The mover must start disabled and without permission, or the cabin could leave
            // before anyone has stepped in.
            Assert.False(mover.Enabled);
            Assert.Equal(permission.withOut, mover.permissionType);

            // The doors notice the player before the exit does: their "stop every tween" must not
            // stop the cabin the exit has just sent up.
            HandleElevatorDoor doors = Assert.Single(exit.SceneObject.GetComponentsInChildren<HandleElevatorDoor>());
            Assert.Equal(LiftDoor.Open, doors.liftDoor);
            Assert.Equal(plan.ExitDoorsShut, doors.doorCloseRequired);
            Assert.Equal(2, doors.Transform.ChildCount);
            // World bounds of the door trigger, compared next with those of the exit trigger.
            Bounds front = Assert.Single(doors.SceneObject.GetComponents<BoxCollider>()).Bounds;
            Assert.False(front.Intersects(zone.Bounds), "the door trigger overlaps the exit trigger");
            // An exit's forward axis points out of the building, so its negative leads back into
            // the room.
            Vector3 inward = -exit.Transform.Forward;
            // The dot product measures the distance along the inward axis alone. A door trigger
            // that is merely shifted sideways gains nothing, and one behind the lift gives a
            // negative number.
            Assert.True(Vector3.Dot(front.Center - zone.Bounds.Center, inward) > 1.5f, "the door trigger lies in front of the lift");
        }

        BuildingGuards guards = Assert.Single(root.GetComponentsInChildren<BuildingGuards>());
        Assert.Equal(data.buildingEnemies, guards.guards.Count);
        // Exactly one guard carries the evidence: none would fail here, and so would two.
        Assert.Single(guards.guards, g => g.IsEvidence);
        // Guards are matched by position in the list, so the component must keep the order in
        // which the plan names them.
        for (int i = 0; i < plan.Guards.Count; i++)
        {
            GuardPlan file = plan.Guards[i];
            GuardStart start = guards.guards[i];
            AssertNear(plan.CellCentre(file.Start), start.start.Transform.Position, 1e-3f);
            Assert.Equal(file.Patrol, start.type);
            Assert.Equal(file.CarriesEvidence, start.IsEvidence);
            Assert.Equal(file.IsGunman, start.IsGunman);
            // The lengths are compared first, which keeps the index in the loop below inside
            // patrol_path.
            Assert.Equal(file.Route.Count, start.patrol_path.Length);
            for (int p = 0; p < file.Route.Count; p++)
            {
                AssertNear(plan.CellCentre(file.Route[p]), start.patrol_path[p].Transform.Position, 1e-3f);
            }
        }

        // Only locked doors get a DoorHandler, so the number of handlers equals the number of
        // locked doors and not of all doors.
        Assert.Equal(plan.Doors.Count(d => d.Locked), root.GetComponentsInChildren<DoorHandler>().Length);
        // Something to pick up is present exactly when the building has a locked door. A pickup in
        // a building without one fails as much as a missing one.
        Assert.Equal(plan.Doors.Count(d => d.Locked) > 0, root.GetComponentsInChildren<Verdict.Game.pickups.PickupObject>().Length > 0);
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Floors_lie_on_the_default_layer_and_everything_else_solid_blocks_sight(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);
        BuildingData data = root.GetComponent<BuildingData>()!;

        BoxCollider[] ground = data.groundParent.GetComponentsInChildren<BoxCollider>();
        // Assert.All passes on an empty array, so this line is what makes the layer check below
        // mean anything.
        Assert.NotEmpty(ground);
        Assert.All(ground, c => Assert.Equal(0, c.Layer));
        BoxCollider[] walls = data.wallsParent.GetComponentsInChildren<BoxCollider>();
        Assert.True(walls.Length >= 5, $"{walls.Length} wall colliders");
        Assert.All(walls, c => Assert.Contains(c.Layer, SightBlockers));
        Assert.Contains(walls, c => c.Layer == 9);

        // Walls are about 2.2 m tall: above the characters' eyes, low enough for the camera behind and above.
        Assert.All(walls, c => Assert.Equal(2.2f, c.Bounds.Max.Y, 2));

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
        // The furniture is looked up by name under the root; a building without that child fails
        // here with a null reference.
        SceneObject furniture = root.Transform.Find("Furniture")!.SceneObject;
        // Pieces are shrunk a little first, so that two pieces, or a piece and a wall, may touch
        // without counting as an overlap.
        Bounds[] pieces = furniture.GetComponentsInChildren<BoxCollider>().Select(c => Shrunk(c.Bounds)).ToArray();
        Assert.NotEmpty(pieces);
        // Floors are left out because furniture stands on them, and triggers because they are not
        // solid. Without the first exception the contact with the ground could be reported as a
        // collision.
        Bounds[] others = root.GetComponentsInChildren<BoxCollider>()
            .Where(c => !c.Transform.IsChildOf(furniture.Transform) && c.Layer != 0 && !c.IsTrigger)
            .Select(c => c.Bounds)
            .ToArray();

        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.DoesNotContain(others, o => o.Intersects(pieces[i]));
            // Starting at i + 1 tests each pair once and never compares a piece with itself.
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

        // Named returns an empty list where there is no second marker, so buildings with one
        // entrance simply run the loop once.
        foreach (SceneObject marker in Named(root, "PlayerPos1").Concat(Named(root, "PlayerPos2")))
        {
            Vector3 at = marker.Transform.Position;
            // The body starts half a metre above the marker and has 1.5 simulated seconds to fall
            // and settle. A hole in the floor shows as a height far below zero.
            Rigidbody player = Player(host.World, at + new Vector3(0f, 0.5f, 0f));
            host.RunSeconds(1.5f);

            Vector3 rest = player.Transform.Position;
            Assert.InRange(rest.Y, -0.05f, 0.05f);
            // Both points are flattened to height 0, so this measures sideways drift alone. A body
            // pushed away by a wall or door it overlaps fails here.
            Assert.InRange(Vector3.Distance(new Vector3(rest.X, 0f, rest.Z), new Vector3(at.X, 0f, at.Z)), 0f, 0.05f);
            // Height alone could be right by chance while the body is still passing the floor, so
            // its vertical speed must also be close to zero.
            Assert.InRange(MathF.Abs(player.Velocity.Y), 0f, 0.05f);
            // The body is removed and a frame is run before the next drop, so one test player
            // cannot disturb another.
            host.World.Destroy(player.SceneObject);
            host.RunFrame();
        }
    }

    [Theory]
    [MemberData(nameof(AllBuildings))]
    public void Every_exit_can_be_walked_to_from_every_start_marker_through_passages_at_least_1_6_m_wide(int level, int index)
    {
        using HeadlessHost host = EmptyWorld();
        SceneObject root = Instantiate(host, level, index);
        var sources = new List<NavMeshBuildSource>();
        // The sources are collected once and baked twice below, since only the agent radius
        // changes between the two bakes.
        NavMeshColliderSources.Collect(root, sources);

        // The locked doors' leaves are bodies the bake leaves out: the path runs through them, and
        // the door opens when the player arrives with the key.
        foreach (DoorHandler door in root.GetComponentsInChildren<DoorHandler>())
        {
            // Each door keeps its leaf in a child named Leaf. The check looks for an obstacle
            // source centred within 5 cm of it, because such a source would wall the passage off.
            Bounds leaf = door.Transform.Find("Leaf")!.SceneObject.GetComponent<BoxCollider>()!.Bounds;
            Assert.DoesNotContain(sources, s => s.Kind == NavMeshSourceKind.Obstacle && Vector3.Distance(s.Center, leaf.Center) < 0.05f);
        }

        // A door is passable when at least 2 × (agent radius + cell size) wide: radius 0.6 asks for 1.6 m.
        foreach (float radius in (ReadOnlySpan<float>)[0.35f, 0.6f])
        {
            NavMeshData nav = NavMesh.Bake(sources, new NavMeshBuildSettings { AgentRadius = radius });
            foreach (SceneObject marker in Named(root, "PlayerPos1").Concat(Named(root, "PlayerPos2")))
            {
                foreach (BuildingExit exit in root.GetComponentsInChildren<BuildingExit>())
                {
                    var path = new NavMeshPath();
                    nav.CalculatePath(marker.Transform.Position, exit.targetPos.Transform.Position, path);
                    // Any status other than Complete fails, so a path that ends short of the lift
                    // is not accepted.
                    Assert.True(path.Status == NavMeshPathStatus.Complete, $"radius {radius}: {marker.Name} to exit {exit.liftExitNumber}: {path.Status}");
                }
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
            // Walks neighbouring pairs: three buildings give (0, 1) and (1, 2). The condition
            // index + 1 keeps the second lookup in range.
            for (int index = 0; index + 1 < table[level].levelBuildins.Length; index++)
            {
                // Both buildings are placed at the origin, so the Z coordinates of their lifts can
                // be compared directly.
                SceneObject left = host.World.Instantiate(table[level].levelBuildins[index], Vector3.Zero, Quaternion.Identity);
                SceneObject next = host.World.Instantiate(table[level].levelBuildins[index + 1], Vector3.Zero, Quaternion.Identity);
                BuildingExit? exit2 = left.GetComponentsInChildren<BuildingExit>().SingleOrDefault(e => e.liftExitNumber == 2);
                SceneObject? pos2 = Named(next, "PlayerPos2").SingleOrDefault();
                // A pair counts only if the first building has exit 2 and the next has a second
                // start marker. Other pairs are passed over, and one match per level is enough.
                if (exit2 is not null && pos2 is not null)
                {
                    chained = true;

                    // The second lift of the next building is on the same side as the exit taken.
                    Assert.Equal(MathF.Sign(exit2.Transform.Position.Z), MathF.Sign(pos2.Transform.Position.Z));
                    // The two entrance lifts lie on opposite sides in Z, so confusing their
                    // markers would put the player at the wrong end of the building.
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
    public void Buildings_grow_in_size_and_guards_along_the_table_and_no_two_share_a_plan()
    {
        using HeadlessHost host = EmptyWorld();
        GameManager.LevelData[] table = LevelTable.Create(host.World);
        // Filled across all levels, so a plan repeated in a later level is caught too.
        var plans = new HashSet<string>();
        (float Area, float Guards) previous = (0f, 0f);
        for (int level = 0; level < table.Length; level++)
        {
            float area = 0f, guards = 0f;
            foreach (ObjectTemplate template in table[level].levelBuildins)
            {
                SceneObject root = host.World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                BuildingData data = root.GetComponent<BuildingData>()!;
                // Floor area is the sum of width times depth of the ground colliders, taken from
                // their world bounds.
                area += data.groundParent.GetComponentsInChildren<BoxCollider>().Sum(c => c.Bounds.Size.X * c.Bounds.Size.Z);
                guards += data.buildingEnemies;
                // This overload of Plan turns the solid and trigger boxes of the instance into
                // text rounded to 0.1 m, so buildings that differ only by a centimetre or two can
                // count as the same.
                Assert.True(plans.Add(Plan(root)), $"{template.Name} repeats another building's plan");
                host.World.Destroy(root);
                host.RunFrame();
            }

            int count = table[level].levelBuildins.Length;
            (float Area, float Guards) mean = (area / count, guards / count);
            // Means are compared because totals would tend to grow anyway, each level having one
            // building more than the last. Five guards in three buildings give a mean of 1.67,
            // which the next level must exceed. The first level is measured against zero.
            Assert.True(mean.Area > previous.Area, $"level {level}: mean floor {mean.Area} m² after {previous.Area} m²");
            Assert.True(mean.Guards > previous.Guards, $"level {level}: {mean.Guards} guards a building after {previous.Guards}");
            previous = mean;
        }
    }

    [Fact]
    public void The_table_mixes_lifts_locked_doors_moving_platforms_and_swinging_props()
    {
        // The counts need only the plans, so the files of all levels are flattened into one array
        // without building anything. Index 0 is the first building of level 0.
        BuildingPlan[] plans = [.. LevelTable.Files.SelectMany(level => level).Select(BuildingFiles.LoadShipped)];
        Assert.Contains(plans, p => p.EntranceLiftDoors == 2);
        Assert.Contains(plans, p => p.ExitLiftDoors == 2);
        Assert.True(plans.Count(p => p.Doors.Any(d => d.Locked)) >= 4, "locked doors in at least four buildings");
        Assert.True(plans.Count(p => p.Rails.Count > 0) >= 4, "moving platforms in at least four buildings");
        Assert.True(plans.Count(p => p.CountCells(c => c is 'F' or 'V') > 0) >= 6, "fans or cameras in at least six buildings");
        Assert.Equal(1, plans[0].BuildingEnemies);

        using HeadlessHost host = EmptyWorld();
        // One building is then instantiated to show that rails and swinging props in a plan become
        // running components: a mover that is enabled and goes back and forth, and at least one
        // rotating handler.
        SceneObject busy = Instantiate(host, 3, 2);
        Assert.Contains(busy.GetComponentsInChildren<moveTween>(), m => m.Enabled && m.movement == movementType.pinpong);
        Assert.NotEmpty(busy.GetComponentsInChildren<swivoRotateHandler>());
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
        // A second request in the same world returns the same material, which is what allows all
        // its buildings to share it.
        Assert.Same(wall, LevelTable.WallMaterial(world));

        // Two buildings from different levels are compared, so sharing within a single building or
        // level would not be enough.
        SceneObject first = Instantiate(host, 0, 0);
        SceneObject second = Instantiate(host, 2, 3);
        foreach (SceneObject root in new[] { first, second })
        {
            BuildingData data = root.GetComponent<BuildingData>()!;
            // The lists are narrowed by object name to the wall segments and floor tiles, and must
            // not be empty or the sameness checks below would pass without testing anything.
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
        // Starting the second host came after the first, so the first world is bound to this
        // thread again before the hosts are disposed, the second one going first.
        host.World.BindToThread();
    }

    /// <summary>
    /// Starts a host on a scene that builds nothing, so whatever a test finds was put there by the
    /// test. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost EmptyWorld() => new HeadlessHost(new SceneList().Add("Empty", _ => { })).Start(0);

    private static BuildingPlan Plan(int level, int index) => BuildingFiles.LoadShipped(LevelTable.Files[level][index]);

    /// <summary>
    /// Calls Create on every use. That is harmless in a world that already has the table, since the
    /// templates are registered once and returned again.
    /// </summary>
    private static SceneObject Instantiate(HeadlessHost host, int level, int index)
    {
        GameManager.LevelData[] table = LevelTable.Create(host.World);
        return host.World.Instantiate(table[level].levelBuildins[index], Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// Unit vector pointing out of the building through the given side, with north as +Z and east
    /// as +X. The last arm takes every side not named above it.
    /// </summary>
    private static Vector3 Outward(Side side) => side switch
    {
        Side.North => Vector3.UnitZ,
        Side.East => Vector3.UnitX,
        Side.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>An upright player body like the game's: rotation locked, a capsule standing on its origin.</summary>
    private static Rigidbody Player(World world, Vector3 feet)
    {
        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = feet;
        CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        // Half the height of 1.8 m, which puts the bottom of the capsule at the object's origin.
        // The resting height of the origin is therefore the height of the feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Rigidbody body = player.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        return body;
    }

    /// <summary>
    /// Searches the whole tree depth first, the root included, and returns every match in that
    /// order. No match gives an empty list, never null, so callers can count or join the results
    /// directly.
    /// </summary>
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

    /// <summary>
    /// Takes 2 cm off each dimension, 1 cm per face, around the same centre. The clamp to zero
    /// keeps a box thinner than that from getting a negative size.
    /// </summary>
    private static Bounds Shrunk(Bounds b) => new(b.Center, Vector3.Max(b.Size - new Vector3(0.02f), Vector3.Zero));

    /// <summary>
    /// Compares by straight-line distance, not axis by axis, and a distance equal to the tolerance
    /// still passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
