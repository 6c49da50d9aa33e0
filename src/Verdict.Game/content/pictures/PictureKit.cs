using System.Numerics;
using System.Runtime.CompilerServices;
using Verdict.Engine;

namespace Verdict.Game.content;

/// <summary>Colour, noise and lettering helpers the picture painters share.</summary>
internal static class PictureKit
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>The colour scaled towards black (k below 1) or brighter (k above 1), alpha kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Shade(Color c, float k) =>
        new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    /// <summary>The colour blended towards white by t.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Tint(Color c, float t) => Mix(c, new Color(1f, 1f, 1f, c.A), t);

    /// <summary>Linear blend from a to b, t clamped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A well-mixed hash of a lattice point and a seed, in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h >> 8) / 16777216f;
        }
    }

    /// <summary>
    /// Smooth value noise in [0, 1) that repeats every <paramref name="period"/> lattice cells, so a
    /// texture sampled over exactly one period tiles without a seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float TileNoise(float x, float y, int period, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        int x0 = Wrap(ix, period), x1 = Wrap(ix + 1, period), y0 = Wrap(iy, period), y1 = Wrap(iy + 1, period);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    /// <summary>Layered tileable noise over a square texture of <paramref name="size"/> pixels, in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float TileFbm(float px, float py, int size, int basePeriod, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            float scale = period / (float)size;
            sum += TileNoise(px * scale, py * scale, period, seed + (o * 101)) * amp;
            norm += amp;
            amp *= 0.5f;
            period *= 2;
        }

        return sum / norm;
    }

    public static int Wrap(int v, int period) => ((v % period) + period) % period;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}

/// <summary>
/// A 5×7 block font for the few words printed on the pictures (stamps, tags, labels). Text becomes
/// one distance field, so a rotated stamp keeps clean edges and no seams between the blocks.
/// </summary>
internal static class PixelFont
{
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;
    private const int Advance = 6;

    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".###.#...##...#######...##...##...#",
        ['B'] = "####.#...##...#####.#...##...#####.",
        ['C'] = ".###.#...##....#....#....#...#.###.",
        ['D'] = "####.#...##...##...##...##...#####.",
        ['E'] = "######....#....####.#....#....#####",
        ['F'] = "######....#....####.#....#....#....",
        ['G'] = ".###.#...##....#.####...##...#.####",
        ['H'] = "#...##...##...#######...##...##...#",
        ['I'] = "#####..#....#....#....#....#..#####",
        ['K'] = "#...##..#.#.#..##...#.#..#..#.#...#",
        ['L'] = "#....#....#....#....#....#....#####",
        ['M'] = "#...###.###.#.##.#.##...##...##...#",
        ['N'] = "#...###..##.#.##..###...##...##...#",
        ['O'] = ".###.#...##...##...##...##...#.###.",
        ['P'] = "####.#...##...#####.#....#....#....",
        ['R'] = "####.#...##...#####.#.#..#..#.#...#",
        ['S'] = ".#####....#.....###.....#....#####.",
        ['T'] = "#####..#....#....#....#....#....#..",
        ['U'] = "#...##...##...##...##...##...#.###.",
        ['V'] = "#...##...##...##...##...#.#.#...#..",
        ['X'] = "#...##...#.#.#...#...#.#.#...##...#",
        ['Y'] = "#...##...#.#.#...#....#....#....#..",
        ['0'] = ".###.#...##..###.#.###..##...#.###.",
        ['1'] = "..#...##....#....#....#....#...###.",
        ['2'] = ".###.#...#....#...#...#...#...#####",
        ['3'] = "####.....#....#.###.....#....#####.",
        ['4'] = "...#...##..#.#.#..#.#####...#....#.",
        ['5'] = "######....####.....#....##...#.###.",
        ['6'] = "..##..#...#....####.#...##...#.###.",
        ['7'] = "#####....#...#...#...#....#....#...",
        ['8'] = ".###.#...##...#.###.#...##...#.###.",
        ['9'] = ".###.#...##...#.####....#...#..##..",
        ['#'] = ".#.#.#####.#.#..#.#.#####.#.#......",
        ['.'] = "..............................##...",
        ['-'] = "...............###.................",
        [' '] = "...................................",
    };

    /// <summary>Width in pixels of the text at <paramref name="cell"/> pixels a block.</summary>
    public static float Width(string text, float cell) => ((text.Length * Advance) - 1) * cell;

    public static float Height(float cell) => GlyphHeight * cell;

    /// <summary>Fills the text centred on (cx, cy), turned clockwise by <paramref name="degrees"/>.</summary>
    public static void Draw(Canvas2D canvas, string text, float cx, float cy, float cell, Paint paint, float degrees = 0f)
    {
        float w = Width(text, cell), h = Height(cell);
        float reach = 0.5f * MathF.Sqrt((w * w) + (h * h));
        canvas.Fill(Field(text, cx, cy, cell, degrees), PixelRect.Around(cx, cy, reach, reach), paint);
    }

    public static DistanceField Field(string text, float cx, float cy, float cell, float degrees = 0f)
    {
        foreach (char ch in text)
        {
            if (!Glyphs.ContainsKey(ch))
            {
                throw new ArgumentException($"the picture font has no '{ch}'", nameof(text));
            }
        }

        bool[] lit = Rasterise(text);
        int columns = text.Length * Advance;
        bool Lit(int i, int j) => i >= 0 && j >= 0 && i < columns && j < GlyphHeight && lit[(j * columns) + i];
        float halfW = Width(text, cell) * 0.5f / cell, halfH = GlyphHeight * 0.5f;
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float u = (((dx * c) + (dy * s)) / cell) + halfW;
            float v = ((-(dx * s) + (dy * c)) / cell) + halfH;
            int ci = (int)MathF.Floor(u), cj = (int)MathF.Floor(v);
            // With nothing lit in the 3×3 neighbourhood the text is at least one block away.
            float best = 1f;
            for (int j = cj - 1; j <= cj + 1; j++)
            {
                for (int i = ci - 1; i <= ci + 1; i++)
                {
                    if (!Lit(i, j))
                    {
                        continue;
                    }

                    // Blocks reach half-way into lit neighbours so joined blocks have no edge between them.
                    float l = i - (Lit(i - 1, j) ? 0.5f : 0f);
                    float r = i + 1 + (Lit(i + 1, j) ? 0.5f : 0f);
                    float t = j - (Lit(i, j - 1) ? 0.5f : 0f);
                    float b = j + 1 + (Lit(i, j + 1) ? 0.5f : 0f);
                    float qx = MathF.Max(l - u, u - r), qy = MathF.Max(t - v, v - b);
                    float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
                    best = MathF.Min(best, MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0f));
                }
            }

            return best * cell;
        };
    }

    /// <summary>The text's blocks as one grid, row by row, so the field does no look-ups per pixel.</summary>
    private static bool[] Rasterise(string text)
    {
        int columns = text.Length * Advance;
        var lit = new bool[columns * GlyphHeight];
        for (int g = 0; g < text.Length; g++)
        {
            string glyph = Glyphs[text[g]];
            for (int j = 0; j < GlyphHeight; j++)
            {
                for (int col = 0; col < GlyphWidth; col++)
                {
                    lit[(j * columns) + (g * Advance) + col] = glyph[(j * GlyphWidth) + col] == '#';
                }
            }
        }

        return lit;
    }
}
