using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// A popup's dimmed backdrop folded into the picture under it. A screen that opens over play
/// starts its UI with a translucent fill of the whole window; blended as a quad it reads and
/// rewrites every pixel of the frame, which under a software rasteriser costs as much as a good
/// part of the scene. Blending a colour <c>c</c> at opacity <c>a</c> over a pixel is the affine map
/// <c>p·(1 − a) + c·a</c>, and every later "source over" blend commutes with it (the weights of a
/// blend add up to one), so drawing the scene with that map applied to each shader's output, and
/// the background cleared to the mapped colour, gives the same frame without the quad.
/// </summary>
internal static class ScreenDim
{
    /// <summary>The map that changes nothing: <c>p·1 + 0</c>.</summary>
    public static readonly Vector4 None = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Whether the frame's first UI item is a plain translucent fill of the whole
    /// <paramref name="width"/> × <paramref name="height"/> window (no picture, no clip, two
    /// triangles on its corners covering it all); if so, <paramref name="map"/> is its map as
    /// (c·a, 1 − a), the colour to add and the factor to scale by.
    /// </summary>
    public static bool TryFold(List<UIDrawItem> items, List<UIVertex> vertices, int width, int height, out Vector4 map)
    {
        map = None;
        if (items.Count == 0)
        {
            return false;
        }

        UIDrawItem item = items[0];
        Color c = item.Color;
        if (item.Kind != UIDrawKind.Triangles || item.Texture is not null || item.Clipped || item.VertexCount != 6
            || item.FirstVertex < 0 || item.FirstVertex + 6 > vertices.Count || !(c.A > 0f && c.A < 1f))
        {
            return false;
        }

        // Each triangle of a quad leaves out one corner; two that leave out opposite corners
        // share a diagonal and cover the rectangle between them.
        int missingFirst = MissingCorner(vertices, item.FirstVertex, width, height);
        int missingSecond = MissingCorner(vertices, item.FirstVertex + 3, width, height);
        if (missingFirst < 0 || missingSecond < 0 || (missingFirst ^ missingSecond) != 3)
        {
            return false;
        }

        map = new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, 1f - c.A);
        return true;
    }

    /// <summary>The colour <paramref name="rgb"/> as the map leaves it.</summary>
    public static Vector3 Apply(in Vector4 map, Vector3 rgb) => (rgb * map.W) + new Vector3(map.X, map.Y, map.Z);

    /// <summary>
    /// The corner (bit 0: right, bit 1: bottom) a triangle on three distinct corners of the window
    /// (or beyond them) leaves out; −1 when its vertices are not three distinct corners.
    /// </summary>
    private static int MissingCorner(List<UIVertex> vertices, int first, int width, int height)
    {
        int seen = 0;
        for (int k = 0; k < 3; k++)
        {
            Vector2 p = vertices[first + k].Position;
            int corner;
            if (p.X <= 0f)
            {
                corner = 0;
            }
            else if (p.X >= width)
            {
                corner = 1;
            }
            else
            {
                return -1;
            }

            if (p.Y >= height)
            {
                corner |= 2;
            }
            else if (!(p.Y <= 0f))
            {
                return -1;
            }

            seen |= 1 << corner;
        }

        return seen switch
        {
            0b1110 => 0,
            0b1101 => 1,
            0b1011 => 2,
            0b0111 => 3,
            _ => -1,
        };
    }
}
