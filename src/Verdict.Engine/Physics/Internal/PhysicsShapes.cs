using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdict.Engine;

/// <summary>A simulation shape that knows the engine collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>Whether the shape was built as a trigger volume (kept with the shape, so a flag change mid-step cannot confuse the filters).</summary>
    bool IsTrigger { get; }
}

internal static class ColliderShapes
{
    /// <summary>The collider behind a tree entry, or null for an entry the engine did not make.</summary>
    public static Collider? Of(IDynamicTreeProxy proxy) => (proxy as IColliderShape)?.Collider;
}

internal sealed class BoxColliderShape(Collider collider, JVector size, bool trigger) : BoxShape(size), IColliderShape
{
    // Fields rather than properties: walls are boxes, and the query filters read these for
    // every candidate of every ray.
    public readonly Collider Owner = collider;
    public readonly bool Trigger = trigger;

    public Collider Collider => Owner;

    public bool IsTrigger => Trigger;
}

internal sealed class SphereColliderShape(Collider collider, float radius, bool trigger) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = trigger;
}

internal sealed class CapsuleColliderShape(Collider collider, float radius, float length, bool trigger) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger { get; } = trigger;
}

/// <summary>A collider's primitive placed inside a rigid body (offset from the body's centre of mass).</summary>
internal sealed class OffsetColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix rotation)
    : TransformedShape(primitive, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger => false;

    public RigidBodyShape Primitive { get; } = primitive;
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;

    public bool IsTrigger => false;
}

internal enum LinkKind
{
    /// <summary>The body of a <see cref="Rigidbody"/> component, holding its solid colliders.</summary>
    Rigid,

    /// <summary>A static body holding one collider that has no rigid body.</summary>
    Static,

    /// <summary>A body holding one trigger volume: it senses overlaps and never pushes.</summary>
    Sensor,
}

/// <summary>One simulation body and what the engine knows about it.</summary>
internal sealed class BodyLink
{
    public BodyLink(RigidBody body, LinkKind kind, Rigidbody? rigidbody, Collider? owner, Transform transform)
    {
        Body = body;
        Kind = kind;
        Rigidbody = rigidbody;
        Owner = owner;
        Transform = transform;
        body.Tag = this;
    }

    public RigidBody Body { get; }

    public LinkKind Kind { get; }

    /// <summary>The component for <see cref="LinkKind.Rigid"/> links.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The single collider of a static or sensor link.</summary>
    public Collider? Owner { get; }

    /// <summary>The transform the body follows and moves.</summary>
    public Transform Transform { get; }

    /// <summary>Solid colliders attached to a rigid link, in attachment order.</summary>
    public List<Collider> Colliders { get; } = [];

    /// <summary>Centre of mass in the transform's axes (from the transform's origin, scale applied).</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Transform version the body was last synchronised with.</summary>
    public int Version { get; set; } = -1;

    /// <summary>Hierarchy depth of the transform, so parents are written back before children.</summary>
    public int Depth { get; set; }

    public Vector3 StepStartVelocity { get; set; }

    /// <summary>Set while a step writes the body's pose back, until the transform versions are taken.</summary>
    public bool Written { get; set; }

    /// <summary>Index in the physics world's list of static and sensor links, for swap removal.</summary>
    public int ListIndex { get; set; } = -1;
}
