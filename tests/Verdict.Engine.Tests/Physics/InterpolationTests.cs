/*
 * Compares two poses of the same body: the one its Transform shows between physics steps and the
 * true one in Rigidbody.Position and Rotation. Tests call World.Step with frame times that do not
 * match the 0.02 s step, so a frame usually ends part of the way through a step and the shown pose
 * trails the true one. Flyer supplies a body of constant speed and Moves measures what its
 * transform did in each frame, while TruePoses records whole scenarios for exact comparison. The
 * nested components act or take samples inside FixedUpdate, Update and LateUpdate, where the two
 * poses must agree or differ. Several tests choose a frame count for its remainder against the
 * step, so those numbers are not free to change.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.Physics;

/// <summary>
/// Render interpolation of rigid bodies: transforms that advance every frame between the 50 Hz
/// steps, the true pose for FixedUpdate, the simulation and queries, and game moves that win.
/// </summary>
public sealed class InterpolationTests
{
    /// <summary>
    /// At this speed a step covers 0.06 m and a frame at 60 a second 0.05 m, the two distances
    /// behind most expected values here.
    /// </summary>
    private const float Speed = 3f;
    /// <summary>
    /// Six of these frames span five physics steps, so the relation between frame and step repeats
    /// every six frames.
    /// </summary>
    private const float Sixtieth = 1f / 60f;

    /// <summary>
    /// Says which property the Teleporter writes: the transform's position, or the body's position
    /// or rotation.
    /// </summary>
    public enum Teleport
    {
        TransformPosition,
        BodyPosition,
        BodyRotation,
    }

    /// <summary>
    /// Ways for a body to begin moving with an outdated earlier pose, or none, from which a blend
    /// could wrongly slide in.
    /// </summary>
    public enum Fresh
    {
        Created,
        ReEnabledElsewhere,
        WokenAfterAMove,
    }

    /// <summary>
    /// Names the scenes TruePoses can build, each moving bodies by a different route through which
    /// a shown pose might leak into the simulation.
    /// </summary>
    public enum Scenario
    {
        Velocity,
        KinematicMoves,
        KinematicRootMotion,
        TurningRootMotion,
        FallingAndBumping,
        ChildBodiesAndSyncEveryUpdate,
    }

    // ---- Smooth motion ------------------------------------------------------------------------

    [Theory]
    [InlineData(60f, false)]
    [InlineData(60f, true)]
    [InlineData(75f, true)]
    [InlineData(144f, false)]
    [InlineData(50f, false)]
    [InlineData(30f, false)]
    [InlineData(40f, true)]
    public void AnInterpolatedBodyAdvancesTheSameDistanceEveryFrame(float fps, bool kinematic)
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate, kinematic);
        // One second of frames runs first and its distances are dropped, so the start from rest
        // does not count.
        Moves(f, body.Transform, 1f / fps, (int)fps);

        float[] moves = Moves(f, body.Transform, 1f / fps, 2 * (int)fps);

        // At 60 frames a second this is 3 / 60 = 0.05 m, and the 2 % margin allows 0.049 to 0.051.
        // Showing raw steps would give 0.06 or 0 instead.
        float expected = Speed / fps;
        Assert.All(moves, m => Assert.InRange(m, expected * 0.98f, expected * 1.02f));
    }

    [Fact]
    public void WithoutInterpolationOneFrameInSixShowsNoMovementAndTheTransformHoldsTheTruePose()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.None);
        Moves(f, body.Transform, Sixtieth, 60);

        var moves = new float[60];
        float last = body.Transform.Position.X;
        for (int i = 0; i < moves.Length; i++)
        {
            f.World.Step(Sixtieth);
            // Without interpolation the two poses must be identical in each frame, not just close.
            Assert.Equal(body.Position, body.Transform.Position);
            moves[i] = body.Transform.Position.X - last;
            last = body.Transform.Position.X;
        }

        // Sixty frames last one second and hold 50 steps, so exactly 10 frames see no step. The
        // other 50 each move one full step, 3 * 0.02 = 0.06 m.
        Assert.Equal(10, moves.Count(m => m == 0f));
        Assert.All(moves.Where(m => m != 0f), m => Assert.Equal(Speed * GameClock.FixedStep, m, 4));
    }

    [Fact]
    public void FixedUpdateSeesTheTruePoseAndUpdateAndLateUpdateTheBlendBehindIt()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        PoseProbe probe = body.SceneObject.AddComponent<PoseProbe>();

        Moves(f, body.Transform, Sixtieth, 120);

        List<PoseProbe.Sample> fixedSamples = probe.Samples.Where(s => s.Phase == "fixed").ToList();
        List<PoseProbe.Sample> updates = probe.Samples.Where(s => s.Phase == "update").ToList();
        List<PoseProbe.Sample> lates = probe.Samples.Where(s => s.Phase == "late").ToList();
        // 120 frames at 60 a second last two seconds, which makes 100 fixed updates.
        Assert.Equal(100, fixedSamples.Count);
        // Game code in FixedUpdate must read the true pose exactly, so the blend has to be taken
        // off the transform before the fixed phase.
        Assert.All(fixedSamples, s => Assert.Equal(s.True, s.Shown));
        Assert.Equal(120, updates.Count);
        // The shown pose may trail by up to one step's travel, 0.06 m, but may never lead.
        Assert.All(updates.Skip(1), s => Assert.InRange(s.True.X - s.Shown.X, 0f, (Speed * GameClock.FixedStep) + 1e-5f));
        Assert.True(updates.Count(s => s.True.X - s.Shown.X > 0.01f) > 60, "the blend shows behind the true pose on most frames");
        // Update and LateUpdate see the same blend, so a camera that follows in LateUpdate agrees
        // with what Update saw.
        Assert.Equal(updates.Select(s => s.Shown), lates.Select(s => s.Shown));
    }

    [Fact]
    public void ABodyOnAnInterpolatedCarrierShowsItsOwnSmoothPathAndFixedUpdateSeesItsTruePose()
    {
        using var f = new PhysicsFixture();
        Rigidbody carrier = Flyer(f, RigidbodyInterpolation.Interpolate, kinematic: true);
        SceneObject rider = f.World.CreateObject("Rider", carrier.Transform);
        rider.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        rider.AddComponent<SphereCollider>().Radius = 0.3f;
        Rigidbody riderBody = rider.AddComponent<Rigidbody>();
        riderBody.UseGravity = false;
        riderBody.Interpolation = RigidbodyInterpolation.Interpolate;
        rider.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 1f);
        PoseProbe probe = rider.AddComponent<PoseProbe>();
        Moves(f, rider.Transform, Sixtieth, 60);
        // Samples from the warm-up are dropped so that only steady motion is judged.
        probe.Samples.Clear();

        var moves = new List<Vector3>();
        Vector3 last = rider.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            f.World.Step(Sixtieth);
            // Whole vectors are kept, not just X, so that any of the carrier's 3 m/s along X would
            // show up in the rider's path.
            moves.Add(rider.Transform.Position - last);
            last = rider.Transform.Position;
        }

        // The rider's world position is worked out through its parent's transform, so rounding is
        // allowed for here where the unparented body is compared exactly.
        Assert.All(probe.Samples.Where(s => s.Phase == "fixed"), s => Assert.True(Vector3.Distance(s.True, s.Shown) < 1e-5f, $"{s.Shown} against {s.True}"));
        // A dynamic body keeps its own world pose, so the carrier moving under it does not take it along.
        Assert.All(moves, m => Assert.True(Vector3.Distance(m, new Vector3(0f, 0f, 1f / 60f)) < 1e-4f, $"moved {m}"));
    }

    [Fact]
    public void APausedGameHoldsTheBlendStillAndResumesWithoutAJump()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        // 61 frames last 50 steps and five sixths of another, so the pause catches the body in the
        // middle of a blend. After 60 the frames and steps would line up.
        Moves(f, body.Transform, Sixtieth, 61);
        Vector3 shown = body.Transform.Position;
        int version = body.Transform.Version;
        Assert.NotEqual(body.Position, shown);

        f.World.Clock.TimeScale = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.World.Step(Sixtieth);
            Assert.Equal(shown, body.Transform.Position);
            // An unchanged version shows that paused frames do not even rewrite the same pose,
            // which would look like a move to anything watching the transform.
            Assert.Equal(version, body.Transform.Version);
        }

        f.World.Clock.TimeScale = 1f;
        float[] moves = Moves(f, body.Transform, Sixtieth, 30);

        // The first frame after the pause is held to the same 2 % as the rest, so time that passed
        // while paused must not be caught up.
        Assert.All(moves, m => Assert.InRange(m, Speed / 60f * 0.98f, Speed / 60f * 1.02f));
    }

    // ---- The true pose ------------------------------------------------------------------------

    [Theory]
    [InlineData(Scenario.Velocity)]
    [InlineData(Scenario.KinematicMoves)]
    [InlineData(Scenario.KinematicRootMotion)]
    [InlineData(Scenario.TurningRootMotion)]
    [InlineData(Scenario.FallingAndBumping)]
    [InlineData(Scenario.ChildBodiesAndSyncEveryUpdate)]
    public void InterpolationLeavesTheSimulationExactlyAsItIs(Scenario scenario)
    {
        // The scene is built and run twice from the start, with the interpolation mode as the only
        // difference.
        List<(Vector3 Position, Quaternion Rotation)> plain = TruePoses(scenario, RigidbodyInterpolation.None);
        List<(Vector3 Position, Quaternion Rotation)> smooth = TruePoses(scenario, RigidbodyInterpolation.Interpolate);

        // Positions and rotations are compared without tolerance: one blended value written back
        // into a body would make the two runs drift apart.
        Assert.Equal(plain, smooth);
        Assert.True(Vector3.Distance(plain[0].Position, plain[^1].Position) > 0.5f, "the scenario moves its first body");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaysInUpdateFindTheBodyAtItsTruePose(bool syncTransformsFirst)
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        RayProbe probe = body.SceneObject.AddComponent<RayProbe>();
        // SyncTransforms carries transform changes into the physics. While a blend is shown it
        // must not take that blend for a move by the game, so both rows expect the same hits.
        probe.SyncFirst = syncTransformsFirst;

        Moves(f, body.Transform, Sixtieth, 90);

        List<RayProbe.Sample> samples = probe.Samples.Skip(2).ToList();
        // The ray meets the front face of a unit box, half a metre ahead of its centre, so the hit
        // is measured against the true X plus 0.5.
        Assert.All(samples, s => Assert.InRange(s.HitX - (s.TrueX + 0.5f), -1e-3f, 1e-3f));
        // The hit check means something only if the two poses differ, so more than half of the
        // samples must show a visible lag.
        Assert.True(samples.Count(s => s.TrueX - s.ShownX > 0.01f) > samples.Count / 2, "the transform shows a blend behind the body");
    }

    // ---- Game moves and fresh bodies ----------------------------------------------------------

    [Theory]
    [InlineData(Teleport.TransformPosition, 0)]
    [InlineData(Teleport.TransformPosition, 1)]
    [InlineData(Teleport.TransformPosition, 2)]
    [InlineData(Teleport.TransformPosition, 3)]
    [InlineData(Teleport.TransformPosition, 4)]
    [InlineData(Teleport.TransformPosition, 5)]
    [InlineData(Teleport.BodyPosition, 0)]
    [InlineData(Teleport.BodyPosition, 2)]
    [InlineData(Teleport.BodyPosition, 5)]
    public void ATeleportInUpdateWinsAndTheNextStepStartsFromIt(Teleport kind, int frameOffset)
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        Teleporter teleporter = body.SceneObject.AddComponent<Teleporter>();
        var target = new Vector3(10f, 5f, 2f);
        // The offsets 0 to 5 cover the six-frame cycle, so the teleport is tried at each position
        // of a frame relative to the steps.
        Moves(f, body.Transform, Sixtieth, 60 + frameOffset);

        teleporter.Arm(kind, target);
        // The armed move happens in this frame's Update, after any fixed steps of the frame have
        // run.
        f.World.Step(Sixtieth);

        // The transform must show the target exactly in the same frame, not a blend between the
        // old place and the new.
        Assert.Equal(target, body.Transform.Position);
        float last = target.X;
        for (int i = 0; i < 12; i++)
        {
            // The lower bound rises with each shown position, so the body may wait or advance but
            // not slip back towards where it was.
            f.World.Step(Sixtieth);
            Vector3 shown = body.Transform.Position;

            // Until a step teleports the body the transform holds the target; after, it trails the body.
            Assert.InRange(shown.X, last, MathF.Max(target.X, body.Position.X));
            Assert.Equal(target.Y, shown.Y);
            Assert.Equal(target.Z, shown.Z);
            last = shown.X;
        }

        // Twelve frames last 0.2 s and hold ten steps whatever the offset, so the body ends 10 *
        // 0.06 = 0.6 m beyond the target.
        Assert.Equal(target.X + (Speed * 0.2f), body.Position.X, 3);
    }

    [Theory]
    [InlineData(Teleport.BodyPosition)]
    [InlineData(Teleport.BodyRotation)]
    public void SettingTheBodysPositionOrRotationKeepsTheTrueValueOfTheOther(Teleport kind)
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        // Without angular drag the spin stays at 5 radians a second, about 5.7 degrees a step,
        // enough to tell the blended rotation from the true one.
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0f, 5f, 0f);
        Teleporter teleporter = body.SceneObject.AddComponent<Teleporter>();
        // 62 frames last 51 steps and two thirds of another, leaving the blend about a third of a
        // step behind: near 0.02 m and 1.9 degrees, above both limits below.
        Moves(f, body.Transform, Sixtieth, 62);
        Assert.True(MathX.Angle(body.Rotation, body.Transform.Rotation) > 0.5f, "the blend turns behind the body");
        Assert.True(body.Position.X - body.Transform.Position.X > 0.01f, "the blend moves behind the body");
        var target = new Vector3(10f, 5f, 2f);
        Quaternion turn = MathX.Euler(0f, 30f, 0f);

        // Both values are passed, but the teleporter uses only the one its kind calls for.
        teleporter.Arm(kind, target, turn);
        f.World.Step(Sixtieth);

        (Vector3 truePosition, Quaternion trueRotation) = teleporter.TrueBefore;
        // The frame may step the body before Update runs, so the untouched half is compared with
        // the pose the teleporter read just before its write. Filling it from the transform would
        // leave the lagging blend in the body.
        if (kind == Teleport.BodyPosition)
        {
            Assert.Equal(target, body.Transform.Position);
            Assert.True(MathX.Angle(trueRotation, body.Transform.Rotation) < 0.01f, $"turned {MathX.Angle(trueRotation, body.Transform.Rotation)}° off the true rotation");
        }
        else
        {
            Assert.True(MathX.Angle(turn, body.Transform.Rotation) < 0.01f);
            Assert.True(Vector3.Distance(truePosition, body.Transform.Position) < 1e-5f, $"at {body.Transform.Position}, not {truePosition}");
        }
    }

    [Fact]
    public void PlacingTheTransformEveryFrameHoldsTheBodyThereUntilTheGameLetsGo()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        Rigidbody body = f.Character("Player", new Vector3(0f, 0f, 0f));
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.SceneObject.AddComponent<Mover>().Velocity = new Vector3(Speed, 0f, 0f);
        Placer placer = body.SceneObject.AddComponent<Placer>();
        placer.Marker = new Vector3(-4f, 0.5f, 1f);

        // The body is being steered at 3 m/s all this time, and steps run between the placements,
        // yet each frame has to end exactly on the marker.
        for (int i = 0; i < 45; i++)
        {
            f.World.Step(Sixtieth);
            Assert.Equal(placer.Marker, body.Transform.Position);
        }

        // From here the transform must leave the marker without a jump: never behind its last
        // position and never ahead of the body.
        placer.Enabled = false;
        float last = placer.Marker.X;
        for (int i = 0; i < 60; i++)
        {
            f.World.Step(Sixtieth);
            Assert.InRange(body.Transform.Position.X, last, body.Position.X);
            last = body.Transform.Position.X;
        }

        // One second at 3 m/s gives about 3 m. The range leaves room for the short drop from 0.5 m
        // and for getting up to speed.
        Assert.InRange(body.Position.X, placer.Marker.X + 2.5f, placer.Marker.X + 3.2f);
    }

    [Theory]
    [InlineData(Fresh.Created)]
    [InlineData(Fresh.ReEnabledElsewhere)]
    [InlineData(Fresh.WokenAfterAMove)]
    public void AFreshBodyStartsFromWhereItIsWithoutSlidingInFromAnOldPose(Fresh fresh)
    {
        using var f = new PhysicsFixture();
        // This second body keeps the world running for 45 frames, or 37.5 steps, so the fresh body
        // appears half-way through a step.
        Rigidbody other = Flyer(f, RigidbodyInterpolation.Interpolate, at: new Vector3(0f, 0f, 20f));
        Moves(f, other.Transform, Sixtieth, 45);
        var start = new Vector3(-6f, 1f, 0f);
        Rigidbody body;
        switch (fresh)
        {
            case Fresh.Created:
                body = Flyer(f, RigidbodyInterpolation.Interpolate, at: start);
                break;
            case Fresh.ReEnabledElsewhere:
                body = Flyer(f, RigidbodyInterpolation.Interpolate, at: new Vector3(30f, 1f, 0f));
                Moves(f, body.Transform, Sixtieth, 45);
                // The transform is moved while the object is inactive. On return the body has to
                // start from the new place and forget the pose it had near x = 32.
                body.SceneObject.SetActive(false);
                body.Transform.Position = start;
                body.SceneObject.SetActive(true);
                break;
            default:
                body = Flyer(f, RigidbodyInterpolation.Interpolate, at: new Vector3(-20f, 1f, 0f));
                Mover mover = body.GetComponent<Mover>()!;
                Moves(f, body.Transform, Sixtieth, 61);
                // The mover is switched off first, because steering would keep the body from
                // sleeping. Enabling it again below is what wakes the body.
                mover.Enabled = false;
                body.Velocity = Vector3.Zero;
                body.Position = start;
                body.Sleep();
                Moves(f, body.Transform, Sixtieth, 10);
                Assert.True(body.IsSleeping);
                // Before waking, the transform must have come fully to rest on the new position,
                // with no blend left over from the old one.
                Assert.Equal(start, body.Transform.Position);
                mover.Enabled = true;
                break;
        }

        float last = start.X;
        for (int i = 0; i < 30; i++)
        {
            f.World.Step(Sixtieth);
            Vector3 shown = body.Transform.Position;
            // A slide in from an old pose would show as an X below the start or beyond the body,
            // so both sides are bounded.
            Assert.InRange(shown.X, last, body.Position.X);
            Assert.Equal(start.Y, shown.Y, 5);
            last = shown.X;
        }

        // Half a second at 3 m/s is 1.5 m. Asking for more than 1 m shows that the body really
        // moved and did not pass the bounds by standing still.
        Assert.True(last > start.X + 1f, $"it moved on, to {last}");
    }

    [Fact]
    public void SwitchingInterpolationOffInUpdateGivesFixedUpdateTheTruePoseAgain()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        PoseProbe probe = body.SceneObject.AddComponent<PoseProbe>();
        // The odd frame leaves a blend showing, which the next check confirms, so switching the
        // mode off has something to undo.
        Moves(f, body.Transform, Sixtieth, 61);
        Assert.NotEqual(body.Position, body.Transform.Position);

        body.Interpolation = RigidbodyInterpolation.None;
        // Samples taken while interpolating are dropped, leaving only those that must follow the
        // uninterpolated rule.
        probe.Samples.Clear();
        Moves(f, body.Transform, Sixtieth, 30);

        Assert.All(probe.Samples.Where(s => s.Phase == "fixed"), s => Assert.Equal(s.True, s.Shown));
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Fact]
    public void DisablingABodyThatShowsABlendLeavesItsTransformAtTheTruePose()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.Interpolate);
        Moves(f, body.Transform, Sixtieth, 61);
        // The true pose is read before disabling, since that is the value the transform must take
        // over.
        Vector3 truePose = body.Position;
        Assert.NotEqual(truePose, body.Transform.Position);

        // The mover stops first so that nothing goes on steering a body that is no longer
        // simulated.
        body.GetComponent<Mover>()!.Enabled = false;
        body.Enabled = false;

        // No frame runs between disabling and this check, so the correction has to happen inside
        // the Enabled setter. The frames after it show that no late blend overwrites it.
        Assert.Equal(truePose, body.Transform.Position);
        Moves(f, body.Transform, Sixtieth, 10);
        Assert.Equal(truePose, body.Transform.Position);
    }

    [Fact]
    public void AnUnknownModeIsRefused()
    {
        using var f = new PhysicsFixture();
        Rigidbody body = Flyer(f, RigidbodyInterpolation.None);

        // A cast can produce a value outside the enum, so the setter has to check it, and the
        // refused write must leave the mode as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Interpolation = (RigidbodyInterpolation)7);
        Assert.Equal(RigidbodyInterpolation.None, body.Interpolation);
    }

    // ---- Cost ---------------------------------------------------------------------------------

    [Fact]
    public void InterpolatedFramesAllocateNothingOnceWarm()
    {
        using var f = new PhysicsFixture();
        for (int i = 0; i < 6; i++)
        {
            // Dynamic and kinematic bodies take turns by even and odd index, so both kinds are
            // measured. Three metres between them keeps the unit boxes from touching.
            Flyer(f, RigidbodyInterpolation.Interpolate, kinematic: i % 2 == 1, at: new Vector3(0f, 0f, i * 3f));
        }

        Rigidbody last = Flyer(f, RigidbodyInterpolation.None, at: new Vector3(0f, 0f, -3f));
        // Five seconds of frames let lists grow and methods compile before anything is counted.
        Moves(f, last.Transform, Sixtieth, 300);

        // The runtime may charge a stray allocation to the thread now and then (its compiler
        // finishing a method); the steps themselves allocate nothing, so one of a few stretches
        // measures 0 exactly, while a real cost shows in every one.
        long allocated = long.MaxValue;
        // Stops at the first stretch that measures zero and gives up after three. The smallest
        // figure is kept, so one clean stretch is enough.
        for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            // The counter belongs to this thread, so what other tests allocate in parallel does
            // not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                f.World.Step(Sixtieth);
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }

    // ---- Fixtures -----------------------------------------------------------------------------

    /// <summary>A weightless unit box flying along +X at <see cref="Speed"/>, by velocity or by kinematic moves.</summary>
    private static Rigidbody Flyer(PhysicsFixture f, RigidbodyInterpolation mode, bool kinematic = false, Vector3? at = null)
    {
        // Leaving out the start position means the origin. Tests with several flyers have to pass
        // one, or the boxes would overlap.
        Rigidbody body = f.DynamicBox("Flyer", at ?? Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        body.Interpolation = mode;
        body.SceneObject.AddComponent<Mover>().Velocity = new Vector3(Speed, 0f, 0f);
        return body;
    }

    /// <summary>Runs frames of <paramref name="dt"/>; the X distance the transform moved in each.</summary>
    private static float[] Moves(PhysicsFixture f, Transform t, float dt, int frames)
    {
        var moves = new float[frames];
        // The starting position is read before the first frame, so the first entry is a true frame
        // distance, and consecutive calls carry on without a gap.
        float last = t.Position.X;
        for (int i = 0; i < frames; i++)
        {
            f.World.Step(dt);
            float x = t.Position.X;
            moves[i] = x - last;
            last = x;
        }

        return moves;
    }

    /// <summary>Two seconds at 60 frames a second; the true pose of every body after each frame.</summary>
    private static List<(Vector3 Position, Quaternion Rotation)> TruePoses(Scenario scenario, RigidbodyInterpolation mode)
    {
        using var f = new PhysicsFixture();
        var bodies = new List<Rigidbody>();
        // Bodies whose index is below this number get the requested mode. The maximum value means
        // all of them, and a scenario lowers it to hold some back.
        int interpolated = int.MaxValue;
        switch (scenario)
        {
            case Scenario.Velocity:
                bodies.Add(Flyer(f, mode));
                break;
            case Scenario.KinematicMoves:
                bodies.Add(Flyer(f, mode, kinematic: true));
                break;
            case Scenario.KinematicRootMotion:
            case Scenario.TurningRootMotion:
            {
                Rigidbody body = f.DynamicBox("Walker", Vector3.Zero, Vector3.One);
                body.UseGravity = false;
                // The two root motion scenarios share this scene and differ only in whether the
                // body is kinematic or dynamic.
                body.IsKinematic = scenario == Scenario.KinematicRootMotion;
                body.SceneObject.AddComponent<RootMotionSource>();
                bodies.Add(body);
                break;
            }

            case Scenario.FallingAndBumping:
            {
                f.Floor();
                bodies.Add(f.DynamicSphere("Ball", new Vector3(-3f, 0.5f, 0f)));
                bodies[0].Velocity = new Vector3(4f, 0f, 0f);
                bodies.Add(f.DynamicBox("Low", new Vector3(0f, 1f, 0f), Vector3.One));
                // The high box is set off centre and the ball heads for the pair, so contacts make
                // the outcome sensitive to small differences between the runs.
                bodies.Add(f.DynamicBox("High", new Vector3(0.3f, 2.5f, 0.2f), Vector3.One));
                bodies.Add(f.Character("Runner", new Vector3(0f, 0f, -3f)));
                bodies[3].SceneObject.AddComponent<Mover>().Velocity = new Vector3(0f, 0f, 2.5f);
                break;
            }

            default:
            {
                // The carrier is created without interpolation, as the loop below gives it the
                // requested mode along with the others.
                Rigidbody carrier = Flyer(f, RigidbodyInterpolation.None, kinematic: true);
                SceneObject rider = f.World.CreateObject("Rider", carrier.Transform);
                rider.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                rider.AddComponent<SphereCollider>().Radius = 0.3f;
                Rigidbody riderBody = rider.AddComponent<Rigidbody>();
                riderBody.UseGravity = false;
                riderBody.Velocity = new Vector3(0f, 0f, 1f);
                carrier.SceneObject.AddComponent<SyncEveryUpdate>();
                bodies.Add(carrier);
                bodies.Add(riderBody);

                // The rider is not interpolated itself: its carrier's blend carries it along.
                interpolated = 1;
                break;
            }
        }

        // The modes are set once the scene is complete and before the first frame, so both runs
        // build their bodies in the same way and order.
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Interpolation = i < interpolated ? mode : RigidbodyInterpolation.None;
        }

        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < 120; i++)
        {
            f.World.Step(Sixtieth);
            // Poses are stored frame by frame in list order: four bodies over 120 frames give 480
            // entries, and the same index means the same body and frame in both runs.
            foreach (Rigidbody body in bodies)
            {
                poses.Add((body.Position, body.Rotation));
            }
        }

        return poses;
    }

    /// <summary>What the object's transform and body say in each phase of the frame.</summary>
    private sealed class PoseProbe : Component
    {
        public List<Sample> Samples { get; } = [];

        protected internal override void FixedUpdate() => Record("fixed");

        protected internal override void Update() => Record("update");

        protected internal override void LateUpdate() => Record("late");

        /// <summary>
        /// Shown comes from the transform and True from the body, read at the same moment, so any
        /// difference between them is the blend. The phase text is what the tests filter by.
        /// </summary>
        private void Record(string phase) => Samples.Add(new Sample(phase, Transform.Position, GetComponent<Rigidbody>()!.Position));

        public readonly record struct Sample(string Phase, Vector3 Shown, Vector3 True);
    }

    /// <summary>Casts a ray at the body along -X from far ahead in every Update.</summary>
    private sealed class RayProbe : Component
    {
        public bool SyncFirst { get; set; }

        public List<Sample> Samples { get; } = [];

        protected internal override void Update()
        {
            if (SyncFirst)
            {
                // The full name is needed because plain Physics would mean this test namespace
                // here, not the engine class.
                Verdict.Engine.Physics.SyncTransforms();
            }

            // The ray starts at x = 40 and looks back along -X, so it finds the body only while it
            // is still short of that point. Ninety frames take it to 4.5.
            bool hit = Verdict.Engine.Physics.Raycast(new Vector3(40f, 0f, 0f), -Vector3.UnitX, out RaycastHit result, 100f);
            Assert.True(hit);
            Samples.Add(new Sample(result.Point.X, GetComponent<Rigidbody>()!.Position.X, Transform.Position.X));
        }

        public readonly record struct Sample(float HitX, float TrueX, float ShownX);
    }

    /// <summary>Moves its object once, in the next Update, the way game code does.</summary>
    private sealed class Teleporter : Component
    {
        private bool _armed;
        private Teleport _kind;
        private Vector3 _target;
        private Quaternion _rotation;

        /// <summary>The body's true pose in the Update that moved it, just before the move.</summary>
        public (Vector3 Position, Quaternion Rotation) TrueBefore { get; private set; }

        /// <summary>
        /// The rotation may be left out for the two position kinds. For BodyRotation it must be
        /// given, since the default quaternion is all zeros and not a valid turn.
        /// </summary>
        public void Arm(Teleport kind, Vector3 target, Quaternion rotation = default)
        {
            _armed = true;
            _kind = kind;
            _target = target;
            _rotation = rotation;
        }

        protected internal override void Update()
        {
            if (!_armed)
            {
                return;
            }

            // Disarming before the move makes each Arm good for one Update only.
            _armed = false;
            Rigidbody body = GetComponent<Rigidbody>()!;
            // Both halves are read before either is written, so the test can compare the one that
            // was left alone.
            TrueBefore = (body.Position, body.Rotation);
            switch (_kind)
            {
                case Teleport.TransformPosition:
                    Transform.Position = _target;
                    break;
                case Teleport.BodyPosition:
                    body.Position = _target;
                    break;
                default:
                    body.Rotation = _rotation;
                    break;
            }
        }
    }

    /// <summary>Puts its object on a marker in every Update, as the game does before play starts.</summary>
    private sealed class Placer : Component
    {
        public Vector3 Marker { get; set; }

        /// <summary>
        /// Writes even when the object already seems to be there, so each frame counts as a new
        /// placement by the game.
        /// </summary>
        protected internal override void Update() => Transform.Position = Marker;
    }

    /// <summary>Hands its body an animator's root motion each frame: 2 m/s along +X, turning at 45° a second.</summary>
    private sealed class RootMotionSource : Component
    {
        protected internal override void Update()
        {
            // Motion is scaled by the frame time, so a frame at 60 a second hands over about 0.033
            // m and 0.75 degrees whatever the physics step is.
            float dt = Time.DeltaTime;
            IRootMotionTarget target = GetComponent<Rigidbody>()!;
            target.ApplyRootMotion(new Vector3(2f * dt, 0f, 0f), MathX.Euler(0f, 45f * dt, 0f), dt);
        }
    }

    /// <summary>Brings the physics in line with the transforms in every Update, then asks it something.</summary>
    private sealed class SyncEveryUpdate : Component
    {
        protected internal override void Update()
        {
            // Called while the carrier shows a blend, which is the moment when a blended pose
            // could be carried into the simulation. The ray's result is dropped, as only the act
            // of asking matters.
            Verdict.Engine.Physics.SyncTransforms();
            Verdict.Engine.Physics.Raycast(new Vector3(40f, 0f, 0f), -Vector3.UnitX, 100f);
        }
    }
}
