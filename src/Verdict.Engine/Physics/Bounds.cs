using System.Numerics;

namespace Verdict.Engine;

/// <summary>An axis-aligned box in world space (for example the space a collider takes up).</summary>
public readonly record struct Bounds
{
    /// <summary>A box of the given centre and full size; negative size components are taken as their magnitude.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 Center { get; init; }

    /// <summary>Half the size on each axis.</summary>
    public Vector3 Extents { get; init; }

    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>The smallest box holding both corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        Vector3 lo = Vector3.Min(min, max);
        Vector3 hi = Vector3.Max(min, max);
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Whether the point lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(other.Center - Center);
        Vector3 e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>This box grown to hold <paramref name="point"/>.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>This box grown to hold <paramref name="other"/>.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
