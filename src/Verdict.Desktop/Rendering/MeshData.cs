using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Vertex data of a generated mesh in raylib's space (right-handed; front faces wind
/// counter-clockwise seen from outside), ready to be uploaded.
/// </summary>
internal sealed class MeshData(int vertexCount, int triangleCount)
{
    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; } = new float[vertexCount * 3];

    /// <summary>Unit outward normal per vertex.</summary>
    public float[] Normals { get; } = new float[vertexCount * 3];

    /// <summary>u, v per vertex.</summary>
    public float[] TexCoords { get; } = new float[vertexCount * 2];

    /// <summary>Three indices per triangle (16 bits, as raylib meshes are).</summary>
    public ushort[] Indices { get; } = new ushort[triangleCount * 3];

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// The primitives at the engine's unit sizes, indexed so they can also be merged into large
/// meshes: a cylinder centred on its object (raylib's stands on its base), a capsule, a sphere
/// (raylib's repeats every corner of every triangle), a box, a plane and an upright quad.
/// </summary>
internal static class PrimitiveMeshBuilder
{
    private const float Radius = 0.5f;

    // Half the length of the capsule's straight tube; its half spheres are centred there.
    private const float HalfTube = 0.5f;

    /// <summary>A cylinder of diameter 1 and height 2 along Y, centred on the origin, with caps.</summary>
    public static MeshData Cylinder(int slices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        int ring = slices + 1;
        var mesh = new MeshData((2 * ring) + (2 * (ring + 1)), 4 * slices);
        int v = 0;
        int t = 0;

        // Side: a bottom ring and a top ring with outward normals.
        int side = v;
        for (int row = 0; row < 2; row++)
        {
            float y = row == 0 ? -1f : 1f;
            for (int i = 0; i < ring; i++)
            {
                float a = i * MathF.Tau / slices;
                float s = MathF.Sin(a);
                float c = MathF.Cos(a);
                Set(mesh, v++, Radius * s, y, Radius * c, s, 0f, c, i / (float)slices, 1f - row);
            }
        }

        for (int i = 0; i < slices; i++)
        {
            int a = side + i;
            int b = side + i + 1;
            int c = side + ring + i + 1;
            int d = side + ring + i;
            Tri(mesh, ref t, a, b, c);
            Tri(mesh, ref t, a, c, d);
        }

        // Caps: a centre and a ring each, facing up and down.
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? 1f : -1f;
            int centre = v;
            Set(mesh, v++, 0f, y, 0f, 0f, y, 0f, 0.5f, 0.5f);
            for (int i = 0; i < ring; i++)
            {
                float a = i * MathF.Tau / slices;
                float s = MathF.Sin(a);
                float c = MathF.Cos(a);
                Set(mesh, v++, Radius * s, y, Radius * c, 0f, y, 0f, 0.5f + (0.5f * s), 0.5f + (0.5f * c));
            }

            for (int i = 0; i < slices; i++)
            {
                if (cap == 0)
                {
                    Tri(mesh, ref t, centre, centre + 1 + i, centre + 2 + i);
                }
                else
                {
                    Tri(mesh, ref t, centre, centre + 2 + i, centre + 1 + i);
                }
            }
        }

