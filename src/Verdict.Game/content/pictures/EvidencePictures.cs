/*
 * Paints the evidence cards, one texture per item, which GamePictures wraps as sprites when it
 * builds its set. PaintAll hands each item painter to Bagged, which draws the bag, calls the
 * painter with the middle of the bag as its origin, then lays sheen, outline, seal, zip and case
 * tag over the result. Tilted items are built upright from distance fields and turned about a
 * shared pivot, which keeps their parts joined. Drawing order is the layering. SetClip replaces
 * the previous clip, so a painter that narrows it must set the bag's interior again before drawing
 * outside the narrowed area.
 */
using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>
/// Evidence: each item sealed in a clear bag with a red "EVIDENCE" strip and a numbered yellow
/// tag, so it never reads as one of the paper documents.
/// </summary>
internal static class EvidencePictures
{
    private const int W = GamePictures.CardWidth;
    private const int H = GamePictures.CardHeight;
    /// <summary>
    /// The bag spans x 12 to 116 and y 12 to 150 on the 128 by 160 card, which leaves room for the
    /// shadow and the tag. Knife, Photograph and Keycard rebuild the bag's shape from these values
    /// and repeat its corner radius 9 and inset 3 as literals, so changing either in Bagged means
    /// changing it there too.
    /// </summary>
    private const float BagX = 12f, BagY = 12f, BagW = 104f, BagH = 138f;

    private static readonly Color Blood = Hex("#C8102E");

    /// <summary>
    /// List position matters: GamePictures.Evidence(i) is shown with Document(i), and each wraps by
    /// its own list's count, so reordering or adding entries here without doing the same to the
    /// documents changes the pairs. The number is only the text on the tag; the name becomes both
    /// the texture's and the sprite's name.
    /// </summary>
    public static List<Texture> PaintAll() =>
    [
        Bagged("EvidenceFingerprint", 1, Fingerprint),
        Bagged("EvidenceBullets", 2, Bullets),
        Bagged("EvidenceUsbStick", 3, UsbStick),
        Bagged("EvidenceKnife", 4, Knife),
        Bagged("EvidencePhotograph", 5, Photograph),
        Bagged("EvidenceKeycard", 6, Keycard),
    ];

