using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The materials and pictures every building of one world shares. <see cref="Wall"/> and
/// <see cref="Floor"/> are the two whose picture is swapped after a won mission, so the change shows
/// on every later building; the lamps, signs and glows are never swapped.
/// </summary>
internal sealed class BuildingMaterials
{
    public BuildingMaterials()
    {
        IReadOnlyList<Texture> textures = GamePictures.Shared.BuildingTextures;
        Wall = new Material("BuildingWalls") { MainTexture = textures[1] };

        // Tinted darker than the walls, so floor and walls still part when both wear one picture.
        // The picture repeats every 0.9 m, so boards come out about a hand and a half wide.
        Floor = new Material("BuildingFloor") { MainTexture = textures[3], Color = new Color(0.78f, 0.76f, 0.72f), TextureTile = FloorPictureMetres };
        EntranceLamp = Lamp("EntranceLamp", Color.FromHex("#4FA3FF"));
        ExitLamp = Lamp("ExitLamp", Color.FromHex("#45E07A"));
        CabinLight = Lamp("CabinLight", Color.FromHex("#FFF1C9"));
        Laser = Lamp("Laser", Color.FromHex("#FF3B30"));
        Hint = Lamp("Hint", Color.FromHex("#FFD24A"));
        KeyGlow = Lamp("KeyGlow", Color.FromHex("#F2C14E"));
        CameraLed = Lamp("CameraLed", Color.FromHex("#FF4D4D"));
        LockedSign = new Sprite("LockedSign", BuildingSigns.Sign("LOCKED", Color.FromHex("#C0392B")));
        ExitSign = new Sprite("ExitSign", BuildingSigns.Sign("EXIT", Color.FromHex("#1E9E55")));
        BrokenVase = new ObjectTemplate("BrokenVase", Fixtures.BrokenVase);
    }

    /// <summary>Metres of floor one repeat of the floor's picture covers.</summary>
    public const float FloorPictureMetres = 0.9f;

    public Material Wall { get; }

    public Material Floor { get; }

    public Material EntranceLamp { get; }

    public Material ExitLamp { get; }

    public Material CabinLight { get; }

    public Material Laser { get; }

    public Material Hint { get; }

    public Material KeyGlow { get; }

    public Material CameraLed { get; }

    /// <summary>The "locked" text shown over a locked door.</summary>
    public Sprite LockedSign { get; }

    public Sprite ExitSign { get; }

    /// <summary>What a breakable vase turns into: shards that scatter, stop being solid and go.</summary>
    public ObjectTemplate BrokenVase { get; }

    private static Material Lamp(string name, Color color)
    {
        var lamp = new Material(name) { Color = color };
        lamp.SetColor(Material.EmissionColorProperty, new Color(color.R * 0.9f, color.G * 0.9f, color.B * 0.9f));
        return lamp;
    }
}

/// <summary>The accent colours of a building theme.</summary>
internal sealed record ThemeColors(Color Cap, Color Skirting, Color Trim, Color Pavement, Color Street, Color Rug)
{
    public static ThemeColors Of(BuildingTheme theme) => theme switch
    {
        BuildingTheme.Warehouse => new(Color.FromHex("#3A3A33"), Color.FromHex("#D9A520"), Color.FromHex("#8A8F98"), Color.FromHex("#7C7A73"), Color.FromHex("#3F4148"), Color.FromHex("#5B6B3A")),
        BuildingTheme.Lab => new(Color.FromHex("#2F4B55"), Color.FromHex("#2FA3A0"), Color.FromHex("#DDE5EA"), Color.FromHex("#8C949C"), Color.FromHex("#36404D"), Color.FromHex("#3C7E9A")),
        BuildingTheme.Archive => new(Color.FromHex("#3E2E2A"), Color.FromHex("#8E3B2F"), Color.FromHex("#A0825C"), Color.FromHex("#857A70"), Color.FromHex("#3D3A40"), Color.FromHex("#7A2E32")),
        _ => new(Color.FromHex("#3A3F47"), Color.FromHex("#2F5FB3"), Color.FromHex("#B9C2CC"), Color.FromHex("#7E858F"), Color.FromHex("#3B4250"), Color.FromHex("#34527A")),
    };
}

/// <summary>
/// The light of a building theme: the grade the picture is multiplied by, how much the screen's
/// edges darken, and the colour and strength of the lamps' pools.
/// </summary>
internal sealed record ThemeLight(Color Grade, float EdgeDarkening, Color Pool, float PoolIntensity)
{
    public static ThemeLight Of(BuildingTheme theme) => theme switch
    {
        // Sodium lamps over concrete: amber pools, a dusty warm cast.
        BuildingTheme.Warehouse => new(new Color(1.04f, 0.97f, 0.86f), 0.45f, new Color(1f, 0.72f, 0.38f), 0.42f),
        // Clean and cool, with only slightly warm lamps.
        BuildingTheme.Lab => new(new Color(0.93f, 1f, 1.05f), 0.35f, new Color(1f, 0.93f, 0.8f), 0.34f),
        // Old paper and wood: the warmest and darkest.
        BuildingTheme.Archive => new(new Color(1.05f, 0.94f, 0.82f), 0.5f, new Color(1f, 0.7f, 0.42f), 0.45f),
        // Offices: neutral daylight, warm desk-lamp pools.
        _ => new(new Color(1.02f, 0.99f, 0.95f), 0.4f, new Color(1f, 0.82f, 0.55f), 0.38f),
    };
}
