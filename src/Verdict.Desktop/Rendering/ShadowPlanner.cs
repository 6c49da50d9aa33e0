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
    // Lighter than before the sun cast shadows: the blob is now only the contact under the feet.
    public const float BaseOpacity = 0.3f;

    // How far a surface may poke above a caster's bottom and still carry its shadow
    // (feet sink a little into floors, a box sits exactly on a step).
    private const float StandTolerance = 0.06f;

    // The still surfaces shadows are laid on, in a grid over x/z, built again when the still
    // geometry changes.
    private readonly BoxGrid _surfaces = new();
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
        _surfaces.Clear();
        for (int i = 0; i < opaque; i++)
        {
            MeshDraw d = meshes[i];
            if (d.IsStatic && d.Mesh is null && !d.Transparent)
            {
                WorldBox(d.Shape, d.LocalToWorld, out Vector3 c, out Vector3 e);
                _surfaces.Add(c, e);
            }
        }

        _surfaces.Build(0f);
    }

    /// <summary>
    /// The height of the highest still surface under the point (x, z) that is not above
    /// <paramref name="bottom"/> (with the standing tolerance); the ground (0) when there is none.
    /// </summary>
    public float SurfaceUnder(float x, float z, float bottom)
    {
        float surface = float.NegativeInfinity;
        foreach (int b in _surfaces.Near(x, z))
        {
            Vector3 sc = _surfaces.Centre(b);
            Vector3 se = _surfaces.Extents(b);
            float top = sc.Y + se.Y;
            if (top > surface && top <= bottom + StandTolerance && MathF.Abs(x - sc.X) <= se.X && MathF.Abs(z - sc.Z) <= se.Z)
            {
                surface = top;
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
    public static void WorldBox(PrimitiveShape shape, in Matrix4x4 m, out Vector3 centre, out Vector3 extents) =>
        BoxGrid.WorldBox(shape, m, out centre, out extents);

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
