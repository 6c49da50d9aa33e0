/*
 * Tests how goals and look-at points set in a character's IK pass change its pose. Each test
 * builds a headless world, tells a small handler component what to pin, runs some frames so the
 * animator can call the handler back, and then measures bone transforms in world space. The
 * handler repeats its settings on each callback, so a test changes behaviour by changing the
 * handler's properties between runs, not by calling the animator. Bones must be read after the
 * frames have run, since the IK result appears in them only then.
 */
using System.Numerics;
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class InverseKinematicsTests
{
    /// <summary>
    /// Places the boy off the origin and turned by 30°, so a mix-up of local and world coordinates
    /// shows up as a miss. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Animator Boy, Pinner Pins) Courtroom()
    {
        HeadlessHost host = Host();
        Animator boy = Character(host.World, AnimatorControllers.Boy(), HumanoidLook.Boy with { Height = HumanoidRig.ReferenceHeight });
        boy.Transform.Position = new Vector3(2f, 0f, -1f);
        boy.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        Pinner pins = boy.SceneObject.AddComponent<Pinner>();
        return (host, boy, pins);
    }

    [Fact]
    public void Weight_zero_leaves_the_animated_pose()
    {
        (HeadlessHost host, Animator boy, Pinner pins) = Courtroom();
        using (host)
        {
            // The twin has the same controller, height, position and rotation but no handler, so
            // after the same frames it shows the pose without IK. Comparing against it avoids
            // fixed bone positions, which would change with the clips.
            Animator twin = Character(host.World, AnimatorControllers.Boy(), HumanoidLook.Boy with { Height = HumanoidRig.ReferenceHeight }, "Twin");
            twin.Transform.SetPositionAndRotation(boy.Transform.Position, boy.Transform.Rotation);
            // Both goals lie away from the animated limbs, so a weight that leaked through would
            // move the hand or foot by far more than the 0.1 mm allowed.
            pins.Goals[IKGoal.RightHand] = (new Vector3(2.3f, 1.2f, -0.6f), 0f);
            pins.Goals[IKGoal.LeftFoot] = (new Vector3(1.5f, 0.3f, -1.2f), 0f);

            host.RunSeconds(0.5f);

            foreach (HumanBone bone in new[] { HumanBone.RightHand, HumanBone.RightLowerArm, HumanBone.LeftFoot })
            {
                Assert.True(Vector3.Distance(boy.GetBoneTransform(bone)!.Position, twin.GetBoneTransform(bone)!.Position) < 1e-4f, $"{bone} moved");
            }
        }
    }

    [Theory]
    [InlineData(IKGoal.RightHand, 0.35f, 1.15f, 0.3f)]
    [InlineData(IKGoal.LeftHand, -0.1f, 1.3f, 0.4f)]
    [InlineData(IKGoal.RightHand, 0.2f, 1.6f, 0.15f)]
    [InlineData(IKGoal.LeftFoot, -0.15f, 0.3f, 0.3f)]
    [InlineData(IKGoal.RightFoot, 0.2f, 0.15f, -0.2f)]
    public void Weight_one_puts_the_limb_on_a_goal_within_its_reach(IKGoal goal, float x, float y, float z)
    {
        (HeadlessHost host, Animator boy, Pinner pins) = Courtroom();
        using (host)
        {
            // The goal is given in the boy's own frame and placed in the world.
            Vector3 target = boy.Transform.TransformPoint(new Vector3(x, y, z));
            pins.Goals[goal] = (target, 1f);

            host.RunSeconds(0.5f);

            // The end bone comes from the goal's chain, so arms and legs share one check: the
            // distance from that bone to the world-space target must be under 1 cm.
            HumanBone end = HumanBones.Chain(goal).End;
            float miss = Vector3.Distance(boy.GetBoneTransform(end)!.Position, target);
            Assert.True(miss < 0.01f, $"{goal} missed its goal by {miss:0.0000} m");
        }
    }

    [Fact]
    public void A_goal_out_of_reach_stretches_the_limb_straight_towards_it()
    {
        (HeadlessHost host, Animator boy, Pinner pins) = Courtroom();
        using (host)
        {
            // Three metres ahead is far beyond the arm, so the solver cannot arrive and has to
            // show what it does at its limit.
            Vector3 far = boy.Transform.TransformPoint(new Vector3(0.3f, 1.5f, 3f));
            pins.Goals[IKGoal.RightHand] = (far, 1f);

            host.RunSeconds(0.3f);

            Vector3 shoulder = boy.GetBoneTransform(HumanBone.RightUpperArm)!.Position;
            Vector3 hand = boy.GetBoneTransform(HumanBone.RightHand)!.Position;
            // Proportions are for a figure of scale 1, so the rig's scale turns them into this
            // boy's arm length.
            float armLength = (HumanoidRig.Proportions.UpperArm + HumanoidRig.Proportions.LowerArm) * boy.Rig!.Scale;
            // The arm may end up to 5 mm short of straight, but hardly longer than its bones: a
            // larger excess would mean the joints had been pulled apart. The next check adds that
            // the straight arm also points at the goal, within half a degree.
            Assert.InRange(Vector3.Distance(shoulder, hand), armLength - 0.005f, armLength + 0.001f);
            Assert.True(MathX.Angle(hand - shoulder, far - shoulder) < 0.5f);
        }
    }

    [Fact]
    public void Rotation_weight_turns_the_hand_to_the_goal_rotation_and_weights_are_kept()
    {
        (HeadlessHost host, Animator boy, Pinner pins) = Courtroom();
        using (host)
        {
            // A world rotation, compared directly with the hand's world rotation, so the boy's own
            // 30° turn must not be added to it.
            Quaternion wanted = MathX.Euler(-80f, 20f, 10f);
            pins.Goals[IKGoal.RightHand] = (boy.Transform.TransformPoint(new Vector3(0.3f, 1.2f, 0.3f)), 1f);
            pins.Rotation = wanted;
            host.RunSeconds(0.3f);
            Assert.True(MathX.Angle(boy.GetBoneTransform(HumanBone.RightHand)!.Rotation, wanted) < 0.1f);

            // The handler stops touching the goal: the weights it left stay, the position is the pose's own again.
            pins.Enabled = false;
            host.RunFrame();
            Assert.Equal(1f, boy.GetIKPositionWeight(IKGoal.RightHand));
            Assert.Equal(1f, boy.GetIKRotationWeight(IKGoal.RightHand));
        }
    }

    [Fact]
    public void The_look_at_turns_the_head_towards_its_point_within_the_clamp()
    {
        (HeadlessHost host, Animator boy, Pinner pins) = Courtroom();
        using (host)
        {
            Transform head = boy.GetBoneTransform(HumanBone.Head)!;
            // Straight to the right is 90° from the way he faces. With a clamp of 0 the head has
            // to go the whole way.
            Vector3 side = head.Position + (boy.Transform.Right * 3f);
            pins.LookAt = (side, 1f, 0f);
            host.RunSeconds(0.3f);
            Assert.True(MathX.Angle(head.Forward, side - head.Position) < 1f);

            // Behind the boy: clamped at 90° from the way he faces.
            Vector3 behind = head.Position - (boy.Transform.Forward * 3f);
            pins.LookAt = (behind, 1f, 0.5f);
            host.RunSeconds(0.3f);
            // The point is 180° away, so an unclamped head would fail here by about 90°. The limit
            // is measured against the body's forward, not against where the head pointed before.
            Assert.InRange(MathX.Angle(head.Forward, boy.Transform.Forward), 85f, 95f);
        }
    }

    [Fact]
    public void No_IK_callback_comes_from_a_layer_without_an_IK_pass()
    {
        using HeadlessHost host = Host();
        Animator judge = Character(host.World, AnimatorControllers.Judge(), HumanoidLook.Judge);
        Pinner pins = judge.SceneObject.AddComponent<Pinner>();
        host.RunSeconds(0.2f);
        // The handler counts a call before it looks at its goals, so having none set cannot hide a
        // callback.
        Assert.Equal(0, pins.Calls);
    }

    /// <summary>Pins limbs in its IK pass, as the courtroom's aim rig does.</summary>
    private sealed class Pinner : Component, IAnimatorIKHandler
    {
        /// <summary>
        /// World positions with their weights. Entries stay until replaced and are sent again on
        /// each callback.
        /// </summary>
        public Dictionary<IKGoal, (Vector3 Position, float Weight)> Goals { get; } = [];

        /// <summary>
        /// When null, no rotation or rotation weight is sent. When set, it goes to each pinned goal
        /// at full weight, whatever that goal's position weight is.
        /// </summary>
        public Quaternion? Rotation { get; set; }

        public (Vector3 Point, float Weight, float Clamp)? LookAt { get; set; }

        public int Calls { get; private set; }

        public void OnAnimatorIK(Animator animator, int layerIndex)
        {
            Calls++;
            foreach ((IKGoal goal, (Vector3 position, float weight)) in Goals)
            {
                animator.SetIKPositionWeight(goal, weight);
                animator.SetIKPosition(goal, position);
                if (Rotation is { } r)
                {
                    animator.SetIKRotationWeight(goal, 1f);
                    animator.SetIKRotation(goal, r);
                }
            }

            // Without a look-at point neither call is made, so the limb tests leave the head to
            // the animation.
            if (LookAt is { } look)
            {
                animator.SetLookAtPosition(look.Point);
                animator.SetLookAtWeight(look.Weight, 0f, 1f, 0f, look.Clamp);
            }
        }
    }
}
