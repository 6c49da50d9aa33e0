using System.Diagnostics;
using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The light baked into the still geometry of a scene (walls, floors, furniture), once per load:
/// contact shadows (ambient occlusion: the foot of a wall, the corner of a room and the floor under
/// a cabinet darken) and the pools of the static <see cref="PointLight"/>s, written into the
/// vertex colours of the still boxes, whose faces are cut into cells of at most
/// <see cref="CellSize"/> metres so the darkening has vertices to live on.
/// </summary>
/// <remarks>
/// <para>The occlusion at a point is read from the union of the still shapes' world boxes, kept in a
/// grid over the ground: a few points are taken round the surface's normal, at two distances, and
/// each counts for how deep it lies in (or how close it lies to) a shape. Corners, where two walls
/// catch those points, come out darker than the length of one wall.</para>
/// <para>What a box becomes is kept per input draw: <see cref="BoxOf"/> gives its vertices and
/// triangles in engine space (fronts clockwise seen from outside; texture v up, as for a
/// <see cref="Mesh"/>), its colour already multiplied by the draw's colour and the baked light.
/// A draw that is not a box (a still cylinder or sphere) is not cut up; <see cref="Shade"/> tells
/// the light at a point of it. The light of the vertices is worked out on all cores. Baking
/// allocates little beyond growing its buffers when a scene outgrows those of the last.</para>
/// </remarks>
public sealed class StaticLightBake
{
    /// <summary>The side, in metres, of the cells the faces of still boxes are cut into.</summary>
    public const float CellSize = 0.75f;

    /// <summary>How much the deepest contact shadow takes off the light, 0 to 1.</summary>
    public const float OcclusionStrength = 0.8f;

    /// <summary>The light outside every lamp's pool, as a fraction of full: lamps bring it up from there, to full at most.</summary>
    public const float BaseLight = 0.8f;

    private const int MaxCellsPerSide = 48;
    private const int ShadeRun = 1024;

    // How far, in light (0 to 1 a channel), a merged-away vertex may be from the blend of its neighbours.
    private const float MergeStep = 0.03f;
    private static readonly float[] SampleDistances = [0.25f, 0.6f];

    // Occluders: the world boxes of the still shapes, in a grid over x/z.
    private readonly BoxGrid _occluders = new();
    private int[] _occluderOf = [];

    private readonly Action<int> _shadeRun;
    private PointLightDraw[] _lights = new PointLightDraw[8];
    private int _lightCount;

    // What the boxes became.
    private Vector3[] _positions = new Vector3[4096];
    private Vector3[] _normals = new Vector3[4096];
    private Vector2[] _uvs = new Vector2[4096];
    private Color[] _colors = new Color[4096];
    private int[] _indices = new int[8192];
    private BakedBox[] _boxes = new BakedBox[256];
    private int _vertexCount;
    private int _indexCount;

    // The faces cut at full resolution, and what is kept of them: lines of cells that add nothing
    // to the light's shape (the middle of an evenly lit floor) are merged away.
    private FineFace[] _faces = new FineFace[1024];
    private int[] _faceStart = [];
    private int _faceCount;
    private Vector3[] _outPositions = new Vector3[4096];
    private Vector3[] _outNormals = new Vector3[4096];
    private Vector2[] _outUvs = new Vector2[4096];
    private Color[] _outColors = new Color[4096];
    private int _outCount;
    private bool[] _keepU = new bool[MaxCellsPerSide + 1];
    private bool[] _keepW = new bool[MaxCellsPerSide + 1];
    private readonly int[] _keptU = new int[MaxCellsPerSide + 1];
    private readonly int[] _keptW = new int[MaxCellsPerSide + 1];

    public StaticLightBake()
    {
        _shadeRun = ShadeRange;
    }

    /// <summary>Draws given to the last <see cref="Bake"/>.</summary>
    public int DrawCount { get; private set; }

    /// <summary>Vertices written by the last bake.</summary>
    public int VertexCount => _outCount;

    /// <summary>Vertices the last bake worked the light out at, before the evenly lit ones were merged away.</summary>
    public int SampledVertexCount => _vertexCount;

    /// <summary>How long the last bake took, in milliseconds.</summary>
    public double Milliseconds { get; private set; }

    /// <summary>How many times <see cref="Bake"/> ran.</summary>
    public int Bakes { get; private set; }

