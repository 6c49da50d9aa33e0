/*
 * Paints the interface's background pictures in code, each call returning a new texture under the
 * name it is given. All but the glow are layered on a canvas from back to front, so the order of
 * the fills decides what covers what: shadow or rim first, then bodies, then gloss and outlines.
 * Glow skips the canvas and works out each pixel's alpha itself. The methods share only the size
 * constants and keep no state between calls.
 */
using System.Runtime.CompilerServices;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>Panel, button and glow backgrounds for the screens.</summary>
internal static class UiPictures
{
    public const int PanelWidth = 256, PanelHeight = 192;
    public const int ButtonWidth = 192, ButtonHeight = 64;
    /// <summary>
    /// RoundButton's centre and radius are plain numbers that suit 80, so they must change along
    /// with this size.
    /// </summary>
    public const int RoundButtonSize = 80;
    public const int GlowSize = 128;
    public const int HoldRingSize = 128;

    public static Texture Panel(string name, bool dark)
    {
        var c = new Canvas2D(PanelWidth, PanelHeight);
        // The card spans 6 to 250 across and 4 to 182 down, leaving 10 pixels below it for the
        // lowered shadow.
        const float x = 6f, y = 4f, w = PanelWidth - 12f, h = PanelHeight - 14f, r = 22f;
        DistanceField card = Sdf.RoundRect(x, y, w, h, r);
        PixelRect b = PixelRect.FromSize(x, y, w, h);
        c.Shadow(card, b, 0f, 5f, 6f, new Color(0f, 0f, 0f, 0.35f));
        if (dark)
        {
            c.Fill(card, b, Paint.Vertical(y, Hex("#2A3656").WithAlpha(0.92f), y + h, Hex("#161D33").WithAlpha(0.92f)));
            c.Fill(Sdf.Outline(card, 3f), b, Hex("#4A5C8C"));
            c.Fill(Sdf.Outline(Sdf.Grow(card, -4f), 1.2f), b, new Color(1f, 1f, 1f, 0.12f));
        }
        else
        {
            c.Fill(card, b, Paint.Vertical(y, Hex("#FFFFFF"), y + h, Hex("#E6EDF5")));
            c.Fill(Sdf.Outline(card, 3f), b, Hex("#B9C8DA"));
            // The strip is a square-cornered rectangle over the card's last 10 rows; without the
            // clip it would poke out past the rounded corners.
            c.SetClip(card);
            c.FillRect(x, y + h - 10f, w, 10f, new Color(0.55f, 0.65f, 0.8f, 0.18f));
            c.SetClip(null);
            c.Fill(Sdf.Outline(Sdf.Grow(card, -4f), 1.2f), b, new Color(1f, 1f, 1f, 0.9f));
        }

        return c.ToTexture(name);
    }

    /// <summary>A glossy pill: a darker lip below the face, a gradient face, a gloss on its upper half.</summary>
    public static Texture Button(string name, string light, string main, string dark)
    {
        var c = new Canvas2D(ButtonWidth, ButtonHeight);
        const float x = 4f, y = 3f, w = ButtonWidth - 8f, h = ButtonHeight - 12f, r = 20f;
        DistanceField face = Sdf.RoundRect(x, y, w, h, r);
        DistanceField lip = Sdf.RoundRect(x, y + 5f, w, h, r);
        // Five pixels taller than the face, so the same bounds also take in the lowered lip.
        PixelRect b = PixelRect.FromSize(x, y, w, h + 5f);
        c.Shadow(lip, b, 0f, 2f, 3f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(lip, b, Hex(dark));
        c.Fill(face, b, Paint.Vertical(y, Hex(light), y + h, Hex(main)));
        // The face is 52 high, so the gloss is about 21.8 high and runs from 7 to 28.8, ending
        // just above the face's middle at 29.
        c.Fill(Sdf.RoundRect(x + 8f, y + 4f, w - 16f, (h * 0.42f), r * 0.6f), b, new Color(1f, 1f, 1f, 0.28f));
        // Outlining the union draws one rim round both shapes, with no line where the face
        // overlaps the lip.
        c.Fill(Sdf.Outline(Sdf.Union(face, lip), 2.4f), b, Shade(Hex(dark), 0.8f));
        return c.ToTexture(name);
    }

    public static Texture RoundButton(string name)
    {
        var c = new Canvas2D(RoundButtonSize, RoundButtonSize);
        const float cx = 40f, cy = 37f, r = 33f;
        c.Shadow(Sdf.Circle(cx, cy + 4f, r), PixelRect.Around(cx, cy + 4f, r, r), 0f, 2f, 3f, new Color(0f, 0f, 0f, 0.3f));
        c.FillCircle(cx, cy + 4f, r, Hex("#1A4E9E"));
        c.FillCircle(cx, cy, r, Paint.Vertical(cy - r, Hex("#5AB0FF"), cy + r, Hex("#2A73DB")));
        c.FillEllipse(cx, cy - 14f, 22f, 12f, new Color(1f, 1f, 1f, 0.28f));
        // The two discs together reach from 4 to 74 down; these bounds run from 2 to 76, leaving
        // room for the rim.
        c.Fill(Sdf.Outline(Sdf.Union(Sdf.Circle(cx, cy, r), Sdf.Circle(cx, cy + 4f, r)), 2.4f), PixelRect.Around(cx, cy + 2f, r + 2f, r + 4f), Hex("#143D7C"));
        return c.ToTexture(name);
    }

    /// <summary>A white ring with a dark rim inside and out, to tint and fill round a held button.</summary>
    public static Texture HoldRing(string name)
    {
        var c = new Canvas2D(HoldRingSize, HoldRingSize);
        const float centre = HoldRingSize / 2f, outer = 62f, width = 13f;
        // The circle's radius is 55.5, the middle of the band, so the ring runs from 49 to 62.
        DistanceField ring = Sdf.Outline(Sdf.Circle(centre, centre, outer - (width / 2f)), width);
        PixelRect all = c.Bounds;
        // Grown by 1.5, the dark band reaches 63.5, just inside the half size of 64. It must come
        // before the white ring, which leaves only its edges showing.
        c.Fill(Sdf.Grow(ring, 1.5f), all, new Color(0.05f, 0.05f, 0.08f, 0.75f));
        c.Fill(ring, all, Hex("#FFFFFF"));
        return c.ToTexture(name);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Texture Glow(string name)
    {
        var px = new Color[GlowSize * GlowSize];
        float half = GlowSize * 0.5f;
        for (int y = 0; y < GlowSize; y++)
        {
            for (int x = 0; x < GlowSize; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                // Falls from nearly 1 at the centre to 0 at the edge; the clamp keeps the corners,
                // which lie further out than 1, at 0.
                float t = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                // Smoothstep flattens the fade at both ends: t of 0.25 gives about 0.16, and 0.5
                // gives 0.5. Colour stays white throughout, and only alpha varies.
                px[(y * GlowSize) + x] = new Color(1f, 1f, 1f, t * t * (3f - (2f * t)));
            }
        }

        return new Texture(name, GlowSize, GlowSize, px);
    }
}
