using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Walks its object over the navigation mesh of its world: give it a destination and it plans a
/// path, accelerates, steers round corners and other agents, slows down to stop at the
/// destination (or within <see cref="StoppingDistance"/> of it) and never leaves the walkable area.
/// </summary>
/// <remarks>
/// <para>Agents move once per frame, after Update, sequences and scheduled calls and before
/// animation. A path asked for with <see cref="SetDestination"/> is planned at the next agent
/// update: until then <see cref="PathPending"/> is true and the previous path (if any) is followed.</para>
/// <para>Avoidance: an agent gives way to agents with a lower <see cref="AvoidancePriority"/>
/// number, ignores those with a higher one (they give way to it), and shares the effort with
/// equals. Disabled agents neither move nor block others.</para>
/// <para>Root motion: with <see cref="UpdatePosition"/> off the agent simulates its position
/// (<see cref="NextPosition"/>) without moving the transform. Writing <see cref="Velocity"/> makes
/// the agent move by exactly that velocity at its next update (still kept on the walkable area),
/// which is how an animation's root motion drives an agent.</para>
/// <para>The clearance from walls comes from the mesh's bake radius; <see cref="Radius"/> is the
/// size other agents keep away from.</para>
/// </remarks>
public sealed class NavMeshAgent : Component
{
    /// <summary>How far from its position an agent looks for the walkable area when it is enabled, warped or moved by other code, in metres.</summary>
    public const float PlacementSearchDistance = 2f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _baseOffset;
    private int _avoidancePriority = 50;
    private bool _updatePosition = true;

    internal NavigationSystem? System;
    internal bool Placed;
    internal int PlacedMeshVersion = -1;
    internal Vector3 SimPosition;
    internal Vector3 LastWritten;
    internal bool TransformOutOfDate;
    internal Vector3 VelocityValue;
    internal Vector3 DesiredValue;
    internal Vector3 Preferred;
    internal bool VelocityOverride;
    internal bool DrivenLastStep;
    internal Vector3 OverrideValue;
    // Room for the corners of a long way through a furnished building, so following paths allocates nothing.
    internal readonly NavMeshPath Path = new(64);
    internal int Corner;
    internal bool HasPathValue;
    internal bool Pending;
    internal bool PendingReusesPath;
    internal bool NeedsRepath;
    internal bool HasTarget;
    internal Vector3 RequestedTarget;
    internal Vector3 Target;
    internal int TargetMeshVersion;
    internal float Remaining;
    internal NavMeshPathStatus Status = NavMeshPathStatus.Invalid;
    internal int LastCell = -1;

