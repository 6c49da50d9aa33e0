using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.hud;
using Verdict.Game.player;
using static Verdict.Game.Tests.player.CombatFixture;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>The player's swing: when a guard in reach starts it, the swing on purpose, the bat's collider, the hit on a guard and the turn towards a guard.</summary>
public sealed class PlayerAttackTests
{
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.65f, true)]
    [InlineData(0.75f, false)]
    [InlineData(0.8f, false)]
    public void A_guard_starts_the_swing_only_within_the_reach_of_the_rays(float ahead, bool swings)
    {
        using HeadlessHost host = CombatFixture.Yard(extra: world => GuardFace(world, ahead));
        Assert.Equal(swings, host.SwingSeenWithin(1f));
    }

    [Fact]
    public void Something_on_the_guard_layer_that_is_not_a_guard_starts_nothing()
    {
        // A dead guard is "Untagged" and keeps its collider on layer 8.
        using HeadlessHost host = CombatFixture.Yard(extra: world => GuardFace(world, 0.4f).Tag = "Untagged");
        Assert.False(host.SwingSeenWithin(1f));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("gamepad")]
    public void With_nobody_in_reach_a_press_swings_once_and_nothing_is_left_waiting(string device)
    {
        using HeadlessHost host = CombatFixture.Yard();
        host.RunFrames(10);
        Assert.False(host.Swinging());

        Press(host, device);
        Assert.True(host.Swinging(), "the swing starts in the frame of the press");
        host.FinishSwing();

        // The rays cleared the trigger once nobody was in reach: no second swing follows.
        Assert.False(host.SwingSeenWithin(1f));
        Assert.False(host.Animator().IsTriggerSet("Attack"));
    }

    [Fact]
    public void A_press_in_the_middle_of_a_swing_does_not_queue_another()
    {
        using HeadlessHost host = CombatFixture.Yard();
        Press(host, "key");
        host.RunSeconds(0.3f);
        Assert.True(host.Swinging());
        Press(host, "key");
        host.FinishSwing();
        Assert.False(host.SwingSeenWithin(1f));
    }

    [Fact]
    public void A_press_while_the_game_stands_still_is_not_kept_for_later()
    {
        using HeadlessHost host = CombatFixture.Yard();
        host.World.Clock.TimeScale = 0f;
        Press(host, "key");
        host.RunFrames(5);
        host.World.Clock.TimeScale = 1f;
        Assert.False(host.SwingSeenWithin(1f));
    }

    [Fact]
    public void The_action_button_swings_in_the_real_game()
    {
        using HeadlessHost host = Playing();
        RectTransform button = UIManager.Instance!.TapBtn.GetComponent<RectTransform>()!;
        Assert.True(UIManager.Instance.TapBtn.ActiveInHierarchy);
        host.RunFrames(10);
        Assert.False(host.Swinging());

        host.Input.Click(button.ScreenBounds.Center);
        Assert.True(host.SwingSeenWithin(0.2f));
        host.FinishSwing();
        Assert.False(host.SwingSeenWithin(1f));
    }

    [Fact]
    public void The_bat_collider_is_on_only_between_the_swings_enable_and_disable_events()
    {
        using HeadlessHost host = GuardInFront(out WeaponContacts guard, out SwingEvents events);
        CapsuleCollider bat = host.BatCapsule();
        Assert.True(bat.IsTrigger);

        // The guard stays in reach: the player swings again and again.
        int onFrames = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            host.RunFrame();
            Assert.Equal(events.Enables > events.Disables, bat.Enabled);
            onFrames += bat.Enabled ? 1 : 0;
        }

        Assert.True(events.Disables >= 2, $"{events.Disables} swings ended");
        Assert.InRange(onFrames, 1, 150 / 2);

        // The guard goes: the swing in progress ends and the bat stays off.
        guard.SceneObject.SetActive(false);
        host.FinishSwing();
        host.RunSeconds(1f);
        Assert.False(bat.Enabled);
        Assert.Equal(events.Enables, events.Disables);
    }

    [Fact]
    public void A_swing_through_a_guard_in_front_is_felt_as_one_weapon_hit_per_swing()
    {
        using HeadlessHost host = GuardInFront(out WeaponContacts guard, out SwingEvents events);

        Assert.True(host.RunUntil(() => events.Disables == 3, 5f), "three swings never ended");
        Assert.Equal(3, guard.Count);
        CapsuleCollider bat = host.BatCapsule();
        Assert.All(guard.Entered, c => Assert.Same(bat, c));
    }

    [Fact]
    public void With_the_stick_idle_he_turns_to_a_guard_in_the_volume_keeps_facing_it_and_swings()
    {
        WeaponContacts guard = null!;
        using HeadlessHost host = CombatFixture.Yard(extra: world => guard = StandInGuard(world, new Vector3(20f, 0f, 20f)));
        Rigidbody body = host.Player().GetComponent<Rigidbody>()!;

        // A touch of the stick gives him a direction of his own to keep (+X), then it is let go.
        host.Stick(0f, 1f);
        host.RunFrames(2);
        host.Stick(0f, 0f);
        host.RunSeconds(1f);
        Vector3 at = body.Position;

        // Front left, inside the volume but outside the rays.
        guard.Transform.Position = at + new Vector3(0.9f, 0f, 0.7f);
        host.RunSeconds(0.3f);
        float towards = YawTowards(new Vector3(0.9f, 0f, 0.7f));
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            Assert.True(YawGap(host.Yaw(), towards) < 1f, $"he faces {host.Yaw()}, the guard is at {towards}");

            // The body itself is turned, not only what is drawn: the walking does not turn him back.
            Assert.True(YawGap(MathX.ToEuler(body.Rotation).Y, towards) < 1f, $"the body faces {MathX.ToEuler(body.Rotation).Y}");
        }

        Assert.True(host.SwingSeenWithin(1f));
    }

    [Fact]
    public void With_the_stick_held_he_keeps_to_the_stick_and_turns_to_the_guard_once_it_is_let_go()
    {
        WeaponContacts guard = null!;
        using HeadlessHost host = CombatFixture.Yard(extra: world => guard = StandInGuard(world, new Vector3(20f, 0f, 20f)));

        // A gentle push to the right: he faces −Z and barely moves.
        host.Stick(0.1f, 0f);
        host.RunSeconds(0.3f);
        Assert.True(YawGap(host.Yaw(), 180f) < 1f);
        Vector3 offset = new(0.6f, 0f, -0.9f);
        guard.Transform.Position = host.Player().Transform.Position + offset;
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            Assert.True(YawGap(host.Yaw(), 180f) < 1f, $"he faces {host.Yaw()}");
        }

        host.Stick(0f, 0f);
        host.RunSeconds(0.5f);
        Vector3 towards = guard.Transform.Position - host.Player().Transform.Position;
        Assert.True(YawGap(host.Yaw(), YawTowards(towards)) < 1f, $"he faces {host.Yaw()}");
    }

    /// <summary>The yaw that faces along a direction on the ground.</summary>
    private static float YawTowards(Vector3 direction) => MathX.ToEuler(MathX.LookRotation(direction with { Y = 0f })).Y;

    private static void Press(HeadlessHost host, string device)
    {
        if (device == "key")
        {
            host.Input.Tap(Key.F);
            host.RunFrame();
        }
        else
        {
            host.Input.HoldButton("Attack");
            host.RunFrame();
            host.Input.ReleaseButton("Attack");
        }
    }
}
