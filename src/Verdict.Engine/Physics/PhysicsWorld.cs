using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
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
/// <para>Queries see colliders where the last step (or <see cref="SyncTransforms"/>) left them;
/// colliders created since are placed at once. A query never reports a collider its ray or sphere
/// starts inside.</para>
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

    // ---- Attaching colliders ---------------------------------------------------------------

    private void QueueSubtreeColliders(Rigidbody body)
    {
        body.SceneObject.GetComponentsInChildren(_subtree);
        foreach (Collider collider in _subtree)
        {
            if (collider.Registered)
            {
                _pendingColliders.Add(collider);
                _pending = true;
            }
        }

        _subtree.Clear();
    }

    private void Attach(Collider collider)
    {
        if (!collider.Registered || collider.IsDestroyed)
        {
            return;
        }

        Rigidbody? body = collider is MeshCollider ? null : FindBody(collider);
        bool trigger = collider.IsTrigger;
        if (collider.Link is { } current)
        {
            bool unchanged = current.Kind switch
            {
                LinkKind.Sensor => trigger,
                LinkKind.Static => !trigger && body is null,
                _ => !trigger && ReferenceEquals(current.Rigidbody, body),
            };
            if (unchanged)
            {
                collider.Attached = body;
                return;
            }

            Detach(collider);
        }

        Vector3 scale = collider.Transform.LossyScale;
        collider.BakedScale = scale;
        collider.SyncedVersion = collider.Transform.Version;
        if (collider is MeshCollider mesh)
        {
            CreateMeshLink(mesh, scale);
        }
        else if (trigger)
        {
            CreateOwnLink(collider, LinkKind.Sensor, scale);
            collider.Attached = body;
        }
        else if (body is null)
        {
            CreateOwnLink(collider, LinkKind.Static, scale);
        }
        else
        {
            AddToRigid(body.Link!, collider, scale);
        }
    }

    private void Detach(Collider collider)
    {
        if (collider.Link is not { } link)
        {
            return;
        }

        if (link.Kind == LinkKind.Rigid)
        {
            ForgetShape(collider.Shape);
            link.Body.RemoveShape(collider.Shape!, MassInertiaUpdateMode.Preserve);
            link.Colliders.Remove(collider);
            ClearSimulationState(collider);
            RefitRigid(link);
        }
        else
        {
            foreach (RigidBodyShape shape in link.Body.Shapes)
            {
                ForgetShape(shape);
            }

            RemoveOwnLink(link);
            ClearSimulationState(collider);
        }
    }

    private static void ClearSimulationState(Collider collider)
    {
        collider.Link = null;
        collider.Shape = null;
        collider.Primitive = null;
        collider.Attached = null;
    }

    private void ForgetShape(RigidBodyShape? shape)
    {
        if (shape is not null)
        {
            _shapeOwners.Remove(shape.ShapeId);
        }
    }

    private void CreateRigidLink(Rigidbody body)
    {
        Transform t = body.Transform;
        RigidBody simBody = Sim.CreateRigidBody();
        var link = new BodyLink(simBody, LinkKind.Rigid, body, null, t);
        simBody.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        simBody.AffectedByGravity = body.UseGravity;
        simBody.Damping = body.StepDamping;
        simBody.AllowedMotion = body.AllowedMotion;
        simBody.EnableCcd = body.ContinuousCollisionDetection;
        simBody.Position = t.Position.ToJ();
        simBody.Orientation = t.Rotation.ToJ();
        simBody.SetMassInertia(body.Mass);
        if (!body.IsKinematic)
        {
            simBody.Velocity = body.PendingVelocity.ToJ();
            simBody.AngularVelocity = body.PendingAngularVelocity.ToJ();
        }

        link.Version = t.Version;
        link.Depth = DepthOf(t);
        body.Link = link;
        _rigidLinks.Add(link);
        _sortPending = true;
    }

    private void CreateOwnLink(Collider collider, LinkKind kind, Vector3 scale)
    {
        RigidBodyShape primitive = collider.CreatePrimitive(scale, kind == LinkKind.Sensor);
        RigidBody simBody = Sim.CreateRigidBody();
        var link = new BodyLink(simBody, kind, null, collider, collider.Transform);
        if (kind == LinkKind.Static)
        {
            simBody.MotionType = MotionType.Static;
        }
        else
        {
            // A sensor is a dynamic body that cannot move and never sleeps: that way the
            // simulation tests it against every kind of body, sleeping ones included, and the
            // narrow-phase filter turns its contacts into overlap reports.
            simBody.AffectedByGravity = false;
            simBody.AllowedMotion = MotionAxes.None;
            simBody.DeactivationTime = TimeSpan.MaxValue;
        }

        Transform t = collider.Transform;
        simBody.Position = collider.WorldCenter(t.Position, t.Rotation, scale).ToJ();
        simBody.Orientation = (t.Rotation * collider.PrimitiveRotation).ToJ();
        simBody.AddShape(primitive, kind == LinkKind.Sensor ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        collider.Link = link;
        collider.Shape = primitive;
        collider.Primitive = primitive;
        collider.Attached = null;
        _shapeOwners[primitive.ShapeId] = collider;
        _treeAdditions++;
        link.ListIndex = _ownLinks.Count;
        _ownLinks.Add(link);
    }

    private void CreateMeshLink(MeshCollider mesh, Vector3 scale)
    {
        TriangleMesh? triangles = mesh.BuildMesh(scale);
        if (triangles is null)
        {
            // An empty mesh takes no part until it gets triangles (SetMesh re-attaches it).
            return;
        }

        int count = triangles.Indices.Length;
        var shapes = new RigidBodyShape[count];
        for (int i = 0; i < count; i++)
        {
            shapes[i] = new MeshTriangleShape(mesh, triangles, i);
        }

        RigidBody simBody = Sim.CreateRigidBody();
        var link = new BodyLink(simBody, LinkKind.Static, null, mesh, mesh.Transform);
        simBody.MotionType = MotionType.Static;
        simBody.Position = mesh.Transform.Position.ToJ();
        simBody.Orientation = mesh.Transform.Rotation.ToJ();
        simBody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (RigidBodyShape shape in shapes)
        {
            _shapeOwners[shape.ShapeId] = mesh;
        }

        mesh.Link = link;
        mesh.Shape = shapes[0];
        mesh.Attached = null;
        _treeAdditions += count;
        link.ListIndex = _ownLinks.Count;
        _ownLinks.Add(link);
    }

    private void RemoveOwnLink(BodyLink link)
    {
        int index = link.ListIndex;
        int last = _ownLinks.Count - 1;
        if (index != last)
        {
            BodyLink moved = _ownLinks[last];
            _ownLinks[index] = moved;
            moved.ListIndex = index;
        }

        _ownLinks.RemoveAt(last);
        link.ListIndex = -1;
        Sim.Remove(link.Body);
    }

    private void AddToRigid(BodyLink link, Collider collider, Vector3 scale)
    {
        RigidBodyShape primitive = collider.CreatePrimitive(scale, trigger: false);
        var shape = new OffsetColliderShape(collider, primitive, JVector.Zero, JMatrix.Identity);
        collider.Link = link;
        collider.Shape = shape;
        collider.Primitive = primitive;
        collider.Attached = link.Rigidbody;
        link.Colliders.Add(collider);
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeOwners[shape.ShapeId] = collider;
        RefitRigid(link);
    }

    /// <summary>
    /// Recomputes a rigid body's centre of mass (the volume-weighted middle of its colliders), the
    /// placement of each collider around it, its inertia and its material.
    /// </summary>
    private void RefitRigid(BodyLink link)
    {
        Transform t = link.Transform;
        Vector3 origin = t.Position;
        Quaternion rotation = t.Rotation;
        Quaternion inverse = Quaternion.Conjugate(rotation);
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (Collider collider in link.Colliders)
        {
            RelativePose(collider, origin, inverse, out Vector3 position, out Quaternion orientation);
            collider.OffsetPosition = position;
            collider.OffsetRotation = orientation;
            float v = collider.Volume(collider.BakedScale);
            volume += v;
            weighted += position * v;
        }

        Vector3 center = volume > 0f ? weighted / volume : Vector3.Zero;
        link.CenterOfMass = center;
        RigidBody body = link.Body;
        body.Position = (origin + Vector3.Transform(center, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        foreach (Collider collider in link.Colliders)
        {
            var shape = (OffsetColliderShape)collider.Shape!;
            shape.Translation = (collider.OffsetPosition - center).ToJ();
            shape.Transformation = collider.OffsetRotation.ToJMatrix();
            Sim.DynamicTree.Update(shape);
        }

        body.SetMassInertia(link.Rigidbody!.Mass);
    }

    /// <summary>Pose of a collider's primitive relative to its body's transform (origin and rotation, no scale).</summary>
    private static void RelativePose(Collider collider, Vector3 origin, Quaternion inverse, out Vector3 position, out Quaternion orientation)
    {
        Transform ct = collider.Transform;
        Quaternion colliderRotation = ct.Rotation;
        Vector3 center = collider.WorldCenter(ct.Position, colliderRotation, collider.BakedScale);
        position = Vector3.Transform(center - origin, inverse);
        orientation = Quaternion.Normalize(inverse * colliderRotation * collider.PrimitiveRotation);
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    // ---- Joints ----------------------------------------------------------------------------

    private void BindJoints()
    {
        foreach (CharacterJoint joint in _joints)
        {
            if (joint.Registered && joint.Socket is null)
            {
                Bind(joint);
            }
        }
    }

    private void Bind(CharacterJoint joint)
    {
        Rigidbody? own = null;
        List<Component> components = joint.SceneObject.ComponentList;
        for (int i = 0; i < components.Count && own is null; i++)
        {
            if (components[i] is Rigidbody { Registered: true, Link: not null } body)
            {
                own = body;
            }
        }

        Rigidbody? other = joint.ConnectedBody;
        if (own is null || (other is not null && (!other.Registered || other.Link is null || other.IsDestroyed)))
        {
            // Not both bodies are in the simulation yet; the joint takes hold when they are.
            return;
        }

        RigidBody body1 = own.Link!.Body;
        RigidBody body2 = other?.Link!.Body ?? Sim.NullBody;
        Transform t = joint.Transform;
        JVector anchor = t.TransformPoint(joint.Anchor).ToJ();
        JVector axis = Vector3.Normalize(t.TransformDirection(joint.Axis)).ToJ();
        BallSocket socket = Sim.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        joint.Socket = socket;
        if (joint.SwingLimit < 180f)
        {
            ConeLimit cone = Sim.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(axis, new AngularLimit(JitterConvert.Degrees(0f), JitterConvert.Degrees(joint.SwingLimit)));
            joint.Cone = cone;
        }

        if (joint.TwistLimit < 180f)
        {
            TwistAngle twist = Sim.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(axis, axis, new AngularLimit(JitterConvert.Degrees(-joint.TwistLimit), JitterConvert.Degrees(joint.TwistLimit)));
            joint.Twist = twist;
        }

        joint.BoundBody = own;
        joint.BoundConnected = other;
        if (other is not null && !joint.EnableCollision)
        {
            own.NoCollide.Add(other);
            other.NoCollide.Add(own);
        }
    }

    private void Unbind(CharacterJoint joint)
    {
        if (joint.Socket is null)
        {
            return;
        }

        RemoveConstraint(joint.Socket);
        RemoveConstraint(joint.Cone);
        RemoveConstraint(joint.Twist);
        joint.Socket = null;
        joint.Cone = null;
        joint.Twist = null;
        if (joint.BoundConnected is { } other && !joint.EnableCollision)
        {
            joint.BoundBody!.NoCollide.Remove(other);
            other.NoCollide.Remove(joint.BoundBody);
        }

        joint.BoundBody = null;
        joint.BoundConnected = null;
    }

    private void RemoveConstraint(Constraint? constraint)
    {
        if (constraint is not null && constraint.IsValid && _simulation is not null)
        {
            _simulation.Remove(constraint);
        }
    }

    private void UnbindJointsOf(Rigidbody body)
    {
        foreach (CharacterJoint joint in _joints)
        {
            if (ReferenceEquals(joint.BoundBody, body) || ReferenceEquals(joint.BoundConnected, body))
            {
                Unbind(joint);
                _jointsPending = true;
                _pending = true;
            }
        }
    }

    // ---- Per-step synchronisation ----------------------------------------------------------

    /// <summary>Moves bodies whose transforms the game moved, and refits colliders whose objects were rescaled or re-posed.</summary>
    private void SyncFromTransforms()
    {
        foreach (BodyLink link in _rigidLinks)
        {
            Transform t = link.Transform;
            if (t.Version != link.Version)
            {
                link.Version = t.Version;
                TeleportFromTransform(link);
                int depth = DepthOf(t);
                if (depth != link.Depth)
                {
                    link.Depth = depth;
                    _sortPending = true;
                }
            }

            List<Collider> colliders = link.Colliders;
            bool refit = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider collider = colliders[i];
                Transform ct = collider.Transform;
                if (ct.Version == collider.SyncedVersion)
                {
                    continue;
                }

                collider.SyncedVersion = ct.Version;
                Vector3 scale = ct.LossyScale;
                if (scale != collider.BakedScale)
                {
                    collider.BakedScale = scale;
                    collider.ResizePrimitive(collider.Primitive!, scale);
                    refit = true;
                }
                else if (!ReferenceEquals(ct, t))
                {
                    ReposeChild(link, collider);
                }
            }

            if (refit)
            {
                RefitRigid(link);
            }
        }

        foreach (BodyLink link in _ownLinks)
        {
            Collider collider = link.Owner!;
            Transform ct = collider.Transform;
            if (ct.Version == collider.SyncedVersion)
            {
                continue;
            }

            collider.SyncedVersion = ct.Version;
            Vector3 scale = ct.LossyScale;
            if (scale != collider.BakedScale)
            {
                if (collider is MeshCollider mesh)
                {
                    // Rebuilding changes the list being walked; do it after the walk.
                    _rescaledMeshes.Add(mesh);
                    continue;
                }

                collider.BakedScale = scale;
                collider.ResizePrimitive(collider.Primitive!, scale);
                PlaceOwn(link, collider, force: true);
            }
            else
            {
                PlaceOwn(link, collider, force: false);
            }
        }

        if (_rescaledMeshes.Count > 0)
        {
            foreach (MeshCollider mesh in _rescaledMeshes)
            {
                Detach(mesh);
                Attach(mesh);
            }

            _rescaledMeshes.Clear();
        }
    }

    /// <summary>A child collider moved relative to its body (an animated hand holding a weapon): move its shape, keep the mass.</summary>
    private void ReposeChild(BodyLink link, Collider collider)
    {
        Transform t = link.Transform;
        RelativePose(collider, t.Position, Quaternion.Conjugate(t.Rotation), out Vector3 position, out Quaternion orientation);
        if (Vector3.DistanceSquared(position, collider.OffsetPosition) < PositionTolerance * PositionTolerance && SameRotation(orientation, collider.OffsetRotation))
        {
            return;
        }

        collider.OffsetPosition = position;
        collider.OffsetRotation = orientation;
        var shape = (OffsetColliderShape)collider.Shape!;
        shape.Translation = (position - link.CenterOfMass).ToJ();
        shape.Transformation = orientation.ToJMatrix();
        Sim.DynamicTree.Update(shape);
        link.Body.SetActivationState(true);
    }

    private void TeleportFromTransform(BodyLink link)
    {
        Transform t = link.Transform;
        Quaternion rotation = t.Rotation;
        JVector target = (t.Position + Vector3.Transform(link.CenterOfMass, rotation)).ToJ();
        RigidBody body = link.Body;
        if (JitterConvert.DistanceSquared(body.Position, target) > PositionTolerance * PositionTolerance)
        {
            body.Position = target;
        }

        if (!SameRotation(body.Orientation.ToN(), rotation))
        {
            body.Orientation = rotation.ToJ();
        }
    }

    private void PlaceOwn(BodyLink link, Collider collider, bool force)
    {
        Transform t = collider.Transform;
        Vector3 position;
        Quaternion rotation;
        if (collider is MeshCollider)
        {
            position = t.Position;
            rotation = t.Rotation;
        }
        else
        {
            rotation = t.Rotation;
            position = collider.WorldCenter(t.Position, rotation, collider.BakedScale);
            rotation *= collider.PrimitiveRotation;
        }

        RigidBody body = link.Body;
        bool moved = force;
        JVector target = position.ToJ();
        if (JitterConvert.DistanceSquared(body.Position, target) > PositionTolerance * PositionTolerance)
        {
            body.Position = target;
            moved = true;
        }

        if (!SameRotation(body.Orientation.ToN(), rotation))
        {
            body.Orientation = rotation.ToJ();
            moved = true;
        }

        if (moved)
        {
            // Static geometry is not refreshed by the step; keep the tree right for queries.
            foreach (RigidBodyShape shape in body.Shapes)
            {
                Sim.DynamicTree.Update(shape);
            }
        }
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => 1f - MathF.Abs(Quaternion.Dot(a, b)) < RotationTolerance;

    /// <summary>Kinematic moves, materials and the velocities contacts will report.</summary>
    private void PrepareStep(float dt)
    {
        float inverseDt = 1f / dt;
        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody component = link.Rigidbody!;
            RigidBody body = link.Body;
            if (component.HasMoveTarget || component.HasRotationTarget)
            {
                Quaternion rotation = component.HasRotationTarget ? component.RotationTarget : body.Orientation.ToN();
                JVector target = component.HasMoveTarget
                    ? (component.MoveTarget + Vector3.Transform(link.CenterOfMass, rotation)).ToJ()
                    : body.Position;
                if (component.IsKinematic)
                {
                    // Travel there within the step, so the move pushes what is in the way.
                    body.Velocity = (target - body.Position) * inverseDt;
                    body.AngularVelocity = AngularVelocityTowards(body.Orientation.ToN(), rotation, inverseDt).ToJ();
                    body.SetActivationState(true);
                }
                else
                {
                    body.Position = target;
                    body.Orientation = rotation.ToJ();
                    component.HasMoveTarget = false;
                    component.HasRotationTarget = false;
                }
            }

            link.StepStartVelocity = body.Velocity.ToN();
        }

        _materialsPending = true;
    }

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float inverseDt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle * inverseDt);
    }

    /// <summary>Writes simulated poses back to transforms, parents before children.</summary>
    private void FinishStep()
    {
        if (_sortPending)
        {
            _sortPending = false;
            SortRigidLinks();
        }

        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody component = link.Rigidbody!;
            RigidBody body = link.Body;
            bool write;
            if (component.IsKinematic)
            {
                write = component.HasMoveTarget || component.HasRotationTarget;
                if (write)
                {
                    SnapKinematic(link, component);
                }
            }
            else
            {
                write = body.IsActive;
            }

            link.Written = write;
            if (write)
            {
                Quaternion rotation = body.Orientation.ToN();
                Vector3 position = body.Position.ToN() - Vector3.Transform(link.CenterOfMass, rotation);
                link.Transform.SetPositionAndRotation(position, rotation);
            }
        }

        // A parent written after its child would have moved the child again, so versions are
        // taken only once every transform holds its final pose.
        foreach (BodyLink link in _rigidLinks)
        {
            if (!link.Written)
            {
                continue;
            }

            link.Written = false;
            link.Version = link.Transform.Version;
            List<Collider> colliders = link.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                colliders[i].SyncedVersion = colliders[i].Transform.Version;
            }
        }
    }

    private static void SnapKinematic(BodyLink link, Rigidbody component)
    {
        RigidBody body = link.Body;
        Quaternion rotation = component.HasRotationTarget ? component.RotationTarget : body.Orientation.ToN();
        if (component.HasMoveTarget)
        {
            JVector target = (component.MoveTarget + Vector3.Transform(link.CenterOfMass, rotation)).ToJ();
            if (JitterConvert.DistanceSquared(body.Position, target) > PositionTolerance * PositionTolerance)
            {
                body.Position = target;
            }
        }

        if (component.HasRotationTarget && !SameRotation(body.Orientation.ToN(), rotation))
        {
            body.Orientation = rotation.ToJ();
        }

        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        component.HasMoveTarget = false;
        component.HasRotationTarget = false;
    }

    private void SortRigidLinks()
    {
        // Insertion sort: stable, allocation-free, and linear on the nearly sorted list.
        for (int i = 1; i < _rigidLinks.Count; i++)
        {
            BodyLink item = _rigidLinks[i];
            int j = i - 1;
            while (j >= 0 && _rigidLinks[j].Depth > item.Depth)
            {
                _rigidLinks[j + 1] = _rigidLinks[j];
                j--;
            }

            _rigidLinks[j + 1] = item;
        }
    }

    /// <summary>
    /// Gives every contact the friction and bounciness its two colliders' materials call for (the
    /// library would take the larger of two per-body values). Runs once per step, after contacts
    /// are found and before they are solved.
    /// </summary>
    private void ApplyContactMaterials(Jitter2.TimeStep step)
    {
        if (!_materialsPending)
        {
            return;
        }

        _materialsPending = false;
        foreach (BodyLink link in _rigidLinks)
        {
            RigidBody body = link.Body;
            foreach (Arbiter arbiter in body.Contacts)
            {
                if (!ReferenceEquals(arbiter.Body1, body) && arbiter.Body1.Tag is BodyLink { Kind: LinkKind.Rigid })
                {
                    continue;
                }

                ref ContactData data = ref arbiter.Handle.Data;
                if (_shapeOwners.TryGetValue(data.Key.Key1, out Collider? first) && _shapeOwners.TryGetValue(data.Key.Key2, out Collider? second))
                {
                    PhysicsMaterial? a = first.MaterialOrNull;
                    PhysicsMaterial? b = second.MaterialOrNull;
                    data.Friction = PhysicsMaterial.CombinedFriction(a, b);
                    data.Restitution = PhysicsMaterial.CombinedBounciness(a, b);
                }
            }
        }
    }

    // ---- Filters the simulation calls during a step ----------------------------------------

    /// <summary>Decides which pairs of shapes are tested at all: layers, static pairs, a body's own parts, switched-off bodies, ragdoll bones, joined bodies.</summary>
    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                return true;
            }

            Collider ca = a.Collider;
            Collider cb = b.Collider;
            if (!owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer))
            {
                return false;
            }

            Rigidbody? ra = ca.Attached;
            Rigidbody? rb = cb.Attached;
            if (ra is null)
            {
                // Static against static (a trigger without a body included) makes no contact and no report.
                return rb is not null && rb.DetectCollisions;
            }

            if (rb is null)
            {
                return ra.DetectCollisions;
            }

            if (ReferenceEquals(ra, rb) || !ra.DetectCollisions || !rb.DetectCollisions)
            {
                return false;
            }

            if (ra.CollisionGroup != 0 && ra.CollisionGroup == rb.CollisionGroup)
            {
                return false;
            }

            return ra.NoCollide.Count == 0 || !ra.NoCollide.Contains(rb);
        }
    }

    /// <summary>Turns contacts of trigger volumes into overlap records; other contacts pass to the library's own filter.</summary>
    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public INarrowPhaseFilter? Previous { get; set; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                // The simulation steps on one thread, so the list needs no lock.
                if (penetration >= 0f)
                {
                    owner._triggerHits.Add((a.Collider, b.Collider));
                }

                return false;
            }

            return Previous is null || Previous.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
