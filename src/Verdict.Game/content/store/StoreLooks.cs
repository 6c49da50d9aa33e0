using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.player;
using Verdict.Game.player;

namespace Verdict.Game.content.store;

/// <summary>
/// What the store sells, as the player sees it: the weapon models in the agent's right hand, the
/// armours he wears, their pictures on the store's cards and the bandage's effect. The store's item
/// table pairs them with prices by index: weapon <c>i</c> is <c>bats[i]</c>, armour <c>i</c> the
/// <c>i</c>-th of <see cref="flow.ReferenceManager.PlayerData.armours"/>.
/// </summary>
/// <remarks>
/// Every weapon hangs from the fist the way the bat does (its own −Y running from the fist to the
/// striking end, leaning <see cref="PlayerBuilder.BatLean"/> forward of the forearm) and carries a
/// trigger capsule from its top to its striking end, so the swing reaches as far as the model does.
/// The armours carry no collider: bullets still strike the agent's own capsule, and the stored
/// armour power decides whether they hurt him.
/// </remarks>
public static class StoreLooks
{
    /// <summary>How many weapons the agent can hold; weapon 0 is the bat every player owns.</summary>
    public const int WeaponCount = 4;

    /// <summary>How many armours the agent can wear.</summary>
    public const int ArmourCount = 3;

    /// <summary>The bandage's name on its card.</summary>
    public const string BandageName = "Bandage";

    /// <summary>The steel pipe, from the fist to the elbow fitting, metres (before the figure's scale).</summary>
    public const float PipeLength = 0.9f;

    public const float PipeRadius = 0.06f;

    /// <summary>The hockey stick, from the fist to the blade's heel.</summary>
    public const float StickLength = 1.05f;

    public const float StickRadius = 0.07f;

    /// <summary>The sledgehammer, from the fist to the far face of its head; the capsule is as fat as the head.</summary>
    public const float HammerLength = 0.88f;

    public const float HammerRadius = 0.11f;

    /// <summary>How long the bandage's green burst lasts on the agent, seconds.</summary>
    public const float BandageBurstSeconds = 1.2f;

    private static readonly string[] s_weaponNames = ["Baseball Bat", "Steel Pipe", "Hockey Stick", "Sledgehammer"];
    private static readonly string[] s_armourNames = ["Light Vest", "Tactical Vest", "Heavy Plate"];

    /// <summary>The weapons' names on their cards, by index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no such weapon.</exception>
    public static string WeaponName(int index) => s_weaponNames[CheckIndex(index, WeaponCount)];

    /// <summary>The armours' names on their cards, by index.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no such armour.</exception>
    public static string ArmourName(int index) => s_armourNames[CheckIndex(index, ArmourCount)];

    /// <summary>
    /// Every weapon model in the agent's right hand, all hidden but the bat: each tagged "weapon",
    /// with its hitting trigger capsule switched off (the swing switches it on).
    /// </summary>
    public static SceneObject[] Weapons(World world, HumanoidRig rig)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(rig);
        SceneObject[] weapons =
        [
            PlayerBuilder.Bat(world, rig),
            Pipe(world, rig),
            HockeyStick(world, rig),
            Sledgehammer(world, rig),
        ];
        for (int i = 0; i < weapons.Length; i++)
        {
            weapons[i].Name = "Weapon" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            weapons[i].SetActive(i == 0);
        }

