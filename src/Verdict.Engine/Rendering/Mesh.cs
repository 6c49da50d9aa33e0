using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A triangle mesh made in code (a vision fan, a particle cloud, a generated prop), drawn by a
/// <see cref="MeshRenderer"/> whose <see cref="MeshRenderer.Mesh"/> it is.
/// </summary>
/// <remarks>
/// <para>Vertices are in the renderer object's local space (engine coordinates: left-handed,
/// Y up). Triangles are index triples into the vertices; a triangle's front is the side from
/// which its corners run clockwise, and only fronts are drawn unless the material is
/// <see cref="Material.DoubleSided"/>. Normals, texture coordinates and colours are optional
/// per-vertex attributes: empty, or exactly one per vertex. Texture coordinates run from (0,0) at
/// the picture's bottom-left corner to (1,1) at its top-right. Vertex colours multiply the
/// material colour.</para>
/// <para>Rewriting every frame: call <see cref="MarkDynamic"/> once, then each frame set the
/// vertices first, then the attributes and triangles, from spans of reused buffers. The mesh
/// keeps its arrays and only grows them, so a steady rewrite allocates nothing; every change bumps
/// <see cref="Version"/>, which tells the renderer to upload the mesh again.</para>
/// <para>At most <see cref="MaxVertices"/> vertices (the renderer's 16-bit indices).</para>
/// </remarks>
public sealed class Mesh
{
    /// <summary>The most vertices a mesh may have.</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private int _vertexCount;
    private int _normalCount;
    private int _uvCount;
    private int _colorCount;
    private int _indexCount;
    private int _maxIndex = -1;

    public Mesh(string name = "Mesh")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>Incremented on every change, so the renderer uploads the mesh again.</summary>
    public int Version { get; private set; }

    /// <summary>Set by <see cref="MarkDynamic"/>: the renderer keeps room to rewrite the mesh cheaply.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertexCount;

    /// <summary>Number of triangle indices (three per triangle).</summary>
    public int IndexCount => _indexCount;

