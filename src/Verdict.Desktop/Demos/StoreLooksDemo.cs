/*
 * Lays out a static showcase: two rows of idling agents, a camera and sun, a floor, and a canvas
 * of picture cards. Build makes it all in one World.Build callback and nothing here runs
 * afterwards except the animators. Agent builds a complete figure with the full set of weapons and
 * armours, then picks what shows by index. Cards walks the same StoreLooks catalogue, so its
 * counts decide both the number of figures and the number of cards.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.store;

namespace Verdict.Desktop.Demos;

/// <summary>
/// Everything the store sells, on the agent: a front row holding each weapon, a back row wearing
/// each armour (with the bat every player owns), all breathing in their idle clip and facing the
/// camera, and the store's card pictures with their names along the bottom of the screen.
/// </summary>
public static class StoreLooksDemo
{
    private static readonly Color FloorColor = Color.FromHex("#5A606B");
    private static readonly Color CardColor = new(0.08f, 0.1f, 0.14f, 0.85f);
    private const float Spacing = 1.5f;
    private const float CardSize = 128f;

    /// <summary>Builds the demo scene into <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            for (int i = 0; i < StoreLooks.WeaponCount; i++)
            {
                // Subtracting 1.5 centres a row of four, at x = -2.25, -0.75, 0.75 and 2.25;
                // another weapon count needs another offset. An armour of -1 means none.
                Agent(world, new Vector3((i - 1.5f) * Spacing, 0f, 0f), weapon: i, armour: -1);
            }

            for (int i = 0; i < StoreLooks.ArmourCount; i++)
            {
                // Here subtracting 1 centres a row of three, and z = 2 puts it behind the weapons
                // as the camera sees it.
                Agent(world, new Vector3((i - 1f) * Spacing, 0f, 2f), weapon: 0, armour: i);
            }

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(0f, 4.6f, -4.4f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0f, 0.1f, 1.5f) - eye));
            Camera lens = camera.AddComponent<Camera>();
            lens.FieldOfView = 50f;
            lens.BackgroundColor = Color.FromHex("#202634");

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(50f, 20f, 0f);
            sun.AddComponent<DirectionalLight>();

            Cards(world);
            Floor(world);
        });
    }

    private static void Floor(World world)
    {
        MeshRenderer ground = world.CreateObject("Floor").AddComponent<MeshRenderer>();
        ground.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        ground.Shape = PrimitiveShape.Plane;
        ground.Color = FloorColor;
    }

    private static void Agent(World world, Vector3 at, int weapon, int armour)
    {
        SceneObject root = world.CreateObject("Agent");

        // Turned a little towards his right hand, so the weapon shows beside him rather than behind the body.
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, 160f, 0f));
        // The rig comes first because the weapons and armours below are built onto it.
        HumanoidRig rig = HumanoidRig.Build(world, root.Transform, HumanoidLook.Agent);
        Animator animator = root.AddComponent<Animator>();
        var controller = new AnimatorController("Idle");
        controller.AddLayer("Base Layer").AddState("Idle", HumanoidClips.Idle);
        animator.Controller = controller;

        SceneObject[] weapons = StoreLooks.Weapons(world, rig);
        for (int i = 0; i < weapons.Length; i++)
        {
            // Switches the others off as well as the chosen one on, so a single weapon shows.
            weapons[i].SetActive(i == weapon);
        }

        SceneObject[] armours = StoreLooks.Armours(world, rig);
        // Unlike the weapons, the rest are not switched off here, so this relies on Armours
        // returning them inactive. The index must be below the armour count.
        if (armour >= 0)
        {
            armours[armour].SetActive(true);
        }
    }

    /// <summary>The cards' pictures and names in a row along the bottom.</summary>
    private static void Cards(World world)
    {
        Canvas canvas = world.CreateCanvas("Cards");
        // The positions below are in these units, and the literal 1280 and 720 in them must change
        // along with it.
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        // The extra one is the bandage, which takes the last index after the weapons and armours.
        int count = StoreLooks.WeaponCount + StoreLooks.ArmourCount + 1;
        float gap = 14f;
        // Splits the leftover width evenly. Eight cards take 1024 plus seven gaps of 14, or 1122,
        // leaving 79 on either side; nine still fit, but ten would make this negative.
        float left = (1280f - (count * CardSize) - ((count - 1) * gap)) / 2f;
        for (int i = 0; i < count; i++)
        {
            (Sprite picture, string name) = i < StoreLooks.WeaponCount
                ? (StoreLooks.WeaponPicture(i), StoreLooks.WeaponName(i))
                : i < StoreLooks.WeaponCount + StoreLooks.ArmourCount
                    ? (StoreLooks.ArmourPicture(i - StoreLooks.WeaponCount), StoreLooks.ArmourName(i - StoreLooks.WeaponCount))
                    : (StoreLooks.BandagePicture, StoreLooks.BandageName);
            RectTransform card = world.CreateUIObject("Card" + i, canvas);
            // Y is measured down from the top: the card starts at 548 and is 162 tall, so it ends
            // 10 units above the bottom edge.
            card.Place(Vector2.Zero, new Vector2(left + (i * (CardSize + gap)), 720f - CardSize - 44f), new Vector2(CardSize, CardSize + 34f));
            card.SceneObject.AddComponent<Image>().Color = CardColor;
            RectTransform art = world.CreateUIObject("Picture", card);
            art.Place(Vector2.Zero, new Vector2(4f, 4f), new Vector2(CardSize - 8f, CardSize - 8f));
            art.SceneObject.AddComponent<Image>().Sprite = picture;
            RectTransform label = world.CreateUIObject("Name", card);
            // Starts just under the picture, which ends at 124, and finishes at 158, inside the
            // card's 162.
            label.Place(Vector2.Zero, new Vector2(0f, CardSize - 2f), new Vector2(CardSize, 32f));
            Text text = label.SceneObject.AddComponent<Text>();
            text.Value = name;
            text.FontSize = 17f;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = Color.White;
            text.RaycastTarget = false;
        }
    }
}
