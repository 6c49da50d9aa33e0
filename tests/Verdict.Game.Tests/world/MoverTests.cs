/*
 * Checks moveTween, which moves its object to a target in local space, either once or back and
 * forth. The Mover helper builds a cabin under a parent, wires both completion events to a Calls
 * recorder on another object, and hands back the running host. Tests then run the clock and
 * compare the cabin's position and the times the recorder has noted. A one-way move reports its
 * end once and a second time one second later, while a ping-pong move does neither.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>The scripted mover of the building templates: axes, timing, completion callbacks, ping-pong and re-enabling.</summary>
public sealed class MoverTests
{
    /// <summary>
    /// Start and target differ on each axis, so an axis that moves when it should not, or stays
    /// when it should move, shows up in the numbers.
    /// </summary>
    private static readonly Vector3 s_start = new(1f, 2f, 3f);
    private static readonly Vector3 s_target = new(-4f, 6f, 9f);

    [Fact]
    public void A_one_way_move_waits_its_delay_arrives_after_delay_plus_duration_and_calls_back_then_again_a_second_later()
    {
        using HeadlessHost host = Mover(movingType.y, movementType.linear, permission.withOut, out moveTween mover, out Calls calls, delay: 0.5f, seconds: 1f);

        // One frame short of the delay, so the cabin must still be exactly at its start.
        host.RunSeconds(0.5f - PropScene.Frame);
        Assert.Equal(s_start, mover.Transform.LocalPosition);
        // This brings the clock to one frame short of 1 s: the delay and almost half the move. Y
        // runs from 2 to 6, so it is about 0.07 below the middle, 4, and within the tolerance.
        host.RunSeconds(0.5f);
        // Linear: half way through the one second, half the way up.
        Assert.Equal((s_start.Y + s_target.Y) / 2f, mover.Transform.LocalPosition.Y, 0.1f);
        Assert.Empty(calls.Done);

        float arrived = host.TimeWhen(() => calls.Done.Count > 0);
        // The delay of 0.5 s and the move of 1 s, plus at most one frame because the end is only
        // noticed on a frame. The small margin takes up rounding.
        Assert.InRange(arrived, 1.5f - 1e-4f, 1.5f + PropScene.Frame + 1e-4f);
        Assert.Equal(s_target.Y, mover.Transform.LocalPosition.Y, 4);
        Assert.Contains("tween End", host.LogSink.Errors);

        float later = host.TimeWhen(() => calls.Later.Count > 0);
        // The recorder keeps the time of each call, so the second callback is measured from the
        // first and not from the start of the scene.
        Assert.InRange(later - calls.Done[0], 1f - 1e-4f, 1f + PropScene.Frame + 1e-4f);
        // Two more seconds, to show that neither callback comes a second time.
        host.RunSeconds(2f);
        Assert.Single(calls.Done);
        Assert.Single(calls.Later);
    }

    [Theory]
    [InlineData(movingType.x, true, false, false)]
    [InlineData(movingType.y, false, true, false)]
    [InlineData(movingType.z, false, false, true)]
    [InlineData(movingType.xy, true, true, false)]
    [InlineData(movingType.xz, true, false, true)]
    [InlineData(movingType.yz, false, true, true)]
    [InlineData(movingType.xyz, true, true, true)]
    public void Only_the_axes_of_the_direction_reach_the_target_the_others_keep_their_value(movingType direction, bool x, bool y, bool z)
    {
        using HeadlessHost host = Mover(direction, movementType.linear, permission.withOut, out moveTween mover, out Calls calls);

        // Past the end of the one-second move but before the second callback, which is due at 2 s.
        host.RunSeconds(1.2f);

        Vector3 p = mover.Transform.LocalPosition;
        Assert.Equal(x ? s_target.X : s_start.X, p.X, 4);
        Assert.Equal(y ? s_target.Y : s_start.Y, p.Y, 4);
        Assert.Equal(z ? s_target.Z : s_start.Z, p.Z, 4);
        Assert.Single(calls.Done);
    }

    [Fact]
    public void A_direction_out_of_range_starts_nothing()
    {
        using HeadlessHost host = Mover((movingType)7, movementType.linear, permission.withOut, out moveTween mover, out Calls calls);

        // Long enough for a one-second move and the callback a second after it, so either would
        // have been seen.
        host.RunSeconds(2.5f);

        Assert.Equal(s_start, mover.Transform.LocalPosition);
        Assert.Empty(calls.Done);
        Assert.Empty(calls.Later);
    }

    [Fact]
    public void The_move_is_in_local_space_under_a_moved_parent()
    {
        using HeadlessHost host = Mover(movingType.xyz, movementType.linear, permission.withOut, out moveTween mover, out _, parentAt: new Vector3(10f, 0f, -5f));

        host.RunSeconds(1.2f);

        Assert.Equal(s_target, mover.Transform.LocalPosition);
        // The parent's offset is simply added: (-4, 6, 9) and (10, 0, -5) give (6, 6, 4) in the
        // world.
        Assert.Equal(s_target + new Vector3(10f, 0f, -5f), mover.Transform.Position);
    }

    [Fact]
    public void A_ping_pong_mover_swings_between_start_and_target_without_end_and_never_calls_back()
    {
        using HeadlessHost host = Mover(movingType.x, movementType.pinpong, permission.withOut, out moveTween mover, out Calls calls);

        // One second each way makes a cycle of two: target at 1 s, start at 2 s, the middle at 2.5
        // s, and start again at 10 s after five full cycles.
        host.RunSeconds(1f);
        Assert.Equal(s_target.X, mover.Transform.LocalPosition.X, 3);
        host.RunSeconds(1f);
        Assert.Equal(s_start.X, mover.Transform.LocalPosition.X, 3);
        host.RunSeconds(0.5f);
        Assert.Equal((s_start.X + s_target.X) / 2f, mover.Transform.LocalPosition.X, 1);
        host.RunSeconds(7.5f);
        Assert.Equal(s_start.X, mover.Transform.LocalPosition.X, 3);

        Assert.True(Tweens.IsTweening(mover.SceneObject));
        Assert.Empty(calls.Done);
        Assert.Empty(calls.Later);
        Assert.DoesNotContain("tween End", host.LogSink.Errors);
    }

    [Fact]
    public void Two_movers_on_one_object_each_report_only_their_own_end()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject gate = world.CreateObject("Gate");
            // The tag gives a retagging something to change; it must still be there at the end.
            world.CreateObject("Bar", gate.Transform).Tag = "Enemy";
            moveTween slide = gate.AddComponent<moveTween>();
            slide.direction = movingType.x;
            slide.pos = s_target;
            slide.timeTaken = 1f;
            // Each mover has its own recorder, so a callback sent to the wrong mover's event can
            // be told apart.
            slide.OnCompleteTween.Add(world.CreateObject("SlideWiring").AddComponent<Calls>(), nameof(Calls.Hit));
            moveTween bob = gate.AddComponent<moveTween>();
            bob.direction = movingType.y;
            bob.pos = s_target;
            bob.timeTaken = 0.5f;
            bob.movement = movementType.pinpong;
            // Asked for on the mover that never ends. If the slide's end were taken for this
            // one's, the bar would lose its tag.
            bob.assignTag = true;
            bob.OnCompleteTween.Add(world.CreateObject("BobWiring").AddComponent<Calls>(), nameof(Calls.Hit));
        });
        SceneObject gate = host.World.Find("Gate")!;

        // The slide ends at 1 s, while the other mover turns every half second and is still
        // swinging, so there is plenty of time for a mix-up to show.
        host.RunSeconds(2.5f);

        Assert.Single(host.World.Find("SlideWiring")!.GetComponent<Calls>()!.Done);
        Assert.Empty(host.World.Find("BobWiring")!.GetComponent<Calls>()!.Done);
        Assert.Equal("Enemy", gate.Transform.GetChild(0).SceneObject.Tag);
        Assert.Equal(s_target.X, gate.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_mover_that_needs_permission_stands_still_until_moveObject_is_called()
    {
        using HeadlessHost host = Mover(movingType.z, movementType.linear, permission.with, out moveTween mover, out Calls calls);

        host.RunSeconds(3f);
        Assert.Equal(s_start, mover.Transform.LocalPosition);
        Assert.Empty(calls.Done);

        // Timed from the request and not from the start of the scene: the three seconds of
        // standing still must not count towards the move.
        float asked = host.Now();
        mover.moveObject();
        float arrived = host.TimeWhen(() => calls.Done.Count > 0);

        Assert.InRange(arrived - asked, 1f - 1e-4f, 1f + PropScene.Frame + 1e-4f);
        Assert.Equal(s_target.Z, mover.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void Enabling_again_moves_again_towards_the_same_target_and_calls_back_again()
    {
        using HeadlessHost host = Mover(movingType.y, movementType.linear, permission.withOut, out moveTween mover, out Calls calls);
        // Covers the one-second move and the callback one second after it.
        host.RunSeconds(2.2f);
        Assert.Single(calls.Done);
        Assert.Single(calls.Later);

        // Set by hand so that the check after enabling proves the flag is cleared there.
        mover.once = true;
        mover.Enabled = false;
        mover.Enabled = true;

        Assert.False(mover.once);
        host.RunSeconds(2.2f);
        Assert.Equal(2, calls.Done.Count);
        Assert.Equal(2, calls.Later.Count);
        Assert.Equal(s_target.Y, mover.Transform.LocalPosition.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_of_a_one_way_move_retags_the_first_child_only_when_asked(bool assignTag)
    {
        using HeadlessHost host = Mover(movingType.y, movementType.linear, permission.withOut, out moveTween mover, out _, children: 2);
        // Set once the scene is up but well before the move ends, which is when the flag matters.
        mover.assignTag = assignTag;

        host.RunSeconds(1.2f);

        // Only the first child is affected; the second keeps its tag in both cases.
        Assert.Equal(assignTag ? SceneObject.Untagged : "Enemy", mover.Transform.GetChild(0).SceneObject.Tag);
        Assert.Equal("Enemy", mover.Transform.GetChild(1).SceneObject.Tag);
    }

    [Fact]
    public void ActivePlayer_shows_the_player_and_a_scene_without_one_is_left_alone()
    {
        SceneObject? player = null;
        using HeadlessHost host = PropScene.Start(world =>
        {
            PropScene.Managers(world).playerData.gamePlayer = player = world.CreateObject("Player");
            // Waiting for permission keeps the mover still, so the call to ActivePlayer is all
            // that acts on the player.
            world.CreateObject("Mover").AddComponent<moveTween>().permissionType = permission.with;
        });
        moveTween mover = host.World.FindFirstObjectOfType<moveTween>()!;
        player!.SetActive(false);

        mover.ActivePlayer();
        Assert.True(player.ActiveSelf);

        Objects.Destroy(player);
        // Lets the destruction go through before the mover is asked to show a player who is gone.
        host.RunFrame();
        // No player any more: nothing to show, and nothing fails.
        mover.ActivePlayer();
        Assert.False(player.IsAlive());
    }

    /// <summary>
    /// Starts a scene with one configured mover; by default it has no delay, takes one second and
    /// has no children. The parts it creates carry a tag so that a change of tag can be seen.
    /// </summary>
    private static HeadlessHost Mover(
        movingType direction,
        movementType movement,
        permission permissionType,
        out moveTween mover,
        out Calls calls,
        float delay = 0f,
        float seconds = 1f,
        Vector3? parentAt = null,
        int children = 0)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject parent = world.CreateObject("Building");
            parent.Transform.Position = parentAt ?? Vector3.Zero;
            SceneObject cabin = world.CreateObject("Cabin", parent.Transform);
            cabin.Transform.LocalPosition = s_start;
            for (int i = 0; i < children; i++)
            {
                world.CreateObject("Part" + i, cabin.Transform).Tag = "Enemy";
            }

            Calls recorder = world.CreateObject("Wiring").AddComponent<Calls>();
            moveTween m = cabin.AddComponent<moveTween>();
            m.direction = direction;
            m.pos = s_target;
            m.timeTaken = seconds;
            m.delay = delay;
            m.movement = movement;
            m.permissionType = permissionType;
            m.OnCompleteTween.Add(recorder, nameof(Calls.Hit));
            m.OnCompleteSecTween.Add(recorder, nameof(Calls.SecondHit));
        });
        // Looked up after the start because C# does not let a lambda assign an out parameter. The
        // scene holds one of each, so the first found is the right one.
        mover = host.World.FindFirstObjectOfType<moveTween>()!;
        calls = host.World.FindFirstObjectOfType<Calls>()!;
        return host;
    }
}
