using System.Numerics;
using P = Verdict.Engine.HumanoidRig.Proportions;

namespace Verdict.Engine;

/// <summary>The numbers of one way of stepping; see <see cref="Gait"/>.</summary>
/// <param name="Speed">Root speed, metres per second (0 steps on the spot).</param>
/// <param name="Cycle">Seconds of one full cycle (a left and a right step).</param>
/// <param name="Stance">Fraction of the cycle a foot is on the ground (above 0.5 walks, below runs).</param>
/// <param name="Land">How far ahead of the hip joint the ankle touches down, metres.</param>
/// <param name="StepHeight">How high the swinging foot lifts, metres.</param>
/// <param name="HipHeight">Average height of the hip joints, metres.</param>
/// <param name="HipBob">How far the hips rise and fall twice per cycle, metres.</param>
/// <param name="Running">Hips lowest at mid-stance (running) rather than highest (walking); the foot kicks up early in its swing.</param>
/// <param name="ToeOff">Heel lift at push-off, degrees.</param>
/// <param name="Lean">Forward lean of the upper body, degrees.</param>
/// <param name="ArmSwing">Swing of the upper arms either way, degrees.</param>
/// <param name="Elbow">Bend of the elbows, degrees.</param>
/// <param name="Twist">Counter-turn of the chest against the legs, degrees.</param>
internal readonly record struct GaitSpec(
    float Speed,
    float Cycle,
    float Stance,
    float Land,
    float StepHeight,
    float HipHeight,
    float HipBob,
    bool Running,
    float ToeOff,
    float Lean,
    float ArmSwing,
    float Elbow,
    float Twist);

/// <summary>
/// Builds stepping clips from a <see cref="GaitSpec"/> so that planted feet do not slide: each
/// foot's path is laid out in the character's frame (on the ground it moves back at exactly the
/// root speed, rolling over the ball of the foot as the heel lifts; in the air it swings forward
/// and up), and the leg angles that put the ankle on that path are solved from the rig's
/// proportions at every sample.
/// </summary>
internal static class Gait
{
    private const int Samples = 24;

    /// <summary>A looping cycle (left foot touching down at time 0), with root motion and an optional steady turn.</summary>
    public static AnimationClip Cycle(string name, GaitSpec g, float turnRate = 0f)
    {
        var clip = new AnimationClip(name, g.Cycle, loop: true);
        for (int i = 0; i < Samples; i++)
        {
            float phase = i / (float)Samples;
            clip.Pose(phase * g.Cycle, Sample(g, phase));
        }

        if (g.Speed > 0f)
        {
            clip.RootVelocity(new Vector3(0f, 0f, g.Speed));
        }

        if (turnRate != 0f)
        {
            clip.RootTurnRate(turnRate);
        }

        return clip;
    }

    /// <summary>One cycle of stepping that turns the root by <paramref name="degrees"/>, easing in and out, then holds.</summary>
    public static AnimationClip Turn(string name, GaitSpec g, float degrees, Vector3 travel = default)
    {
        var clip = new AnimationClip(name, g.Cycle, loop: false) { RootInterpolation = Interpolation.Smooth };
        for (int i = 0; i <= Samples; i++)
        {
            float phase = i / (float)Samples;
            clip.Pose(phase * g.Cycle, Sample(g, phase));
        }

        clip.RootYawKey(0f, 0f).RootYawKey(g.Cycle, degrees);
        if (travel != Vector3.Zero)
        {
            clip.RootPositionKey(0f, Vector3.Zero).RootPositionKey(g.Cycle * 0.5f, travel * 0.8f).RootPositionKey(g.Cycle, travel);
        }

        return clip;
    }

    /// <summary>The pose at a phase of the cycle (0..1).</summary>
    internal static HumanPose Sample(GaitSpec g, float phase)
    {
        var pose = new HumanPose();
        float hip = HipHeight(g, phase);
        pose.HipsOffset = new Vector3(0f, hip - P.HipJointHeight, 0f);
        Leg(pose, g, phase, hip, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot);
        Leg(pose, g, Frac(phase + 0.5f), hip, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);

        // Arms swing against the legs: the left arm is back while the left foot is forward.
        float swing = MathF.Cos(2f * MathF.PI * phase);
        float bob = MathF.Sin(4f * MathF.PI * phase);
        pose.Set(HumanBone.LeftUpperArm, g.ArmSwing * swing, 0f, -6f);
        pose.Set(HumanBone.RightUpperArm, -g.ArmSwing * swing, 0f, 6f);
        pose.Set(HumanBone.LeftLowerArm, -(g.Elbow + (g.Elbow * 0.25f * (1f - swing) * 0.5f)));
        pose.Set(HumanBone.RightLowerArm, -(g.Elbow + (g.Elbow * 0.25f * (1f + swing) * 0.5f)));
        pose.Set(HumanBone.Spine, g.Lean * 0.4f, g.Twist * -0.3f * swing);
        pose.Set(HumanBone.Chest, (g.Lean * 0.6f) + (bob * g.HipBob * 20f), g.Twist * -swing);
        pose.Set(HumanBone.Neck, -g.Lean * 0.3f, g.Twist * 0.5f * swing);
        pose.Set(HumanBone.Head, -g.Lean * 0.5f, g.Twist * 0.5f * swing);
        return pose;
    }

