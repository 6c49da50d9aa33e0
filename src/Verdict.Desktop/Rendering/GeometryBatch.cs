using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Many small shapes merged on the CPU into a few large meshes, so they cost one draw call per
/// 65,535 vertices instead of one each (a draw call costs tens of microseconds under a software
/// OpenGL driver, merging a few hundred vertices costs less). Shapes are appended in raylib's
/// space with their model matrix applied and their colour written per vertex; the meshes are
/// drawn with an identity model matrix.
/// </summary>
/// <remarks>
/// Fill between <see cref="Begin"/> and <see cref="End"/>, then <see cref="Draw"/> as often as
/// wanted. The GPU meshes are made once at full size and rewritten in place, so refilling every
/// frame allocates nothing.
/// </remarks>
internal sealed unsafe class GeometryBatch(bool withTexCoords) : IDisposable
{
    /// <summary>The most vertices one mesh can index with 16 bits.</summary>
    public const int ChunkVertices = 65535;

    /// <summary>Indices per chunk: the primitives average under six indices a vertex.</summary>
    public const int ChunkIndices = ChunkVertices * 6;

    private readonly List<Chunk> _chunks = [];
    private int _current = -1;

    /// <summary>Vertices appended since <see cref="Begin"/>.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Shapes appended since <see cref="Begin"/>.</summary>
    public int ShapeCount { get; private set; }

    public bool IsEmpty => VertexCount == 0;

    /// <summary>Empties the batch for refilling.</summary>
    public void Begin()
    {
        foreach (Chunk c in _chunks)
        {
            c.Vertices = 0;
            c.Indices = 0;
        }

        _current = _chunks.Count > 0 ? 0 : -1;
        VertexCount = 0;
        ShapeCount = 0;
    }

    /// <summary>Appends <paramref name="shape"/> moved by <paramref name="model"/> (row-vector form, raylib space) in one colour.</summary>
    public void Append(MeshData shape, in Matrix4x4 model, RlColor color)
    {
        Chunk c = Reserve(shape.VertexCount, shape.Indices.Length);
        int first = c.Vertices;
        float* positions = c.Mesh.Vertices + (first * 3);
        float* normals = c.Mesh.Normals + (first * 3);
        byte* colors = c.Mesh.Colors + (first * 4);
        float[] p = shape.Positions;
        float[] n = shape.Normals;
        int count = shape.VertexCount;
        uint packed = *(uint*)&color;
        for (int i = 0; i < count; i++)
        {
            int k = i * 3;
            Vector3 world = Vector3.Transform(new Vector3(p[k], p[k + 1], p[k + 2]), model);
            // The lit shader takes each face's normal from the screen-space slopes and uses the
            // vertex normal only to tell out from in: the linear part of the matrix keeps that side.
            Vector3 normal = Vector3.TransformNormal(new Vector3(n[k], n[k + 1], n[k + 2]), model);
            positions[k] = world.X;
            positions[k + 1] = world.Y;
            positions[k + 2] = world.Z;
            normals[k] = normal.X;
            normals[k + 1] = normal.Y;
            normals[k + 2] = normal.Z;
            ((uint*)colors)[i] = packed;
        }

        if (withTexCoords)
        {
            shape.TexCoords.CopyTo(new Span<float>(c.Mesh.TexCoords + (first * 2), count * 2));
        }

        ushort[] source = shape.Indices;
        ushort* indices = c.Mesh.Indices + c.Indices;
        for (int i = 0; i < source.Length; i++)
        {
            indices[i] = (ushort)(first + source[i]);
        }

        c.Vertices += count;
        c.Indices += source.Length;
        VertexCount += count;
        ShapeCount++;
    }

    /// <summary>Whether a code-made mesh fits in one merged mesh.</summary>
    public static bool Fits(Engine.Mesh mesh) => mesh.VertexCount <= ChunkVertices && mesh.IndexCount <= ChunkIndices;

