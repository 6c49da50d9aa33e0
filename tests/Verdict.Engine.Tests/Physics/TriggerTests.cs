/*
 * Checks which trigger callbacks each side receives when a body meets a trigger volume, leaves it
 * or is removed inside it. The usual test puts a ContactLog on one or both objects, steps the
 * world, then reads logged lines such as "trigger-enter Crate"; their order and number are the
 * result. A pair gives an enter in the step that first finds it overlapping, a stay in each later
 * step and one exit, so exact step counts matter. Gravity is switched off where bodies must stay
 * put or travel in a line.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>Trigger volumes report enter, stay and exit to both sides, for every kind of body that can pass through them.</summary>
public sealed class TriggerTests
{
    /// <summary>
    /// Decides whether the moving crate gets a Rigidbody and of which sort; a StaticCollider crate
    /// has none, though it moves all the same.
    /// </summary>
    public enum MoverKind
    {
        Dynamic,
        Kinematic,
        StaticCollider,
    }

    /// <summary>
    /// Static leaves the zone without a Rigidbody; the other two give it one, kinematic or dynamic.
    /// </summary>
    public enum ZoneKind
    {
        Static,
        OnKinematicBody,
        OnDynamicBody,
    }

    /// <summary>
    /// A static crate is paired here with a zone on a kinematic body, not with a static zone,
    /// because two static colliders report nothing to each other.
    /// </summary>
    [Theory]
    [InlineData(MoverKind.Dynamic, ZoneKind.Static)]
    [InlineData(MoverKind.Kinematic, ZoneKind.Static)]
    [InlineData(MoverKind.Dynamic, ZoneKind.OnKinematicBody)]
    [InlineData(MoverKind.Kinematic, ZoneKind.OnKinematicBody)]
    [InlineData(MoverKind.StaticCollider, ZoneKind.OnKinematicBody)]
    [InlineData(MoverKind.Kinematic, ZoneKind.OnDynamicBody)]
    public void ABodyPassingThroughAZoneGetsEnterStaysAndOneExitOnBothSides(MoverKind mover, ZoneKind zone)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        SceneObject zoneObject = f.Trigger("Zone", Vector3.Zero, Vector3.One);
        if (zone != ZoneKind.Static)
        {
            Rigidbody zoneBody = zoneObject.AddComponent<Rigidbody>();
            zoneBody.IsKinematic = zone == ZoneKind.OnKinematicBody;
            zoneBody.UseGravity = false;
        }

        ContactLog zoneLog = zoneObject.AddComponent<ContactLog>();
        SceneObject moving = f.World.CreateObject("Crate");
        moving.Transform.Position = new Vector3(-3f, 0f, 0f);
        moving.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        if (mover != MoverKind.StaticCollider)
        {
            Rigidbody body = moving.AddComponent<Rigidbody>();
            body.IsKinematic = mover == MoverKind.Kinematic;
            body.UseGravity = false;
        }

        moving.AddComponent<Mover>().Velocity = new Vector3(3f, 0f, 0f);
        ContactLog crateLog = moving.AddComponent<ContactLog>();

        // At 3 m/s the crate overlaps the zone while its centre is within 0.5 + 0.25 = 0.75 m of
        // the origin, so for 1.5 m or half a second. In 2.2 s it goes from -3 to about 3.6, well
        // clear on the far side.
        f.Seconds(2.2f);

        foreach ((ContactLog log, string other) in new[] { (zoneLog, "Crate"), (crateLog, "Zone") })
        {
            // Both logs must mirror each other: one enter first, one exit last, and stays between.
            Assert.Equal(1, log.Count($"trigger-enter {other}"));
            Assert.Equal(1, log.Count($"trigger-exit {other}"));
            Assert.True(log.Count($"trigger-stay {other}") >= 10, $"stays: {log.Count($"trigger-stay {other}")}");
            Assert.Equal($"trigger-enter {other}", log.Lines[0]);
            Assert.Equal($"trigger-exit {other}", log.Lines[^1]);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("collision", StringComparison.Ordinal));
        }

        // A trigger never pushes: the crate crossed at its own speed.
        Assert.InRange(moving.Transform.Position.X, 3.3f, 3.7f);
        Assert.InRange(moving.Transform.Position.Y, -0.01f, 0.01f);
    }

    /// <summary>
    /// The wall lies wholly inside the zone, but neither has a Rigidbody, and such a pair raises no
    /// events.
    /// </summary>
    [Fact]
    public void StaticGeometryInsideAStaticZoneReportsNothing()
    {
        using var f = new PhysicsFixture();
        ContactLog zone = f.Trigger("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f)).AddComponent<ContactLog>();
        ContactLog wall = f.StaticBox("Wall", Vector3.Zero, Vector3.One).AddComponent<ContactLog>();

        f.Steps(10);

        Assert.Empty(zone.Lines);
        Assert.Empty(wall.Lines);
    }

    [Fact]
    public void TwoBodiesEnteringInTheSameStepGiveTwoEnters()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        ContactLog zone = f.Trigger("Zone", Vector3.Zero, Vector3.One).AddComponent<ContactLog>();
        Rigidbody left = f.DynamicSphere("Left", new Vector3(-2f, 0f, 0f), 0.25f);
        Rigidbody right = f.DynamicSphere("Right", new Vector3(2f, 0f, 0f), 0.25f);
        left.Velocity = new Vector3(2f, 0f, 0f);
        right.Velocity = new Vector3(-2f, 0f, 0f);

        // Mirrored positions and speeds bring both spheres to the zone together. Stepping stops at
        // the first logged line, so both enters must already be there; one arriving a step later
        // would fail. They are sorted because the order within a step is left open.
        int steps = f.StepUntil(() => zone.Lines.Count > 0);

        Assert.True(steps > 0);
        Assert.Equal(["trigger-enter Left", "trigger-enter Right"], zone.Lines.Order());
    }

    [Fact]
    public void TriggerOnAChildOfABodyReportsToTheChildAndToTheBodyOnce()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        Rigidbody player = f.DynamicBox("Player", new Vector3(-3f, 0f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        player.UseGravity = false;
        ContactLog playerLog = player.SceneObject.AddComponent<ContactLog>();
        SceneObject sense = f.World.CreateObject("Sense", player.Transform);
        SphereCollider senseZone = sense.AddComponent<SphereCollider>();
        // The sphere reaches 1.5 m around the player, and the pillar's face is at x = -0.25, so
        // the enter comes when the player passes -1.75. The run ends at about -0.4; the guard's
        // near side stays at least 2.75 m away and is never sensed.
        senseZone.Radius = 1.5f;
        senseZone.IsTrigger = true;
        ContactLog senseLog = sense.AddComponent<ContactLog>();
        f.StaticBox("Pillar", Vector3.Zero, new Vector3(0.5f, 2f, 0.5f));
        Rigidbody guard = f.DynamicBox("Guard", new Vector3(0f, 0f, 3f), new Vector3(0.5f, 2f, 0.5f));
        guard.UseGravity = false;

        f.Steps(2);
        player.Velocity = new Vector3(2f, 0f, 0f);
        f.Seconds(1.3f);

        // The sense volume belongs to the player's body: it reports the pillar (static) to both
        // objects, each once per step, and never reports the player's own box.
        Assert.Equal(1, senseLog.Count("trigger-enter Pillar"));
        Assert.Equal(1, playerLog.Count("trigger-enter Pillar"));
        Assert.Equal(senseLog.Count("trigger-stay Pillar"), playerLog.Count("trigger-stay Pillar"));
        Assert.DoesNotContain(senseLog.Lines, l => l.EndsWith(" Player", StringComparison.Ordinal));
        Assert.DoesNotContain(playerLog.Lines, l => l.EndsWith(" Sense", StringComparison.Ordinal));
        Assert.Equal(0, senseLog.Count("trigger-enter Guard"));
    }

    /// <summary>
    /// Ways for a body to vanish from a zone without moving out of it.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DestroyObject,
        DisableBody,
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DisableBody)]
    public void ABodyRemovedWhileInsideGivesTheZoneItsExit(Removal removal)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        ContactLog zone = f.Trigger("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f)).AddComponent<ContactLog>();
        Rigidbody crate = f.DynamicBox("Crate", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        ContactLog crateLog = crate.SceneObject.AddComponent<ContactLog>();
        f.Steps(3);
        Assert.Equal("trigger-enter Crate", zone.Lines[0]);

        switch (removal)
        {
            case Removal.DisableCollider:
                crate.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Removal.DeactivateObject:
                crate.SceneObject.SetActive(false);
                break;
            case Removal.DestroyObject:
                f.World.Destroy(crate.SceneObject);
                break;
            case Removal.DisableBody:
                // Without its body the crate is static geometry, which a static zone ignores.
                crate.Enabled = false;
                break;
        }

        // Cleared after the removal, so the exit must be raised by the steps that follow, and over
        // three steps it must come once.
        zone.Clear();
        crateLog.Clear();
        f.Steps(3);

        // A destroy happens at the end of the frame, after that frame's step saw the crate once more.
        Assert.Equal(removal == Removal.DestroyObject ? ["trigger-stay Crate", "trigger-exit Crate"] : ["trigger-exit Crate"], zone.Lines);
        if (removal == Removal.DisableCollider)
        {
            // The crate's own components are still enabled: they hear that they left.
            Assert.Equal(["trigger-exit Zone"], crateLog.Lines);
        }
    }

    [Fact]
    public void DisablingTheZoneItselfGivesTheBodyInsideItsExitAndReenablingEntersAgain()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        SceneObject zoneObject = f.Trigger("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        ContactLog crate = f.DynamicBox("Crate", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f)).SceneObject.AddComponent<ContactLog>();
        f.Steps(2);

        // Nothing moves here: exit and re-entry come from the zone's active state alone.
        zoneObject.SetActive(false);
        f.Steps(2);
        zoneObject.SetActive(true);
        f.Steps(2);

        Assert.Equal(1, crate.Count("trigger-exit Zone"));
        Assert.Equal(2, crate.Count("trigger-enter Zone"));
        // Two steps after the zone returns give an enter and then a stay, so the second enter is
        // the last line but one.
        Assert.Equal("trigger-enter Zone", crate.Lines[^2]);
    }

    [Fact]
    public void AZoneShrunkByItsScaleLetsGoOfWhatNoLongerFits()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        SceneObject pickup = f.Trigger("Pickup", Vector3.Zero, Vector3.One);
        // Scaled by 4 the unit box reaches 2 m each way and holds the sphere at 1.5 m. Scaled by
        // 0.5 it reaches 0.25 m, so the sphere is outside without having moved, and the exit must
        // come from the resized zone.
        pickup.Transform.LocalScale = new Vector3(4f);
        ContactLog log = pickup.AddComponent<ContactLog>();
        f.DynamicSphere("Player", new Vector3(1.5f, 0f, 0f), 0.2f);
        f.Steps(2);
        Assert.Equal(1, log.Count("trigger-enter Player"));

        pickup.Transform.LocalScale = new Vector3(0.5f);
        f.Steps(2);

        Assert.Equal(1, log.Count("trigger-exit Player"));
        Assert.Equal(0.25f, pickup.GetComponent<BoxCollider>()!.Bounds.Extents.X, 4);
    }

    [Fact]
    public void IgnoredLayersNeverMeetInATrigger()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        // The pair is set as (8, 12) and read back as (12, 8), so the rule holds in both
        // directions.
        f.Physics.IgnoreLayerCollision(8, 12);
        SceneObject zoneObject = f.Trigger("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        zoneObject.Layer = 12;
        ContactLog zone = zoneObject.AddComponent<ContactLog>();
        Rigidbody guard = f.DynamicBox("Guard", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        // Guard and Crate overlap the zone alike and differ in layer, so the crate's three lines,
        // one for each step, show that the zone works while Guard's layer is ignored.
        guard.SceneObject.Layer = 8;
        f.DynamicBox("Crate", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));

        f.Steps(3);

        Assert.Equal(["trigger-enter Crate", "trigger-stay Crate", "trigger-stay Crate"], zone.Lines);
        Assert.True(f.Physics.GetIgnoreLayerCollision(12, 8));
    }

    [Fact]
    public void AnExceptionInOneCallbackIsLoggedAndTheOthersStillRun()
    {
        // Outside strict mode a callback's exception goes to the world's log and the step carries
        // on, so ContactLog on the same object still gets its enter. The error names object,
        // component and callback.
        using var f = new PhysicsFixture(strict: false);
        var sink = new Verdict.Engine.Diagnostics.CapturingLogSink();
        f.World.Log.AddSink(sink);
        f.Physics.Gravity = Vector3.Zero;
        SceneObject zone = f.Trigger("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f));
        zone.AddComponent<ThrowingTrigger>();
        ContactLog log = zone.AddComponent<ContactLog>();
        f.DynamicBox("Crate", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));

        f.Steps(1);

        Assert.Equal(["trigger-enter Crate"], log.Lines);
        Assert.Contains(sink.Errors, e => e.Contains("Zone/ThrowingTrigger.OnTriggerEnter", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void InStrictModeTheCallbacksExceptionReachesTheCaller()
    {
        // The default fixture is strict: the exception must leave Steps unwrapped, since
        // Assert.Throws would not accept another type around it.
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        f.Trigger("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f)).AddComponent<ThrowingTrigger>();
        f.DynamicBox("Crate", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));

        Assert.Throws<InvalidOperationException>(() => f.Steps(1));
    }

    private sealed class ThrowingTrigger : Component
    {
        /// <summary>
        /// The throw comes from the enter, so one overlapping step is enough to raise it.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
