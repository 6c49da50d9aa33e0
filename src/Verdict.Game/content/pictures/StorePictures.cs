/*
 * Paints the eight store pictures in code and keeps them as sprites. The constructor runs the
 * painters one after another, and Keep wraps each texture in a sprite of the same name; Shared
 * puts this off until first use and then hands out the same set. A painter builds its parts as
 * distance fields, passes their union to Solid for the shadow, dark rim and base paint, then fills
 * the parts again in their own colours. The long weapons other than the hockey stick are placed
 * with Along, and two of the armours start from VestShape.
 */
using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content;

/// <summary>
/// The pictures on the store's cards: each weapon lying across its card from the lower left, each
/// armour seen from the front, and the bandage roll. Painted on a 128-unit grid in the colours of
/// the models the agent holds and wears, with a dark outline and a soft shadow like the HUD icons.
/// </summary>
public sealed class StorePictures
{
    public const int Size = 128;

    /// <summary>
    /// Creation is deferred, which also lets the colour fields below be set before a painter reads
    /// them, as static fields initialise in textual order. With this mode one thread paints while
    /// others wait, and an exception from the painting is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<StorePictures> s_shared = new(() => new StorePictures(), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Ink = Hex("#14171C");

    /// <summary>Paints a fresh set; the store uses <see cref="Shared"/>.</summary>
    public StorePictures()
    {
        // List position is the index callers look up, so reordering or inserting here changes
        // which item a picture belongs to. The same goes for the armours.
        Weapons = [Keep(Bat()), Keep(Pipe()), Keep(HockeyStick()), Keep(Sledgehammer())];
        Armours = [Keep(LightVest()), Keep(TacticalVest()), Keep(HeavyPlate())];
        Bandage = Keep(BandageRoll());
    }

    /// <summary>The set the store shows, painted on first use.</summary>
    public static StorePictures Shared => s_shared.Value;

    /// <summary>The weapons' pictures by weapon index.</summary>
    public IReadOnlyList<Sprite> Weapons { get; }

    /// <summary>The armours' pictures by armour index.</summary>
    public IReadOnlyList<Sprite> Armours { get; }

    public Sprite Bandage { get; }

    private static Sprite Keep(Texture texture) => new(texture.Name, texture);

    /// <summary>Draws a shape with its shadow, a dark rim and the paint inside.</summary>
    private static void Solid(Canvas2D c, DistanceField shape, PixelRect bounds, Paint paint)
    {
        c.Shadow(shape, bounds, 3f, 4f, 4f, ShadowColor);
        // The rim grows 2.5 units past the shape, so the box is widened by 3 to keep it from being
        // clipped. Since callers pass the union of their parts, the ink runs around the whole
        // silhouette and not between the parts.
        c.Fill(Sdf.Grow(shape, 2.5f), bounds.Inflate(3f), Ink);
        c.Fill(shape, bounds, paint);
    }

    /// <summary>A stroke along the card's diagonal, from the lower left (t = 0) to the upper right (t = 1).</summary>
    private static Vector2 Along(float t) => V(22f + (84f * t), 106f - (84f * t));

    private static Texture Bat()
    {
        var c = new Canvas2D(Size, Size);
        // Along maps t = 0 to (22, 106) and t = 1 to (106, 22); t = 0.32 gives about (48.9, 79.1).
        Vector2 knob = Along(0f), handleEnd = Along(0.32f), barrelEnd = Along(1f);
        DistanceField handle = Sdf.Segment(knob.X, knob.Y, handleEnd.X, handleEnd.Y, 9f);
        DistanceField barrel = Sdf.Segment(Along(0.38f).X, Along(0.38f).Y, barrelEnd.X - 4f, barrelEnd.Y + 4f, 20f);
        // The offsets (3, 3) and (7, 7) point square to the diagonal. Their lengths, about 4.2 and
        // 9.9, are close to half the handle's width of 9 and half the barrel's of 20, so the taper
        // joins both without a step.
        DistanceField taper = Sdf.Polygon([Along(0.28f) + V(-3f, -3f), Along(0.28f) + V(3f, 3f), Along(0.45f) + V(7f, 7f), Along(0.45f) + V(-7f, -7f)]);
        DistanceField wood = Sdf.Union(Sdf.Union(barrel, taper), Sdf.Segment(handleEnd.X, handleEnd.Y, Along(0.4f).X, Along(0.4f).Y, 11f));
        PixelRect b = new(10f, 10f, 118f, 118f);
        Solid(c, Sdf.Union(wood, Sdf.Union(handle, Sdf.Circle(knob.X, knob.Y, 8f))), b, Hex("#B07A45"));
        c.Fill(wood, b, Paint.Linear(40f, 40f, Hex("#D9A067"), 70f, 70f, Hex("#8E5C2E")));
        // Painted after the wood so the dark grip covers the narrow start of the taper.
        c.Fill(handle, b, Hex("#2A2A2A"));
        c.FillCircle(knob.X, knob.Y, 8f, Hex("#2A2A2A"));
        c.Line(Along(0.5f).X - 4f, Along(0.5f).Y - 4f, Along(0.92f).X - 6f, Along(0.92f).Y, 3f, new Color(1f, 1f, 1f, 0.45f));
        return c.ToTexture("StoreBat");
    }

