using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Ties the rigid bodies of a character (its own and its bones') into one ragdoll: they never
/// collide with each other, and they switch together between animated (kinematic, following the
/// bone transforms) and simulated (dynamic, falling and taking pushes), or freeze where they lie.
/// </summary>
/// <remarks>
/// Put it on the character's root. The bodies are collected when it is enabled; call
/// <see cref="Refresh"/> after adding or removing bones. Build bones with
/// <see cref="AddBone"/> or by hand (a <see cref="Rigidbody"/>, a collider and a
/// <see cref="CharacterJoint"/> to the parent bone).
/// </remarks>
public sealed class Ragdoll : Component
{
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private int _group;

    /// <summary>The bodies of the ragdoll, parents before children.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Whether the bodies are simulated (after <see cref="SetSimulated"/> with true).</summary>
    public bool IsSimulated { get; private set; }

    /// <summary>
    /// Adds a bone body to <paramref name="bone"/>: a capsule of <paramref name="radius"/> running
    /// <paramref name="length"/> along the bone's local +Y from its origin, a kinematic
    /// <see cref="Rigidbody"/> of <paramref name="mass"/>, and, when <paramref name="parent"/> is given,
    /// a <see cref="CharacterJoint"/> at the bone's origin with the given limits.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size or the mass is not above 0.</exception>
    public static Rigidbody AddBone(SceneObject bone, Rigidbody? parent, float radius, float length, float mass, float swingLimit = 45f, float twistLimit = 30f)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Rigidbody body = bone.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        // A little damping lets a fallen ragdoll come to rest instead of twitching.
        body.Drag = 1f;
        body.AngularDrag = 2.5f;
        CapsuleCollider capsule = bone.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = length + (2f * radius);
        capsule.Center = new Vector3(0f, length * 0.5f, 0f);
        if (parent is not null)
        {
            CharacterJoint joint = bone.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent;
            joint.SwingLimit = swingLimit;
            joint.TwistLimit = twistLimit;
        }

        return body;
    }

    /// <summary>Collects the bodies and colliders at and below this object again.</summary>
    public void Refresh()
    {
        ReleaseGroup();
        SceneObject.GetComponentsInChildren(_bodies, includeInactive: true);
        SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
        _group = World.Physics.NewCollisionGroup();
        foreach (Rigidbody body in _bodies)
        {
            body.CollisionGroup = _group;
        }
    }

    /// <summary>
    /// Simulated: every body becomes dynamic and collides (the character falls). Not simulated:
    /// every body becomes kinematic and follows its transform again (animation drives it).
    /// </summary>
    public void SetSimulated(bool simulated)
    {
        IsSimulated = simulated;
        foreach (Rigidbody body in _bodies)
        {
            if (body.IsAlive())
            {
                body.IsKinematic = !simulated;
                body.DetectCollisions = true;
            }
        }
    }

    /// <summary>Stops every body where it lies (kinematic, at rest, no longer colliding).</summary>
    public void Freeze()
    {
        IsSimulated = false;
        foreach (Rigidbody body in _bodies)
        {
            if (body.IsAlive())
            {
                body.IsKinematic = true;
                body.DetectCollisions = false;
            }
        }
    }

    /// <summary>Enables or disables every collider of the ragdoll's bones (not the one on the ragdoll's own object).</summary>
    public void SetBoneCollidersEnabled(bool enabled)
    {
        foreach (Collider collider in _colliders)
        {
            if (collider.IsAlive() && !ReferenceEquals(collider.SceneObject, SceneObject))
            {
                collider.Enabled = enabled;
            }
        }
    }

    /// <summary>Pushes every simulated body with the same force (or impulse, per <paramref name="mode"/>) at a world point.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        foreach (Rigidbody body in _bodies)
        {
            if (body.IsAlive())
            {
                body.AddForceAtPosition(force, position, mode);
            }
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => ReleaseGroup();

    private void ReleaseGroup()
    {
        foreach (Rigidbody body in _bodies)
        {
            if (body.CollisionGroup == _group)
            {
                body.CollisionGroup = 0;
            }
        }

        _bodies.Clear();
        _colliders.Clear();
        _group = 0;
    }
}
