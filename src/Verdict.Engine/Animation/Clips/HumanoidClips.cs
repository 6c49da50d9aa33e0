using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The game's procedural humanoid clips, built once, frozen and shared by every animator. Stepping
/// clips place their feet for the rig's proportions, so planted feet stay put while root motion
/// carries the character; one-shot clips hold their last pose.
/// </summary>
/// <remarks>
/// Root speeds at reference height (a taller figure goes proportionally faster): <see cref="WalkSlow"/>
/// 0.6 m/s, <see cref="Walk"/> 1.4 m/s, <see cref="GuardWalk"/> 2 m/s, <see cref="Run"/> 4 m/s,
/// <see cref="Sprint"/> 6 m/s. Events: <see cref="Attack"/> and <see cref="Attack2"/> call
/// <c>EnableCollider</c> as the swing starts and <c>DisableCollider</c> as it ends;
/// <see cref="Shoot"/> calls <c>Shoot</c> at each shot; <see cref="Order"/> calls
/// <c>PlayerHammerSound</c> as the gavel first falls, <c>playGavelHitVib</c> at each of its three
/// strikes and <c>StopPlayerHammerSound</c> after the last.
/// </remarks>
public static class HumanoidClips
{
    private static readonly GaitSpec WalkSpec = new(1.4f, 0.96f, 0.6f, 0.33f, 0.09f, 0.89f, 0.02f, false, 28f, 3f, 18f, 14f, 5f);
    private static readonly GaitSpec WalkSlowSpec = new(0.6f, 1.2f, 0.66f, 0.2f, 0.06f, 0.915f, 0.01f, false, 15f, 1f, 8f, 12f, 2f);
    private static readonly GaitSpec GuardWalkSpec = new(2f, 0.75f, 0.55f, 0.33f, 0.1f, 0.885f, 0.02f, false, 30f, 5f, 24f, 18f, 6f);
    private static readonly GaitSpec RunSpec = new(4f, 0.667f, 0.3f, 0.3f, 0.22f, 0.875f, 0.025f, true, 38f, 10f, 38f, 85f, 9f);
    private static readonly GaitSpec SprintSpec = new(6f, 0.6f, 0.25f, 0.32f, 0.3f, 0.875f, 0.03f, true, 42f, 16f, 50f, 90f, 11f);
    private static readonly GaitSpec StepSpec = new(0f, 0.8f, 0.6f, 0f, 0.07f, 0.9f, 0.01f, false, 0f, 2f, 6f, 14f, 2f);