    private static Texture Pipe()
    {
        var c = new Canvas2D(Size, Size);
        Vector2 a = Along(0f), b = Along(0.9f);
        DistanceField tube = Sdf.Segment(a.X, a.Y, b.X, b.Y, 12f);
        // The box is centred on the tube's end, so it turns in place over the joint; the stub then
        // leaves square to the tube, as (10, 10) is perpendicular to the diagonal.
        DistanceField elbow = Sdf.Rotated(Sdf.RoundRect(b.X - 10f, b.Y - 9f, 20f, 18f, 3f), b.X, b.Y, -45f);
        DistanceField stub = Sdf.Segment(b.X, b.Y, b.X + 10f, b.Y + 10f, 12f);
        PixelRect bounds = new(8f, 8f, 122f, 122f);
        Solid(c, Sdf.Union(tube, Sdf.Union(elbow, stub)), bounds, Hex("#B9C3CC"));
        c.Fill(tube, bounds, Paint.Linear(50f, 50f, Hex("#E4EAF0"), 60f, 60f, Hex("#8E99A4")));
        c.Fill(Sdf.Union(elbow, stub), bounds, Hex("#7E8A96"));
        Vector2 tapeEnd = Along(0.25f);
        // One unit wider than the tube, so the tape covers its edges while staying inside the dark
        // rim.
        c.Fill(Sdf.Segment(a.X, a.Y, tapeEnd.X, tapeEnd.Y, 13f), bounds, Hex("#2B5FB8"));
        c.Line(Along(0.3f).X - 3f, Along(0.3f).Y - 3f, Along(0.85f).X - 3f, Along(0.85f).Y - 3f, 2.5f, new Color(1f, 1f, 1f, 0.6f));
        return c.ToTexture("StorePipe");
    }

    private static Texture HockeyStick()
    {
        var c = new Canvas2D(Size, Size);

        // The stick stands from the top right down to the blade lying along the bottom.
        Vector2 top = V(96f, 12f), heel = V(44f, 100f);
        DistanceField shaft = Sdf.Segment(top.X, top.Y, heel.X, heel.Y, 9f);
        DistanceField blade = Sdf.Polygon([V(40f, 94f), V(48f, 104f), V(14f, 114f), V(10f, 106f)]);
        PixelRect b = new(6f, 6f, 110f, 120f);
        Solid(c, Sdf.Union(shaft, blade), b, Hex("#EDE4CC"));
        c.Fill(shaft, b, Paint.Linear(60f, 50f, Hex("#FFF8E6"), 66f, 56f, Hex("#D3C7A6")));
        c.Fill(blade, b, Hex("#D8342B"));
        // The end points of both red bands are worked out by hand to lie on the shaft's axis, x =
        // 96 - (y - 12) * 52 / 88: y = 26 gives about 87.7 and y = 66 about 64.1. Moving the shaft
        // means working them out again.
        c.Fill(Sdf.Segment(top.X, top.Y, 88f, 26f, 10f), b, Hex("#D8342B"));
        c.Fill(Sdf.Segment(64f, 66f, 60f, 73f, 10f), b, Hex("#D8342B"));
        c.Line(20f, 108f, 40f, 101f, 2f, new Color(1f, 1f, 1f, 0.4f));
        return c.ToTexture("StoreHockeyStick");
    }

