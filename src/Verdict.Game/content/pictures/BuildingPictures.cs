using System.Runtime.CompilerServices;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>
/// Wall textures for the building materials. Each is computed per pixel from periodic patterns
/// and tileable noise, so the texture repeats across a wall without a visible seam.
/// </summary>
internal static class BuildingPictures
{
    private const int S = GamePictures.BuildingTextureSize;

    // The palette, parsed once rather than per pixel.
    private static readonly Color BrickRed = Hex("#C2573D");
    private static readonly Color BrickDark = Hex("#9E3F2C");
    private static readonly Color BrickPale = Hex("#D9835E");
    private static readonly Color Mortar = Hex("#D8D0C3");
    private static readonly Color Plaster = Hex("#F0E8D9");
    private static readonly Color StripeBlue = Hex("#3F7CC0");
    private static readonly Color PinstripeBlue = Hex("#2B5688");
    private static readonly Color TileWhite = Hex("#EAF3F6");
    private static readonly Color TileTeal = Hex("#CFE6EC");
    private static readonly Color Glaze = Hex("#FFFFFF");
    private static readonly Color Grout = Hex("#AEB8BF");
    private static readonly Color WoodLight = Hex("#B97A45");
    private static readonly Color WoodDark = Hex("#8E5530");
    private static readonly Color WoodSeam = Hex("#4A2A15");
    private static readonly Color PaperBase = Hex("#E8EEDC");
    private static readonly Color PaperStripe = Hex("#D6E0C4");
    private static readonly Color DiamondGreen = Hex("#7FA36B");
    private static readonly Color DotTerracotta = Hex("#C9745B");
    private static readonly Color Grime = Hex("#6B6255");