    private static float HipHeight(GaitSpec g, float phase)
    {
        // Walking vaults over the stance leg (hips highest at mid-stance); running sinks into it.
        float midStance = g.Stance * 0.5f;
        float wave = MathF.Cos(4f * MathF.PI * (phase - midStance));
        return g.Running ? g.HipHeight - (g.HipBob * wave) : g.HipHeight + (g.HipBob * wave);
    }

    private static void Leg(HumanPose pose, GaitSpec g, float p, float hip, HumanBone upper, HumanBone lower, HumanBone foot)
    {
        FootAt(g, p, out float z, out float y, out float pitch);
        // Sagittal two-bone solve: hip joint at (0, hip), ankle at (z, y), knee in front.
        float dz = z;
        float dy = hip - y;
        float reachMax = P.UpperLeg + P.LowerLeg - 1e-4f;
        float d = MathF.Min(MathF.Sqrt((dz * dz) + (dy * dy)), reachMax);
        float line = MathF.Atan2(dz, dy);
        float a = P.UpperLeg;
        float b = P.LowerLeg;
        float atHip = MathF.Acos(Math.Clamp(((a * a) + (d * d) - (b * b)) / (2f * a * d), -1f, 1f));
        float atKnee = MathF.Acos(Math.Clamp(((a * a) + (b * b) - (d * d)) / (2f * a * b), -1f, 1f));
        float thigh = (line + atHip) * MathX.Rad2Deg;
        float knee = (MathF.PI - atKnee) * MathX.Rad2Deg;
        pose.Set(upper, -thigh);
        pose.Set(lower, knee);
        pose.Set(foot, pitch + thigh - knee);
    }

    /// <summary>Ankle position (forward, up) in the character's frame and the foot's pitch (toe down positive) at a foot phase.</summary>
    private static void FootAt(GaitSpec g, float p, out float z, out float y, out float pitch)
    {
        float stride = g.Speed * g.Stance * g.Cycle;
        float land = g.Speed > 0f ? g.Land : 0f;
        if (p < g.Stance)
        {
            // On the ground the ball of the foot stays put in the world: it moves back at the root speed.
            float s = p / g.Stance;
            float ball = land + P.BallForward - (stride * s);
            float lift = g.ToeOff * SmoothStep(Math.Clamp((s - 0.6f) / 0.4f, 0f, 1f));
            RollOverBall(ball, lift, out z, out y);
            pitch = lift;
            return;
        }

        RollOverBall(land + P.BallForward - stride, g.ToeOff, out float z0, out float y0);
        float u = (p - g.Stance) / (1f - g.Stance);
        float e = SmoothStep(u);
        float rise = MathF.Sin(MathF.PI * (g.Running ? MathF.Pow(u, 0.6f) : u));
        z = z0 + ((land - z0) * e);
        y = y0 + ((P.AnkleHeight - y0) * e) + (g.StepHeight * rise);
        // The toe leaves pointing down, swings through level and comes in a little raised for the heel strike.
        pitch = (g.ToeOff * (1f - SmoothStep(Math.Clamp(u * 2f, 0f, 1f)))) - (8f * MathF.Sin(MathF.PI * u) * u);
    }

    private static void RollOverBall(float ballZ, float liftDegrees, out float z, out float y)
    {
        float r = liftDegrees * MathX.Deg2Rad;
        float sin = MathF.Sin(r);
        float cos = MathF.Cos(r);
        // The ankle turns about the ball of the foot as the heel rises.
        z = ballZ + (P.AnkleHeight * sin) - (P.BallForward * cos);
        y = (P.AnkleHeight * cos) + (P.BallForward * sin);
    }

    private static float SmoothStep(float t) => t * t * (3f - (2f * t));

    private static float Frac(float v) => v - MathF.Floor(v);
}