    private static readonly Lazy<AnimationClip> IdleClip = Make(BuildIdle);
    private static readonly Lazy<AnimationClip> WalkSlowClip = Make(() => Gait.Cycle("WalkSlow", WalkSlowSpec));
    private static readonly Lazy<AnimationClip> WalkClip = Make(() => Gait.Cycle("Walk", WalkSpec));
    private static readonly Lazy<AnimationClip> GuardWalkClip = Make(() => Gait.Cycle("GuardWalk", GuardWalkSpec));
    private static readonly Lazy<AnimationClip> RunClip = Make(() => Gait.Cycle("Run", RunSpec));
    private static readonly Lazy<AnimationClip> SprintClip = Make(() => Gait.Cycle("Sprint", SprintSpec));
    private static readonly Lazy<AnimationClip> WalkTurnLeftClip = Make(() => Gait.Cycle("WalkTurnLeft", WalkSpec, -TurnRate));
    private static readonly Lazy<AnimationClip> WalkTurnRightClip = Make(() => Gait.Cycle("WalkTurnRight", WalkSpec, TurnRate));
    private static readonly Lazy<AnimationClip> RunTurnLeftClip = Make(() => Gait.Cycle("RunTurnLeft", RunSpec, -TurnRate));
    private static readonly Lazy<AnimationClip> RunTurnRightClip = Make(() => Gait.Cycle("RunTurnRight", RunSpec, TurnRate));
    private static readonly Lazy<AnimationClip> StepTurnLeftClip = Make(() => Gait.Cycle("StepTurnLeft", StepSpec, -TurnRate));
    private static readonly Lazy<AnimationClip> StepTurnRightClip = Make(() => Gait.Cycle("StepTurnRight", StepSpec, TurnRate));
    private static readonly Lazy<AnimationClip> TurnLeft90Clip = Make(() => Gait.Turn("TurnLeft90", StepSpec with { Cycle = 0.9f }, -90f));
    private static readonly Lazy<AnimationClip> TurnRight90Clip = Make(() => Gait.Turn("TurnRight90", StepSpec with { Cycle = 0.9f }, 90f));
    private static readonly Lazy<AnimationClip> TurnLeft180Clip = Make(() => Gait.Turn("TurnLeft180", StepSpec with { Cycle = 1.2f }, -180f));
    private static readonly Lazy<AnimationClip> TurnRight180Clip = Make(() => Gait.Turn("TurnRight180", StepSpec with { Cycle = 1.2f }, 180f));
    private static readonly Lazy<AnimationClip> PlantTurnLeftClip = Make(() => Gait.Turn("PlantNTurnLeft", StepSpec with { Cycle = 0.9f }, -180f, new Vector3(0f, 0f, 0.35f)));
    private static readonly Lazy<AnimationClip> PlantTurnRightClip = Make(() => Gait.Turn("PlantNTurnRight", StepSpec with { Cycle = 0.9f }, 180f, new Vector3(0f, 0f, 0.35f)));
    private static readonly Lazy<AnimationClip> JumpClip = Make(BuildJump);
    private static readonly Lazy<AnimationClip> AttackClip = Make(() => BuildSwing("Attack", backhand: false));
    private static readonly Lazy<AnimationClip> Attack2Clip = Make(() => BuildSwing("Attack2", backhand: true));
    private static readonly Lazy<AnimationClip> ShootClip = Make(BuildShoot);
    private static readonly Lazy<AnimationClip> AimPistolClip = Make(BuildAimPistol);
    private static readonly Lazy<AnimationClip> SurprisedClip = Make(BuildSurprised);
    private static readonly Lazy<AnimationClip> DeathClip = Make(BuildDeath);
    private static readonly Lazy<AnimationClip> HappyClip = Make(BuildHappy);
    private static readonly Lazy<AnimationClip> GuiltyClip = Make(BuildGuilty);
    private static readonly Lazy<AnimationClip> IdleBeforeJudgeClip = Make(BuildIdleBeforeJudge);
    private static readonly Lazy<AnimationClip> GirlIdleClip = Make(BuildGirlIdle);
    private static readonly Lazy<AnimationClip> JudgeIdleClip = Make(BuildJudgeIdle);
    private static readonly Lazy<AnimationClip> OrderClip = Make(BuildOrder);
    private static readonly Lazy<AnimationClip> ThumbsUpClip = Make(BuildThumbsUp);
    private static readonly Lazy<AnimationClip> JudgeGuiltyClip = Make(BuildJudgeGuilty);

    /// <summary>Turning rate of the turning walk, run and step cycles, degrees per second.</summary>
    public const float TurnRate = 180f;

    /// <summary>Standing, breathing, looking about (3 s loop).</summary>
    public static AnimationClip Idle => IdleClip.Value;

    public static AnimationClip WalkSlow => WalkSlowClip.Value;

    public static AnimationClip Walk => WalkClip.Value;

    /// <summary>A brisk patrol walk matching a guard's default walking speed.</summary>
    public static AnimationClip GuardWalk => GuardWalkClip.Value;

    public static AnimationClip Run => RunClip.Value;

    public static AnimationClip Sprint => SprintClip.Value;

    public static AnimationClip WalkTurnLeft => WalkTurnLeftClip.Value;

    public static AnimationClip WalkTurnRight => WalkTurnRightClip.Value;

    public static AnimationClip RunTurnLeft => RunTurnLeftClip.Value;

    public static AnimationClip RunTurnRight => RunTurnRightClip.Value;

    /// <summary>Stepping on the spot while turning left at <see cref="TurnRate"/>.</summary>
    public static AnimationClip StepTurnLeft => StepTurnLeftClip.Value;

