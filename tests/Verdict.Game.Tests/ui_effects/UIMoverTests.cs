/*
 * Checks, against simulated time, a panel that hides itself after a wait, a badge that glides
 * between two points, and a gem that steps towards a target on physics ticks. Fade, Badge and Gem
 * build a small world through PropScene and hand back the host with the objects of interest. The
 * tests then drive that host by frames or seconds and look at the scene in between. Time moves as
 * the host is stepped, so the order of stepping and asserting is what pins down when something
 * happens. Each test disposes its host when it ends.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.Tests.world;
using Verdict.Game.ui_effects;

namespace Verdict.Game.Tests.ui_effects;

/// <summary>The screen elements' timed hide and their two movers.</summary>
public sealed class UIMoverTests
{
    /// <summary>
    /// Absorbs float rounding in times and positions. A wait that ends a whole frame early or late
    /// is meant to fall outside it.
    /// </summary>
    private const float Tolerance = 1e-4f;

    // ---- FadingHandler ------------------------------------------------------------------------

    [Theory]
    [InlineData(false, true, 2.0f)]
    [InlineData(true, true, 1.5f)]
    [InlineData(false, false, 2.0f)]
    [InlineData(true, false, 1.5f)]
    public void A_fade_panel_shows_for_two_seconds_or_one_and_a_half_when_stopped_in_the_middle(bool stopInMiddle, bool managers, float shown)
    {
        using HeadlessHost host = Fade(stopInMiddle, managers, out SceneObject panel);

        // Stops one frame short of the expected moment, so a panel that hides too early fails here
        // rather than in the range check below.
        host.RunSeconds(shown - PropScene.Frame);
        Assert.True(panel.ActiveSelf);
        float hidden = host.TimeWhen(() => !panel.ActiveSelf);
        Assert.InRange(hidden, shown - Tolerance, shown + Tolerance);

        // Shown again: a fresh wait of the same length.
        host.RunSeconds(1f);
        panel.SetActive(true);
        // TimeWhen gives a reading of the host's clock, not a duration, so the moment of the
        // second showing is kept and subtracted.
        float again = host.Now();
        float hiddenAgain = host.TimeWhen(() => !panel.ActiveSelf);
        Assert.InRange(hiddenAgain - again, shown - Tolerance, shown + Tolerance);
    }

    [Theory]
    [InlineData(false, 2.0f)]
    [InlineData(true, 1.5f)]
    public void A_fade_panel_is_held_while_the_game_time_stands_still(bool stopInMiddle, float shown)
    {
        using HeadlessHost host = Fade(stopInMiddle, managers: true, out SceneObject panel);
        // Uses up one second of the wait before the clock stops, so the test also shows that the
        // part already waited is kept.
        host.RunSeconds(1f);

        // An advertisement covers the screen for five seconds.
        host.World.Clock.TimeScale = 0f;
        // Five seconds is longer than either wait, so a handler counting real time would have
        // hidden the panel by now.
        host.RunSeconds(5f);
        Assert.True(panel.ActiveSelf);
        host.World.Clock.TimeScale = 1f;

        // Runs what is left of the wait less one frame: 2.0 - 1 leaves 1 s, 1.5 - 1 leaves 0.5 s.
        // The single frame after it must then do the hiding.
        host.RunSeconds(shown - 1f - PropScene.Frame);
        Assert.True(panel.ActiveSelf);
        host.RunFrame();
        Assert.False(panel.ActiveSelf);
    }

    // ---- MoveUIElement ------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.3f, 0.4f)]
    public void A_badge_snaps_to_its_start_waits_glides_to_its_end_in_whole_units_and_hides_there(float delay, float seconds)
    {
        using HeadlessHost host = Badge(delay, seconds, out MoveUIElement badge, out Transform start, out Transform end);
        float enabled = host.Now();

        host.RunSeconds(0.1f);
        // The start point is (10.3, 20.6), which rounds to (10, 21). The badge was built at (100,
        // 50), so this also proves the jump.
        Assert.Equal(new Vector3(10f, 21f, 0f), badge.Transform.Position);

        // The end point is read when the glide begins, not when the badge was shown.
        end.Position = new Vector3(300.4f, -60.6f, 0f);
        // The opening 0.1 s and the delay are now both used up, and the badge must still be
        // standing at its start.
        host.RunSeconds(delay);
        Assert.Equal(new Vector3(10f, 21f, 0f), badge.Transform.Position);

        Vector3 last = badge.Transform.Position;
        // Follows the glide frame by frame. The position is read after the frame in which the
        // badge hides as well, so last ends up as its resting place.
        while (badge.SceneObject.ActiveSelf)
        {
            host.RunFrame();
            Vector3 p = badge.Transform.Position;
            // A value equals its own rounding just when it is whole, so this catches any frame
            // that leaves the badge between units.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            last = p;
            // Bounds the loop: a badge that stays shown would otherwise keep it running for ever.
            Assert.True(host.Now() - enabled < 0.1f + delay + seconds + 0.1f, "the badge never arrived");
        }

        // The moved end point (300.4, -60.6) rounds to (300, -61). Had the badge kept the end it
        // was built with, it would rest at (200, -41).
        Assert.Equal(new Vector3(300f, -61f, 0f), last);
        // The run is 0.1 s at the start, the delay, then the glide; delay 0.3 and glide 0.4 give
        // 0.8 s. One frame of lateness is allowed, since the hiding falls on a frame.
        Assert.InRange(host.Now() - enabled, 0.1f + delay + seconds - Tolerance, 0.1f + delay + seconds + PropScene.Frame + Tolerance);
        // The rounding must apply to the badge alone and leave the start marker's own fractions
        // untouched.
        Assert.Equal(new Vector3(10.3f, 20.6f, 0f), start.Position);
    }

    [Fact]
    public void A_badge_shown_again_starts_over_from_its_start_point()
    {
        using HeadlessHost host = Badge(0.2f, 0.5f, out MoveUIElement badge, out _, out _);
        Assert.True(host.RunUntil(() => !badge.SceneObject.ActiveSelf, 2f));

        badge.SceneObject.SetActive(true);
        float shown = host.Now();
        host.RunSeconds(0.1f);
        Assert.Equal(new Vector3(10f, 21f, 0f), badge.Transform.Position);
        float hidden = host.TimeWhen(() => !badge.SceneObject.ActiveSelf, 2f);
        // 0.8 s is the full run again: 0.1 at the start, 0.2 of delay and 0.5 of glide.
        Assert.InRange(hidden - shown, 0.8f - Tolerance, 0.8f + PropScene.Frame + Tolerance);
    }

    [Fact]
    public void A_badge_hidden_in_mid_run_stops_there_and_the_next_showing_runs_in_full()
    {
        using HeadlessHost host = Badge(0.2f, 0.5f, out MoveUIElement badge, out _, out _);
        // Cuts the run inside its opening 0.1 s, with about 0.76 s still to go.
        host.RunSeconds(0.04f);
        badge.SceneObject.SetActive(false);

        // The cut-short run neither finishes in the dark nor hides the next showing early.
        host.RunSeconds(1f);
        badge.SceneObject.SetActive(true);
        float shown = host.Now();
        host.RunSeconds(0.5f);
        Assert.True(badge.SceneObject.ActiveSelf);
        float hidden = host.TimeWhen(() => !badge.SceneObject.ActiveSelf, 2f);
        // A run that resumed where it was cut would hide after about 0.76 s and miss the lower
        // bound, so this demands a restart from the beginning.
        Assert.InRange(hidden - shown, 0.8f - Tolerance, 0.8f + PropScene.Frame + Tolerance);
    }

    [Fact]
    public void The_wait_between_the_moves_is_held_while_the_game_time_stands_still()
    {
        using HeadlessHost host = Badge(0.5f, 0.5f, out MoveUIElement badge, out _, out _);
        // Lands 0.1 s into the 0.5 s delay, past the opening 0.1 s, so it is the delay that gets
        // held.
        host.RunSeconds(0.2f);
        host.World.Clock.TimeScale = 0f;
        host.RunSeconds(3f);
        Assert.Equal(new Vector3(10f, 21f, 0f), badge.Transform.Position);
        host.World.Clock.TimeScale = 1f;

        // 0.9 s of the 1.1 s run is left once the clock moves again, and the limit of 1.2 s leaves
        // some room.
        Assert.True(host.RunUntil(() => !badge.SceneObject.ActiveSelf, 1.2f));
    }

    // ---- MoveSimpleUIElement -----------------------------------------------------------------

    [Theory]
    [InlineData(40f, 32f)]
    [InlineData(50f, 50f)]
    [InlineData(10f, 2f)]
    public void A_gem_waits_its_delay_then_moves_speed_squared_times_the_physics_step_each_tick(float speed, float perTick)
    {
        using HeadlessHost host = Gem(speed, delay: 0.3f, out MoveSimpleUIElement gem, out _);
        // The gem was built at (-80, 90), so being at the origin shows that it has already jumped
        // to its start point.
        Assert.Equal(Vector3.Zero, gem.Transform.Position);

        host.RunSeconds(0.3f - PropScene.Frame);
        Assert.False(gem.start);
        // Two frames cross the end of the delay with one to spare, so rounding in the summed frame
        // times cannot decide the result.
        host.RunFrames(2);
        Assert.True(gem.start);

        for (int i = 0; i < 5; i++)
        {
            float x = gem.Transform.Position.X;
            long ticks = host.World.Clock.FixedStepCount;
            host.RunFrame();
            float moved = gem.Transform.Position.X - x;
            // A frame need not hold exactly one physics tick, so the distance is checked against
            // the ticks that really ran. The step is 0.02 s: 40 squared times 0.02 is 32, and 10
            // squared times 0.02 is 2.
            Assert.Equal(perTick * (host.World.Clock.FixedStepCount - ticks), moved, 3);
            Assert.Equal(0f, gem.Transform.Position.Y);
        }
    }

    [Fact]
    public void A_gem_stops_within_five_units_of_its_target_and_is_both_destroyed_and_hidden()
    {
        // 15 ticks of 32 units bring it to 480, three short of the target: close enough.
        using HeadlessHost host = Gem(40f, delay: 0f, out MoveSimpleUIElement gem, out SceneObject end, endX: 483f);
        // Held apart from the component so that the predicate can go on asking about the object
        // once it is destroyed.
        SceneObject obj = gem.SceneObject;
        Vector3 last = obj.Transform.Position;
        Assert.True(host.RunUntil(
            () =>
            {
                // Reads the position while the object lives, so last keeps the place of the final
                // frame before destruction.
                if (obj.IsAlive())
                {
                    last = obj.Transform.Position;
                }

                return !obj.IsAlive();
            },
            2f));

        Assert.Equal(new Vector3(480f, 0f, 0f), last);
        Assert.Equal(3f, Vector3.Distance(last, end.Transform.Position), 3);
    }

    [Fact]
    public void A_kept_gem_is_hidden_on_arrival_and_its_next_showing_starts_from_the_start_point()
    {
        using HeadlessHost host = Gem(40f, delay: 0.1f, out MoveSimpleUIElement gem, out _, dontDestroy: true);
        Assert.True(host.RunUntil(() => !gem.SceneObject.ActiveSelf, 2f));
        Assert.True(gem.SceneObject.IsAlive());
        Assert.False(gem.start);

        gem.SceneObject.SetActive(true);
        // No frame has run since SetActive, so the jump back to the start has to happen as part of
        // the showing itself.
        Assert.Equal(Vector3.Zero, gem.Transform.Position);
        Assert.True(host.RunUntil(() => !gem.SceneObject.ActiveSelf, 2f));
    }

    [Fact]
    public void A_gem_with_both_flags_set_stays_where_it_arrived_shown()
    {
        using HeadlessHost host = Gem(40f, delay: 0f, out MoveSimpleUIElement gem, out SceneObject end, dontDestroy: true, dontHide: true);
        // Full steps of 32 would land on 480 and 512, neither within five units of 500, so getting
        // here also needs the last step to be cut short.
        Assert.True(host.RunUntil(() => Vector3.Distance(gem.Transform.Position, end.Transform.Position) <= 5f, 2f));
        // Gives a physics tick time to notice the arrival and clear the start flag.
        host.RunFrames(3);

        Assert.False(gem.start);
        Assert.True(gem.SceneObject.ActiveSelf);
        Vector3 at = gem.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(at, gem.Transform.Position);
    }

    [Fact]
    public void A_gem_already_near_its_target_arrives_at_the_first_tick_after_its_delay_without_moving()
    {
        using HeadlessHost host = Gem(40f, delay: 0.2f, out MoveSimpleUIElement gem, out _, startAt: new Vector3(497f, 2f, 0f), dontDestroy: true);
        Vector3 start = gem.Transform.Position;

        host.RunSeconds(0.2f - PropScene.Frame);
        Assert.True(gem.SceneObject.ActiveSelf);
        float hidden = host.TimeWhen(() => !gem.SceneObject.ActiveSelf, 1f);

        // The delay ends on a frame and the arrival check waits for a physics tick after it, hence
        // two frames of leeway.
        Assert.InRange(hidden, 0.2f, 0.2f + (2 * PropScene.Frame) + Tolerance);
        // From (497, 2) the target is about 3.6 units off, inside the limit of five, so the gem
        // must not close even that gap.
        Assert.Equal(start, gem.Transform.Position);
    }

    [Fact]
    public void A_gem_that_ignores_its_start_point_sets_off_from_where_it_is()
    {
        using HeadlessHost host = PropScene.Start(world =>
        {
            // Built by hand because the Gem fixture has no argument for ignoreStartPos. Start and
            // End keep their default place, so the path runs straight down the Y axis.
            SceneObject gem = world.CreateObject("Gem");
            gem.Transform.Position = new Vector3(0f, 300f, 0f);
            MoveSimpleUIElement mover = gem.AddComponent<MoveSimpleUIElement>();
            mover.startPos = world.CreateObject("Start");
            mover.endPos = world.CreateObject("End");
            mover.speed = 40f;
            mover.ignoreStartPos = true;
            mover.dontDestroy = true;
        });
        SceneObject gem = host.World.Find("Gem")!;

        Assert.Equal(new Vector3(0f, 300f, 0f), gem.Transform.Position);
        host.RunFrames(3);
        // Three frames must yield between one and three ticks of 32 units, which puts Y between
        // 204 and 268.
        Assert.InRange(gem.Transform.Position.Y, 300f - (3 * 32f) - Tolerance, 300f - 32f + Tolerance);
        Assert.Equal(0f, gem.Transform.Position.X);
    }

    [Fact]
    public void A_gem_waits_out_its_delay_while_the_game_time_stands_still()
    {
        using HeadlessHost host = Gem(40f, delay: 0.5f, out MoveSimpleUIElement gem, out _);
        host.World.Clock.TimeScale = 0f;
        host.RunSeconds(3f);

        Assert.False(gem.start);
        Assert.Equal(Vector3.Zero, gem.Transform.Position);
    }

    // ---- Fixtures ---------------------------------------------------------------------------

    private static HeadlessHost Fade(bool stopInMiddle, bool managers, out SceneObject panel)
    {
        // The flag is set while the world is being built, so it is in place before the test steps
        // any time.
        HeadlessHost host = PropScene.Start(world =>
        {
            if (managers)
            {
                PropScene.Managers(world);
            }

            world.CreateObject("FadePanel").AddComponent<FadingHandler>().stopInMiddle = stopInMiddle;
        });
        panel = host.World.Find("FadePanel")!;
        return host;
    }

    private static HeadlessHost Badge(float delay, float seconds, out MoveUIElement badge, out Transform start, out Transform end)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject from = world.CreateObject("From");
            // Both end points carry fractions, so that a badge which fails to round gives itself
            // away.
            from.Transform.Position = new Vector3(10.3f, 20.6f, 0f);
            SceneObject to = world.CreateObject("To");
            to.Transform.Position = new Vector3(200.2f, -40.7f, 0f);
            SceneObject obj = world.CreateObject("Badge");
            obj.Transform.Position = new Vector3(100f, 50f, 0f);
            MoveUIElement mover = obj.AddComponent<MoveUIElement>();
            mover.startPos = from.Transform;
            mover.endPos = to.Transform;
            mover.delay = delay;
            // For this mover speed holds the length of the glide in seconds, unlike the gem's
            // speed, where a larger value means a faster move.
            mover.speed = seconds;
        });
        badge = host.World.FindFirstObjectOfType<MoveUIElement>()!;
        start = badge.startPos;
        end = badge.endPos;
        return host;
    }

    /// <summary>
    /// By default the gem starts at the origin, travels 500 units along X and is destroyed on
    /// arrival; tests override what they need.
    /// </summary>
    private static HeadlessHost Gem(
        float speed,
        float delay,
        out MoveSimpleUIElement gem,
        out SceneObject end,
        Vector3? startAt = null,
        bool dontDestroy = false,
        bool dontHide = false,
        float endX = 500f)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject from = world.CreateObject("From");
            from.Transform.Position = startAt ?? Vector3.Zero;
            SceneObject to = world.CreateObject("To");
            to.Transform.Position = new Vector3(endX, 0f, 0f);
            SceneObject obj = world.CreateObject("Gem");
            obj.Transform.Position = new Vector3(-80f, 90f, 0f);
            MoveSimpleUIElement mover = obj.AddComponent<MoveSimpleUIElement>();
            mover.startPos = from;
            mover.endPos = to;
            mover.speed = speed;
            mover.delay = delay;
            mover.dontDestroy = dontDestroy;
            mover.dontHide = dontHide;
        });
        gem = host.World.FindFirstObjectOfType<MoveSimpleUIElement>()!;
        end = gem.endPos;
        return host;
    }
}
