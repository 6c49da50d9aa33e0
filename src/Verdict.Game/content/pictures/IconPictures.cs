/*
 * Paints small icon textures entirely in code. Each method makes a Canvas2D, lays out its shapes,
 * mostly as distance fields, paints them in layers from back to front and returns the result of
 * ToTexture. Later calls cover earlier ones, so the usual order of shadow, fill, outline and
 * highlight matters. The methods share only constants and can be called in any order; each call
 * paints again, as nothing here keeps the result. Gem takes its name and size from the caller,
 * while the others draw on an S by S canvas.
 */
using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>HUD icons: drawn on a 64-unit grid and scaled, each with a dark outline and a soft shadow so it reads on any background.</summary>
internal static class IconPictures
{
    /// <summary>
    /// Canvas side for the fixed-size icons. Their coordinates are literal units centred near 32
    /// and are not multiplied by S, so a change of size alone would not rescale the drawings; Gem
    /// shows the scaled way.
    /// </summary>
    private const int S = GamePictures.IconSize;
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.3f);

    public static Texture Gem(string name, int size)
    {
        var c = new Canvas2D(size, size);
        // Scale from the 64-unit grid to pixels: a size of 128 gives k = 2, so P(17, 13) lands on
        // (34, 26). Widths, radii and shadow distances need the same factor, or they would keep
        // their pixel size while the shape grows.
        float k = size / 64f;
        Vector2 P(float x, float y) => V(x * k, y * k);

        Vector2[] outline = [P(17, 13), P(47, 13), P(58, 26), P(32, 58), P(6, 26)];
        DistanceField gem = Sdf.Polygon(outline);
        PixelRect b = PixelRect.Of(outline);
        c.Shadow(gem, b, 0f, 3f * k, 3f * k, ShadowColor);
        c.Fill(gem, b, Hex("#0E4E9C"));

        (Vector2[] Facet, string Top, string Bottom)[] facets =
        [
            ([P(17, 13), P(26, 13), P(21, 26), P(6, 26)], "#9BF1FF", "#5FD3F7"),
            ([P(26, 13), P(38, 13), P(43, 26), P(21, 26)], "#D9FBFF", "#8EE8FF"),
            ([P(38, 13), P(47, 13), P(58, 26), P(43, 26)], "#5FD3F7", "#2FA9EE"),
            ([P(6, 26), P(21, 26), P(32, 58)], "#45C1F3", "#1D7FD6"),
            ([P(21, 26), P(43, 26), P(32, 58)], "#6FDAFA", "#2A8FE0"),
            ([P(43, 26), P(58, 26), P(32, 58)], "#1F86DB", "#145BB0"),
        ];
        foreach ((Vector2[] facet, string top, string bottom) in facets)
        {
            // Shrinking each facet by 0.4 units leaves a seam of about 0.8 units between
            // neighbours, where the dark base fill shows. The gradient follows the facet's own
            // bounds, so the short upper facets and the tall lower ones both run through their two
            // colours.
            DistanceField f = Sdf.Grow(Sdf.Polygon(facet), -0.4f * k);
            PixelRect fb = PixelRect.Of(facet);
            c.Fill(f, fb, Paint.Vertical(fb.Y0, Hex(top), fb.Y1, Hex(bottom)));
        }

        // Comes after the facets so the rim covers their outer edges.
        c.Fill(Sdf.Outline(gem, 2.6f * k), b, Hex("#0B3D7D"));

        // Glints: a streak on the table, a four-point sparkle on the crown.
        c.Line(27f * k, 17f * k, 33f * k, 17f * k, 2.2f * k, new Color(1f, 1f, 1f, 0.9f));
        c.Line(12f * k, 29f * k, 22f * k, 41f * k, 2f * k, new Color(1f, 1f, 1f, 0.45f));
        c.FillPolygon(DocumentPictures.Star(20f * k, 18f * k, 7f * k, 1.6f * k, 4, 0f), Hex("#FFFFFF"));
        return c.ToTexture(name);
    }

    public static Texture Tick()
    {
        var c = new Canvas2D(S, S);
        Vector2[] check = [V(13, 33), V(26, 46), V(51, 18)];
        DistanceField f = Sdf.Polyline(check, 11f);
        // Half the 11-unit stroke is 5.5 and the dark rim adds 2.5, so the box has to reach 8
        // units past the centre line or the rim would be cut.
        PixelRect b = PixelRect.Of(check).Inflate(8f);
        c.Shadow(f, b, 0f, 3f, 3f, ShadowColor);
        c.Fill(Sdf.Grow(f, 2.5f), b, Hex("#1B6E31"));
        c.Fill(f, b, Paint.Vertical(16f, Hex("#7CF08F"), 50f, Hex("#2FB050")));
        c.Polyline([V(15, 31.5f), V(26, 42.5f)], 2.4f, new Color(1f, 1f, 1f, 0.55f));
        c.Polyline([V(28, 40), V(48.5f, 17.5f)], 2.4f, new Color(1f, 1f, 1f, 0.55f));
        return c.ToTexture("Tick");
    }

    public static Texture Cog()
    {
        var c = new Canvas2D(S, S);
        const int teeth = 8;
        var pts = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            float a = i * 360f / teeth;
            // Radius and angle offset of five points per tooth: up one flank, across the tip, down
            // the other flank, then the middle of the gap. Teeth are 45 degrees apart, so 22.5 is
            // halfway to the next, whose first point is at 45 - 14 = 31. The angles must keep
            // rising, or the polygon would cross itself.
            foreach ((float r, float da) in new[] { (20f, -14f), (27.5f, -8.5f), (27.5f, 8.5f), (20f, 14f), (20f, 22.5f) })
            {
                float rad = (a + da) * MathF.PI / 180f;
                pts.Add(V(32f + (MathF.Cos(rad) * r), 32f + (MathF.Sin(rad) * r)));
            }
        }

        // The outline is grown before the hole is cut; growing the finished ring would also shrink
        // the hole, from 8.5 to 7.3.
        DistanceField gear = Sdf.Subtract(Sdf.Grow(Sdf.Polygon([.. pts]), 1.2f), Sdf.Circle(32f, 32f, 8.5f));
        PixelRect b = PixelRect.Around(32f, 32f, 30f, 30f);
        c.Shadow(gear, b, 0f, 3f, 3f, ShadowColor);
        c.Fill(gear, b, Paint.Vertical(4f, Hex("#F4F7FA"), 60f, Hex("#A9B6C4")));
        c.Fill(Sdf.Outline(gear, 2.6f), b, Hex("#34404E"));
        c.Fill(Sdf.Outline(Sdf.Circle(32f, 32f, 15f), 2f), b, Hex("#8593A3"));
        c.Fill(Sdf.Outline(Sdf.Circle(32f, 32f, 8.5f), 2.6f), b, Hex("#34404E"));
        return c.ToTexture("SettingsCog");
    }

    public static Texture DocumentStack()
    {
        var c = new Canvas2D(S, S);
        // The pivot (31, 30) is the sheet's own centre (14 + 34 / 2, 8 + 44 / 2), so it tilts in
        // place.
        DistanceField back = Sdf.Rotated(Sdf.RoundRect(14f, 8f, 34f, 44f, 3f), 31f, 30f, -12f);
        PixelRect b = PixelRect.Around(32f, 32f, 30f, 30f);
        c.Shadow(back, b, 0f, 2f, 3f, ShadowColor);
        c.Fill(back, b, Hex("#DCE6F2"));
        c.Fill(Sdf.Outline(back, 2.2f), b, Hex("#3B4A60"));

        Vector2[] sheet = [V(18, 12), V(40, 12), V(50, 22), V(50, 56), V(18, 56)];
        DistanceField front = Sdf.Grow(Sdf.Polygon(sheet), 1f);
        c.Shadow(front, b, 0f, 2f, 3f, ShadowColor);
        c.Fill(front, b, Paint.Vertical(12f, Hex("#FFFFFF"), 56f, Hex("#E9EFF6")));
        // The folded corner fills the inner side of the cut from (40, 12) to (50, 22), so these
        // points must move together with the sheet's.
        c.FillPolygon([V(40, 12), V(50, 22), V(40, 22)], Hex("#B8C7DA"));
        for (int i = 0; i < 4; i++)
        {
            // Rows fall at y = 28, 34, 40 and 46; the last is 14 wide instead of 22, like the end
            // of a paragraph.
            c.FillRoundRect(23f, 28f + (i * 6f), i == 3 ? 14f : 22f, 3f, 1.5f, Hex("#8FA3BE"));
        }

        c.FillRoundRect(23f, 19f, 12f, 4f, 2f, Hex("#3C7BD9"));
        c.Fill(Sdf.Outline(front, 2.2f), b, Hex("#3B4A60"));
        return c.ToTexture("DocumentBarIcon");
    }

    public static Texture Lock()
    {
        var c = new Canvas2D(S, S);
        // The half circle starts at (21, 21) and ends at (43, 21), straight above the two leg
        // ends. The legs run to y = 30, below the body's top at 27, so the body painted later
        // hides their ends.
        DistanceField shackle = Sdf.Polyline([V(21, 30), .. Canvas2D.Arc(32, 21, 11, 12, 180f, 360f, 16), V(43, 30)], 6.5f);
        DistanceField body = Sdf.RoundRect(13f, 27f, 38f, 31f, 7f);
        PixelRect b = PixelRect.Around(32f, 32f, 30f, 30f);
        // One shadow for the union keeps the translucent shadows of the two parts from adding up
        // where they overlap.
        c.Shadow(Sdf.Union(shackle, body), b, 0f, 3f, 3f, ShadowColor);
        c.Fill(Sdf.Grow(shackle, 2.2f), b, Hex("#3A3F47"));
        c.Fill(shackle, b, Paint.Vertical(8f, Hex("#F1F4F7"), 30f, Hex("#A3AEBA")));
        c.Fill(body, b, Paint.Vertical(27f, Hex("#FFD75E"), 58f, Hex("#E59A12")));
        c.Fill(Sdf.Outline(body, 2.6f), b, Hex("#7A4E05"));
        c.FillRoundRect(17f, 31f, 30f, 4f, 2f, new Color(1f, 1f, 1f, 0.4f));
        DistanceField hole = Sdf.Union(Sdf.Circle(32f, 40f, 4.5f), Sdf.Polygon([V(29.5f, 41f), V(34.5f, 41f), V(36f, 51f), V(28f, 51f)]));
        c.Fill(hole, b, Hex("#5A3A06"));
        return c.ToTexture("Lock");
    }

    public static Texture Key()
    {
        var c = new Canvas2D(S, S);
        const float turn = -40f;
        DistanceField bow = Sdf.Subtract(Sdf.Circle(18f, 32f, 12f), Sdf.Circle(18f, 32f, 5f));
        // The key is laid out flat first. The shaft starts at x = 27, inside the bow's edge at 30,
        // and the bits start at y = 34, above the shaft's lower edge at 35.5, so the union has no
        // gaps.
        DistanceField shaft = Sdf.RoundRect(27f, 29f, 30f, 6.5f, 2f);
        DistanceField bits = Sdf.Union(Sdf.RoundRect(44f, 34f, 5f, 9f, 1f), Sdf.RoundRect(51f, 34f, 5f, 12f, 1f));
        DistanceField key = Sdf.Rotated(Sdf.Union(Sdf.Union(bow, shaft), bits), 34f, 34f, turn);
        PixelRect b = PixelRect.Around(32f, 32f, 31f, 31f);
        c.Shadow(key, b, 0f, 3f, 3f, ShadowColor);
        c.Fill(key, b, Paint.Linear(8f, 8f, Hex("#FFE27A"), 56f, 56f, Hex("#E09412")));
        c.Fill(Sdf.Outline(key, 2.4f), b, Hex("#7A4E05"));
        // Radius 8.5 is midway between the bow's hole (5) and rim (12). The pivot and turn must
        // match the key's, or the highlight would slide off the bow.
        c.Fill(Sdf.Rotated(Sdf.Outline(Sdf.Circle(18f, 32f, 8.5f), 1.5f), 34f, 34f, turn), b, new Color(1f, 1f, 1f, 0.45f));
        return c.ToTexture("Key");
    }

    public static Texture Exclamation()
    {
        var c = new Canvas2D(S, S);
        DistanceField bar = Sdf.Grow(Sdf.Polygon([V(24, 7), V(40, 7), V(36, 40), V(28, 40)]), 2.5f);
        DistanceField dot = Sdf.Circle(32f, 51f, 7f);
        DistanceField mark = Sdf.Union(bar, dot);
        PixelRect b = PixelRect.Around(32f, 32f, 30f, 30f);
        c.Shadow(mark, b, 0f, 3f, 3f, ShadowColor);
        // The bar ends at y = 42.5 and the dot starts at 44, so a 3-unit rim closes the 1.5-unit
        // gap and ties both into one dark backing.
        c.Fill(Sdf.Grow(mark, 3f), b, Hex("#3A1A00"));
        c.Fill(mark, b, Paint.Vertical(6f, Hex("#FFE45C"), 58f, Hex("#FF9F1C")));
        c.Line(29f, 11f, 30f, 30f, 2.6f, new Color(1f, 1f, 1f, 0.6f));
        c.FillCircle(29.5f, 48.5f, 2.2f, new Color(1f, 1f, 1f, 0.7f));
        return c.ToTexture("Exclamation");
    }

    /// <summary>A gold badge with a magnifying glass: one piece of evidence found.</summary>
    public static Texture EvidenceMark()
    {
        var c = new Canvas2D(S, S);
        DistanceField badge = Sdf.Circle(32f, 32f, 27f);
        PixelRect b = PixelRect.Around(32f, 32f, 28f, 28f);
        c.Shadow(badge, b, 0f, 3f, 3f, ShadowColor);
        c.Fill(badge, b, Paint.Vertical(5f, Hex("#FFE27A"), 59f, Hex("#F0A01C")));
        c.Fill(Sdf.Outline(badge, 2.6f), b, Hex("#8A5A06"));
        c.Fill(Sdf.Outline(Sdf.Circle(32f, 32f, 22f), 1.5f), b, new Color(1f, 1f, 1f, 0.55f));
        // The handle goes first so that the lens rim covers its inner end: (36, 36) is about 11.3
        // from the lens centre, within the 4-unit stroke at radius 11.
        c.Line(36f, 36f, 46f, 46f, 7f, Hex("#5A3A06"));
        c.FillCircle(28f, 28f, 11f, new Color(0.85f, 0.95f, 1f, 0.85f));
        c.StrokeCircle(28f, 28f, 11f, 4f, Hex("#5A3A06"));
        c.Polyline(Canvas2D.Arc(28f, 28f, 6.5f, 6.5f, 190f, 260f, 8), 2f, new Color(1f, 1f, 1f, 0.9f));
        return c.ToTexture("EvidenceMark");
    }

    /// <summary>A sunken dark socket: a piece of evidence still missing.</summary>
    public static Texture EvidenceSlot()
    {
        var c = new Canvas2D(S, S);
        // This pale disc meets the socket at the top (33 - 27 = 32 - 26 = 6) but reaches y = 60
        // against 58 at the bottom, so it shows as a lit lower lip, which makes the socket look
        // sunken.
        c.FillCircle(32f, 33f, 27f, new Color(1f, 1f, 1f, 0.35f));
        c.FillCircle(32f, 32f, 26f, Paint.Vertical(6f, Hex("#1B2235").WithAlpha(0.85f), 58f, Hex("#3A4663").WithAlpha(0.8f)));
        c.StrokeCircle(32f, 32f, 26f, 2f, Hex("#10141F"));
        c.FillEllipse(32f, 22f, 14f, 7f, new Color(0f, 0f, 0f, 0.25f), 5f);
        c.FillCircle(32f, 32f, 6f, new Color(1f, 1f, 1f, 0.12f));
        return c.ToTexture("EvidenceSlot");
    }
}
