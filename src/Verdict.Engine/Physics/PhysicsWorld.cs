using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Simulation = Jitter2.World;

namespace Verdict.Engine;

/// <summary>
/// The physics of one <see cref="World"/> (<c>world.Physics</c>, or the <see cref="Physics"/>
/// facade): rigid bodies, colliders and joints, the layer collision matrix, and ray, sphere and
/// overlap queries.
/// </summary>
/// <remarks>
/// <para>It steps once per fixed step (0.02 s) of the frame loop, right after the components'
/// FixedUpdate: transforms moved since the last step move their bodies, the simulation advances,
/// simulated bodies write their poses back to their transforms, and then trigger and contact
/// callbacks run (exits from colliders disabled in between come first). At time scale 0 nothing
/// steps.</para>
/// <para>The callbacks of a step come in a fixed order: trigger enters and stays, then trigger
/// exits, then collision enters and stays, then collision exits; enters and stays by their two
/// colliders, in the order the colliders were made, never in the order
/// the simulation happened to find them, so a seeded game raises the same callbacks in the same
/// order in every process.</para>
/// <para>Queries see colliders where the last step (or <see cref="SyncTransforms"/>) left them;
/// colliders created since are placed at once. A query never reports a collider its ray or sphere
/// starts inside. Interpolated bodies (<see cref="Rigidbody.Interpolation"/>) are found at their
/// true pose, not at the blend their transforms show between steps.</para>
/// <para>Everything runs on the world's thread; only <see cref="Raycast(RayBatch, bool)"/> spreads
/// its rays over worker threads, and returns when all are done.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IWorldSystem
{
    private const float PositionTolerance = 1e-5f;
    private const float RotationTolerance = 1e-7f;

    /// <summary>Static and trigger shapes added since the last tree rebuild that call for another.</summary>
    private const int TreeRebuildAdditions = 64;

    private const int TreeShuffleSeed = 7919;

    private readonly uint[] _layerMatrix = new uint[32];
    private readonly List<BodyLink> _rigidLinks = [];
    private readonly List<BodyLink> _ownLinks = [];
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<CharacterJoint> _joints = [];
    private readonly List<Collider> _subtree = [];
    private readonly List<MeshCollider> _rescaledMeshes = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly BroadFilter _broadFilter;
    private readonly NarrowFilter _narrowFilter;
    private readonly Simulation.WorldStep _contactMaterials;
    private Simulation? _simulation;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _pending;
    private bool _jointsPending;
    private bool _sortPending;
    private bool _materialsPending;
    private int _nextColliderId;
    private int _treeAdditions;
    private long _simulationAllocated;
    private int _nextGroup;
    private long _step;

    internal PhysicsWorld(World world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Array.Fill(_layerMatrix, uint.MaxValue);
        _broadFilter = new BroadFilter(this);
        _narrowFilter = new NarrowFilter(this);
        _queryFilter = new QueryFilter();
        _contactMaterials = ApplyContactMaterials;
    }

    /// <summary>The world this physics belongs to.</summary>
    public World World { get; }

    /// <summary>Acceleration of gravity in m/s² ((0, -9.81, 0) by default).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            CheckFinite(value, nameof(Gravity));
            _gravity = value;
            if (_simulation is not null)
            {
                _simulation.Gravity = value.ToJ();
            }
        }
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => _step;

    /// <summary>Colliders taking part in the simulation now.</summary>
    public int ColliderCount => _shapeOwners.Count == 0 ? 0 : CountColliders();

    /// <summary>Rigid bodies taking part in the simulation now.</summary>
    public int RigidbodyCount => _rigidLinks.Count;

    /// <summary>
    /// Bytes the simulation library allocated inside its steps so far (its bookkeeping when bodies
    /// start or stop touching each other), for telling its share of a frame's allocations from the game's.
    /// </summary>
    public long SimulationAllocatedBytes => _simulationAllocated;

    /// <summary>Whether the simulation holds anything (it is released when the last collider and body leave).</summary>
    internal bool HasSimulation => _simulation is not null;

    private Simulation Sim => _simulation ??= CreateSimulation();

    /// <summary>Makes colliders on layers <paramref name="layerA"/> and <paramref name="layerB"/> pass through each other (or meet again): no contacts, no trigger callbacks. Queries are not affected.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0..31.</exception>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        LayerMask.CheckLayer(layerA, nameof(layerA));
        LayerMask.CheckLayer(layerB, nameof(layerB));
        if (ignore)
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
    }

    /// <summary>Whether colliders on the two layers pass through each other.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0..31.</exception>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        LayerMask.CheckLayer(layerA, nameof(layerA));
        LayerMask.CheckLayer(layerB, nameof(layerB));
        return (_layerMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The mask of layers that collide with <paramref name="layer"/>.</summary>
    public int GetCollisionMask(int layer)
    {
        LayerMask.CheckLayer(layer, nameof(layer));
        return (int)_layerMatrix[layer];
    }

    /// <summary>
    /// Brings every body and collider in line with its transform now, so queries see objects the
    /// game moved since the last physics step. The step does this by itself.
    /// </summary>
    public void SyncTransforms()
    {
        ResolvePending();
        if (_simulation is not null)
        {
            SyncFromTransforms();
        }
    }

    void IWorldSystem.FixedStep(float fixedDeltaTime)
    {
        _step++;
        ResolvePending();
        if (_simulation is not null)
        {
            SyncFromTransforms();
            PrepareStep(fixedDeltaTime);
            _triggerHits.Clear();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            _simulation.Step(fixedDeltaTime, multiThread: false);
            _simulationAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
            FinishStep();
            CollectTriggerPairs();
            CollectContactPairs();
        }

        Dispatch();
    }

    // ---- Argument checks shared by the physics types ---------------------------------------

    internal static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentException($"{name} must be finite, not {value}", name);
        }
    }

    internal static void CheckDistance(float value, string name)
    {
        if (!(value >= 0f))
        {
            throw new ArgumentOutOfRangeException(name, value, "a distance is 0 or more (infinity for no limit)");
        }
    }

    /// <summary>The nearest enabled rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindBody(Collider collider)
    {
        for (Transform? t = collider.Transform; t is not null; t = t.Parent)
        {
            List<Component> components = t.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Registered: true } body)
                {
                    return body;
                }
            }
        }

        return null;
    }

    internal bool LayersCollide(int layerA, int layerB) => (_layerMatrix[layerA] & (1u << layerB)) != 0;

    internal int NewCollisionGroup() => ++_nextGroup;

    // ---- Registration (called by the components) -------------------------------------------

    internal void AddCollider(Collider collider)
    {
        if (collider.Registered)
        {
            return;
        }

        collider.Registered = true;
        if (collider.Id == 0)
        {
            collider.Id = ++_nextColliderId;
        }

        // Attaching waits for the next step or query, so colliders and bodies built together
        // (in any order) go into the simulation once, already in their final arrangement.
        _pendingColliders.Add(collider);
        _pending = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (!collider.Registered)
        {
            return;
        }

        collider.Registered = false;
        Detach(collider);
        EndPairsOf(collider);
        ReleaseIfEmpty();
    }

    internal void ColliderGeometryChanged(Collider collider)
    {
        if (collider.Link is not { } link)
        {
            return;
        }

        if (collider is MeshCollider)
        {
            ColliderStructureChanged(collider);
            return;
        }

        Vector3 scale = collider.Transform.LossyScale;
        collider.BakedScale = scale;
        collider.ResizePrimitive(collider.Primitive!, scale);
        if (link.Kind == LinkKind.Rigid)
        {
            RefitRigid(link);
        }
        else
        {
            PlaceOwn(link, collider, force: true);
        }

        if (link.Body.MotionType != MotionType.Static)
        {
            link.Body.SetActivationState(true);
        }
    }

    internal void ColliderStructureChanged(Collider collider)
    {
        Detach(collider);
        _pendingColliders.Add(collider);
        _pending = true;
    }

    internal void AddBody(Rigidbody body)
    {
        if (body.Registered)
        {
            return;
        }

        body.Registered = true;
        _pendingBodies.Add(body);
        QueueSubtreeColliders(body);
        _jointsPending = true;
        _pending = true;
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (!body.Registered)
        {
            return;
        }

        body.Registered = false;
        body.HasMoveTarget = false;
        body.HasRotationTarget = false;
        if (body.Link is { } link)
        {
            RestoreTruePose(link);
            body.ForgetBlend();
            if (!body.IsKinematic)
            {
                body.KeepVelocities(link.Body.Velocity.ToN(), link.Body.AngularVelocity.ToN());
            }

            UnbindJointsOf(body);
            foreach (Collider collider in link.Colliders)
            {
                ForgetShape(collider.Shape);
                ClearSimulationState(collider);
            }

            link.Colliders.Clear();
            _rigidLinks.Remove(link);
            Sim.Remove(link.Body);
            body.Link = null;
        }

        // Its colliders now belong to an ancestor's body or become static; its triggers lose their body.
        QueueSubtreeColliders(body);
        ReleaseIfEmpty();
    }

    internal void TeleportBody(Rigidbody body)
    {
        if (body.Link is { } link)
        {
            TeleportFromTransform(link);
            link.Version = link.Transform.Version;
        }

        // A teleport is not smoothed: the next step starts from the new pose.
        body.ForgetBlend();
    }

    internal void ApplyMotionType(Rigidbody body)
    {
        RigidBody simBody = body.Link!.Body;
        if (body.IsKinematic)
        {
            simBody.MotionType = MotionType.Kinematic;
            simBody.Velocity = JVector.Zero;
            simBody.AngularVelocity = JVector.Zero;
        }
        else
        {
            simBody.MotionType = MotionType.Dynamic;
            simBody.SetMassInertia(body.Mass);
            simBody.AffectedByGravity = body.UseGravity;
        }

        simBody.SetActivationState(true);
    }

    internal void AddJoint(CharacterJoint joint)
    {
        if (joint.Registered)
        {
            return;
        }

        joint.Registered = true;
        _joints.Add(joint);
        _jointsPending = true;
        _pending = true;
    }

    internal void RemoveJoint(CharacterJoint joint)
    {
        if (!joint.Registered)
        {
            return;
        }

        joint.Registered = false;
        Unbind(joint);
        _joints.Remove(joint);
    }

    internal void JointChanged(CharacterJoint joint)
    {
        Unbind(joint);
        _jointsPending = true;
        _pending = true;
    }

    /// <summary>Puts colliders, bodies and joints added or rearranged since the last call into the simulation.</summary>
    internal void ResolvePending()
    {
        if (!_pending)
        {
            return;
        }

        _pending = false;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            Rigidbody body = _pendingBodies[i];
            if (body.Registered && body.Link is null && !body.IsDestroyed)
            {
                CreateRigidLink(body);
            }
        }

        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            Attach(_pendingColliders[i]);
        }

        _pendingColliders.Clear();
        if (_jointsPending)
        {
            _jointsPending = false;
            BindJoints();
        }

        if (_treeAdditions >= TreeRebuildAdditions && _simulation is not null)
        {
            // Inserting a building's walls one by one leaves a lopsided tree; rebuilding it once
            // makes every later ray and sweep about a quarter faster. The shuffle is seeded so a
            // seeded game plays out the same way every time.
            _treeAdditions = 0;
            var shuffle = new System.Random(TreeShuffleSeed);
            _simulation.DynamicTree.Optimize(shuffle.NextDouble, 10, 0.5f, incremental: false);
        }

        ReservePairs();
    }

    // ---- Simulation lifetime ---------------------------------------------------------------

    private Simulation CreateSimulation()
    {
        var simulation = new Simulation
        {
            Gravity = _gravity.ToJ(),
            // The library is happiest with steps of 1/60 s or less; two substeps of 0.01 s keep
            // joints and stacks steady at the game's 0.02 s step for little extra cost.
            SubstepCount = 2,
            // Repeatable results: the same seed plays a building out the same way (the regular
            // solver's order follows object hash codes, which change from run to run).
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        simulation.PreSubStep += _contactMaterials;
        _narrowFilter.Previous = simulation.NarrowPhaseFilter;
        simulation.NarrowPhaseFilter = _narrowFilter;
        simulation.BroadPhaseFilter = _broadFilter;
        return simulation;
    }

    /// <summary>Frees the simulation's native memory once nothing is left in it (a world being disposed, a scene unloaded).</summary>
    private void ReleaseIfEmpty()
    {
        if (_simulation is null || _rigidLinks.Count > 0 || _ownLinks.Count > 0)
        {
            return;
        }

        _simulation.Dispose();
        _simulation = null;
        _shapeOwners.Clear();

        // The last step's overlaps are cleared before the next step, and no step comes now: they
        // would hold the colliders, and the scene they belonged to, until one did.
        _triggerHits.Clear();
    }

    private int CountColliders()
    {
        int count = _ownLinks.Count;
        foreach (BodyLink link in _rigidLinks)
        {
            count += link.Colliders.Count;
        }

        return count;
    }
}
