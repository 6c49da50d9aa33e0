/*
 * Checks how a rotator turns an arm for combinations of axis and mode, by sampling its local
 * angles at known times. The Rotator helper builds an arm under a parent, sets a half-second delay
 * and a one-second turn, and runs the start-up frame, so every test counts time from the rotator's
 * start. Expected poses are derived from the start and target angles, with Only replacing the
 * driven axis. Comparisons in AssertAngles go through Delta, so angles on either side of a full
 * turn still match.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>The rotators of the building templates: which axis and mode turns, swings or loops, and which does nothing.</summary>
public sealed class RotatorTests
{
    /// <summary>
    /// The angles differ from axis to axis in both poses, so driving the wrong axis cannot pass by
    /// coincidence.
    /// </summary>
    private static readonly Vector3 s_start = new(10f, 20f, 30f);
    private static readonly Vector3 s_target = new(70f, 110f, 90f);

    /// <summary>
    /// The expected outcome is written by hand for each combination, since it does not follow from
    /// the mode alone: linear turns once with xyz but stays still on a single axis, while the other
    /// two modes do the reverse.
    /// </summary>
    public enum Motion
    {
        Still,
        Swings,
        Loops,
        TurnsOnce,
    }

    [Theory]
    [InlineData(rotateAixs.x, rotateType.linear, Motion.Still)]
    [InlineData(rotateAixs.y, rotateType.linear, Motion.Still)]
    [InlineData(rotateAixs.z, rotateType.linear, Motion.Still)]
    [InlineData(rotateAixs.x, rotateType.pingpong, Motion.Swings)]
    [InlineData(rotateAixs.y, rotateType.pingpong, Motion.Swings)]
    [InlineData(rotateAixs.z, rotateType.pingpong, Motion.Swings)]
    [InlineData(rotateAixs.x, rotateType.loop, Motion.Loops)]
    [InlineData(rotateAixs.y, rotateType.loop, Motion.Loops)]
    [InlineData(rotateAixs.z, rotateType.loop, Motion.Loops)]
    [InlineData(rotateAixs.xyz, rotateType.linear, Motion.TurnsOnce)]
    [InlineData(rotateAixs.xyz, rotateType.pingpong, Motion.Still)]
    [InlineData(rotateAixs.xyz, rotateType.loop, Motion.Still)]
    public void Each_axis_and_mode_turns_as_it_should(rotateAixs axis, rotateType type, Motion motion)
    {
        // One second a turn, after half a second of waiting.
        using HeadlessHost host = Rotator(axis, type, out swivoRotateHandler rotator);
        Vector3 Angles() => rotator.Transform.LocalEulerAngles;
        // Only reads this number as 0 for x, 1 for y and anything else for z, so the order of the
        // enum matters. The xyz cases never use it.
        int driven = (int)axis;

        // The delay has just run out here, so the arm must not have moved yet. The samples that
        // follow fall 1, 1.5 and 2 turn lengths after this point.
        host.RunSeconds(0.5f);
        AssertAngles(s_start, Angles());

        host.RunSeconds(1f);
        Vector3 atEnd = Angles();
        host.RunSeconds(0.5f);
        Vector3 oneAndHalf = Angles();
        host.RunSeconds(0.5f);
        Vector3 afterTwo = Angles();

        switch (motion)
        {
            case Motion.Still:
                AssertAngles(s_start, atEnd);
                AssertAngles(s_start, afterTwo);
                // Unchanged angles alone could hide a tween that runs without effect, so the
                // absence of one is checked too.
                Assert.False(Tweens.IsTweening(rotator.SceneObject));
                break;
            case Motion.TurnsOnce:
                AssertAngles(s_target, atEnd);
                AssertAngles(s_target, afterTwo);
                Assert.False(Tweens.IsTweening(rotator.SceneObject));
                break;
            case Motion.Swings:
                // For the y axis the samples read 110, then 65, then 20, while x and z stay at 10
                // and 30.
                AssertAngles(Only(driven, s_target), atEnd);
                // Half way back, linearly, then home again.
                AssertAngles(Only(driven, (s_start + s_target) / 2f), oneAndHalf);
                AssertAngles(s_start, afterTwo);
                Assert.True(Tweens.IsTweening(rotator.SceneObject));
                break;
            case Motion.Loops:
                // Each lap starts again from the start pose: half a lap in, half way out.
                AssertAngles(Only(driven, (s_start + s_target) / 2f), oneAndHalf);
                // Two full laps have passed, and at that boundary the arm may be at the end of one
                // lap or already at the start of the next, so both poses are accepted. No frame
                // has run since the last sample, so this reads the same pose.
                AssertAngles(Only(driven, s_target), Angles(), Only(driven, s_start));
                Assert.True(Tweens.IsTweening(rotator.SceneObject));
                break;
        }
    }

    /// <summary>
    /// At 0.02 s a frame, 25 frames cover the delay and 265 make 5.3 s, so y should be 20 + 90 *
    /// 0.3 = 47 degrees. One frame is worth 1.8 degrees, so time lost or gained at the lap changes
    /// would add up and show.
    /// </summary>
    [Fact]
    public void A_loop_keeps_going_lap_after_lap()
    {
        using HeadlessHost host = Rotator(rotateAixs.y, rotateType.loop, out swivoRotateHandler rotator);

        // Five laps and three tenths of the sixth, after the half second of waiting.
        host.RunFrames(25 + 265);

        Assert.Equal(s_start.Y + ((s_target.Y - s_start.Y) * 0.3f), rotator.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(s_start.X, rotator.Transform.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void The_turn_is_in_local_space_under_a_turned_parent()
    {
        using HeadlessHost host = Rotator(rotateAixs.xyz, rotateType.linear, out swivoRotateHandler rotator, parentYaw: 45f);

        // The delay and the turn take 1.5 s together, which leaves half a second for the arm to
        // settle. Had the target been applied in world space, the parent's 45 degrees would show
        // in the local angles.
        host.RunSeconds(2f);

        AssertAngles(s_target, rotator.Transform.LocalEulerAngles);
    }

    /// <summary>The start angles with the one driven axis taken from <paramref name="on"/>.</summary>
    private static Vector3 Only(int axis, Vector3 on) => axis switch
    {
        0 => s_start with { X = on.X },
        1 => s_start with { Y = on.Y },
        _ => s_start with { Z = on.Z },
    };

    /// <summary>Asserts <paramref name="actual"/> is <paramref name="expected"/> (or, given, <paramref name="orElse"/>) to a tenth of a degree.</summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual, Vector3? orElse = null)
    {
        // Each axis is compared on its own, so a different set of angles for the same orientation
        // does not count as a match.
        static bool Near(Vector3 a, Vector3 b) =>
            MathF.Abs(Delta(a.X, b.X)) < 0.1f && MathF.Abs(Delta(a.Y, b.Y)) < 0.1f && MathF.Abs(Delta(a.Z, b.Z)) < 0.1f;

        Assert.True(Near(expected, actual) || (orElse is { } other && Near(other, actual)), $"angles {actual}, expected {expected}");
    }

    /// <summary>
    /// Gives the signed shortest difference between two angles, from -180 to 180. The remainder
    /// keeps the sign of a - b, so both ends need folding: 359.95 against 0 gives -0.05, and 0
    /// against 359.95 gives 0.05.
    /// </summary>
    private static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>
    /// The settings are all in place before the first frame, when the rotator reads them. The
    /// returned host has run that frame and belongs to the caller, who disposes it.
    /// </summary>
    private static HeadlessHost Rotator(rotateAixs axis, rotateType type, out swivoRotateHandler rotator, float parentYaw = 0f)
    {
        HeadlessHost host = PropScene.Start(world =>
        {
            SceneObject parent = world.CreateObject("Building");
            parent.Transform.EulerAngles = new Vector3(0f, parentYaw, 0f);
            SceneObject arm = world.CreateObject("Arm", parent.Transform);
            arm.Transform.LocalEulerAngles = s_start;
            swivoRotateHandler r = arm.AddComponent<swivoRotateHandler>();
            r.objectAxis = axis;
            r.objectRotType = type;
            r.rotationValues = s_target;
            r.timeValue = 1f;
            r.delayValue = 0.5f;
        });
        // Fetched after the build because a lambda cannot assign an out parameter; the scene holds
        // one rotator, so the first one found is the right one.
        rotator = host.World.FindFirstObjectOfType<swivoRotateHandler>()!;

        // The rotator acts at scene start, in the first frame; the timings count from there.
        host.RunFrame();
        return host;
    }
}
