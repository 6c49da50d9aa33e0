using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Where a ray or sphere cast met a collider. A default value (<see cref="Collider"/> null) is a miss.
/// </summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; null for a miss.</summary>
    public Collider? Collider { get; }

    /// <summary>The hit point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the collider (towards the caster).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance travelled along the (normalised) direction until the hit.</summary>
    public float Distance { get; }

    /// <summary>Whether this is a hit.</summary>
    public bool HasHit => Collider is not null;

    /// <summary>The rigid body the collider belongs to, or null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider's object.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>The collider's scene object.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;

    public override string ToString() => Collider is null ? "miss" : $"{Collider.Name} at {Distance:0.###} m";
}

/// <summary>One ray of a <see cref="RayBatch"/>.</summary>
public readonly record struct RayQuery(Vector3 Origin, Vector3 Direction, float MaxDistance, int LayerMask = LayerMask.DefaultRaycastLayers, QueryTriggers Triggers = QueryTriggers.Ignore);

/// <summary>
/// Many rays cast together (a guard's vision cone, every guard of a building): fill it with
/// <see cref="Add(Vector3, Vector3, float, int, QueryTriggers)"/>, run it with
/// <see cref="PhysicsWorld.Raycast(RayBatch, bool)"/>, read <see cref="GetHit"/>. The batch keeps
/// its buffers, so a batch reused every frame allocates nothing once it has grown to its size.
/// Results are the same as casting the rays one by one.
/// </summary>
public sealed class RayBatch
{
    private RayQuery[] _rays;
    private RaycastHit[] _hits;

    /// <summary>A batch with room for <paramref name="capacity"/> rays before it grows.</summary>
    public RayBatch(int capacity = 64)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _rays = new RayQuery[Math.Max(capacity, 1)];
        _hits = new RaycastHit[_rays.Length];
    }

    /// <summary>Number of rays added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>The rays added, in order.</summary>
    public ReadOnlySpan<RayQuery> Rays => _rays.AsSpan(0, Count);

    /// <summary>The results of the last run, one per ray, in the order of the rays (misses have no collider).</summary>
    public ReadOnlySpan<RaycastHit> Hits => _hits.AsSpan(0, Count);

    internal RayQuery[] RayArray => _rays;

    internal RaycastHit[] HitArray => _hits;

    /// <summary>Forgets the rays and results; the buffers stay.</summary>
    public void Clear()
    {
        Array.Clear(_hits, 0, Count);
        Count = 0;
    }

    /// <summary>Adds a ray and returns its index.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDistance"/> is negative or not a number.</exception>
    public int Add(Vector3 origin, Vector3 direction, float maxDistance, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Add(new RayQuery(origin, direction, maxDistance, layerMask, triggers));

    /// <summary>Adds a ray and returns its index.</summary>
    public int Add(in RayQuery ray)
    {
        PhysicsWorld.CheckDistance(ray.MaxDistance, nameof(ray));
        if (Count == _rays.Length)
        {
            Array.Resize(ref _rays, _rays.Length * 2);
            Array.Resize(ref _hits, _rays.Length);
        }

        _rays[Count] = ray;
        _hits[Count] = default;
        return Count++;
    }

    /// <summary>The result of ray <paramref name="index"/> from the last run.</summary>
    public ref readonly RaycastHit GetHit(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
        return ref _hits[index];
    }
}
