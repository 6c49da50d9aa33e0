using System.Numerics;
using Raylib_cs;
using EngineColor = Verdict.Engine.Color;
using EngineMesh = Verdict.Engine.Mesh;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// The GPU copies of the meshes the game makes in code. A mesh is uploaded on first use and again
/// whenever its version changes: in place while it fits (dynamic meshes get spare room, so a
/// vision fan rewritten every frame is only copied, never reallocated), else into new buffers.
/// Copies not drawn for a while are freed.
/// </summary>
/// <remarks>
/// Engine meshes are left-handed with clockwise fronts and texture coordinates from the
/// bottom-left; on the way up z is negated, each triangle's winding reversed and v flipped, so
/// raylib sees right-handed counter-clockwise fronts and its own top-down texture rows.
/// </remarks>
internal sealed unsafe class MeshUploads : IDisposable
{
    // Frames a copy may go undrawn before it is freed (a mesh shown again is simply uploaded again).
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];
    private long _frame;

    /// <summary>Meshes uploaded (fully or in place) in the last frame.</summary>
    public int UploadsThisFrame { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Starts a frame: counts uploads afresh and now and then frees copies left undrawn.</summary>
    public void BeginFrame(long frame)
    {
        _frame = frame;
        UploadsThisFrame = 0;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (KeyValuePair<EngineMesh, Entry> e in _entries)
        {
            if (_frame - e.Value.LastUsed > EvictAfterFrames)
            {
                _stale.Add(e.Key);
            }
        }

        foreach (EngineMesh m in _stale)
        {
            Raylib.UnloadMesh(_entries[m].Gpu);
            _entries.Remove(m);
        }

        _stale.Clear();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, current; false when it has no triangles to draw.</summary>
    public bool TryGet(EngineMesh mesh, out Mesh gpu)
    {
        gpu = default;
        if (mesh.IndexCount == 0 || mesh.VertexCount == 0)
        {
            return false;
        }

        if (!_entries.TryGetValue(mesh, out Entry? entry))
        {
            entry = new Entry { Version = -1 };
            _entries.Add(mesh, entry);
        }

        entry.LastUsed = _frame;
        if (entry.Version != mesh.Version)
        {
            Upload(mesh, entry);
            UploadsThisFrame++;
        }

        gpu = entry.Gpu;
        return true;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values)
        {
            if (e.Gpu.VaoId != 0)
            {
                Raylib.UnloadMesh(e.Gpu);
            }
        }

        _entries.Clear();
    }

    private static void Upload(EngineMesh mesh, Entry entry)
    {
        int vertices = mesh.VertexCount;
        int indices = mesh.IndexCount;
        bool fits = entry.Gpu.VaoId != 0 && vertices <= entry.VertexCapacity && indices <= entry.IndexCapacity;
        if (!fits)
        {
            if (entry.Gpu.VaoId != 0)
            {
                Raylib.UnloadMesh(entry.Gpu);
            }

            // Dynamic meshes get room to grow, so a fan that changes size does not reallocate each frame.
            entry.VertexCapacity = mesh.IsDynamic ? Math.Min(EngineMesh.MaxVertices, RoundUp(vertices)) : vertices;
            entry.IndexCapacity = mesh.IsDynamic ? RoundUp(indices) : indices;
            var gpu = new Mesh(entry.VertexCapacity, entry.IndexCapacity / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocTexCoords();
            gpu.AllocColors();
            gpu.AllocIndices();
            new Span<byte>(gpu.Indices, entry.IndexCapacity * sizeof(ushort)).Clear();
            Fill(mesh, gpu);
            Raylib.UploadMesh(ref gpu, mesh.IsDynamic);
            entry.Gpu = gpu;
        }
        else
        {
            Mesh gpu = entry.Gpu;
            Fill(mesh, gpu);
            Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexVertices, gpu.Vertices, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexNormals, gpu.Normals, vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexTexCoords, gpu.TexCoords, vertices * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexColors, gpu.Colors, vertices * 4, 0);
            Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexIndices, gpu.Indices, indices * sizeof(ushort), 0);
        }

        Mesh m = entry.Gpu;
        m.VertexCount = vertices;
        m.TriangleCount = indices / 3;
        entry.Gpu = m;
        entry.Version = mesh.Version;
    }

    /// <summary>Writes the mesh into the GPU mesh's CPU-side arrays in raylib's space.</summary>
    private static void Fill(EngineMesh mesh, Mesh gpu)
    {
        ReadOnlySpan<Vector3> positions = mesh.Vertices;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Vector2> uvs = mesh.UVs;
        ReadOnlySpan<EngineColor> colors = mesh.Colors;
        ReadOnlySpan<int> triangles = mesh.Triangles;
        float* p = gpu.Vertices;
        float* n = gpu.Normals;
        float* t = gpu.TexCoords;
        byte* c = gpu.Colors;
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 v = positions[i];
            p[(i * 3) + 0] = v.X;
            p[(i * 3) + 1] = v.Y;
            p[(i * 3) + 2] = -v.Z;
            // Without normals the lit shader still finds each face's normal; +Y only picks a side.
            Vector3 normal = normals.Length > 0 ? normals[i] : Vector3.UnitY;
            n[(i * 3) + 0] = normal.X;
            n[(i * 3) + 1] = normal.Y;
            n[(i * 3) + 2] = -normal.Z;
            Vector2 uv = uvs.Length > 0 ? uvs[i] : Vector2.Zero;
            t[(i * 2) + 0] = uv.X;
            t[(i * 2) + 1] = 1f - uv.Y;
            EngineColor col = colors.Length > 0 ? colors[i] : EngineColor.White;
            c[(i * 4) + 0] = RaylibConvert.ToByte(col.R);
            c[(i * 4) + 1] = RaylibConvert.ToByte(col.G);
            c[(i * 4) + 2] = RaylibConvert.ToByte(col.B);
            c[(i * 4) + 3] = RaylibConvert.ToByte(col.A);
        }

        ushort* idx = gpu.Indices;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            // The same picture on screen: an engine front runs clockwise there, a raylib front counter-clockwise.
            idx[i] = (ushort)triangles[i];
            idx[i + 1] = (ushort)triangles[i + 2];
            idx[i + 2] = (ushort)triangles[i + 1];
        }
    }

    private static int RoundUp(int n)
    {
        int size = 64;
        while (size < n)
        {
            size *= 2;
        }

        return size;
    }

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public int VertexCapacity;
        public int IndexCapacity;
        public long LastUsed;
    }
}
