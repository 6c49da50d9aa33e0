using System.Numerics;

namespace Verdict.Engine;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point closest to it.</summary>
    Partial,

    /// <summary>No path: an end is not on the navigation mesh, or no mesh is loaded.</summary>
    Invalid,
}

/// <summary>
/// A path over the navigation mesh as its corners: the start point, each turn, and the end point,
/// all on the walkable surface. Reuse one instance for repeated queries: its buffer grows to the
/// longest path it held and is then reused, so repeated queries allocate nothing.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners;
    private int _count;

    public NavMeshPath()
        : this(16)
    {
    }

    internal NavMeshPath(int capacity) => _corners = new Vector3[capacity];

    /// <summary>Result of the last query that filled this path (<see cref="NavMeshPathStatus.Invalid"/> when new or cleared).</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>Number of corners (0 for an invalid path, otherwise at least 2: start and end).</summary>
    public int CornerCount => _count;

    /// <summary>The corners, valid until this path is next filled or cleared.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, _count);

    /// <summary>Sum of the straight legs between the corners, in metres.</summary>
    public float Length => LengthFrom(0);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not below <see cref="CornerCount"/>.</exception>
    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the path has {_count} corners");
        }

        return _corners[index];
    }

    /// <summary>Copies as many corners as fit into <paramref name="results"/> and returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, _count);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    /// <summary>Empties the path and marks it invalid.</summary>
    public void Clear()
    {
        _count = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    /// <summary>Length of the legs after corner <paramref name="corner"/>.</summary>
    internal float LengthFrom(int corner)
    {
        float length = 0f;
        for (int i = corner + 1; i < _count; i++)
        {
            length += Vector3.Distance(_corners[i - 1], _corners[i]);
        }

        return length;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        _count = 0;
        for (int i = 0; i < other._count; i++)
        {
            Add(other._corners[i]);
        }

        Status = other.Status;
    }

    internal void Add(Vector3 corner)
    {
        if (_count == _corners.Length)
        {
            Array.Resize(ref _corners, _count * 2);
        }

        _corners[_count++] = corner;
    }
}

/// <summary>Result of a navigation query: a point on the walkable surface and how it was found.</summary>
public readonly record struct NavMeshHit
{
    /// <summary>
    /// Sampling: a walkable point was found. Ray cast: the line was stopped by the edge of the
    /// walkable area before reaching its target.
    /// </summary>
    public bool Hit { get; init; }

    /// <summary>Sampling: the nearest walkable point. Ray cast: where the line stops (its target when not stopped).</summary>
    public Vector3 Position { get; init; }

    /// <summary>Ray cast: the horizontal normal of the edge that stopped the line (zero when not stopped). Sampling: world up.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>Sampling: distance from the source to <see cref="Position"/>. Ray cast: horizontal distance travelled.</summary>
    public float Distance { get; init; }
}