    public static AnimationClip StepTurnRight => StepTurnRightClip.Value;

    /// <summary>A quarter turn on the spot, then standing (one-shot).</summary>
    public static AnimationClip TurnLeft90 => TurnLeft90Clip.Value;

    public static AnimationClip TurnRight90 => TurnRight90Clip.Value;

    public static AnimationClip TurnLeft180 => TurnLeft180Clip.Value;

    public static AnimationClip TurnRight180 => TurnRight180Clip.Value;

    /// <summary>Planting a foot and turning round to the left out of a walk (one-shot).</summary>
    public static AnimationClip PlantTurnLeft => PlantTurnLeftClip.Value;

    public static AnimationClip PlantTurnRight => PlantTurnRightClip.Value;

    /// <summary>Airborne: knees tucked, arms out (loop).</summary>
    public static AnimationClip Jump => JumpClip.Value;

    /// <summary>A forehand bat swing, right to left, with the weapon-collider events.</summary>
    public static AnimationClip Attack => AttackClip.Value;

    /// <summary>A backhand bat swing, left to right, with the weapon-collider events.</summary>
    public static AnimationClip Attack2 => Attack2Clip.Value;

    /// <summary>Two-handed pistol aim with recoil and a "Shoot" event each pass (0.8 s loop).</summary>
    public static AnimationClip Shoot => ShootClip.Value;

    /// <summary>The right arm holding a pistol forward (for an upper-body layer).</summary>
    public static AnimationClip AimPistol => AimPistolClip.Value;

    /// <summary>A startled jerk back with the hands up (one-shot).</summary>
    public static AnimationClip Surprised => SurprisedClip.Value;

    /// <summary>Knees give, then a fall backwards onto the back; holds lying (one-shot).</summary>
    public static AnimationClip Death => DeathClip.Value;

    /// <summary>Jumping for joy with the arms up (0.8 s loop).</summary>
    public static AnimationClip Happy => HappyClip.Value;

    /// <summary>Head hung, shoulders slumped (loop).</summary>
    public static AnimationClip Guilty => GuiltyClip.Value;

    /// <summary>Standing before the judge holding the evidence out in both hands (loop).</summary>
    public static AnimationClip IdleBeforeJudge => IdleBeforeJudgeClip.Value;

    /// <summary>Waiting anxiously, hands clasped (loop).</summary>
    public static AnimationClip GirlIdle => GirlIdleClip.Value;

    /// <summary>The judge leaning on the bench (loop).</summary>
    public static AnimationClip JudgeIdle => JudgeIdleClip.Value;

    /// <summary>The judge calls for order: three strikes of the gavel (one-shot, 1.9 s).</summary>
    public static AnimationClip Order => OrderClip.Value;

    /// <summary>The judge's thumbs-up and nod; holds (one-shot).</summary>
    public static AnimationClip ThumbsUp => ThumbsUpClip.Value;

    /// <summary>The judge points at the accused and shakes his head; holds (one-shot).</summary>
    public static AnimationClip JudgeGuilty => JudgeGuiltyClip.Value;

    private static Lazy<AnimationClip> Make(Func<AnimationClip> build) => new(() =>
    {
        AnimationClip clip = build();
        // Frozen before it is published, so worlds on other threads share it read-only.
        clip.Freeze();
        return clip;
    });

    private static HumanPose Pose() => new();

    /// <summary>Relaxed standing: arms hanging a little out, elbows soft.</summary>
    private static HumanPose Standing() => Pose()
        .SetBoth(HumanBone.LeftUpperArm, 2f, 0f, -6f)
        .SetBoth(HumanBone.LeftLowerArm, -10f)
        .Set(HumanBone.Chest, 1f);

    /// <summary>Feet apart, knees bent, ready: the base of the fighting clips.</summary>
    private static HumanPose Ready() => Pose()
        .Hips(0f, -0.04f, 0f)
        .Set(HumanBone.LeftUpperLeg, -18f, 0f, -4f)
        .Set(HumanBone.LeftLowerLeg, 34f)
        .Set(HumanBone.LeftFoot, -16f)
        .Set(HumanBone.RightUpperLeg, 8f, 0f, 4f)
        .Set(HumanBone.RightLowerLeg, 14f)
        .Set(HumanBone.RightFoot, -22f)
        .Set(HumanBone.Spine, 4f)
        .Set(HumanBone.Chest, 4f);

