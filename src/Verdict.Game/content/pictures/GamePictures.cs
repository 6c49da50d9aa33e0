using Verdict.Engine;

namespace Verdict.Game.content;

/// <summary>
/// Every picture the game shows, painted in code once at start-up: the documents guards drop and
/// the evidence that goes with them, the building wall textures, the girls' portraits, the HUD
/// icons and the panels and buttons of the screens. Painting uses fixed seeds only, so every run
/// (and every machine) shows the same pictures.
/// </summary>
public sealed class GamePictures
{
    /// <summary>Document and evidence pictures are square-ish portrait cards of this size.</summary>
    public const int CardWidth = 128;

    public const int CardHeight = 160;

    public const int BuildingTextureSize = 128;

    public const int IconSize = 64;

    public const int PortraitSize = 128;

    private static readonly Lazy<GamePictures> s_shared = new(() => new GamePictures(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly List<Texture> _all = [];

    /// <summary>Paints a fresh set. Screens use <see cref="Shared"/>; a new set is for tests that compare two paintings.</summary>
    public GamePictures()
    {
        DocumentSprites = DocumentPictures.PaintAll().ConvertAll(Keep);
        EvidenceSprites = EvidencePictures.PaintAll().ConvertAll(Keep);
        BuildingTextures = BuildingPictures.PaintAll().ConvertAll(KeepTexture);
        GirlPortraits = Enumerable.Range(0, HumanoidLook.GirlCount)
            .Select(i => Keep(GirlPortraitPictures.Draw(i, HumanoidLook.Girl(i))))
            .ToList();

        Gem = Keep(IconPictures.Gem("Gem", IconSize));
        GemLarge = Keep(IconPictures.Gem("GemLarge", 128));
        Tick = Keep(IconPictures.Tick());
        SettingsCog = Keep(IconPictures.Cog());
        DocumentBarIcon = Keep(IconPictures.DocumentStack());
        Lock = Keep(IconPictures.Lock());
        Key = Keep(IconPictures.Key());
        Exclamation = Keep(IconPictures.Exclamation());
        EvidenceMark = Keep(IconPictures.EvidenceMark());
        EvidenceSlot = Keep(IconPictures.EvidenceSlot());

        Panel = Keep(UiPictures.Panel("Panel", dark: false));
        DarkPanel = Keep(UiPictures.Panel("DarkPanel", dark: true));
        GreenButton = Keep(UiPictures.Button("GreenButton", "#5BD66E", "#2FA84F", "#1D7A38"));
        BlueButton = Keep(UiPictures.Button("BlueButton", "#5AB0FF", "#2A73DB", "#1A4E9E"));
        RedButton = Keep(UiPictures.Button("RedButton", "#FF6B6B", "#D93A3A", "#9C2424"));
        YellowButton = Keep(UiPictures.Button("YellowButton", "#FFDD5C", "#F0A91C", "#B5760A"));
        RoundButton = Keep(UiPictures.RoundButton("RoundButton"));
        Glow = Keep(UiPictures.Glow("Glow"));
        HoldRing = Keep(UiPictures.HoldRing("HoldRing"));
    }

    /// <summary>The set the game shows, painted on first use.</summary>
    public static GamePictures Shared => s_shared.Value;

    /// <summary>Friendly first names of the girls, in the order of <see cref="HumanoidLook.Girl"/>.</summary>
    public static IReadOnlyList<string> GirlNames { get; } = ["Lily", "Emma", "Mia", "Ruby", "Nora"];

    /// <summary>What guards drop: a memo, a stamped form, a map, a ledger, a photo in a folder, a blueprint.</summary>
    public IReadOnlyList<Sprite> DocumentSprites { get; }

    /// <summary>Bagged and tagged evidence, indexed like <see cref="DocumentSprites"/>: the pair shown in one mission.</summary>
    public IReadOnlyList<Sprite> EvidenceSprites { get; }

    /// <summary>Tileable wall textures for the building materials: brick, striped plaster, tiles, wood panels, wallpaper.</summary>
    public IReadOnlyList<Texture> BuildingTextures { get; }

    /// <summary>Head-and-shoulders portraits in the colours of <see cref="HumanoidLook.Girl"/>, same index.</summary>
    public IReadOnlyList<Sprite> GirlPortraits { get; }

    /// <summary>A faceted gem with a sparkle, for gem counters (64 px).</summary>
    public Sprite Gem { get; }

    /// <summary>The gem at 128 px, for reward screens and gem bursts.</summary>
    public Sprite GemLarge { get; }

    /// <summary>A green check mark (settings that are on).</summary>
    public Sprite Tick { get; }

    public Sprite SettingsCog { get; }

    /// <summary>A stack of papers, for the document bar of the HUD.</summary>
    public Sprite DocumentBarIcon { get; }

    public Sprite Lock { get; }

    public Sprite Key { get; }

    /// <summary>A bold alert mark (a guard who has seen something).</summary>
    public Sprite Exclamation { get; }

    /// <summary>A filled slot of the evidence bar.</summary>
    public Sprite EvidenceMark { get; }

    /// <summary>An empty slot of the evidence bar.</summary>
    public Sprite EvidenceSlot { get; }

    /// <summary>A light rounded card (256×192) for popups.</summary>
    public Sprite Panel { get; }

    /// <summary>A dark translucent rounded card (256×192) for overlays over the game.</summary>
    public Sprite DarkPanel { get; }

    /// <summary>Glossy 192×64 buttons; green is the main choice, red cancels, yellow pays out, blue is neutral.</summary>
    public Sprite GreenButton { get; }

    public Sprite BlueButton { get; }

    public Sprite RedButton { get; }

    public Sprite YellowButton { get; }

    /// <summary>A round 80 px button face for icon buttons (settings, store).</summary>
    public Sprite RoundButton { get; }

    /// <summary>A soft white radial glow (128 px) to tint and put behind rewards.</summary>
    public Sprite Glow { get; }

    /// <summary>A white ring (128 px) with a dark rim, to tint and fill round the courtroom's hold button.</summary>
    public Sprite HoldRing { get; }

    /// <summary>Every texture painted, sprites' textures included, each once.</summary>
    public IReadOnlyList<Texture> AllTextures => _all;

    /// <summary>The document picture of an index; indices wrap around like the girls' looks.</summary>
    public Sprite Document(int index) => DocumentSprites[Wrap(index, DocumentSprites.Count)];

    /// <summary>The evidence picture that goes with <see cref="Document"/> of the same index.</summary>
    public Sprite Evidence(int index) => EvidenceSprites[Wrap(index, EvidenceSprites.Count)];

    /// <summary>The portrait of the girl that <see cref="HumanoidLook.Girl"/> builds for the same index.</summary>
    public Sprite GirlPortrait(int index) => GirlPortraits[Wrap(index, GirlPortraits.Count)];

    public static string GirlName(int index) => GirlNames[Wrap(index, GirlNames.Count)];

    public Texture BuildingTexture(int index) => BuildingTextures[Wrap(index, BuildingTextures.Count)];

    private static int Wrap(int index, int count) => ((index % count) + count) % count;

    private Sprite Keep(Texture texture)
    {
        _all.Add(texture);
        return new Sprite(texture.Name, texture);
    }

    private Texture KeepTexture(Texture texture)
    {
        _all.Add(texture);
        return texture;
    }
}
