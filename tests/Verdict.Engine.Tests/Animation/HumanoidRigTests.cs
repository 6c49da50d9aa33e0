/*
 * Checks the humanoid figure built from a look: its bones, size, face, hair and accessories, and
 * then the same skeleton when an animator drives it. The geometry tests build a rig directly and
 * measure its parts, in head space for placement and in world space for height and facing. The
 * last two tests go through an animator, find bones by role and check where they end up. Looks are
 * passed to the theories as names and turned back into objects by two small lookup methods.
 */
using System.Numerics;
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class HumanoidRigTests
{
    public static TheoryData<string> Looks => ["Agent", "Boy", "Guard", "Judge", "Girl"];

    /// <summary>
    /// Names without an arm of their own, "Girl" among them, give girl number 3.
    /// </summary>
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
        // The root is moved sideways only. Its height stays 0, so the lowest point of the figure
        // can be compared with the ground directly.
        root.Transform.Position = new Vector3(3f, 0f, 4f);
        HumanoidRig rig = HumanoidRig.Build(host.World, root.Transform, look);

        // Casting the index relies on the bone values running from 0 to Count - 1 without gaps.
        for (int b = 0; b < HumanBones.Count; b++)
        {
            Assert.NotNull(rig.GetBone((HumanBone)b));
        }

        Assert.Equal(look.Name, rig.Name);
        Assert.NotEmpty(rig.Renderers);
        Assert.Contains(rig.Renderers, r => r.CastsShadow);
        // The extremes start reversed, so the first box replaces both.
        float top = float.MinValue;
        float bottom = float.MaxValue;
        foreach (MeshRenderer r in rig.Renderers)
        {
            // Every part's world box, turned parts (the discs of the face, the wig's curls) included.
            Bounds box = r.Bounds;
            top = MathF.Max(top, box.Max.Y);
            bottom = MathF.Min(bottom, box.Min.Y);
        }

        Assert.InRange(bottom, -0.02f, 0.02f);
        // The top may lie from 2 % below to 6 % above the look's height, which leaves room for
        // hair or headgear. A height of 1.8 would allow 1.764 to 1.908.
        Assert.InRange(top, look.Height * 0.98f, look.Height * 1.06f);
    }

    public static TheoryData<string> Faces => ["Agent", "Boy", "Guard", "Judge", "Girl0", "Girl1", "Girl2", "Girl3", "Girl4"];

    /// <summary>
    /// The last character is read as the girl's number, so "Girl2" gives '2' - '0' = 2. This works
    /// for a single digit only.
    /// </summary>
    private static HumanoidLook FaceNamed(string name) =>
        name.StartsWith("Girl", StringComparison.Ordinal) ? HumanoidLook.Girl(name[^1] - '0') : LookNamed(name);

    [Theory]
    [MemberData(nameof(Faces))]
    public void Every_face_sits_on_the_front_of_the_head_and_turns_with_it(string lookName)
    {
        using HeadlessHost host = Host();
        HumanoidLook look = FaceNamed(lookName);
        SceneObject root = host.World.CreateObject("Root");

        // Turned and tilted, so a feature placed in the wrong space shows up off the face.
        root.Transform.SetPositionAndRotation(new Vector3(-2f, 0f, 5f), MathX.Euler(0f, 130f, 0f));
        HumanoidRig rig = HumanoidRig.Build(host.World, root.Transform, look);
        Transform head = rig.GetBone(HumanBone.Head)!;
        head.LocalRotation = MathX.Euler(-20f, 25f, 10f);

        // Sunglasses take the place of both the eyes and the irises, so those looks are checked
        // for lenses instead.
        string[] features = look.Sunglasses
            ? ["SunglassesLeftMesh", "SunglassesRightMesh", "BrowLeftMesh", "BrowRightMesh", "NoseMesh", "MouthMesh"]
            : ["EyeLeftMesh", "EyeRightMesh", "IrisLeftMesh", "IrisRightMesh", "BrowLeftMesh", "BrowRightMesh", "NoseMesh", "MouthMesh"];
        // Half the head size per axis. Dividing an offset from the centre by it turns the
        // egg-shaped head into a unit sphere, so a length of 1 means on the skin whatever the
        // direction.
        Vector3 radii = HumanoidRig.HeadSize / 2f;
        foreach (string feature in features)
        {
            Transform part = head.Find(feature) ?? throw new Xunit.Sdk.XunitException($"{look.Name} has no {feature}");
            // The part must hang directly on the head, or its local position would not be in head
            // space and the measurements below would mean nothing.
            Assert.Same(head, part.Parent);

            // On the skin of the front half: about one head radius out from the centre, in front of it.
            Vector3 local = (part.LocalPosition - HumanoidRig.HeadCentre) / radii;
            Assert.InRange(local.Length(), 0.97f, 1.12f);
            // In the scaled space 0 is the middle of the head and 1 its foremost point, so 0.45
            // rules out the sides and the back.
            Assert.True(local.Z > 0.45f, $"{look.Name}'s {feature} is at {part.LocalPosition}, not on the face");
        }

        // The discs of the eyes face out of the face in the world, wherever the head turns; the left
        // eye is on the figure's left; the iris lies over the white of the eye and is darker than the skin.
        Vector3 forward = head.Forward;
        foreach (string side in new[] { "Left", "Right" })
        {
            Transform white = head.Find(look.Sunglasses ? "Sunglasses" + side + "Mesh" : "Eye" + side + "Mesh")!;
            // A disc's up axis is its normal. A dot product above 0.8 keeps it within about 37
            // degrees of the head's forward direction, which allows for the curve of the face.
            Assert.True(Vector3.Dot(white.Up, forward) > 0.8f, $"{look.Name}'s {side.ToLowerInvariant()} eye looks along {white.Up}, the head along {forward}");
            // Left is negative X in head space. The comparison covers both sides: the right eye
            // fails if its X is below 0.
            Assert.Equal(side == "Left", white.LocalPosition.X < 0f);
            Vector3 eye = HumanoidRig.EyeCentre(left: side == "Left");
            // Only X and Y are compared, since the depth of the disc may differ from that of the
            // reported point.
            Assert.True(Vector2.Distance(new Vector2(eye.X, eye.Y), new Vector2(white.LocalPosition.X, white.LocalPosition.Y)) < 0.012f, $"{look.Name}'s {side} eye is off the point the rig reports");
            if (!look.Sunglasses)
            {
                Transform iris = head.Find("Iris" + side + "Mesh")!;
                // The offset is measured along the head's forward direction, so it holds for the
                // turned head. A gap of 0.002 or less would not count as lying in front.
                Assert.True(Vector3.Dot(iris.Position - white.Position, forward) > 0.002f, "the iris is behind the white of the eye");
                Assert.True(Luma(iris.SceneObject.GetComponent<MeshRenderer>()!.Color) < Luma(look.SkinColor) - 0.2f, $"{look.Name}'s irises do not stand out against the skin");
            }
        }
    }

    [Fact]
    public void The_girls_wear_what_their_portraits_show_each_her_own()
    {
        using HeadlessHost host = Host();
        var fringes = new HashSet<HairFringe>();
        var accessories = new HashSet<HairAccessory>();
        for (int i = 0; i < HumanoidLook.GirlCount; i++)
        {
            HumanoidLook look = HumanoidLook.Girl(i);
            // Add returns false for a value already in the set, so this one check demands both a
            // fringe and one that no earlier girl has.
            Assert.True(fringes.Add(look.Fringe) && look.Fringe != HairFringe.None, $"girl {i}'s fringe");
            Assert.True(accessories.Add(look.Accessory) && look.Accessory != HairAccessory.None, $"girl {i}'s accessory");
            HumanoidRig rig = HumanoidRig.Build(host.World, null, look);
            Transform head = rig.GetBone(HumanBone.Head)!;

            // The fringe over the forehead and the accessory up in the hair, both above the brows.
            float brows = head.Find("BrowLeftMesh")!.LocalPosition.Y;
            int hair = 0, worn = 0;
            foreach (MeshRenderer part in head.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (part.Name.StartsWith("Fringe", StringComparison.Ordinal))
                {
                    Assert.Equal(look.HairColor, part.Color);
                    Assert.True(part.Transform.LocalPosition.Y > brows + 0.02f);
                    hair++;
                }
                else if (part.Name.StartsWith(look.Accessory.ToString(), StringComparison.Ordinal))
                {
                    Assert.True(part.Transform.LocalPosition.Y > brows + 0.04f, $"girl {i}'s {part.Name} is down at {part.Transform.LocalPosition}");
                    worn++;
                }
            }

            // Without the counts, a girl with no matching parts would pass, because the loop would
            // have checked nothing.
            Assert.True(hair >= 1 && worn >= 1, $"girl {i}: {hair} fringe parts, {worn} parts of her {look.Accessory}");
        }
    }

    /// <summary>
    /// Perceived brightness, with green weighing most. The weights add up to 1, so white with
    /// channels of 1 gives 1 and black gives 0.
    /// </summary>
    private static float Luma(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    [Fact]
    public void The_animator_finds_bones_by_role_to_hold_a_gun()
    {
        using HeadlessHost host = Host();
        Animator gunman = Character(host.World, AnimatorControllers.Gunman(), HumanoidLook.Guard);
        Transform hand = gunman.GetBoneTransform(HumanBone.RightHand)!;
        // The pistol is parented to the hand bone, so its world position follows the animated arm.
        SceneObject pistol = host.World.CreateObject("Pistol", hand);
        // Layer 1 holds the arm pose, and full weight lets it take over the arms from the base
        // layer.
        gunman.SetLayerWeight(1, 1f);
        host.RunSeconds(0.5f);

        Assert.Equal("RightHand", hand.SceneObject.Name);
        Assert.True(gunman.IsHuman);
        // With the arms layer on, the pistol hand is held out in front at about chest height.
        Vector3 local = gunman.Transform.InverseTransformPoint(pistol.Transform.Position);
        // Measured in the gunman's own space, where Z points ahead and Y up, so the result does
        // not depend on where he stands or faces.
        Assert.InRange(local.Z, 0.4f, 0.8f);
        Assert.InRange(local.Y, 1.2f, 1.6f);
        // An animator on a plain prop has no humanoid bones and answers null instead of throwing.
        Assert.Null(Prop(host.World, AnimatorControllers.Single(Probe("P", 1f, true))).GetBoneTransform(HumanBone.Head));
    }

    [Fact]
    public void The_death_clip_lays_the_figure_on_the_ground_and_holds_it_there()
    {
        using HeadlessHost host = Host();
        Animator guard = Character(host.World, AnimatorControllers.Guard(), HumanoidLook.Guard);
        host.RunSeconds(0.2f);
        guard.SetTrigger("Death");
        // Three seconds cover the fall and some time after it, so the checks see the held end pose
        // and not a moment on the way down.
        host.RunSeconds(3f);

        Transform hips = guard.GetBoneTransform(HumanBone.Hips)!;
        Transform head = guard.GetBoneTransform(HumanBone.Head)!;
        // The lower bound of 0 keeps the hips from sinking through the floor, and the upper bound
        // means lying, not kneeling. The head gets a little more room.
        Assert.InRange(hips.Position.Y, 0f, 0.25f);
        Assert.InRange(head.Position.Y, 0f, 0.35f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Death"));
    }
}
