/*
 * Tests how the movement baked into locomotion clips leaves the animator. It can move the
 * transform, go to a move handler, go to a root motion target, or merely be reported as deltas and
 * velocity. The tests set the "Speed" parameter, run a headless world for a fixed time and compare
 * the distance covered with the speed expected for that value. Characters start at the origin, so
 * a final position can be read as the distance travelled. The last test checks that the feet agree
 * with the movement of the body.
 */
using System.Numerics;
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class RootMotionTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Running_for_two_seconds_carries_the_player_about_eight_metres_along_its_own_forward(float yaw)
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        player.ApplyRootMotion = true;
        player.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        // Taken before running: the motion is split along this direction, and at the end the
        // character must still face it.
        Vector3 forward = player.Transform.Forward;
        player.SetFloat("Speed", 1f);

        host.RunSeconds(2f);

        Vector3 moved = player.Transform.Position;
        float along = Vector3.Dot(moved, forward);
        // Speed 1 stands for 4 m/s, so two seconds give 8 m at most. The lower limit allows half a
        // metre less.
        Assert.InRange(along, 7.5f, 8.1f);
        // What remains after removing the forward part is sideways drift. It must stay within 1
        // cm, so a yaw that was applied wrongly fails even if the distance is right.
        Assert.InRange(Horizontal(moved - (forward * along)), 0f, 0.01f);
        Assert.InRange(MathF.Abs(moved.Y), 0f, 1e-4f);
        Assert.True(MathX.Angle(player.Transform.Forward, forward) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0.6f)]
    [InlineData(0.4f, 1.4f)]
    [InlineData(1f, 4f)]
    [InlineData(2f, 6f)]
    public void The_locomotion_blend_moves_at_the_speed_its_walk_and_run_are_made_for(float speed, float metresPerSecond)
    {
        // Allows 2 % plus 1 cm/s. For 4 m/s that is 3.91 to 4.09; the fixed part keeps the range
        // from shrinking to a single value at speed 0.
        Assert.InRange(SteadySpeed(speed), (metresPerSecond * 0.98f) - 0.01f, (metresPerSecond * 1.02f) + 0.01f);
    }

    [Fact]
    public void More_speed_always_moves_faster()
    {
        // Starts below zero so that standing still, at about 0 m/s, passes as the first step.
        float previous = -1f;
        for (float speed = 0f; speed <= 2f; speed += 0.1f)
        {
            float v = SteadySpeed(speed);
            Assert.True(v > previous, $"Speed {speed:0.0} moves at {v:0.000} m/s, no faster than below it ({previous:0.000})");
            previous = v;
        }
    }

    /// <summary>
    /// Measures the average speed along Z, the way an unrotated character faces. The first second
    /// is run but not measured, so getting up to speed does not lower the result. Each call has a
    /// world of its own, so one speed cannot influence the next.
    /// </summary>
    private static float SteadySpeed(float speed)
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        player.ApplyRootMotion = true;
        player.SetFloat("Speed", speed);
        host.RunSeconds(1f);
        float before = player.Transform.Position.Z;
        host.RunSeconds(2f);
        return (player.Transform.Position.Z - before) / 2f;
    }

    [Fact]
    public void A_taller_figure_covers_ground_in_proportion_to_its_height()
    {
        using HeadlessHost host = Host();
        Animator reference = Character(host.World, AnimatorControllers.Player());
        Animator tall = Character(host.World, AnimatorControllers.Player(), HumanoidLook.Guard with { Height = HumanoidRig.ReferenceHeight * 1.25f }, "Tall");
        foreach (Animator a in new[] { reference, tall })
        {
            a.ApplyRootMotion = true;
            a.SetFloat("Speed", 0.4f);
        }

        host.RunSeconds(2f);

        // Both start at Z = 0 with the same controller and parameter, so the ratio of their
        // positions is the ratio of their strides. A figure 1.25 times as tall must get 1.25 times
        // as far.
        Assert.Equal(1.25f, tall.Transform.Position.Z / reference.Transform.Position.Z, 3);
    }

    [Fact]
    public void Without_root_motion_the_character_stays_put_but_the_deltas_are_reported()
    {
        using HeadlessHost host = Host();
        Animator guard = Character(host.World, AnimatorControllers.Player());
        guard.SetFloat("Speed", 1f);
        host.RunSeconds(1f);

        Assert.Equal(Vector3.Zero, guard.Transform.Position);
        Assert.InRange(guard.Velocity.Z, 3.9f, 4.1f);
        // The delta covers one frame: 4 m/s at 60 frames a second is about 0.067 m. Velocity gives
        // the same motion per second.
        Assert.InRange(guard.DeltaPosition.Z, 3.9f / 60f, 4.1f / 60f);
    }

    [Fact]
    public void A_move_handler_takes_the_motion_and_the_animator_leaves_the_transform_alone()
    {
        using HeadlessHost host = Host();
        Animator gunman = Character(host.World, AnimatorControllers.Gunman(), HumanoidLook.Guard with { Height = HumanoidRig.ReferenceHeight });
        gunman.ApplyRootMotion = true;
        AgentFollower agent = gunman.SceneObject.AddComponent<AgentFollower>();
        gunman.SetFloat("Speed", 1.4f);
        gunman.SetFloat("AngularSpeed", 90f);

        host.RunSeconds(2f);

        Assert.Equal(Vector3.Zero, gunman.Transform.Position);
        // The handler works the speed out of the deltas itself, so about 1.4 m/s here shows that
        // they still carry the full motion although the transform stays at the origin.
        Assert.InRange(agent.LastVelocity.Length(), 1.3f, 1.5f);
        // Half the full turning rate of 180°/s, the way the guard's rotation follows the animation.
        Assert.InRange(agent.Turned, 80f * 1.5f, 100f * 1.75f);
        // Two seconds are 120 frames; one may pass without a callback.
        Assert.True(agent.Calls >= 119);
    }

    [Fact]
    public void Root_motion_goes_to_a_root_motion_target_when_the_object_has_one()
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        player.ApplyRootMotion = true;
        BodyStandIn body = player.SceneObject.AddComponent<BodyStandIn>();
        player.SetFloat("Speed", 0.4f);

        host.RunSeconds(1f);

        Assert.Equal(Vector3.Zero, player.Transform.Position);
        // Speed 0.4 stands for 1.4 m/s, so one second brings about 1.4 m. All of it must show up
        // here while the object's own position stays zero.
        Assert.InRange(body.Travelled.Z, 1.2f, 1.5f);
    }

    [Fact]
    public void Nothing_moves_while_the_game_is_paused()
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        player.ApplyRootMotion = true;
        AgentFollower follower = player.SceneObject.AddComponent<AgentFollower>();
        player.SetFloat("Speed", 1f);
        host.RunSeconds(0.5f);
        // Counted after half a second of running, so the comparison below starts from a handler
        // that has really been called.
        int calls = follower.Calls;
        float time = player.GetCurrentStateInfo(0).NormalizedTime;

        host.World.Clock.TimeScale = 0f;
        host.RunSeconds(1f);

        Assert.Equal(calls, follower.Calls);
        Assert.Equal(time, player.GetCurrentStateInfo(0).NormalizedTime);
        // The handler divides by the frame's delta time. A callback with a delta of zero would
        // compute 0 / 0 and leave NaN behind.
        Assert.False(float.IsNaN(follower.LastVelocity.X));
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Planted_feet_do_not_slide_while_root_motion_carries_the_body(float speed)
    {
        using HeadlessHost host = Host(1f / 120f);
        Animator player = Character(host.World, AnimatorControllers.Player());
        player.ApplyRootMotion = true;
        player.SetFloat("Speed", speed);
        host.RunSeconds(1f);
        Transform foot = player.GetBoneTransform(HumanBone.LeftFoot)!;
        Transform toe = foot.Find("LeftFootMesh")!;

        // The ball of the foot: where it stays planted from touch-down until it leaves the ground.
        var stance = new List<Vector3>();
        float worst = 0f;
        int stances = 0;
        for (int frame = 0; frame < 480; frame++)
        {
            host.RunFrame();
            Vector3 ball = toe.TransformPoint(new Vector3(0f, -0.5f, 0.3f));
            // Within 4 mm of the ground counts as planted. Consecutive planted frames form one
            // stance, which is measured once the ball rises again; a stance still going on at the
            // last frame is not measured.
            if (ball.Y < 0.004f)
            {
                stance.Add(ball);
            }
            else if (stance.Count > 0)
            {
                worst = MathF.Max(worst, Spread(stance));
                // Contacts of four frames or fewer do not count as stances, though their slide
                // still enters the worst value.
                stances += stance.Count > 4 ? 1 : 0;
                stance.Clear();
            }
        }

        // Without this check a foot that never touched the ground would pass with a worst slide of
        // 0.
        Assert.True(stances >= 2, $"saw {stances} stances");
        Assert.True(worst < 0.035f, $"a planted foot slid {worst:0.000} m");
    }

    /// <summary>
    /// Returns the largest horizontal distance between two of the points. Comparing all pairs also
    /// catches a foot that slides away and comes back: for positions 0, 3 and 0 cm it gives 3 cm,
    /// where first against last would give 0. One point gives 0.
    /// </summary>
    private static float Spread(List<Vector3> points)
    {
        float max = 0f;
        foreach (Vector3 a in points)
        {
            foreach (Vector3 b in points)
            {
                max = MathF.Max(max, Horizontal(a - b));
            }
        }

        return max;
    }

    /// <summary>Follows the animation the way the wandering gunman's navigation agent does.</summary>
    private sealed class AgentFollower : Component, IAnimatorMoveHandler
    {
        public Vector3 LastVelocity { get; private set; }

        /// <summary>
        /// Sum of the per-frame angles in degrees. An angle has no sign, so turning left and right
        /// both add to it.
        /// </summary>
        public float Turned { get; private set; }

        public int Calls { get; private set; }

        public void OnAnimatorMove(Animator animator)
        {
            Calls++;
            LastVelocity = animator.DeltaPosition / Time.DeltaTime;
            Turned += MathX.Angle(Quaternion.Identity, animator.DeltaRotation);
        }
    }

    /// <summary>Stands in for a rigid body that turns root motion into its own movement.</summary>
    private sealed class BodyStandIn : Component, IRootMotionTarget
    {
        /// <summary>
        /// Sum of the position deltas handed over. The rotation is ignored, and the transform is
        /// left alone so that a test can tell the two apart.
        /// </summary>
        public Vector3 Travelled { get; private set; }

        public void ApplyRootMotion(Vector3 deltaPosition, Quaternion deltaRotation, float deltaTime) => Travelled += deltaPosition;
    }
}
