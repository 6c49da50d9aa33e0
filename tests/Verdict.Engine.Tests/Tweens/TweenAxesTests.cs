/*
 * Starts tweens through the Tweens facade on objects in a headless host, steps the host by whole
 * 0.02 s frames and reads the transforms back. Most cases use Ease.Linear, so the value expected
 * part way is plain proportion of elapsed time to duration. Cases that look only at the end state
 * run a little past the duration and can leave the ease at its default. Run throws on a time that
 * is not a whole number of frames, so changed times must stay multiples of 0.02.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.TweenService;

/// <summary>Which coordinates a tween drives, in which space, and snapping.</summary>
public class TweenAxesTests
{
    [Theory]
    [InlineData("x", 4f, 2f, 3f)]
    [InlineData("y", 1f, 5f, 3f)]
    [InlineData("z", 1f, 2f, 6f)]
    [InlineData("xy", 4f, 5f, 3f)]
    [InlineData("xz", 4f, 2f, 6f)]
    [InlineData("yz", 1f, 5f, 6f)]
    [InlineData("xyz", 4f, 5f, 6f)]
    public void A_move_changes_only_the_chosen_axes(string axes, float x, float y, float z)
    {
        using var host = TweenScene.Host();
        SceneObject mover = host.Spawn("Mover", new Vector3(1f, 2f, 3f));
        var target = new Vector3(4f, 5f, 6f);
        // An axis left null is not driven. For "x" only X is set, so the object passes (2.5, 2, 3)
        // at half time and ends at (4, 2, 3).
        Tweens.MoveTo(mover, new TweenArgs
        {
            X = axes.Contains('x', StringComparison.Ordinal) ? target.X : null,
            Y = axes.Contains('y', StringComparison.Ordinal) ? target.Y : null,
            Z = axes.Contains('z', StringComparison.Ordinal) ? target.Z : null,
            Duration = 1f,
            Space = TweenSpace.Local,
            Ease = Ease.Linear,
        });

        host.Run(0.5f);
        Vector3 halfway = mover.Transform.LocalPosition;
        host.Run(0.5f);

        // Exact equality after 25 + 25 frames: the tween must land on its target in the frame that
        // completes 1 s, not one frame later.
        Assert.Equal(new Vector3(x, y, z), mover.Transform.LocalPosition);
        // Axes not chosen never moved, not even in between.
        TweenScene.Near((new Vector3(1f, 2f, 3f) + new Vector3(x, y, z)) / 2f, halfway);
    }

    [Fact]
    public void A_move_on_one_axis_leaves_the_other_axes_free_for_other_code()
    {
        using var host = TweenScene.Host();
        SceneObject item = host.Spawn("Item");
        Tweens.MoveY(item.Transform, 2f, 1f).SetEase(Ease.Linear);

        for (int i = 0; i < 25; i++)
        {
            // Moves x between the tween's frames. A tween that wrote back a whole position
            // remembered from its start would wipe out these steps, and x would not reach 25 · 0.1
            // = 2.5.
            item.Transform.Position += new Vector3(0.1f, 0f, 0f);
            host.RunFrame();
        }

        Assert.Equal(2.5f, item.Transform.Position.X, 3);
        // 25 frames are 0.5 s, half of the way from 0 to 2.
        Assert.Equal(1f, item.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_rotation_on_y_turns_only_y_and_keeps_the_start_angles_of_the_other_axes()
    {
        using var host = TweenScene.Host();
        SceneObject player = host.Spawn("Player");
        player.Transform.LocalEulerAngles = new Vector3(10f, 0f, 20f);
        Tweens.RotateTo(player, new TweenArgs { Y = 90f, Duration = 0.3f, Space = TweenSpace.Local, Ease = Ease.Linear });

        // Eight of the fifteen frames: 90 · 0.16 / 0.3 = 48 degrees. The second run goes past the
        // end, where the angle must hold at 90.
        host.Run(0.16f);
        TweenScene.SameRotation(new Vector3(10f, 48f, 20f), player.Transform.LocalRotation);
        host.Run(0.2f);
        TweenScene.SameRotation(new Vector3(10f, 90f, 20f), player.Transform.LocalRotation);
    }

    [Fact]
    public void A_rotation_to_an_angle_takes_the_short_way_round()
    {
        using var host = TweenScene.Host();
        SceneObject swing = host.Spawn("Swing");
        swing.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        // From 350 to 10 the short way is +20 degrees, which passes 0 at half time; the long way
        // back would pass 180 instead.
        Tweens.RotateTo(swing, new TweenArgs { Y = 10f, Duration = 1f, Space = TweenSpace.Local, Ease = Ease.Linear });

        host.Run(0.5f);

        TweenScene.SameRotation(Vector3.Zero, swing.Transform.LocalRotation);
    }

    [Fact]
    public void A_rotation_by_an_amount_can_make_full_turns()
    {
        using var host = TweenScene.Host();
        SceneObject fan = host.Spawn("Fan");
        // Here 360 is an amount added to the start, not a target angle; taken as a target by the
        // short way it would mean no turn at all. At 0.7 s the fan has turned 0.7 · 360 = 252
        // degrees.
        Tweens.RotateBy(fan, new TweenArgs { Y = 360f, Duration = 1f, Ease = Ease.Linear, Loop = TweenLoop.Restart });

        host.Run(0.5f);
        TweenScene.SameRotation(new Vector3(0f, 180f, 0f), fan.Transform.Rotation);
        host.Run(0.2f);
        TweenScene.SameRotation(new Vector3(0f, 252f, 0f), fan.Transform.Rotation);
    }

    [Fact]
    public void A_spin_to_180_on_every_axis_tumbles_half_a_turn_although_it_ends_where_it_began()
    {
        using var host = TweenScene.Host();
        SceneObject evidence = host.Spawn("Evidence");
        // Half turns about x, y and z combine to the identity orientation. The angles grow
        // linearly, so 0.1 s of 0.4 s gives 45 degrees on each axis.
        Tweens.Rotate(evidence.Transform, new Vector3(180f, 180f, 180f), 0.4f).SetEase(Ease.Linear).SetLoops(-1, TweenLoop.Restart);

        // Each axis turns on its own; interpolating between the (equal) start and end orientations would stand still.
        host.Run(0.1f);
        TweenScene.SameRotation(new Vector3(45f, 45f, 45f), evidence.Transform.Rotation);
        host.Run(0.1f);
        TweenScene.SameRotation(new Vector3(90f, 90f, 90f), evidence.Transform.Rotation);
    }

    [Fact]
    public void A_scale_on_x_leaves_y_and_z_alone()
    {
        using var host = TweenScene.Host();
        SceneObject leaf = host.Spawn("Leaf");
        leaf.Transform.LocalScale = new Vector3(1f, 2f, 3f);
        Tweens.ScaleTo(leaf, new TweenArgs { X = 0f, Duration = 1f, Ease = Ease.Linear });

        host.Run(0.5f);
        // Only x shrinks, from 1 to 0; y and z are null in the arguments and keep their differing
        // start values, which would reveal a uniform scale.
        TweenScene.Near(new Vector3(0.5f, 2f, 3f), leaf.Transform.LocalScale);
        host.Run(0.5f);
        Assert.Equal(new Vector3(0f, 2f, 3f), leaf.Transform.LocalScale);
    }

    [Fact]
    public void Local_moves_and_turns_follow_the_parent_and_world_ones_reach_world_targets()
    {
        using var host = TweenScene.Host();
        SceneObject frame = host.Spawn("Frame", new Vector3(10f, 0f, 5f));
        // The parent is moved, turned and scaled at once, so mixing up local and world space
        // changes the expected result in position as well as in rotation.
        frame.Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        frame.Transform.LocalScale = new Vector3(2f);
        SceneObject leaf = host.Spawn("Leaf", Vector3.Zero, frame.Transform);
        SceneObject cabin = host.Spawn("Cabin", Vector3.Zero, frame.Transform);

        Tweens.MoveTo(leaf, new TweenArgs { X = 3f, Duration = 0.5f, Space = TweenSpace.Local });
        // Z is not given, so the cabin keeps the world z of 5 that it has from its parent.
        Tweens.MoveTo(cabin, new TweenArgs { X = 3f, Y = 4f, Duration = 0.5f, Space = TweenSpace.World });
        Tweens.Rotate(cabin.Transform, new Vector3(0f, 90f, 0f), 0.5f, TweenSpace.World);
        Tweens.Rotate(leaf.Transform, new Vector3(0f, 90f, 0f), 0.5f, TweenSpace.Local);
        host.Run(0.6f);

        // Local x 3 under a parent turned 90° and scaled 2 is 6 m along the world's -z.
        TweenScene.Near(new Vector3(3f, 0f, 0f), leaf.Transform.LocalPosition);
        TweenScene.Near(new Vector3(10f, 0f, -1f), leaf.Transform.Position);
        TweenScene.Near(new Vector3(3f, 4f, 5f), cabin.Transform.Position);
        TweenScene.SameRotation(new Vector3(0f, 90f, 0f), cabin.Transform.Rotation);
        // The cabin's world angle equals the parent's 90 degrees, which leaves no local turn. The
        // leaf's local 90 adds to the parent's and makes 180 in the world.
        TweenScene.SameRotation(Vector3.Zero, cabin.Transform.LocalRotation);
        TweenScene.SameRotation(new Vector3(0f, 180f, 0f), leaf.Transform.Rotation);
    }

    [Fact]
    public void A_snapping_move_writes_whole_units_every_frame_and_lands_on_the_rounded_target()
    {
        using var host = TweenScene.Host();
        SceneObject badge = host.Spawn("Badge", new Vector3(0.4f, 0f, 0f));
        bool done = false;
        // The target covers rounding up, rounding down and a negative half: -4.5 has to land on
        // -5, while MathF.Round with its default mode would give -4.
        Tweens.Move(badge.Transform, new Vector3(100.6f, 30.2f, -4.5f), 1f, snapping: true).SetEase(Ease.Linear).OnComplete(() => done = true);

        var seen = new HashSet<float>();
        while (!done)
        {
            host.RunFrame();
            Vector3 p = badge.Transform.Position;
            // MathF.Round serves only to prove that the value is whole, so its treatment of halves
            // does not matter here.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.Equal(MathF.Round(p.Z), p.Z);
            // x crosses about 100 units in 50 frames, roughly two units a frame, so nearly each
            // frame should add a new whole value.
            seen.Add(p.X);
        }

        Assert.Equal(new Vector3(101f, 30f, -5f), badge.Transform.Position);
        // It glided through the values in between rather than jumping at the end.
        Assert.True(seen.Count > 40, $"only {seen.Count} distinct x values");
    }
}