    /// <summary>
    /// Appends a code-made mesh (engine space) moved by <paramref name="model"/> (row-vector form,
    /// raylib space), its vertex colours times <paramref name="tint"/>; z, winding and v are
    /// converted as for an upload of the mesh itself.
    /// </summary>
    public void Append(Engine.Mesh mesh, in Matrix4x4 model, Engine.Color tint) =>
        AppendEngineSpace(mesh.Vertices, mesh.Normals, mesh.UVs, mesh.Colors, mesh.Triangles, model, tint);

    /// <summary>
    /// Appends a still box as the light bake left it (engine space, its own colours, baked light
    /// and all); z, winding and v are converted as for a code-made mesh.
    /// </summary>
    public void Append(in Engine.BakedSurface surface) =>
        AppendEngineSpace(surface.Positions, surface.Normals, surface.UVs, surface.Colors, surface.Triangles, Matrix4x4.Identity, Engine.Color.White);

    private void AppendEngineSpace(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> triangles, in Matrix4x4 model, Engine.Color tint)
    {
        Chunk c = Reserve(positions.Length, triangles.Length);
        int first = c.Vertices;
        float* p = c.Mesh.Vertices + (first * 3);
        float* n = c.Mesh.Normals + (first * 3);
        byte* col = c.Mesh.Colors + (first * 4);
        float* t = c.Mesh.TexCoords + (first * 2);
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 v = positions[i];
            Vector3 world = Vector3.Transform(new Vector3(v.X, v.Y, -v.Z), model);
            Vector3 nv = normals.Length > 0 ? normals[i] : Vector3.UnitY;
            Vector3 normal = Vector3.TransformNormal(new Vector3(nv.X, nv.Y, -nv.Z), model);
            p[(i * 3) + 0] = world.X;
            p[(i * 3) + 1] = world.Y;
            p[(i * 3) + 2] = world.Z;
            n[(i * 3) + 0] = normal.X;
            n[(i * 3) + 1] = normal.Y;
            n[(i * 3) + 2] = normal.Z;
            Engine.Color k = colors.Length > 0 ? colors[i] : Engine.Color.White;
            col[(i * 4) + 0] = RaylibConvert.ToByte(k.R * tint.R);
            col[(i * 4) + 1] = RaylibConvert.ToByte(k.G * tint.G);
            col[(i * 4) + 2] = RaylibConvert.ToByte(k.B * tint.B);
            col[(i * 4) + 3] = RaylibConvert.ToByte(k.A * tint.A);
            if (withTexCoords)
            {
                Vector2 uv = uvs.Length > 0 ? uvs[i] : Vector2.Zero;
                t[(i * 2) + 0] = uv.X;
                t[(i * 2) + 1] = 1f - uv.Y;
            }
        }