        return weapons;
    }

    /// <summary>
    /// Every armour the agent can wear, hidden. Each is an object on his chest; the pieces that
    /// must follow another bone (the heavy plate's helmet on his head) hang from that bone and are
    /// shown and hidden with the armour by its <see cref="ArmourPieces"/>.
    /// </summary>
    public static SceneObject[] Armours(World world, HumanoidRig rig)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(rig);
        SceneObject[] armours = [LightVest(world, rig), TacticalVest(world, rig), HeavyPlate(world, rig)];
        for (int i = 0; i < armours.Length; i++)
        {
            armours[i].Name = "Armour" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            armours[i].SetActive(false);
        }

        return armours;
    }

    /// <summary>The picture of weapon <paramref name="index"/> on its card.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no such weapon.</exception>
    public static Sprite WeaponPicture(int index) => StorePictures.Shared.Weapons[CheckIndex(index, WeaponCount)];

    /// <summary>The picture of armour <paramref name="index"/> on its card.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no such armour.</exception>
    public static Sprite ArmourPicture(int index) => StorePictures.Shared.Armours[CheckIndex(index, ArmourCount)];

    /// <summary>The bandage's picture on its card.</summary>
    public static Sprite BandagePicture => StorePictures.Shared.Bandage;

    /// <summary>
    /// The effect a bought bandage plays on the agent: a short burst of green sparks rising round
    /// him. Hidden until the store activates it; it plays on each activation and hides itself when
    /// the last spark is gone, so the next bandage plays it again.
    /// </summary>
    public static SceneObject BandageEffect(World world, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject effect = world.CreateObject("BandageEffect", parent);
        effect.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        ParticleBurst burst = effect.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Lifetime = BandageBurstSeconds;
        burst.LifetimeRandomness = 0.4f;
        burst.Speed = 1.6f;
        burst.SpeedRandomness = 0.6f;
        burst.Direction = Vector3.UnitY;
        burst.Spread = 60f;

        // The sparks float up round him rather than fall: a healing glow, not debris.
        burst.Gravity = new Vector3(0f, 0.8f, 0f);
        burst.Drag = 1.5f;
        burst.StartSize = 0.09f;
        burst.EndSize = 0.02f;
        burst.StartColor = Color.FromHex("#6CFF8E");
        burst.EndColor = Color.FromHex("#1FD15A").WithAlpha(0f);
        burst.Shape = ParticleShape.Quad;
        burst.Reserve();
        effect.AddComponent<OneShotEffect>().burst = burst;
        effect.SetActive(false);
        return effect;
    }

    /// <summary>
    /// An empty holder in the agent's right fist, leaning forward like the bat, tagged "weapon";
    /// the model runs down its −Y.
    /// </summary>
    internal static SceneObject Grip(World world, HumanoidRig rig, string name)
    {
        Transform hand = rig.GetBone(HumanBone.RightHand)!;
        SceneObject weapon = world.CreateObject(name, hand);
        weapon.Tag = "weapon";
        weapon.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.01f);
        weapon.Transform.LocalRotation = MathX.Euler(-PlayerBuilder.BatLean, 0f, 0f);
        return weapon;
    }

    /// <summary>
    /// The weapon's hitting capsule, switched off: along its −Y from <paramref name="top"/> above
    /// the fist down to <paramref name="length"/> − <paramref name="top"/> below it.
    /// </summary>
    internal static CapsuleCollider HitCapsule(SceneObject weapon, float length, float radius, float top)
    {
        CapsuleCollider capsule = weapon.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Y;
        capsule.Radius = radius;
        capsule.Height = length;
        capsule.Center = new Vector3(0f, top - (length / 2f), 0f);
        capsule.IsTrigger = true;
        capsule.Enabled = false;
        return capsule;
    }

    private static int CheckIndex(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return index;
    }

    /// <summary>A length of scaffold pipe, bright galvanised steel, with an elbow fitting at the end and tape round the grip.</summary>
    private static SceneObject Pipe(World world, HumanoidRig rig)
    {
        SceneObject pipe = Grip(world, rig, "Pipe");
        Color steel = Color.FromHex("#B9C3CC");
        Color fitting = Color.FromHex("#7E8A96");
        Color tape = Color.FromHex("#2B5FB8");
        SceneKit.Shape(world, "Tape", PrimitiveShape.Cylinder, new Vector3(0f, -0.07f, 0f), new Vector3(0.062f, 0.12f, 0.062f), tape, pipe.Transform);
        SceneKit.Shape(world, "Tube", PrimitiveShape.Cylinder, new Vector3(0f, -0.39f, 0f), new Vector3(0.055f, 0.43f, 0.055f), steel, pipe.Transform, shadow: true);
        SceneKit.Shape(world, "Elbow", PrimitiveShape.Cylinder, new Vector3(0f, -0.82f, 0.03f), new Vector3(0.065f, 0.05f, 0.065f), fitting, pipe.Transform, shadow: true);
        SceneObject stub = SceneKit.Shape(world, "Stub", PrimitiveShape.Cylinder, new Vector3(0f, -0.84f, 0.08f), new Vector3(0.05f, 0.06f, 0.05f), fitting, pipe.Transform);
        stub.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        HitCapsule(pipe, PipeLength + 0.02f, PipeRadius, 0.02f);
        return pipe;
    }

    /// <summary>A hockey stick: a pale shaft with red tape at the top and the blade, the blade bent forward at the bottom.</summary>
    private static SceneObject HockeyStick(World world, HumanoidRig rig)
    {
        SceneObject stick = Grip(world, rig, "HockeyStick");
        Color shaft = Color.FromHex("#EDE4CC");
        Color tape = Color.FromHex("#D8342B");
        SceneKit.Shape(world, "Knob", PrimitiveShape.Box, new Vector3(0f, 0.03f, 0f), new Vector3(0.045f, 0.06f, 0.035f), tape, stick.Transform);
        SceneKit.Shape(world, "Shaft", PrimitiveShape.Box, new Vector3(0f, -0.47f, 0f), new Vector3(0.046f, 0.94f, 0.032f), shaft, stick.Transform, shadow: true);
        SceneKit.Shape(world, "Band", PrimitiveShape.Box, new Vector3(0f, -0.6f, 0f), new Vector3(0.04f, 0.05f, 0.03f), tape, stick.Transform);
        SceneKit.Shape(world, "Blade", PrimitiveShape.Box, new Vector3(0f, -0.97f, 0.1f), new Vector3(0.022f, 0.08f, 0.26f), tape, stick.Transform, shadow: true);
        HitCapsule(stick, StickLength, StickRadius, 0.06f);
        return stick;
    }

    /// <summary>A sledgehammer: a long ash handle and a heavy dark-steel head across its end.</summary>
    private static SceneObject Sledgehammer(World world, HumanoidRig rig)
    {
        SceneObject hammer = Grip(world, rig, "Sledgehammer");
        Color ash = Color.FromHex("#D39A5B");
        Color grip = Color.FromHex("#2A2A2A");
        Color iron = Color.FromHex("#56606B");
        Color face = Color.FromHex("#9AA5B0");
        SceneKit.Shape(world, "Grip", PrimitiveShape.Cylinder, new Vector3(0f, -0.06f, 0f), new Vector3(0.045f, 0.1f, 0.045f), grip, hammer.Transform);
        SceneKit.Shape(world, "Handle", PrimitiveShape.Cylinder, new Vector3(0f, -0.42f, 0f), new Vector3(0.038f, 0.3f, 0.038f), ash, hammer.Transform, shadow: true);
        SceneKit.Shape(world, "Head", PrimitiveShape.Box, new Vector3(0f, -0.78f, 0f), new Vector3(0.11f, 0.12f, 0.3f), iron, hammer.Transform, shadow: true);
        SceneKit.Shape(world, "FrontFace", PrimitiveShape.Box, new Vector3(0f, -0.78f, 0.155f), new Vector3(0.09f, 0.1f, 0.012f), face, hammer.Transform);
        SceneKit.Shape(world, "BackFace", PrimitiveShape.Box, new Vector3(0f, -0.78f, -0.155f), new Vector3(0.09f, 0.1f, 0.012f), face, hammer.Transform);
        HitCapsule(hammer, HammerLength, HammerRadius, 0.02f);
        return hammer;
    }

    /// <summary>A sand-coloured soft vest over the chest and belly, with dark straps over the shoulders.</summary>
    private static SceneObject LightVest(World world, HumanoidRig rig)
    {
        (SceneObject vest, SceneObject belly) = Holder(world, rig, "LightVest");
        Color cloth = Color.FromHex("#D2B276");
        Color strap = Color.FromHex("#6B5532");
        Piece(world, vest, "Front", PrimitiveShape.Box, new Vector3(0f, 0.11f, 0f), new Vector3(0.46f, 0.28f, 0.28f), cloth);
        Piece(world, belly, "Belly", PrimitiveShape.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.34f, 0.16f, 0.23f), cloth);
        Piece(world, vest, "LeftStrap", PrimitiveShape.Box, new Vector3(0.11f, 0.26f, 0f), new Vector3(0.07f, 0.03f, 0.29f), strap);
        Piece(world, vest, "RightStrap", PrimitiveShape.Box, new Vector3(-0.11f, 0.26f, 0f), new Vector3(0.07f, 0.03f, 0.29f), strap);
        return vest;
    }

    /// <summary>An olive tactical vest with pouches on the front and padded shoulders.</summary>
    private static SceneObject TacticalVest(World world, HumanoidRig rig)
    {
        (SceneObject vest, SceneObject belly) = Holder(world, rig, "TacticalVest");
        Color olive = Color.FromHex("#6F8F45");
        Color pouch = Color.FromHex("#4A6230");
        Color pad = Color.FromHex("#84A656");
        Piece(world, vest, "Front", PrimitiveShape.Box, new Vector3(0f, 0.11f, 0f), new Vector3(0.47f, 0.3f, 0.29f), olive);
        Piece(world, belly, "Belly", PrimitiveShape.Box, new Vector3(0f, 0.1f, 0f), new Vector3(0.36f, 0.17f, 0.24f), olive);
        for (int i = 0; i < 3; i++)
        {
            Piece(world, belly, "Pouch" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), PrimitiveShape.Box, new Vector3((i - 1) * 0.11f, 0.1f, 0.13f), new Vector3(0.09f, 0.12f, 0.05f), pouch);
        }

        // The pads sit on top of the shoulder joints, where a vest's padding is sewn on.
        Piece(world, vest, "LeftPad", PrimitiveShape.Sphere, new Vector3(0.22f, 0.22f, 0f), new Vector3(0.17f, 0.1f, 0.17f), pad);
        Piece(world, vest, "RightPad", PrimitiveShape.Sphere, new Vector3(-0.22f, 0.22f, 0f), new Vector3(0.17f, 0.1f, 0.17f), pad);
        return vest;
    }

    /// <summary>Polished steel plate over chest and belly, round pauldrons and a helmet with a dark visor slit.</summary>
    private static SceneObject HeavyPlate(World world, HumanoidRig rig)
    {
        (SceneObject plate, SceneObject belly) = Holder(world, rig, "HeavyPlate");
        Color steel = Color.FromHex("#C3CCD6");
        Color rim = Color.FromHex("#D9A93A");
        Color visor = Color.FromHex("#15181D");
        Piece(world, plate, "Breastplate", PrimitiveShape.Box, new Vector3(0f, 0.11f, 0.005f), new Vector3(0.5f, 0.32f, 0.31f), steel);
        Piece(world, plate, "Rim", PrimitiveShape.Box, new Vector3(0f, 0.27f, 0.01f), new Vector3(0.3f, 0.03f, 0.3f), rim);
        Piece(world, belly, "Tasset", PrimitiveShape.Box, new Vector3(0f, 0.09f, 0f), new Vector3(0.38f, 0.18f, 0.26f), steel);
        Piece(world, plate, "LeftPauldron", PrimitiveShape.Sphere, new Vector3(0.23f, 0.22f, 0f), new Vector3(0.2f, 0.14f, 0.2f), steel);
        Piece(world, plate, "RightPauldron", PrimitiveShape.Sphere, new Vector3(-0.23f, 0.22f, 0f), new Vector3(0.2f, 0.14f, 0.2f), steel);

        // The helmet turns with his head.
        SceneObject helmet = Extra(world, plate, rig.GetBone(HumanBone.Head)!, "HeavyPlateHelmet");
        Piece(world, helmet, "Dome", PrimitiveShape.Sphere, new Vector3(0f, 0.15f, 0f), new Vector3(0.29f, 0.26f, 0.3f), steel);
        Piece(world, helmet, "Crest", PrimitiveShape.Box, new Vector3(0f, 0.28f, 0f), new Vector3(0.03f, 0.04f, 0.28f), rim);
        Piece(world, helmet, "Visor", PrimitiveShape.Box, new Vector3(0f, 0.12f, 0.13f), new Vector3(0.2f, 0.035f, 0.05f), visor);
        return plate;
    }

    /// <summary>
    /// The armour's own object on his chest, with the component that carries its pieces on other
    /// bones, and the piece on his spine that covers his belly.
    /// </summary>
    private static (SceneObject Armour, SceneObject Belly) Holder(World world, HumanoidRig rig, string name)
    {
        SceneObject armour = world.CreateObject(name, rig.GetBone(HumanBone.Chest)!);
        armour.AddComponent<ArmourPieces>();
        return (armour, Extra(world, armour, rig.GetBone(HumanBone.Spine)!, name + "Belly"));
    }

    /// <summary>A part of the armour that hangs from another bone, hidden, shown and hidden with the armour.</summary>
    private static SceneObject Extra(World world, SceneObject armour, Transform bone, string name)
    {
        SceneObject part = world.CreateObject(name, bone);
        part.SetActive(false);
        ArmourPieces pieces = armour.GetComponent<ArmourPieces>()!;
        pieces.pieces = [.. pieces.pieces, part];
        return part;
    }

    private static void Piece(World world, SceneObject holder, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color) =>
        SceneKit.Shape(world, name, shape, position, scale, color, holder.Transform, shadow: true);
}
