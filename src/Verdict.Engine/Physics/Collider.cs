using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Verdict.Engine;

/// <summary>
/// The solid shape of a scene object for collisions and queries, or, with <see cref="IsTrigger"/>,
/// a volume that reports what enters it without blocking anything.
/// </summary>
/// <remarks>
/// <para>A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or an
/// ancestor (child colliders make up a compound body); without one it is static geometry,
/// which may still be moved through its transform. Its size follows the object's scale.</para>
/// <para>Enabling the component (and activating its object) puts it into the simulation;
/// disabling, deactivating or destroying takes it out, and pairs it was touching get their exit
/// callbacks at the next physics step. Changes to size, radius or centre take effect at once.</para>
/// <para>Contacts and trigger overlaps are reported to the components of the collider's object
/// and of its rigid body's object: <see cref="Component.OnTriggerEnter"/>,
/// <see cref="Component.OnCollisionEnter"/> and their stay and exit companions. Which layers
/// meet is set with <see cref="PhysicsWorld.IgnoreLayerCollision"/>.</para>
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>Smallest dimension a shape is built with (an object scaled to zero keeps a sliver).</summary>
    internal const float MinDimension = 1e-4f;

    private bool _isTrigger;
    private Vector3 _center;
    private PhysicsMaterial? _material;

    private protected Collider()
    {
    }

    /// <summary>
    /// A trigger volume reports overlaps (<see cref="Component.OnTriggerEnter"/> and so on) with any
    /// collider that has or belongs to a rigid body, and never blocks or pushes. Queries ignore
    /// triggers unless asked (<see cref="QueryTriggers.Collide"/>).
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            ValidateTrigger(value);
            _isTrigger = value;
            StructureChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    /// <exception cref="ArgumentException">A component is not a finite number.</exception>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Center));
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// Friction and bounciness. Reading it gives the collider its own material the first time (so
    /// changing it affects this collider alone); assign a shared material to make many colliders
    /// follow one. Each contact combines the materials of the two colliders touching.
    /// </summary>
    public PhysicsMaterial Material
    {
        get => _material ??= new PhysicsMaterial(SceneObject is null ? "material" : SceneObject.Name);
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The rigid body this collider moves with: the nearest enabled <see cref="Rigidbody"/> on its
    /// object or an ancestor, or null for static geometry.
    /// </summary>
    public Rigidbody? AttachedRigidbody => Registered && Link is not null ? Attached : PhysicsWorld.FindBody(this);

    /// <summary>The collider's object layer (0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box the collider takes up now (also for a disabled collider).</summary>
    public Bounds Bounds => ComputeBounds(Transform.Position, Transform.Rotation, Transform.LossyScale);

    // ---- Simulation state, owned by the physics world --------------------------------------

    internal int Id { get; set; }

    internal bool Registered { get; set; }

    internal BodyLink? Link { get; set; }

    /// <summary>The shape in the simulation (the offset wrapper when inside a rigid body).</summary>
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The primitive whose dimensions are resized in place.</summary>
    internal RigidBodyShape? Primitive { get; set; }

    internal Rigidbody? Attached { get; set; }

    internal int SyncedVersion { get; set; } = -1;

    /// <summary>Scratch for the physics world's interpolation writes: whether the transform was in step with the collider before them.</summary>
    internal bool PoseSynced { get; set; }

    /// <summary>The parent the collider's object had when it was attached, to notice it being moved to another body.</summary>
    internal Transform? AttachedParent { get; set; }

    internal Vector3 BakedScale { get; set; }

    /// <summary>Pose of the primitive relative to the body it is in, last applied.</summary>
    internal Vector3 OffsetPosition { get; set; }

    internal Quaternion OffsetRotation { get; set; } = Quaternion.Identity;

    /// <summary>The material, or null while the collider uses the default one.</summary>
    internal PhysicsMaterial? MaterialOrNull => _material;

    /// <summary>Rotation from the primitive's own axes to the collider's local axes.</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    protected internal sealed override void OnEnable() => World.Physics.AddCollider(this);

    protected internal sealed override void OnDisable() => World.Physics.RemoveCollider(this);

    /// <summary>Centre of the primitive in world space for a transform pose.</summary>
    internal Vector3 WorldCenter(Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(_center * scale, rotation);

    /// <summary>A fresh primitive at the given scale (centred on its own origin, in its own axes).</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, bool trigger);

    /// <summary>Resizes a primitive made by <see cref="CreatePrimitive"/> to the current dimensions.</summary>
    internal abstract void ResizePrimitive(RigidBodyShape primitive, Vector3 scale);

    /// <summary>Volume at the given scale, for the centre of mass of compound bodies.</summary>
    internal abstract float Volume(Vector3 scale);

    internal abstract Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale);

    private protected virtual void ValidateTrigger(bool value)
    {
    }

    /// <summary>Size, radius, centre or direction changed: refit the shape where it is.</summary>
    private protected void GeometryChanged()
    {
        if (Registered)
        {
            World.Physics.ColliderGeometryChanged(this);
        }
    }

    /// <summary>What the collider is in the simulation changed (trigger flag, mesh): rebuild it.</summary>
    private protected void StructureChanged()
    {
        if (Registered)
        {
            World.Physics.ColliderStructureChanged(this);
        }
    }

    private protected static float Dim(float value) => MathF.Max(MathF.Abs(value), MinDimension);

    private protected static void CheckLength(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number of 0 or more");
        }
    }

    /// <summary>World box of an oriented box of the given half extents.</summary>
    private protected static Bounds OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        var e = new Vector3(
            (MathF.Abs(m.M11) * halfExtents.X) + (MathF.Abs(m.M21) * halfExtents.Y) + (MathF.Abs(m.M31) * halfExtents.Z),
            (MathF.Abs(m.M12) * halfExtents.X) + (MathF.Abs(m.M22) * halfExtents.Y) + (MathF.Abs(m.M32) * halfExtents.Z),
            (MathF.Abs(m.M13) * halfExtents.X) + (MathF.Abs(m.M23) * halfExtents.Y) + (MathF.Abs(m.M33) * halfExtents.Z));
        return new Bounds(center, e * 2f);
    }
}

