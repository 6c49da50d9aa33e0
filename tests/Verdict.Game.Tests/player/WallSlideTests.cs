using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.buildings;
using Verdict.Game.content.player;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.world;
using Xunit.Abstractions;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>
/// The agent against what he brushes past: along a wall he keeps the pace the stick asks along it,
/// through every kind of doorway of the buildings he runs on without a stop, and off a slope he does
/// not slide (his feet keep their grip while his shoulder slips).
/// </summary>
public sealed class WallSlideTests(ITestOutputHelper output)
{
    /// <summary>Pushes into the yard's wall (its face looks along −X): stick, then the share of the run asked along the wall.</summary>
    public static TheoryData<float, float> IntoTheWall() => new()
    {
        { 0.7071f, 0.7071f },  // W+D: half into the wall, half along it (towards −Z)
        { -0.7071f, 0.7071f }, // W+A: the other way along it
        { 0.866f, 0.5f },      // a shallow push: mostly along
        { 0.5f, 0.866f },      // a steep one: mostly into it
    };

    [Theory]
    [MemberData(nameof(IntoTheWall))]
    public void Pushed_into_a_wall_on_a_slant_he_slides_along_it_at_the_pace_asked_along_it(float h, float v)
    {
        using HeadlessHost host = Yard(wall: true);
        Transform body = host.Player().Transform;
        host.Stick(0f, 1f);
        host.RunSeconds(2f);
        host.Stick(h, v);
        host.RunSeconds(0.5f);
        Vector3 from = body.Position;
        host.RunSeconds(1f);

        // The stick asks for the run along (v, −h); the wall takes the part into it.
        float asked = host.ClipSpeed(HumanoidClips.Run) * MathF.Abs(h) / new Vector2(h, v).Length();
        float along = -(body.Position.Z - from.Z) * MathF.Sign(h);
        output.WriteLine($"along the wall {along:F2} m/s of {asked:F2} asked");
        Assert.True(along >= 0.8f * asked, $"slid {along} m/s along the wall, asked {asked}");
        Assert.InRange(body.Position.X, WallFace - BodyRadius - 0.05f, WallFace - BodyRadius + 0.02f);
    }