    public static List<Texture> PaintAll() =>
    [
        Compute("WallBrick", static (x, y) => Worn(Brick(x, y), x, y)),
        Compute("WallPlasterStripe", static (x, y) => Worn(PlasterStripe(x, y), x, y)),
        Compute("WallTiles", static (x, y) => Worn(Tiles(x, y), x, y)),
        // The boards are the floor's first picture: no wall's wear on them.
        Compute("WallWoodPanels", WoodPanels),
        Compute("WallWallpaper", static (x, y) => Worn(Wallpaper(x, y), x, y)),
    ];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture Compute(string name, Func<float, float, Color> pixel)
    {
        var px = new Color[S * S];
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                Color c = pixel(x + 0.5f, y + 0.5f);
                px[(y * S) + x] = c with { A = 1f };
            }
        }

        return new Texture(name, S, S, px);
    }

    /// <summary>
    /// A wall's wear over its picture (which spans the wall's height, top row at the top): scuffs
    /// and kicked grime along the bottom, above the skirting, the same grime under the cap at the
    /// top (so the picture still repeats without a seam where a floor wears it), and soft blotches
    /// of wear across the face.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Worn(Color c, float x, float y)
    {
        float v = y / S;
        float blotch = TileFbm(x, y, S, 4, 3, 61);
        float wear = 0.05f * Smooth(0.55f, 0.85f, blotch);
        // Scuffs: strongest at the edges, broken up by noise so they come in patches.
        float edge = MathF.Max(Smooth(0.82f, 1f, v), 1f - Smooth(0f, 0.08f, v));
        float scuff = edge * (0.5f + (0.5f * TileFbm(x, y, S, 16, 3, 67)));
        float chip = Hash((int)(x / 2f), (int)(y / 2f), 71) > 0.992f && v > 0.7f && v < 0.97f ? 0.1f : 0f;
        Color worn = Shade(c, 1f - wear - (0.2f * scuff) - chip);
        // Grime is greyer and a little warm, not just darker.
        return Mix(worn, Grime, 0.12f * scuff);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Brick(float x, float y)
    {
        const float bw = 32f, bh = 16f, mortar = 1.6f;
        int row = (int)(y / bh);
        float sx = x + (row % 2 == 0 ? 0f : bw * 0.5f);
        int col = PictureKit.Wrap((int)MathF.Floor(sx / bw), (int)(S / bw));
        float lx = sx - (MathF.Floor(sx / bw) * bw), ly = y - (row * bh);
        float edge = MathF.Min(MathF.Min(lx, bw - lx), MathF.Min(ly, bh - ly));
        float inBrick = Smooth(mortar - 0.6f, mortar + 0.6f, edge);

        float n = TileFbm(x, y, S, 16, 3, 3);
        float tone = Hash(col, row, 41);
        Color brick = Mix(BrickRed, BrickDark, tone);
        brick = Mix(brick, BrickPale, Hash(col, row, 42) < 0.2f ? 0.35f : 0f);
        brick = Shade(brick, 0.9f + (n * 0.22f));

        // A lit top edge and a shaded bottom edge give each brick some depth.
        brick = Shade(brick, 1f + (0.12f * (1f - Smooth(0f, 4f, ly - mortar))) - (0.16f * (1f - Smooth(0f, 3f, bh - mortar - ly))));
        Color mortarColor = Shade(Mortar, 0.88f + (TileFbm(x, y, S, 32, 2, 8) * 0.2f));
        return Mix(mortarColor, brick, inBrick);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color PlasterStripe(float x, float y)
    {
        float n = TileFbm(x, y, S, 8, 4, 12);
        float speck = Hash((int)x, (int)y, 13) > 0.985f ? -0.06f : 0f;
        Color wall = Shade(Plaster, 0.94f + (n * 0.1f) + speck);

        // A painted band with a pinstripe either side; the plaster is the same above and below so walls stack seamlessly.
        Color c = wall;
        float band = Smooth(83.5f, 84.5f, y) * (1f - Smooth(99.5f, 100.5f, y));
        c = Mix(c, Shade(StripeBlue, 0.95f + (n * 0.1f)), band);
        float pin = (1f - Smooth(0.4f, 1.1f, MathF.Abs(y - 80f))) + (1f - Smooth(0.4f, 1.1f, MathF.Abs(y - 104f)));
        c = Mix(c, PinstripeBlue, Math.Clamp(pin, 0f, 1f));
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Tiles(float x, float y)
    {
        const float t = 32f, grout = 1.4f;
        int tx = (int)(x / t), ty = (int)(y / t);
        float lx = x - (tx * t), ly = y - (ty * t);
        float edge = MathF.Min(MathF.Min(lx, t - lx), MathF.Min(ly, t - ly));
        float inTile = Smooth(grout - 0.6f, grout + 0.6f, edge);

        Color tile = (tx + ty) % 2 == 0 ? TileWhite : TileTeal;
        tile = Shade(tile, 0.97f + (Hash(tx, ty, 5) * 0.05f) + (TileFbm(x, y, S, 16, 2, 6) * 0.04f));

        // Glaze: a soft highlight towards the top-left of each tile, a rim of shade inside the grout.
        float gloss = MathF.Max(0f, 1f - (((lx - 10f) * (lx - 10f)) + ((ly - 9f) * (ly - 9f))) / 220f);
        tile = Mix(tile, Glaze, gloss * 0.45f);
        tile = Shade(tile, 1f - (0.08f * (1f - Smooth(grout, grout + 3f, edge))));
        Color groutColor = Shade(Grout, 0.92f + (TileFbm(x, y, S, 32, 2, 9) * 0.14f));
        return Mix(groutColor, tile, inTile);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color WoodPanels(float x, float y)
    {
        const float plank = 32f;
        int p = (int)(x / plank);
        float lx = x - (p * plank);
        float seamX = MathF.Min(lx, plank - lx);

        // Each plank ends at its own height, so the joints are staggered.
        float joint = 20f + (Hash(p, 0, 17) * 88f);
        float ly = PictureKit.Wrap((int)MathF.Floor(y - joint), S) + (y - MathF.Floor(y));
        float seamY = MathF.Min(ly, S - ly);

        float turb = TileFbm(x, y, S, 8, 3, 19 + p);
        float phase = Hash(p, 1, 17) * 6.283f;
        float grain = MathF.Sin((lx * 0.55f) + (MathF.Sin((y * 6.283f / S * 2f) + phase) * 2.2f) + (turb * 5f));
        float rings = 0.5f + (0.5f * grain);
        Color wood = Mix(WoodLight, WoodDark, Hash(p, 2, 17) * 0.7f);
        wood = Mix(wood, Shade(wood, 0.72f), rings * rings * 0.6f);
        wood = Shade(wood, 0.95f + (turb * 0.12f));

        float seam = (1f - Smooth(0.6f, 1.6f, seamX)) + (1f - Smooth(0.4f, 1.2f, seamY));
        wood = Shade(wood, 1f + (0.1f * Smooth(1.5f, 4f, seamX) * (1f - Smooth(4f, 9f, seamX))));
        return Mix(wood, WoodSeam, Math.Clamp(seam, 0f, 1f) * 0.85f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Wallpaper(float x, float y)
    {
        // Diamonds on a 32 px lattice with a small dot in each, over a faint vertical stripe.
        float n = TileFbm(x, y, S, 8, 3, 23);
        Color c = Shade(PaperBase, 0.95f + (n * 0.08f));
        float stripe = MathF.Abs(((x + 8f) % 16f) - 8f);
        c = Mix(c, PaperStripe, 1f - Smooth(2f, 3f, stripe));
        float u = ((x % 32f) + 32f) % 32f - 16f, v = ((y % 32f) + 32f) % 32f - 16f;
        float diamond = MathF.Abs(u) + MathF.Abs(v);
        c = Mix(c, DiamondGreen, (1f - Smooth(0.6f, 1.6f, MathF.Abs(diamond - 12f))) * 0.9f);
        float dot = MathF.Sqrt((u * u) + (v * v));
        c = Mix(c, DotTerracotta, 1f - Smooth(2.2f, 3.2f, dot));
        return c;
    }
}
