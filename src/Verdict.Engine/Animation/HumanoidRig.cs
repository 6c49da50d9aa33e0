using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A humanoid figure built from primitives: a hierarchy of bone objects (hips, spine, chest, neck,
/// head, arms, hands, legs, feet), each carrying its body part as a child mesh, on a root object
/// standing at the feet. An <see cref="Animator"/> on the figure's root or above it finds the rig and
/// drives its bones; <see cref="GetBone"/> gives a bone to hold a weapon or pin a limb.
/// </summary>
/// <remarks>
/// The figure is built at reference size (<see cref="ReferenceHeight"/> metres to the top of the
/// head) and scaled uniformly to the look's height by the rig object's scale, so clips authored
/// for the reference figure fit every figure, and root motion scales with it: a taller figure takes
/// longer strides and covers more ground. Bones face +Z with identity rest rotations.
/// </remarks>
public sealed partial class HumanoidRig : Component
{
    /// <summary>Height of the top of the head of the unscaled figure, metres.</summary>
    public const float ReferenceHeight = 1.86f;

    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly List<MeshRenderer> _renderers = [];

    /// <summary>The look the figure was built with.</summary>
    public HumanoidLook Look { get; private set; } = new();

    /// <summary>The figure's size relative to the reference figure (the rig object's uniform scale).</summary>
    public float Scale => Look.Height / ReferenceHeight;

    /// <summary>Every body-part renderer of the figure (to tint or hide it).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The transform of a bone (null only for a rig not made by <see cref="Build"/>).</summary>
    public Transform? GetBone(HumanBone bone) => _bones[(int)bone];

    /// <summary>
    /// Builds a figure under <paramref name="parent"/> (or as a root of the active scene): a child
    /// object named after the look, at the parent's origin, holding the rig, its bones and meshes.
    /// Add the <see cref="Animator"/> to the character's root (usually <paramref name="parent"/>) so
    /// root motion moves the whole character.
    /// </summary>
    public static HumanoidRig Build(World world, Transform? parent, HumanoidLook look)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(look);
        if (!(look.Height > 0.2f) || !float.IsFinite(look.Height))
        {
            throw new ArgumentOutOfRangeException(nameof(look), look.Height, "a figure's height is a finite number of metres above 0.2");
        }

        SceneObject root = world.CreateObject(look.Name, parent);
        HumanoidRig rig = root.AddComponent<HumanoidRig>();
        rig.Look = look;
        root.Transform.LocalScale = new Vector3(look.Height / ReferenceHeight);
        new Builder(world, rig, look).Build(root.Transform);
        return rig;
    }

    /// <summary>Reference proportions of the figure, metres; clips that place feet rely on them.</summary>
    internal static class Proportions
    {
        public const float HipsHeight = 1.00f;
        public const float HipJointDrop = 0.05f;
        public const float HipJointSpread = 0.10f;
        public const float UpperLeg = 0.44f;
        public const float LowerLeg = 0.44f;
        public const float AnkleHeight = 0.07f;
        public const float BallForward = 0.14f;
        public const float SpineRise = 0.10f;
        public const float ChestRise = 0.18f;
        public const float NeckRise = 0.24f;
        public const float HeadRise = 0.08f;
        public const float ShoulderSpread = 0.21f;
        public const float ShoulderRise = 0.20f;
        public const float UpperArm = 0.31f;
        public const float LowerArm = 0.27f;

        /// <summary>Height of the hip joints standing straight.</summary>
        public const float HipJointHeight = HipsHeight - HipJointDrop;
    }

    private sealed partial class Builder(World world, HumanoidRig rig, HumanoidLook look)
    {
        private readonly float _w = Math.Clamp(look.Build, 0.5f, 2f);

        public void Build(Transform root)
        {
            Transform hips = Bone(HumanBone.Hips, root, new Vector3(0f, Proportions.HipsHeight, 0f));
            Transform spine = Bone(HumanBone.Spine, hips, new Vector3(0f, Proportions.SpineRise, 0f));
            Transform chest = Bone(HumanBone.Chest, spine, new Vector3(0f, Proportions.ChestRise, 0f));
            Transform neck = Bone(HumanBone.Neck, chest, new Vector3(0f, Proportions.NeckRise, 0f));
            Transform head = Bone(HumanBone.Head, neck, new Vector3(0f, Proportions.HeadRise, 0f));
            Torso(hips, spine, chest, neck, head);
            Arm(chest, left: true);
            Arm(chest, left: false);
            Leg(hips, left: true);
            Leg(hips, left: false);
        }

        private void Torso(Transform hips, Transform spine, Transform chest, Transform neck, Transform head)
        {
            bool robe = look.Outfit == Outfit.Robe;
            Color top = look.TopColor;
            Color pelvis = look.Outfit == Outfit.Dress ? look.TopColor : look.BottomColor;
            Mesh("HipsMesh", hips, PrimitiveShape.Box, new Vector3(0f, 0f, 0f), new Vector3(0.34f * _w, 0.18f, 0.22f * _w), robe ? top : pelvis, look.CastsShadow);
            Mesh("SpineMesh", spine, PrimitiveShape.Box, new Vector3(0f, 0.08f, 0f), new Vector3(0.30f * _w, 0.20f, 0.19f * _w), top);
            Mesh("ChestMesh", chest, PrimitiveShape.Box, new Vector3(0f, 0.12f, 0f), new Vector3(0.42f * _w, 0.28f, 0.24f * _w), top);
            Mesh("NeckMesh", neck, PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(0.10f, 0.06f, 0.10f), look.SkinColor);
            Mesh("HeadMesh", head, PrimitiveShape.Sphere, HeadCentre, HeadSize, look.SkinColor);
            float front = (0.24f * _w / 2f) + 0.004f;
            switch (look.Outfit)
            {
                case Outfit.Suit:
                    Mesh("ShirtMesh", chest, PrimitiveShape.Box, new Vector3(0f, 0.15f, front), new Vector3(0.12f, 0.20f, 0.01f), Color.FromHex("#F2F2F2"));
                    Mesh("TieMesh", chest, PrimitiveShape.Box, new Vector3(0f, 0.13f, front + 0.006f), new Vector3(0.045f, 0.19f, 0.01f), look.AccentColor);
                    break;
                case Outfit.Uniform:
                    // Badge, belt and buckle; a dark collar, and shoulder boards in the cap's colour.
                    Mesh("BadgeMesh", chest, PrimitiveShape.Box, new Vector3(-0.1f * _w, 0.18f, front), new Vector3(0.06f, 0.06f, 0.01f), look.AccentColor);
                    Mesh("BeltMesh", hips, PrimitiveShape.Box, new Vector3(0f, 0.08f, 0f), new Vector3(0.35f * _w, 0.05f, 0.23f * _w), Color.FromHex("#1A1A1A"));
                    Mesh("BuckleMesh", hips, PrimitiveShape.Box, new Vector3(0f, 0.08f, (0.23f * _w / 2f) + 0.004f), new Vector3(0.05f, 0.036f, 0.01f), look.AccentColor);
                    Mesh("CollarMesh", chest, PrimitiveShape.Box, new Vector3(0f, 0.266f, 0.005f), new Vector3(0.17f, 0.035f, 0.16f), Color.Lerp(top, Color.Black, 0.35f));
                    Mesh("ShoulderLeftMesh", chest, PrimitiveShape.Box, new Vector3(-0.15f * _w, 0.263f, 0f), new Vector3(0.1f * _w, 0.02f, 0.13f * _w), look.HeadwearColor);
                    Mesh("ShoulderRightMesh", chest, PrimitiveShape.Box, new Vector3(0.15f * _w, 0.263f, 0f), new Vector3(0.1f * _w, 0.02f, 0.13f * _w), look.HeadwearColor);
                    break;
                case Outfit.Robe:
                    Mesh("RobeMesh", hips, PrimitiveShape.Cylinder, new Vector3(0f, -0.42f, 0f), new Vector3(0.50f * _w, 0.47f, 0.40f * _w), top);
                    Mesh("CollarMesh", chest, PrimitiveShape.Box, new Vector3(0f, 0.22f, front), new Vector3(0.16f, 0.08f, 0.01f), look.AccentColor);
                    break;
                case Outfit.Dress:
                    Mesh("SkirtMesh", hips, PrimitiveShape.Cylinder, new Vector3(0f, -0.17f, 0f), new Vector3(0.46f * _w, 0.22f, 0.40f * _w), look.BottomColor);
                    break;
            }

            Head(head);
        }

        private void Arm(Transform chest, bool left)
        {
            float side = left ? -1f : 1f;
            HumanBone upperBone = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            HumanBone lowerBone = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            HumanBone handBone = left ? HumanBone.LeftHand : HumanBone.RightHand;
            Transform upper = Bone(upperBone, chest, new Vector3(side * Proportions.ShoulderSpread * _w, Proportions.ShoulderRise, 0f));
            Transform lower = Bone(lowerBone, upper, new Vector3(0f, -Proportions.UpperArm, 0f));
            Transform hand = Bone(handBone, lower, new Vector3(0f, -Proportions.LowerArm, 0f));
            bool bareForearm = look.Outfit is Outfit.Casual or Outfit.Dress;
            Color sleeve = look.Outfit == Outfit.Dress ? look.SkinColor : look.TopColor;
            Mesh(upperBone + "Mesh", upper, PrimitiveShape.Capsule, new Vector3(0f, -Proportions.UpperArm / 2f, 0f), new Vector3(0.115f * _w, Proportions.UpperArm / 2f, 0.115f * _w), sleeve);
            Mesh(lowerBone + "Mesh", lower, PrimitiveShape.Capsule, new Vector3(0f, -Proportions.LowerArm / 2f, 0f), new Vector3(0.10f * _w, Proportions.LowerArm / 2f, 0.10f * _w), bareForearm ? look.SkinColor : look.TopColor);
            Mesh(handBone + "Mesh", hand, PrimitiveShape.Box, new Vector3(0f, -0.07f, 0.005f), new Vector3(0.06f, 0.14f, 0.10f), look.SkinColor);
            if (look.Thumbs)
            {
                Mesh(handBone + "ThumbMesh", hand, PrimitiveShape.Box, new Vector3(0f, -0.03f, 0.06f), new Vector3(0.03f, 0.03f, 0.06f), look.SkinColor);
            }
        }

        private void Leg(Transform hips, bool left)
        {
            float side = left ? -1f : 1f;
            HumanBone upperBone = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            HumanBone lowerBone = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            HumanBone footBone = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            Transform upper = Bone(upperBone, hips, new Vector3(side * Proportions.HipJointSpread * _w, -Proportions.HipJointDrop, 0f));
            Transform lower = Bone(lowerBone, upper, new Vector3(0f, -Proportions.UpperLeg, 0f));
            Transform foot = Bone(footBone, lower, new Vector3(0f, -Proportions.LowerLeg, 0f));
            Color thigh = look.Outfit == Outfit.Dress ? look.SkinColor : look.BottomColor;
            Color shin = look.Outfit == Outfit.Dress ? look.SkinColor : look.BottomColor;
            Mesh(upperBone + "Mesh", upper, PrimitiveShape.Capsule, new Vector3(0f, -Proportions.UpperLeg / 2f, 0f), new Vector3(0.17f * _w, Proportions.UpperLeg / 2f, 0.17f * _w), thigh);
            Mesh(lowerBone + "Mesh", lower, PrimitiveShape.Capsule, new Vector3(0f, -Proportions.LowerLeg / 2f, 0f), new Vector3(0.135f * _w, Proportions.LowerLeg / 2f, 0.135f * _w), shin);
            Mesh(footBone + "Mesh", foot, PrimitiveShape.Box, new Vector3(0f, -0.035f, 0.06f), new Vector3(0.11f, 0.075f, 0.25f), look.ShoeColor);
        }

        private Transform Bone(HumanBone bone, Transform parent, Vector3 localPosition)
        {
            SceneObject obj = world.CreateObject(bone.ToString(), parent);
            obj.Transform.LocalPosition = localPosition;
            rig._bones[(int)bone] = obj.Transform;
            return obj.Transform;
        }

        private void Mesh(string name, Transform bone, PrimitiveShape shape, Vector3 localPosition, Vector3 size, Color color, bool castsShadow = false) =>
            Mesh(name, bone, shape, localPosition, Quaternion.Identity, size, color, castsShadow);

        private void Mesh(string name, Transform bone, PrimitiveShape shape, Vector3 localPosition, Quaternion localRotation, Vector3 size, Color color, bool castsShadow = false)
        {
            SceneObject obj = world.CreateObject(name, bone);
            obj.Transform.LocalPosition = localPosition;
            obj.Transform.LocalRotation = localRotation;
            // Capsules and cylinders are 2 units tall: a Y size here is half the length, as for those shapes.
            obj.Transform.LocalScale = size;
            MeshRenderer r = obj.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Color = color;
            r.CastsShadow = castsShadow;
            rig._renderers.Add(r);
        }
    }
}
