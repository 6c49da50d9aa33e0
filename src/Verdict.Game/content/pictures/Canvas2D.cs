using System.Numerics;
using System.Runtime.CompilerServices;
using Verdict.Engine;

namespace Verdict.Game.content;

/// <summary>Signed distance from a point to a shape's edge, in pixels: negative inside, positive outside.</summary>
public delegate float DistanceField(float x, float y);

/// <summary>An axis-aligned box in pixel coordinates, used to limit which pixels a shape visits.</summary>
public readonly record struct PixelRect(float X0, float Y0, float X1, float Y1)
{
    public static PixelRect FromSize(float x, float y, float width, float height) => new(x, y, x + width, y + height);

    public static PixelRect Around(float cx, float cy, float rx, float ry) => new(cx - rx, cy - ry, cx + rx, cy + ry);

    public static PixelRect Of(ReadOnlySpan<Vector2> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector2 p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new(x0, y0, x1, y1);
    }

    public PixelRect Inflate(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public PixelRect Offset(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);

    public PixelRect Union(PixelRect other) =>
        new(MathF.Min(X0, other.X0), MathF.Min(Y0, other.Y0), MathF.Max(X1, other.X1), MathF.Max(Y1, other.Y1));
}

/// <summary>What a shape is filled with: a flat colour or a linear or radial gradient.</summary>
public readonly record struct Paint
{
    private enum Kind
    {
        Solid,
        Linear,
        Radial,
    }

    private readonly Kind _kind;
    private readonly Color _a;
    private readonly Color _b;
    private readonly Vector2 _p0;
    private readonly Vector2 _p1;
    private readonly float _radius;

    private Paint(Kind kind, Color a, Color b, Vector2 p0, Vector2 p1, float radius)
    {
        _kind = kind;
        _a = a;
        _b = b;
        _p0 = p0;
        _p1 = p1;
        _radius = radius;
    }

    public static Paint FromColor(Color color) => new(Kind.Solid, color, color, default, default, 0f);

    public static implicit operator Paint(Color color) => FromColor(color);

    /// <summary>Colour <paramref name="from"/> at (x0, y0) blending to <paramref name="to"/> at (x1, y1), flat beyond both ends.</summary>
    public static Paint Linear(float x0, float y0, Color from, float x1, float y1, Color to) =>
        new(Kind.Linear, from, to, new Vector2(x0, y0), new Vector2(x1, y1), 0f);

    /// <summary>A top-to-bottom gradient, the common case for buttons and panels.</summary>
    public static Paint Vertical(float y0, Color top, float y1, Color bottom) => Linear(0f, y0, top, 0f, y1, bottom);

    public static Paint Radial(float cx, float cy, float radius, Color inner, Color outer) =>
        new(Kind.Radial, inner, outer, new Vector2(cx, cy), default, MathF.Max(radius, 1e-3f));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color At(float x, float y)
    {
        switch (_kind)
        {
            case Kind.Linear:
            {
                Vector2 d = _p1 - _p0;
                float len2 = MathF.Max(d.LengthSquared(), 1e-6f);
                float t = Vector2.Dot(new Vector2(x, y) - _p0, d) / len2;
                return PictureKit.Mix(_a, _b, t);
            }

            case Kind.Radial:
                return PictureKit.Mix(_a, _b, Vector2.Distance(new Vector2(x, y), _p0) / _radius);
            default:
                return _a;
        }
    }
}

/// <summary>
/// Distance fields of the shapes the pictures are made of. Combining fields (union, subtraction,
/// rotation) gives compound shapes one clean anti-aliased edge instead of seams where parts meet.
/// </summary>
public static class Sdf
{
    public static DistanceField Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>An ellipse; the distance is a close approximation, exact enough for a one-pixel edge.</summary>
    public static DistanceField Ellipse(float cx, float cy, float rx, float ry) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt((px * px) + (py * py));
        if (k0 < 1e-5f)
        {
            return -MathF.Min(rx, ry);
        }

        float qx = px / rx, qy = py / ry;
        float k1 = MathF.Sqrt((qx * qx) + (qy * qy));
        return k0 * (k0 - 1f) / k1;
    };

    /// <summary>A rectangle from (x, y) of the given size with corners rounded by <paramref name="radius"/>.</summary>
    public static DistanceField RoundRect(float x, float y, float width, float height, float radius)
    {
        float cx = x + (width * 0.5f), cy = y + (height * 0.5f);
        float r = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
        float bx = (width * 0.5f) - r, by = (height * 0.5f) - r;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - bx, qy = MathF.Abs(py - cy) - by;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt((ox * ox) + (oy * oy)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A stroke from a to b with round caps.</summary>
    public static DistanceField Segment(float ax, float ay, float bx, float by, float width)
    {
        float half = width * 0.5f;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - half;
    }

    /// <summary>A stroke through the points with round joins and caps.</summary>
    public static DistanceField Polyline(Vector2[] points, float width)
    {
        float half = width * 0.5f;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                best = MathF.Min(best, SegmentDistance(x, y, points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y));
            }

            return best - half;
        };
    }

    /// <summary>A closed polygon, convex or not, in either winding.</summary>
    public static DistanceField Polygon(Vector2[] points) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            Vector2 a = points[j], b = points[i];
            best = MathF.Min(best, SegmentDistance(x, y, a.X, a.Y, b.X, b.Y));
            if ((a.Y > y) != (b.Y > y) && x < a.X + ((y - a.Y) / (b.Y - a.Y) * (b.X - a.X)))
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    };

    /// <summary>Everything below the line through (x0, y0) and (x1, y1) taken left to right (y grows downwards).</summary>
    public static DistanceField HalfPlaneBelow(float x0, float y0, float x1, float y1)
    {
        float nx = y0 - y1, ny = x1 - x0;
        float len = MathF.Sqrt((nx * nx) + (ny * ny));
        nx /= len;
        ny /= len;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => -(((x - x0) * nx) + ((y - y0) * ny));
    }

    public static DistanceField Union(DistanceField a, DistanceField b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Min(a(x, y), b(x, y));

    public static DistanceField Intersect(DistanceField a, DistanceField b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary><paramref name="a"/> with <paramref name="b"/> cut out of it.</summary>
    public static DistanceField Subtract(DistanceField a, DistanceField b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>Grows (positive) or shrinks the shape; growing also rounds its corners.</summary>
    public static DistanceField Grow(DistanceField f, float by) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => f(x, y) - by;

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public static DistanceField Outline(DistanceField f, float width)
    {
        float half = width * 0.5f;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(f(x, y)) - half;
    }

    public static DistanceField Offset(DistanceField f, float dx, float dy) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => f(x - dx, y - dy);

    /// <summary>The shape turned clockwise (on screen) by <paramref name="degrees"/> about (cx, cy).</summary>
    public static DistanceField Rotated(DistanceField f, float cx, float cy, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return f(cx + (dx * c) + (dy * s), cy - (dx * s) + (dy * c));
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len2 = (bax * bax) + (bay * bay);
        float h = len2 > 1e-9f ? Math.Clamp(((pax * bax) + (pay * bay)) / len2, 0f, 1f) : 0f;
        float dx = pax - (bax * h), dy = pay - (bay * h);
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}

/// <summary>
/// A small painter over an RGBA buffer: shapes given as distance fields are filled with
/// coverage-based anti-aliasing and blended over what is already there.
/// </summary>
public sealed class Canvas2D
{
    private DistanceField? _clip;

    public Canvas2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major, top row first, straight (not premultiplied) alpha.</summary>
    public Color[] Pixels { get; }

    public PixelRect Bounds => new(0f, 0f, Width, Height);

    /// <summary>Limits every following fill to the inside of <paramref name="clip"/>; null paints everywhere again.</summary>
    public void SetClip(DistanceField? clip) => _clip = clip;

    public void Clear(Color color) => Array.Fill(Pixels, color);

    /// <summary>
    /// Fills the shape. <paramref name="softness"/> is how many pixels the edge fades over: 1 is a
    /// crisp anti-aliased edge, larger values make soft shadows and glows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(DistanceField shape, PixelRect bounds, Paint paint, float softness = 1f)
    {
        float soft = MathF.Max(softness, 1e-3f);
        float pad = soft + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X0 - pad));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.Y0 - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.X1 + pad));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.Y1 + pad));

        // Distance fields change by at most about one pixel per pixel, so one sample at a block's
        // centre tells whether the whole block is outside, or wholly inside, the shape: only blocks
        // on an edge are evaluated pixel by pixel.
        float reach = (BlockSize * 0.70711f * LipschitzMargin) + (0.5f * soft);
        for (int by = y0; by <= y1; by += BlockSize)
        {
            int bh = Math.Min(BlockSize, y1 - by + 1);
            for (int bx = x0; bx <= x1; bx += BlockSize)
            {
                int bw = Math.Min(BlockSize, x1 - bx + 1);
                float mx = bx + (bw * 0.5f), my = by + (bh * 0.5f);
                float d = shape(mx, my);
                if (d > reach)
                {
                    continue;
                }

                bool solid = d < -reach;
                bool clipSolid = _clip is null;
                if (_clip is not null)
                {
                    float dc = _clip(mx, my);
                    if (dc > BlockSize * 0.70711f * LipschitzMargin + 0.5f)
                    {
                        continue;
                    }

                    clipSolid = dc < -((BlockSize * 0.70711f * LipschitzMargin) + 0.5f);
                }

                FillBlock(shape, bx, by, bw, bh, paint, soft, solid, clipSolid);
            }
        }
    }

    private const int BlockSize = 8;
    private const float LipschitzMargin = 1.25f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillBlock(DistanceField shape, int bx, int by, int bw, int bh, Paint paint, float soft, bool solid, bool clipSolid)
    {
        for (int y = by; y < by + bh; y++)
        {
            float py = y + 0.5f;
            for (int x = bx; x < bx + bw; x++)
            {
                float px = x + 0.5f;
                float coverage = solid ? 1f : Math.Clamp(0.5f - (shape(px, py) / soft), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                if (!clipSolid)
                {
                    coverage *= Math.Clamp(0.5f - _clip!(px, py), 0f, 1f);
                    if (coverage <= 0f)
                    {
                        continue;
                    }
                }

                Blend(x, y, paint.At(px, py), coverage);
            }
        }
    }

    /// <summary>Makes the inside of the shape transparent again (a cut corner, a punched hole).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Erase(DistanceField shape, PixelRect bounds)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X0 - 2f));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.Y0 - 2f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bounds.X1 + 2f));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(bounds.Y1 + 2f));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float coverage = Math.Clamp(0.5f - shape(x + 0.5f, y + 0.5f), 0f, 1f);
                if (coverage > 0f)
                {
                    int i = (y * Width) + x;
                    Pixels[i] = Pixels[i] with { A = Pixels[i].A * (1f - coverage) };
                }
            }
        }
    }

    /// <summary>Paints a band of <paramref name="width"/> pixels along the shape's edge.</summary>
    public void Stroke(DistanceField shape, PixelRect bounds, float width, Paint paint) =>
        Fill(Sdf.Outline(shape, width), bounds.Inflate(width), paint);

    /// <summary>A blurred copy of the shape, moved by (dx, dy): the drop shadow under a card or an icon.</summary>
    public void Shadow(DistanceField shape, PixelRect bounds, float dx, float dy, float blur, Color color) =>
        Fill(Sdf.Offset(shape, dx, dy), bounds.Offset(dx, dy).Inflate(blur), color, blur);

    public void FillCircle(float cx, float cy, float r, Paint paint) =>
        Fill(Sdf.Circle(cx, cy, r), PixelRect.Around(cx, cy, r, r), paint);

    public void StrokeCircle(float cx, float cy, float r, float width, Paint paint) =>
        Stroke(Sdf.Circle(cx, cy, r), PixelRect.Around(cx, cy, r, r), width, paint);

    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint, float softness = 1f) =>
        Fill(Sdf.Ellipse(cx, cy, rx, ry), PixelRect.Around(cx, cy, rx, ry), paint, softness);

    public void StrokeEllipse(float cx, float cy, float rx, float ry, float width, Paint paint) =>
        Stroke(Sdf.Ellipse(cx, cy, rx, ry), PixelRect.Around(cx, cy, rx, ry), width, paint);

    public void FillRect(float x, float y, float width, float height, Paint paint) =>
        FillRoundRect(x, y, width, height, 0f, paint);

    public void FillRoundRect(float x, float y, float width, float height, float radius, Paint paint) =>
        Fill(Sdf.RoundRect(x, y, width, height, radius), PixelRect.FromSize(x, y, width, height), paint);

    public void StrokeRoundRect(float x, float y, float width, float height, float radius, float lineWidth, Paint paint) =>
        Stroke(Sdf.RoundRect(x, y, width, height, radius), PixelRect.FromSize(x, y, width, height), lineWidth, paint);

    public void FillPolygon(Vector2[] points, Paint paint) => Fill(Sdf.Polygon(points), PixelRect.Of(points), paint);

    public void StrokePolygon(Vector2[] points, float width, Paint paint) =>
        Stroke(Sdf.Polygon(points), PixelRect.Of(points), width, paint);

    public void Line(float ax, float ay, float bx, float by, float width, Paint paint) =>
        Fill(Sdf.Segment(ax, ay, bx, by, width), new PixelRect(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Max(ax, bx), MathF.Max(ay, by)).Inflate(width * 0.5f), paint);

    public void Polyline(Vector2[] points, float width, Paint paint) =>
        Fill(Sdf.Polyline(points, width), PixelRect.Of(points).Inflate(width * 0.5f), paint);

    /// <summary>Blends one pixel: <paramref name="color"/> over what is there, its alpha scaled by <paramref name="coverage"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Color color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        float sa = color.A * coverage;
        if (sa <= 0f)
        {
            return;
        }

        int i = (y * Width) + x;
        Color d = Pixels[i];
        float da = d.A * (1f - sa);
        float oa = sa + da;
        Pixels[i] = new Color(
            ((color.R * sa) + (d.R * da)) / oa,
            ((color.G * sa) + (d.G * da)) / oa,
            ((color.B * sa) + (d.B * da)) / oa,
            oa);
    }

    /// <summary>A texture holding a copy of the pixels.</summary>
    public Texture ToTexture(string name) => new(name, Width, Height, (Color[])Pixels.Clone());

    /// <summary>Points along an elliptical arc, angles in degrees clockwise from +x (screen y down).</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDegrees, float toDegrees, int segments = 16)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = (fromDegrees + ((toDegrees - fromDegrees) * i / segments)) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + (MathF.Cos(a) * rx), cy + (MathF.Sin(a) * ry));
        }

        return pts;
    }

    /// <summary>Points along a quadratic curve from a through control point c to b.</summary>
    public static Vector2[] Curve(Vector2 a, Vector2 c, Vector2 b, int segments = 12)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1f - t;
            pts[i] = (u * u * a) + (2f * u * t * c) + (t * t * b);
        }

        return pts;
    }
}
