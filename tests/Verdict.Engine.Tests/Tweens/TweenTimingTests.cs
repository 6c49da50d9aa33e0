/*
 * Pins down when a tween waits, moves and completes, measured against the host's clock. Tests
 * advance time with Run or RunFrame and then read the transform, a completion flag or the game
 * time noted inside the callback. Setting Time.TimeScale to 0 between runs separates game time,
 * which stops, from real time, which tweens ignoring the scale follow. Most tweens are linear, so
 * an expected position is simply the elapsed share of the distance.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.TweenService;

/// <summary>When tweens start, move and complete, on game time and on real time.</summary>
public class TweenTimingTests
{
    [Fact]
    public void A_one_second_move_after_half_a_second_completes_at_one_and_a_half_seconds_exactly_once()
    {
        using var host = TweenScene.Host();
        SceneObject leaf = host.Spawn("Leaf");
        int completions = 0;
        double completedAt = -1;
        Tweens.MoveTo(leaf, new TweenArgs { X = 6f, Duration = 1f, Delay = 0.5f, Space = TweenSpace.Local, Ease = Ease.Linear })
            .OnComplete(() =>
            {
                completions++;
                completedAt = host.GameTime();
            });

        // These runs add up to the whole timeline: the delay ends at 0.5 s, the move is half done
        // at 1.0 s, and 1.48 s is one 0.02 s frame before the end.
        host.Run(0.5f);
        Assert.Equal(0f, leaf.Transform.LocalPosition.X);

        host.Run(0.5f);
        Assert.Equal(3f, leaf.Transform.LocalPosition.X, 3);

        // One frame short of the end: still on its way, nothing fired.
        host.Run(0.48f);
        Assert.Equal(0, completions);
        Assert.True(leaf.Transform.LocalPosition.X < 6f);

        host.RunFrame();
        Assert.Equal(1, completions);
        Assert.Equal(1.5, completedAt, 4);
        // Compared without a tolerance: the last step has to land on the target itself, not on an
        // interpolated value close to it.
        Assert.Equal(6f, leaf.Transform.LocalPosition.X);

        // Two more seconds would reveal a second callback or a drift away from the target.
        host.Run(2f);
        Assert.Equal(1, completions);
        Assert.Equal(6f, leaf.Transform.LocalPosition.X);
    }

    [Fact]
    public void Nothing_moves_or_completes_while_the_time_scale_is_0_and_the_tween_resumes_where_it_stood()
    {
        using var host = TweenScene.Host();
        SceneObject crate = host.Spawn("Crate");
        bool done = false;
        Tweens.MoveY(crate.Transform, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.2f).OnComplete(() => done = true);

        host.Run(0.1f);
        Time.TimeScale = 0f;
        // Paused inside the delay: the delay does not run out either.
        host.Run(3f);
        Assert.Equal(0f, crate.Transform.Position.Y);

        Time.TimeScale = 1f;
        // Of these 0.6 s the first 0.1 finishes the delay and the other 0.5 covers half the move,
        // giving 5.
        host.Run(0.6f);
        Assert.Equal(5f, crate.Transform.Position.Y, 3);

        Time.TimeScale = 0f;
        host.Run(3f);
        Assert.Equal(5f, crate.Transform.Position.Y, 3);
        Assert.False(done);

        Time.TimeScale = 1f;
        host.Run(0.5f);
        Assert.True(done);
        // Only the unpaused runs count: 0.1 + 0.6 + 0.5 = 1.2 s, which equals the 0.2 s delay plus
        // the 1 s move. The six paused seconds add nothing.
        Assert.Equal(1.2, host.GameTime(), 4);
    }

    [Fact]
    public void A_tween_that_ignores_the_time_scale_plays_on_real_time_while_the_game_is_paused()
    {
        using var host = TweenScene.Host();
        SceneObject badge = host.Spawn("AdBadge");
        SceneObject gem = host.Spawn("Gem");
        bool done = false;
        Tweens.MoveTo(badge, new TweenArgs { X = 100f, Duration = 1f, Ease = Ease.Linear, IgnoreTimeScale = true })
            .OnComplete(() => done = true);
        // This tween obeys the time scale and serves as the control; the next one opts out through
        // the chained call instead of through TweenArgs.
        Tweens.MoveX(gem.Transform, 100f, 1f).SetEase(Ease.Linear);
        Tweens.MoveX(host.Spawn("Chained").Transform, 100f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();

        Time.TimeScale = 0f;
        host.Run(0.5f);
        Assert.Equal(50f, badge.Transform.Position.X, 2);
        Assert.Equal(50f, host.World.Find("Chained")!.Transform.Position.X, 2);
        Assert.Equal(0f, gem.Transform.Position.X);

        host.Run(0.5f);
        Assert.True(done);
        // Game time has not advanced at all, so the completion can only have come from real time.
        Assert.Equal(0.0, host.GameTime());
    }

    [Fact]
    public void A_tween_that_names_no_curve_eases_out_quadratically()
    {
        using var host = TweenScene.Host();
        SceneObject item = host.Spawn("Item");
        // With 0.75 of the way done, the move reads 0.75 * 8 = 6 and the scale 1 + 0.75 * 2 = 2.5.
        // Linear easing would give 4 and 2.
        Tweens.MoveTo(item, new TweenArgs { X = 8f, Duration = 1f });
        Tweens.Scale(item.Transform, 3f, 1f);

        host.Run(0.5f);

        // Three quarters of the way at half time, the signature of ease-out quadratic.
        Assert.Equal(6f, item.Transform.Position.X, 3);
        Assert.Equal(2.5f, item.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends_so_a_delayed_move_starts_from_where_the_object_then_stands()
    {
        using var host = TweenScene.Host();
        SceneObject cabin = host.Spawn("Cabin");
        Tweens.MoveTo(cabin, new TweenArgs { Y = 10f, Duration = 1f, Delay = 1f, Ease = Ease.Linear });

        host.Run(0.5f);
        // Moved during the delay. At 1.5 s the tween is half way from 4 to 10, which is 7; a start
        // value read at creation would give 5.
        cabin.Transform.Position = new Vector3(0f, 4f, 0f);
        host.Run(1f);

        Assert.Equal(7f, cabin.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_its_target_and_completes_in_the_next_pass()
    {
        using var host = TweenScene.Host();
        SceneObject leaf = host.Spawn("Leaf");
        int completions = 0;
        Tweens.ScaleTo(leaf, new TweenArgs { X = 0f, Duration = 0f }).OnComplete(() => completions++);

        // A single frame has to be enough, and the exact comparison with 0 also rules out a NaN
        // from dividing by the zero duration.
        host.RunFrame();

        Assert.Equal(0f, leaf.Transform.LocalScale.X);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_completion_that_schedules_a_call_one_second_later_sees_it_one_second_after_the_tween_ended()
    {
        using var host = TweenScene.Host(frameSeconds: 1f / 60f);
        SceneObject lift = host.Spawn("Lift");
        var mover = lift.AddComponent<DoorFrame>();
        double[] ends = new double[2];
        // The tween calls ManageTween by name, which runs this delegate at 0.3 + 2 = 2.3 s. It
        // schedules the same method again and then replaces itself, so that the second call fills
        // ends[1]. Without the swap the second call would overwrite ends[0] and leave ends[1] at
        // 0.
        mover.Then = () =>
        {
            ends[0] = host.GameTime();
            mover.Schedule(nameof(DoorFrame.ManageTween), 1f);
            mover.Then = () => ends[1] = host.GameTime();
        };
        Tweens.MoveTo(lift, new TweenArgs { Y = 12f, Duration = 2f, Delay = 0.3f, Space = TweenSpace.Local, Ease = Ease.Linear, OnComplete = "ManageTween" });

        host.Run(4f);

        Assert.Equal(2.3, ends[0], 3);
        Assert.Equal(1.0, ends[1] - ends[0], 4);
        Assert.Equal(2, mover.Calls);
    }
}
