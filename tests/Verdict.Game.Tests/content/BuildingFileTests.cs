/*
 * Tests the text format of buildings from both sides. Shipped files are parsed, instantiated in an
 * empty scene and compared with their own header and map. Bad files are made by replacing one
 * piece of the text in Good, and the parser must answer with the right file, line and problem;
 * this works only while Good itself parses, which has its own test. Gunman lines are followed from
 * the text through the plan to the spawned object. The level table, which lists the building files
 * for each level, gets the same treatment of bad and shipped input.
 */
using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.world;

namespace Verdict.Game.Tests.content;

/// <summary>The building files: every shipped one loads as written, and bad ones are turned away with the file, the line and the reason.</summary>
public sealed class BuildingFileTests
{
    // Two rooms, a locked door between them, the key in the first: the base every bad file is made from.
    private const string Good = """
        name: Rejects
        buildingEnemies: 2
        entranceLiftDoors: 1
        exitLiftDoors: 1

        map:
         ###########
         #....#....#
        1E....L....X1
         #....#....#
         #K...#....#
         ###########

        guards:
        at 8,1 route 8,3 evidence
        at 3,1
        """;

    /// <summary>
    /// One row for each file, so a broken building fails under its own name and the others still
    /// run.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (string name in BuildingFiles.Shipped)
        {
            data.Add(name);
        }

