/*
 * Paints six document cards as textures, with PaintAll calling one painter method for each. Five
 * painters take their canvas from Sheet, which lays down shadowed paper and leaves a clip on it;
 * PhotoFolder starts from a bare canvas and sets its own clip for the photo. A painter then draws
 * from back to front, because Canvas2D blends over what is already there, and ends with ToTexture,
 * which copies the pixels. The clip is the shared state to watch: it stays in force until SetClip
 * is called again, and PaperClip clears it.
 */
using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>The documents guards drop: sheets of paper on a transparent card, each readable at a glance.</summary>
internal static class DocumentPictures
{
    private const int W = GamePictures.CardWidth;
    private const int H = GamePictures.CardHeight;
    /// <summary>
    /// The paper spans x 12 to 116 and y 10 to 150. Sheet's shadow is moved by (2, 4) and fades out
    /// 2.5 pixels past its edge, so it reaches about x 120.5 and y 156.5; a smaller card would cut
    /// it off, since Canvas2D drops pixels outside the canvas.
    /// </summary>
    private const float PaperX = 12f, PaperY = 10f, PaperW = 104f, PaperH = 140f;

    private static readonly Color Ink = Hex("#2E3A4F");
    private static readonly Color TextBar = Hex("#B7C0CE");
    private static readonly Color StampRed = Hex("#E0303F");

    /// <summary>
    /// Paints everything again on each call and keeps nothing, so a caller that needs the textures
    /// repeatedly should hold on to the list. The list order is the order written here.
    /// </summary>
    public static List<Texture> PaintAll() =>
    [
        Memo(),
        StampedForm(),
        Map(),
        Ledger(),
        PhotoFolder(),
        Blueprint(),
    ];

    /// <summary>A sheet with a drop shadow; later drawing is clipped to it.</summary>
    private static Canvas2D Sheet(Color paper, Color edge, float x = PaperX, float y = PaperY, float w = PaperW, float h = PaperH)
    {
        var c = new Canvas2D(W, H);
        DistanceField sheet = Sdf.RoundRect(x, y, w, h, 5f);
        PixelRect box = PixelRect.FromSize(x, y, w, h);
        c.Shadow(sheet, box, 2f, 4f, 5f, new Color(0f, 0f, 0f, 0.35f));
        c.Fill(sheet, box, Paint.Vertical(y, Tint(paper, 0.35f), y + h, paper));
        c.Stroke(sheet, box, 1.5f, edge);
        // Set last, because the shadow lies outside the sheet and would be cut away. The 0.75
        // inset is half the 1.5 pixel border, so later drawing stops at the border's inner side
        // and can run past the paper without painting over its edge.
        c.SetClip(Sdf.Grow(sheet, -0.75f));
        return c;
    }

    /// <summary>Grey bars standing for lines of type; widths vary from a seed so paragraphs look written.</summary>
    private static void TextLines(Canvas2D c, float x, float y, float maxWidth, int lines, float step, int seed, Color color, float thickness = 4f)
    {
        for (int i = 0; i < lines; i++)
        {
            // The last bar is short, and so is any earlier one whose hash falls under 0.18, which
            // looks like a paragraph ending. The second argument (7, 3 or 5) gives each decision
            // its own hash input, so line length is not tied to the paragraph choice.
            bool lastOfParagraph = i == lines - 1 || Hash(i, 7, seed) < 0.18f;
            float w = maxWidth * (lastOfParagraph ? 0.35f + (0.3f * Hash(i, 3, seed)) : 0.82f + (0.18f * Hash(i, 5, seed)));
            c.FillRoundRect(x, y + (i * step), w, thickness, thickness * 0.5f, color);
        }
    }