        return mesh;
    }

    /// <summary>A capsule of diameter 1 and height 2 along Y, centred on the origin: two half spheres joined by a tube.</summary>
    public static MeshData Capsule(int slices, int ringsPerHalf)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(ringsPerHalf, 1);
        int ring = slices + 1;
        int rows = 2 * (ringsPerHalf + 1);
        var mesh = new MeshData(rows * ring, 2 * slices * (rows - 1));
        int v = 0;

        // Rows from the bottom pole to the top pole; the two equator rows (one per half) make the tube.
        for (int row = 0; row < rows; row++)
        {
            bool upper = row > ringsPerHalf;
            int k = upper ? row - (ringsPerHalf + 1) : row;
            float latitude = upper
                ? k * (MathF.PI / 2f) / ringsPerHalf
                : (-MathF.PI / 2f) + (k * (MathF.PI / 2f) / ringsPerHalf);
            float centreY = upper ? HalfTube : -HalfTube;
            float cl = MathF.Cos(latitude);
            float sl = MathF.Sin(latitude);
            float y = centreY + (Radius * sl);
            for (int i = 0; i < ring; i++)
            {
                float a = i * MathF.Tau / slices;
                float nx = cl * MathF.Sin(a);
                float nz = cl * MathF.Cos(a);
                Set(mesh, v++, Radius * nx, y, Radius * nz, nx, sl, nz, i / (float)slices, 1f - ((y + 1f) * 0.5f));
            }
        }

        int t = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = (row * ring) + i;
                int b = a + 1;
                int c = a + ring + 1;
                int d = a + ring;
                Tri(mesh, ref t, a, b, c);
                Tri(mesh, ref t, a, c, d);
            }
        }

        return mesh;
    }

    /// <summary>A sphere of diameter 1 centred on the origin: <paramref name="rings"/> bands of <paramref name="slices"/> faces from pole to pole.</summary>
    public static MeshData Sphere(int slices, int rings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(slices, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        int ring = slices + 1;
        int rows = rings + 1;
        var mesh = new MeshData(rows * ring, 2 * slices * rings);
        int v = 0;
        for (int row = 0; row < rows; row++)
        {
            float latitude = (-MathF.PI / 2f) + (row * MathF.PI / rings);
            float cl = MathF.Cos(latitude);
            float sl = MathF.Sin(latitude);
            for (int i = 0; i < ring; i++)
            {
                float a = i * MathF.Tau / slices;
                float nx = cl * MathF.Sin(a);
                float nz = cl * MathF.Cos(a);
                Set(mesh, v++, Radius * nx, Radius * sl, Radius * nz, nx, sl, nz, i / (float)slices, 1f - (row / (float)rings));
            }
        }

        int t = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = (row * ring) + i;
                int b = a + 1;
                int c = a + ring + 1;
                int d = a + ring;
                Tri(mesh, ref t, a, b, c);
                Tri(mesh, ref t, a, c, d);
            }
        }

        return mesh;
    }

    /// <summary>A 1×1×1 cube centred on the origin, four corners per face so each face has its own normal.</summary>
    public static MeshData Box()
    {
        var mesh = new MeshData(24, 12);
        int v = 0;
        int t = 0;
        foreach ((Vector3 n, Vector3 u, Vector3 w) in BoxFaces.All)
        {
            int first = v;
            BoxCorner(mesh, ref v, (n - u - w) * 0.5f, n);
            BoxCorner(mesh, ref v, (n + u - w) * 0.5f, n);
            BoxCorner(mesh, ref v, (n + u + w) * 0.5f, n);
            BoxCorner(mesh, ref v, (n - u + w) * 0.5f, n);
            Tri(mesh, ref t, first, first + 1, first + 2);
            Tri(mesh, ref t, first, first + 2, first + 3);
        }

        return mesh;
    }

    /// <summary>A horizontal square of side <paramref name="size"/> facing +Y.</summary>
    public static MeshData Plane(float size)
    {
        var mesh = new MeshData(4, 2);
        float h = size * 0.5f;
        int v = 0;
        int t = 0;
        Corner(mesh, ref v, new Vector3(-h, 0f, h), Vector3.UnitY, 0f, 1f);
        Corner(mesh, ref v, new Vector3(h, 0f, h), Vector3.UnitY, 1f, 1f);
        Corner(mesh, ref v, new Vector3(h, 0f, -h), Vector3.UnitY, 1f, 0f);
        Corner(mesh, ref v, new Vector3(-h, 0f, -h), Vector3.UnitY, 0f, 0f);
        Tri(mesh, ref t, 0, 1, 2);
        Tri(mesh, ref t, 0, 2, 3);
        return mesh;
    }

    /// <summary>
    /// A 1×1 square in the XY plane facing raylib's +Z (the engine's −Z, towards a camera looking
    /// along the engine's +Z), its picture upright: texture row 0 at the top edge.
    /// </summary>
    public static MeshData Quad()
    {
        var mesh = new MeshData(4, 2);
        int v = 0;
        int t = 0;
        Corner(mesh, ref v, new Vector3(-0.5f, -0.5f, 0f), Vector3.UnitZ, 0f, 1f);
        Corner(mesh, ref v, new Vector3(0.5f, -0.5f, 0f), Vector3.UnitZ, 1f, 1f);
        Corner(mesh, ref v, new Vector3(0.5f, 0.5f, 0f), Vector3.UnitZ, 1f, 0f);
        Corner(mesh, ref v, new Vector3(-0.5f, 0.5f, 0f), Vector3.UnitZ, 0f, 0f);
        Tri(mesh, ref t, 0, 1, 2);
        Tri(mesh, ref t, 0, 2, 3);
        return mesh;
    }

    /// <summary>A box corner whose picture stands upright on the side faces, as seen from outside.</summary>
    private static void BoxCorner(MeshData m, ref int v, Vector3 p, Vector3 n)
    {
        if (MathF.Abs(n.Y) < 0.5f)
        {
            // Seen from outside, looking along −n with Y up, the viewer's right is (−n) × Y.
            Vector3 right = Vector3.Cross(-n, Vector3.UnitY);
            Corner(m, ref v, p, n, Vector3.Dot(p, right) + 0.5f, 0.5f - p.Y);
        }
        else
        {
            Corner(m, ref v, p, n, p.X + 0.5f, p.Z + 0.5f);
        }
    }

    private static void Corner(MeshData m, ref int v, Vector3 p, Vector3 n, float u, float tv) =>
        Set(m, v++, p.X, p.Y, p.Z, n.X, n.Y, n.Z, u, tv);

    private static void Set(MeshData m, int i, float x, float y, float z, float nx, float ny, float nz, float u, float tv)
    {
        m.Positions[(i * 3) + 0] = x;
        m.Positions[(i * 3) + 1] = y;
        m.Positions[(i * 3) + 2] = z;
        m.Normals[(i * 3) + 0] = nx;
        m.Normals[(i * 3) + 1] = ny;
        m.Normals[(i * 3) + 2] = nz;
        m.TexCoords[(i * 2) + 0] = u;
        m.TexCoords[(i * 2) + 1] = tv;
    }

    private static void Tri(MeshData m, ref int t, int a, int b, int c)
    {
        m.Indices[t++] = checked((ushort)a);
        m.Indices[t++] = checked((ushort)b);
        m.Indices[t++] = checked((ushort)c);
    }
}
