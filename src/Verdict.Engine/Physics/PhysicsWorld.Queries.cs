using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Verdict.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Batches smaller than this run on the calling thread: handing them out would cost more than it saves.</summary>
    private const int ParallelThreshold = 256;

    private const int BatchChunk = 64;

    /// <summary>Consecutive rays of a batch from one point with one filter (a vision cone) cast as a fan from this many on.</summary>
    private const int FanMinimum = 8;

    /// <summary>Slack round the boxes a fan's rays are tested against, metres: float rounding never drops a grazing hit.</summary>
    private const float FanSlack = 1e-3f;

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly QueryFilter _queryFilter;
    private readonly RayBatchJob _batchJob = new();
    private QueryFilter[]? _slotFilters;

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/> on
    /// the layers of <paramref name="layerMask"/>. Trigger volumes are passed through unless
    /// <paramref name="triggers"/> says otherwise; a collider the ray starts inside is not reported.
    /// A zero or non-finite direction hits nothing.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="origin"/> is not finite.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDistance"/> is negative or not a number.</exception>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CheckFinite(origin, nameof(origin));
        CheckDistance(maxDistance, nameof(maxDistance));
        ResolvePending();
        return CastRay(_queryFilter, origin, direction, maxDistance, layerMask, triggers, out hit);
    }

    /// <summary>Whether a ray hits anything, as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Replaces the contents of <paramref name="results"/> with every collider the ray hits,
    /// nearest first, and returns their number. Same rules as the single ray.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckFinite(origin, nameof(origin));
        CheckDistance(maxDistance, nameof(maxDistance));
        results.Clear();
        ResolvePending();
        if (_simulation is null || !TryNormalize(direction, out Vector3 dir) || maxDistance == 0f)
        {
            return 0;
        }

        QueryFilter filter = _queryFilter;
        filter.Set(layerMask, triggers);
        filter.Collected = results;
        filter.Origin = origin;
        filter.Direction = dir;
        try
        {
            _simulation.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, filter.RayPre, filter.RayCollect, out _, out _, out _);
        }
        finally
        {
            filter.Collected = null;
        }

        results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first collider it touches within
    /// <paramref name="maxDistance"/>: the point touched, the surface normal there, and how far
    /// the sphere's centre travelled. Colliders the sphere starts in are not reported (a character's
    /// ground test starts inside its own capsule).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="radius"/> is not above 0, or <paramref name="maxDistance"/> is negative.</exception>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CheckFinite(origin, nameof(origin));
        CheckRadius(radius);
        CheckDistance(maxDistance, nameof(maxDistance));
        hit = default;
        ResolvePending();
        if (_simulation is null || !TryNormalize(direction, out Vector3 dir))
        {
            return false;
        }

        QueryFilter filter = _queryFilter;
        filter.Set(layerMask, triggers);
        JVector position = origin.ToJ();
        JVector sweep = dir.ToJ();
        if (!_simulation.DynamicTree.SweepCastSphere(radius, position, sweep, maxDistance, filter.SweepPre, filter.SweepPost, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda)
            || ColliderShapes.Of(proxy!) is not { } collider)
        {
            return false;
        }

        // The library's normal points from the swept sphere into the surface; the game wants the surface's.
        hit = new RaycastHit(collider, pointB.ToN(), Vector3.Normalize(-normal.ToN()), lambda);
        return true;
    }

    /// <summary>
    /// Replaces the contents of <paramref name="results"/> with every collider overlapping a sphere
    /// and returns their number (in no particular order).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="radius"/> is not above 0.</exception>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckFinite(center, nameof(center));
        CheckRadius(radius);
        results.Clear();
        ResolvePending();
        if (_simulation is null)
        {
            return 0;
        }

        QueryFilter filter = _queryFilter;
        filter.Set(layerMask, triggers);
        List<IDynamicTreeProxy> candidates = filter.Candidates;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        _simulation.DynamicTree.Query(ref sink, in box);
        var sphere = new SupportPrimitives.Sphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (!filter.Accepts(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is null)
            {
                continue;
            }

            Collider collider = ((IColliderShape)proxy).Collider;
            if (collider is MeshCollider && results.Contains(collider))
            {
                continue;
            }

            JQuaternion orientation = shape.RigidBody.Orientation;
            JVector position = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
            {
                results.Add(collider);
            }
        }

        candidates.Clear();
        return results.Count;
    }

    /// <summary>
    /// Casts every ray of <paramref name="batch"/> and stores each nearest hit in the batch, in ray
    /// order. With <paramref name="parallel"/> (the default) large batches are spread over worker
    /// threads; the results are the same either way. Do not change the scene while it runs (it
    /// returns only when every ray is done, so game code on this thread cannot).
    /// </summary>
    public void Raycast(RayBatch batch, bool parallel = true)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ResolvePending();
        int count = batch.Count;
        if (count == 0)
        {
            return;
        }

        if (_simulation is null)
        {
            Array.Clear(batch.HitArray, 0, count);
            return;
        }

        QueryWorkers workers = QueryWorkers.Shared;
        if (parallel && count >= ParallelThreshold && workers.WorkerCount > 0)
        {
            _slotFilters ??= CreateSlotFilters(workers.SlotCount);
            _batchJob.Physics = this;
            _batchJob.Batch = batch;
            _batchJob.Filters = _slotFilters;
            try
            {
                if (workers.TryRun(_batchJob, count, BatchChunk))
                {
                    return;
                }
            }
            finally
            {
                _batchJob.Batch = null;
            }
        }

        RunBatch(_queryFilter, batch, 0, count);
    }

    private static QueryFilter[] CreateSlotFilters(int count)
    {
        var filters = new QueryFilter[count];
        for (int i = 0; i < count; i++)
        {
            filters[i] = new QueryFilter();
        }

        return filters;
    }

    private static void CheckRadius(float radius)
    {
        if (!(radius > 0f) || float.IsInfinity(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "a radius is a finite number above 0");
        }
    }

    private static bool TryNormalize(Vector3 direction, out Vector3 normalized)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            normalized = default;
            return false;
        }

        normalized = direction / length;
        return true;
    }

    private void RunBatch(QueryFilter filter, RayBatch batch, int start, int end)
    {
        RayQuery[] rays = batch.RayArray;
        RaycastHit[] hits = batch.HitArray;
        int i = start;
        while (i < end)
        {
            int fanEnd = i + 1;
            while (fanEnd < end && SameFan(in rays[i], in rays[fanEnd]))
            {
                fanEnd++;
            }

            if (fanEnd - i >= FanMinimum && _simulation is not null)
            {
                CastFan(filter, rays, hits, i, fanEnd);
                i = fanEnd;
                continue;
            }

            for (; i < fanEnd; i++)
            {
                ref readonly RayQuery ray = ref rays[i];
                CastRay(filter, ray.Origin, ray.Direction, ray.MaxDistance, ray.LayerMask, ray.Triggers, out hits[i]);
            }
        }
    }

    private static bool SameFan(in RayQuery first, in RayQuery ray) =>
        ray.Origin == first.Origin && ray.LayerMask == first.LayerMask && ray.Triggers == first.Triggers
        && float.IsFinite(ray.MaxDistance) && float.IsFinite(first.MaxDistance);

    /// <summary>
    /// Casts rays [<paramref name="start"/>, <paramref name="end"/>), which share their origin and
    /// filter, with one look into the tree: the shapes the filter accepts whose boxes meet the box
    /// round all the rays are gathered once, and each ray is tested against those its path crosses.
    /// A ray is then as cheap as a few box tests instead of a walk down the tree, and the nearest
    /// accepted hit is the one the tree would report (of two shapes hit at exactly the same
    /// distance, either may be).
    /// </summary>
    private void CastFan(QueryFilter filter, RayQuery[] rays, RaycastHit[] hits, int start, int end)
    {
        ref readonly RayQuery first = ref rays[start];
        Vector3 origin = first.Origin;
        Vector3 min = origin, max = origin;
        for (int i = start; i < end; i++)
        {
            ref readonly RayQuery ray = ref rays[i];
            if (TryNormalize(ray.Direction, out Vector3 dir))
            {
                Vector3 tip = origin + (dir * ray.MaxDistance);
                min = Vector3.Min(min, tip);
                max = Vector3.Max(max, tip);
            }
        }

        filter.Set(first.LayerMask, first.Triggers);
        List<IDynamicTreeProxy> candidates = filter.Candidates;
        candidates.Clear();
        GatherFan(filter, min - new Vector3(FanSlack), max + new Vector3(FanSlack));

        // Each candidate's box, grown by the slack, read once for all the rays.
        JBoundingBox[] boxes = filter.CandidateBoxes(candidates.Count);
        for (int c = 0; c < candidates.Count; c++)
        {
            JBoundingBox box = candidates[c].WorldBoundingBox;
            boxes[c] = new JBoundingBox(box.Min - new JVector(FanSlack), box.Max + new JVector(FanSlack));
        }

        JVector from = origin.ToJ();
        for (int i = start; i < end; i++)
        {
            ref readonly RayQuery ray = ref rays[i];
            hits[i] = default;
            if (!TryNormalize(ray.Direction, out Vector3 dir) || ray.MaxDistance == 0f)
            {
                continue;
            }

            JVector along = dir.ToJ();
            var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
            float nearest = ray.MaxDistance;
            IDynamicTreeProxy? found = null;
            JVector foundNormal = JVector.Zero;
            for (int c = 0; c < candidates.Count; c++)
            {
                IDynamicTreeProxy proxy = candidates[c];
                if (!Crosses(in boxes[c], origin, dir, inverse, nearest)
                    || !((IRayCastable)proxy).RayCast(in from, in along, out JVector normal, out float lambda)
                    || !(lambda < nearest)

                    // A cast that starts inside a shape is no hit (as the tree's post filter says).
                    || (lambda <= 0f && normal == JVector.Zero))
                {
                    continue;
                }

                nearest = lambda;
                found = proxy;
                foundNormal = normal;
            }

            if (found is not null && ColliderShapes.Of(found) is { } collider)
            {
                hits[i] = new RaycastHit(collider, origin + (dir * nearest), foundNormal.ToN(), nearest);
            }
        }

        candidates.Clear();
    }

    /// <summary>
    /// Adds to the filter's candidates every shape the filter accepts and a ray can hit whose box in
    /// the tree meets [<paramref name="min"/>, <paramref name="max"/>]: the leaves a ray inside that
    /// box could reach. The walk keeps its own stack, so it allocates nothing on any thread.
    /// </summary>
    private void GatherFan(QueryFilter filter, Vector3 min, Vector3 max)
    {
        DynamicTree tree = _simulation!.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return;
        }

        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        List<IDynamicTreeProxy> candidates = filter.Candidates;
        int[] stack = filter.NodeStack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly DynamicTree.Node node = ref nodes[stack[--top]];
            ref readonly TreeBox box = ref node.ExpandedBox;
            if (box.Min.X > max.X || box.Max.X < min.X || box.Min.Y > max.Y || box.Max.Y < min.Y || box.Min.Z > max.Z || box.Max.Z < min.Z)
            {
                continue;
            }

            if (node.Proxy is { } proxy)
            {
                if (proxy is IRayCastable && filter.Accepts(proxy))
                {
                    candidates.Add(proxy);
                }

                continue;
            }

            if (top + 2 > stack.Length)
            {
                stack = filter.GrowNodeStack();
            }

            stack[top++] = node.Left;
            stack[top++] = node.Right;
        }
    }

    /// <summary>
    /// Whether the ray from <paramref name="origin"/> along unit <paramref name="dir"/> (whose
    /// components' inverses are <paramref name="inverse"/>) meets the box within <paramref name="length"/>.
    /// </summary>
    private static bool Crosses(in JBoundingBox box, Vector3 origin, Vector3 dir, Vector3 inverse, float length)
    {
        float near = 0f, far = length;
        return Slab(box.Min.X, box.Max.X, origin.X, dir.X, inverse.X, ref near, ref far)
            && Slab(box.Min.Y, box.Max.Y, origin.Y, dir.Y, inverse.Y, ref near, ref far)
            && Slab(box.Min.Z, box.Max.Z, origin.Z, dir.Z, inverse.Z, ref near, ref far);
    }

    private static bool Slab(float min, float max, float origin, float dir, float inverse, ref float near, ref float far)
    {
        if (dir == 0f)
        {
            return origin >= min && origin <= max;
        }

        float t0 = (min - origin) * inverse;
        float t1 = (max - origin) * inverse;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        near = MathF.Max(near, t0);
        far = MathF.Min(far, t1);
        return near <= far;
    }

    private bool CastRay(QueryFilter filter, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out RaycastHit hit)
    {
        hit = default;
        if (_simulation is null || !TryNormalize(direction, out Vector3 dir) || maxDistance == 0f)
        {
            return false;
        }

        filter.Set(layerMask, triggers);
        if (!_simulation.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, filter.RayPre, filter.RayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || ColliderShapes.Of(proxy!) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(collider, origin + (dir * lambda), normal.ToN(), lambda);
        return true;
    }

    /// <summary>A batch of rays handed to the query workers; each slot casts with its own filter.</summary>
    private sealed class RayBatchJob : IQueryJob
    {
        public PhysicsWorld Physics { get; set; } = null!;

        public RayBatch? Batch { get; set; }

        public QueryFilter[] Filters { get; set; } = [];

        public void Run(int slot, int start, int end) => Physics.RunBatch(Filters[slot], Batch!, start, end);
    }
}