        ushort* indices = c.Mesh.Indices + c.Indices;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            // Engine fronts run clockwise on screen, raylib's counter-clockwise.
            indices[i] = (ushort)(first + triangles[i]);
            indices[i + 1] = (ushort)(first + triangles[i + 2]);
            indices[i + 2] = (ushort)(first + triangles[i + 1]);
        }

        c.Vertices += positions.Length;
        c.Indices += triangles.Length;
        VertexCount += positions.Length;
        ShapeCount++;
    }

    /// <summary>Appends a flat quad from its four corners (raylib space), texture corners (0,0)…(1,1) in order, in one colour.</summary>
    public void AppendQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, RlColor color)
    {
        Chunk chunk = Reserve(4, 6);
        int first = chunk.Vertices;
        float* positions = chunk.Mesh.Vertices + (first * 3);
        float* normals = chunk.Mesh.Normals + (first * 3);
        uint* colors = (uint*)(chunk.Mesh.Colors + (first * 4));
        uint packed = *(uint*)&color;
        ReadOnlySpan<Vector3> corners = [a, b, c, d];
        for (int i = 0; i < 4; i++)
        {
            positions[(i * 3) + 0] = corners[i].X;
            positions[(i * 3) + 1] = corners[i].Y;
            positions[(i * 3) + 2] = corners[i].Z;
            normals[(i * 3) + 0] = normal.X;
            normals[(i * 3) + 1] = normal.Y;
            normals[(i * 3) + 2] = normal.Z;
            colors[i] = packed;
        }

        if (withTexCoords)
        {
            float* uv = chunk.Mesh.TexCoords + (first * 2);
            uv[0] = 0f;
            uv[1] = 0f;
            uv[2] = 1f;
            uv[3] = 0f;
            uv[4] = 1f;
            uv[5] = 1f;
            uv[6] = 0f;
            uv[7] = 1f;
        }

        ushort* indices = chunk.Mesh.Indices + chunk.Indices;
        indices[0] = (ushort)first;
        indices[1] = (ushort)(first + 1);
        indices[2] = (ushort)(first + 2);
        indices[3] = (ushort)first;
        indices[4] = (ushort)(first + 2);
        indices[5] = (ushort)(first + 3);
        chunk.Vertices += 4;
        chunk.Indices += 6;
        VertexCount += 4;
        ShapeCount++;
    }

    /// <summary>Sends what was appended to the GPU.</summary>
    public void End()
    {
        foreach (Chunk c in _chunks)
        {
            if (c.Vertices == 0)
            {
                continue;
            }

            Mesh m = c.Mesh;
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.Vertices, c.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.Normals, c.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.Colors, c.Vertices * 4, 0);
            if (withTexCoords)
            {
                Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoords, c.Vertices * 2 * sizeof(float), 0);
            }

            Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexIndices, m.Indices, c.Indices * sizeof(ushort), 0);
        }
    }

    /// <summary>Draws the merged meshes with <paramref name="material"/>; returns the draw calls made.</summary>
    public int Draw(Raylib_cs.Material material)
    {
        int calls = 0;
        foreach (Chunk c in _chunks)
        {
            if (c.Indices == 0)
            {
                continue;
            }

            Mesh m = c.Mesh;
            m.VertexCount = c.Vertices;
            m.TriangleCount = c.Indices / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            calls++;
        }

        return calls;
    }

    public void Dispose()
    {
        foreach (Chunk c in _chunks)
        {
            Raylib.UnloadMesh(c.Mesh);
        }

        _chunks.Clear();
        _current = -1;
    }

    /// <summary>The chunk with room for the shape, moving to the next (made on first need) when the current one is full.</summary>
    private Chunk Reserve(int vertices, int indices)
    {
        if (vertices > ChunkVertices || indices > ChunkIndices)
        {
            throw new ArgumentOutOfRangeException(nameof(vertices), vertices, "a shape larger than a whole merged mesh");
        }

        while (true)
        {
            if (_current < 0)
            {
                _chunks.Add(NewChunk());
                _current = 0;
            }

            Chunk c = _chunks[_current];
            if (c.Vertices + vertices <= ChunkVertices && c.Indices + indices <= ChunkIndices)
            {
                return c;
            }

            _current++;
            if (_current == _chunks.Count)
            {
                _chunks.Add(NewChunk());
            }
        }
    }

    private static Chunk NewChunk()
    {
        var mesh = new Mesh(ChunkVertices, ChunkIndices / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        // Zeroed so the unused tail of the buffers is harmless until it is written.
        new Span<byte>(mesh.Vertices, ChunkVertices * 3 * sizeof(float)).Clear();
        new Span<byte>(mesh.Normals, ChunkVertices * 3 * sizeof(float)).Clear();
        new Span<byte>(mesh.TexCoords, ChunkVertices * 2 * sizeof(float)).Clear();
        new Span<byte>(mesh.Colors, ChunkVertices * 4).Clear();
        new Span<byte>(mesh.Indices, ChunkIndices * sizeof(ushort)).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return new Chunk { Mesh = mesh };
    }

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices;
        public int Indices;
    }
}
