using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Verdict.Engine;

/// <summary>
/// The filters one query thread hands to the simulation's tree: the layer mask and trigger rule
/// of the query in progress, set before each cast, with delegates made once so a cast allocates
/// nothing. Each thread running queries has its own.
/// </summary>
internal sealed class QueryFilter
{
    public QueryFilter()
    {
        RayPre = AcceptProxy;
        RayPost = AcceptRay;
        RayCollect = CollectRay;
        SweepPre = AcceptProxy;
        SweepPost = AcceptSweep;
    }

    public int Mask { get; set; }

    public bool HitTriggers { get; set; }

    public DynamicTree.RayCastFilterPre RayPre { get; }

    public DynamicTree.RayCastFilterPost RayPost { get; }

    /// <summary>Records every hit into <see cref="Collected"/> and rejects it, so the cast goes on past it.</summary>
    public DynamicTree.RayCastFilterPost RayCollect { get; }

    public DynamicTree.SweepCastFilterPre SweepPre { get; }

    public DynamicTree.SweepCastFilterPost SweepPost { get; }

    public List<RaycastHit>? Collected { get; set; }

    public Vector3 Origin { get; set; }

    public Vector3 Direction { get; set; }

    /// <summary>Room set aside up front, so the first queries of a world allocate nothing.</summary>
    public List<IDynamicTreeProxy> Candidates { get; } = new(64);

    /// <summary>The stack of a walk down the tree (deep enough for any tree the game builds; grown if not).</summary>
    public int[] NodeStack { get; private set; } = new int[128];

    private JBoundingBox[] _boxes = new JBoundingBox[64];

    /// <summary>Room for the boxes of <paramref name="count"/> candidates (grown if the fan has more than ever before).</summary>
    public JBoundingBox[] CandidateBoxes(int count)
    {
        if (_boxes.Length < count)
        {
            _boxes = new JBoundingBox[Math.Max(count, _boxes.Length * 2)];
        }

        return _boxes;
    }

    public int[] GrowNodeStack()
    {
        int[] grown = new int[NodeStack.Length * 2];
        NodeStack.CopyTo(grown, 0);
        NodeStack = grown;
        return grown;
    }

    public void Set(int mask, QueryTriggers triggers)
    {
        Mask = mask;
        HitTriggers = triggers == QueryTriggers.Collide;
    }

    public bool Accepts(IDynamicTreeProxy proxy) => AcceptProxy(proxy);

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        Collider collider;
        if (proxy is BoxColliderShape box)
        {
            // Most candidates are wall boxes: an exact type test skips the interface dispatch.
            if (box.Trigger && !HitTriggers)
            {
                return false;
            }

            collider = box.Owner;
        }
        else if (proxy is IColliderShape shape && (!shape.IsTrigger || HitTriggers))
        {
            collider = shape.Collider;
        }
        else
        {
            return false;
        }

        return (Mask & (1 << collider.SceneObject.Layer)) != 0;
    }

    // A cast that starts inside a shape reports it at distance 0 with no normal; the game's
    // sight, ground and obstacle tests start inside their own character, so those never count.
    private static bool AcceptRay(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    private static bool AcceptSweep(DynamicTree.SweepCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;

    private bool CollectRay(DynamicTree.RayCastResult result)
    {
        if (AcceptRay(result) && result.Entity is { } entity && ColliderShapes.Of(entity) is { } collider)
        {
            Collected!.Add(new RaycastHit(collider, Origin + (Direction * result.Lambda), result.Normal.ToN(), result.Lambda));
        }

        return false;
    }
}

/// <summary>Gathers tree entries into a list without boxing or allocating.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list = list;

    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}
