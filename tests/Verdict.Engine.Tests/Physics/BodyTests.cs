/*
 * Runs small scenes through the physics simulation and checks where bodies end up, how fast they
 * move and which colliders belong to them. Each test builds its own PhysicsFixture, so no
 * simulation state passes between tests, and disposes it on leaving. The usual path is to create
 * bodies and static boxes, write a property or apply a force, advance with Steps or Seconds, and
 * then read transforms, velocities, ContactLog counts or ray hits. Steering comes from a Mover
 * component whose Velocity is set once. Expected numbers follow from the scene's dimensions, so
 * changing a size or start position means working out the ranges again.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>Characters at walls, run-time shape changes, motion types, forces and moves.</summary>
public sealed class BodyTests
{
    /// <summary>
    /// Unobstructed, 4 m/s for two seconds would carry the character 8 m, so a final X near 2.6 can
    /// only come from the wall holding it.
    /// </summary>
    [Fact]
    public void ACharacterSteeredByVelocityStopsAtTheWallAndStaysUpright()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox("Wall", new Vector3(3f, 1.5f, 0f), new Vector3(0.2f, 3f, 10f), layer: 9);
        Rigidbody player = f.Character("Player", Vector3.Zero, radius: 0.3f);
        player.SceneObject.AddComponent<Mover>().Velocity = new Vector3(4f, 0f, 0f);
        ContactLog log = player.SceneObject.AddComponent<ContactLog>();

        f.Seconds(2f);

        Vector3 p = player.Transform.Position;
        // The wall's near face is at 3 - 0.1 = 2.9, and the capsule's radius of 0.3 puts its
        // centre at 2.6. The range leaves 0.02 for sinking in and 0.05 for a gap.
        Assert.InRange(p.X, 2.55f, 2.62f);
        Assert.InRange(p.Y, -0.02f, 0.02f);
        Assert.InRange(p.Z, -0.01f, 0.01f);
        Assert.True(MathX.Angle(Quaternion.Identity, player.Transform.Rotation) < 0.01f);
        // One enter with many stays shows the contact held while the character kept pushing,
        // instead of breaking and starting again.
        Assert.Equal(1, log.Count("collision-enter Wall"));
        Assert.True(log.Count("collision-stay Wall") > 10);
    }

    [Fact]
    public void TurningTheCharactersTransformTurnsItsBodyWithoutLosingTheGround()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody player = f.Character("Player", Vector3.Zero);
        ContactLog log = player.SceneObject.AddComponent<ContactLog>();
        // The floor contact must have begun before the turning starts, or the counts below would
        // not tell a kept contact from a late one.
        f.Steps(5);

        // The last pass has i = 49, so the final yaw is 49 * 7 = 343 degrees, the value checked
        // below on both the transform and the body.
        for (int i = 0; i < 50; i++)
        {
            player.Transform.Rotation = MathX.Euler(0f, i * 7f, 0f);
            f.Steps(1);
        }

        Assert.Equal(343f, player.Transform.EulerAngles.Y, 1);
        Assert.True(MathX.Angle(MathX.Euler(0f, 343f, 0f), player.Rotation) < 0.01f);
        // A second enter or an exit here would mean that writing the rotation had dropped and
        // rebuilt the contact with the floor.
        Assert.Equal(1, log.Count("collision-enter Floor"));
        Assert.Equal(0, log.Count("collision-exit Floor"));
        Assert.InRange(player.Transform.Position.Y, -0.02f, 0.02f);
    }

    /// <summary>
    /// The posts' inner faces are at z = -0.25 and 0.25, a gap of 0.5. A capsule of radius 0.4 is
    /// 0.8 wide and jams; at radius 0.05 it is 0.1 wide and passes.
    /// </summary>
    [Fact]
    public void ShrinkingTheCapsuleAtRunTimeLetsTheCharacterThroughAGapItWasTooWideFor()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.StaticBox("LeftPost", new Vector3(2f, 1.5f, -0.75f), new Vector3(0.4f, 3f, 1f));
        f.StaticBox("RightPost", new Vector3(2f, 1.5f, 0.75f), new Vector3(0.4f, 3f, 1f));
        Rigidbody player = f.Character("Player", Vector3.Zero, radius: 0.4f);
        player.SceneObject.AddComponent<Mover>().Velocity = new Vector3(2f, 0f, 0f);
        CapsuleCollider capsule = player.GetComponent<CapsuleCollider>()!;

        f.Seconds(2f);
        // The capsule wedges against the two near corners at x = 1.8. With radius 0.4 and a half
        // gap of 0.25 its centre stays sqrt(0.16 - 0.0625), about 0.31, short of them, near x =
        // 1.49.
        Assert.InRange(player.Transform.Position.X, 1.2f, 1.6f);

        capsule.Radius = 0.05f;
        // No step has run since the write, so the bounds have to be computed from the new radius
        // at once.
        Assert.Equal(0.05f, capsule.Bounds.Extents.X, 4);
        f.Seconds(1.5f);

        // The posts end at x = 2.2, so passing 3 means the character went right through and not
        // merely deeper into the gap.
        Assert.True(player.Transform.Position.X > 3f, $"x {player.Transform.Position.X}");
        Assert.InRange(player.Transform.Position.Z, -0.2f, 0.2f);
    }

    [Fact]
    public void AKinematicBodyHoldsStillUntilMadeDynamicAndStopsAgainWhenMadeKinematic()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        // While the body is kinematic, neither the velocity, the impulse nor gravity may move it,
        // which is why the position is compared exactly after a full second.
        box.IsKinematic = true;
        box.Velocity = new Vector3(5f, 0f, 0f);
        box.AddForce(Vector3.UnitY * 100f, ForceMode.Impulse);

        f.Seconds(1f);
        Assert.Equal(new Vector3(0f, 3f, 0f), box.Transform.Position);

        box.IsKinematic = false;
        // The box's underside is 2.5 m up, a fall of about 0.7 s, so 1.5 s leaves time to land and
        // settle with its centre at half its height, 0.5.
        f.Seconds(1.5f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        box.IsKinematic = true;
        // MovePosition has to arrive within a single step. The further second then shows that the
        // 1.5 m jump left no speed behind to carry the box on.
        box.MovePosition(new Vector3(0f, 2f, 0f));
        f.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 0f), box.Transform.Position) < 1e-3f, $"at {box.Transform.Position}");
        f.Seconds(1f);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 0f), box.Transform.Position) < 1e-3f, $"at {box.Transform.Position}");
        Assert.Equal(Vector3.Zero, box.Velocity);
    }

    /// <summary>
    /// With a mass of 2 and a step of 0.02 s, all four rows come to 5 m/s: 10 / 2 for Impulse, 5 as
    /// given for VelocityChange, 500 * 0.02 / 2 for Force and 250 * 0.02 for Acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 5f, 5f)]
    [InlineData(ForceMode.Force, 500f, 5f)]
    [InlineData(ForceMode.Acceleration, 250f, 5f)]
    public void ForceModesChangeVelocityAsTheirUnitsSay(ForceMode mode, float amount, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        Rigidbody ball = f.DynamicSphere("Ball", Vector3.Zero);
        // A mass other than 1 is what separates the modes that divide by mass from those that
        // ignore it.
        ball.Mass = 2f;

        ball.AddForce(new Vector3(amount, 0f, 0f), mode);
        f.Steps(1);

        Assert.Equal(expectedSpeed, ball.Velocity.X, 2);
        Assert.Equal(0f, ball.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void AForceAtAnOffCentrePointAlsoSpinsTheBody()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        Rigidbody plank = f.DynamicBox("Plank", Vector3.Zero, new Vector3(2f, 0.2f, 0.2f));

        // The lever arm (1, 0, 0) crossed with the impulse (0, 0, 1) gives (0, -1, 0), hence a
        // negative Y spin, while the linear part still moves the plank at 1 m/s.
        plank.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        f.Steps(1);

        Assert.Equal(1f, plank.Velocity.Z, 2);
        // Pushing the +X end along +Z turns the plank about -Y.
        Assert.True(plank.AngularVelocity.Y < -1f, $"spin {plank.AngularVelocity}");
    }

    [Fact]
    public void DragSlowsABodyAndGravityCanBeSwitchedOff()
    {
        using var f = new PhysicsFixture();
        Rigidbody floating = f.DynamicSphere("Floating", new Vector3(0f, 10f, 0f));
        floating.UseGravity = false;
        Rigidbody braked = f.DynamicSphere("Braked", new Vector3(5f, 10f, 0f));
        braked.UseGravity = false;
        braked.Drag = 1f;
        floating.Velocity = new Vector3(2f, 0f, 0f);
        braked.Velocity = new Vector3(2f, 0f, 0f);

        f.Seconds(1f);

        Assert.Equal(10f, floating.Transform.Position.Y, 3);
        Assert.Equal(2f, floating.Velocity.X, 2);
        // A drag of 1 over one second leaves roughly 2 / e, about 0.74 m/s. The range accepts
        // either exact or per-step damping.
        Assert.InRange(braked.Velocity.X, 0.6f, 0.9f);
    }

    [Fact]
    public void AChildWithAColliderIsPartOfItsParentsBodyAndMovesWithIt()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        SceneObject root = f.World.CreateObject("Cart");
        root.AddComponent<BoxCollider>();
        Rigidbody body = root.AddComponent<Rigidbody>();
        SceneObject arm = f.World.CreateObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        BoxCollider armBox = arm.AddComponent<BoxCollider>();

        body.Velocity = new Vector3(0f, 0f, 1f);
        f.Seconds(1f);

        Assert.Same(body, armBox.AttachedRigidbody);
        Assert.Equal(1f, root.Transform.Position.Z, 2);
        Assert.Equal(1f, arm.Transform.Position.Z, 2);
        // The centre of mass lies between the two equal boxes.
        Assert.Equal(1f, body.WorldCenterOfMass.X, 3);
        // The ray comes down at x = 2, z = 1, where the arm should be after a second at 1 m/s. The
        // hit names the arm's own collider but the root's body.
        Assert.True(f.Physics.Raycast(new Vector3(2f, 5f, 1f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(armBox, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void AColliderPutUnderABodyBecomesPartOfItAndLeavesWithItWhenTakenOut()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        Rigidbody carrier = f.DynamicSphere("Carrier", Vector3.Zero, 0.3f);
        SceneObject weapon = f.StaticBox("Weapon", new Vector3(0f, 0f, 5f), new Vector3(0.1f, 0.1f, 1f));
        BoxCollider blade = weapon.GetComponent<BoxCollider>()!;
        f.Steps(1);
        // With no body above it in the hierarchy, the blade starts as plain static geometry.
        Assert.Null(blade.AttachedRigidbody);

        // Dropping the world pose and then setting the local position puts the weapon half a metre
        // beside the carrier, not at its old place 5 m away.
        weapon.Transform.SetParent(carrier.Transform, keepWorldPose: false);
        weapon.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        carrier.Velocity = new Vector3(0f, 0f, 2f);
        f.Seconds(1f);

        Assert.Same(carrier, blade.AttachedRigidbody);
        Assert.Equal(2f, weapon.Transform.Position.Z, 1);
        // The carrier's sphere reaches only x = 0.3, so a ray at x = 0.5 can meet nothing but the
        // blade.
        Assert.True(f.Physics.Raycast(new Vector3(0.5f, 3f, 2f), -Vector3.UnitY, out RaycastHit hit, 5f));
        Assert.Same(blade, hit.Collider);

        // Once unparented the weapon stays at z = 2 as static geometry, while the carrier goes on
        // for half a second at 2 m/s to z = 3.
        weapon.Transform.SetParent(null);
        f.Seconds(0.5f);
        Assert.Null(blade.AttachedRigidbody);
        Assert.Equal(2f, weapon.Transform.Position.Z, 1);
        Assert.Equal(3f, carrier.Transform.Position.Z, 1);
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersAsStaticGeometry()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        // One step puts the body into the simulation before it is disabled. It falls only
        // millimetres, within the one decimal checked below.
        f.Steps(1);

        box.Enabled = false;
        f.Seconds(1f);

        Assert.Equal(3f, box.Transform.Position.Y, 1);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(f.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit, 20f));
        Assert.Equal("Box", hit.Collider!.Name);
        Assert.Equal(0, f.Physics.RigidbodyCount);
    }

    /// <summary>
    /// No step runs in this test, so both the bounds and the ray must pick up the new rotation,
    /// scale and centre when they are asked.
    /// </summary>
    [Fact]
    public void BoundsFollowRotationScaleAndDirection()
    {
        using var f = new PhysicsFixture();
        SceneObject plank = f.StaticBox("Plank", new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 1f));
        plank.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        plank.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        BoxCollider box = plank.GetComponent<BoxCollider>()!;
        box.Center = new Vector3(0.5f, 0f, 0f);
        SceneObject pipe = f.World.CreateObject("Pipe");
        CapsuleCollider capsule = pipe.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.X;
        capsule.Radius = 0.25f;
        capsule.Height = 3f;

        Bounds b = box.Bounds;
        // The centre offset 0.5 doubles to 1 under the scale and the 90 degree yaw turns it
        // towards -Z, giving z = 3 - 1 = 2. The long side becomes 2 * 2 = 4 along Z, an extent of
        // 2.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 2f), b.Center) < 1e-4f, $"centre {b.Center}");
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 2f), b.Extents) < 1e-4f, $"extents {b.Extents}");
        // Height counts the round ends, so a 3 m capsule lying along X has an extent of 1.5 there
        // and its radius on the other axes.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.25f, 0.25f), capsule.Bounds.Extents) < 1e-4f, $"extents {capsule.Bounds.Extents}");
        // The simulation's box is the same one: a ray along +Z meets its near face at z = 0.
        Assert.True(f.Physics.Raycast(new Vector3(1f, 2f, -5f), Vector3.UnitZ, out RaycastHit hit, 20f));
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void BadValuesAreRefused()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = f.DynamicSphere("Ball", Vector3.Zero);
        CapsuleCollider capsule = body.SceneObject.AddComponent<CapsuleCollider>();

        // Assert.Throws demands the exact exception type, so an infinite velocity must raise
        // ArgumentException itself while the range checks raise the derived
        // ArgumentOutOfRangeException.
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Radius = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Height = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        Assert.Throws<ArgumentException>(() => body.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Material.DynamicFriction = -0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Material.Bounciness = 2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(1f, -1f, 1f));
        Assert.Throws<InvalidOperationException>(() => body.SceneObject.AddComponent<MeshCollider>().IsTrigger = true);
        // The refused radius must leave the earlier value in place.
        Assert.Equal(0.5f, capsule.Radius);
    }
}