    /// <summary>The judge's hands resting on the bench.</summary>
    private static HumanPose Bench() => Pose()
        .SetBoth(HumanBone.LeftUpperArm, -35f, 0f, 5f)
        .SetBoth(HumanBone.LeftLowerArm, -45f)
        .Set(HumanBone.Chest, 8f)
        .Set(HumanBone.Head, 5f);

    private static AnimationClip BuildIdle()
    {
        HumanPose inhale = Standing().Set(HumanBone.Chest, 2.5f).Set(HumanBone.Head, 3f, -3f);
        HumanPose exhale = Standing().Set(HumanBone.Chest, 0f).Set(HumanBone.Head, 1f, 5f)
            .SetBoth(HumanBone.LeftUpperArm, 1f, 0f, -8f).Hips(0f, -0.008f, 0f);
        return new AnimationClip("Idle", 3f, loop: true).Pose(0f, inhale).Pose(1.5f, exhale);
    }

    private static AnimationClip BuildJump()
    {
        HumanPose tuck = Pose()
            .SetBoth(HumanBone.LeftUpperLeg, -45f).SetBoth(HumanBone.LeftLowerLeg, 70f).SetBoth(HumanBone.LeftFoot, 15f)
            .SetBoth(HumanBone.LeftUpperArm, -40f, 0f, -40f).SetBoth(HumanBone.LeftLowerArm, -40f)
            .Set(HumanBone.Chest, 8f).Set(HumanBone.Head, -5f);
        HumanPose open = tuck.Clone().SetBoth(HumanBone.LeftUpperLeg, -38f).SetBoth(HumanBone.LeftLowerLeg, 58f)
            .SetBoth(HumanBone.LeftUpperArm, -46f, 0f, -48f);
        return new AnimationClip("Jump", 0.6f, loop: true).Pose(0f, tuck).Pose(0.3f, open);
    }

    private static AnimationClip BuildSwing(string name, bool backhand)
    {
        // The bat is in the right hand: the arm sweeps round in front at shoulder height (yaw), the
        // chest winds up the other way first; the left hand follows the swing.
        float side = backhand ? -1f : 1f;
        HumanPose ready = Ready()
            .Set(HumanBone.RightUpperArm, -30f, 10f * side, 14f)
            .Set(HumanBone.RightLowerArm, -65f)
            .Set(HumanBone.LeftUpperArm, -25f, 0f, -8f)
            .Set(HumanBone.LeftLowerArm, -50f);
        HumanPose windup = ready.Clone().Hips(0f, -0.05f, 0f)
            .Set(HumanBone.Spine, 4f, 15f * side).Set(HumanBone.Chest, 2f, 35f * side).Set(HumanBone.Head, 0f, -40f * side)
            .Set(HumanBone.RightUpperArm, -110f, 95f * side)
            .Set(HumanBone.RightLowerArm, -70f)
            .Set(HumanBone.LeftUpperArm, -70f, 40f * side)
            .Set(HumanBone.LeftLowerArm, -70f);
        HumanPose strike = ready.Clone().Hips(0f, -0.06f, 0f)
            .Set(HumanBone.Spine, 6f, -5f * side).Set(HumanBone.Chest, 6f, -15f * side).Set(HumanBone.Head, 0f, 15f * side)
            .Set(HumanBone.RightUpperArm, -90f, 10f * side)
            .Set(HumanBone.RightLowerArm, -15f)
            .Set(HumanBone.LeftUpperArm, -60f, 5f * side)
            .Set(HumanBone.LeftLowerArm, -40f);
        HumanPose follow = ready.Clone().Hips(0f, -0.05f, 0f)
            .Set(HumanBone.Spine, 6f, -20f * side).Set(HumanBone.Chest, 6f, -40f * side).Set(HumanBone.Head, 0f, 40f * side)
            .Set(HumanBone.RightUpperArm, -80f, -70f * side)
            .Set(HumanBone.RightLowerArm, -40f)
            .Set(HumanBone.LeftUpperArm, -40f, -40f * side, -20f)
            .Set(HumanBone.LeftLowerArm, -50f);
        return new AnimationClip(name, 0.8f)
            .Pose(0f, ready)
            .Pose(0.22f, windup)
            .Pose(0.34f, strike)
            .Pose(0.46f, follow)
            .Pose(0.8f, ready)
            .AddEvent(0.24f, "EnableCollider")
            .AddEvent(0.48f, "DisableCollider");
    }