    /// <summary>
    /// Whether a draw belongs to the still geometry that is baked: static, solid, a primitive,
    /// with no glow, outline, two sides or unlit look (those are drawn on their own).
    /// </summary>
    public static bool Takes(in MeshDraw draw) =>
        draw.IsStatic && draw.Mesh is null && !draw.Transparent && !draw.HasEffects && !draw.DoubleSided && !draw.Unlit && draw.Color.A > 0f;

    /// <summary>
    /// Bakes the light into <paramref name="draws"/> (only those it <see cref="Takes"/> are
    /// occluders; the others are passed over and come out empty) under the static lights among
    /// <paramref name="lights"/>.
    /// </summary>
    public void Bake(IReadOnlyList<MeshDraw> draws, IReadOnlyList<PointLightDraw> lights)
    {
        ArgumentNullException.ThrowIfNull(draws);
        ArgumentNullException.ThrowIfNull(lights);
        long start = Stopwatch.GetTimestamp();
        Bakes++;
        DrawCount = draws.Count;
        TakeLights(lights);
        BuildOccluders(draws);
        _vertexCount = 0;
        _indexCount = 0;
        _faceCount = 0;
        _outCount = 0;
        if (_boxes.Length < draws.Count)
        {
            _boxes = new BakedBox[Math.Max(draws.Count, _boxes.Length * 2)];
        }

        if (_faceStart.Length < draws.Count + 1)
        {
            _faceStart = new int[draws.Count + 1];
        }

        int[] faceStart = _faceStart;
        for (int i = 0; i < draws.Count; i++)
        {
            faceStart[i] = _faceCount;
            MeshDraw d = draws[i];
            if (Takes(d) && d.Shape == PrimitiveShape.Box)
            {
                CutBox(d, _occluderOf[i]);
            }
        }

        faceStart[draws.Count] = _faceCount;

        // The light at every vertex: reads only what is built above, so the vertices are shared
        // out between the cores in runs.
        int runs = (_vertexCount + ShadeRun - 1) / ShadeRun;
        Parallel.For(0, runs, _shadeRun);

        for (int i = 0; i < draws.Count; i++)
        {
            int firstVertex = _outCount;
            int firstIndex = _indexCount;
            for (int f = faceStart[i]; f < faceStart[i + 1]; f++)
            {
                Keep(_faces[f], firstVertex);
            }

            _boxes[i] = new BakedBox(firstVertex, _outCount - firstVertex, firstIndex, _indexCount - firstIndex);
        }

        Milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void ShadeRange(int run)
    {
        int end = Math.Min(_vertexCount, (run + 1) * ShadeRun);
        for (int v = run * ShadeRun; v < end; v++)
        {
            Color shade = Shade(_positions[v], _normals[v]);
            Color c = _colors[v];
            _colors[v] = new Color(c.R * shade.R, c.G * shade.G, c.B * shade.B, c.A);
        }
    }

    /// <summary>What draw <paramref name="draw"/> of the last bake became (empty when it was not a still box).</summary>
    public BakedSurface BoxOf(int draw)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draw);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(draw, DrawCount);
        BakedBox b = _boxes[draw];
        return new BakedSurface(
            _outPositions.AsSpan(b.FirstVertex, b.VertexCount),
            _outNormals.AsSpan(b.FirstVertex, b.VertexCount),
            _outUvs.AsSpan(b.FirstVertex, b.VertexCount),
            _outColors.AsSpan(b.FirstVertex, b.VertexCount),
            _indices.AsSpan(b.FirstIndex, b.IndexCount));
    }

    /// <summary>
    /// The baked light at <paramref name="position"/> on a surface facing <paramref name="normal"/>
    /// (world space), as a colour to multiply the surface's own by: the contact shadow times the
    /// base light raised by the lamps' pools.
    /// </summary>
    public Color Shade(Vector3 position, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        Vector3 n = n2 > 1e-12f ? normal / MathF.Sqrt(n2) : Vector3.UnitY;
        float ao = 1f - (OcclusionStrength * Occlusion(position, n));
        Vector3 light = new(BaseLight);
        for (int i = 0; i < _lightCount; i++)
        {
            PointLightDraw l = _lights[i];
            Vector3 to = l.Position - position;
            float d2 = to.LengthSquared();
            float r2 = l.Range * l.Range;
            if (d2 >= r2)
            {
                continue;
            }

            float d = MathF.Sqrt(d2);
            float facing = d > 1e-4f ? MathF.Max(0f, Vector3.Dot(n, to / d)) : 1f;
            float fall = 1f - (d2 / r2);
            float amount = l.Intensity * fall * fall * facing;
            light += new Vector3(l.Color.R, l.Color.G, l.Color.B) * amount;
        }

        light = Vector3.Min(light, Vector3.One) * ao;
        return new Color(light.X, light.Y, light.Z);
    }

    /// <summary>0 (open) to 1 (buried): how much of the space just off the surface the still shapes fill.</summary>
    private float Occlusion(Vector3 p, Vector3 n)
    {
        Vector3 helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 t1 = Vector3.Normalize(Vector3.Cross(n, helper));
        Vector3 t2 = Vector3.Cross(n, t1);
        float sum = 0f;
        int samples = 0;
        foreach (float h in SampleDistances)
        {
            float soft = 0.5f * h;
            sum += Filled(p + (n * h), soft);
            // Four leaning about 55 degrees off the normal, so a wall beside the point catches one.
            sum += Filled(p + (Vector3.Normalize(n + (1.4f * t1)) * h), soft);
            sum += Filled(p + (Vector3.Normalize(n - (1.4f * t1)) * h), soft);
            sum += Filled(p + (Vector3.Normalize(n + (1.4f * t2)) * h), soft);
            sum += Filled(p + (Vector3.Normalize(n - (1.4f * t2)) * h), soft);
            samples += 5;
        }

        return sum / samples;
    }

    /// <summary>1 inside a shape, falling to 0 at <paramref name="soft"/> metres from the nearest.</summary>
    private float Filled(Vector3 q, float soft)
    {
        float nearest = soft;
        foreach (int b in _occluders.Near(q.X, q.Z))
        {
            Vector3 offset = Vector3.Abs(q - _occluders.Centre(b)) - _occluders.Extents(b);
            float outside = Vector3.Max(offset, Vector3.Zero).Length();
            float inside = MathF.Min(MathF.Max(offset.X, MathF.Max(offset.Y, offset.Z)), 0f);
            float distance = outside + inside;
            if (distance < nearest)
            {
                nearest = distance;
                if (nearest <= 0f)
                {
                    return 1f;
                }
            }
        }

        return 1f - (nearest / soft);
    }

    private void TakeLights(IReadOnlyList<PointLightDraw> lights)
    {
        _lightCount = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            if (!lights[i].IsStatic || lights[i].Intensity <= 0f)
            {
                continue;
            }

            if (_lightCount == _lights.Length)
            {
                Array.Resize(ref _lights, _lights.Length * 2);
            }

            _lights[_lightCount++] = lights[i];
        }
    }

    private void BuildOccluders(IReadOnlyList<MeshDraw> draws)
    {
        _occluders.Clear();
        if (_occluderOf.Length < draws.Count)
        {
            _occluderOf = new int[Math.Max(draws.Count, _occluderOf.Length * 2)];
        }

        for (int i = 0; i < draws.Count; i++)
        {
            MeshDraw d = draws[i];
            _occluderOf[i] = -1;
            if (Takes(d))
            {
                BoxGrid.WorldBox(d.Shape, d.LocalToWorld, out Vector3 c, out Vector3 e);
                _occluderOf[i] = _occluders.Count;
                _occluders.Add(c, e);
            }
        }

        // The farthest sample off a surface still finds the boxes it may fall in.
        _occluders.Build(SampleDistances[^1] + 0.05f);
    }

    /// <summary>Writes the six faces of a still box, each cut into cells, with the light at every corner.</summary>
    private void CutBox(in MeshDraw d, int self)
    {
        Matrix4x4 m = d.LocalToWorld;
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 W)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach ((Vector3 n, Vector3 u, Vector3 w) in faces)
        {
            Vector3 worldNormal = Vector3.TransformNormal(n, m);
            float uLength = Vector3.TransformNormal(u, m).Length();
            float wLength = Vector3.TransformNormal(w, m).Length();
            if (worldNormal.LengthSquared() < 1e-12f)
            {
                continue;
            }

            worldNormal = Vector3.Normalize(worldNormal);
            // A face looking down is never seen from the game's cameras: no cells for it.
            bool under = worldNormal.Y < -0.5f;
            if (Buried(n, u, w, m, self))
            {
                // Wholly inside its neighbours (a floor tile's side against the next tile, a
                // wall's top under its cap): never seen, so neither lit nor drawn.
                continue;
            }

            int cu = under ? 1 : Math.Clamp((int)MathF.Ceiling(uLength / CellSize), 1, MaxCellsPerSide);
            int cw = under ? 1 : Math.Clamp((int)MathF.Ceiling(wLength / CellSize), 1, MaxCellsPerSide);
            Reserve((cu + 1) * (cw + 1));
            int first = _vertexCount;
            for (int j = 0; j <= cw; j++)
            {
                for (int i = 0; i <= cu; i++)
                {
                    float a = (i / (float)cu) - 0.5f;
                    float b = (j / (float)cw) - 0.5f;
                    Vector3 local = (n * 0.5f) + (u * a) + (w * b);
                    Vector3 world = Vector3.Transform(local, m);
                    int v = _vertexCount++;
                    _positions[v] = world;
                    _normals[v] = worldNormal;
                    _uvs[v] = FaceUv(local, world, n, d.TextureTile, m);
                    // The light is multiplied in afterwards, for all vertices at once.
                    _colors[v] = d.Color;
                }
            }

            if (_faceCount == _faces.Length)
            {
                Array.Resize(ref _faces, _faceCount * 2);
            }

            _faces[_faceCount++] = new FineFace(first, cu, cw);
        }
    }

    /// <summary>
    /// Whether a face of a box is wholly covered by other still boxes: its middle and its four
    /// corners (drawn in a little), each just off the face, lie inside one of them.
    /// </summary>
    private bool Buried(Vector3 n, Vector3 u, Vector3 w, in Matrix4x4 m, int self)
    {
        Vector3 centre = Vector3.Transform(n * 0.5f, m);
        Vector3 off = Vector3.Normalize(Vector3.TransformNormal(n, m)) * 0.01f;
        Vector3 du = Vector3.TransformNormal(u * 0.5f, m);
        Vector3 dw = Vector3.TransformNormal(w * 0.5f, m);
        // Corners drawn in by 2 cm, or to the middle on a face narrower than that.
        float su = MathF.Max(0f, 1f - (0.02f / MathF.Max(du.Length(), 1e-4f)));
        float sw = MathF.Max(0f, 1f - (0.02f / MathF.Max(dw.Length(), 1e-4f)));
        du *= su;
        dw *= sw;
        return Inside(centre + off, self)
            && Inside(centre + off + du + dw, self)
            && Inside(centre + off + du - dw, self)
            && Inside(centre + off - du + dw, self)
            && Inside(centre + off - du - dw, self);
    }

    private bool Inside(Vector3 q, int self)
    {
        foreach (int b in _occluders.Near(q.X, q.Z))
        {
            if (b == self)
            {
                continue;
            }

            Vector3 d = Vector3.Abs(q - _occluders.Centre(b));
            Vector3 e = _occluders.Extents(b);
            if (d.X < e.X && d.Y < e.Y && d.Z < e.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Writes what is kept of a face cut at full resolution: the lines of cells across each way
    /// that the light's shape needs (a line goes when, all along it, the light is within a small
    /// step of what its kept neighbours give it between them), and the triangles of the grid they
    /// leave. Triangles index from <paramref name="boxFirst"/>, the box's first vertex.
    /// </summary>
    private void Keep(in FineFace face, int boxFirst)
    {
        int cu = face.Cu;
        int ku = KeepLines(face, alongU: true, _keepU, _keptU);
        int kw = KeepLines(face, alongU: false, _keepW, _keptW);
        ReserveOut(ku * kw, (ku - 1) * (kw - 1) * 6);
        int first = _outCount;
        for (int j = 0; j < kw; j++)
        {
            for (int i = 0; i < ku; i++)
            {
                int v = face.First + (_keptW[j] * (cu + 1)) + _keptU[i];
                int o = _outCount++;
                _outPositions[o] = _positions[v];
                _outNormals[o] = _normals[v];
                _outUvs[o] = _uvs[v];
                _outColors[o] = _colors[v];
            }
        }

        for (int j = 0; j < kw - 1; j++)
        {
            for (int i = 0; i < ku - 1; i++)
            {
                int a = first + (j * ku) + i;
                int b = a + 1;
                int c = b + ku;
                int e = a + ku;
                int k = _indexCount;
                // (b − a) × (c − a) is the outward normal: clockwise seen from outside in the
                // engine's left-handed space, the engine's front.
                _indices[k] = a - boxFirst;
                _indices[k + 1] = b - boxFirst;
                _indices[k + 2] = c - boxFirst;
                _indices[k + 3] = a - boxFirst;
                _indices[k + 4] = c - boxFirst;
                _indices[k + 5] = e - boxFirst;
                _indexCount += 6;
            }
        }
    }

    /// <summary>Marks the lines across one way of a face to keep (always its two edges); returns how many, their numbers in <paramref name="kept"/>.</summary>
    private int KeepLines(in FineFace face, bool alongU, bool[] keep, int[] kept)
    {
        int lines = alongU ? face.Cu : face.Cw;
        int across = alongU ? face.Cw : face.Cu;
        Array.Clear(keep, 0, lines + 1);
        keep[0] = keep[lines] = true;
        int from = 0;
        for (int to = 2; to <= lines; to++)
        {
            // Can every line between `from` and `to` go, the light there within the step of the
            // straight blend of the two?
            bool fits = true;
            for (int i = from + 1; i < to && fits; i++)
            {
                float t = (i - from) / (float)(to - from);
                for (int k = 0; k <= across && fits; k++)
                {
                    Color a = Sample(face, alongU, from, k);
                    Color b = Sample(face, alongU, to, k);
                    Color c = Sample(face, alongU, i, k);
                    fits = MathF.Abs(c.R - (a.R + ((b.R - a.R) * t))) <= MergeStep
                        && MathF.Abs(c.G - (a.G + ((b.G - a.G) * t))) <= MergeStep
                        && MathF.Abs(c.B - (a.B + ((b.B - a.B) * t))) <= MergeStep;
                }
            }

            if (!fits)
            {
                from = to - 1;
                keep[from] = true;
            }
        }

        int count = 0;
        for (int i = 0; i <= lines; i++)
        {
            if (keep[i])
            {
                kept[count++] = i;
            }
        }

        return count;
    }

    private Color Sample(in FineFace face, bool alongU, int line, int k) =>
        alongU ? _colors[face.First + (k * (face.Cu + 1)) + line] : _colors[face.First + (line * (face.Cu + 1)) + k];

    /// <summary>
    /// Texture coordinates of a point of a unit box's face: the picture upright on the sides (v up,
    /// u to the right seen from outside), across the top and bottom; once a face, or one repeat
    /// every <paramref name="tile"/> metres, counted in the world's own axes so neighbouring boxes
    /// (a floor's tiles) continue one another's picture without a seam.
    /// </summary>
    private static Vector2 FaceUv(Vector3 local, Vector3 world, Vector3 n, float tile, in Matrix4x4 m)
    {
        if (tile > 0f)
        {
            Vector3 facing = Vector3.TransformNormal(n, m);
            if (MathF.Abs(facing.Y) >= MathF.Max(MathF.Abs(facing.X), MathF.Abs(facing.Z)))
            {
                return new Vector2(world.X, world.Z) / tile;
            }

            float along = MathF.Abs(facing.X) > MathF.Abs(facing.Z) ? world.Z : world.X;
            return new Vector2(along, world.Y) / tile;
        }

        if (MathF.Abs(n.Y) < 0.5f)
        {
            Vector3 right = Vector3.Cross(Vector3.UnitY, -n);
            return new Vector2(Vector3.Dot(local, right) + 0.5f, local.Y + 0.5f);
        }

        return new Vector2(local.X + 0.5f, local.Z + 0.5f);
    }

    private void Reserve(int vertices)
    {
        if (_vertexCount + vertices > _positions.Length)
        {
            int size = Math.Max(_vertexCount + vertices, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
    }

    private void ReserveOut(int vertices, int indices)
    {
        if (_outCount + vertices > _outPositions.Length)
        {
            int size = Math.Max(_outCount + vertices, _outPositions.Length * 2);
            Array.Resize(ref _outPositions, size);
            Array.Resize(ref _outNormals, size);
            Array.Resize(ref _outUvs, size);
            Array.Resize(ref _outColors, size);
        }

        if (_indexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indexCount + indices, _indices.Length * 2));
        }
    }

    /// <summary>A face cut at full resolution: its first vertex and its cells along u and w.</summary>
    private readonly record struct FineFace(int First, int Cu, int Cw);

    private readonly record struct BakedBox(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);
}

/// <summary>
/// One still box as the <see cref="StaticLightBake"/> left it, in engine space: triangles index
/// its own vertices from 0 and run clockwise seen from outside; colours carry the baked light.
/// </summary>
public readonly ref struct BakedSurface(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
{
    public ReadOnlySpan<Vector3> Positions { get; } = positions;

    public ReadOnlySpan<Vector3> Normals { get; } = normals;

    public ReadOnlySpan<Vector2> UVs { get; } = uvs;

    public ReadOnlySpan<Color> Colors { get; } = colors;

    public ReadOnlySpan<int> Triangles { get; } = triangles;

    public bool IsEmpty => Positions.IsEmpty;
}