    private static void PaperClip(Canvas2D c, float x, float y, float degrees)
    {
        // An open path, 14 wide and 36 tall from (x, y), running from the inner end of the wire
        // round to the outer one. Its ends are not joined, which is why it is drawn as a polyline
        // and not a polygon.
        Vector2[] wire =
        [
            V(x + 4f, y + 26f), V(x + 4f, y + 4f), V(x + 6f, y + 1f), V(x + 9f, y), V(x + 12f, y + 1f), V(x + 14f, y + 4f),
            V(x + 14f, y + 32f), V(x + 12f, y + 35f), V(x + 9f, y + 36f), V(x + 6f, y + 35f), V(x + 0f, y + 32f),
            V(x, y + 8f),
        ];
        // Turned about the middle of its 14 by 36 box. This has to precede the field and the
        // bounds below, as both are built from the turned points.
        for (int i = 0; i < wire.Length; i++)
        {
            wire[i] = Rotate(wire[i], x + 7f, y + 18f, degrees);
        }

        DistanceField clip = Sdf.Polyline(wire, 2.6f);
        // Of covers only the centre line of the wire, which is 1.3 pixels thick to either side, so
        // the box is widened to take in the full stroke.
        PixelRect b = PixelRect.Of(wire).Inflate(2f);
        // The clip wire sticks out over the paper's edge, so clipping is switched off here and is
        // not restored. Anything the caller draws afterwards is unclipped unless it sets a clip
        // again.
        c.SetClip(null);
        c.Shadow(clip, b, 1f, 1.5f, 2f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(clip, b, Paint.Linear(x, y, Hex("#F4F7FA"), x + 14f, y + 36f, Hex("#8E9AA8")));
        // Traces both sides of the wire with a thin dark line, since Outline keeps a band around
        // the field's edge.
        c.Fill(Sdf.Outline(clip, 0.9f), b, Hex("#5F6B78").WithAlpha(0.6f));
    }

    /// <summary>
    /// Positive degrees turn clockwise on screen because y grows downwards: at 90 degrees, a point
    /// one pixel right of the centre moves to one pixel below it. Sdf.Rotated turns shapes the same
    /// way, though it gets there by turning the sample point backwards.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float cx, float cy, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = p.X - cx, dy = p.Y - cy;
        return V(cx + (dx * MathF.Cos(a)) - (dy * MathF.Sin(a)), cy + (dx * MathF.Sin(a)) + (dy * MathF.Cos(a)));
    }

    /// <summary>An ink stamp: double border and a word, turned, slightly see-through like ink on paper.</summary>
    private static void Stamp(Canvas2D c, string word, float cx, float cy, float w, float h, float cell, float degrees, Color ink)
    {
        // Both borders turn about the stamp's centre, not their own corners, so they stay
        // concentric at any angle. The inner one is inset by 4 pixels on each side, so w and h
        // must be greater than 8.
        DistanceField box = Sdf.Rotated(Sdf.RoundRect(cx - (w * 0.5f), cy - (h * 0.5f), w, h, 4f), cx, cy, degrees);
        DistanceField inner = Sdf.Rotated(Sdf.RoundRect(cx - (w * 0.5f) + 4f, cy - (h * 0.5f) + 4f, w - 8f, h - 8f, 2f), cx, cy, degrees);
        // Half the diagonal is the furthest a corner can get from the centre, so this square holds
        // the stamp at any angle. For 94 by 30 it is about 49.3; the 1.3 pixels of border outside
        // it fall within the margin Fill adds.
        float reach = 0.5f * MathF.Sqrt((w * w) + (h * h));
        PixelRect b = PixelRect.Around(cx, cy, reach, reach);
        Color c1 = ink.WithAlpha(0.85f);
        c.Fill(Sdf.Outline(box, 2.6f), b, c1);
        c.Fill(Sdf.Outline(inner, 1.2f), b, c1);
        PixelFont.Draw(c, word, cx, cy, cell, c1, degrees);
    }

