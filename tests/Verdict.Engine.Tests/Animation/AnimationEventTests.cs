/*
 * Checks when the events on animation clips fire, with frames of a chosen length so that a test
 * knows which event times a frame passes. Looping builds the usual set-up: a host, a prop playing
 * a one second loop, and an EventRecorder on the same object. An event calls the recorder's method
 * of the same name, which adds that name to Received, so the list shows both count and order. The
 * character tests play the ready-made player and guard controllers in the same way.
 */
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. The recorder sits on the animator's
    /// own object, where the events are delivered.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, EventRecorder Recorder) Looping(float frameSeconds, params (float Time, string Name)[] events)
    {
        HeadlessHost host = Host(frameSeconds);
        Animator animator = Prop(host.World, AnimatorControllers.Single(Probe("Loop", 1f, loop: true, events)));
        EventRecorder recorder = animator.SceneObject.AddComponent<EventRecorder>();
        return (host, animator, recorder);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    public void A_looping_clip_fires_each_event_once_per_pass_whatever_the_frame_length(float frameSeconds)
    {
        (HeadlessHost host, Animator animator, EventRecorder recorder) = Looping(frameSeconds, (0f, "Ping"), (0.5f, "Pong"));
        using (host)
        {
            // 3.9 s of a 1 s loop: passes begin at 0, 1, 2, 3 and halfway points at 0.5, 1.5, 2.5, 3.5.
            host.RunFrames((int)(3.9f / frameSeconds));
            // The frame count is cut to a whole number, so 0.25 s frames stop after 15, at 3.75 s.
            // That is still past the last Pong at 3.5 s and short of a fifth Ping at 4 s.
            Assert.Equal(4, recorder.Count("Ping"));
            Assert.Equal(4, recorder.Count("Pong"));
            // With only two names, no equal neighbours means strict alternation, so a double in
            // one pass cannot hide a miss in another.
            for (int i = 1; i < recorder.Received.Count; i++)
            {
                Assert.NotEqual(recorder.Received[i - 1], recorder.Received[i]);
            }

            Assert.Equal("Ping", recorder.Received[0]);
            Assert.Empty(host.LogSink.Errors);
        }
    }

    [Fact]
    public void A_frame_that_straddles_the_loop_point_fires_the_events_on_both_sides_once()
    {
        (HeadlessHost host, Animator _, EventRecorder recorder) = Looping(0.3f, (0.95f, "Ping"), (0.05f, "Pong"));
        using (host)
        {
            // Frames end at 0.3, 0.6, 0.9, 1.2: the fourth spans 0.9 → 1.2, across the loop point.
            host.RunFrames(3);
            Assert.Equal(["Pong"], recorder.Received);
            host.RunFrame();
            // Order matters here: 0.95 belongs to the pass that ends and 0.05 to the one that
            // begins, so Ping comes before Pong.
            Assert.Equal(["Pong", "Ping", "Pong"], recorder.Received);
            host.RunFrames(2);
            // These frames end at 1.5 and 1.8 s and pass neither event.
            Assert.Equal(["Pong", "Ping", "Pong"], recorder.Received);
            host.RunFrame();
            // The seventh frame runs from 1.8 to 2.1 s, across 1.95 and 2.05.
            Assert.Equal(["Pong", "Ping", "Pong", "Ping", "Pong"], recorder.Received);
        }
    }

    [Fact]
    public void A_frame_longer_than_a_pass_fires_each_event_once()
    {
        (HeadlessHost host, Animator _, EventRecorder recorder) = Looping(2.5f, (0.5f, "Ping"));
        using (host)
        {
            host.RunFrame();
            // The frame passes the event's time in more than one pass of the loop, yet it fires
            // once; skipped passes are not made up for.
            Assert.Equal(1, recorder.Count("Ping"));
            host.RunFrame();
            Assert.Equal(2, recorder.Count("Ping"));
        }
    }

    [Fact]
    public void An_event_at_the_very_start_fires_when_the_state_begins_and_again_as_each_pass_begins()
    {
        (HeadlessHost host, Animator _, EventRecorder recorder) = Looping(0.25f, (0f, "Ping"));
        using (host)
        {
            host.RunFrame();
            // The first frame covers 0 to 0.25 s, and an event at its very start counts as passed.
            Assert.Equal(1, recorder.Count("Ping"));
            host.RunFrames(2);
            Assert.Equal(1, recorder.Count("Ping"));

            // This frame ends exactly where the second pass begins.
            host.RunFrame();
            Assert.Equal(2, recorder.Count("Ping"));
            host.RunFrame();
            // The frame that ended on the loop point already fired the event, so the frame
            // starting there must not fire it again. A length of 0.25 adds up to 1 without
            // rounding, which makes the hit exact.
            Assert.Equal(2, recorder.Count("Ping"));
        }
    }

    [Fact]
    public void A_state_left_before_an_event_never_fires_it()
    {
        using HeadlessHost host = Host(0.05f);
        var c = new AnimatorController("Leave").AddTrigger("Go");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState a = layer.AddState("A", Probe("A", 1f, loop: false, (0.6f, "Ping")));
        AnimatorState b = layer.AddState("B", Probe("B", 1f, loop: true));
        // Begun at about 0.3 s, the 0.2 s fade is over at about 0.5 s, before A would reach its
        // event at 0.6 s.
        a.AddTransition(b, 0.2f).WhenTriggered("Go");
        Animator animator = Prop(host.World, c);
        EventRecorder recorder = animator.SceneObject.AddComponent<EventRecorder>();

        // Leave at 0.3 s with a 0.2 s fade: A is past half weight before it reaches 0.6 s.
        host.RunFrames(6);
        animator.SetTrigger("Go");
        host.RunSeconds(2f);

        Assert.Empty(recorder.Received);
        // Shows that the transition really happened, so the empty list is not due to an animator
        // that stood still.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void The_bat_swing_switches_the_weapon_collider_on_then_off_once_per_swing()
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        EventRecorder recorder = player.SceneObject.AddComponent<EventRecorder>();
        player.SetFloat("Speed", 0.5f);
        host.RunSeconds(0.5f);

        for (int swing = 0; swing < 3; swing++)
        {
            player.SetTrigger("Attack");
            // Has to outlast a whole swing, so that the next trigger starts a fresh one and does
            // not cut this one short.
            host.RunSeconds(1.2f);
        }

        // Comparing the whole list catches a collider that is switched on twice or left on, which
        // counts alone would miss.
        Assert.Equal(
            ["EnableCollider", "DisableCollider", "EnableCollider", "DisableCollider", "EnableCollider", "DisableCollider"],
            recorder.Received);
    }

    [Fact]
    public void A_guard_shooting_fires_one_shot_event_per_pass_of_the_shooting_clip()
    {
        using HeadlessHost host = Host();
        Animator guard = Character(host.World, AnimatorControllers.Guard(), HumanoidLook.Guard);
        EventRecorder recorder = guard.SceneObject.AddComponent<EventRecorder>();
        guard.SetBool("Shoot", true);

        // The fade-in takes 0.15 s; then a shot every 0.8 s.
        host.RunSeconds(3.9f);
        // 3.9 s is a little under five passes of 0.8 s, so a fifth shot means the last, unfinished
        // pass had already reached its event.
        Assert.Equal(5, recorder.Count("Shoot"));

        guard.SetBool("Shoot", false);
        host.RunSeconds(2f);
        // Not one more shot in two seconds, the fade out of the shooting state included.
        Assert.Equal(5, recorder.Count("Shoot"));
    }

    [Fact]
    public void An_event_nobody_receives_is_logged_once()
    {
        (HeadlessHost host, Animator animator, EventRecorder recorder) = Looping(0.1f, (0.5f, "Nobody"));
        using (host)
        {
            host.RunSeconds(3f);
            // Three seconds take the loop past the event about three times, but the error is
            // logged once. The recorder is present and simply has no method of that name.
            Assert.Single(host.LogSink.Errors);
            Assert.Contains("'Nobody'", host.LogSink.Errors[0], StringComparison.Ordinal);
            _ = animator;
            _ = recorder;
        }
    }

    [Fact]
    public void A_layer_at_weight_zero_fires_no_events()
    {
        using HeadlessHost host = Host(0.1f);
        var c = new AnimatorController("Layers");
        c.AddLayer("Base Layer").AddState("Base", Probe("Base", 1f, loop: true));
        // This layer plays the only event, so whatever the recorder hears must come from it.
        c.AddLayer("Upper", weight: 0f).AddState("Upper", Probe("Upper", 1f, loop: true, (0.5f, "Ping")));
        Animator animator = Prop(host.World, c);
        EventRecorder recorder = animator.SceneObject.AddComponent<EventRecorder>();

        host.RunSeconds(2f);
        Assert.Empty(recorder.Received);
        // Layers are numbered in the order they were added, so 1 is "Upper".
        animator.SetLayerWeight(1, 0.3f);
        host.RunSeconds(2f);
        // Two seconds at a weight above zero give two passes and two events; those passed over at
        // weight zero are not delivered afterwards.
        Assert.Equal(2, recorder.Count("Ping"));
    }
}
