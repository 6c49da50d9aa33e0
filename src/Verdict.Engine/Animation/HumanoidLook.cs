namespace Verdict.Engine;

/// <summary>What a humanoid figure wears over its body.</summary>
public enum Outfit
{
    /// <summary>Shirt and trousers, bare forearms.</summary>
    Casual,

    /// <summary>Jacket and trousers of one colour, a white shirt front and a tie (the agent).</summary>
    Suit,

    /// <summary>Long-sleeved shirt, trousers, belt and badge (the guards).</summary>
    Uniform,

    /// <summary>A long dark gown to the ankles with a white collar (the judge).</summary>
    Robe,

    /// <summary>A top and a flared skirt to the knees (the girls).</summary>
    Dress,
}

public enum HairStyle
{
    Short,
    Long,
    Bald,
}

public enum Headwear
{
    None,

    /// <summary>A peaked cap (guards).</summary>
    Cap,

    /// <summary>A white court wig (the judge).</summary>
    Wig,
}

/// <summary>How the face of a figure looks: its mouth and the set of its brows.</summary>
public enum FaceExpression
{
    /// <summary>A straight mouth, level brows.</summary>
    Neutral,

    /// <summary>An open smile, brows arched (the girls, the boy).</summary>
    Smile,

    /// <summary>A pressed mouth, brows drawn down in the middle (guards, the judge).</summary>
    Stern,
}

/// <summary>The hair over the forehead, as the portraits draw it.</summary>
public enum HairFringe
{
    /// <summary>No fringe: the forehead shows under the hairline.</summary>
    None,

    /// <summary>Swept across, falling lowest on the figure's right (the viewer's left, facing it).</summary>
    SidePartLeft,

    /// <summary>Parted in the middle and falling to both sides.</summary>
    Curtain,

    /// <summary>Cut straight across, a little ragged.</summary>
    Straight,

    /// <summary>A heavy fringe cut straight across.</summary>
    Blunt,

    /// <summary>Swept across, falling lowest on the figure's left (the viewer's right, facing it).</summary>
    SidePartRight,

    /// <summary>Short hair pushed up at the front.</summary>
    Quiff,
}

/// <summary>A small thing worn in the hair.</summary>
public enum HairAccessory
{
    None,

    /// <summary>A bow above the figure's left temple, in the top's colour.</summary>
    Bow,

    /// <summary>A band over the crown from ear to ear, in the top's colour.</summary>
    Headband,

    /// <summary>A star above the figure's right temple, in the accessory colour.</summary>
    Star,

    /// <summary>Two slides above the figure's left temple, one in the accessory colour.</summary>
    Clip,

    /// <summary>A flower above the figure's right temple: petals in the top's colour, the heart in the accessory colour.</summary>
    Flower,
}

/// <summary>
/// How a humanoid figure built by <see cref="HumanoidRig.Build"/> looks: height, build, colours
/// and clothes. Presets cover the game's cast; vary one with <c>with</c>
/// (<c>HumanoidLook.Guard with { Height = 1.9f }</c>).
/// </summary>
public sealed record HumanoidLook
{
    /// <summary>Name of the figure's root object.</summary>
    public string Name { get; init; } = "Model";

    /// <summary>Standing height in metres; the whole figure, its strides and its root motion scale with it.</summary>
    public float Height { get; init; } = 1.8f;

    /// <summary>Width of torso and limbs relative to an average build (0.8 slim … 1.3 heavy).</summary>
    public float Build { get; init; } = 1f;

    public Color SkinColor { get; init; } = Color.FromHex("#E0AC8A");

    public Color HairColor { get; init; } = Color.FromHex("#2B1D14");

    public HairStyle HairStyle { get; init; } = HairStyle.Short;

    /// <summary>Shirt, jacket, gown or top.</summary>
    public Color TopColor { get; init; } = Color.FromHex("#4A6FA5");

    /// <summary>Trousers or skirt.</summary>
    public Color BottomColor { get; init; } = Color.FromHex("#2E3440");

    public Color ShoeColor { get; init; } = Color.FromHex("#161616");

    /// <summary>Tie, badge or trim.</summary>
    public Color AccentColor { get; init; } = Color.FromHex("#B3202A");

    public Outfit Outfit { get; init; } = Outfit.Casual;

    public Headwear Headwear { get; init; } = Headwear.None;

    public Color HeadwearColor { get; init; } = Color.FromHex("#1E2A3C");

    public bool Sunglasses { get; init; }

    /// <summary>Whether the head carries a face (eyes, brows, nose, mouth, ears).</summary>
    public bool Face { get; init; } = true;

    /// <summary>The irises (read as the dark of the eyes at a distance).</summary>
    public Color EyeColor { get; init; } = Color.FromHex("#3A2A20");

    public FaceExpression Expression { get; init; } = FaceExpression.Neutral;

    public HairFringe Fringe { get; init; } = HairFringe.None;

    public HairAccessory Accessory { get; init; } = HairAccessory.None;