    /// <summary>Top walking speed in metres per second (default 3.5).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value, nameof(Speed));
    }

    /// <summary>Largest change of velocity per second, in m/s² (default 8): how fast it starts, turns and brakes.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value, nameof(Acceleration));
    }

    /// <summary>Turning speed in degrees per second when <see cref="UpdateRotation"/> is on (default 120).</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>The agent stops once its remaining distance is at most this (default 0: at the destination itself).</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Slow down before the end of the path so the agent stops there rather than overshooting (default on).</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Body radius other agents keep clear of, in metres (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = NonNegative(value, nameof(Radius));
    }

    /// <summary>Body height in metres (default 2).</summary>
    public float Height
    {
        get => _height;
        set => _height = NonNegative(value, nameof(Height));
    }

    /// <summary>Height of the object's pivot above the walkable surface, in metres (default 0: the pivot is at the feet).</summary>
    public float BaseOffset
    {
        get => _baseOffset;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(BaseOffset), value, "the base offset must be a finite number");
            }

            _baseOffset = value;
            TransformOutOfDate = true;
        }
    }

    /// <summary>0..99, default 50; a lower number is more important: agents give way to lower numbers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0..99.</exception>
    public int AvoidancePriority
    {
        get => _avoidancePriority;
        set
        {
            if ((uint)value > 99)
            {
                throw new ArgumentOutOfRangeException(nameof(AvoidancePriority), value, "the avoidance priority is 0..99");
            }

            _avoidancePriority = value;
        }
    }

    /// <summary>Whether the agent turns its transform towards where it moves, at <see cref="AngularSpeed"/> (default on).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>
    /// Whether the agent moves its transform (default on). When off it only simulates
    /// <see cref="NextPosition"/>; turning it back on moves the transform to the simulated position.
    /// </summary>
    public bool UpdatePosition
    {
        get => _updatePosition;
        set
        {
            if (value && !_updatePosition)
            {
                TransformOutOfDate = true;
            }

            _updatePosition = value;
        }
    }

    /// <summary>
    /// While true the agent keeps its path but brakes to a stand and does not follow it
    /// (<see cref="Stop"/> sets it, <see cref="Resume"/> clears it).
    /// </summary>
    public bool IsStopped { get; set; }

    /// <summary>Whether the agent stands on the navigation mesh (enabled, and a mesh is loaded near it).</summary>
    public bool IsOnNavMesh => Placed && IsActiveAndEnabled && System?.Mesh is not null;

    /// <summary>
    /// The destination on the walkable area (the requested point moved onto the mesh); the
    /// agent's own position before any was set. Setting it is <see cref="SetDestination"/>.
    /// </summary>
    public Vector3 Destination
    {
        get => HasTarget ? Target : (Placed ? SimPosition : Transform.Position);
        set => SetDestination(value);
    }

    /// <summary>
    /// Current velocity in m/s. Writing it makes the agent move by exactly that velocity at its
    /// next update (used to drive an agent by animation root motion).
    /// </summary>
    public Vector3 Velocity
    {
        get => VelocityValue;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"the velocity {value} is not finite", nameof(value));
            }

            VelocityValue = value;
            OverrideValue = value;
            VelocityOverride = true;
        }
    }

    /// <summary>The velocity the agent wants this frame along its path, after avoiding other agents (zero when stopped or without a path).</summary>
    public Vector3 DesiredVelocity => DesiredValue;

    /// <summary>
    /// Distance left along the path, in metres: 0 without a path; while the first path is
    /// pending, the straight distance to the destination.
    /// </summary>
    public float RemainingDistance => HasPathValue ? Remaining : (Pending && Placed ? Vector3.Distance(SimPosition, Target) : 0f);

    /// <summary>True from <see cref="SetDestination"/> until the path has been planned (the next agent update).</summary>
    public bool PathPending => Pending;

    /// <summary>Whether the agent has a path to follow (cleared when it arrives at the end of it, by <see cref="ResetPath"/> and when disabled).</summary>
    public bool HasPath => HasPathValue;

    /// <summary>Whether the current path is complete, partial (the destination cannot be reached) or invalid (no path).</summary>
    public NavMeshPathStatus PathStatus => Status;

    /// <summary>
    /// The simulated position (on the surface, plus <see cref="BaseOffset"/>). It equals the
    /// transform's position while <see cref="UpdatePosition"/> is on. Setting it moves only the
    /// simulation, to the nearest walkable point within <see cref="PlacementSearchDistance"/>
    /// (nothing happens when there is none); the agent then plans its path again from there.
    /// </summary>
    public Vector3 NextPosition
    {
        get => Placed ? SimPosition + new Vector3(0f, _baseOffset, 0f) : Transform.Position;
        set
        {
            NavMeshData? mesh = System?.Mesh;
            if (mesh is not null && mesh.SampleCell(value - new Vector3(0f, _baseOffset, 0f), PlacementSearchDistance, out int cell, out Vector3 point))
            {
                SimPosition = point;
                LastCell = cell;
                Placed = true;
                PlacedMeshVersion = System!.MeshVersion;
                NeedsRepath = HasPathValue;
                TransformOutOfDate = _updatePosition;
            }
        }
    }

    /// <summary>The corner of the path the agent is heading for (its own position without a path).</summary>
    public Vector3 SteeringTarget => HasPathValue ? Path.Corners[Math.Min(Corner, Path.CornerCount - 1)] : NextPosition;

    /// <summary>
    /// Asks for a path to <paramref name="target"/>; it is planned at the next agent update
    /// (<see cref="PathPending"/> until then). A target off the walkable area is moved to the
    /// nearest walkable point within <see cref="NavMeshData.EndpointSearchDistance"/>; an
    /// unreachable one gives a partial path to the closest reachable point.
    /// </summary>
    /// <returns>
    /// False, with no path and an invalid status, when the agent is disabled or not on a mesh, or
    /// no walkable point lies near the target.
    /// </returns>
    /// <exception cref="ArgumentException">The target is not a finite point.</exception>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            throw new ArgumentException($"the destination {target} is not a finite point", nameof(target));
        }

        if (!IsActiveAndEnabled || System is null || !EnsurePlaced())
        {
            ClearPath();
            return false;
        }

        NavMeshData mesh = System.Mesh!;
        if (!mesh.SampleCell(target, NavMeshData.EndpointSearchDistance, out _, out Vector3 point))
        {
            ClearPath();
            HasTarget = false;
            return false;
        }

        bool same = HasPathValue && !Pending && HasTarget && TargetMeshVersion == System.MeshVersion && Vector3.DistanceSquared(point, Target) < 1e-8f;
        RequestedTarget = target;
        Target = point;
        TargetMeshVersion = System.MeshVersion;
        HasTarget = true;
        Pending = true;
        PendingReusesPath = same;
        return true;
    }

    /// <summary>Plans a path from the agent to <paramref name="target"/> at once, without following it.</summary>
    /// <returns>Whether a complete or partial path was found.</returns>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        NavMeshData? mesh = System?.Mesh;
        if (mesh is null || !IsActiveAndEnabled || !EnsurePlaced())
        {
            path.Clear();
            return false;
        }

        return mesh.CalculatePath(SimPosition, target, path);
    }

    /// <summary>Copies the path being followed (from where the agent started it) into <paramref name="destination"/>.</summary>
    public void CopyPath(NavMeshPath destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (HasPathValue)
        {
            destination.CopyFrom(Path);
        }
        else
        {
            destination.Clear();
        }
    }

    /// <summary>Sets <see cref="IsStopped"/>: the agent brakes and stands, keeping its path.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Clears <see cref="IsStopped"/>: the agent follows its path again.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Drops the path (and any pending request); the agent brakes to a stand.</summary>
    public void ResetPath() => ClearPath();

    /// <summary>
    /// Moves the agent at once to the walkable point nearest <paramref name="position"/> (within
    /// <see cref="PlacementSearchDistance"/>), dropping its path and velocity.
    /// </summary>
    /// <returns>False, leaving the agent as it was, when no walkable point is near.</returns>
    public bool Warp(Vector3 position)
    {
        NavMeshData? mesh = System?.Mesh;
        if (mesh is null || !IsActiveAndEnabled || !mesh.SampleCell(position - new Vector3(0f, _baseOffset, 0f), PlacementSearchDistance, out int cell, out Vector3 point))
        {
            return false;
        }

        ClearPath();
        HasTarget = false;
        VelocityValue = Vector3.Zero;
        VelocityOverride = false;
        SimPosition = point;
        LastCell = cell;
        Placed = true;
        PlacedMeshVersion = System!.MeshVersion;
        WriteTransform();
        return true;
    }

    protected internal override void OnEnable()
    {
        System = World.Navigation;
        System.Register(this);
        Placed = false;
        EnsurePlaced();
    }

    protected internal override void OnDisable()
    {
        System?.Unregister(this);
        ClearPath();
        VelocityValue = Vector3.Zero;
        DesiredValue = Vector3.Zero;
        VelocityOverride = false;
        Placed = false;
    }

    /// <summary>Puts the agent on the current mesh near its transform if it is not yet there.</summary>
    internal bool EnsurePlaced()
    {
        NavMeshData? mesh = System?.Mesh;
        if (mesh is null)
        {
            Placed = false;
            return false;
        }

        if (Placed && PlacedMeshVersion == System!.MeshVersion)
        {
            return true;
        }

        Vector3 from = Placed ? SimPosition : Transform.Position - new Vector3(0f, _baseOffset, 0f);
        if (!mesh.SampleCell(from, PlacementSearchDistance, out int cell, out Vector3 point))
        {
            Placed = false;
            return false;
        }

        bool hadPlacement = Placed;
        SimPosition = point;
        LastCell = cell;
        Placed = true;
        PlacedMeshVersion = System!.MeshVersion;
        WriteTransform();
        if (hadPlacement && HasTarget && (HasPathValue || Pending))
        {
            // A new mesh: plan again to the same destination.
            Pending = true;
            PendingReusesPath = false;
        }

        return true;
    }

    internal void WriteTransform()
    {
        TransformOutOfDate = false;
        if (!_updatePosition)
        {
            return;
        }

        Vector3 p = SimPosition + new Vector3(0f, _baseOffset, 0f);
        if (Transform.Position != p)
        {
            Transform.Position = p;
        }

        LastWritten = Transform.Position;
    }

    internal void ClearPath()
    {
        Path.Clear();
        HasPathValue = false;
        Pending = false;
        PendingReusesPath = false;
        NeedsRepath = false;
        Status = NavMeshPathStatus.Invalid;
        Remaining = 0f;
        Corner = 0;
    }

    /// <summary>Takes a freshly planned path: steer for its second corner.</summary>
    internal void AdoptPath()
    {
        Corner = Math.Min(1, Path.CornerCount - 1);
        HasPathValue = true;
        Status = Path.Status;
        Remaining = Vector3.Distance(SimPosition, Path.Corners[Corner]) + Path.LengthFrom(Corner);
    }

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of 0 or more");
        }

        return value;
    }
}
