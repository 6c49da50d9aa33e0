using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Verdict.Engine;

/// <summary>
/// A ball-and-socket joint with a cone limit, as between the bones of a ragdoll: it keeps
/// <see cref="Anchor"/> of this object's <see cref="Rigidbody"/> together with the same point of
/// <see cref="ConnectedBody"/> (or of the world when none), and lets this body swing at most
/// <see cref="SwingLimit"/> degrees away from its pose at the time the joint was made, and twist
/// at most <see cref="TwistLimit"/> degrees about <see cref="Axis"/>.
/// </summary>
/// <remarks>
/// Needs a <see cref="Rigidbody"/> on the same object (without one it logs an error and holds
/// nothing). The joint takes hold once both bodies are in
/// the simulation, and lets go while either is disabled. Joined bodies do not collide with each
/// other unless <see cref="EnableCollision"/> is set. Changing a setting re-makes the joint from
/// the current pose. While both bodies are kinematic the joint rests.
/// </remarks>
public sealed class CharacterJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private float _twistLimit = 180f;
    private bool _enableCollision;

    /// <summary>The body this one hangs from (a ragdoll bone's parent bone), or null for a fixed point in the world.</summary>
    /// <exception cref="ArgumentException">The body is this joint's own body.</exception>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (value is not null && ReferenceEquals(value.SceneObject, SceneObject))
            {
                throw new ArgumentException($"the joint on '{Name}' cannot connect its body to itself", nameof(value));
            }

            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>The joint point in this object's local space (the bone's origin by default).</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Anchor));
            _anchor = value;
            Changed();
        }
    }

    /// <summary>The direction in this object's local space the cone opens around and twist turns about (local Y, along the bone, by default).</summary>
    /// <exception cref="ArgumentException">The axis is zero or not finite.</exception>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Axis));
            if (value.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException("a joint axis needs a direction", nameof(value));
            }

            _axis = Vector3.Normalize(value);
            Changed();
        }
    }

    /// <summary>How far, in degrees, the body may swing off its rest direction (45 by default; 180 leaves it free).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not above 0 and at most 180.</exception>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value > 0f && value <= 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(SwingLimit), value, "a swing limit lies above 0 and at most 180 degrees");
            }

            _swingLimit = value;
            Changed();
        }
    }

    /// <summary>How far, in degrees, the body may twist each way about the axis (180, the default, leaves it free; 0 locks it).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Outside 0..180.</exception>
    public float TwistLimit
    {
        get => _twistLimit;
        set
        {
            if (!(value >= 0f && value <= 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(TwistLimit), value, "a twist limit lies in 0..180 degrees");
            }

            _twistLimit = value;
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Changed();
        }
    }

    /// <summary>Whether the joint currently holds its bodies together.</summary>
    public bool IsHolding => Socket is not null;

    internal bool Registered { get; set; }

    /// <summary>Set once the missing rigid body has been logged, so the log says it once.</summary>
    internal bool ReportedNoBody { get; set; }

    internal BallSocket? Socket { get; set; }

    internal ConeLimit? Cone { get; set; }

    internal TwistAngle? Twist { get; set; }

    internal Rigidbody? BoundBody { get; set; }

    internal Rigidbody? BoundConnected { get; set; }

    protected internal override void OnEnable() => World.Physics.AddJoint(this);

    protected internal override void OnDisable() => World.Physics.RemoveJoint(this);

    private void Changed()
    {
        if (Registered)
        {
            World.Physics.JointChanged(this);
        }
    }
}