    private static Texture Sledgehammer()
    {
        var c = new Canvas2D(Size, Size);
        Vector2 end = Along(0f), neck = Along(0.8f);
        DistanceField handle = Sdf.Segment(end.X, end.Y, neck.X, neck.Y, 9f);
        // Centred on the neck and turned by 45 degrees, which sets the head square to the diagonal
        // handle.
        DistanceField head = Sdf.Rotated(Sdf.RoundRect(neck.X - 30f, neck.Y - 13f, 60f, 26f, 4f), neck.X, neck.Y, 45f);
        PixelRect b = new(6f, 6f, 124f, 122f);
        Solid(c, Sdf.Union(handle, head), b, Hex("#D39A5B"));
        c.Fill(handle, b, Paint.Linear(40f, 70f, Hex("#E8B57A"), 48f, 78f, Hex("#A8733C")));
        Vector2 gripEnd = Along(0.2f);
        c.Fill(Sdf.Segment(end.X, end.Y, gripEnd.X, gripEnd.Y, 10f), b, Hex("#2A2A2A"));
        // The tilted head reaches about (30 + 13) * 0.707 = 30.4 units above and below the neck,
        // so a gradient of 30 each way spans it. Filling it after the handle hides the handle's
        // end.
        c.Fill(head, b, Paint.Vertical(neck.Y - 30f, Hex("#7A8591"), neck.Y + 30f, Hex("#434B54")));
        // Cutting a 50-unit box from the 60-unit head leaves a 5-unit face at each end. The cutter
        // is 28 deep against the head's 26, so no sliver remains along the sides.
        DistanceField faces = Sdf.Subtract(head, Sdf.Rotated(Sdf.RoundRect(neck.X - 25f, neck.Y - 14f, 50f, 28f, 0f), neck.X, neck.Y, 45f));
        c.Fill(faces, b, Hex("#9AA5B0"));
        return c.ToTexture("StoreSledgehammer");
    }

    /// <summary>The outline of a vest seen from the front: shoulders, arm holes, a V neck.</summary>
    private static DistanceField VestShape(float width, float shoulder)
    {
        // Both edges are measured from the centre line x = 64: a width of 74 gives l = 27 and r =
        // 101. With a shoulder of 12 the left strap runs from x = 39 to the neck at 52, so l +
        // shoulder has to stay below 52.
        float l = 64f - (width / 2f), r = 64f + (width / 2f);
        Vector2[] body =
        [
            V(l + shoulder, 22f), V(52f, 22f), V(64f, 46f), V(76f, 22f), V(r - shoulder, 22f),
            V(r, 40f), V(r - 4f, 48f), V(r, 60f), V(r, 108f), V(l, 108f), V(l, 60f), V(l + 4f, 48f), V(l, 40f),
        ];
        // The growth softens the corners and adds 2 units on each side, so the 74-wide vest really
        // covers x = 25 to 103; callers' bounds must allow for that.
        return Sdf.Grow(Sdf.Polygon(body), 2f);
    }

    private static Texture LightVest()
    {
        var c = new Canvas2D(Size, Size);
        DistanceField vest = VestShape(74f, 12f);
        PixelRect b = new(20f, 16f, 108f, 112f);
        Solid(c, vest, b, Paint.Vertical(22f, Hex("#E6CA92"), 108f, Hex("#B8975C")));
        c.Fill(Sdf.Segment(50f, 20f, 50f, 40f, 8f), b, Hex("#6B5532"));
        c.Fill(Sdf.Segment(78f, 20f, 78f, 40f, 8f), b, Hex("#6B5532"));
        c.Line(36f, 78f, 92f, 78f, 3f, Hex("#9C7E4A"));
        c.Line(36f, 94f, 92f, 94f, 3f, Hex("#9C7E4A"));
        return c.ToTexture("StoreLightVest");
    }

    private static Texture TacticalVest()
    {
        var c = new Canvas2D(Size, Size);
        DistanceField vest = VestShape(78f, 10f);
        DistanceField pads = Sdf.Union(Sdf.Ellipse(26f, 34f, 15f, 11f), Sdf.Ellipse(102f, 34f, 15f, 11f));
        PixelRect b = new(8f, 16f, 120f, 112f);
        Solid(c, Sdf.Union(vest, pads), b, Hex("#6F8F45"));
        c.Fill(vest, b, Paint.Vertical(22f, Hex("#86A85A"), 108f, Hex("#5A7838")));
        // Filled after the vest so the pads lie over its shoulders.
        c.Fill(pads, b, Paint.Vertical(22f, Hex("#9DC06A"), 46f, Hex("#6F8F45")));
        for (int i = 0; i < 3; i++)
        {
            // Pouches start at x = 36, 56 and 76 with 4 units between them; the last ends at 92,
            // so the row is centred on 64.
            float x = 36f + (i * 20f);
            c.FillRoundRect(x, 74f, 16f, 24f, 3f, Hex("#4A6230"));
            c.FillRect(x, 74f, 16f, 6f, Hex("#3A4E25"));
        }

        return c.ToTexture("StoreTacticalVest");
    }

