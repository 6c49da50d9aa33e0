using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A behaviour attached to a scene object. Override the lifecycle calls you need.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy (for objects
/// built by a scene builder or a template: after the whole hierarchy is built, in creation order,
/// so scene data set by the builder is already in place).</item>
/// <item><see cref="OnEnable"/> right after Awake, and again whenever the component becomes enabled
/// and its object active in the hierarchy.</item>
/// <item><see cref="Start"/> once, before the component's first <see cref="FixedUpdate"/> or
/// <see cref="Update"/>; a component enabled during a frame starts at the next start point
/// (before the fixed steps or before Update).</item>
/// <item>Every frame: poll input → fixed steps (<see cref="FixedUpdate"/>, physics, trigger and
/// contact callbacks; 0.02 s each) → <see cref="Update"/> → sequences and scheduled calls →
/// animation → <see cref="LateUpdate"/> → render → end-of-frame waits → destroy queue and
/// pending scene load. Components enabled during a phase join it from the next frame.</item>
/// <item><see cref="OnDisable"/> whenever it stops being enabled-and-active; deactivating the
/// object also stops the component's sequences.</item>
/// <item><see cref="OnDestroy"/> when destroyed (at the end of the frame of the destroy call),
/// after OnDisable, only for components that were awoken.</item>
/// </list>
/// An exception thrown by one of these calls is logged with the object and component names and
/// the frame goes on; in strict mode (tests) it is rethrown.
/// </remarks>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live;
    internal bool InTickLists;
    internal ComponentTypeInfo TypeInfo = null!;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>The scene object's name.</summary>
    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>An enabled component on an object active in the hierarchy receives ticks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    // ---- Sequences --------------------------------------------------------------------------

    /// <summary>
    /// Starts a sequence owned by this component. Its first step runs at once, up to its first
    /// wait; later steps run on the frame loop. It dies when this component's object is
    /// deactivated or destroyed. Starting one on an inactive object is an error.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.Sequences.Start(this, routine);

    /// <summary>Stops one sequence of this component; its remaining steps never run.</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && ReferenceEquals(sequence.Owner, this))
        {
            sequence.Stop();
        }
    }

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences() => World.Sequences.StopAll(this);

    // ---- Scheduled calls --------------------------------------------------------------------

    /// <summary>
    /// Calls the parameterless operation named <paramref name="operation"/> of this component after
    /// <paramref name="delay"/> seconds of game time (a method returning <see cref="IEnumerator{Wait}"/>
    /// is started as a sequence). Scheduling the same name again adds another call. Calls wait
    /// while the time scale is 0, still fire while the object is inactive, and die with the component.
    /// </summary>
    /// <exception cref="InvalidOperationException">The component has no such operation.</exception>
    public ScheduledCall Schedule(string operation, float delay) => World.Scheduler.Schedule(this, operation, delay, 0f);

    /// <summary>Like <see cref="Schedule(string, float)"/>, then again every <paramref name="repeatInterval"/> seconds until cancelled.</summary>
    public ScheduledCall ScheduleRepeating(string operation, float delay, float repeatInterval) =>
        World.Scheduler.Schedule(this, operation, delay, repeatInterval);

    /// <summary>Cancels every pending call of the named operation on this component.</summary>
    public void CancelScheduled(string operation) => World.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every pending scheduled call of this component.</summary>
    public void CancelAllScheduled() => World.Scheduler.Cancel(this, null);

    public bool IsScheduled(string operation) => World.Scheduler.IsScheduled(this, operation);

    // ---- Convenience ------------------------------------------------------------------------

    /// <summary>Destroys a scene object or component at the end of the frame (or after a delay in game seconds).</summary>
    protected void Destroy(EngineObject target, float delay = 0f) => World.Destroy(target, delay);

    protected SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        World.Instantiate(template, position, rotation);

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Name} ({GetType().Name})";

    // ---- Lifecycle --------------------------------------------------------------------------

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    // ---- Physics messages -------------------------------------------------------------------
    // Sent after the physics step to the components of both colliders' objects and of their rigid
    // bodies' objects, only while enabled. See Collider and Rigidbody.

    /// <summary>A collider started overlapping a trigger volume of this object (or this object's collider entered a trigger); <paramref name="other"/> is the other collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every physics step while the overlap of <see cref="OnTriggerEnter"/> lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended: the colliders parted, or one was disabled, destroyed or deactivated.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A collider of this object (or of this body) started touching another; the record is reused after the call.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Every physics step while the contact lasts and either body is awake.</summary>
    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>The contact ended: the colliders parted, or one was disabled, destroyed or deactivated.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }
}