/// <summary>A box collider: a box of <see cref="Size"/> (1×1×1 by default) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along the local axes, before the object's scale.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is negative or not finite.</exception>
    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckLength(value.X, nameof(Size));
            CheckLength(value.Y, nameof(Size));
            CheckLength(value.Z, nameof(Size));
            _size = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool trigger) => new BoxColliderShape(this, Scaled(scale).ToJ(), trigger);

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((BoxShape)primitive).Size = Scaled(scale).ToJ();

    internal override float Volume(Vector3 scale)
    {
        Vector3 s = Scaled(scale);
        return s.X * s.Y * s.Z;
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale) =>
        OrientedBox(WorldCenter(position, rotation, scale), rotation, Vector3.Abs(_size * scale) * 0.5f);

    private Vector3 Scaled(Vector3 scale) => new(Dim(_size.X * scale.X), Dim(_size.Y * scale.Y), Dim(_size.Z * scale.Z));
}

/// <summary>A sphere collider of <see cref="Radius"/> (0.5 by default) around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius before the object's scale (the largest scale axis applies).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            CheckLength(value, nameof(Radius));
            _radius = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool trigger) => new SphereColliderShape(this, ScaledRadius(scale), trigger);

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((SphereShape)primitive).Radius = ScaledRadius(scale);

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale) =>
        new(WorldCenter(position, rotation, scale), new Vector3(ScaledRadius(scale) * 2f));

    private float ScaledRadius(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        return Dim(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

/// <summary>
/// A capsule collider: a cylinder with half-sphere ends, <see cref="Height"/> long overall (2 by
/// default) and <see cref="Radius"/> wide (0.5), along <see cref="Direction"/> (Y by default).
/// Characters stand on one; the radius may change at run time (a character squeezing into a lift).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>Radius before the object's scale (the larger of the two cross axes applies).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float Radius
    {
        get => _radius;
        set
        {
            CheckLength(value, nameof(Radius));
            _radius = value;
            GeometryChanged();
        }
    }

    /// <summary>Overall length including both ends; a height below twice the radius gives a sphere.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float Height
    {
        get => _height;
        set
        {
            CheckLength(value, nameof(Height));
            _height = value;
            GeometryChanged();
        }
    }

    /// <summary>The local axis the capsule extends along.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one of the three axes.</exception>
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule runs along X, Y or Z");
            }

            _direction = value;
            GeometryChanged();
        }
    }

    internal override Quaternion PrimitiveRotation => _direction switch
    {
        CapsuleDirection.X => AlongX,
        CapsuleDirection.Z => AlongZ,
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool trigger)
    {
        (float r, float length) = Scaled(scale);
        return new CapsuleColliderShape(this, r, length, trigger);
    }

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = r;
        capsule.Length = length;
    }

    internal override float Volume(Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        return (MathF.PI * r * r * length) + (4f / 3f * MathF.PI * r * r * r);
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        (float r, float length) = Scaled(scale);
        Vector3 center = WorldCenter(position, rotation, scale);
        Vector3 axis = Vector3.Transform(Vector3.UnitY, rotation * PrimitiveRotation) * (length * 0.5f);
        return new Bounds(center, (Vector3.Abs(axis) + new Vector3(r)) * 2f);
    }

    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        (float along, float across) = _direction switch
        {
            CapsuleDirection.X => (a.X, MathF.Max(a.Y, a.Z)),
            CapsuleDirection.Z => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        float r = Dim(_radius * across);
        return (r, MathF.Max(0f, (_height * along) - (2f * r)));
    }
}

