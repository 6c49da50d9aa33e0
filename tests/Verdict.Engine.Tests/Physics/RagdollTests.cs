/*
 * Builds a jointed figure in code and checks it in its three states: carried along by its bone
 * hierarchy, falling under simulation, and frozen. BuildFigure makes the bones and joints, and
 * SetSimulated and Freeze switch the state while the fixture steps the world. A couple of steps
 * are taken after building before joints are measured or the root is moved. One more test covers a
 * joint whose object has no body.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>A humanoid of capsule bones joined by cone-limited ball sockets, switched between animated, simulated and frozen.</summary>
public sealed class RagdollTests
{
    /// <summary>Builds an eleven-bone figure standing with its hips at <paramref name="hipsHeight"/>; bones point along their local +Y.</summary>
    private static Ragdoll BuildFigure(PhysicsFixture f, float hipsHeight)
    {
        SceneObject root = f.World.CreateObject("Figure");
        root.Transform.Position = new Vector3(0f, hipsHeight, 0f);
        // Turning +Y about Z by 180 degrees gives -Y, by +90 degrees -X and by -90 degrees +X, so
        // legs point down and arms point outwards on their own side.
        Quaternion down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Quaternion left = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Quaternion right = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

        SceneObject Bone(string name, SceneObject parent, Vector3 localPosition, Quaternion worldRotation)
        {
            SceneObject bone = f.World.CreateObject(name, parent.Transform);
            // The position is in the parent's turned frame but the rotation is in world space. A
            // shin at local +0.42 Y under a thigh pointing down thus lands 0.42 m below it, and
            // giving both the rotation down does not turn the shin up again.
            bone.Transform.LocalPosition = localPosition;
            bone.Transform.Rotation = worldRotation;
            return bone;
        }

        SceneObject hips = Bone("Hips", root, Vector3.Zero, Quaternion.Identity);
        // The hips have no parent body; each later bone is given its parent's, so parents must be
        // built first.
        Rigidbody hipsBody = Ragdoll.AddBone(hips, null, 0.15f, 0.2f, 10f);
        SceneObject spine = Bone("Spine", hips, new Vector3(0f, 0.25f, 0f), Quaternion.Identity);
        Rigidbody spineBody = Ragdoll.AddBone(spine, hipsBody, 0.16f, 0.35f, 12f, swingLimit: 30f);
        SceneObject head = Bone("Head", spine, new Vector3(0f, 0.55f, 0f), Quaternion.Identity);
        Ragdoll.AddBone(head, spineBody, 0.12f, 0.1f, 4f, swingLimit: 40f);
        foreach ((string side, float x, Quaternion toward) in new[] { ("Left", -1f, left), ("Right", 1f, right) })
        {
            SceneObject upperArm = Bone(side + "UpperArm", spine, new Vector3(0.2f * x, 0.45f, 0f), toward);
            Rigidbody upperArmBody = Ragdoll.AddBone(upperArm, spineBody, 0.06f, 0.25f, 2f, swingLimit: 80f);
            SceneObject forearm = Bone(side + "Forearm", upperArm, new Vector3(0f, 0.3f, 0f), toward);
            Ragdoll.AddBone(forearm, upperArmBody, 0.05f, 0.25f, 1.5f, swingLimit: 70f);
            SceneObject thigh = Bone(side + "Thigh", hips, new Vector3(0.1f * x, -0.05f, 0f), down);
            Rigidbody thighBody = Ragdoll.AddBone(thigh, hipsBody, 0.08f, 0.35f, 6f, swingLimit: 60f);
            SceneObject shin = Bone(side + "Shin", thigh, new Vector3(0f, 0.42f, 0f), down);
            Ragdoll.AddBone(shin, thighBody, 0.06f, 0.35f, 4f, swingLimit: 70f);
        }

        // Added once the bones hang under the root; Bodies is then expected to hold all eleven.
        return root.AddComponent<Ragdoll>();
    }

    [Fact]
    public void ADroppedRagdollComesToRestOnTheFloorInOnePiece()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Ragdoll ragdoll = BuildFigure(f, hipsHeight: 1.6f);
        Assert.Equal(11, ragdoll.Bodies.Count);
        CharacterJoint[] joints = ragdoll.SceneObject.GetComponentsInChildren<CharacterJoint>();
        f.Steps(2);
        Assert.All(joints, j => Assert.True(j.IsHolding));
        // The child's origin in its parent body's local space does not change as the figure moves
        // and the joint bends about that point, so any drift after the fall measures the joint
        // pulling apart.
        var restOffsets = joints.ToDictionary(j => j, j => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.Position));

        ragdoll.SetSimulated(true);
        ragdoll.AddForceAtPosition(new Vector3(2f, 0f, 1f), new Vector3(0f, 2f, 0f), ForceMode.VelocityChange);
        f.Seconds(6f);

        foreach (Rigidbody body in ragdoll.Bodies)
        {
            Assert.True(body.Velocity.Length() < 0.05f, $"{body.Name} still moves at {body.Velocity.Length()} m/s");
            Assert.True(body.AngularVelocity.Length() < 0.2f, $"{body.Name} still turns at {body.AngularVelocity.Length()} rad/s");
            Assert.True(body.GetComponent<CapsuleCollider>()!.Bounds.Min.Y > -0.03f, $"{body.Name} sank to {body.GetComponent<CapsuleCollider>()!.Bounds.Min.Y}");
        }

        // Bone origins start as high as 2.4 m (1.6 + 0.25 + 0.55 at the head), so all under 0.6 m
        // means the figure is lying down.
        Assert.True(ragdoll.Bodies.Max(b => b.Transform.Position.Y) < 0.6f, "the figure did not fall over");
        Assert.True(ragdoll.Bodies[0].Transform.Position.X > 0.3f, "the push moved nothing");
        foreach (CharacterJoint joint in joints)
        {
            Vector3 now = joint.ConnectedBody!.Transform.InverseTransformPoint(joint.Transform.Position);
            Assert.True(Vector3.Distance(restOffsets[joint], now) < 0.03f, $"{joint.Name} came apart by {Vector3.Distance(restOffsets[joint], now)} m");
        }
    }

    [Fact]
    public void AnAnimatedRagdollFollowsItsBonesAndFreezingStopsItWhereItLies()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Ragdoll ragdoll = BuildFigure(f, hipsHeight: 1f);
        Transform root = ragdoll.Transform;
        f.Steps(2);

        // Animated (kinematic): the bones go where the hierarchy puts them, gravity or not.
        root.Position = new Vector3(5f, 1.2f, 0f);
        f.Seconds(0.5f);
        Rigidbody head = ragdoll.Bodies.First(b => b.Name == "Head");
        // The head sits 0.25 + 0.55 = 0.8 m above the root, so a root at 1.2 m puts it at 2 m,
        // with no sag after half a second of gravity. The ray then shows that the collider moved
        // along.
        Assert.True(Vector3.Distance(new Vector3(5f, 2f, 0f), head.Transform.Position) < 1e-3f, $"head at {head.Transform.Position}");
        Assert.True(f.Physics.Raycast(new Vector3(5f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Head", hit.Collider!.Name);

        ragdoll.SetSimulated(true);
        f.Seconds(0.3f);
        ragdoll.Freeze();
        // Read just after freezing; exact equality a second later means no step has moved the head
        // since.
        Vector3 frozenAt = head.Transform.Position;
        f.Seconds(1f);

        Assert.False(ragdoll.IsSimulated);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsKinematic && !b.DetectCollisions));
        Assert.Equal(frozenAt, head.Transform.Position);
    }

    [Fact]
    public void AJointWithoutABodySaysSoOnceAndHoldsNothing()
    {
        using var f = new PhysicsFixture();
        var sink = new Verdict.Engine.Diagnostics.CapturingLogSink();
        f.World.Log.AddSink(sink);
        Rigidbody anchor = f.DynamicSphere("Anchor", Vector3.Zero);
        // The object gets a joint but no Rigidbody, so the joint has nothing to attach at its own
        // end. Five steps must still log one error, not five.
        CharacterJoint joint = f.World.CreateObject("Loose").AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor;

        f.Steps(5);

        Assert.False(joint.IsHolding);
        Assert.Single(sink.Errors, e => e.Contains("Loose/CharacterJoint", StringComparison.Ordinal));
    }

    [Fact]
    public void JointedBonesDoNotCollideButOtherBodiesStillHitThem()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Ragdoll ragdoll = BuildFigure(f, hipsHeight: 1f);
        var logs = ragdoll.Bodies.Select(b => b.SceneObject.AddComponent<ContactLog>()).ToList();
        ragdoll.SetSimulated(true);
        Rigidbody ball = f.DynamicSphere("Ball", new Vector3(0f, 3f, 0f), 0.2f);

        f.Seconds(2f);

        string[] boneNames = ragdoll.Bodies.Select(b => b.Name).ToArray();
        // The check covers every pair of bones, not just jointed neighbours. The floor contact
        // below shows that the logs do record collisions.
        Assert.All(logs, log => Assert.DoesNotContain(log.Lines, l => boneNames.Any(n => l == $"collision-enter {n}")));
        Assert.Contains(logs, log => log.Lines.Contains("collision-enter Floor"));
        Assert.True(ball.Transform.Position.Y > 0.15f);
    }
}