        return data;
    }

    public static TheoryData<string, string, string, int, string> BadFiles() => new()
    {
        { "an unknown symbol", " #....#....#\n1E", " #..Q.#....#\n1E", 8, "unknown symbol 'Q' in column 5" },
        { "no entrance marker", "1E....L", "2E....L", 6, "no entrance marker" },
        { "an exit without number", "L....X1", "L....X ", 9, "exit lift at 11,2 without number" },
        { "a patrol point inside a wall", "route 8,3", "route 6,3", 15, "patrol point 6,3 at 6,3 is inside a wall" },
        { "buildingEnemies not matching the guards", "buildingEnemies: 2", "buildingEnemies: 3", 2, "buildingEnemies is 3 but the guards section lists 2 guard" },
        { "the key behind its own door", " #K...#....#", " #....#..K.#", 9, "the locked door at 6,2 has no key that can be reached from entrance lift 1" },
        { "an exit walled off", "1E....L....X1", "1E....#....X1", 9, "exit lift 1 at 11,2 cannot be reached from entrance lift 1" },
        { "an unknown header key", "exitLiftDoors: 1", "exitLiftDoors: 1\ncolour: red", 5, "unknown key 'colour'" },
        { "a missing header key", "exitLiftDoors: 1\n", string.Empty, 5, "the header has no 'exitLiftDoors'" },
        { "two evidence carriers", "at 3,1", "at 3,1 evidence", 16, "exactly one guard carries the evidence; 2 do" },
        { "no room outside for a cabin", " #....#....#\n1E", " #....#....# #\n1E", 9, "no room for the cabin of the exit lift at 11,2" },
        { "a door beside open floor", " #....#....#\n1E", " #..D.#....#\n1E", 8, "the door at 4,1 must stand in a straight wall" },
        { "half a table", " #....#....#\n1E", " #..T.#....#\n1E", 8, "a table takes two cells side by side" },
        { "a prop one cell from a wall", " #....#....#\n #K", " #..c.#....#\n #K", 10, "the passage at 5,3 is narrower than 1.6 m" },
        { "a key in front of its door", " #....#....#\n #K", " #...K#....#\n #.", 10, "the key at 5,3 lies too close to the locked door at 6,2" },
        { "a rail without a platform", " #....#....#\n1E", " #.==.#....#\n1E", 8, "the rail at 3,1 carries no moving platform" },
        { "a guard cell that is not a cell", "at 8,1", "at eight", 15, "'eight' is not a cell" },
        { "an unknown patrol", "evidence", "evidence patrol Circle", 15, "unknown patrol 'Circle'" },
        { "a guard starting in a wall", "at 8,1", "at 6,1", 15, "the guard's start at 6,1 is inside a wall" },
        { "a lift number with no lift", " #K...", "2#K...", 11, "the number '2' at 0,4 belongs to no lift" },
        { "a patrol point across the locked door", "route 8,3", "route 3,1", 15, "patrol point 3,1 cannot be reached from the guard's start 8,1" },
        { "entranceLiftDoors not matching the map", "entranceLiftDoors: 1", "entranceLiftDoors: 2", 3, "entranceLiftDoors is 2 but the map has 1 entrance lift" },
        { "a prop crowding a door", " #....#....#\n #K", " #....#c...#\n #K", 9, "the 'c' at 7,3 crowds the door at 6,2" },
        { "a header without a map", "\nmap:", "\nthe map", 6, "expected 'key: value' or 'map:', found 'the map'" },
        { "a gunman in a wall", "at 3,1", "at 3,1\nat 6,3 gunman", 17, "the gunman's start at 6,3 is inside a wall" },
        { "a gunman outside", "at 3,1", "at 3,1\nat 0,0 gunman", 17, "the gunman's start at 0,0 is outside the building" },
        { "a gunman on a route", "at 3,1", "at 3,1\nat 2,3 gunman route 3,3", 17, "a gunman wanders on his own" },
        { "a gunman on patrol", "at 3,1", "at 3,1\nat 2,3 patrol Loop gunman", 17, "a gunman wanders on his own" },
        { "a gunman with the evidence", "at 3,1", "at 3,1\nat 2,3 gunman evidence", 17, "a gunman cannot carry the evidence" },
        { "a gunman on a guard", "at 3,1", "at 3,1\nat 3,1 gunman", 17, "two guards start at 3,1" },
        { "a gunman left out of the count", "at 3,1", "at 3,1\nat 2,3 gunman", 2, "buildingEnemies is 2 but the guards section lists 3 guard(s) and gunmen" },
        { "gunmen only", "at 8,1 route 8,3 evidence\nat 3,1", "at 8,1 gunman\nat 3,1 gunman", 14, "the building has no guards" },
        { "a misspelt gunman", "at 3,1", "at 3,1 gunmen", 16, "unknown word 'gunmen'" },
    };

    /// <summary>
    /// Line to insert, start cell and expected yaw in degrees: north is 0 and west -90. The first
    /// row names no facing and expects 90. "gunman" may stand before, between or after the other
    /// words.
    /// </summary>
    public static TheoryData<string, int, int, float> GoodGunmen() => new()
    {
        { "at 2,3 gunman", 2, 3, 90f },
        { "gunman at 9,4 face W", 9, 4, -90f },
        { "at 4,1 face N gunman", 4, 1, 0f },
    };

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_loads_and_builds_what_its_header_says(string name)
    {
        // The raw text is read beside the plan, so that HeaderOf can supply expected values that
        // do not come from the parser under test.
        string text = BuildingFiles.ReadShipped(name + BuildingFiles.Extension)!;
        BuildingPlan plan = BuildingFiles.LoadShipped(name);
        Dictionary<string, string> header = HeaderOf(text);
        Assert.Equal(header["name"], plan.Name);
        Assert.StartsWith("// ", text, StringComparison.Ordinal);

        using HeadlessHost host = new HeadlessHost(new SceneList().Add("Empty", _ => { })).Start(0);
        // Going through the template and Instantiate checks the objects a player would meet, not
        // just the parsed plan.
        SceneObject root = host.World.Instantiate(BuildingFiles.Template(host.World, "Building " + name, plan), Vector3.Zero, Quaternion.Identity);
        BuildingData data = root.GetComponent<BuildingData>()!;
        Assert.Equal(int.Parse(header["buildingEnemies"], CultureInfo.InvariantCulture), data.buildingEnemies);
        Assert.Equal(int.Parse(header["entranceLiftDoors"], CultureInfo.InvariantCulture), data.entranceLiftDoors);
        Assert.Equal(int.Parse(header["exitLiftDoors"], CultureInfo.InvariantCulture), data.exitLiftDoors);
        // ActivePlayerInStart is the optional key here; a header without it means false.
        Assert.Equal(header.GetValueOrDefault("ActivePlayerInStart", "false") == "true", data.ActivePlayerInStart);

        // What the map holds is what the building holds.
        Assert.Equal(plan.CountCells(c => c == 'K'), root.GetComponentsInChildren<Verdict.Game.pickups.PickupObject>().Length);
        // Only the locked doors, 'L', carry a DoorHandler, so plain 'D' doors stay out of this
        // count.
        Assert.Equal(plan.CountCells(c => c == 'L'), root.GetComponentsInChildren<DoorHandler>().Length);
        Assert.Equal(plan.CountCells(c => c == 'o'), root.GetComponentsInChildren<BreakableProps>().Length);
        Assert.Equal(plan.CountCells(c => c == 'n'), root.GetComponent<BuildingGuards>()!.noiseZones.Count);
        // Filtered by movement, so that a moveTween of another kind in the building does not upset
        // the count of rails.
        Assert.Equal(plan.Rails.Count, root.GetComponentsInChildren<moveTween>().Count(m => m.movement == movementType.pinpong));
        // Only the door set to Close is counted, which gives one for each entrance lift.
        Assert.Equal(plan.CountCells(c => c == 'E'), root.GetComponentsInChildren<HandleElevatorDoor>().Count(d => d.liftDoor == LiftDoor.Close));
        Assert.Equal(plan.CountCells(c => c == 'X'), root.GetComponentsInChildren<BuildingExit>().Length);
        foreach (DoorHandler door in root.GetComponentsInChildren<DoorHandler>())
        {
            Animator opening = door.GetComponent<Animator>()!;
            Assert.False(opening.Enabled, "a locked door's animator waits for the key");
            Assert.True(door.Transform.Find("LockedSign")!.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_rejected_naming_the_file_the_line_and_the_problem(string because, string old, string replacement, int line, string says)
    {
        // Replace leaves the text alone when it finds nothing. Without this check, an edit to Good
        // could turn a row into a test of the good file, with a misleading failure.
        Assert.Contains(old, Good, StringComparison.Ordinal);
        string text = Good.Replace(old, replacement, StringComparison.Ordinal);

        BuildingFileException e = Assert.Throws<BuildingFileException>(() => BuildingFiles.Parse("bad.building", text));

        // Line and problem are asserted together so that a failure shows the row's reason and the
        // whole message received.
        Assert.True(e.Line == line && e.Problem.Contains(says, StringComparison.Ordinal), $"{because}: got {e.Message}");
        Assert.Equal("bad.building", e.File);
        Assert.StartsWith($"bad.building:{line}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(GoodGunmen))]
    public void A_gunman_line_takes_a_floor_cell_and_no_route_and_is_counted_with_the_guards(string line, int x, int y, float yaw)
    {
        string text = Good.Replace("at 3,1", "at 3,1\n" + line, StringComparison.Ordinal).Replace("buildingEnemies: 2", "buildingEnemies: 3", StringComparison.Ordinal);
        BuildingPlan plan = BuildingFiles.Parse("gunman.building", text);

        Assert.Equal(3, plan.BuildingEnemies);
        GuardPlan gunman = Assert.Single(plan.Guards, g => g.IsGunman);
        Assert.Equal((new Cell(x, y), 17), (gunman.Start, gunman.Line));
        Assert.Equal(yaw, gunman.Yaw, 3);
        Assert.Empty(gunman.Route);
        Assert.False(gunman.CarriesEvidence);
    }

    [Fact]
    public void A_building_with_a_gunman_line_spawns_one_gunman_standing_on_his_cell()
    {
        BuildingPlan plan = BuildingFiles.Parse("gunman.building", Good.Replace("at 3,1", "at 3,1\nat 9,4 gunman face W", StringComparison.Ordinal).Replace("buildingEnemies: 2", "buildingEnemies: 3", StringComparison.Ordinal));
        using HeadlessHost host = new HeadlessHost(new SceneList().Add("Empty", _ => { })).Start(0);
        // An offset away from the origin shows that the gunman is placed relative to the building;
        // at zero, a world position mistaken for a local one would pass.
        Vector3 offset = new(5f, 0f, -3f);

        SceneObject root = host.World.Instantiate(BuildingFiles.Template(host.World, "Building gunman", plan), offset, Quaternion.Identity);

        var all = new List<Transform>();
        Collect(root.Transform, all);
        // Name and component are both required, so another object that has only one of them is not
        // taken for the gunman.
        Transform gunman = Assert.Single(all, t => t.SceneObject.Name == "Gunman" && t.SceneObject.GetComponent<Verdict.Game.enemies.EnemyAI>() is not null);
        // Compared on the floor plane alone: both heights are set to 0 below, so the height of the
        // gunman's pivot does not matter.
        Vector3 cell = offset + plan.CellCentre(new Cell(9, 4));
        Assert.True(Vector3.Distance(new Vector3(cell.X, 0f, cell.Z), new Vector3(gunman.Position.X, 0f, gunman.Position.Z)) < 0.01f, $"gunman at {gunman.Position}, cell at {cell}");
        // West may come back from the quaternion as -90 or 270. Adding 360 and taking the
        // remainder turns both into 270: -90 + 360 = 270, and 270 + 360 = 630, which leaves 270.
        Assert.Equal(270f, (MathX.ToEuler(gunman.Rotation).Y + 360f) % 360f, 1);
        Assert.Equal("Enemy", gunman.SceneObject.Tag);
    }

    [Fact]
    public void The_base_of_the_bad_files_is_itself_good()
    {
        // If this fails, look here first: the rows of BadFiles and the gunman tests all build on
        // this text.
        BuildingPlan plan = BuildingFiles.Parse("good.building", Good);

        Assert.Equal((2, 1, 1), (plan.BuildingEnemies, plan.EntranceLiftDoors, plan.ExitLiftDoors));
        DoorPlan door = Assert.Single(plan.Doors);
        Assert.True(door.Locked);
        Assert.Equal(2, plan.Guards.Count);
        GuardPlan guard = plan.Guards[0];
        Assert.Equal(new Cell(8, 1), guard.Start);
        Assert.Equal([new Cell(8, 3)], guard.Route);
        // The guard's line names no facing. His route point 8,3 lies straight down the map from
        // 8,1, which is south, or 180 degrees.
        Assert.Equal(180f, guard.Yaw, 3);
    }

    public static TheoryData<string, int, string> BadTables() => new()
    {
        { "0: L0-B0 L0-B1\n1: L1-B0 L1-B1 L1-B2 L1-B3", 1, "level 0 lists 2 buildings" },
        { "// levels\n1: L1-B0 L1-B1 L1-B2 L1-B3", 2, "level 1 out of order" },
        { "0: L0-B0 L0-B1 Nowhere", 1, "there is no building file 'Nowhere.building'" },
        { "0: L0-B0 L0-B1 L0-B2", 1, "the table has 1 levels; the game plays 4" },
        { "zero: L0-B0", 1, "expected 'LEVEL: BUILDING BUILDING" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_level_table_is_rejected_naming_the_line(string text, int line, string says)
    {
        BuildingFileException e = Assert.Throws<BuildingFileException>(() => LevelTable.ReadTable("levels.table", text));

        Assert.Equal(line, e.Line);
        Assert.Contains(says, e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_table_lists_the_shipped_files_each_once()
    {
        string[][] table = LevelTable.ReadTable(BuildingFiles.TableFile, BuildingFiles.ReadShipped(BuildingFiles.TableFile)!);

        // Buildings per level, in order; adding or dropping one in the shipped table means
        // changing these numbers too.
        Assert.Equal([3, 4, 5, 6], table.Select(level => level.Length));
        // Both sides are sorted, so order is free, but a file left out of the table, listed twice
        // or unknown makes the sequences differ.
        Assert.Equal(BuildingFiles.Shipped.Order(), table.SelectMany(level => level).Order());
    }

    /// <summary>
    /// Adds the transform itself and then its descendants, depth first, so the root is in the list
    /// as well.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), into);
        }
    }

    /// <summary>
    /// A small reader of its own for the header: it stops at "map:", skips comments and lines
    /// without a key before the colon, and splits at the first colon, so a value may contain
    /// others. A repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, string> HeaderOf(string text)
    {
        var header = new Dictionary<string, string>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line == "map:")
            {
                break;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (!line.StartsWith("//", StringComparison.Ordinal) && colon > 0)
            {
                header[line[..colon]] = line[(colon + 1)..].Trim();
            }
        }

        return header;
    }
}
