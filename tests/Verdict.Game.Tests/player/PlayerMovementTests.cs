using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.player;
using Verdict.Game.player;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>Steering the agent with the joystick: where each push takes him, how fast, and how he stops.</summary>
public sealed class PlayerMovementTests
{
    /// <summary>Joystick push → the world direction he faces and walks (yaw 90 is +X, 180 is −Z).</summary>
    public static TheoryData<float, float, float> Pushes() => new()
    {
        { 0f, 1f, 90f },       // up: world +X
        { 1f, 0f, 180f },      // right: world −Z
        { 0f, -1f, 270f },     // down: world −X
        { -1f, 0f, 0f },       // left: world +Z
        { 0.7071f, 0.7071f, 135f },
        { -0.5f, -0.5f, 315f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_joystick_turns_him_to_a_fixed_world_direction_and_he_walks_that_way(float h, float v, float yaw)
    {
        // He starts facing neither way, so every push has to turn him.
        using HeadlessHost host = Yard(yaw: 45f);
        Vector3 start = host.Player().Transform.Position;
        host.Stick(h, v);

        // 1000 degrees a second: even a half turn is done within a fifth of a second.
        host.RunSeconds(0.2f);
        Assert.True(YawGap(host.Yaw(), yaw) < 1f, $"faces {host.Yaw()}, expected {yaw}");
        host.RunSeconds(0.8f);

        Vector3 moved = Flat(host.Player().Transform.Position - start);
        var expected = Vector3.Normalize(new Vector3(v, 0f, -h));
        Assert.True(moved.Length() > 1.5f, $"walked only {moved.Length()} m");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.99f, $"walked along {moved}, expected {expected}");
        Assert.True(YawGap(host.Yaw(), yaw) < 0.5f);
        Assert.Equal(h, host.Animator().GetFloat("H"), 2);
        Assert.Equal(v, host.Animator().GetFloat("V"), 2);
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void Full_joystick_runs_at_the_run_clips_pace_and_letting_go_stops_him_within_a_stride()
    {
        using HeadlessHost host = Yard();
        Transform body = host.Player().Transform;
        host.Stick(0f, 1f);
        host.RunSeconds(0.6f);
        Vector3 from = body.Position;
        host.RunSeconds(1f);

        float run = host.ClipSpeed(HumanoidClips.Run);
        Vector3 second = body.Position - from;
        Assert.InRange(second.X, run * 0.95f, run * 1.05f);
        Assert.InRange(MathF.Abs(second.Z), 0f, 0.01f);
        Assert.Equal(1f, host.Animator().GetFloat("Speed"), 2);

        host.Stick(0f, 0f);
        Vector3 released = body.Position;
        host.RunSeconds(1f);
        Vector3 stopped = body.Position;
        Assert.InRange(stopped.X - released.X, 0f, 0.6f);
        Assert.True(host.Animator().GetFloat("Speed") < 0.01f);
        // He keeps the facing he had and does not drift once stopped.
        Assert.True(YawGap(host.Yaw(), 90f) < 0.5f);
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(stopped, body.Position) < 1e-3f);
    }

    [Fact]
    public void Running_into_a_wall_he_stops_at_its_face_and_stands_there_without_jitter()
    {
        using HeadlessHost host = Yard(wall: true);
        Transform body = host.Player().Transform;
        host.Stick(0f, 1f);
        host.RunSeconds(3f);

        // Still pushing into the wall: his position must not wobble from frame to frame.
        Vector3 min = body.Position, max = body.Position;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            min = Vector3.Min(min, body.Position);
            max = Vector3.Max(max, body.Position);
        }

        Assert.True((max - min).Length() < 2e-3f, $"wobbles over {max - min}");
        Assert.InRange(max.X, WallFace - PlayerBuilder.BodyRadius - 0.05f, WallFace - PlayerBuilder.BodyRadius + 0.02f);
        Assert.InRange(max.Y, -0.05f, 0.05f);
        Assert.True(YawGap(host.Yaw(), 90f) < 0.5f);
    }

