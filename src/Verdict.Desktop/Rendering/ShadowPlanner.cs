using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Rendering;

/// <summary>A soft shadow disc on the surface under a shadow caster, in engine coordinates.</summary>
internal readonly record struct ShadowBlob(Vector3 Centre, float RadiusX, float RadiusZ, float Opacity);

/// <summary>
/// Places the blob shadows of a frame: one disc under each mesh that casts a shadow, on the
/// highest surface below it. Surfaces are the tops of the world boxes of the solid primitives that
/// cast no shadow (floors, steps, tables; not code-made meshes such as particles, nor see-through
/// shapes); with none below, the disc lies on the ground at y = 0. The
/// disc fades and spreads as the caster rises above it.
/// </summary>
internal sealed class ShadowPlanner
{
    public const float Lift = 0.01f;
    public const float BaseOpacity = 0.42f;

    // How far a surface may poke above a caster's bottom and still carry its shadow
    // (feet sink a little into floors, a box sits exactly on a step).
    private const float StandTolerance = 0.06f;

    // The still surfaces shadows are laid on, in a grid over x/z, built again when the still
    // geometry changes.
    private const float GridCell = 1f;
    private Vector3[] _surfaceCentres = new Vector3[64];
    private Vector3[] _surfaceExtents = new Vector3[64];
    private int _surfaceCount;
    private int[] _cellStart = [];
    private int[] _cellItems = new int[256];
    private float _gridX;
    private float _gridZ;
    private int _gridWidth;
    private int _gridDepth;
    private int _surfacesVersion = -1;

    private Vector3[] _centres = new Vector3[64];
    private Vector3[] _extents = new Vector3[64];
    private ShadowBlob[] _blobs = new ShadowBlob[16];
    private int _blobCount;

    public ReadOnlySpan<ShadowBlob> Blobs => _blobs.AsSpan(0, _blobCount);

    /// <summary>
    /// Whether a draw casts a shadow from the key light: a solid, lit primitive that moves (a
    /// character's limb, a door leaf, a lift, a pickup); still geometry has its baked contact
    /// shadows instead.
    /// </summary>
    public static bool CastsProjected(in MeshDraw d) =>
        !d.IsStatic && d.Mesh is null && !d.Transparent && !d.Unlit && d.Color.A > 0f && d.Shape != PrimitiveShape.Plane && d.Shape != PrimitiveShape.Quad;

