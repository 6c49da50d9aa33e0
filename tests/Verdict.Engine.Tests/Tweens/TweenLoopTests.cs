/*
 * Checks what a tween does when a leg ends: stop, swing back or start over, set either through
 * TweenArgs or through chained calls. Each test spawns an object in a test host, starts a tween,
 * advances the clock with Run and compares the pose with a value worked out by hand. Linear easing
 * keeps most of those values proportional to time.
 */
namespace Verdict.Engine.Tests.TweenService;

/// <summary>Once, ping-pong and restart, in both styles.</summary>
public class TweenLoopTests
{
    [Theory]
    // A 1 s linear slide from x 0 to 10, sampled at 0.5 s steps (0.5, 1.0, 1.5, 2.0, 2.5 s).
    [InlineData(TweenLoop.Once, new[] { 5f, 10f, 10f, 10f, 10f }, 1)]
    [InlineData(TweenLoop.PingPong, new[] { 5f, 10f, 5f, 0f, 5f }, 0)]
    [InlineData(TweenLoop.Restart, new[] { 5f, 0f, 5f, 0f, 5f }, 0)]
    public void Argument_list_loops_play_once_swing_or_restart_and_only_once_completes(TweenLoop loop, float[] expected, int completions)
    {
        using var host = TweenScene.Host();
        SceneObject slider = host.Spawn("Slider");
        int fired = 0;
        Tween tween = Tweens.MoveTo(slider, new TweenArgs { X = 10f, Duration = 1f, Space = TweenSpace.Local, Ease = Ease.Linear, Loop = loop })
            .OnComplete(() => fired++);

        for (int i = 0; i < expected.Length; i++)
        {
            // Every second sample falls on a leg boundary. Restart reads 0 there, already the
            // start of the next leg, while PingPong reads its turning point, 10 or 0.
            host.Run(0.5f);
            Assert.Equal(expected[i], slider.Transform.LocalPosition.X, 3);
        }

        host.Run(10f);
        Assert.Equal(completions, fired);
        Assert.Equal(loop != TweenLoop.Once, tween.IsActive);
    }

    [Fact]
    public void A_restarting_tween_begins_each_leg_from_the_start_pose_again()
    {
        using var host = TweenScene.Host();
        SceneObject fan = host.Spawn("Fan");
        Tweens.MoveTo(fan, new TweenArgs { Z = 4f, Duration = 1f, Ease = Ease.Linear, Loop = TweenLoop.Restart });

        // At 1.1 s the second leg is a tenth done, 0.1 * 4 = 0.4; at 1.9 s it is nine tenths done,
        // 3.6.
        host.Run(1.1f);
        Assert.Equal(0.4f, fan.Transform.Position.Z, 3);
        host.Run(0.8f);
        Assert.Equal(3.6f, fan.Transform.Position.Z, 3);
    }

    [Fact]
    public void Each_ping_pong_leg_eases_towards_the_end_it_is_heading_for()
    {
        using var host = TweenScene.Host();
        SceneObject door = host.Spawn("Door");
        Tweens.MoveTo(door, new TweenArgs { X = 8f, Duration = 1f, Ease = Ease.OutQuad, Loop = TweenLoop.PingPong });

        host.Run(0.5f);
        // OutQuad covers 1 - 0.5 * 0.5 = 0.75 of a leg by half time, so 6 of 8. The same curve
        // merely run backwards would read 6 again at 1.5 s, not 2.
        Assert.Equal(6f, door.Transform.Position.X, 3);

        // Half way back: three quarters of the return done, slowing down towards the start.
        host.Run(1f);
        Assert.Equal(2f, door.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(3, TweenLoop.PingPong, 3f, 10f)]
    [InlineData(2, TweenLoop.PingPong, 2f, 0f)]
    [InlineData(2, TweenLoop.Restart, 2f, 10f)]
    [InlineData(1, TweenLoop.Restart, 1f, 10f)]
    public void Chained_loop_counts_complete_after_all_legs_where_the_last_leg_ends(int loops, TweenLoop type, float endsAt, float endX)
    {
        using var host = TweenScene.Host();
        SceneObject prop = host.Spawn("Prop");
        double completedAt = -1;
        Tweens.MoveX(prop.Transform, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completedAt = host.GameTime());

        // Stopping 0.02 s early catches a callback fired after an earlier leg, since the -1
        // sentinel must still stand.
        host.Run(endsAt - 0.02f);
        Assert.Equal(-1, completedAt);

        host.Run(1f);
        Assert.Equal(endsAt, completedAt, 4);
        Assert.Equal(endX, prop.Transform.Position.X, 3);
    }

    [Fact]
    public void An_endless_chained_spin_never_completes()
    {
        using var host = TweenScene.Host();
        SceneObject gem = host.Spawn("Gem");
        bool done = false;
        Tween spin = Tweens.Rotate(gem.Transform, new(180f, 180f, 180f), 0.3f).SetLoops(-1, TweenLoop.Restart).OnComplete(() => done = true);

        // Thirty seconds hold about a hundred legs of 0.3 s, so a loop count of -1 must not run
        // out.
        host.Run(30f);

        Assert.False(done);
        Assert.True(spin.IsActive);
    }
}