    private static HumanPose Aim() => Ready()
        .Set(HumanBone.RightUpperArm, -85f, -5f)
        .Set(HumanBone.RightLowerArm, -5f)
        .Set(HumanBone.LeftUpperArm, -75f, 25f)
        .Set(HumanBone.LeftLowerArm, -25f)
        .Set(HumanBone.Spine, 3f)
        .Set(HumanBone.Head, 5f);

    private static AnimationClip BuildShoot()
    {
        HumanPose aim = Aim();
        HumanPose recoil = aim.Clone()
            .Set(HumanBone.RightUpperArm, -100f, -5f).Set(HumanBone.RightLowerArm, -20f)
            .Set(HumanBone.LeftUpperArm, -88f, 25f).Set(HumanBone.Chest, -4f).Set(HumanBone.Head, 0f);
        return new AnimationClip("Shoot", 0.8f, loop: true)
            .Pose(0f, aim)
            .Pose(0.12f, recoil)
            .Pose(0.35f, aim)
            .Pose(0.6f, aim)
            .AddEvent(0.1f, "Shoot");
    }

    private static AnimationClip BuildAimPistol() => new AnimationClip("AimPistol", 1.2f, loop: true)
        .RotationKey(HumanBone.RightUpperArm, 0f, -88f, -3f, 0f)
        .RotationKey(HumanBone.RightUpperArm, 0.6f, -86f, -1f, 0f)
        .RotationKey(HumanBone.RightLowerArm, 0f, -5f, 0f, 0f)
        .RotationKey(HumanBone.RightLowerArm, 0.6f, -7f, 0f, 0f)
        .RotationKey(HumanBone.RightHand, 0f, 0f, 0f, 0f);

    private static AnimationClip BuildSurprised()
    {
        HumanPose start = Standing();
        HumanPose jerk = Pose().Hips(0f, -0.07f, -0.03f)
            .Set(HumanBone.Chest, -12f).Set(HumanBone.Head, -15f)
            .SetBoth(HumanBone.LeftUpperArm, -70f, 0f, -45f).SetBoth(HumanBone.LeftLowerArm, -90f)
            .SetBoth(HumanBone.LeftUpperLeg, -25f).SetBoth(HumanBone.LeftLowerLeg, 45f).SetBoth(HumanBone.LeftFoot, -20f);
        HumanPose hold = jerk.Clone().Hips(0f, -0.07f, -0.03f).Set(HumanBone.Chest, -8f).Set(HumanBone.Head, -10f)
            .SetBoth(HumanBone.LeftUpperArm, -60f, 0f, -40f).SetBoth(HumanBone.LeftLowerArm, -80f);
        return new AnimationClip("Surprised", 1f).Pose(0f, start).Pose(0.15f, jerk).Pose(0.45f, hold).Pose(1f, Standing());
    }

