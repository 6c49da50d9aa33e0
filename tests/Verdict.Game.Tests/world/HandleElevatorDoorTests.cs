/*
 * Checks the timing and the end positions of lift doors, frame by frame, in a headless host. Most
 * tests start a LiftScene: a bare frame with up to two leaves, a trigger and a player body, whose
 * StepIn and StepOut put him in the doorway or away from it. The door's once flag tells when it
 * noticed him, and later checks are timed from the game clock at that moment. Leaf 0 lies on the
 * positive side and leaf 1 on the negative, and a leaf opens by sliding outwards while its x scale
 * shrinks to zero. The last test measures the lifts of the first shipped building instead.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>Lift doors: opening on enable, the quick open-and-close behind the player, lifts that ignore him, and the shipped lifts' leaves.</summary>
public sealed class HandleElevatorDoorTests
{
    /// <summary>
    /// Leaf positions along the frame's x. Leaf 0 takes them as they stand and leaf 1 takes them
    /// negated.
    /// </summary>
    private const float OpenPos = 6f;
    private const float ClosePos = 2.7f;
    /// <summary>
    /// Slack for timed checks: the scene advances in whole frames, so a tween may end up to a frame
    /// after its exact time.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void An_ordinary_lift_slides_and_folds_both_leaves_open_in_one_second_when_enabled()
    {
        using var lift = LiftScene.Start(closeRequired: false);

        Assert.Equal(lift.Leaves, lift.Door.Doors);
        lift.Host.RunSeconds(0.5f);
        // Half way through the second: the middle of 2.7 and 6 is 4.35, and the scale is half way
        // from 1 to 0. The ranges leave room for a frame or two.
        Assert.InRange(lift.Leaf(0).LocalPosition.X, 4.2f, 4.5f);
        Assert.InRange(lift.Leaf(1).LocalPosition.X, -4.5f, -4.2f);
        Assert.InRange(lift.Leaf(0).LocalScale.X, 0.47f, 0.53f);

        lift.Host.RunSeconds(0.5f + Frame);
        AssertOpen(lift, OpenPos);
        // Opening on enable is not an entry, so the flag that marks the player must still be
        // clear.
        Assert.False(lift.Door.once);
    }

    [Fact]
    public void A_lift_that_must_close_stays_shut_then_opens_quickly_and_shuts_again_behind_the_player()
    {
        using var lift = LiftScene.Start(closeRequired: true);
        // Longer than the one second an ordinary lift needs to open, so a lift that opened by
        // mistake would be seen.
        lift.Host.RunSeconds(1.5f);
        AssertShut(lift);

        // He walks up and straight on, gone from the door before it has opened.
        lift.StepIn();
        // StepIn returns on the frame in which the flag changed, so this is the moment of entry.
        // StepOut then uses up three frames, 0.05 s, well before the first check at 0.2 s.
        double entered = lift.Host.World.Clock.GameTime;
        Assert.True(lift.Door.once);
        lift.StepOut();
        lift.RunUntil(entered + 0.2f + Frame);
        // The two parts of the quick opening end apart: the leaves are folded away by 0.2 s and
        // have finished sliding by 0.23 s.
        Assert.Equal(0f, lift.Leaf(0).LocalScale.X, 3);
        Assert.Equal(0f, lift.Leaf(1).LocalScale.X, 3);
        lift.RunUntil(entered + 0.23f + Frame);

        // Leaf 0 always opens to 6 here; leaf 1 to the negated open position.
        Assert.Equal(6f, lift.Leaf(0).LocalPosition.X, 3);
        Assert.Equal(-OpenPos, lift.Leaf(1).LocalPosition.X, 3);

        // Two seconds standing open, then one second to shut.
        lift.RunUntil(entered + 0.23f + 2f - (2 * Frame));
        Assert.Equal(6f, lift.Leaf(0).LocalPosition.X, 3);
        lift.RunUntil(entered + 0.23f + 2.5f);
        // Half a second into the one-second closing, the leaf must be clearly between its two
        // ends. A jump straight to shut would fail here.
        Assert.InRange(lift.Leaf(0).LocalPosition.X, ClosePos + 0.1f, 6f - 0.1f);
        lift.RunUntil(entered + 0.23f + 3f + (2 * Frame));
        AssertShut(lift);
    }

    [Fact]
    public void A_lift_set_to_close_never_opens_for_the_player_but_still_notes_him_and_stops_nothing()
    {
        using var lift = LiftScene.Start(closeRequired: true, liftDoor: LiftDoor.Close);
        SceneObject mover = lift.Mover(toX: 10f, seconds: 4f);

        lift.StepIn();
        lift.Host.RunSeconds(2f);

        Assert.True(lift.Door.once);
        AssertShut(lift);
        // Ten metres in four seconds is 2.5 m/s, so about 5 m after two seconds: the mover ran on.
        // When the lift is set to open, the same entry stops it.
        Assert.InRange(mover.Transform.Position.X, 4f, 6f);
    }

    [Fact]
    public void Entering_a_lift_stops_every_tween_in_the_scene_movers_included()
    {
        using var lift = LiftScene.Start(closeRequired: true);
        SceneObject mover = lift.Mover(toX: 10f, seconds: 4f);
        lift.Host.RunSeconds(1f);
        float x = mover.Transform.Position.X;
        Assert.InRange(x, 2f, 3f);

        lift.StepIn();
        lift.Host.RunSeconds(1f);

        // The mover covers about 0.04 m a frame and StepIn may take three frames before the lift
        // reacts, so up to 0.125 m is still gained. Left running, it would have gone a further 2.5
        // m.
        Assert.InRange(mover.Transform.Position.X, x - 0.01f, x + 0.2f);
        Assert.Equal(6f, lift.Leaf(0).LocalPosition.X, 3);
    }

    [Fact]
    public void The_player_sets_a_lift_off_once_and_re_enabling_starts_it_again_without_doubling_the_leaves()
    {
        using var lift = LiftScene.Start(closeRequired: true);
        lift.StepIn();
        lift.StepOut();
        lift.Host.RunSeconds(3.5f);
        AssertShut(lift);

        // Back again: the lift has had its player (nothing else in the scene stops for him now), but
        // it opens its doors to him once more.
        SceneObject platform = lift.Mover(toX: 10f, seconds: 4f);
        // The flag is already set and cannot change again, so StepIn is told not to wait for it
        // and simply runs six frames.
        lift.StepIn(expectEntry: false);
        lift.Host.RunSeconds(0.5f);
        Assert.Equal(6f, lift.Leaf(0).LocalPosition.X, 3);
        // Those six frames and the half second make 0.6 s, or 1.5 m at 2.5 m/s, so the second
        // entry did not stop the platform.
        Assert.InRange(platform.Transform.Position.X, 1f, 2f);
        lift.StepOut();
        lift.Host.RunSeconds(3.5f);
        AssertShut(lift);
        // Ends the platform's tween, so that the mover created next is the one left to watch.
        lift.Host.World.Tweens.Kill(platform);

        // Disabled: every tween stops and the leaves are let go; enabled: gathered once more, ready again.
        SceneObject mover = lift.Mover(toX: 10f, seconds: 4f);
        lift.Host.RunSeconds(0.5f);
        lift.Door.Enabled = false;
        // Read without running a frame: the list must be emptied by the disabling itself.
        Assert.Empty(lift.Door.Doors);
        float x = mover.Transform.Position.X;
        lift.Host.RunSeconds(0.5f);
        Assert.Equal(x, mover.Transform.Position.X, 3);

        lift.Door.Enabled = true;
        // The same leaves in the same order, and no more of them: gathering again must not add to
        // an old list.
        Assert.Equal(lift.Leaves, lift.Door.Doors);
        Assert.False(lift.Door.once);
        lift.StepOut();
        lift.StepIn();
        // Enough for the quick opening of 0.23 s but not for the one-second slide, so this also
        // shows which of the two ran.
        lift.Host.RunSeconds(0.3f);
        Assert.Equal(6f, lift.Leaf(0).LocalPosition.X, 3);
    }

    [Fact]
    public void A_lift_that_must_close_stands_open_while_the_player_waits_at_its_door_and_shuts_two_seconds_after_he_leaves()
    {
        using var lift = LiftScene.Start(closeRequired: true);
        lift.StepIn();
        // An opening, two seconds' wait and one second's closing take 3.23 s. If the wait began at
        // his entry, the doors would have shut long before these ten seconds are over.
        lift.Host.RunSeconds(10f);
        AssertOpen(lift, 6f, leaf1: -OpenPos);

        lift.StepOut();
        // Read after StepOut has run its three frames, so the lift may have noticed him leaving a
        // little earlier. The two frames taken off the next limit allow for that.
        double left = lift.Host.World.Clock.GameTime;
        lift.RunUntil(left + 2f - (2 * Frame));
        AssertOpen(lift, 6f, leaf1: -OpenPos);
        lift.RunUntil(left + 3f + (2 * Frame));
        AssertShut(lift);
    }

    [Fact]
    public void Only_the_player_sets_a_lift_off()
    {
        using var lift = LiftScene.Start(closeRequired: true);
        lift.Player.Tag = SceneObject.Untagged;

        // The flag must stay clear here, so StepIn may not insist on an entry.
        lift.StepIn(expectEntry: false);
        lift.Host.RunSeconds(1f);

        Assert.False(lift.Door.once);
        AssertShut(lift);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_with_one_leaf_moves_what_it_has_and_tells_the_log_the_doors_are_missing(bool closeRequired)
    {
        using var lift = LiftScene.Start(closeRequired, leaves: 1);
        lift.Host.RunSeconds(1.1f);
        // The single leaf is treated as leaf 0: it slides open on enable for an ordinary lift and
        // stays shut for one that must close. The next line shows that enabling alone does not log
        // the message.
        Assert.Equal(closeRequired ? ClosePos : OpenPos, lift.Leaf(0).LocalPosition.X, 3);
        Assert.DoesNotContain("Doors are not available", lift.Host.LogSink.Infos);

        lift.StepIn();
        lift.Host.RunSeconds(3.5f);

        Assert.Contains("Doors are not available", lift.Host.LogSink.Infos);
        Assert.Equal(closeRequired ? 6f : OpenPos, lift.Leaf(0).LocalPosition.X, 3);
        if (closeRequired)
        {
            // The closing step stops at the missing leaf before it moves anything.
            Assert.Equal(1f, lift.Leaf(0).LocalScale.X, 3);
        }
    }

    [Fact]
    public void The_shipped_lifts_shut_across_the_whole_door_and_open_into_the_wall()
    {
        using HeadlessHost host = new HeadlessHost(new SceneList().Add("Empty", _ => { })).Start(0);
        SceneObject building = host.World.Instantiate(LevelTable.Create(host.World)[0].levelBuildins[0], Vector3.Zero, Quaternion.Identity);
        HandleElevatorDoor entrance = building.Transform.Find("EntranceLift1/LiftDoor")!.SceneObject.GetComponent<HandleElevatorDoor>()!;
        HandleElevatorDoor exit = building.Transform.Find("ExitLift1/LiftDoor")!.SceneObject.GetComponent<HandleElevatorDoor>()!;
        Assert.Equal((LiftDoor.Close, false), (entrance.liftDoor, entrance.doorCloseRequired));
        Assert.Equal((LiftDoor.Open, true), (exit.liftDoor, exit.doorCloseRequired));
        Assert.Equal(6f, exit.doorOpenPos);
        // The clear width of the doorway: 2 m less one wall thickness. Each jamb lies half of this
        // from the middle.
        float gap = (2f * 1f) - BuildingPlan.WallThickness;

        // Shut: the two panels meet in the middle and reach the jambs.
        (float Left, float Right)[] shut = Panels(exit);
        // Leaf 0 covers the positive half and leaf 1 the negative. A panel may run up to 5 cm past
        // its jamb but stop no more than 2 cm short of it, so no visible gap passes.
        Assert.InRange(shut[0].Left, -0.02f, 0.02f);
        Assert.InRange(shut[0].Right, (gap / 2f) - 0.02f, (gap / 2f) + 0.05f);
        Assert.InRange(shut[1].Left, -(gap / 2f) - 0.05f, -(gap / 2f) + 0.02f);
        Assert.InRange(shut[1].Right, -0.02f, 0.02f);

        // The entrance opens as the building appears: folded away behind the wall on either side.
        host.RunSeconds(1.1f);
        foreach ((float left, float right) in Panels(entrance))
        {
            // A folded panel has almost no width, so its left side can stand for the whole leaf in
            // the next check, whichever side of the doorway it is on.
            Assert.InRange(right - left, 0f, 0.01f);
            Assert.True(MathF.Abs(left) >= gap / 2f, $"a folded leaf at {left} shows in the doorway");
        }
    }

    /// <summary>
    /// Both position and x scale are checked, because an open leaf is moved and folded. Without
    /// leaf1, the second leaf is expected at the negated openPos.
    /// </summary>
    private static void AssertOpen(LiftScene lift, float openPos, float? leaf1 = null)
    {
        Assert.Equal(openPos, lift.Leaf(0).LocalPosition.X, 3);
        Assert.Equal(leaf1 ?? -openPos, lift.Leaf(1).LocalPosition.X, 3);
        Assert.Equal(0f, lift.Leaf(0).LocalScale.X, 3);
        Assert.Equal(0f, lift.Leaf(1).LocalScale.X, 3);
    }

    private static void AssertShut(LiftScene lift)
    {
        Assert.Equal(ClosePos, lift.Leaf(0).LocalPosition.X, 3);
        Assert.Equal(-ClosePos, lift.Leaf(1).LocalPosition.X, 3);
        Assert.Equal(1f, lift.Leaf(0).LocalScale.X, 3);
        Assert.Equal(1f, lift.Leaf(1).LocalScale.X, 3);
    }

    /// <summary>Each leaf's panel from side to side, in metres along the door (the lift's own x).</summary>
    private static (float Left, float Right)[] Panels(HandleElevatorDoor door) =>
        [.. Enumerable.Range(0, 2).Select(i =>
        {
            // The panel's sides are taken at half a unit either way in its own space, then carried
            // through world space into the lift's, so that the scales of leaf and frame count. The
            // smaller value is put first because a mirrored or turned panel would swap the sides.
            Transform panel = door.Transform.GetChild(i).GetChild(0);
            Transform lift = door.Transform.Parent!;
            float a = lift.InverseTransformPoint(panel.TransformPoint(new Vector3(-0.5f, 0f, 0f))).X;
            float b = lift.InverseTransformPoint(panel.TransformPoint(new Vector3(0.5f, 0f, 0f))).X;
            return (MathF.Min(a, b), MathF.Max(a, b));
        })];

    /// <summary>A door frame with its leaves and trigger, and a player body to walk into it.</summary>
    private sealed class LiftScene : IDisposable
    {
        private LiftScene(HeadlessHost host)
        {
            Host = host;
        }

        public HeadlessHost Host { get; }

        public HandleElevatorDoor Door { get; private set; } = null!;

        public List<SceneObject> Leaves { get; } = [];

        public SceneObject Player { get; private set; } = null!;

        public static LiftScene Start(bool closeRequired, LiftDoor liftDoor = LiftDoor.Open, int leaves = 2)
        {
            // Captured by the lambda before it has a value; it must be assigned before host.Start,
            // since the build uses it.
            LiftScene? scene = null;
            var host = new HeadlessHost(new SceneList().Add("Lift", world => scene!.Build(world, closeRequired, liftDoor, leaves)));
            scene = new LiftScene(host);
            host.Start(0);
            host.RunFrame();
            return scene;
        }

        public Transform Leaf(int i) => Leaves[i].Transform;

        /// <summary>Something else in the scene on a 4 s move along x, as a moving platform would be.</summary>
        public SceneObject Mover(float toX, float seconds)
        {
            SceneObject obj = Host.World.CreateObject("Mover");
            // Far from the doorway, so it can only be affected through its tween and not by
            // touching the trigger or the player.
            obj.Transform.Position = new Vector3(0f, 0f, 20f);
            Host.World.Tweens.MoveTo(obj, new TweenArgs { X = toX, Duration = seconds, Ease = Ease.Linear });
            return obj;
        }

        /// <summary>
        /// Puts the player in the doorway and runs up to three frames, stopping as soon as the flag
        /// changes. With expectEntry it must go from clear to set. Otherwise three more frames run
        /// and nothing is asserted, for cases where it is already set or has to stay clear.
        /// </summary>
        public void StepIn(bool expectEntry = true)
        {
            bool before = Door.once;
            Player.Transform.Position = new Vector3(0f, 0.05f, 0f);
            Player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;

            // Frame by frame, so the test knows the moment the lift noticed him.
            for (int i = 0; i < 3 && Door.once == before; i++)
            {
                Host.RunFrame();
            }

            if (expectEntry)
            {
                Assert.True(Door.once && !before, "the lift did not notice the player");
            }
            else
            {
                Host.RunFrames(3);
            }
        }

        public void StepOut()
        {
            // The trigger reaches only half a metre from the frame along z, so six metres away is
            // well outside it, and the three frames let the lift notice that he has gone.
            Player.Transform.Position = new Vector3(0f, 0.05f, -6f);
            Player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            Host.RunFrames(3);
        }

        /// <summary>
        /// Stops on the first frame at or past the given time, so it can overshoot by up to a
        /// frame. A time already past runs nothing.
        /// </summary>
        public void RunUntil(double gameTime)
        {
            while (Host.World.Clock.GameTime < gameTime)
            {
                Host.RunFrame();
            }
        }

        public void Dispose() => Host.Dispose();

        private void Build(World world, bool closeRequired, LiftDoor liftDoor, int leaves)
        {
            SceneObject floor = world.CreateObject("Floor");
            // The box is 0.4 thick and centred 0.2 below zero, so its upper face is at height 0.
            floor.Transform.Position = new Vector3(0f, -0.2f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.4f, 30f);

            SceneObject frame = world.CreateObject("LiftDoor");
            // The narrow x scale applies to everything below the frame: the trigger's 10 units
            // become 1.5 m in the world, and a leaf at 6 stands 0.9 m from the middle.
            frame.Transform.LocalScale = new Vector3(0.15f, 1f, 1f);
            for (int i = 0; i < leaves; i++)
            {
                SceneObject leaf = world.CreateObject("DoorLeaf" + i, frame.Transform);
                // The leaves begin shut, so a lift that must stay shut passes only if nothing
                // moves them, and one that opens has the full way to go.
                leaf.Transform.LocalPosition = new Vector3(i == 0 ? ClosePos : -ClosePos, 0f, 0f);
                // Kept in order of creation, which is also the order in which the door is expected
                // to list them in Doors.
                Leaves.Add(leaf);
            }

            BoxCollider trigger = frame.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vector3(0f, 1f, 0f);
            trigger.Size = new Vector3(10f, 2f, 1f);
            HandleElevatorDoor door = frame.AddComponent<HandleElevatorDoor>();
            door.liftDoor = liftDoor;
            door.doorOpenPos = OpenPos;
            door.doorClosePos = ClosePos;
            door.doorCloseRequired = closeRequired;
            Door = door;

            // The lift's doors need no manager; the building around them has one.
            world.CreateObject("Managers").AddComponent<GameManager>().Enabled = false;

            Player = world.CreateObject("Player");
            Player.Tag = "Player";
            // The same spot StepOut uses, outside the trigger, so that no entry happens while the
            // scene starts.
            Player.Transform.Position = new Vector3(0f, 0.05f, -6f);
            CapsuleCollider capsule = Player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            Rigidbody body = Player.AddComponent<Rigidbody>();
            body.Mass = 70f;
            body.FreezeRotation = true;
        }
    }
}
