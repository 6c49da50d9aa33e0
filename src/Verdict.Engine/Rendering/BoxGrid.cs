using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// World-axis boxes sorted into a grid of one-metre cells over the ground (x, z), so a question
/// about a point (what lies under it, how near the nearest box is) looks at the few boxes of its
/// cell instead of all of them. Each box is listed in every cell it reaches, grown by the reach
/// given at <see cref="Build"/>. Rebuilding reuses the grid's arrays.
/// </summary>
public sealed class BoxGrid
{
    private const float Cell = 1f;
    private Vector3[] _centres = new Vector3[64];
    private Vector3[] _extents = new Vector3[64];
    private int[] _cellStart = [];
    private int[] _cellItems = new int[256];
    private float _x0;
    private float _z0;
    private int _width;
    private int _depth;

    /// <summary>Boxes in the grid.</summary>
    public int Count { get; private set; }

    /// <summary>The centre of box <paramref name="index"/>.</summary>
    public Vector3 Centre(int index) => _centres[index];

    /// <summary>The half size of box <paramref name="index"/> along each axis.</summary>
    public Vector3 Extents(int index) => _extents[index];

    /// <summary>The world-axis box round a primitive drawn with <paramref name="m"/> (local to world, row-vector form).</summary>
    public static void WorldBox(PrimitiveShape shape, in Matrix4x4 m, out Vector3 centre, out Vector3 extents)
    {
        Vector3 h = shape switch
        {
            PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
            _ => new Vector3(0.5f),
        };
        centre = m.Translation;
        extents = new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
    }

    /// <summary>Empties the grid for <see cref="Add"/>.</summary>
    public void Clear() => Count = 0;

    /// <summary>Adds a box; <see cref="Build"/> sorts it into the cells.</summary>
    public void Add(Vector3 centre, Vector3 extents)
    {
        if (Count == _centres.Length)
        {
            Array.Resize(ref _centres, Count * 2);
            Array.Resize(ref _extents, Count * 2);
        }

        _centres[Count] = centre;
        _extents[Count] = extents;
        Count++;
    }

    /// <summary>Sorts the boxes added since <see cref="Clear"/> into the cells, each grown by <paramref name="reach"/> metres.</summary>
    public void Build(float reach)
    {
        if (Count == 0)
        {
            _width = _depth = 0;
            return;
        }

        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        for (int b = 0; b < Count; b++)
        {
            min = Vector3.Min(min, _centres[b] - _extents[b]);
            max = Vector3.Max(max, _centres[b] + _extents[b]);
        }

        _x0 = min.X - reach;
        _z0 = min.Z - reach;
        _width = Math.Max(1, (int)MathF.Ceiling((max.X + reach - _x0) / Cell) + 1);
        _depth = Math.Max(1, (int)MathF.Ceiling((max.Z + reach - _z0) / Cell) + 1);
        int cells = _width * _depth;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }

        // Two passes: count the boxes of each cell, then place them (a compact list per cell).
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

            for (int b = 0; b < Count; b++)
            {
                Vector3 lo = _centres[b] - _extents[b];
                Vector3 hi = _centres[b] + _extents[b];
                int x0 = Math.Clamp((int)MathF.Floor((lo.X - reach - _x0) / Cell), 0, _width - 1);
                int x1 = Math.Clamp((int)MathF.Floor((hi.X + reach - _x0) / Cell), 0, _width - 1);
                int z0 = Math.Clamp((int)MathF.Floor((lo.Z - reach - _z0) / Cell), 0, _depth - 1);
                int z1 = Math.Clamp((int)MathF.Floor((hi.Z + reach - _z0) / Cell), 0, _depth - 1);
                for (int z = z0; z <= z1; z++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = (z * _width) + x;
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

        // The second pass moved every start on to the next cell's: put them back.
        for (int c = cells; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;
    }

    /// <summary>The boxes listed in the cell of the point (x, z): empty off the grid.</summary>
    public ReadOnlySpan<int> Near(float x, float z)
    {
        int cx = (int)MathF.Floor((x - _x0) / Cell);
        int cz = (int)MathF.Floor((z - _z0) / Cell);
        if (cx < 0 || cz < 0 || cx >= _width || cz >= _depth)
        {
            return [];
        }

        int cell = (cz * _width) + cx;
        return _cellItems.AsSpan(_cellStart[cell], _cellStart[cell + 1] - _cellStart[cell]);
    }
}
