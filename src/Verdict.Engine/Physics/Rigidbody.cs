using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdict.Engine;

/// <summary>
/// Makes its object a simulated body: gravity, velocity, forces, collisions and contact
/// callbacks. Its shape is made of the colliders on its object and on children that have no
/// rigid body of their own.
/// </summary>
/// <remarks>
/// <para><b>Dynamic</b> (the default) bodies are moved by the simulation, which writes their pose
/// back to the transform after every physics step. Characters that must stop at walls are
/// dynamic bodies with <see cref="RigidbodyConstraints.FreezeRotation"/>, steered by setting
/// <see cref="Velocity"/> in FixedUpdate.</para>
/// <para><b>Kinematic</b> bodies (<see cref="IsKinematic"/>) ignore forces and gravity and move only
/// where they are put: through their transform (a jump) or <see cref="MovePosition"/> /
/// <see cref="MoveRotation"/> (a move that pushes dynamic bodies on the way). They report
/// contacts with dynamic bodies and trigger overlaps, not with static geometry.</para>
/// <para>Moving the transform of any body moves the body (detected by the transform's version).
/// Values set while the object is inactive are kept and applied when it becomes active.</para>
/// <para>With <see cref="Interpolation"/> on, the transform shows a pose blended between the last
/// two physics steps from the end of a frame's fixed steps until the next frame's first one
/// (Update, LateUpdate and the render see smooth motion); <see cref="Position"/>,
/// <see cref="Rotation"/>, FixedUpdate, the physics and queries see the true pose.</para>
/// </remarks>
public sealed class Rigidbody : Component, IRootMotionTarget
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _continuous;
    private RigidbodyInterpolation _interpolation;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms (1 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a finite number above 0.</exception>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "a mass is a finite number above 0");
            }

            _mass = value;
            Link?.Body.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second (0, the default, keeps it; 1 halts a body within about a second).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float Drag
    {
        get => _drag;
        set
        {
            CheckNonNegative(value, nameof(Drag));
            _drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, like <see cref="Drag"/> for turning (0.05 by default).</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative or not finite.</exception>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            CheckNonNegative(value, nameof(AngularDrag));
            _angularDrag = value;
            ApplyDamping();
        }
    }

    /// <summary>Whether gravity pulls the body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link is not null)
            {
                Link.Body.AffectedByGravity = value;
                Link.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Kinematic bodies are moved only by their transform and <see cref="MovePosition"/>; dynamic ones
    /// by the simulation. Switching to kinematic stops the body where it is (a ragdoll freezing);
    /// switching back lets it fall and take forces again.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            HasMoveTarget = false;
            HasRotationTarget = false;
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }

            if (Link is not null)
            {
                World.Physics.ApplyMotionType(this);
            }
        }
    }

    /// <summary>
    /// Whether the body collides and reports contacts and trigger overlaps at all. Off, it passes
    /// through everything (a frozen corpse); queries still see its colliders.
    /// </summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value)
            {
                return;
            }

            _detectCollisions = value;
            if (Link is not null)
            {
                // Saved contacts would keep pushing until the bodies part; drop them now.
                Link.Body.ClearContactCache();
                Link.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Continuous collision detection for fast bodies (bullets) that would otherwise pass through thin walls. Costs more; off by default.</summary>
    public bool ContinuousCollisionDetection
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Link is not null)
            {
                Link.Body.EnableCcd = value;
            }
        }
    }

    /// <summary>
    /// Whether the transform shows the body blended between physics steps
    /// (<see cref="RigidbodyInterpolation.Interpolate"/>, for a body the camera follows) or at its
    /// last step (<see cref="RigidbodyInterpolation.None"/>, the default).
    /// </summary>
    /// <remarks>
    /// An interpolated body's transform lags its true pose by up to one step (0.02 s) during
    /// Update and LateUpdate; the true pose comes back before the next FixedUpdate. Moving the
    /// transform still teleports the body and wins over the blend (the parts of the pose it does
    /// not set keep the values shown); the body then shows its steps again from the next one on.
    /// Kinematic bodies blend too, between the poses their moves reach at two steps. Trigger
    /// colliders on children of the body are placed by the steps only, as without interpolation.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException">Not a value of the enumeration.</exception>
    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set
        {
            if (value is not (RigidbodyInterpolation.None or RigidbodyInterpolation.Interpolate))
            {
                throw new ArgumentOutOfRangeException(nameof(Interpolation), value, "unknown interpolation mode");
            }

            // Switched off while a blend is shown, the true pose comes back before the next FixedUpdate.
            _interpolation = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (Link is not null)
            {
                Link.Body.AllowedMotion = AllowedMotion;
            }
        }
    }

    /// <summary>Shorthand for freezing (or freeing) all three rotation axes, for upright characters.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// Velocity in m/s. Setting it on a dynamic body steers it (the simulation still stops it at
    /// walls); a kinematic body keeps no velocity of its own (use <see cref="MovePosition"/>).
    /// </summary>
    public Vector3 Velocity
    {
        get => Link is { } link ? link.Body.Velocity.ToN() : _velocity;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Velocity));
            if (_isKinematic)
            {
                return;
            }

            _velocity = value;
            if (Link is { } link)
            {
                link.Body.Velocity = value.ToJ();
                link.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes (the vector is the axis, its length the speed).</summary>
    public Vector3 AngularVelocity
    {
        get => Link is { } link ? link.Body.AngularVelocity.ToN() : _angularVelocity;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(AngularVelocity));
            if (_isKinematic)
            {
                return;
            }

            _angularVelocity = value;
            if (Link is { } link)
            {
                link.Body.AngularVelocity = value.ToJ();
                link.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position (its transform's), in world space. Setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Link is { } link ? link.Body.Position.ToN() - Vector3.Transform(link.CenterOfMass, link.Body.Orientation.ToN()) : Transform.Position;
        set
        {
            PhysicsWorld.CheckFinite(value, nameof(Position));
            if (HoldsBlend)
            {
                // Keep the true rotation, not the blended one on show.
                Transform.SetPositionAndRotation(value, StepEndRotation);
            }
            else
            {
                Transform.Position = value;
            }

            World.Physics.TeleportBody(this);
        }
    }

    /// <summary>The body's rotation in world space. Setting it turns body and transform at once.</summary>
    public Quaternion Rotation
    {
        get => Link is { } link ? link.Body.Orientation.ToN() : Transform.Rotation;
        set
        {
            if (HoldsBlend)
            {
                Transform.SetPositionAndRotation(StepEndPosition, value);
            }
            else
            {
                Transform.Rotation = value;
            }

            World.Physics.TeleportBody(this);
        }
    }

    /// <summary>The centre of mass in world space (the middle of its colliders, weighted by volume).</summary>
    public Vector3 WorldCenterOfMass => Link is { } link ? link.Body.Position.ToN() : Transform.Position;

    /// <summary>Whether the simulation has put the body to rest; any push or velocity wakes it.</summary>
    public bool IsSleeping => Link is { } link && !link.Body.IsActive;

    // ---- Simulation state, owned by the physics world --------------------------------------

    internal BodyLink? Link { get; set; }

    internal bool Registered { get; set; }

    /// <summary>Bodies sharing a non-zero group never collide with each other (one ragdoll's bones).</summary>
    internal int CollisionGroup { get; set; }

    /// <summary>Bodies joined to this one by a joint that does not let them collide.</summary>
    internal List<Rigidbody> NoCollide { get; } = [];

    internal bool HasMoveTarget { get; set; }

    internal Vector3 MoveTarget { get; set; }

    internal bool HasRotationTarget { get; set; }

    internal Quaternion RotationTarget { get; set; } = Quaternion.Identity;

    internal Vector3 PendingVelocity => _velocity;

    // ---- Render interpolation, kept by the physics world -------------------------------------

    /// <summary>Transform pose of the body at the start of the last physics step.</summary>
    internal Vector3 StepStartPosition { get; set; }

    internal Quaternion StepStartRotation { get; set; } = Quaternion.Identity;

    /// <summary>The pose the last physics step wrote to the transform (written again to put the true pose back).</summary>
    internal Vector3 StepEndPosition { get; set; }

    internal Quaternion StepEndRotation { get; set; } = Quaternion.Identity;

    /// <summary>The transform's world pose right after the last step's write, as it reads (rotation normalised).</summary>
    internal Vector3 TruePosition { get; set; }

    internal Quaternion TrueRotation { get; set; } = Quaternion.Identity;

    /// <summary>Set while a step runs when its start pose was taken.</summary>
    internal bool StepStartKept { get; set; }

    /// <summary>The last step moved the body from a start pose taken at that step: there is something to blend.</summary>
    internal bool CanBlend { get; set; }

    /// <summary>A blended pose was written to the transform and not yet taken back.</summary>
    internal bool ShowsBlend { get; set; }

    /// <summary>Transform version right after the blended pose was written.</summary>
    internal int BlendVersion { get; set; }

    /// <summary>Step fraction of the blended pose on show.</summary>
    internal float BlendFraction { get; set; }

    /// <summary>Scratch for the physics world's writes: whether the transform was in step with the body before them.</summary>
    internal bool PoseSynced { get; set; }

    /// <summary>The transform still holds the blended pose the physics wrote (nothing moved it since).</summary>
    internal bool HoldsBlend => ShowsBlend && Transform.Version == BlendVersion;

    /// <summary>Drops the steps' poses, so the body shows no blend until a step starts from its new pose.</summary>
    internal void ForgetBlend()
    {
        StepStartKept = false;
        CanBlend = false;
        ShowsBlend = false;
    }

    /// <summary>Keeps the simulated velocities when the body leaves the simulation, for when it returns.</summary>
    internal void KeepVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    internal MotionAxes AllowedMotion
    {
        get
        {
            MotionAxes axes = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0)
            {
                axes &= ~MotionAxes.LinearX;
            }

            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0)
            {
                axes &= ~MotionAxes.LinearY;
            }

            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0)
            {
                axes &= ~MotionAxes.LinearZ;
            }

            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0)
            {
                axes &= ~MotionAxes.AngularX;
            }

            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0)
            {
                axes &= ~MotionAxes.AngularY;
            }

            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
            {
                axes &= ~MotionAxes.AngularZ;
            }

            return axes;
        }
    }

    /// <summary>Damping factors per physics step for the simulation's per-step damping.</summary>
    internal (float Linear, float Angular) StepDamping => (
        Math.Clamp(_drag * GameClock.FixedStep, 0f, 1f),
        Math.Clamp(_angularDrag * GameClock.FixedStep, 0f, 1f));

    // ---- Moving ------------------------------------------------------------------------------

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body
    /// travels there with the matching velocity and pushes dynamic bodies in its way; a dynamic
    /// body is placed there and the simulation then resolves any overlap.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsWorld.CheckFinite(position, nameof(position));
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>
    /// Takes an animator's root motion: a dynamic body gets the motion as its horizontal velocity
    /// (gravity keeps the vertical one, so a walking character still falls and stops at walls), a
    /// kinematic body is moved there. The turn is applied as a rotation move.
    /// </summary>
    void IRootMotionTarget.ApplyRootMotion(Vector3 deltaPosition, Quaternion deltaRotation, float deltaTime)
    {
        // Root motion moves on from the true pose, not from a blend on show, which lags it.
        bool blended = HoldsBlend;
        if (deltaRotation != Quaternion.Identity)
        {
            MoveRotation(deltaRotation * (blended ? TrueRotation : Transform.Rotation));
        }

        if (_isKinematic)
        {
            MovePosition((blended ? TruePosition : Transform.Position) + deltaPosition);
            return;
        }

        if (deltaTime <= 0f)
        {
            return;
        }

        Vector3 velocity = deltaPosition / deltaTime;
        if (UseGravity)
        {
            velocity.Y = Velocity.Y;
        }

        Velocity = velocity;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step, as <see cref="MovePosition"/> does.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        RotationTarget = Quaternion.Normalize(rotation);
        HasRotationTarget = true;
    }

    /// <summary>
    /// Pushes the body through its centre of mass. Ignored by kinematic bodies and while the
    /// object is inactive; wakes a sleeping body.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(force, nameof(force));
        if (SimulatedBody() is { } body)
        {
            JVector impulse = ToImpulse(force, mode).ToJ();
            body.ApplyImpulse(impulse);
        }
    }

    /// <summary>
    /// Pushes the body at a world point, so it also turns (a hit on the shoulder spins a ragdoll).
    /// Ignored by kinematic bodies and while the object is inactive.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(force, nameof(force));
        PhysicsWorld.CheckFinite(position, nameof(position));
        if (SimulatedBody() is { } body)
        {
            JVector impulse = ToImpulse(force, mode).ToJ();
            JVector at = position.ToJ();
            body.ApplyImpulse(impulse, at);
        }
    }

    /// <summary>Turns the body about a world axis: the vector is the axis, its length the torque in N·m (or its equivalent for the mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.CheckFinite(torque, nameof(torque));
        if (SimulatedBody() is not { } body)
        {
            return;
        }

        Vector3 change = mode switch
        {
            ForceMode.VelocityChange => torque,
            ForceMode.Acceleration => torque * GameClock.FixedStep,
            _ => JitterConvert.Transform(body.Data.InverseInertiaWorld, mode == ForceMode.Force ? torque * GameClock.FixedStep : torque),
        };
        body.AngularVelocity = (body.AngularVelocity.ToN() + change).ToJ();
        body.SetActivationState(true);
    }

    /// <summary>Velocity of the body's material at a world point (including its spin).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Link is not { } link)
        {
            return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.Position);
        }

        return link.Body.Velocity.ToN() + Vector3.Cross(link.Body.AngularVelocity.ToN(), worldPoint - link.Body.Position.ToN());
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Link?.Body.SetActivationState(true);

    /// <summary>Puts the body to rest until something touches or pushes it.</summary>
    public void Sleep() => Link?.Body.SetActivationState(false);

    protected internal override void OnEnable() => World.Physics.AddBody(this);

    protected internal override void OnDisable() => World.Physics.RemoveBody(this);

    internal void ApplyDamping()
    {
        if (Link is not null)
        {
            Link.Body.Damping = StepDamping;
        }
    }

    private static void CheckNonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number of 0 or more");
        }
    }

    /// <summary>The dynamic simulation body, creating it first when the object was just built; null when forces do not apply.</summary>
    private RigidBody? SimulatedBody()
    {
        if (!Registered || _isKinematic)
        {
            return null;
        }

        if (Link is null)
        {
            World.Physics.ResolvePending();
        }

        return Link?.Body;
    }

    private Vector3 ToImpulse(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * GameClock.FixedStep,
        ForceMode.Impulse => force,
        ForceMode.VelocityChange => force * _mass,
        ForceMode.Acceleration => force * (_mass * GameClock.FixedStep),
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
    };
}
