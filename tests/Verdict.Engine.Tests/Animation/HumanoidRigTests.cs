using System.Numerics;
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class HumanoidRigTests
{
    public static TheoryData<string> Looks => ["Agent", "Boy", "Guard", "Judge", "Girl"];

    private static HumanoidLook LookNamed(string name) => name switch
    {
        "Agent" => HumanoidLook.Agent,
        "Boy" => HumanoidLook.Boy,
        "Guard" => HumanoidLook.Guard,
        "Judge" => HumanoidLook.Judge,
        _ => HumanoidLook.Girl(3),
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_figure_has_every_bone_stands_on_the_ground_and_is_as_tall_as_its_look(string lookName)
    {
        using HeadlessHost host = Host();
        HumanoidLook look = LookNamed(lookName);
        SceneObject root = host.World.CreateObject("Root");
        root.Transform.Position = new Vector3(3f, 0f, 4f);
        HumanoidRig rig = HumanoidRig.Build(host.World, root.Transform, look);

        for (int b = 0; b < HumanBones.Count; b++)
        {
            Assert.NotNull(rig.GetBone((HumanBone)b));
        }

        Assert.Equal(look.Name, rig.Name);
        Assert.NotEmpty(rig.Renderers);
        Assert.Contains(rig.Renderers, r => r.CastsShadow);
        float top = float.MinValue;
        float bottom = float.MaxValue;
        foreach (MeshRenderer r in rig.Renderers)
        {
            // Every primitive's extent along Y, from its matrix (unit shapes: Y half-height 0.5, or 1 for capsules and cylinders).
            float half = r.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder ? 1f : 0.5f;
            Matrix4x4 m = r.Transform.LocalToWorld;
            float centre = m.Translation.Y;
            float reach = MathF.Abs(m.M21 * half) + (MathF.Abs(m.M11) * 0.5f) + (MathF.Abs(m.M31) * 0.5f);
            top = MathF.Max(top, centre + reach);
            bottom = MathF.Min(bottom, centre - reach);
        }

        Assert.InRange(bottom, -0.02f, 0.02f);
        Assert.InRange(top, look.Height * 0.98f, look.Height * 1.06f);
    }

    [Fact]
    public void The_animator_finds_bones_by_role_to_hold_a_gun()
    {
        using HeadlessHost host = Host();
        Animator gunman = Character(host.World, AnimatorControllers.Gunman(), HumanoidLook.Guard);
        Transform hand = gunman.GetBoneTransform(HumanBone.RightHand)!;
        SceneObject pistol = host.World.CreateObject("Pistol", hand);
        gunman.SetLayerWeight(1, 1f);
        host.RunSeconds(0.5f);

        Assert.Equal("RightHand", hand.SceneObject.Name);
        Assert.True(gunman.IsHuman);
        // With the arms layer on, the pistol hand is held out in front at about chest height.
        Vector3 local = gunman.Transform.InverseTransformPoint(pistol.Transform.Position);
        Assert.InRange(local.Z, 0.4f, 0.8f);
        Assert.InRange(local.Y, 1.2f, 1.6f);
        Assert.Null(Prop(host.World, AnimatorControllers.Single(Probe("P", 1f, true))).GetBoneTransform(HumanBone.Head));
    }

    [Fact]
    public void The_death_clip_lays_the_figure_on_the_ground_and_holds_it_there()
    {
        using HeadlessHost host = Host();
        Animator guard = Character(host.World, AnimatorControllers.Guard(), HumanoidLook.Guard);
        host.RunSeconds(0.2f);
        guard.SetTrigger("Death");
        host.RunSeconds(3f);

        Transform hips = guard.GetBoneTransform(HumanBone.Hips)!;
        Transform head = guard.GetBoneTransform(HumanBone.Head)!;
        Assert.InRange(hips.Position.Y, 0f, 0.25f);
        Assert.InRange(head.Position.Y, 0f, 0.35f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Death"));
    }
}