    private static Texture Bagged(string name, int number, Action<Canvas2D, float, float> item)
    {
        var c = new Canvas2D(W, H);
        DistanceField bag = Sdf.RoundRect(BagX, BagY, BagW, BagH, 9f);
        PixelRect bb = PixelRect.FromSize(BagX, BagY, BagW, BagH);
        c.Shadow(bag, bb, 2f, 4f, 5f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(bag, bb, Paint.Vertical(BagY, Hex("#EEF6FB"), BagY + BagH, Hex("#D3E4EF")));

        // The item sits in the bag's middle; the plastic's sheen goes over it.
        c.SetClip(Sdf.Grow(bag, -3f));
        // The top 20 units are left to the strip and zip, so the item is centred in what remains:
        // x = 12 + 52 = 64 and y = 12 + 20 + 59 = 91.
        item(c, BagX + (BagW * 0.5f), BagY + 20f + ((BagH - 20f) * 0.5f));
        c.Fill(Sdf.Polygon([V(BagX, BagY + 70f), V(BagX + 70f, BagY), V(BagX + 92f, BagY), V(BagX, BagY + 96f)]), bb, new Color(1f, 1f, 1f, 0.22f));
        c.Fill(Sdf.Polygon([V(BagX, BagY + 104f), V(BagX + 104f, BagY + 10f), V(BagX + 104f, BagY + 18f), V(BagX, BagY + 110f)]), bb, new Color(1f, 1f, 1f, 0.16f));
        // The outline below runs along the bag's edge, outside the interior clip that is inset by
        // 3, so it would be cut away if the clip stayed on.
        c.SetClip(null);

        c.Stroke(bag, bb, 2.2f, Hex("#9FB9CC"));
        c.Stroke(Sdf.Grow(bag, -4f), bb, 1f, new Color(1f, 1f, 1f, 0.7f));

        // Seal strip with the zip under it.
        c.SetClip(bag);
        // The strip is a plain rectangle; clipping it to the bag gives its top corners the bag's
        // rounding.
        c.FillRect(BagX, BagY, BagW, 18f, Paint.Vertical(BagY, Hex("#F0424F"), BagY + 18f, Hex("#C81E2E")));
        c.SetClip(null);
        PixelFont.Draw(c, "EVIDENCE", BagX + (BagW * 0.5f), BagY + 9.5f, 1.6f, Hex("#FFFFFF"));
        c.FillRect(BagX + 3f, BagY + 21f, BagW - 6f, 2.5f, Hex("#8EA9BD"));
        // Teeth start at x = 18 and step by 4 while x is below 112, giving 24 of them. The last
        // covers 110 to 111.5 and so stays on the rail, which ends at 113.
        for (float x = BagX + 6f; x < BagX + BagW - 4f; x += 4f)
        {
            c.FillRect(x, BagY + 20f, 1.5f, 4.5f, Hex("#A9C0D0"));
        }

        Tag(c, number);
        return c.ToTexture(name);
    }

    /// <summary>The yellow case tag tied to the bag's corner.</summary>
    private static void Tag(Canvas2D c, int number)
    {
        float cx = 94f, cy = 138f, turn = -18f;
        // An upright tag with its point to the right, turned about (cx, cy) below. Its farthest
        // corner is about 22.4 units from that pivot, or 24 once grown by 1.5, so the box of 26
        // around it holds the tag at any angle.
        Vector2[] shape = [V(cx - 20f, cy - 10f), V(cx + 12f, cy - 10f), V(cx + 22f, cy), V(cx + 12f, cy + 10f), V(cx - 20f, cy + 10f)];
        DistanceField tag = Sdf.Subtract(Sdf.Rotated(Sdf.Grow(Sdf.Polygon(shape), 1.5f), cx, cy, turn), Sdf.Circle(cx + (13f * MathF.Cos(turn * MathF.PI / 180f)), cy + (13f * MathF.Sin(turn * MathF.PI / 180f)), 2.4f));
        PixelRect tb = PixelRect.Around(cx, cy, 26f, 26f);
        // The eyelet lies 13 units along the tag's own axis, so its centre is rotated by hand with
        // the same angle: 13 * cos(-18°) = 12.4 and 13 * sin(-18°) = -4.0 give about (106.4, 134).
        // The hole cut above uses the same sums; both must change together, or string and rim miss
        // the hole.
        float hx = cx + (13f * MathF.Cos(turn * MathF.PI / 180f)), hy = cy + (13f * MathF.Sin(turn * MathF.PI / 180f));
        // The string is drawn before the tag, so the tag hides it except where it shows through
        // the hole.
        c.Polyline(Canvas2D.Curve(V(hx, hy), V(hx + 10f, hy - 20f), V(BagX + BagW - 8f, BagY + 96f), 10), 1.3f, Hex("#7A5A2A"));
        c.Shadow(tag, tb, 1.5f, 2f, 3f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(tag, tb, Paint.Vertical(cy - 12f, Hex("#FFE066"), cy + 12f, Hex("#F5B82E")));
        c.Fill(Sdf.Outline(tag, 1.2f), tb, Hex("#B9821A"));
        c.StrokeCircle(hx, hy, 3.2f, 1.2f, Hex("#B9821A"));
        // Two digits with the invariant culture, so 1 reads "#01" in every locale. The text sits 4
        // units left of the pivot to keep clear of the eyelet and turns with the tag.
        PixelFont.Draw(c, "#" + number.ToString("00", CultureInfo.InvariantCulture), cx - 4f, cy, 1.5f, Hex("#5A3D05"), turn);
    }

    private static void Fingerprint(Canvas2D c, float cx, float cy)
    {
        c.Shadow(Sdf.RoundRect(cx - 34f, cy - 40f, 68f, 80f, 3f), PixelRect.Around(cx, cy, 34f, 40f), 1f, 2f, 3f, new Color(0f, 0f, 0f, 0.25f));
        c.FillRoundRect(cx - 34f, cy - 40f, 68f, 80f, 3f, Hex("#FFFFFF"));
        c.FillRoundRect(cx - 28f, cy - 34f, 30f, 3.5f, 1.75f, Hex("#3A4A6B"));
        c.FillRect(cx - 28f, cy + 30f, 56f, 1f, Hex("#C3CBD8"));

        // Whorl ridges: concentric loops with breaks, squeezed at the bottom like a real print.
        Color ink = Hex("#27407A");
        float fx = cx, fy = cy + 2f;
        for (int ring = 0; ring < 8; ring++)
        {
            // Radii grow from 3 by 4.5 to 23.3 by 29, so the loops become more elongated outwards
            // while staying inside the 68 by 80 paper.
            float rx = 3f + (ring * 2.9f), ry = 4.5f + (ring * 3.5f);
            // The gap is the part of the loop left open, in degrees. Hash values of 0.5 give gap
            // 55 and start 135, so the arc runs to 440 and covers 305 degrees. The arguments are
            // fixed, so the breaks fall in the same places on every run.
            float gap = 20f + (Hash(ring, 0, 77) * 70f);
            float start = gap + (Hash(ring, 1, 77) * 160f);
            c.Polyline(Canvas2D.Arc(fx, fy, rx, ry, start, start + 360f - gap, 28), 1.5f, ink.WithAlpha(0.85f));
        }

        c.FillRoundRect(cx - 20f, cy + 34f, 40f, 2.5f, 1.25f, Hex("#B7C0CE"));
    }

    private static void Bullets(Canvas2D c, float cx, float cy)
    {
        Bullet(c, cx - 14f, cy - 6f, -30f, 1f);
        Bullet(c, cx + 14f, cy + 10f, 20f, 0.9f);
        Casing(c, cx - 4f, cy + 34f, 80f);
    }

    /// <summary>
    /// The point (cx, cy) is the joint between head and casing as well as the pivot: the casing
    /// extends body units below it and the head tip units above it, before turning.
    /// </summary>
    private static void Bullet(Canvas2D c, float cx, float cy, float degrees, float scale)
    {
        float w = 14f * scale, body = 30f * scale, tip = 16f * scale;
        DistanceField casing = Sdf.Rotated(Sdf.RoundRect(cx - (w * 0.5f), cy, w, body, 1.5f), cx, cy, degrees);
        // The ellipse reaches from its centre at cy + 2 up to cy - tip, and the rectangle cuts it
        // off at cy + 1. That leaves one unit under the casing, which is painted later and hides
        // the seam.
        DistanceField head = Sdf.Rotated(
            Sdf.Intersect(Sdf.Ellipse(cx, cy + 2f, w * 0.5f, tip + 2f), Sdf.RoundRect(cx - w, cy - tip - 4f, w * 2f, tip + 5f, 0f)), cx, cy, degrees);
        PixelRect b = PixelRect.Around(cx, cy, body + tip, body + tip);
        c.Shadow(Sdf.Union(casing, head), b, 1.5f, 2.5f, 3f, new Color(0f, 0f, 0f, 0.3f));
        // The gradient runs in canvas coordinates and does not turn with the shape, so both
        // bullets are lit from the left whatever their angle.
        c.Fill(head, b, Paint.Linear(cx - w, cy, Hex("#F2A65A"), cx + w, cy, Hex("#9C4A1A")));
        c.Fill(casing, b, Paint.Linear(cx - w, cy, Hex("#FFE9A0"), cx + w, cy + 10f, Hex("#B8862B")));
        c.Fill(Sdf.Outline(Sdf.Union(casing, head), 1f), b, Hex("#6B4A12").WithAlpha(0.8f));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx - (w * 0.5f), cy + (body * 0.82f), w, 1.5f, 0.5f), cx, cy, degrees), b, Hex("#8A6420"));
    }

    private static void Casing(Canvas2D c, float cx, float cy, float degrees)
    {
        DistanceField casing = Sdf.Rotated(Sdf.RoundRect(cx - 5f, cy - 10f, 10f, 20f, 1.5f), cx, cy, degrees);
        // Half the casing's diagonal is about 11.2, so a box of 12 holds it at any angle.
        PixelRect b = PixelRect.Around(cx, cy, 12f, 12f);
        c.Fill(casing, b, Paint.Linear(cx, cy - 8f, Hex("#FFE9A0"), cx, cy + 8f, Hex("#B8862B")));
        c.Fill(Sdf.Outline(casing, 1f), b, Hex("#6B4A12").WithAlpha(0.8f));
        // The dark end is placed straight to the right without rotation. It meets the casing's end
        // only because the caller's 80 degrees lay the casing nearly flat; another angle needs
        // another position.
        c.FillEllipse(cx + 9f, cy, 2.5f, 4.5f, Hex("#5A3D10"));
    }

    private static void UsbStick(Canvas2D c, float cx, float cy)
    {
        float turn = -28f;
        DistanceField body = Sdf.Rotated(Sdf.RoundRect(cx - 13f, cy - 16f, 26f, 52f, 7f), cx, cy, turn);
        DistanceField plug = Sdf.Rotated(Sdf.RoundRect(cx - 9f, cy - 36f, 18f, 22f, 1.5f), cx, cy, turn);
        DistanceField ring = Sdf.Rotated(Sdf.Outline(Sdf.Circle(cx, cy + 44f, 6f), 2.6f), cx, cy, turn);
        // The ring reaches farthest from the pivot, 44 + 6 units plus part of its line width,
        // which the box of 54 still covers.
        PixelRect b = PixelRect.Around(cx, cy, 54f, 54f);
        c.Shadow(Sdf.Union(body, plug), b, 2f, 3f, 4f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(ring, b, Hex("#9AA6B2"));
        c.Fill(plug, b, Paint.Linear(cx - 9f, cy - 36f, Hex("#F2F5F8"), cx + 9f, cy - 14f, Hex("#9BA7B4")));
        c.Fill(Sdf.Outline(plug, 1f), b, Hex("#5E6975"));
        c.Fill(Sdf.Rotated(Sdf.Union(Sdf.RoundRect(cx - 5.5f, cy - 31f, 4f, 4f, 0.5f), Sdf.RoundRect(cx + 1.5f, cy - 31f, 4f, 4f, 0.5f)), cx, cy, turn), b, Hex("#4A5561"));
        // The body is painted after the plug because the two overlap by 2 units, from cy - 16 to
        // cy - 14, and the body has to hide the plug's lower end.
        c.Fill(body, b, Paint.Linear(cx - 13f, cy, Hex("#4FA3FF"), cx + 13f, cy + 20f, Hex("#1D5FC4")));
        c.Fill(Sdf.Outline(body, 1.2f), b, Hex("#163F82"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx - 8f, cy - 8f, 6f, 34f, 3f), cx, cy, turn), b, new Color(1f, 1f, 1f, 0.3f));
        c.Fill(Sdf.Rotated(Sdf.Circle(cx + 4f, cy + 26f, 2.2f), cx, cy, turn), b, Hex("#7CFF9A"));
    }

    private static void Knife(Canvas2D c, float cx, float cy)
    {
        float turn = 35f;
        DistanceField blade = Sdf.Rotated(Sdf.Polygon([V(cx - 8f, cy - 6f), V(cx + 6f, cy - 6f), V(cx + 6f, cy - 34f), V(cx - 1f, cy - 52f), V(cx - 8f, cy - 40f)]), cx, cy, turn);
        // A strip along the blade's left side that shares its outline points there, laid over the
        // blade in translucent white to look like the ground edge.
        DistanceField edge = Sdf.Rotated(Sdf.Polygon([V(cx - 8f, cy - 6f), V(cx - 3f, cy - 6f), V(cx - 3f, cy - 42f), V(cx - 1f, cy - 52f), V(cx - 8f, cy - 40f)]), cx, cy, turn);
        DistanceField guard = Sdf.Rotated(Sdf.RoundRect(cx - 12f, cy - 7f, 24f, 6f, 3f), cx, cy, turn);
        DistanceField handle = Sdf.Rotated(Sdf.RoundRect(cx - 6.5f, cy - 2f, 13f, 36f, 5f), cx, cy, turn);
        PixelRect b = PixelRect.Around(cx, cy, 56f, 56f);
        c.Shadow(Sdf.Union(Sdf.Union(blade, handle), guard), b, 2f, 3f, 4f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(blade, b, Paint.Linear(cx - 20f, cy - 40f, Hex("#F4F7FA"), cx + 20f, cy, Hex("#A5B1BE")));
        c.Fill(edge, b, new Color(1f, 1f, 1f, 0.55f));
        c.Fill(Sdf.Outline(blade, 1f), b, Hex("#66727F"));

        // Blood over the blade, with runs towards the tip.
        c.SetClip(Sdf.Grow(blade, -0.5f));
        // These ellipses are wider than the 14 unit blade; the clip trims them to its shape, and
        // its inset of 0.5 keeps most of the blade's outline visible.
        c.Fill(Sdf.Rotated(Sdf.Union(Sdf.Ellipse(cx, cy - 34f, 10f, 9f), Sdf.Ellipse(cx + 3f, cy - 46f, 6f, 8f)), cx, cy, turn), b, Blood);
        c.Fill(Sdf.Rotated(Sdf.Union(Sdf.Segment(cx + 2f, cy - 30f, cx + 2f, cy - 18f, 3f), Sdf.Segment(cx - 4f, cy - 30f, cx - 4f, cy - 22f, 2.5f)), cx, cy, turn), b, Blood);
        // Guard and handle lie outside the blade, so the bag's interior has to be clipped to again
        // before they are drawn. The guard then covers the root of the blade.
        c.SetClip(Sdf.Grow(Sdf.RoundRect(BagX, BagY, BagW, BagH, 9f), -3f));
        c.Fill(guard, b, Hex("#3A3F47"));
        c.Fill(handle, b, Paint.Linear(cx - 8f, cy, Hex("#8A5A35"), cx + 8f, cy + 30f, Hex("#4E2E18")));
        c.Fill(Sdf.Outline(handle, 1f), b, Hex("#2F1A0C"));
        for (int i = 0; i < 3; i++)
        {
            // Rivets sit at cy + 6, + 16 and + 26, within the handle that ends at cy + 34.
            c.Fill(Sdf.Rotated(Sdf.Circle(cx, cy + 6f + (i * 10f), 1.8f), cx, cy, turn), b, Hex("#D8DEE6"));
        }

        // Drops pooled in the bag.
        c.FillEllipse(cx - 26f, cy + 40f, 7f, 3.5f, Blood.WithAlpha(0.85f));
        c.FillCircle(cx - 14f, cy + 44f, 2.5f, Blood.WithAlpha(0.85f));
        c.FillCircle(cx + 22f, cy - 36f, 2f, Blood.WithAlpha(0.85f));
    }

    private static void Photograph(Canvas2D c, float cx, float cy)
    {
        float turn = 6f, pw = 74f, ph = 84f;
        DistanceField frame = Sdf.Rotated(Sdf.RoundRect(cx - (pw * 0.5f), cy - (ph * 0.5f), pw, ph, 2f), cx, cy, turn);
        // The margin is 5 units at the top and sides and 84 - 5 - 62 = 17 at the bottom, where the
        // caption line goes.
        DistanceField picture = Sdf.Rotated(Sdf.RoundRect(cx - (pw * 0.5f) + 5f, cy - (ph * 0.5f) + 5f, pw - 10f, ph - 22f, 1f), cx, cy, turn);
        // Half the frame's diagonal, from 37 and 42, is just under 56, so the turned frame fits
        // this box with almost nothing to spare; a larger print needs a larger box.
        PixelRect b = PixelRect.Around(cx, cy, 56f, 56f);
        DistanceField bagInside = Sdf.Grow(Sdf.RoundRect(BagX, BagY, BagW, BagH, 9f), -3f);
        c.Shadow(frame, b, 1.5f, 2.5f, 3f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(frame, b, Hex("#FFFFFF"));

        // A night-time doorway with a figure under a street lamp.
        c.SetClip(Sdf.Intersect(picture, bagInside));
        float top = cy - (ph * 0.5f);
        // Twice the print's width, so no corner of the tilted window is left unpainted.
        c.FillRect(cx - pw, top, pw * 2f, ph, Paint.Vertical(top, Hex("#233656"), top + 60f, Hex("#4A5F86")));
        c.FillEllipse(cx + 14f, top + 16f, 16f, 16f, new Color(1f, 0.9f, 0.55f, 0.35f), 8f);
        c.FillCircle(cx + 14f, top + 16f, 3.5f, Hex("#FFF2B8"));
        c.FillRect(cx + 13f, top + 18f, 2f, 60f, Hex("#1A2438"));
        // The ground goes over the lamp post and hides it below top + 56; the door and the figure
        // are painted later and stand in front.
        c.FillRect(cx - pw, top + 56f, pw * 2f, 30f, Hex("#2E3A52"));
        c.FillRoundRect(cx - 30f, top + 18f, 20f, 40f, 2f, Hex("#3C4D70"));
        c.FillCircle(cx - 4f, top + 34f, 5.5f, Hex("#111827"));
        c.FillRoundRect(cx - 11f, top + 39f, 14f, 22f, 5f, Hex("#111827"));
        c.SetClip(bagInside);
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx - 28f, cy + 26f, 30f, 3f, 1.5f), cx, cy, turn), b, Hex("#9AA5B5"));

        // The circled suspect.
        c.Fill(Sdf.Rotated(Sdf.Outline(Sdf.Ellipse(cx - 4f, top + 44f, 14f, 18f), 3f), cx, cy, turn), b, Hex("#FF2D3D").WithAlpha(0.95f));
        c.Line(cx + 10f, top + 30f, cx + 24f, top + 14f, 3f, Hex("#FF2D3D"));
        c.Polyline([V(cx + 18f, top + 14f), V(cx + 24f, top + 14f), V(cx + 24f, top + 20f)], 3f, Hex("#FF2D3D"));
    }

    private static void Keycard(Canvas2D c, float cx, float cy)
    {
        float turn = -12f;
        DistanceField card = Sdf.Rotated(Sdf.RoundRect(cx - 26f, cy - 38f, 52f, 76f, 6f), cx, cy, turn);
        DistanceField hole = Sdf.Rotated(Sdf.RoundRect(cx - 8f, cy - 33f, 16f, 4f, 2f), cx, cy, turn);
        // The slot is cut out of the card, so the bag shows through it.
        DistanceField shape = Sdf.Subtract(card, hole);
        PixelRect b = PixelRect.Around(cx, cy, 50f, 50f);
        c.Shadow(shape, b, 2f, 3f, 4f, new Color(0f, 0f, 0f, 0.3f));
        c.Fill(shape, b, Hex("#FFFFFF"));
        c.SetClip(Sdf.Intersect(card, Sdf.Grow(Sdf.RoundRect(BagX, BagY, BagW, BagH, 9f), -3f)));
        // The band is 60 wide on a 52 wide card, so the clip, not the band's own ends, shapes it
        // to the card's edges.
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx - 30f, cy - 26f, 60f, 14f, 0f), cx, cy, turn), b, Hex("#E8453C"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx - 20f, cy - 8f, 20f, 24f, 2f), cx, cy, turn), b, Hex("#C9D3DF"));
        c.Fill(Sdf.Rotated(Sdf.Circle(cx - 10f, cy - 1f, 5f), cx, cy, turn), b, Hex("#8C9AAE"));
        c.Fill(Sdf.Rotated(Sdf.Ellipse(cx - 10f, cy + 13f, 8f, 5f), cx, cy, turn), b, Hex("#8C9AAE"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx + 4f, cy - 6f, 18f, 3f, 1.5f), cx, cy, turn), b, Hex("#5A6780"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx + 4f, cy + 1f, 14f, 3f, 1.5f), cx, cy, turn), b, Hex("#B7C0CE"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx - 18f, cy + 24f, 36f, 7f, 1f), cx, cy, turn), b, Hex("#2E3A4F"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(cx + 6f, cy + 6f, 12f, 9f, 2f), cx, cy, turn), b, Paint.Linear(cx, cy, Hex("#FFE08A"), cx + 20f, cy + 20f, Hex("#C9962A")));
        c.SetClip(null);
    }
}