/// <summary>
/// Static triangle geometry (floors, ramps, level meshes) given in the object's local space.
/// A mesh collider is always static: under a rigid body it stays where its transform puts it
/// and does not move with the body's simulation. It cannot be a trigger.
/// </summary>
/// <remarks>
/// Triangles are one-sided: bodies rest on and rays hit only their front, the side from which
/// the three corners run clockwise (the engine's left-handed convention; the front normal is
/// (b − a) × (c − a)). From behind, bodies and rays pass through.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    /// <summary>The vertices, in the object's local space.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    internal int TriangleCount => _indices.Length / 3;

    /// <summary>Replaces the geometry (copied); degenerate triangles are dropped.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three, an index is out of range, or a vertex is not finite.</exception>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        }

        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {index} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        foreach (Vector3 v in vertices)
        {
            PhysicsWorld.CheckFinite(v, nameof(vertices));
        }

        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        StructureChanged();
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, bool trigger) =>
        throw new NotSupportedException("a mesh collider is built from triangles");

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) =>
        throw new NotSupportedException("a mesh collider is rebuilt, not resized");

    internal override float Volume(Vector3 scale) => 0f;

    /// <summary>The simulation mesh at the given scale, or null when no triangle is left.</summary>
    internal TriangleMesh? BuildMesh(Vector3 scale)
    {
        if (_indices.Length == 0)
        {
            return null;
        }

        var scaled = new Vector3[_vertices.Length];
        for (int i = 0; i < scaled.Length; i++)
        {
            scaled[i] = (_vertices[i] + Center) * scale;
        }

        TriangleMesh mesh = TriangleMesh.Create<Vector3>(scaled, _indices, ignoreDegenerated: true);
        return mesh.Indices.Length == 0 ? null : mesh;
    }

    internal override Bounds ComputeBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_vertices.Length == 0)
        {
            return new Bounds(position, Vector3.Zero);
        }

        Vector3 first = position + Vector3.Transform((_vertices[0] + Center) * scale, rotation);
        Vector3 min = first;
        Vector3 max = first;
        foreach (Vector3 v in _vertices)
        {
            Vector3 w = position + Vector3.Transform((v + Center) * scale, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return Bounds.FromMinMax(min, max);
    }

    private protected override void ValidateTrigger(bool value)
    {
        if (value)
        {
            throw new InvalidOperationException($"the mesh collider of '{SceneObject?.Name}' cannot be a trigger; use a box, sphere or capsule collider");
        }
    }
}