    public int TriangleCount => _indexCount / 3;

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);

    /// <summary>The vertex normals, empty when none were set.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, _normalCount);

    /// <summary>The texture coordinates, empty when none were set.</summary>
    public ReadOnlySpan<Vector2> UVs => _uvs.AsSpan(0, _uvCount);

    /// <summary>The vertex colours, empty when none were set.</summary>
    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, _colorCount);

    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);

    /// <summary>The local box round the vertices, as of the last <see cref="SetVertices"/> (or <see cref="RecalculateBounds"/>).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Marks the mesh as rewritten often (every frame): the renderer keeps spare room and updates it in place.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Removes every vertex, attribute and triangle (the arrays are kept for reuse).</summary>
    public void Clear()
    {
        _vertexCount = _normalCount = _uvCount = _colorCount = _indexCount = 0;
        _maxIndex = -1;
        Bounds = default;
        Version++;
    }

    /// <summary>
    /// Sets the vertex positions and recomputes <see cref="Bounds"/>. A different count drops the
    /// normals, texture coordinates and colours (set them again after this call).
    /// </summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxVertices"/> vertices, a non-finite
    /// position, or fewer vertices than the current triangles use (call <see cref="Clear"/> first).</exception>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException($"mesh '{Name}': {vertices.Length} vertices, at most {MaxVertices} are drawn", nameof(vertices));
        }

        if (vertices.Length <= _maxIndex)
        {
            throw new ArgumentException($"mesh '{Name}': its triangles use vertex {_maxIndex}, so it needs more than {vertices.Length} vertices; call Clear() before shrinking it", nameof(vertices));
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException($"mesh '{Name}': vertex {i} is not a finite point ({v})", nameof(vertices));
            }
        }

        if (vertices.Length != _vertexCount)
        {
            _normalCount = _uvCount = _colorCount = 0;
        }

        Grow(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Sets one normal per vertex, or none (an empty span).</summary>
    /// <exception cref="ArgumentException">The count is neither 0 nor <see cref="VertexCount"/>.</exception>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckAttributeCount(normals.Length, "normals");
        Grow(ref _normals, normals.Length);
        normals.CopyTo(_normals);
        _normalCount = normals.Length;
        Version++;
    }

    /// <summary>Sets one texture coordinate per vertex, or none.</summary>
    /// <exception cref="ArgumentException">The count is neither 0 nor <see cref="VertexCount"/>.</exception>
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        CheckAttributeCount(uvs.Length, "texture coordinates");
        Grow(ref _uvs, uvs.Length);
        uvs.CopyTo(_uvs);
        _uvCount = uvs.Length;
        Version++;
    }

    /// <summary>Sets one colour per vertex (multiplying the material colour), or none.</summary>
    /// <exception cref="ArgumentException">The count is neither 0 nor <see cref="VertexCount"/>.</exception>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckAttributeCount(colors.Length, "colours");
        Grow(ref _colors, colors.Length);
        colors.CopyTo(_colors);
        _colorCount = colors.Length;
        Version++;
    }

    /// <summary>Sets the triangles: index triples into the vertices, each triangle clockwise seen from its front.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of three, or an index is negative or not below <see cref="VertexCount"/>.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}': {triangles.Length} triangle indices is not a whole number of triangles (three indices each)", nameof(triangles));
        }

        int max = -1;
        for (int i = 0; i < triangles.Length; i++)
        {
            int index = triangles[i];
            if ((uint)index >= (uint)_vertexCount)
            {
                throw new ArgumentException($"mesh '{Name}': triangle index {i} is {index}, outside the {_vertexCount} vertices (0..{_vertexCount - 1}); set the vertices first", nameof(triangles));
            }

            max = Math.Max(max, index);
        }

        Grow(ref _triangles, triangles.Length);
        triangles.CopyTo(_triangles);
        _indexCount = triangles.Length;
        _maxIndex = max;
        Version++;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices (an empty mesh has an empty box at the origin).</summary>
    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }

        Vector3 min = _vertices[0];
        Vector3 max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Sets each vertex normal to the normalised sum of the front-facing normals of the triangles
    /// using it (weighted by their area); a vertex no triangle uses gets +Y.
    /// </summary>
    public void RecalculateNormals()
    {
        Grow(ref _normals, _vertexCount);
        Array.Clear(_normals, 0, _vertexCount);
        for (int t = 0; t < _indexCount; t += 3)
        {
            int a = _triangles[t];
            int b = _triangles[t + 1];
            int c = _triangles[t + 2];
            // Clockwise fronts in a left-handed space: (b − a) × (c − a) points out of the front.
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }

        for (int i = 0; i < _vertexCount; i++)
        {
            float length = _normals[i].Length();
            _normals[i] = length > 1e-12f ? _normals[i] / length : Vector3.UnitY;
        }

        _normalCount = _vertexCount;
        Version++;
    }

    public override string ToString() => Name;

    /// <summary>
    /// Sets aside room for <paramref name="vertices"/> vertices with normals and colours and for
    /// <paramref name="indices"/> triangle indices, so rewriting the mesh up to that size later
    /// allocates nothing. The contents stay as they are.
    /// </summary>
    internal void Reserve(int vertices, int indices)
    {
        Grow(ref _vertices, vertices);
        Grow(ref _normals, vertices);
        Grow(ref _colors, vertices);
        Grow(ref _triangles, indices);
    }

    private void CheckAttributeCount(int count, string what)
    {
        if (count != 0 && count != _vertexCount)
        {
            throw new ArgumentException($"mesh '{Name}': {count} {what} for {_vertexCount} vertices; give one per vertex (set the vertices first) or none");
        }
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            // Dynamic meshes change size from frame to frame: grow by half again, so a mesh
            // that keeps growing reallocates only a few times.
            Array.Resize(ref array, Math.Max(needed, Math.Min(MaxVertices * 6, array.Length + (array.Length / 2))));
        }
    }
}