    private static Texture Memo()
    {
        Canvas2D c = Sheet(Hex("#FBFBF6"), Hex("#D5D9DF"));
        c.FillRect(PaperX, PaperY, PaperW, 26f, Paint.Vertical(PaperY, Hex("#4C86D6"), PaperY + 26f, Hex("#2F62B0")));
        c.FillCircle(PaperX + 14f, PaperY + 13f, 8f, Hex("#FFFFFF"));
        c.FillPolygon(Star(PaperX + 14f, PaperY + 13f, 6f, 2.6f, 5), Hex("#2F62B0"));
        c.FillRoundRect(PaperX + 28f, PaperY + 8f, 48f, 5f, 2.5f, Hex("#FFFFFF"));
        c.FillRoundRect(PaperX + 28f, PaperY + 16f, 30f, 3f, 1.5f, Hex("#BFD4F2"));

        // "To / From / Subject" header lines, then the body.
        for (int i = 0; i < 3; i++)
        {
            float y = PaperY + 34f + (i * 8f);
            c.FillRoundRect(PaperX + 8f, y, 16f, 4f, 2f, Ink);
            // Starting at 28, a bar of 30 to 64 pixels for hashes from 0 to 1 ends by 92, inside
            // the 104 pixel sheet.
            c.FillRoundRect(PaperX + 28f, y, 30f + (Hash(i, 1, 11) * 34f), 4f, 2f, TextBar);
        }

        c.FillRect(PaperX + 8f, PaperY + 60f, PaperW - 16f, 1.5f, Hex("#D4D9E1"));
        TextLines(c, PaperX + 8f, PaperY + 67f, PaperW - 16f, 7, 7.5f, 21, TextBar, 3.5f);
        c.FillRoundRect(PaperX + 8f, PaperY + 84f, 40f, 3.5f, 1.75f, Hex("#FFE066").WithAlpha(0.9f));

        // Each curve starts where the one before ends, so the pen line is unbroken. The joining
        // points appear twice, which is harmless: SegmentDistance treats a segment of no length as
        // a dot.
        Vector2[] signature =
        [
            .. Canvas2D.Curve(V(PaperX + 54f, PaperY + 130f), V(PaperX + 60f, PaperY + 112f), V(PaperX + 66f, PaperY + 128f), 8),
            .. Canvas2D.Curve(V(PaperX + 66f, PaperY + 128f), V(PaperX + 72f, PaperY + 116f), V(PaperX + 78f, PaperY + 126f), 8),
            .. Canvas2D.Curve(V(PaperX + 78f, PaperY + 126f), V(PaperX + 86f, PaperY + 134f), V(PaperX + 96f, PaperY + 120f), 8),
        ];
        c.Polyline(signature, 1.8f, Hex("#1F3E8A"));

        // A dog-eared corner.
        c.SetClip(null);
        float fx = PaperX + PaperW, fy = PaperY + PaperH;
        // The triangle reaches 8 pixels beyond the corner so that the rounded tip of the paper,
        // its border and part of the shadow go with it. Erase pays no attention to the clip and
        // only lowers alpha.
        c.Erase(Sdf.Polygon([V(fx - 18f, fy), V(fx, fy - 18f), V(fx + 8f, fy + 8f)]), new PixelRect(fx - 18f, fy - 18f, fx + 8f, fy + 8f));
        // The folded flap comes after the cut and overlaps it by half a pixel, covering the border
        // and the softened edge left by Erase. With the sheet's clip still on, that edge strip
        // would not be painted.
        c.FillPolygon([V(fx - 18f, fy + 0.5f), V(fx + 0.5f, fy - 18f), V(fx - 16f, fy - 16f)], Paint.Linear(fx - 18f, fy - 18f, Hex("#E2E5EA"), fx - 9f, fy - 9f, Hex("#C3C9D2")));
        PaperClip(c, PaperX + 70f, PaperY - 6f, 4f);
        return c.ToTexture("DocumentMemo");
    }

