using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// Base of every behaviour the player's <see cref="BasicBehaviour"/> can run. A behaviour lives on
/// the player beside the manager; the manager calls <see cref="LocalFixedUpdate"/> and
/// <see cref="LocalLateUpdate"/> of the one that is current.
/// </summary>
public abstract class GenericBehaviour : Component
{
    /// <summary>Id of the animator float "Speed".</summary>
    protected int speedFloat;

    /// <summary>The manager on the same object.</summary>
    protected BasicBehaviour behaviourManager = null!;

    /// <summary>This behaviour's identity: the hash code of its concrete type.</summary>
    protected int behaviourCode;

    /// <summary>Whether this behaviour lets the player sprint.</summary>
    protected bool canSprint;

    protected override void Awake()
    {
        behaviourManager = GetComponent<BasicBehaviour>()!;
        speedFloat = Animator.StringToHash("Speed");
        canSprint = true;
        behaviourCode = GetType().GetHashCode();
    }

    /// <summary>Run by the manager in a physics tick while this behaviour is current.</summary>
    public virtual void LocalFixedUpdate()
    {
    }

    /// <summary>Run by the manager in a late tick while this behaviour is current.</summary>
    public virtual void LocalLateUpdate()
    {
    }

    /// <summary>Called when this behaviour starts overriding the others.</summary>
    public virtual void OnOverride()
    {
    }

    public int GetBehaviourCode() => behaviourCode;

    public bool AllowSprint() => canSprint;
}
