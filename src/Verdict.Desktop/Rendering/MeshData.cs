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
/// The primitives raylib has no generator for at the engine's unit sizes: a cylinder centred on
/// its object (raylib's stands on its base) and a capsule.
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
