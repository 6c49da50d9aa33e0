/*
 * Runs four separate rigs in headless scenes: a guard that can drop into a ragdoll, a boy whose
 * limbs are pinned to points, and two small movement controllers. Each test builds its scene in a
 * callback, starts it by index 0, then feeds keys or axes and reads transforms, animator values
 * and component switches after a set number of frames. The ragdoll scene has its own builder,
 * which returns the bone bodies with the hips first, an order the test relies on. Objects made
 * inside a callback reach the checks through captured locals, so they are usable only after the
 * host has started.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.player;

namespace Verdict.Game.Tests.player;

/// <summary>The developer ragdoll switch, the limb pins, and the two spare controllers.</summary>
public sealed class RigAndRagdollTests
{
    /// <summary>
    /// One key flips two groups in opposite directions. While he walks, the animator, agent and
    /// steering are on and the bone bodies are kinematic without collisions; as a ragdoll it is the
    /// reverse. If both groups were on together, animation and physics would fight over the same
    /// bones.
    /// </summary>
    [Fact]
    public void R_throws_the_walking_figure_down_as_a_ragdoll_and_R_again_stands_it_back_up()
    {
        using HeadlessHost host = RagdollScene(out SceneObject figure, out List<Rigidbody> bones);
        Animator animator = figure.GetComponent<Animator>()!;
        NavMeshAgent agent = figure.GetComponent<NavMeshAgent>()!;
        AgentSteering steering = figure.GetComponent<AgentSteering>()!;
        RagdollToggle toggle = figure.GetComponent<RagdollToggle>()!;
        // At 2 m/s half a second allows up to 1 m of travel, so the 0.3 m asked for below leaves
        // room for the agent to get up to speed.
        host.RunSeconds(0.5f);

        // Animated at the start: the bones ride along, the steering walks it to its mark.
        Assert.All(bones, b => Assert.True(b.IsKinematic && !b.DetectCollisions));
        Assert.True(animator.Enabled && agent.Enabled && steering.Enabled);
        Assert.True(figure.Transform.Position.Z > 0.3f, "the steering never moved the agent");
        // The toggle's list must hold the figure's own transform as well as those of the bones.
        Assert.Contains(figure.Transform, toggle.rs);
        Assert.Contains(bones[0].Transform, toggle.rs);

        // The position has to be taken before the key is tapped, since the shove is measured from
        // it.
        Transform hips = bones[0].Transform;
        Vector3 before = hips.Position;
        host.Input.Tap(Key.R);
        host.RunFrame();
        Assert.True(toggle.ragDollActivated);
        Assert.All(bones, b => Assert.True(!b.IsKinematic && b.DetectCollisions && b.Drag == 1f));
        // The or inside the negation means that all three must be off; one left on is enough to
        // fail.
        Assert.False(animator.Enabled || agent.Enabled || steering.Enabled);
        host.RunSeconds(0.2f);
        // The shove is up and to a random side, thousands of newtons strong.
        Assert.True(Vector3.Distance(before, hips.Position) > 0.1f, $"the hips stayed at {hips.Position}");

        host.RunSeconds(1f);
        host.Input.Tap(Key.R);
        host.RunFrame();
        Assert.False(toggle.ragDollActivated);
        Assert.All(bones, b => Assert.True(b.IsKinematic && !b.DetectCollisions));
        Assert.True(animator.Enabled && agent.Enabled && steering.Enabled);
    }

    /// <summary>
    /// The hand pin is checked first while it exists, then destroyed, and the feet are checked
    /// afterwards. That order shows that a missing pin does not stop the remaining limbs from being
    /// placed. The 2 cm tolerance is measured from pin to bone.
    /// </summary>
    [Fact]
    public void Pinned_feet_reach_their_points_and_a_pin_that_goes_missing_is_skipped()
    {
        SceneObject? leftFoot = null, rightFoot = null, hand = null;
        rigControl? rig = null;
        using var host = new HeadlessHost(new SceneList().Add("Pins", world =>
        {
            SceneObject boy = world.CreateObject("Boy");
            HumanoidRig.Build(world, boy.Transform, HumanoidLook.Boy);
            boy.AddComponent<Animator>().Controller = AnimatorControllers.Boy();
            leftFoot = Pin(world, boy, "LeftFootPin", new Vector3(-0.25f, 0.2f, 0.2f));
            rightFoot = Pin(world, boy, "RightFootPin", new Vector3(0.25f, 0.3f, -0.1f));
            hand = Pin(world, boy, "LeftHandPin", new Vector3(-0.2f, 1.2f, 0.3f));
            rig = boy.AddComponent<rigControl>();
            rig.ikActive = true;
            rig.IKPoints.leftFoot = leftFoot.Transform;
            rig.IKPoints.rightFoot = rightFoot.Transform;
            rig.IKPoints.leftHand = hand.Transform;
        }));
        host.Start(0);
        host.RunFrames(3);
        HumanoidRig figure = rig!.GetComponentInChildren<HumanoidRig>()!;
        Assert.True(Vector3.Distance(hand!.Transform.Position, figure.GetBone(HumanBone.LeftHand)!.Position) < 0.02f);

        host.World.Destroy(hand);
        host.RunFrames(3);
        Assert.True(Vector3.Distance(leftFoot!.Transform.Position, figure.GetBone(HumanBone.LeftFoot)!.Position) < 0.02f);
        Assert.True(Vector3.Distance(rightFoot!.Transform.Position, figure.GetBone(HumanBone.RightFoot)!.Position) < 0.02f);
        Animator animator = rig.GetComponent<Animator>()!;
        // This scene gives the right hand no point at all, yet its weight is expected to be 1, as
        // is the rotation weight of a foot that has one.
        Assert.Equal(1f, animator.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(1f, animator.GetIKRotationWeight(IKGoal.LeftFoot));
    }

    [Fact]
    public void The_keyboard_test_controller_walks_at_its_speed_along_the_keys_and_stands_without_them()
    {
        SceneObject? walker = null;
        using var host = new HeadlessHost(new SceneList().Add("Keys", world =>
        {
            SceneObject floor = world.CreateObject("Floor");
            // The box is 1 m thick and centred half a metre down, so its top lies at y = 0. The
            // walker's sphere, with radius 0.5 at height 0.5, therefore starts out just touching
            // it and does not fall first.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            SceneObject eye = world.CreateObject("Eye");
            eye.Tag = "MainCamera";
            eye.Transform.Position = new Vector3(0f, 12f, -6f);
            eye.Transform.LookAt(Vector3.Zero);
            eye.AddComponent<Camera>();
            walker = world.CreateObject("Walker");
            walker.Transform.Position = new Vector3(0f, 0.5f, 0f);
            walker.AddComponent<SphereCollider>().Radius = 0.5f;
            Rigidbody body = walker.AddComponent<Rigidbody>();
            // Keeps the sphere from rolling, so the distance covered comes from the controller
            // alone.
            body.FreezeRotation = true;
            walker.AddComponent<Controller>();
        }));
        host.Start(0);
        // The pointer is put off to one side and no key is held, so this half second shows that
        // the pointer by itself does not move him.
        host.Input.PointerPosition = new Vector2(900f, 200f);
        host.RunSeconds(0.5f);
        Vector3 rest = walker!.Transform.Position;
        Assert.True(float.IsFinite(rest.X) && float.IsFinite(rest.Z));
        Assert.True(Flat(rest).Length() < 1e-3f, $"drifted to {rest}");

        // Two keys at once are no faster than one.
        host.Input.Hold(Key.W);
        // W and D together point along (1, 0, 1). The expected distance is about 6 m in one
        // second; adding two full-speed moves would give 6 × 1.41, about 8.5 m, well outside the
        // range.
        host.Input.Hold(Key.D);
        host.RunSeconds(1f);
        Vector3 moved = Flat(walker.Transform.Position - rest);
        Assert.InRange(moved.Length(), 5.7f, 6.3f);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(new Vector3(1f, 0f, 1f))) > 0.99f);
    }

    [Fact]
    public void The_simple_joystick_controller_faces_right_along_plus_x_and_up_along_plus_z()
    {
        SceneObject? figure = null;
        using var host = new HeadlessHost(new SceneList().Add("Simple", world =>
        {
            figure = world.CreateObject("Figure");
            HumanoidRig.Build(world, figure.Transform, HumanoidLook.Agent);
            figure.AddComponent<Animator>().Controller = AnimatorControllers.Player();
            figure.AddComponent<PlayerController>();
        }));
        host.Start(0);
        // Right is tried before up on purpose: yaw 90 comes first, so the later yaw of 0 has to be
        // a real turn back and not merely the facing he started with.
        host.Input.SetAxis("Horizontal", 1f);
        host.RunFrames(2);
        Assert.Equal(90f, figure!.Transform.EulerAngles.Y, 2);
        Assert.True(figure.GetComponent<Animator>()!.GetFloat("InputX") > 0f);

        host.Input.SetAxis("Horizontal", 0f);
        host.Input.SetAxis("Vertical", 1f);
        host.RunFrames(2);
        Assert.Equal(0f, figure.Transform.EulerAngles.Y, 2);

        // Let go: the facing stays.
        host.Input.SetAxis("Vertical", 0f);
        host.RunFrames(2);
        Assert.Equal(0f, figure.Transform.EulerAngles.Y, 2);
        Assert.False(host.World.Input.MultiTouchEnabled);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// The offset is local to the parent, so a pin moves and turns with the figure it belongs to.
    /// </summary>
    private static SceneObject Pin(World world, SceneObject parent, string name, Vector3 local)
    {
        SceneObject pin = world.CreateObject(name, parent.Transform);
        pin.Transform.LocalPosition = local;
        return pin;
    }

    /// <summary>A guard figure on a baked floor with bone bodies on hips, spine, head and thighs, walked by its steering towards a mark ahead.</summary>
    private static HeadlessHost RagdollScene(out SceneObject figure, out List<Rigidbody> bones)
    {
        // Out parameters cannot be captured by the scene callback, so it fills these locals and
        // they are handed over after the start.
        SceneObject? f = null;
        var b = new List<Rigidbody>();
        var host = new HeadlessHost(new SceneList().Add("Ragdoll", world =>
        {
            SceneObject floor = world.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
            // The bake collects the colliders present at this moment, so the floor has to exist
            // already. It also comes before the agent is added, which needs a mesh to walk on.
            world.Navigation.Bake(NavMeshColliderSources.CollectAll(world), new NavMeshBuildSettings { AgentRadius = 0.4f });

            SceneObject mark = world.CreateObject("Mark");
            // At 2 m/s the 8 m to the mark take about 4 s, so the agent is still under way when
            // the test presses the key after half a second.
            mark.Transform.Position = new Vector3(0f, 0f, 8f);
            f = world.CreateObject("Dummy");
            HumanoidRig rig = HumanoidRig.Build(world, f.Transform, HumanoidLook.Guard);
            Animator animator = f.AddComponent<Animator>();
            animator.Controller = AnimatorControllers.Guard();
            NavMeshAgent agent = f.AddComponent<NavMeshAgent>();
            agent.Speed = 2f;
            f.AddComponent<AgentSteering>().target = mark.Transform;

            // Parents come before children, because each call takes the body that the new bone
            // hangs from. The hips are the root and pass null; spine and thighs hang from the
            // hips, the head from the spine. The hips must also stay first in the list, since the
            // test reads the hips as bones[0].
            Rigidbody hips = Ragdoll.AddBone(rig.GetBone(HumanBone.Hips)!.SceneObject, null, 0.15f, 0.2f, 10f);
            b.Add(hips);
            Rigidbody spine = Ragdoll.AddBone(rig.GetBone(HumanBone.Spine)!.SceneObject, hips, 0.16f, 0.35f, 12f, swingLimit: 30f);
            b.Add(spine);
            b.Add(Ragdoll.AddBone(rig.GetBone(HumanBone.Head)!.SceneObject, spine, 0.12f, 0.1f, 4f));
            b.Add(Ragdoll.AddBone(rig.GetBone(HumanBone.LeftUpperLeg)!.SceneObject, hips, 0.08f, 0.35f, 6f, swingLimit: 60f));
            b.Add(Ragdoll.AddBone(rig.GetBone(HumanBone.RightUpperLeg)!.SceneObject, hips, 0.08f, 0.35f, 6f, swingLimit: 60f));
            f.AddComponent<Ragdoll>();
            f.AddComponent<RagdollToggle>();
        }));
        host.Start(0);
        // One frame runs before the scene is handed over, so the tests begin with a figure that
        // has already been through its first update.
        host.RunFrame();
        figure = f!;
        bones = b;
        return host;
    }
}