    private static Texture StampedForm()
    {
        Canvas2D c = Sheet(Hex("#FFF8E8"), Hex("#E2D6B8"));
        c.FillRoundRect(PaperX + 8f, PaperY + 9f, 60f, 6f, 3f, Ink);
        c.FillRoundRect(PaperX + 8f, PaperY + 19f, 38f, 3.5f, 1.75f, TextBar);
        c.StrokeRoundRect(PaperX + 72f, PaperY + 8f, 24f, 28f, 3f, 1.5f, Hex("#A9B3C2"));
        c.FillCircle(PaperX + 84f, PaperY + 18f, 5f, Hex("#C9D1DC"));
        c.FillEllipse(PaperX + 84f, PaperY + 33f, 9f, 6f, Hex("#C9D1DC"));

        for (int i = 0; i < 5; i++)
        {
            float y = PaperY + 44f + (i * 13f);
            c.FillRoundRect(PaperX + 8f, y + 2f, 18f, 3.5f, 1.75f, Ink.WithAlpha(0.8f));
            // The box ends at 96, while the entry below starts at 33 and is 58 wide for a hash of
            // 1, so it ends at 91 and stays inside.
            c.StrokeRoundRect(PaperX + 30f, y - 1f, 66f, 9f, 2f, 1.2f, Hex("#AFB8C6"));
            c.FillRoundRect(PaperX + 33f, y + 2f, 20f + (Hash(i, 0, 5) * 38f), 3f, 1.5f, Hex("#3D5A99").WithAlpha(0.75f));
        }

        for (int i = 0; i < 3; i++)
        {
            float x = PaperX + 10f + (i * 32f), y = PaperY + 112f;
            c.StrokeRoundRect(x, y, 9f, 9f, 2f, 1.3f, Hex("#7E8A9C"));
            c.FillRoundRect(x + 12f, y + 3f, 14f, 3f, 1.5f, TextBar);
            // The middle box stays empty; the ticks in the other two run slightly past their
            // frames, as if made by hand.
            if (i != 1)
            {
                c.Polyline([V(x + 1.5f, y + 4.5f), V(x + 4f, y + 7.5f), V(x + 10f, y - 1f)], 2f, Hex("#2F7DE1"));
            }
        }

        // Drawn after the fields so the ink lies over them and lets them show through. Turned by
        // 14 degrees, the 94 by 30 box reaches about 49.2 pixels sideways from the centre, or 50.5
        // with its border, just inside the clip at 51.25.
        Stamp(c, "SECRET", PaperX + 52f, PaperY + 86f, 94f, 30f, 2.3f, -14f, StampRed);
        PixelFont.Draw(c, "TOP", PaperX + 52f, PaperY + 132f, 1.6f, Ink.WithAlpha(0.55f));
        return c.ToTexture("DocumentStampedForm");
    }