    [Fact]
    public void Pushed_into_a_rooms_corner_he_stands_in_it_without_jitter()
    {
        // A second wall across the yard's wall's end at z = −2: W+D runs him into the corner.
        using HeadlessHost host = Yard(wall: true, extra: world =>
        {
            SceneObject side = world.CreateObject("SideWall");
            side.Transform.Position = new Vector3(WallFace - 5f, 1.5f, -2.15f);
            side.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 0.3f);
        });
        Transform body = host.Player().Transform;
        host.Stick(0.7071f, 0.7071f);
        host.RunSeconds(3f);
        Vector3 min = body.Position, max = body.Position;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            min = Vector3.Min(min, body.Position);
            max = Vector3.Max(max, body.Position);
        }

        Assert.True((max - min).Length() < 2e-3f, $"wobbles over {max - min}");
        Assert.InRange(max.X, WallFace - BodyRadius - 0.05f, WallFace - BodyRadius + 0.02f);
        Assert.InRange(min.Z, -2f + BodyRadius - 0.02f, -2f + BodyRadius + 0.05f);
    }

    [Fact]
    public void On_a_slope_steeper_than_any_floor_of_the_buildings_he_stands_without_sliding()
    {
        // A 25° ramp: to his feet a floor, not a wall, so it keeps its grip on him.
        using HeadlessHost host = Yard(extra: world =>
        {
            SceneObject ramp = world.CreateObject("Ramp");
            ramp.Transform.Position = new Vector3(6f, 0f, 0f);
            ramp.Transform.Rotation = MathX.Euler(0f, 0f, 25f);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.4f, 6f);
        });
        Rigidbody body = host.Player().GetComponent<Rigidbody>()!;
        body.Position = new Vector3(6f, 0.6f, 0f);
        host.RunSeconds(1.5f);
        Vector3 rested = body.Position;
        Assert.True(rested.Y > 0.1f, $"not on the ramp but at {rested}");
        host.RunSeconds(2f);
        Assert.True(Vector3.Distance(rested, body.Position) < 0.02f, $"slid from {rested} to {body.Position}");
    }

    /// <summary>The kinds of opening in the last building: a doorway in a column wall, one in a row wall, the locked door once open, the entrance lift's cabin (out) and the exit lift's (in).</summary>
    public enum Opening
    {
        DoorwayWest,
        DoorwayNorth,
        LockedDoor,
        EntranceLift,
        ExitLift,
    }

    /// <summary>How he comes at an opening.</summary>
    public enum Approach
    {
        /// <summary>Straight through the middle.</summary>
        Straight,

        /// <summary>Straight, but 0.6 m off the middle: his shoulder meets the corner of the jamb.</summary>
        OnTheJamb,

        /// <summary>35° off straight, through the middle.</summary>
        Slant,

        /// <summary>35° off straight, crossing the door line 0.55 m off the middle: onto the far jamb's corner.</summary>
        SlantOnTheJamb,

        /// <summary>45° off straight, aimed dead at the corner of the jamb ahead of him: nothing pushes him either way round it.</summary>
        HeadOnTheCorner,

        /// <summary>
        /// W+D: pressed against the wall 1.5 m beside the door, pushing 45° into it and towards the door,
        /// so he slides along the wall and turns through the opening (out of a lift: from the start
        /// marker, 45° towards the cabin's side).
        /// </summary>
        AlongTheWall,
    }

    public static TheoryData<Opening, Approach> Runs()
    {
        var runs = new TheoryData<Opening, Approach>();
        foreach (Opening opening in Enum.GetValues<Opening>())
        {
            foreach (Approach approach in Enum.GetValues<Approach>())
            {
                // Out of an entrance lift no corner stands in the way: the cabin's sides run on into the door's.
                if (opening != Opening.EntranceLift || approach != Approach.HeadOnTheCorner)
                {
                    runs.Add(opening, approach);
                }
            }
        }

        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void He_runs_through_every_kind_of_opening_without_a_stop(Opening opening, Approach approach)
    {
        using HeadlessHost host = LastBuilding();
        (Vector3 centre, Vector3 through, Vector3 along, float before, float after) = Place(host, opening);

        // The wall's face on his side of the door line (an exit lift's line is the wall's outer face).
        float nearFace = opening == Opening.ExitLift ? WallThickness : WallThickness / 2f;
        float run = host.ClipSpeed(HumanoidClips.Run);
        (float offset, float slant) = approach switch
        {
            Approach.OnTheJamb => (0.6f, 0f),
            Approach.Slant => (0f, 35f),
            Approach.SlantOnTheJamb => (0.55f, 35f),
            Approach.HeadOnTheCorner or Approach.AlongTheWall => (0f, 45f),
            _ => (0f, 0f),
        };
        float rad = slant * MathF.PI / 180f;
        Vector3 heading = (through * MathF.Cos(rad)) + (along * MathF.Sin(rad));

        // Lined up so that his run crosses the door line at the offset, from `before` metres out; or
        // pressed to the wall beside the door, where the run is the slide along the wall and then the
        // way through, each at the pace the stick asks that way.
        Vector3 start;
        float ideal;
        if (approach == Approach.AlongTheWall)
        {
            // Out of a lift from the start marker; elsewhere with his shoulder on the wall's face.
            float beside = opening == Opening.EntranceLift ? 0f : 1.5f;
            float back = opening == Opening.EntranceLift ? before : nearFace + BodyRadius + 0.02f;
            start = centre - (along * beside) - (through * back);
            ideal = (beside / (run * MathF.Sin(rad))) + ((back + after) / (run * MathF.Cos(rad)));
        }
        else if (approach == Approach.HeadOnTheCorner)
        {
            // The corner of the jamb he runs towards: the wall beyond it lies across his way.
            Vector3 corner = centre + (along * (DoorGap / 2f)) - (through * nearFace);
            start = corner - (heading * before);
            ideal = (before + after) / (run * MathF.Cos(rad));
        }
        else
        {
            start = centre + (along * offset) - (heading * (before / MathF.Cos(rad)));
            ideal = (before + after) / (run * MathF.Cos(rad));
        }

        Rigidbody body = host.Player().GetComponent<Rigidbody>()!;
        body.Position = start;
        body.Rotation = MathX.LookRotation(heading);
        body.Velocity = Vector3.Zero;
        host.RunFrames(3);

        host.Stick(-heading.Z, heading.X);
        float limit = ideal / 0.7f;
        float seconds = 0f;
        float depth = Vector3.Dot(body.Position - centre, through);
        float stalled = 0f, longestStall = 0f;
        while (!Through() && seconds < limit + 1f)
        {
            Vector3 was = body.Position;
            host.RunFrame();
            seconds += host.FrameSeconds;
            depth = Vector3.Dot(body.Position - centre, through);

            // Held up: a quarter of the run's pace or less, frame after frame.
            stalled = Flat(body.Position - was).Length() < 0.25f * run * host.FrameSeconds ? stalled + host.FrameSeconds : 0f;
            longestStall = MathF.Max(longestStall, stalled);
        }

        output.WriteLine($"{opening} {approach}: through in {seconds:F2} s, {ideal:F2} s at the pace asked, held up {longestStall:F2} s, at {body.Position}");
        Assert.True(Through(), $"stopped {depth:F2} m past the door line at {body.Position}");
        Assert.InRange(body.Position.Y, -0.1f, 0.1f);
        Assert.True(seconds <= limit, $"took {seconds:F2} s, at most {limit:F2} s at 70% of the pace asked");
        Assert.True(longestStall <= 0.15f, $"held up for {longestStall:F2} s on the way");

        // Into an exit lift the run ends where the lift takes him, at its door.
        bool Through() => opening == Opening.ExitLift ? GameManager.Instance!.IsGameWin : depth >= after;
    }

    /// <summary>The last building of the game (doorways, a locked door, two entrance lifts, an exit lift), played with its guards sent away.</summary>
    private static HeadlessHost LastBuilding()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstTimeGameLoad", 1);
        prefs.SetInt("currentLevelNumber", 3);
        prefs.SetInt("LevelNumber", 3);
        prefs.SetInt("MissionNumber", 4);
        prefs.SetInt("currentLevelSubtasks", 5);
        HeadlessHost host = Playing(prefs);
        var guards = new List<Enemy>();
        host.World.FindObjectsOfType(guards);
        foreach (Enemy guard in guards)
        {
            guard.SceneObject.SetActive(false);
        }

        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Where an opening is: its middle on the door line, the way through, the way along the wall that
    /// leads clear of furniture, and how far before and after it the run is timed (from the start
    /// marker, out of an entrance lift).
    /// </summary>
    private static (Vector3 Centre, Vector3 Through, Vector3 Along, float Before, float After) Place(HeadlessHost host, Opening opening)
    {
        Transform building = GameManager.Instance!.generatedLevel.Transform;
        switch (opening)
        {
            case Opening.DoorwayWest:
            case Opening.DoorwayNorth:
            {
                // Doorways cross the wall along their frame's z; the west one (in a column wall) runs east.
                Transform? found = null;
                foreach (Transform frame in Frames(building, "Doorway"))
                {
                    bool inColumn = MathF.Abs(frame.Forward.X) > 0.5f;
                    if (inColumn == (opening == Opening.DoorwayWest) && (found is null || frame.Position.X < found.Position.X))
                    {
                        found = frame;
                    }
                }

                Assert.NotNull(found);
                // Beside the west doorway a plant stands to the north, beside the north one walls close in.
                return opening == Opening.DoorwayWest
                    ? (Flat(found.Position), Vector3.UnitX, Vector3.UnitZ, 2.5f, 2f)
                    : (Flat(found.Position), Vector3.UnitZ, Vector3.UnitX, 2.5f, 2f);
            }

            case Opening.LockedDoor:
            {
                DoorHandler door = building.SceneObject.GetComponentInChildren<DoorHandler>()!;
                Vector3 at = Flat(door.Transform.Position);

                // With the key he walks up to it and waits while the leaf slides into the wall.
                GameManager.Instance!.isPlayerHasKey = true;
                Rigidbody body = host.Player().GetComponent<Rigidbody>()!;
                body.Position = at - (Vector3.UnitX * 1.5f);
                host.RunSeconds(1.5f);
                Assert.False(door.doorText.ActiveSelf);
                return (at, Vector3.UnitX, Vector3.UnitZ, 2.5f, 2f);
            }

            case Opening.EntranceLift:
            {
                // From the start marker in the cabin out into the building.
                Transform lift = building.Find("EntranceLift1")!;
                Vector3 inward = -Flat(lift.Forward);
                float depth = Vector3.Distance(Flat(building.Find("EntranceLift1/PlayerPos1")!.Position), Flat(lift.Position));
                return (Flat(lift.Position), inward, -Vector3.UnitZ, depth, 2f);
            }

            default:
            {
                // Into the cabin: the lift takes him as he reaches its door.
                Transform lift = building.Find("ExitLift1")!;
                return (Flat(lift.Position), Flat(lift.Forward), Vector3.UnitZ, 2.5f, -BodyRadius);
            }
        }
    }

    private static List<Transform> Frames(Transform building, string name)
    {
        var frames = new List<Transform>();
        var stack = new Stack<Transform>();
        stack.Push(building);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (t.SceneObject.Name == name)
            {
                frames.Add(t);
            }

            for (int i = 0; i < t.ChildCount; i++)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return frames;
    }

    private const float BodyRadius = PlayerBuilder.BodyRadius;

    private const float WallThickness = BuildingPlan.WallThickness;

    // The clear width of a door in a building of one-metre cells: wall end to wall end.
    private const float DoorGap = 2f - WallThickness;
}