    /// <summary>The second colour of a hair accessory (a star, the slide of a clip, a flower's heart).</summary>
    public Color AccessoryColor { get; init; } = Color.FromHex("#FFFFFF");

    /// <summary>Thumbs on the hands, for a thumbs-up that reads up close.</summary>
    public bool Thumbs { get; init; }

    /// <summary>Whether the figure casts a shadow blob on the ground.</summary>
    public bool CastsShadow { get; init; } = true;

    /// <summary>The agent: dark suit, white shirt, red tie, sunglasses.</summary>
    public static HumanoidLook Agent { get; } = new()
    {
        Name = "Agent",
        Height = 1.8f,
        TopColor = Color.FromHex("#23262D"),
        BottomColor = Color.FromHex("#23262D"),
        AccentColor = Color.FromHex("#B3202A"),
        Outfit = Outfit.Suit,
        Sunglasses = true,
        Fringe = HairFringe.Quiff,
    };

    /// <summary>The agent's figure in the courtroom: the suit, without the sunglasses, smiling.</summary>
    public static HumanoidLook Boy { get; } = Agent with { Name = "Boy", Height = 1.75f, Sunglasses = false, Expression = FaceExpression.Smile };

    /// <summary>A guard: blue uniform with a badge, peaked cap.</summary>
    public static HumanoidLook Guard { get; } = new()
    {
        Name = "Guard",
        Height = 1.82f,
        Build = 1.1f,
        SkinColor = Color.FromHex("#C68A64"),
        HairColor = Color.FromHex("#3A2A1E"),
        TopColor = Color.FromHex("#3D5A80"),
        BottomColor = Color.FromHex("#23324A"),
        AccentColor = Color.FromHex("#E8C547"),
        Outfit = Outfit.Uniform,
        Headwear = Headwear.Cap,
        HeadwearColor = Color.FromHex("#1E2A3C"),
        Expression = FaceExpression.Stern,
    };

    /// <summary>The judge: black robe, white collar and wig.</summary>
    public static HumanoidLook Judge { get; } = new()
    {
        Name = "Judge",
        Height = 1.85f,
        Build = 1.15f,
        SkinColor = Color.FromHex("#E8B99A"),
        HairColor = Color.FromHex("#EDEDED"),
        TopColor = Color.FromHex("#141414"),
        BottomColor = Color.FromHex("#141414"),
        AccentColor = Color.FromHex("#F4F4F4"),
        Outfit = Outfit.Robe,
        Headwear = Headwear.Wig,
        HeadwearColor = Color.FromHex("#EDEDED"),
        Thumbs = true,
        Expression = FaceExpression.Stern,
        EyeColor = Color.FromHex("#2E3A4A"),
    };

    // Dress, hair, eyes, fringe and accessory of each girl: her figure and her portrait both draw them.
    private static readonly (string Dress, string Hair, HairStyle Style, string Eyes, HairFringe Fringe, HairAccessory Accessory, string Extra)[] GirlLooks =
    [
        ("#E86A92", "#E7C873", HairStyle.Long, "#3D7BD9", HairFringe.SidePartLeft, HairAccessory.Bow, "#FFFFFF"),
        ("#5DA9E9", "#6B4226", HairStyle.Long, "#6B4226", HairFringe.Curtain, HairAccessory.Headband, "#FFFFFF"),
        ("#F2C14E", "#1C1C1C", HairStyle.Long, "#3A2A20", HairFringe.Straight, HairAccessory.Star, "#FFE45C"),
        ("#A97FD6", "#B5452B", HairStyle.Short, "#3F9B5B", HairFringe.Blunt, HairAccessory.Clip, "#FFD166"),
        ("#5CC8A1", "#8C3B2A", HairStyle.Long, "#4E8A3E", HairFringe.SidePartRight, HairAccessory.Flower, "#FFF3B0"),
    ];

    /// <summary>Number of girl variants (<see cref="Girl"/> wraps around).</summary>
    public static int GirlCount => GirlLooks.Length;

    /// <summary>The girl of a variant index: each has her own dress, hair, eyes and hair accessory.</summary>
    public static HumanoidLook Girl(int index)
    {
        (string dress, string hair, HairStyle style, string eyes, HairFringe fringe, HairAccessory accessory, string extra) = GirlLooks[((index % GirlLooks.Length) + GirlLooks.Length) % GirlLooks.Length];
        return new HumanoidLook
        {
            Name = "Girl",
            Height = 1.6f,
            Build = 0.85f,
            SkinColor = Color.FromHex("#EBC1A4"),
            HairColor = Color.FromHex(hair),
            HairStyle = style,
            TopColor = Color.FromHex(dress),
            BottomColor = Color.FromHex(dress),
            ShoeColor = Color.FromHex("#7A3E48"),
            Outfit = Outfit.Dress,
            Expression = FaceExpression.Smile,
            EyeColor = Color.FromHex(eyes),
            Fringe = fringe,
            Accessory = accessory,
            AccessoryColor = Color.FromHex(extra),
        };
    }
}
