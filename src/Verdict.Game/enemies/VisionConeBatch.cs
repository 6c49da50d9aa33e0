using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// Casts the rays of every vision cone of a world together, once per frame: each cone due for a
/// rebuild queues itself in its Update; after Update (once every guard has moved and turned for
/// the frame) the queued cones add their rays, the whole batch is cast on the physics workers, and
/// each cone rewrites its mesh from its share of the results, in the order the cones queued.
/// </summary>
/// <remarks>One per world, made by the first cone. The batch and the queue keep their buffers, so a steady frame allocates nothing.</remarks>
internal sealed class VisionConeBatch : IWorldSystem
{
    private readonly RayBatch _rays = new(512);
    private readonly List<VisionCone> _queued = new(32);
    private readonly World _world;
    private int[] _starts = new int[32];

    private VisionConeBatch(World world) => _world = world;

    /// <summary>Cones queued for this frame's cast.</summary>
    public int QueuedCount => _queued.Count;

    /// <summary>Rays cast by the last flush.</summary>
    public int LastRayCount { get; private set; }

    /// <summary>The world's batch, added to the world's services on first use.</summary>
    public static VisionConeBatch Of(World world)
    {
        VisionConeBatch? batch = world.GetSystem<VisionConeBatch>();
        if (batch is null)
        {
            batch = new VisionConeBatch(world);
            world.AddSystem(batch);
        }

        return batch;
    }

    /// <summary>Asks for <paramref name="cone"/>'s fan to be rebuilt this frame (once, however often it asks).</summary>
    public void Queue(VisionCone cone)
    {
        if (!_queued.Contains(cone))
        {
            _queued.Add(cone);
        }
    }

    void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime) => Flush();

    void IWorldSystem.SceneUnloading() => _queued.Clear();

    /// <summary>Casts the queued cones' rays in one batch and rebuilds their fans.</summary>
    public void Flush()
    {
        if (_queued.Count == 0)
        {
            return;
        }

        if (_starts.Length < _queued.Count + 1)
        {
            Array.Resize(ref _starts, Math.Max(_queued.Count + 1, _starts.Length * 2));
        }

        _rays.Clear();
        for (int i = 0; i < _queued.Count; i++)
        {
            _starts[i] = _rays.Count;
            VisionCone cone = _queued[i];
            if (cone.IsActiveAndEnabled)
            {
                cone.AddRays(_rays);
            }
        }

        _starts[_queued.Count] = _rays.Count;
        LastRayCount = _rays.Count;
        _world.Physics.Raycast(_rays, parallel: true);
        ReadOnlySpan<RaycastHit> hits = _rays.Hits;
        for (int i = 0; i < _queued.Count; i++)
        {
            int start = _starts[i];
            int count = _starts[i + 1] - start;
            if (count > 0)
            {
                _queued[i].Rebuild(hits.Slice(start, count));
            }
        }

        _queued.Clear();
    }
}
