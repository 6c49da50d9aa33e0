/*
 * Pins down the rotation and pose conventions of MathX and Transform by comparing them with
 * results worked out by hand. The first tests check the MathX functions, some of them also through
 * a Transform in a headless world. The later ones build parent chains and check reparenting, point
 * conversion, and world pose reads and writes. RotatedScaledParent supplies the same awkward
 * parent to several tests, and ToParent recomputes one link of a chain without using the
 * Transform's own world pose. Comparisons go through AssertNear and AssertAngles, which allow for
 * rounding and for angles that differ by whole turns.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>
/// The coordinate conventions the game's fixed mappings rely on (left-handed, Y up, +Z forward,
/// +X right; Euler Z then X then Y; positive yaw clockwise from above), and the parent chain.
/// </summary>
public sealed class TransformConventionTests
{
    private const float Tolerance = 1e-4f;

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 1f, 45f)]
    public void LookRotationAlongAGroundDirectionHasTheMatchingYaw(float x, float z, float yaw)
    {
        // Yaw is measured from +Z towards +X, so (1, 0) gives 90 and (-1, 0) gives 270. The
        // direction (1, 1) isn't of unit length and must still give 45.
        Vector3 euler = MathX.ToEuler(MathX.LookRotation(new Vector3(x, 0f, z)));

        AssertAngles(new Vector3(0f, yaw, 0f), euler);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 40f, 0f)]
    [InlineData(0f, 0f, 50f)]
    [InlineData(20f, 70f, 35f)]
    [InlineData(-45f, 200f, 120f)]
    public void EulerTurnsAboutZThenXThenY(float pitch, float yaw, float roll)
    {
        Quaternion euler = MathX.Euler(pitch, yaw, roll);

        // The three unit axes are enough to fix a rotation; the fourth vector adds a case with
        // mixed signs and lengths.
        foreach (Vector3 v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1f, -2f, 3f) })
        {
            // Each axis turn applied on its own, in order, with no quaternion products involved.
            Vector3 expected = Vector3.Transform(v, MathX.AngleAxis(roll, Vector3.UnitZ));
            expected = Vector3.Transform(expected, MathX.AngleAxis(pitch, Vector3.UnitX));
            expected = Vector3.Transform(expected, MathX.AngleAxis(yaw, Vector3.UnitY));
            AssertNear(expected, Vector3.Transform(v, euler));
        }
    }

    [Fact]
    public void PositiveYawTurnsForwardClockwiseSeenFromAbove()
    {
        // Seen from above with +X to the right and +Z up the page, clockwise runs +Z, +X, -Z, -X.
        AssertNear(Vector3.UnitX, MathX.Euler(0f, 90f, 0f).Rotate(Vector3.UnitZ));
        AssertNear(-Vector3.UnitZ, MathX.Euler(0f, 180f, 0f).Rotate(Vector3.UnitZ));
        AssertNear(-Vector3.UnitX, MathX.Euler(0f, 270f, 0f).Rotate(Vector3.UnitZ));
        // The same quarter turn takes +X on to -Z, which rules out a mirrored result that only
        // gets forward right.
        AssertNear(-Vector3.UnitZ, MathX.Euler(0f, 90f, 0f).Rotate(Vector3.UnitX));

        using HeadlessHost host = Hosts.Create();
        Transform t = host.World.CreateObject("Walker").Transform;
        t.Rotate(new Vector3(0f, 30f, 0f));
        // A yaw of 30 from rest gives a forward of about (0.5, 0, 0.87), between +Z and +X.
        Assert.True(t.Forward.X > 0f && t.Forward.Z > 0f);
    }

    [Fact]
    public void PositivePitchTiltsForwardDown()
    {
        Vector3 forward = MathX.Euler(30f, 0f, 0f).Rotate(Vector3.UnitZ);

        // Forward drops by sin 30 = 0.5 and keeps cos 30 = √3/2 along +Z.
        AssertNear(new Vector3(0f, -0.5f, MathF.Sqrt(3f) / 2f), forward);
        Assert.True(MathX.Euler(-30f, 0f, 0f).Rotate(Vector3.UnitZ).Y > 0f);
    }

    /// <summary>
    /// Every pitch here stays within 90 degrees of level (275 is -85). At exactly 90 or 270, yaw
    /// and roll turn about the same line and can't be told apart; beyond that, a different triple
    /// describes the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 90f, 0f)]
    [InlineData(45f, 135f, 270f)]
    [InlineData(80f, 300f, 15f)]
    [InlineData(300f, 200f, 100f)]
    [InlineData(0f, 359f, 181f)]
    [InlineData(275f, 10f, 5f)]
    public void EulerAnglesRoundTripAwayFromStraightUpAndDown(float pitch, float yaw, float roll)
    {
        var angles = new Vector3(pitch, yaw, roll);

        AssertAngles(angles, MathX.ToEuler(MathX.Euler(angles)));

        using HeadlessHost host = Hosts.Create();
        Transform t = host.World.CreateObject("Prop").Transform;
        t.LocalEulerAngles = angles;
        AssertAngles(angles, t.LocalEulerAngles);
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.25f, 355f)]
    [InlineData(10f, 350f, 0.75f, 355f)]
    [InlineData(0f, 270f, 0.5f, 315f)]
    [InlineData(90f, 180f, 1f, 180f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    public void LerpAngleGoesTheShortWayRound(float from, float to, float t, float expected)
    {
        float result = MathX.LerpAngle(from, to, t);

        // Compared as an angle difference, so -5 and 355 count as equal. From 10 to 350 the short
        // way is -20; three quarters of that is -15, which ends at -5, the expected 355.
        Assert.InRange(MathX.DeltaAngle(expected, result), -Tolerance, Tolerance);
    }

    [Fact]
    public void SetParentKeepingTheWorldPoseLeavesTheObjectWhereItWas()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Transform parent = RotatedScaledParent(world);
        Transform child = world.CreateObject("Child").Transform;
        child.SetPositionAndRotation(new Vector3(1f, 2f, 3f), MathX.Euler(0f, 30f, 10f));

        child.SetParent(parent, keepWorldPose: true);

        AssertNear(new Vector3(1f, 2f, 3f), child.Position);
        Assert.InRange(MathX.Angle(MathX.Euler(0f, 30f, 10f), child.Rotation), 0f, 0.01f);
        AssertNear(Vector3.One, child.LossyScale);
        // The parent's scale is 2, so the child needs a local scale of 0.5 to keep its world scale
        // of 1.
        AssertNear(new Vector3(0.5f), child.LocalScale);

        // Detaching has to undo that compensation: without a parent, local and world scale are the
        // same again.
        child.SetParent(null, keepWorldPose: true);
        AssertNear(new Vector3(1f, 2f, 3f), child.Position);
        AssertNear(Vector3.One, child.LocalScale);
    }

    [Fact]
    public void SetParentWithoutKeepingTheWorldPoseCarriesTheLocalValuesOver()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Transform parent = RotatedScaledParent(world);
        Transform child = world.CreateObject("Child").Transform;
        child.Position = new Vector3(1f, 2f, 3f);

        child.SetParent(parent, keepWorldPose: false);

        AssertNear(new Vector3(1f, 2f, 3f), child.LocalPosition);
        // By hand: (1, 2, 3) doubled is (2, 4, 6), yaw 90 turns that into (6, 4, -2), and the
        // parent's position adds 5 to X.
        AssertNear(parent.TransformPoint(new Vector3(1f, 2f, 3f)), child.Position);
        // Parent yaw 90 and scale 2 at (5,0,0): local +X becomes world -Z, twice as long.
        AssertNear(new Vector3(5f + 6f, 4f, -2f), child.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-3f, 2.5f, 7f)]
    [InlineData(100f, -50f, 0.25f)]
    public void TransformPointThroughRotatedScaledParentsMatchesTheHandMadeChainAndRoundTrips(float x, float y, float z)
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Transform grand = world.CreateObject("Grand").Transform;
        grand.LocalPosition = new Vector3(10f, 0f, -4f);
        grand.LocalRotation = MathX.Euler(0f, 90f, 0f);
        grand.LocalScale = new Vector3(2f);
        Transform parent = world.CreateObject("Parent", grand).Transform;
        parent.LocalPosition = new Vector3(0f, 3f, 1f);
        parent.LocalRotation = MathX.Euler(20f, -35f, 5f);
        // The uneven scale sits between two rotations, so applying scale and rotation in the wrong
        // order gives a different point.
        parent.LocalScale = new Vector3(1f, 0.5f, 3f);
        Transform child = world.CreateObject("Child", parent).Transform;
        child.LocalPosition = new Vector3(-1f, 0f, 2f);
        child.LocalRotation = MathX.Euler(0f, 0f, 45f);
        var p = new Vector3(x, y, z);

        // The links are applied from the innermost outwards, since each result is expressed in the
        // space of the next parent up.
        Vector3 expected = ToParent(child, p);
        expected = ToParent(parent, expected);
        expected = ToParent(grand, expected);
        Vector3 world0 = child.TransformPoint(p);

        AssertNear(expected, world0, 1e-3f);
        // The inverse has to undo the links in the opposite order, dividing by each scale.
        AssertNear(p, child.InverseTransformPoint(world0), 1e-3f);
    }

    [Fact]
    public void ChildrenFollowTheirParentsWorldRotationIsParentTimesLocal()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Transform parent = world.CreateObject("Cart").Transform;
        Transform child = world.CreateObject("Crate", parent).Transform;
        child.LocalPosition = new Vector3(0f, 1f, 2f);
        child.LocalRotation = MathX.Euler(10f, 0f, 0f);
        // Read before the parent moves, so that a world pose cached at this point would show up as
        // stale in the checks below.
        _ = child.Position;
        int version = child.Version;

        parent.Position = new Vector3(3f, 0f, 0f);
        parent.Rotation = MathX.Euler(0f, 90f, 0f);

        // Only the parent was written to, yet the child's version must change, because its world
        // pose did.
        Assert.NotEqual(version, child.Version);
        // Yaw 90 turns local +Z into world +X.
        AssertNear(new Vector3(5f, 1f, 0f), child.Position);
        // In the product the right-hand rotation acts first: the child's own turn, then the
        // parent's. Swapping them would turn the child's pitch about the wrong axis.
        Assert.InRange(MathX.Angle(parent.Rotation * child.LocalRotation, child.Rotation), 0f, 0.01f);
        AssertNear(parent.Rotation.Rotate(child.LocalRotation.Rotate(Vector3.UnitZ)), child.Forward);
    }

    [Fact]
    public void WorldPoseSettersUnderARotatedScaledParentLandExactlyThere()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Transform parent = RotatedScaledParent(world);
        Transform child = world.CreateObject("Child", parent).Transform;
        Quaternion wanted = MathX.Euler(15f, 250f, 0f);

        child.Position = new Vector3(-7f, 1f, 4f);
        // Set after the position, and both are checked afterwards, so turning the child must not
        // shift it. The local position behind (-7, 1, 4) is (-2, 0.5, -6): subtract the parent's
        // position, undo yaw 90, halve.
        child.Rotation = wanted;

        AssertNear(new Vector3(-7f, 1f, 4f), child.Position);
        Assert.InRange(MathX.Angle(wanted, child.Rotation), 0f, 0.01f);
    }

    /// <summary>At (5,0,0), yaw 90, uniform scale 2.</summary>
    private static Transform RotatedScaledParent(World world)
    {
        Transform parent = world.CreateObject("Parent").Transform;
        parent.Position = new Vector3(5f, 0f, 0f);
        parent.Rotation = MathX.Euler(0f, 90f, 0f);
        // The object has no parent, so its local scale is also its world scale.
        parent.LocalScale = new Vector3(2f);
        return parent;
    }

    /// <summary>One link of the chain by hand: scale, then rotate, then translate.</summary>
    private static Vector3 ToParent(Transform t, Vector3 p) =>
        t.LocalRotation.Rotate(p * t.LocalScale) + t.LocalPosition;

    /// <summary>
    /// The tolerance is absolute up to an expected length of 1 and grows with the length beyond
    /// that, as float rounding does. An expected length of 100 with 1e-3 allows an error of 0.1.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares each axis by its angle difference, so 359.999 matches 0 and -90 matches 270.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        const float degrees = 0.01f;
        Assert.True(
            MathF.Abs(MathX.DeltaAngle(expected.X, actual.X)) < degrees
            && MathF.Abs(MathX.DeltaAngle(expected.Y, actual.Y)) < degrees
            && MathF.Abs(MathX.DeltaAngle(expected.Z, actual.Z)) < degrees,
            $"expected angles {expected}, got {actual}");
    }
}