    /// <summary>
    /// Takes the still surfaces shadows fall on (the tops of the solid still primitives) from
    /// <paramref name="meshes"/>, unless <paramref name="version"/> says they are those of the last call.
    /// </summary>
    public void TakeSurfaces(List<MeshDraw> meshes, int opaque, int version)
    {
        if (version == _surfacesVersion)
        {
            return;
        }

        _surfacesVersion = version;
        _surfaceCount = 0;
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        for (int i = 0; i < opaque; i++)
        {
            MeshDraw d = meshes[i];
            if (!d.IsStatic || d.Mesh is not null || d.Transparent)
            {
                continue;
            }

            if (_surfaceCount == _surfaceCentres.Length)
            {
                Array.Resize(ref _surfaceCentres, _surfaceCount * 2);
                Array.Resize(ref _surfaceExtents, _surfaceCount * 2);
            }

            WorldBox(d.Shape, d.LocalToWorld, out Vector3 c, out Vector3 e);
            _surfaceCentres[_surfaceCount] = c;
            _surfaceExtents[_surfaceCount] = e;
            _surfaceCount++;
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
        }

        if (_surfaceCount == 0)
        {
            _gridWidth = _gridDepth = 0;
            return;
        }

        _gridX = min.X;
        _gridZ = min.Z;
        _gridWidth = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / GridCell) + 1);
        _gridDepth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / GridCell) + 1);
        int cells = _gridWidth * _gridDepth;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int total = 0;
                for (int c = 0; c < cells; c++)
                {
                    int n = _cellStart[c];
                    _cellStart[c] = total;
                    total += n;
                }

                _cellStart[cells] = total;
                if (_cellItems.Length < total)
                {
                    _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
                }
            }

            for (int b = 0; b < _surfaceCount; b++)
            {
                Vector3 lo = _surfaceCentres[b] - _surfaceExtents[b];
                Vector3 hi = _surfaceCentres[b] + _surfaceExtents[b];
                int x0 = Math.Clamp((int)MathF.Floor((lo.X - _gridX) / GridCell), 0, _gridWidth - 1);
                int x1 = Math.Clamp((int)MathF.Floor((hi.X - _gridX) / GridCell), 0, _gridWidth - 1);
                int z0 = Math.Clamp((int)MathF.Floor((lo.Z - _gridZ) / GridCell), 0, _gridDepth - 1);
                int z1 = Math.Clamp((int)MathF.Floor((hi.Z - _gridZ) / GridCell), 0, _gridDepth - 1);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = (z * _gridWidth) + x;
                        if (pass == 0)
                        {
                            _cellStart[cell]++;
                        }
                        else
                        {
                            _cellItems[_cellStart[cell]++] = b;
                        }
                    }
                }
            }
        }

        // The second pass moved every start to the next cell's: put them back.
        for (int c = cells; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;
    }

    /// <summary>
    /// The height of the highest still surface under the point (x, z) that is not above
    /// <paramref name="bottom"/> (with the standing tolerance); the ground (0) when there is none.
    /// </summary>
    public float SurfaceUnder(float x, float z, float bottom)
    {
        float surface = float.NegativeInfinity;
        int cx = (int)MathF.Floor((x - _gridX) / GridCell);
        int cz = (int)MathF.Floor((z - _gridZ) / GridCell);
        if (cx >= 0 && cz >= 0 && cx < _gridWidth && cz < _gridDepth)
        {
            int cell = (cz * _gridWidth) + cx;
            for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
            {
                int b = _cellItems[k];
                Vector3 sc = _surfaceCentres[b];
                Vector3 se = _surfaceExtents[b];
                float top = sc.Y + se.Y;
                if (top > surface && top <= bottom + StandTolerance && MathF.Abs(x - sc.X) <= se.X && MathF.Abs(z - sc.Z) <= se.Z)
                {
                    surface = top;
                }
            }
        }

        return float.IsNegativeInfinity(surface) ? 0f : surface;
    }

    /// <summary>Half the size of a unit primitive along each local axis.</summary>
    public static Vector3 LocalHalfExtents(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>The world-axis box around a primitive drawn with a local-to-world matrix (row-vector form).</summary>
    public static void WorldBox(PrimitiveShape shape, in Matrix4x4 m, out Vector3 centre, out Vector3 extents)
    {
        Vector3 h = LocalHalfExtents(shape);
        centre = m.Translation;
        extents = new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
    }

    public void Plan(List<MeshDraw> meshes)
    {
        int count = meshes.Count;
        if (_centres.Length < count)
        {
            int size = Math.Max(count, _centres.Length * 2);
            _centres = new Vector3[size];
            _extents = new Vector3[size];
        }

        int casters = 0;
        for (int i = 0; i < count; i++)
        {
            MeshDraw d = meshes[i];
            if (d.Mesh is not null || d.Transparent)
            {
                // Never a surface: a box that is never below anything.
                _centres[i] = new Vector3(0f, float.NegativeInfinity, 0f);
                _extents[i] = Vector3.Zero;
                continue;
            }

            WorldBox(d.Shape, d.LocalToWorld, out _centres[i], out _extents[i]);
            if (d.CastsShadow)
            {
                casters++;
            }
        }

        if (_blobs.Length < casters)
        {
            _blobs = new ShadowBlob[Math.Max(casters, _blobs.Length * 2)];
        }

        _blobCount = 0;
        for (int i = 0; i < count; i++)
        {
            if (!meshes[i].CastsShadow || meshes[i].Mesh is not null || meshes[i].Transparent)
            {
                continue;
            }

            Vector3 c = _centres[i];
            Vector3 e = _extents[i];
            float bottom = c.Y - e.Y;
            float surface = float.NegativeInfinity;
            for (int j = 0; j < count; j++)
            {
                if (meshes[j].CastsShadow)
                {
                    continue;
                }

                Vector3 sc = _centres[j];
                Vector3 se = _extents[j];
                float top = sc.Y + se.Y;
                if (top > surface && top <= bottom + StandTolerance
                    && MathF.Abs(c.X - sc.X) <= se.X && MathF.Abs(c.Z - sc.Z) <= se.Z)
                {
                    surface = top;
                }
            }

            if (float.IsNegativeInfinity(surface))
            {
                surface = 0f;
            }

            float height = MathF.Max(0f, bottom - surface);
            float spread = 1f + (0.15f * MathF.Min(height, 2f));
            float opacity = BaseOpacity * Math.Clamp(1f - (height / 4f), 0.25f, 1f);
            _blobs[_blobCount++] = new ShadowBlob(
                new Vector3(c.X, surface + Lift, c.Z),
                ((e.X * 1.5f) + 0.08f) * spread,
                ((e.Z * 1.5f) + 0.08f) * spread,
                opacity);
        }
    }
}
