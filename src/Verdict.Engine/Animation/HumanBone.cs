namespace Verdict.Engine;

/// <summary>
/// The bones of a humanoid rig by role. Every rig built by <see cref="HumanoidRig.Build"/> has all
/// of them; clips address bones by role, so one clip plays on any humanoid whatever its look or height.
/// </summary>
/// <remarks>
/// At rest every bone's local rotation is the identity and its axes match the character's: +Z
/// forward, +Y up, +X to the character's right. Limbs hang down their bone's −Y axis, so a
/// negative pitch (X) swings an arm or leg forward, a positive pitch tilts the spine or head
/// forward, and a positive roll (Z) swings a hanging limb towards the character's right.
/// </remarks>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>The hands and feet that inverse kinematics can pin to a goal.</summary>
public enum IKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>Facts about <see cref="HumanBone"/> used by rigs, clips and masks.</summary>
public static class HumanBones
{
    /// <summary>Number of humanoid bones.</summary>
    public const int Count = 17;

    private static readonly HumanBone[] MirrorOf =
    [
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
    ];

    /// <summary>The same bone on the other side of the body (the bone itself on the centre line).</summary>
    public static HumanBone Mirror(HumanBone bone) => MirrorOf[(int)bone];

    /// <summary>The three bones of a limb an IK goal moves: upper, lower and end.</summary>
    public static (HumanBone Upper, HumanBone Lower, HumanBone End) Chain(IKGoal goal) => goal switch
    {
        IKGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        IKGoal.RightFoot => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
        IKGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        IKGoal.RightHand => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        _ => throw new ArgumentOutOfRangeException(nameof(goal), goal, "not an IK goal"),
    };
}

/// <summary>
/// The humanoid bones an animator layer may move. A layer with a mask moves only the bones in it
/// and no other transform; a layer without one moves everything its clips animate.
/// </summary>
public readonly record struct BoneMask(uint Bits)
{
    /// <summary>Every humanoid bone.</summary>
    public static BoneMask All => new((1u << HumanBones.Count) - 1u);

    /// <summary>Spine, chest, neck, head and both arms: the bones an upper-body layer (aiming, carrying) moves.</summary>
    public static BoneMask UpperBody => Of(
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>The right arm and hand.</summary>
    public static BoneMask RightArm => Of(HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>A mask of the given bones.</summary>
    public static BoneMask Of(params HumanBone[] bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        uint bits = 0;
        foreach (HumanBone b in bones)
        {
            bits |= 1u << (int)b;
        }

        return new BoneMask(bits);
    }

    public bool Contains(HumanBone bone) => (Bits & (1u << (int)bone)) != 0;

    /// <summary>This mask with one more bone.</summary>
    public BoneMask With(HumanBone bone) => new(Bits | (1u << (int)bone));
}