    private static AnimationClip BuildDeath()
    {
        HumanPose hit = Pose().Hips(0f, -0.05f, 0f)
            .Set(HumanBone.Chest, -15f).Set(HumanBone.Head, -25f)
            .SetBoth(HumanBone.LeftUpperArm, -20f, 0f, -30f).SetBoth(HumanBone.LeftLowerArm, -20f)
            .SetBoth(HumanBone.LeftUpperLeg, -20f).SetBoth(HumanBone.LeftLowerLeg, 35f).SetBoth(HumanBone.LeftFoot, -15f);
        HumanPose falling = Pose().Hips(0f, -0.38f, -0.3f).Set(HumanBone.Hips, -45f)
            .Set(HumanBone.Chest, -5f).Set(HumanBone.Head, -20f)
            .SetBoth(HumanBone.LeftUpperArm, -60f, 0f, -60f).SetBoth(HumanBone.LeftLowerArm, -30f)
            .SetBoth(HumanBone.LeftUpperLeg, -40f).SetBoth(HumanBone.LeftLowerLeg, 45f);
        HumanPose lying = Pose().Hips(0f, -0.88f, -0.75f).Set(HumanBone.Hips, -90f)
            .Set(HumanBone.Head, -5f, 0f, 20f)
            .SetBoth(HumanBone.LeftUpperArm, -10f, 0f, -70f).SetBoth(HumanBone.LeftLowerArm, -20f)
            .Set(HumanBone.LeftUpperLeg, -5f, 0f, -6f).Set(HumanBone.RightUpperLeg, -12f, 0f, 4f)
            .SetBoth(HumanBone.LeftLowerLeg, 10f).SetBoth(HumanBone.LeftFoot, 15f);
        HumanPose bounce = lying.Clone().Hips(0f, -0.84f, -0.74f).Set(HumanBone.Hips, -86f);
        return new AnimationClip("Death", 1.6f)
            .Pose(0f, Standing())
            .Pose(0.25f, hit)
            .Pose(0.55f, falling)
            .Pose(0.85f, lying)
            .Pose(1f, bounce)
            .Pose(1.6f, lying);
    }

    private static AnimationClip BuildHappy()
    {
        HumanPose crouch = Pose().Hips(0f, -0.18f, 0f)
            .SetBoth(HumanBone.LeftUpperLeg, -40f).SetBoth(HumanBone.LeftLowerLeg, 75f).SetBoth(HumanBone.LeftFoot, -35f)
            .Set(HumanBone.Chest, 15f).Set(HumanBone.Head, -5f)
            .SetBoth(HumanBone.LeftUpperArm, -150f, 0f, -25f).SetBoth(HumanBone.LeftLowerArm, -20f);
        HumanPose top = Pose().Hips(0f, 0.22f, 0f)
            .SetBoth(HumanBone.LeftUpperLeg, -10f).SetBoth(HumanBone.LeftLowerLeg, 20f).SetBoth(HumanBone.LeftFoot, 25f)
            .Set(HumanBone.Chest, -8f).Set(HumanBone.Head, -15f)
            .SetBoth(HumanBone.LeftUpperArm, -170f, 0f, -15f).SetBoth(HumanBone.LeftLowerArm, -5f);
        HumanPose land = Pose().Hips(0f, -0.03f, 0f)
            .SetBoth(HumanBone.LeftUpperLeg, -15f).SetBoth(HumanBone.LeftLowerLeg, 30f).SetBoth(HumanBone.LeftFoot, -15f)
            .Set(HumanBone.Chest, 5f)
            .SetBoth(HumanBone.LeftUpperArm, -150f, 0f, -30f).SetBoth(HumanBone.LeftLowerArm, -30f);
        return new AnimationClip("Happy", 0.8f, loop: true).Pose(0f, crouch).Pose(0.3f, top).Pose(0.55f, land);
    }

    private static AnimationClip BuildGuilty()
    {
        HumanPose down = Pose().Hips(0f, -0.01f, 0f)
            .Set(HumanBone.Head, 35f).Set(HumanBone.Neck, 10f).Set(HumanBone.Chest, 12f).Set(HumanBone.Spine, 5f)
            .SetBoth(HumanBone.LeftUpperArm, -10f, 0f, 8f).SetBoth(HumanBone.LeftLowerArm, -25f);
        HumanPose lower = down.Clone().Set(HumanBone.Head, 38f, -6f).Set(HumanBone.Chest, 14f);
        return new AnimationClip("Guilty", 3f, loop: true).Pose(0f, down).Pose(1.5f, lower);
    }

