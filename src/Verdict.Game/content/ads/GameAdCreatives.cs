using Verdict.Engine;

namespace Verdict.Game.content.ads;

/// <summary>
/// The cards the house ads show: the game advertising itself with its own pictures — the
/// buildings and their guards' keys and locks, the store's gear, the courtroom's evidence and the
/// girl it frees. Each card picture is a strip of the game's pictures on a dark ground, painted
/// once when the cards are registered.
/// </summary>
public static class GameAdCreatives
{
    private const int CellSize = 160;
    private const int Gap = 24;
    private static readonly Color Ground = Color.FromHex("#1E2433");

    /// <summary>Registers the game's cards with the ads provider.</summary>
    public static void AddTo(HouseAdCreatives creatives)
    {
        ArgumentNullException.ThrowIfNull(creatives);
        GamePictures pictures = GamePictures.Shared;
        StorePictures store = StorePictures.Shared;

        creatives.Add(
            Strip("AdBuildings", pictures.BuildingTexture(0), pictures.Key.Texture, pictures.Lock.Texture, pictures.BuildingTexture(3)),
            "18 guarded buildings",
            "Slip past the guards, find the key, ride the lift up");
        creatives.Add(
            Strip("AdStore", store.Weapons[0].Texture, store.Armours[0].Texture, store.Bandage.Texture, pictures.GemLarge.Texture),
            "Gear up in the store",
            "Weapons, armour and bandages for the gems you earn");
        creatives.Add(
            Strip("AdCourtroom", pictures.Document(0).Texture, pictures.Evidence(0).Texture, pictures.GirlPortrait(0).Texture),
            "Show the judge the evidence",
            "Every piece you find brings the verdict that frees her");
    }

    /// <summary>The pictures side by side in square cells, each fitted at its own aspect ratio.</summary>
    private static Sprite Strip(string name, params Texture[] parts)
    {
        int width = (parts.Length * CellSize) + ((parts.Length + 1) * Gap);
        int height = CellSize + (2 * Gap);
        var pixels = new Color[width * height];
        Array.Fill(pixels, Ground);
        for (int i = 0; i < parts.Length; i++)
        {
            Blit(parts[i], pixels, width, Gap + (i * (CellSize + Gap)), Gap);
        }

        return new Sprite(name, new Texture(name, width, height, pixels));
    }

    /// <summary>Draws <paramref name="source"/> into the cell at (x0, y0), scaled to fit, blended by its alpha.</summary>
    private static void Blit(Texture source, Color[] target, int targetWidth, int x0, int y0)
    {
        float scale = MathF.Min(CellSize / (float)source.Width, CellSize / (float)source.Height);
        int w = Math.Max(1, (int)(source.Width * scale));
        int h = Math.Max(1, (int)(source.Height * scale));
        int left = x0 + ((CellSize - w) / 2);
        int top = y0 + ((CellSize - h) / 2);
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(source.Height - 1, (int)(y / scale));
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(source.Width - 1, (int)(x / scale));
                Color s = source.Pixels[(sy * source.Width) + sx];
                int at = ((top + y) * targetWidth) + left + x;
                Color d = target[at];
                target[at] = new Color(
                    (s.R * s.A) + (d.R * (1f - s.A)),
                    (s.G * s.A) + (d.G * (1f - s.A)),
                    (s.B * s.A) + (d.B * (1f - s.A)));
            }
        }
    }
}
