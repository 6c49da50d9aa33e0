/*
 * Paints one girl's portrait from a HumanoidLook and returns it as a texture; GamePictures calls
 * Draw once for each girl. Draw works from back to front on one canvas: card, back hair, neck and
 * dress, face, fringe, side locks for long hair, then the accessory, so moving a step changes what
 * covers what. The inside is clipped to the rounded card, and the clip is lifted only for the
 * frame. FringeField supplies the shape that cuts the fringe out of the hair cap, and
 * PaintAccessory draws on the finished hair.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>
/// Head-and-shoulders portraits of the girls on rounded cards, in the skin, hair and dress colours
/// of their figures so the briefing picture matches the girl in the courtroom.
/// </summary>
internal static class GirlPortraitPictures
{
    private const int S = GamePictures.PortraitSize;
    /// <summary>
    /// Head centre and face radii, on which nearly all features are positioned. The face covers x
    /// 40 to 88 and y 30 to 86 of the 128 unit card.
    /// </summary>
    private const float Cx = 64f, HeadY = 58f, FaceRx = 24f, FaceRy = 28f;

    /// <summary>
    /// The index does not choose the look; it varies the background dots and ends the texture's
    /// name, so the caller must pass the look that belongs to it.
    /// </summary>
    public static Texture Draw(int index, HumanoidLook look)
    {
        // Fringe, eyes and accessory come from the figure's look, so the portrait and the figure agree.
        HairFringe fringe = look.Fringe;
        HairAccessory accessory = look.Accessory;
        Color skin = look.SkinColor, hair = look.HairColor, dress = look.TopColor;
        // Every style other than Long gets the short bob and no side locks.
        bool longHair = look.HairStyle == HairStyle.Long;
        var c = new Canvas2D(S, S);

        DistanceField card = Sdf.RoundRect(3f, 3f, S - 6f, S - 6f, 20f);
        PixelRect all = c.Bounds;
        c.Fill(card, all, Paint.Radial(Cx, 50f, 90f, Tint(dress, 0.7f), Tint(dress, 0.25f)));
        // Dots, hair and shoulders run past the card's edge, and this clip trims them to its
        // rounded corners.
        c.SetClip(Sdf.Grow(card, -0.5f));
        for (int i = 0; i < 6; i++)
        {
            // The index is part of the hash, so each girl has her own pattern and it is the same
            // on each run.
            c.FillCircle(12f + (Hash(i, 0, index) * 104f), 10f + (Hash(i, 1, index) * 60f), 4f + (Hash(i, 2, index) * 9f), new Color(1f, 1f, 1f, 0.16f));
        }

        // Darkening towards a warm brown keeps blonde hair golden instead of olive.
        Color hairDark = Color.Lerp(hair, Hex("#3B2416"), 0.28f);
        Color skinShade = Shade(skin, 0.88f);

        // Hair behind the head, falling to the shoulders for long styles.
        if (longHair)
        {
            // Long hair reaches down to HeadY + 58 = 116, behind the shoulders; the bob in the
            // other branch stops at HeadY + 28 = 86, level with the chin.
            DistanceField back = Sdf.Union(Sdf.Ellipse(Cx, HeadY - 4f, 33f, 34f), Sdf.RoundRect(Cx - 33f, HeadY - 4f, 66f, 62f, 16f));
            c.Fill(back, new PixelRect(Cx - 34f, HeadY - 40f, Cx + 34f, HeadY + 60f), Paint.Vertical(HeadY - 38f, hair, HeadY + 60f, hairDark));
        }
        else
        {
            DistanceField bob = Sdf.Union(Sdf.Ellipse(Cx, HeadY - 5f, 32f, 33f), Sdf.RoundRect(Cx - 32f, HeadY - 6f, 64f, 34f, 12f));
            c.Fill(bob, new PixelRect(Cx - 33f, HeadY - 40f, Cx + 33f, HeadY + 30f), Paint.Vertical(HeadY - 38f, hair, HeadY + 28f, hairDark));
        }

        // Neck and shoulders in the dress, a rounded neckline and a trim.
        c.FillRoundRect(Cx - 8f, HeadY + 18f, 16f, 24f, 6f, skinShade);
        // The ellipse is centred below the canvas at y = 142, so only its top, from y = 98, shows
        // as shoulders. The neck ends at y = 100 and is overlapped by 2 units, which leaves no
        // gap.
        DistanceField body = Sdf.Ellipse(Cx, S + 14f, 50f, 44f);
        PixelRect bodyBox = PixelRect.Around(Cx, S + 14f, 50f, 44f);
        c.Fill(body, bodyBox, Paint.Vertical(S - 34f, Tint(dress, 0.12f), S, Shade(dress, 0.85f)));
        // Skin painted over the dress forms the neckline. Intersecting with the body keeps it off
        // the background beside the neck; the trim on the next step is limited in the same way, 1
        // unit further in.
        c.Fill(Sdf.Intersect(Sdf.Ellipse(Cx, HeadY + 38f, 13f, 10f), body), PixelRect.Around(Cx, HeadY + 38f, 13f, 10f), skin);
        c.Fill(Sdf.Intersect(Sdf.Outline(Sdf.Ellipse(Cx, HeadY + 38f, 13f, 10f), 2.4f), Sdf.Grow(body, -1f)), PixelRect.Around(Cx, HeadY + 38f, 15f, 12f), Tint(dress, 0.55f));
        c.Fill(Sdf.Outline(body, 2f), bodyBox, Shade(dress, 0.7f));

        // Ears, face and a soft shade under the fringe.
        c.FillEllipse(Cx - FaceRx + 1f, HeadY + 2f, 5f, 7f, skinShade);
        c.FillEllipse(Cx + FaceRx - 1f, HeadY + 2f, 5f, 7f, skinShade);
        DistanceField face = Sdf.Ellipse(Cx, HeadY, FaceRx, FaceRy);
        PixelRect faceBox = PixelRect.Around(Cx, HeadY, FaceRx, FaceRy);
        c.Fill(face, faceBox, Paint.Radial(Cx - 4f, HeadY + 2f, 30f, Tint(skin, 0.25f), skin));
        c.Fill(Sdf.Outline(face, 1.4f), faceBox, Shade(skin, 0.75f));

        // Eyes with a coloured iris and a catch-light; brows; cheeks; a smile.
        Color iris = look.EyeColor;
        foreach (float ex in new[] { Cx - 10f, Cx + 10f })
        {
            c.FillEllipse(ex, HeadY + 3f, 4.6f, 5.8f, Hex("#FFFFFF"));
            c.FillEllipse(ex, HeadY + 4f, 3.8f, 4.8f, iris);
            c.FillEllipse(ex, HeadY + 4.4f, 2.2f, 2.8f, Hex("#1A1210"));
            // The offset is the same for both eyes, not mirrored, so the light seems to come from
            // one side.
            c.FillCircle(ex + 1.4f, HeadY + 2.2f, 1.4f, Hex("#FFFFFF"));
            // With y growing downwards, 200 to 340 degrees passes over the top of the eye, giving
            // an upper lash line.
            c.Polyline(Canvas2D.Arc(ex, HeadY + 3.5f, 5f, 6.2f, 200f, 340f, 10), 1.8f, Hex("#2A1A14"));
            // Points away from the nose: -1 for the left eye at x = 54 and 1 for the right eye at
            // x = 74, so the lash tips flare outwards.
            float side = ex < Cx ? -1f : 1f;
            c.Line(ex + (side * 4.6f), HeadY - 0.5f, ex + (side * 6.8f), HeadY - 2.5f, 1.4f, Hex("#2A1A14"));
            c.Polyline(Canvas2D.Curve(V(ex - 5f, HeadY - 6f), V(ex, HeadY - 9.5f), V(ex + 5f, HeadY - 6.5f), 6), 1.8f, hairDark);
        }

        c.FillEllipse(Cx - 15f, HeadY + 13f, 5.5f, 3.2f, Hex("#FF7F96").WithAlpha(0.45f), 3f);
        c.FillEllipse(Cx + 15f, HeadY + 13f, 5.5f, 3.2f, Hex("#FF7F96").WithAlpha(0.45f), 3f);
        c.Polyline(Canvas2D.Curve(V(Cx - 1.5f, HeadY + 10f), V(Cx, HeadY + 12f), V(Cx + 1.5f, HeadY + 10f), 4), 1.4f, Shade(skin, 0.72f));
        // The half-plane keeps the part of the ellipse below its centre line, giving an open smile
        // with a flat top. Tongue and teeth are intersected with this shape, so they cannot spill
        // over the lips.
        DistanceField mouth = Sdf.Intersect(Sdf.Ellipse(Cx, HeadY + 15.5f, 7f, 6f), Sdf.HalfPlaneBelow(0f, HeadY + 15.5f, S, HeadY + 15.5f));
        PixelRect mouthBox = PixelRect.Around(Cx, HeadY + 18f, 8f, 6f);
        c.Fill(mouth, mouthBox, Hex("#A8324A"));
        c.Fill(Sdf.Intersect(mouth, Sdf.Ellipse(Cx, HeadY + 22f, 4f, 2.6f)), mouthBox, Hex("#F07A8C"));
        c.Fill(Sdf.Intersect(mouth, Sdf.RoundRect(Cx - 6f, HeadY + 15f, 12f, 2.4f, 1f)), mouthBox, Hex("#FFFFFF"));

        // Fringe over the forehead: the hair cap cut along the fringe line.
        DistanceField cap = Sdf.Ellipse(Cx, HeadY - 8f, FaceRx + 7f, FaceRy + 2f);
        DistanceField fringeLine = FringeField(fringe);
        // The intersection keeps what is both inside the cap and above the fringe line, leaving
        // the eyes and cheeks free.
        DistanceField front = Sdf.Intersect(cap, fringeLine);
        PixelRect capBox = PixelRect.Around(Cx, HeadY - 8f, FaceRx + 8f, FaceRy + 3f);
        c.Shadow(front, capBox, 0f, 2f, 2.5f, new Color(0f, 0f, 0f, 0.18f));
        c.Fill(front, capBox, Paint.Vertical(HeadY - 38f, Tint(hair, 0.12f), HeadY - 6f, hair));
        c.Polyline(Canvas2D.Arc(Cx - 6f, HeadY - 20f, 14f, 12f, 200f, 260f, 8), 2.4f, Tint(hair, 0.35f).WithAlpha(0.7f));

        if (longHair)
        {
            // Locks framing the face down to the shoulders.
            foreach (float side in new[] { -1f, 1f })
            {
                // The locks start 2 units outside the face, at x = 38 and x = 90, and bend
                // outwards by the sign of side. They come after the face and so cover its edges
                // and the ears.
                float x0 = Cx + (side * (FaceRx + 2f));
                DistanceField lockShape = Sdf.Polyline(Canvas2D.Curve(V(x0, HeadY - 8f), V(x0 + (side * 3f), HeadY + 20f), V(x0 + (side * 1f), HeadY + 44f), 10), 10f);
                c.Fill(lockShape, new PixelRect(x0 - 10f, HeadY - 14f, x0 + 10f, HeadY + 50f), Paint.Vertical(HeadY - 10f, hair, HeadY + 46f, hairDark));
            }
        }

        PaintAccessory(c, accessory, dress, look.AccessoryColor);
        // The white frame follows the card's edge and the thin outer line lies 2 units beyond it,
        // so both need the clip gone.
        c.SetClip(null);
        c.Fill(Sdf.Outline(card, 4f), all, Hex("#FFFFFF"));
        c.Fill(Sdf.Outline(Sdf.Grow(card, 2f), 1.2f), all, Shade(dress, 0.65f));
        return c.ToTexture("Girl" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Negative above the fringe's lower edge, so intersecting it with the hair cap leaves the fringe.</summary>
    private static DistanceField FringeField(HairFringe fringe)
    {
        // Each entry gives the y of the fringe's lower edge at x. The side partings mirror each
        // other about Cx. Curtain is highest in the middle: HeadY - 22 at Cx, and HeadY - 12 at 20
        // units to either side. Straight adds scallops up to 1.6 deep, about 10 units apart. A
        // fringe without an entry of its own gets the shallow arch.
        Func<float, float> edge = fringe switch
        {
            HairFringe.SidePartLeft => x => HeadY - 16f + (14f * Smooth(Cx + 12f, Cx - 26f, x)),
            HairFringe.SidePartRight => x => HeadY - 16f + (14f * Smooth(Cx - 12f, Cx + 26f, x)),
            HairFringe.Curtain => x => MathF.Min(HeadY + 6f, HeadY - 22f + (0.025f * (x - Cx) * (x - Cx))),
            HairFringe.Straight => x => HeadY - 10f + (1.6f * MathF.Abs(MathF.Sin((x - Cx) * 0.32f))),
            _ => x => HeadY - 12f + (0.01f * (x - Cx) * (x - Cx)),
        };

        // Height above the edge divided by the slope factor: a true distance, so the edge stays one pixel wide where it slopes.
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Slope taken across one unit centred on x. For Curtain at 20 units right of Cx it is
            // 1, so a point 1 unit below the edge measures 1 / sqrt(2), about 0.71, instead of 1.
            float slope = edge(x + 0.5f) - edge(x - 0.5f);
            return (y - edge(x)) / MathF.Sqrt(1f + (slope * slope));
        };
    }

    private static void PaintAccessory(Canvas2D c, HairAccessory accessory, Color dress, Color extra)
    {
        Color deep = Shade(dress, 0.75f);
        // None draws nothing, but a value without a case falls to the default and gets the flower,
        // so a new accessory needs its own case.
        switch (accessory)
        {
            case HairAccessory.None:
                break;
            case HairAccessory.Bow:
            {
                float bx = Cx + 20f, by = HeadY - 30f;
                DistanceField bow = Sdf.Union(
                    Sdf.Grow(Sdf.Polygon([V(bx, by), V(bx - 13f, by - 8f), V(bx - 13f, by + 8f)]), 2f),
                    Sdf.Grow(Sdf.Polygon([V(bx, by), V(bx + 13f, by - 8f), V(bx + 13f, by + 8f)]), 2f));
                // The loops reach 13 + 2 units sideways and 8 + 2 up and down, so 16 by 11
                // encloses them. The knot drawn later covers the point where the two triangles
                // meet.
                PixelRect b = PixelRect.Around(bx, by, 16f, 11f);
                c.Shadow(bow, b, 0f, 1.5f, 2f, new Color(0f, 0f, 0f, 0.25f));
                c.Fill(bow, b, Paint.Vertical(by - 10f, Tint(dress, 0.2f), by + 10f, deep));
                c.Fill(Sdf.Outline(bow, 1.2f), b, Shade(dress, 0.6f));
                c.FillCircle(bx, by, 4f, deep);
                c.FillCircle(bx - 0.8f, by - 1f, 1.4f, extra.WithAlpha(0.6f));
                break;
            }

            case HairAccessory.Headband:
                c.Polyline(Canvas2D.Arc(Cx, HeadY - 6f, FaceRx + 6f, FaceRy + 3f, 200f, 340f, 20), 5f, deep);
                c.Polyline(Canvas2D.Arc(Cx, HeadY - 7f, FaceRx + 6f, FaceRy + 3f, 215f, 300f, 14), 1.4f, Tint(dress, 0.5f));
                break;
            case HairAccessory.Star:
            {
                Vector2[] star = DocumentPictures.Star(Cx - 20f, HeadY - 24f, 7f, 3f, 5);
                // The darker star is grown by 1.5 and painted first, so it remains as a rim round
                // the bright one.
                c.Fill(Sdf.Grow(Sdf.Polygon(star), 1.5f), PixelRect.Of(star), Shade(extra, 0.7f));
                c.FillPolygon(star, extra);
                break;
            }

            case HairAccessory.Clip:
                c.Fill(Sdf.Rotated(Sdf.RoundRect(Cx + 10f, HeadY - 28f, 16f, 5f, 2.5f), Cx + 18f, HeadY - 25f, -25f), PixelRect.Around(Cx + 18f, HeadY - 25f, 10f, 10f), extra);
                c.Fill(Sdf.Rotated(Sdf.RoundRect(Cx + 8f, HeadY - 22f, 16f, 5f, 2.5f), Cx + 16f, HeadY - 19f, -25f), PixelRect.Around(Cx + 16f, HeadY - 19f, 10f, 10f), Tint(dress, 0.3f));
                break;
            default:
            {
                float fx = Cx - 22f, fy = HeadY - 22f;
                for (int i = 0; i < 5; i++)
                {
                    // Five petals 72 degrees apart, starting at -90, which is straight up: petal 0
                    // lies at (fx, fy - 4.5). Neighbours are about 5.3 units apart with radius
                    // 3.8, so they overlap into one flower, and the centre is painted over them.
                    float a = ((i * 72f) - 90f) * MathF.PI / 180f;
                    c.FillCircle(fx + (MathF.Cos(a) * 4.5f), fy + (MathF.Sin(a) * 4.5f), 3.8f, Tint(dress, 0.35f));
                }

                c.FillCircle(fx, fy, 3f, extra);
                c.StrokeCircle(fx, fy, 3f, 1f, Shade(extra, 0.75f));
                break;
            }
        }
    }
}
