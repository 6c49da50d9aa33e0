/*
 * Checks collision enter, stay and exit reports by attaching ContactLog components to objects and
 * letting bodies fall, slide or be pushed into each other. A log keeps text lines, which the tests
 * count by kind and the other object's name, and snapshots of the collision records, which they
 * inspect for normals, speeds and colliders. Each scene lives in its own PhysicsFixture. Logs are
 * attached before the contact they are to observe, because a missed enter would spoil the counts.
 * Other tests change layers, detection or materials and judge the effect by where the body comes
 * to rest.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>Solid contacts: who hears about them, what the collision record says, and what switches them off.</summary>
public sealed class ContactTests
{
    [Fact]
    public void ABoxLandingOnTheFloorGetsOneEnterThenStaysWithAnUpwardNormalAndItsImpactSpeed()
    {
        using var f = new PhysicsFixture();
        ContactLog floor = f.Floor().AddComponent<ContactLog>();
        Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 2f, 0f), Vector3.One);
        ContactLog boxLog = box.SceneObject.AddComponent<ContactLog>();

        // The box's underside starts 1.5 m up and lands after about 0.55 s, so most of this time
        // is spent resting, when a second enter or an exit would show bouncing or flicker.
        f.Seconds(1.5f);

        Assert.Equal(1, boxLog.Count("collision-enter Floor"));
        Assert.Equal(1, floor.Count("collision-enter Box"));
        Assert.Equal(0, boxLog.Count("collision-exit Floor"));
        CollisionSnapshot landing = boxLog.Collisions[0];
        Assert.Equal("collision-enter", landing.Kind);
        // Each side's record is told from its own point of view: Own is the listener's collider,
        // and OtherBody is null here because the floor has no Rigidbody.
        Assert.Same(box.GetComponent<BoxCollider>(), landing.Own);
        Assert.Null(landing.OtherBody);
        Assert.True(landing.ContactCount >= 1);
        Assert.True(Vector3.Dot(landing.Normal, Vector3.UnitY) > 0.99f, $"normal {landing.Normal}");
        Assert.InRange(landing.Point.Y, -0.05f, 0.05f);

        // Fallen 1.5 m: about 5.4 m/s downwards relative to the floor.
        Assert.InRange(landing.RelativeVelocity.Y, -6f, -4.5f);
        // The floor's record mirrors the box's, with the normal pointing down and the relative
        // velocity upwards, since both are taken from the listener's side.
        CollisionSnapshot floorView = floor.Collisions[0];
        Assert.Same(box, floorView.OtherBody);
        Assert.True(Vector3.Dot(floorView.Normal, -Vector3.UnitY) > 0.99f, $"normal {floorView.Normal}");
        Assert.InRange(floorView.RelativeVelocity.Y, 4.5f, 6f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void ARestingBoxFallsAsleepStillTouchingAndAPushWakesIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        ContactLog log = box.SceneObject.AddComponent<ContactLog>();

        // The result must be positive, which rules out both a box that never slept and one already
        // asleep before the first step.
        Assert.True(f.StepUntil(() => box.IsSleeping) > 0, "the box never slept");
        int stays = log.Count("collision-stay Floor");
        f.Steps(20);
        // A sleeping pair sends no stays, yet no exit either: the contact counts as still there,
        // only silent.
        Assert.Equal(stays, log.Count("collision-stay Floor"));
        Assert.Equal(0, log.Count("collision-exit Floor"));

        box.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        f.Steps(5);
        Assert.False(box.IsSleeping);
        Assert.True(log.Count("collision-stay Floor") > stays);
        // Waking resumes the stays of the old contact, so game code must not expect a fresh enter
        // after sleep.
        Assert.Equal(1, log.Count("collision-enter Floor"));
    }

    [Fact]
    public void LiftingTheBoxOffTheFloorEndsTheContact()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        ContactLog log = box.SceneObject.AddComponent<ContactLog>();
        // The contact has to exist before the lift, or there would be no exit to report.
        f.Steps(5);

        box.Transform.Position = new Vector3(0f, 5f, 0f);
        f.Steps(2);

        Assert.Equal(1, log.Count("collision-enter Floor"));
        Assert.Equal(1, log.Count("collision-exit Floor"));
        // The exit being the last line shows that no stay followed it in the remaining step.
        Assert.Equal("collision-exit Floor", log.Lines[^1]);
    }

    [Fact]
    public void TwoDynamicBodiesTouchingBothHearIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody lower = f.DynamicBox("Lower", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Rigidbody upper = f.DynamicBox("Upper", new Vector3(0f, 2.5f, 0f), Vector3.One);
        ContactLog lowerLog = lower.SceneObject.AddComponent<ContactLog>();
        ContactLog upperLog = upper.SceneObject.AddComponent<ContactLog>();

        // The upper box has a 1 m gap to fall and then rests on the lower one at 0.5 + 1 = 1.5.
        f.Seconds(1.5f);

        Assert.Equal(1, upperLog.Count("collision-enter Lower"));
        Assert.Equal(1, lowerLog.Count("collision-enter Upper"));
        Assert.Equal(1, lowerLog.Count("collision-enter Floor"));
        // The log may hold other contacts too, so the snapshot is picked by name and then checked
        // to carry the lower box's body.
        Assert.Same(lower, upperLog.Collisions.First(c => c.Other.Name == "Lower").OtherBody);
        Assert.InRange(upper.Transform.Position.Y, 1.42f, 1.52f);
    }

    [Fact]
    public void AKinematicMoverPushesADynamicBoxAndBothHearTheContact()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody crate = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        ContactLog crateLog = crate.SceneObject.AddComponent<ContactLog>();
        // The paddle's underside is at 0.6 - 0.5 = 0.1, clear of the floor, so the only contact it
        // should hear of is the crate.
        Rigidbody paddle = f.DynamicBox("Paddle", new Vector3(-2f, 0.6f, 0f), new Vector3(0.4f, 1f, 2f));
        paddle.IsKinematic = true;
        paddle.SceneObject.AddComponent<Mover>().Velocity = new Vector3(2f, 0f, 0f);
        ContactLog paddleLog = paddle.SceneObject.AddComponent<ContactLog>();

        f.Seconds(2f);

        Assert.Equal(1, crateLog.Count("collision-enter Paddle"));
        Assert.Equal(1, paddleLog.Count("collision-enter Crate"));
        Assert.Equal(0, paddleLog.Count("collision-enter Floor"));
        // Starting at -2 and moving at 2 m/s for two seconds, the paddle ends at 2. The crate does
        // not slow it, because a kinematic body is not pushed back.
        Assert.InRange(paddle.Transform.Position.X, 1.9f, 2.1f);
        // The half widths add up to 0.2 + 0.5 = 0.7, so a lead of at least 0.6 means the crate was
        // pushed ahead and not passed through.
        Assert.True(crate.Transform.Position.X > paddle.Transform.Position.X + 0.6f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void AChildColliderReportsToItsObjectAndToTheBodysObjectOnceEach()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        SceneObject root = f.World.CreateObject("Body");
        root.Transform.Position = new Vector3(0f, 1.5f, 0f);
        Rigidbody body = root.AddComponent<Rigidbody>();
        ContactLog rootLog = root.AddComponent<ContactLog>();
        SceneObject foot = f.World.CreateObject("Foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // The foot carries the only collider in this body, so anything the root hears has to come
        // through its child.
        foot.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.2f, 0.5f);
        ContactLog footLog = foot.AddComponent<ContactLog>();

        f.Seconds(1.5f);

        Assert.Equal(1, footLog.Count("collision-enter Floor"));
        Assert.Equal(1, rootLog.Count("collision-enter Floor"));
        // Both logs must hold the same lines in the same order, and the root's record still names
        // the foot's collider as its own.
        Assert.Equal(footLog.Lines, rootLog.Lines);
        Assert.Same(foot.GetComponent<BoxCollider>(), rootLog.Collisions[0].Own);
        Assert.Same(body, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // The body rests on its foot: the root sits 0.5 + 0.1 above the floor.
        Assert.InRange(root.Transform.Position.Y, 0.55f, 0.62f);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        using var f = new PhysicsFixture();
        // The rule covers only the pair of layers 8 and 0. The solid box keeps landing on the same
        // floor, which shows that the floor itself is unaffected.
        f.Physics.IgnoreLayerCollision(8, 0);
        f.Floor();
        Rigidbody ghost = f.DynamicBox("Ghost", new Vector3(0f, 1f, 0f), Vector3.One);
        ghost.SceneObject.Layer = 8;
        ContactLog log = ghost.SceneObject.AddComponent<ContactLog>();
        Rigidbody solid = f.DynamicBox("Solid", new Vector3(3f, 1f, 0f), Vector3.One);

        f.Seconds(1.5f);

        // A second and a half of free fall takes the ghost about 11 m down, far past the -3
        // required here.
        Assert.True(ghost.Transform.Position.Y < -3f, $"ghost at {ghost.Transform.Position.Y}");
        Assert.Empty(log.Lines);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void ABodyWithCollisionDetectionOffFallsThroughTheFloorItRestedOn()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        ContactLog log = box.SceneObject.AddComponent<ContactLog>();
        f.Seconds(1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        // The box may well have fallen asleep by now, so switching detection off must also set it
        // moving again for it to fall.
        box.DetectCollisions = false;
        f.Seconds(1f);

        Assert.True(box.Transform.Position.Y < -2f, $"box at {box.Transform.Position.Y}");
        // Losing the floor this way still has to end the contact with an exit, or a listener would
        // believe it was standing there for good.
        Assert.Equal(1, log.Count("collision-exit Floor"));
    }

    [Fact]
    public void AMeshFloorHoldsBodiesAndStopsRaysOnItsFrontSideOnly()
    {
        using var f = new PhysicsFixture();
        SceneObject ground = f.World.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, 1f, 0f);
        // Two triangles, clockwise seen from above: the front faces up.
        ground.AddComponent<MeshCollider>().SetMesh([new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)], [0, 1, 2, 0, 2, 3]);
        Rigidbody box = f.DynamicBox("Box", new Vector3(1f, 3f, -2f), Vector3.One);
        ContactLog log = box.SceneObject.AddComponent<ContactLog>();

        // This ray runs before the first step and beside the falling box, whose footprint ends at
        // x = 1.5. From y = 5 to the mesh at y = 1 is 4 m.
        Assert.True(f.Physics.Raycast(new Vector3(2f, 5f, -3f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Ground", hit.Collider!.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f);
        // The same spot from below meets only back faces and has to miss.
        Assert.False(f.Physics.Raycast(new Vector3(2f, -5f, -3f), Vector3.UnitY, 10f));

        f.Seconds(2f);

        Assert.InRange(box.Transform.Position.Y, 1.45f, 1.52f);
        Assert.Equal(1, log.Count("collision-enter Ground"));
        // The second argument is the full size, 10 by 10 with no height, because the mesh is flat
        // and keeps its true bounds.
        Assert.Equal(new Bounds(new Vector3(0f, 1f, 0f), new Vector3(10f, 0f, 10f)), ground.GetComponent<MeshCollider>()!.Bounds);
    }

    [Fact]
    public void FrictionWrittenAtRunTimeChangesHowFarABodySlides()
    {
        // Each call builds a separate scene, so the two runs differ in nothing but the friction
        // written.
        float SlideDistance(float friction)
        {
            using var f = new PhysicsFixture();
            f.Floor().GetComponent<BoxCollider>()!.Material.DynamicFriction = 0.6f;
            Rigidbody box = f.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
            // The box settles first, so the new friction has to reach a contact that already
            // exists.
            f.Steps(10);
            PhysicsMaterial material = box.GetComponent<BoxCollider>()!.Material;
            material.DynamicFriction = friction;
            material.StaticFriction = friction;
            box.Velocity = new Vector3(4f, 0f, 0f);
            f.Seconds(1.5f);
            return box.Transform.Position.X;
        }

        float grippy = SlideDistance(0.6f);
        float slippery = SlideDistance(0f);

        // The runs are compared by ratio, which leaves the exact stopping distance free but
        // requires the frictionless box to go at least half as far again.
        Assert.True(slippery > grippy * 1.5f, $"slippery {slippery}, grippy {grippy}");
    }
    [Theory]
    [InlineData(null, 0f, 2.5f)]
    [InlineData(0f, 2.8f, 3.01f)]
    public void AWallFrictionSetsTheGripOnWallsAlone(float? wallFriction, float slidMin, float slidMax)
    {
        // Pushed into a wall at 2 m/s while asking 3 m/s along it, for a second.
        using var f = new PhysicsFixture();
        // The wall's near face is at 0.45 - 0.15 = 0.3, so the character starts right beside it
        // and X stays within 0.02 of zero while it is pressed in.
        f.Floor();
        f.StaticBox("Wall", new Vector3(0.45f, 1.5f, 0f), new Vector3(0.3f, 3f, 30f));
        Rigidbody character = f.Character("Character", new Vector3(0f, 0f, -5f));
        character.GetComponent<CapsuleCollider>()!.Material.WallFriction = wallFriction;
        f.Steps(10);
        for (int i = 0; i < 50; i++)
        {
            // The velocity is written again before each step because contact takes some of it
            // away. Y is passed through so that gravity and the floor keep their say.
            character.Velocity = new Vector3(2f, character.Velocity.Y, 3f);
            f.Steps(1);
        }

        float slid = character.Transform.Position.Z + 5f;
        // Fifty steps of 0.02 s at 3 m/s would slide 3 m. With a wall friction of zero nearly all
        // of that remains; with null the grip holds the slide to 2.5 m or less.
        Assert.InRange(slid, slidMin, slidMax);
        Assert.InRange(character.Transform.Position.X, 0f, 0.02f);

        // The floor grips the same either way: let go at 4 m/s, he stops as soon.
        character.Position = new Vector3(-5f, 0f, 0f);
        character.Velocity = new Vector3(-4f, 0f, 0f);
        f.Seconds(1.5f);
        // Both rows share this range: from x = -5 he stops within 1.1 to 2.6 m, where 4 m/s
        // without grip would carry him 6 m. A wall friction that leaked into the floor contact
        // would break the zero row.
        Assert.InRange(character.Transform.Position.X, -7.6f, -6.1f);
    }
}