    private static AnimationClip BuildIdleBeforeJudge()
    {
        HumanPose present = Pose()
            .SetBoth(HumanBone.LeftUpperArm, -25f, 0f, 10f).SetBoth(HumanBone.LeftLowerArm, -75f)
            .Set(HumanBone.Head, -5f).Set(HumanBone.Chest, -2f);
        HumanPose sway = present.Clone().Set(HumanBone.Head, -4f, 3f).Set(HumanBone.Chest, -3f).Hips(0f, -0.006f, 0f);
        return new AnimationClip("IdleBeforeJudge", 3f, loop: true).Pose(0f, present).Pose(1.5f, sway);
    }

    private static AnimationClip BuildGirlIdle()
    {
        HumanPose clasp = Pose()
            .SetBoth(HumanBone.LeftUpperArm, -15f, 0f, 18f).SetBoth(HumanBone.LeftLowerArm, -35f)
            .Set(HumanBone.Head, 8f, 0f, 6f).Set(HumanBone.Chest, 3f);
        HumanPose other = clasp.Clone().Set(HumanBone.Head, 5f, 4f, -4f).Set(HumanBone.Chest, 2f);
        return new AnimationClip("GirlIdle", 2.6f, loop: true).Pose(0f, clasp).Pose(1.3f, other);
    }

    private static AnimationClip BuildJudgeIdle()
    {
        HumanPose rest = Bench();
        HumanPose look = Bench().Set(HumanBone.Head, 5f, 8f).Set(HumanBone.Chest, 7f);
        return new AnimationClip("JudgeIdle", 4f, loop: true).Pose(0f, rest).Pose(2f, look);
    }

    private static AnimationClip BuildOrder()
    {
        HumanPose raised = Bench().Set(HumanBone.RightUpperArm, -140f, 0f, 10f).Set(HumanBone.RightLowerArm, -70f)
            .Set(HumanBone.Chest, 2f).Set(HumanBone.Head, -5f);
        HumanPose struck = Bench().Set(HumanBone.RightUpperArm, -55f, 0f, 5f).Set(HumanBone.RightLowerArm, -35f)
            .Set(HumanBone.Chest, 12f).Set(HumanBone.Head, 10f);
        return new AnimationClip("Order", 1.9f)
            .Pose(0f, Bench())
            .Pose(0.3f, raised)
            .Pose(0.5f, struck)
            .Pose(0.7f, raised)
            .Pose(0.9f, struck)
            .Pose(1.1f, raised)
            .Pose(1.3f, struck)
            .Pose(1.9f, Bench())
            .AddEvent(0.48f, "PlayerHammerSound")
            .AddEvent(0.5f, "playGavelHitVib")
            .AddEvent(0.9f, "playGavelHitVib")
            .AddEvent(1.3f, "playGavelHitVib")
            .AddEvent(1.5f, "StopPlayerHammerSound");
    }

    private static AnimationClip BuildThumbsUp()
    {
        // Elbow forward at chest height, forearm up and out in front: the thumb on top of the fist points up.
        HumanPose up = Bench().Set(HumanBone.RightUpperArm, -65f, 12f).Set(HumanBone.RightLowerArm, -60f).Set(HumanBone.Chest, 4f);
        return new AnimationClip("ThumbsUp", 1.2f)
            .Pose(0f, Bench())
            .Pose(0.4f, up)
            .Pose(0.6f, up.Clone().Set(HumanBone.Head, 14f))
            .Pose(0.85f, up.Clone().Set(HumanBone.Head, 0f))
            .Pose(1.2f, up);
    }

    private static AnimationClip BuildJudgeGuilty()
    {
        HumanPose point = Bench().Set(HumanBone.RightUpperArm, -85f, -10f).Set(HumanBone.RightLowerArm, -5f).Set(HumanBone.Chest, 5f);
        return new AnimationClip("JudgeGuilty", 1.6f)
            .Pose(0f, Bench())
            .Pose(0.4f, point)
            .Pose(0.6f, point.Clone().Set(HumanBone.Head, 5f, -12f))
            .Pose(0.9f, point.Clone().Set(HumanBone.Head, 5f, 12f))
            .Pose(1.2f, point.Clone().Set(HumanBone.Head, 5f, -8f))
            .Pose(1.6f, point);
    }
}
