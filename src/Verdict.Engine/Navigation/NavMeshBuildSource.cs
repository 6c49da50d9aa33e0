using System.Numerics;

namespace Verdict.Engine;

/// <summary>What a box contributes to a baked navigation mesh.</summary>
public enum NavMeshSourceKind
{
    /// <summary>A floor: the top face of the box is walkable at the box's highest point.</summary>
    Walkable,

    /// <summary>A wall or prop: blocks the floor wherever it reaches into the agent's height band above it.</summary>
    Obstacle,
}

/// <summary>
/// One oriented box fed to the navigation bake: a floor slab (<see cref="NavMeshSourceKind.Walkable"/>)
/// or something agents must walk around (<see cref="NavMeshSourceKind.Obstacle"/>).
/// </summary>
/// <remarks>
/// Floors are meant to stand upright (rotated about Y at most); a tilted floor box counts as flat at
/// its highest corner. Obstacles may be rotated any way: only the part of the box inside the band
/// between step height and agent height above a floor blocks it. A walkable box taller than the
/// step height also blocks the lower floor around it, like a raised platform's sides.
/// </remarks>
public readonly record struct NavMeshBuildSource
{
    /// <summary>Makes a source from a world-space centre, full size and rotation.</summary>
    /// <exception cref="ArgumentException">A size component is negative or not finite, or a value is not finite.</exception>
    public NavMeshBuildSource(Vector3 center, Vector3 size, Quaternion rotation, NavMeshSourceKind kind)
    {
        if (!IsFinite(center))
        {
            throw new ArgumentException($"the centre {center} of a navigation source is not finite", nameof(center));
        }

        if (!IsFinite(size) || size.X < 0f || size.Y < 0f || size.Z < 0f)
        {
            throw new ArgumentException($"the size {size} of a navigation source must be finite and not negative", nameof(size));
        }

        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"the rotation {rotation} of a navigation source is not a rotation", nameof(rotation));
        }

        if (kind is not NavMeshSourceKind.Walkable and not NavMeshSourceKind.Obstacle)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown navigation source kind");
        }

        Center = center;
        Size = size;
        Rotation = Quaternion.Normalize(rotation);
        Kind = kind;
    }

    /// <summary>World-space centre of the box.</summary>
    public Vector3 Center { get; }

    /// <summary>Full edge lengths of the box along its own axes, in metres.</summary>
    public Vector3 Size { get; }

    /// <summary>World rotation of the box.</summary>
    public Quaternion Rotation { get; }

    public NavMeshSourceKind Kind { get; }

    /// <summary>An upright floor slab or obstacle (no rotation).</summary>
    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, NavMeshSourceKind kind) => new(center, size, Quaternion.Identity, kind);

    /// <summary>
    /// The source for a box given in a transform's local space (for example a box collider's centre
    /// and size): the transform's world position, rotation and scale are applied.
    /// </summary>
    public static NavMeshBuildSource FromTransform(Transform transform, Vector3 localCenter, Vector3 localSize, NavMeshSourceKind kind)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Vector3 scale = transform.LossyScale;
        Vector3 size = new(MathF.Abs(localSize.X * scale.X), MathF.Abs(localSize.Y * scale.Y), MathF.Abs(localSize.Z * scale.Z));
        return new NavMeshBuildSource(transform.TransformPoint(localCenter), size, transform.Rotation, kind);
    }

    /// <summary>Writes the eight corners of the box into <paramref name="corners"/>; corner i has +X when bit 0 is set, +Y for bit 1, +Z for bit 2.</summary>
    internal void GetCorners(Span<Vector3> corners)
    {
        Vector3 half = Size * 0.5f;
        Vector3 ax = Vector3.Transform(new Vector3(half.X, 0f, 0f), Rotation);
        Vector3 ay = Vector3.Transform(new Vector3(0f, half.Y, 0f), Rotation);
        Vector3 az = Vector3.Transform(new Vector3(0f, 0f, half.Z), Rotation);
        for (int i = 0; i < 8; i++)
        {
            corners[i] = Center
                + ((i & 1) != 0 ? ax : -ax)
                + ((i & 2) != 0 ? ay : -ay)
                + ((i & 4) != 0 ? az : -az);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// How a navigation mesh is baked: the size of the agents it serves and the grid resolution.
/// Floors are flat; each spot of the building holds one floor (overlapping floors resolve to the highest).
/// </summary>
public sealed record NavMeshBuildSettings
{
    private readonly float _agentRadius = 0.5f;
    private readonly float _agentHeight = 2f;
    private readonly float _cellSize = 0.2f;
    private readonly float _maxStepHeight = 0.3f;

    /// <summary>
    /// Clearance kept from walls and floor edges, in metres (default 0.5): the walkable area is the
    /// floor shrunk by this much, so an agent's centre anywhere on it keeps its body out of walls.
    /// </summary>
    public float AgentRadius
    {
        get => _agentRadius;
        init => _agentRadius = Check(value, 0f, 10f, nameof(AgentRadius));
    }

    /// <summary>Height of the band above the floor that obstacles must reach into to block it (default 2).</summary>
    public float AgentHeight
    {
        get => _agentHeight;
        init => _agentHeight = Check(value, 0.01f, 100f, nameof(AgentHeight));
    }

    /// <summary>Edge of one grid cell in metres (default 0.2; 0.02..2). Doors narrower than 2 × (radius + cell) may close.</summary>
    public float CellSize
    {
        get => _cellSize;
        init => _cellSize = Check(value, 0.02f, 2f, nameof(CellSize));
    }

    /// <summary>
    /// Highest step an agent walks up (default 0.3): obstacles lower than this above the floor do
    /// not block it, and neighbouring floors closer in height than this connect.
    /// </summary>
    public float MaxStepHeight
    {
        get => _maxStepHeight;
        init => _maxStepHeight = Check(value, 0f, 10f, nameof(MaxStepHeight));
    }

    private static float Check(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must lie in {min}..{max}");
        }

        return value;
    }
}