    private static Texture Map()
    {
        Canvas2D c = Sheet(Hex("#F3E6C4"), Hex("#D7C393"));
        // Parks and water under the roads.
        c.FillEllipse(PaperX + 26f, PaperY + 34f, 20f, 14f, Hex("#A7D88C"));
        c.FillEllipse(PaperX + 80f, PaperY + 116f, 22f, 16f, Hex("#A7D88C"));
        for (int i = 0; i < 5; i++)
        {
            c.FillCircle(PaperX + 18f + (Hash(i, 0, 3) * 18f), PaperY + 28f + (Hash(i, 1, 3) * 12f), 3f, Hex("#6FB35A"));
        }

        // The curve ends at (110, 150), outside the 104 by 140 sheet, and relies on the clip to
        // run off the paper's edge.
        Vector2[] river = Canvas2D.Curve(V(PaperX + 104f, PaperY + 20f), V(PaperX + 40f, PaperY + 70f), V(PaperX + 110f, PaperY + 150f), 20);
        // The narrower, lighter stroke on top leaves a band of 4 pixels along each bank.
        c.Polyline(river, 14f, Hex("#7CC4F0"));
        c.Polyline(river, 6f, Hex("#A8DBF7"));

        Vector2[][] roads =
        [
            [V(PaperX, PaperY + 56f), V(PaperX + PaperW, PaperY + 62f)],
            [V(PaperX + 42f, PaperY), V(PaperX + 38f, PaperY + PaperH)],
            [V(PaperX, PaperY + 104f), V(PaperX + PaperW, PaperY + 96f)],
            [V(PaperX + 76f, PaperY), V(PaperX + 84f, PaperY + 58f)],
        ];
        // All the wide, dark strokes go down before any white one. Finishing one road at a time
        // would draw the edges of later roads across earlier ones, and crossings would look
        // blocked. The widths 8 and 5.5 leave an edge of 1.25 pixels on each side.
        foreach (Vector2[] road in roads)
        {
            c.Polyline(road, 8f, Hex("#C9B58A"));
        }

        foreach (Vector2[] road in roads)
        {
            c.Polyline(road, 5.5f, Hex("#FFFFFF"));
        }

        (float X, float Y, float W, float H)[] blocks =
        [
            (PaperX + 52f, PaperY + 68f, 16f, 12f), (PaperX + 52f, PaperY + 84f, 12f, 8f), (PaperX + 8f, PaperY + 66f, 24f, 10f),
            (PaperX + 8f, PaperY + 80f, 14f, 16f), (PaperX + 50f, PaperY + 10f, 18f, 14f), (PaperX + 8f, PaperY + 112f, 22f, 16f),
            (PaperX + 50f, PaperY + 110f, 10f, 20f),
        ];
        foreach ((float x, float y, float w, float h) in blocks)
        {
            c.FillRoundRect(x, y, w, h, 2f, Hex("#E2CFA4"));
            c.StrokeRoundRect(x, y, w, h, 2f, 1f, Hex("#C2AC7E"));
        }

        // The dashed route to the marked spot.
        Vector2[] route = Canvas2D.Curve(V(PaperX + 14f, PaperY + 132f), V(PaperX + 30f, PaperY + 70f), V(PaperX + 66f, PaperY + 40f), 18);
        // Joins points 0-1, 2-3 and so on, skipping the segments between to leave gaps. The 19
        // points give 9 dashes, the last ending at point 17, so a gap remains before the cross.
        // Round caps add 1.2 pixels to each end of a dash.
        for (int i = 0; i < route.Length - 1; i += 2)
        {
            c.Line(route[i].X, route[i].Y, route[i + 1].X, route[i + 1].Y, 2.4f, StampRed);
        }

        float tx = PaperX + 68f, ty = PaperY + 38f;
        c.Line(tx - 6f, ty - 6f, tx + 6f, ty + 6f, 3.5f, StampRed);
        c.Line(tx - 6f, ty + 6f, tx + 6f, ty - 6f, 3.5f, StampRed);

        // Fold lines: three panels, the middle one in shade.
        c.FillRect(PaperX + (PaperW / 3f), PaperY, PaperW / 3f, PaperH, new Color(0.45f, 0.3f, 0.1f, 0.08f));
        // The shading is nearly transparent and tints whatever is under it, so it follows the map
        // and the route but precedes the compass, which stays untinted.
        c.FillRect(PaperX, PaperY + (PaperH * 0.5f), PaperW, PaperH * 0.5f, new Color(1f, 1f, 1f, 0.07f));
        // Moving the line back by half its width centres the crease on the boundary between
        // panels.
        c.FillRect(PaperX + (PaperW / 3f) - 0.5f, PaperY, 1f, PaperH, new Color(0.45f, 0.3f, 0.1f, 0.25f));
        c.FillRect(PaperX + (PaperW * 2f / 3f) - 0.5f, PaperY, 1f, PaperH, new Color(0.45f, 0.3f, 0.1f, 0.25f));
        c.FillRect(PaperX, PaperY + (PaperH * 0.5f) - 0.5f, PaperW, 1f, new Color(0.45f, 0.3f, 0.1f, 0.2f));

        // Compass in the corner.
        float kx = PaperX + 92f, ky = PaperY + 132f;
        c.FillCircle(kx, ky, 8f, Hex("#FFFFFF").WithAlpha(0.85f));
        c.StrokeCircle(kx, ky, 8f, 1.2f, Hex("#8C7A52"));
        c.FillPolygon([V(kx, ky - 7f), V(kx + 2.5f, ky), V(kx - 2.5f, ky)], StampRed);
        c.FillPolygon([V(kx, ky + 7f), V(kx + 2.5f, ky), V(kx - 2.5f, ky)], Hex("#5A5A5A"));

        // The pin stands up out of the paper, so it is not clipped to it.
        c.SetClip(null);
        // The head and the point are joined into one field so they share a single shadow and
        // gradient, with no seam. The tip ends 2 pixels above the centre of the cross.
        DistanceField pin = Sdf.Union(Sdf.Circle(tx, ty - 20f, 8f), Sdf.Polygon([V(tx - 6.5f, ty - 16f), V(tx + 6.5f, ty - 16f), V(tx, ty - 2f)]));
        PixelRect pb = new(tx - 9f, ty - 29f, tx + 9f, ty);
        c.Shadow(pin, pb, 2f, 2f, 3f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(pin, pb, Paint.Linear(tx - 8f, ty - 28f, Hex("#FF6B6B"), tx + 8f, ty, Hex("#C4172A")));
        c.FillCircle(tx, ty - 20f, 3.2f, Hex("#FFFFFF"));
        return c.ToTexture("DocumentMap");
    }

    private static Texture Ledger()
    {
        Canvas2D c = Sheet(Hex("#F5FAF0"), Hex("#CFE0C4"));
        c.FillRect(PaperX, PaperY, PaperW, 20f, Paint.Vertical(PaperY, Hex("#4FAE72"), PaperY + 20f, Hex("#2E8A55")));
        c.FillRoundRect(PaperX + 8f, PaperY + 7f, 40f, 5f, 2.5f, Hex("#FFFFFF"));
        c.FillRoundRect(PaperX + 72f, PaperY + 7f, 24f, 5f, 2.5f, Hex("#CDEED8"));

        float top = PaperY + 28f, rowH = 9f;
        int rows = 11;
        // Runs to rows inclusive, because 11 rows need 12 rules to close the last one; the entry
        // loop further down stops one earlier.
        for (int r = 0; r <= rows; r++)
        {
            c.FillRect(PaperX + 4f, top + (r * rowH), PaperW - 8f, 1f, Hex("#B6D3E6"));
        }

        float[] columns = [PaperX + 22f, PaperX + 62f, PaperX + 84f];
        foreach (float x in columns)
        {
            c.FillRect(x, top, 1f, rows * rowH, Hex("#E7A3A3"));
        }

        for (int r = 0; r < rows; r++)
        {
            // A 3 pixel bar placed 3 pixels down sits in the middle of the 9 pixel row.
            float y = top + (r * rowH) + 3f;
            c.FillRoundRect(PaperX + 8f, y, 10f, 3f, 1.5f, Ink.WithAlpha(0.6f));
            c.FillRoundRect(PaperX + 26f, y, 14f + (Hash(r, 0, 9) * 20f), 3f, 1.5f, TextBar);
            float a = 8f + (Hash(r, 1, 9) * 10f);
            // The start is worked back from the width, so amounts line up on the right, 3 pixels
            // before the third rule. The last column does the same against a margin of 8 pixels.
            c.FillRoundRect(columns[2] - 3f - a, y, a, 3f, 1.5f, Hex("#2E6B45"));
            float b = 6f + (Hash(r, 2, 9) * 10f);
            // Rows 2, 6 and 10, counted from 0, come out red.
            c.FillRoundRect(PaperX + PaperW - 8f - b, y, b, 3f, 1.5f, r % 4 == 2 ? StampRed : Hex("#2E6B45"));
        }

        // One suspicious row, highlighted and ringed.
        float hy = top + (5 * rowH);
        // Drawn over row 5's entries and see-through, so they still show; it starts half a pixel
        // down to leave part of the rule above uncovered.
        c.FillRect(PaperX + 4f, hy + 0.5f, PaperW - 8f, rowH - 0.5f, Hex("#FFE45C").WithAlpha(0.55f));
        c.StrokeEllipse(PaperX + 90f, hy + 4.5f, 13f, 7.5f, 2f, StampRed);

        float ty = top + (rows * rowH) + 8f;
        c.FillRoundRect(PaperX + 8f, ty, 20f, 4f, 2f, Ink);
        c.FillRect(PaperX + 60f, ty - 3f, 40f, 1.2f, Ink);
        c.FillRect(PaperX + 60f, ty + 7f, 40f, 1.2f, Ink);
        c.FillRect(PaperX + 60f, ty + 9f, 40f, 1.2f, Ink);
        c.FillRoundRect(PaperX + 74f, ty, 24f, 4f, 2f, Ink);
        return c.ToTexture("DocumentLedger");
    }

    private static Texture PhotoFolder()
    {
        var c = new Canvas2D(W, H);
        float fx = 8f, fy = 16f, fw = 112f, fh = 136f;

        // Back of the folder with its tab, then the front flap.
        DistanceField back = Sdf.Union(Sdf.RoundRect(fx, fy, fw, fh, 6f), Sdf.RoundRect(fx, fy - 9f, 46f, 20f, 5f));
        PixelRect bb = new(fx, fy - 9f, fx + fw, fy + fh);
        c.Shadow(back, bb, 2f, 4f, 5f, new Color(0f, 0f, 0f, 0.35f));
        c.Fill(back, bb, Hex("#D9A24E"));
        PixelFont.Draw(c, "CASE", fx + 23f, fy - 2f, 1.3f, Hex("#7A4F12"));

        // The flap has the same width and bottom edge as the back but starts 10 pixels lower,
        // leaving a strip of the back and the tab in view.
        DistanceField front = Sdf.RoundRect(fx, fy + 10f, fw, fh - 10f, 6f);
        PixelRect fb = PixelRect.FromSize(fx, fy + 10f, fw, fh - 10f);
        c.Fill(front, fb, Paint.Vertical(fy + 10f, Hex("#F4C97A"), fy + fh, Hex("#E6AF57")));
        c.Stroke(front, fb, 1.2f, Hex("#C98F3A"));

        // A photo clipped on, slightly turned.
        float px = 24f, py = 30f, pw = 80f, ph = 72f, turn = -5f;
        float pcx = px + (pw * 0.5f), pcy = py + (ph * 0.5f);
        DistanceField frame = Sdf.Rotated(Sdf.RoundRect(px, py, pw, ph, 2f), pcx, pcy, turn);
        // Inset by 5 pixels at the top and sides and 13 at the bottom, like an instant print. It
        // turns about the centre of the frame, not its own, so the white margins stay even.
        DistanceField picture = Sdf.Rotated(Sdf.RoundRect(px + 5f, py + 5f, pw - 10f, ph - 18f, 1f), pcx, pcy, turn);
        // At 5 degrees the corners move out by about 3 pixels sideways and 3.4 up and down, so 6
        // is enough to hold the turned frame.
        PixelRect pb = PixelRect.FromSize(px, py, pw, ph).Inflate(6f);
        c.Shadow(frame, pb, 1.5f, 2.5f, 3f, new Color(0f, 0f, 0f, 0.35f));
        c.Fill(frame, pb, Hex("#FFFFFF"));
        // Only this clip is turned. The scene is drawn with upright rectangles larger than the
        // picture, and the clip trims them to the slanted window.
        c.SetClip(picture);
        c.FillRect(px, py, pw, ph, Paint.Vertical(py + 5f, Hex("#7EC8F2"), py + 50f, Hex("#FDE3B0")));
        c.FillCircle(px + 62f, py + 18f, 7f, Hex("#FFF3B0"));
        c.FillRect(px + 10f, py + 26f, 18f, 40f, Hex("#5B6B86"));
        c.FillRect(px + 30f, py + 16f, 22f, 50f, Hex("#46546C"));
        c.FillRect(px + 54f, py + 32f, 16f, 34f, Hex("#5B6B86"));
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                c.FillRect(px + 34f + (j * 6f), py + 20f + (i * 9f), 3.5f, 5f, Hex("#FFE08A"));
            }
        }