    private static Texture HeavyPlate()
    {
        var c = new Canvas2D(Size, Size);
        DistanceField helmet = Sdf.Union(Sdf.Ellipse(64f, 30f, 20f, 19f), Sdf.RoundRect(44f, 28f, 40f, 16f, 4f));
        Vector2[] chest = [V(30f, 56f), V(98f, 56f), V(94f, 96f), V(64f, 114f), V(34f, 96f)];
        DistanceField plate = Sdf.Grow(Sdf.Polygon(chest), 3f);
        DistanceField pauldrons = Sdf.Union(Sdf.Ellipse(24f, 62f, 14f, 11f), Sdf.Ellipse(104f, 62f, 14f, 11f));
        PixelRect b = new(8f, 8f, 120f, 120f);
        Solid(c, Sdf.Union(helmet, Sdf.Union(plate, pauldrons)), b, Hex("#C3CCD6"));
        // The gradient is fixed to the canvas and shared by plate and pauldrons, so the light runs
        // on across them instead of starting afresh on each part.
        Paint shine = Paint.Linear(40f, 50f, Hex("#EEF3F8"), 90f, 110f, Hex("#8E99A6"));
        c.Fill(plate, b, shine);
        c.Fill(pauldrons, b, shine);
        c.Fill(helmet, b, Paint.Vertical(10f, Hex("#EEF3F8"), 44f, Hex("#9BA6B2")));
        c.FillRect(50f, 30f, 28f, 5f, Hex("#15181D"));
        c.Fill(Sdf.Segment(64f, 11f, 64f, 22f, 5f), b, Hex("#D9A93A"));
        c.Line(36f, 60f, 92f, 60f, 4f, Hex("#D9A93A"));
        c.Line(64f, 62f, 64f, 108f, 2.5f, new Color(0.35f, 0.4f, 0.46f, 0.8f));
        return c.ToTexture("StoreHeavyPlate");
    }

    private static Texture BandageRoll()
    {
        var c = new Canvas2D(Size, Size);

        // A roll lying on its side with a length of bandage unwound along the bottom, and a green cross.
        DistanceField roll = Sdf.Circle(52f, 58f, 34f);
        // The tail's lower left corner (52, 92) is the lowest point of the roll (58 + 34), so the
        // strip leaves it without a step. The roll is filled after the tail and hides where it
        // begins.
        DistanceField tail = Sdf.Polygon([V(52f, 78f), V(116f, 84f), V(116f, 104f), V(52f, 92f)]);
        PixelRect b = new(12f, 18f, 120f, 110f);
        Solid(c, Sdf.Union(roll, tail), b, Hex("#F4F1EA"));
        c.Fill(tail, b, Paint.Vertical(78f, Hex("#FFFFFF"), 104f, Hex("#D9D4C7")));
        // The light's centre sits 8 units up and left of the roll's, which makes the disc look
        // rounded.
        c.Fill(roll, b, Paint.Radial(44f, 50f, 36f, Hex("#FFFFFF"), Hex("#D9D4C7")));
        c.StrokeCircle(52f, 58f, 22f, 2f, Hex("#C9C2B2"));
        c.FillCircle(52f, 58f, 10f, Hex("#B9B09C"));
        c.FillCircle(52f, 58f, 6f, Hex("#8F8674"));
        DistanceField cross = Sdf.Union(Sdf.RoundRect(90f, 18f, 12f, 36f, 2f), Sdf.RoundRect(78f, 30f, 36f, 12f, 2f));
        // The cross has its own box because its rim reaches y = 15.5, above the top of b at 18,
        // where it would be cut. It bypasses Solid to get a green rim and no shadow.
        PixelRect cb = new(76f, 16f, 116f, 56f);
        c.Fill(Sdf.Grow(cross, 2.5f), cb.Inflate(3f), Hex("#0E5A26"));
        c.Fill(cross, cb, Paint.Vertical(18f, Hex("#6CFF8E"), 54f, Hex("#1FB04C")));
        return c.ToTexture("StoreBandage");
    }
}