    [Fact]
    public void The_wheel_trims_the_pace_between_a_stroll_and_a_run()
    {
        using HeadlessHost host = Yard();
        MoveBehaviour move = host.Player().GetComponent<MoveBehaviour>()!;
        Transform body = host.Player().Transform;
        host.Stick(0f, 1f);

        // Far more notches down than the range holds: he slows to the walk speed and no further.
        // The wheel is read in the physics step, so it is turned over two frames to meet one.
        TurnWheel(host, -30f);
        host.RunSeconds(1f);
        Assert.Equal(move.walkSpeed, host.Animator().GetFloat("Speed"), 2);
        Vector3 from = body.Position;
        host.RunSeconds(1f);
        // A stroll, not a walk (1.4 m/s); at this pace the floor's grip takes a little off the clip's 0.6.
        float stroll = host.ClipSpeed(HumanoidClips.WalkSlow);
        Assert.InRange(body.Position.X - from.X, stroll * 0.8f, stroll * 1.05f);

        TurnWheel(host, 30f);
        host.RunSeconds(1f);
        Assert.Equal(move.runSpeed, host.Animator().GetFloat("Speed"), 2);
    }

    private static void TurnWheel(HeadlessHost host, float notches)
    {
        for (int i = 0; i < 2; i++)
        {
            host.Input.Scroll(notches);
            host.RunFrame();
        }
    }

    [Fact]
    public void Sprint_counts_only_while_he_moves()
    {
        using HeadlessHost host = Yard();
        Transform body = host.Player().Transform;
        host.Input.HoldButton("Sprint");
        host.RunSeconds(0.5f);
        Assert.True(host.Animator().GetFloat("Speed") < 0.01f);
        Assert.False(host.Manager().IsSprinting());

        host.Stick(0f, 1f);
        host.RunSeconds(1f);
        Assert.True(host.Manager().IsSprinting());
        Assert.Equal(2f, host.Animator().GetFloat("Speed"), 2);
        Vector3 from = body.Position;
        host.RunSeconds(1f);
        float sprint = host.ClipSpeed(HumanoidClips.Sprint);
        Assert.InRange(body.Position.X - from.X, sprint * 0.95f, sprint * 1.05f);
    }

    [Fact]
    public void A_running_jump_clears_about_its_height_and_lands_him_back_in_his_stride()
    {
        using HeadlessHost host = Yard();
        Animator anim = host.Animator();
        Transform body = host.Player().Transform;
        host.Stick(0f, 1f);
        host.RunSeconds(0.6f);

        host.Input.Tap(Key.Space);
        float top = 0f, fastest = 0f;
        float takeOff = body.Position.X;
        Rigidbody rigidbody = host.Player().GetComponent<Rigidbody>()!;
        bool landed = host.RunUntil(() =>
        {
            top = MathF.Max(top, body.Position.Y);
            fastest = MathF.Max(fastest, Flat(rigidbody.Velocity).Length());
            return top > 0.5f && !anim.GetBool("Jump");
        }, 3f);

        Assert.True(landed, "never landed");
        Assert.InRange(top, 1.3f, 1.6f);
        // The push in the air carries him on at about his running pace, straight ahead.
        Assert.InRange(fastest, 3f, 4.5f);
        Assert.InRange(body.Position.X - takeOff, 2.5f, 6f);
        Assert.InRange(MathF.Abs(body.Position.Z), 0f, 0.01f);
        Assert.False(host.Manager().GetTempLockStatus());
        Assert.True(anim.GetBool("Grounded"));
        host.RunSeconds(0.5f);
        Assert.InRange(body.Position.Y, -0.05f, 0.05f);
        Assert.Equal("Base Layer.Locomotion", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void A_jump_from_standing_does_not_leave_him_hanging_in_the_jump()
    {
        using HeadlessHost host = Yard();
        Animator anim = host.Animator();
        Transform body = host.Player().Transform;
        host.RunSeconds(0.5f);

        host.Input.Tap(Key.Space);
        Assert.True(host.RunUntil(() => anim.GetBool("Jump"), 0.2f), "the jump was never taken");
        // No take-off from standing: the jump is over at once and the lock is free again.
        Assert.True(host.RunUntil(() => !anim.GetBool("Jump"), 0.2f), "stuck in the jump");
        Assert.False(host.Manager().GetTempLockStatus());
        Assert.InRange(body.Position.Y, -0.05f, 0.05f);
        host.RunSeconds(0.5f);
        Assert.Equal("Base Layer.Locomotion", anim.GetCurrentStateName(0));

        // And he can go on running (and jump again).
        host.Stick(0f, 1f);
        host.RunSeconds(1f);
        Assert.Equal(1f, anim.GetFloat("Speed"), 2);
        host.Input.Tap(Key.Space);
        Assert.True(host.RunUntil(() => body.Position.Y > 0.5f, 1f));
    }
}