        // The ground follows the buildings because they reach down to 66, and it has to cover
        // their feet from 50 on.
        c.FillRect(px, py + 50f, pw, 20f, Hex("#6E7C5A"));
        // The caption, paper clip and label all lie at least partly outside the picture and would
        // be cut away with the clip still on.
        c.SetClip(null);
        c.FillRoundRect(px + 8f, py + ph - 10f, 36f, 3f, 1.5f, Hex("#9AA5B5"));
        PaperClip(c, px + 50f, py - 10f, 10f);

        // A typed label on the folder under the photo.
        c.FillRoundRect(22f, 114f, 84f, 28f, 3f, Hex("#FFFDF5"));
        c.StrokeRoundRect(22f, 114f, 84f, 28f, 3f, 1f, Hex("#D4C6A0"));
        TextLines(c, 28f, 119f, 72f, 3, 7f, 31, TextBar, 3.5f);
        return c.ToTexture("DocumentPhotoFolder");
    }

    private static Texture Blueprint()
    {
        Color line = Hex("#EAF4FF");
        Canvas2D c = Sheet(Hex("#2D6FC0"), Hex("#1D4F8F"));
        // Starts one step in and stops before the far edge, so no grid line falls on the border:
        // at 8 pixel steps, x offsets run from 8 to 96 and y offsets from 8 to 136.
        for (float g = PaperX + 8f; g < PaperX + PaperW; g += 8f)
        {
            c.FillRect(g, PaperY, 0.8f, PaperH, new Color(1f, 1f, 1f, 0.12f));
        }

        for (float g = PaperY + 8f; g < PaperY + PaperH; g += 8f)
        {
            c.FillRect(PaperX, g, PaperW, 0.8f, new Color(1f, 1f, 1f, 0.12f));
        }

        // Floor plan: outer walls, inner walls with door gaps, a door swing and a stair.
        float ox = PaperX + 12f, oy = PaperY + 14f, ow = PaperW - 24f, oh = 96f;
        c.StrokeRoundRect(ox, oy, ow, oh, 0.5f, 3.2f, line);
        // This wall and the next leave a doorway from 36 to 52, the 16 pixels the door needs.
        c.Line(ox + 40f, oy, ox + 40f, oy + 36f, 2.2f, line);
        c.Line(ox + 40f, oy + 52f, ox + 40f, oy + oh, 2.2f, line);
        c.Line(ox, oy + 60f, ox + 22f, oy + 60f, 2.2f, line);
        c.Line(ox + 40f, oy + 48f, ox + ow, oy + 48f, 2.2f, line);
        // The arc is centred on the hinge at (40, 36). With radius 16, it runs clockwise from the
        // open door's tip at (56, 36) to the far side of the doorway at (40, 52). Moving the
        // doorway means changing the walls, arc and door leaf together.
        c.Polyline(Canvas2D.Arc(ox + 40f, oy + 36f, 16f, 16f, 0f, 90f, 10), 1f, line.WithAlpha(0.8f));
        c.Line(ox + 40f, oy + 36f, ox + 56f, oy + 36f, 1.4f, line);
        for (int i = 0; i < 6; i++)
        {
            c.FillRect(ox + 52f + (i * 5f), oy + 60f, 1.2f, 24f, line.WithAlpha(0.8f));
        }

        c.StrokeRoundRect(ox + 50f, oy + 58f, 32f, 28f, 0.5f, 1.2f, line.WithAlpha(0.8f));
        c.Line(ox, oy + oh + 8f, ox + ow, oy + oh + 8f, 1f, line.WithAlpha(0.8f));
        c.Line(ox, oy + oh + 5f, ox, oy + oh + 11f, 1f, line.WithAlpha(0.8f));
        c.Line(ox + ow, oy + oh + 5f, ox + ow, oy + oh + 11f, 1f, line.WithAlpha(0.8f));
        c.StrokeCircle(ox + 20f, oy + 26f, 7f, 2f, Hex("#FF6B6B"));
        // The stroke runs 7.07 pixels from the centre each way, so it just meets the ring of
        // radius 7.
        c.Line(ox + 15f, oy + 21f, ox + 25f, oy + 31f, 2f, Hex("#FF6B6B"));

        c.FillRoundRect(PaperX + 56f, PaperY + 124f, 40f, 12f, 1f, new Color(1f, 1f, 1f, 0.15f));
        c.StrokeRoundRect(PaperX + 56f, PaperY + 124f, 40f, 12f, 1f, 1f, line);
        c.FillRoundRect(PaperX + 60f, PaperY + 128f, 24f, 3f, 1.5f, line);
        return c.ToTexture("DocumentBlueprint");
    }

    public static Vector2[] Star(float cx, float cy, float outer, float inner, int points, float rotationDegrees = -90f)
    {
        // Even entries lie on the outer circle and odd ones on the inner, 180 / points degrees
        // apart: 5 points give 10 corners at 36 degree steps. The default of -90 puts the first
        // tip straight up, as y grows downwards. The outline is left open because Sdf.Polygon
        // joins the last corner to the first.
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDegrees + (i * 180f / points)) * MathF.PI / 180f;
            pts[i] = V(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
        }

        return pts;
    }
}
