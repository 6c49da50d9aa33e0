namespace Verdict.Engine;

/// <summary>A snapshot of a playing state, from <see cref="Animator.GetCurrentStateInfo"/> and in state behaviour calls.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, double normalizedTime, float length, float speed)
    {
        State = state;
        FullPathHash = state?.FullNameHash ?? 0;
        ShortNameHash = state?.NameHash ?? 0;
        TagHash = state?.TagHash ?? 0;
        NormalizedTime = (float)normalizedTime;
        Length = length;
        Speed = speed;
        Loop = state?.Motion?.IsLooping ?? false;
    }

    /// <summary>The state's definition, or null when the animator plays nothing on that layer.</summary>
    public AnimatorState? State { get; }

    /// <summary>Hash of the full name ("Locomotion.Idle").</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state's own name ("Idle").</summary>
    public int ShortNameHash { get; }

    public int TagHash { get; }

    /// <summary>Passes since the state began, with the fraction of the current pass (1.5 = halfway through the second pass).</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one pass takes at the current blend, before speed factors.</summary>
    public float Length { get; }

    /// <summary>The state's speed times any speed parameter and the animator's speed.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>The state's full name ("Locomotion.Idle"), or null.</summary>
    public string? FullName => State?.FullName;

    /// <summary>True when <paramref name="name"/> is the state's full name ("Locomotion.Idle") or its own name ("Idle").</summary>
    public bool IsName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int hash = Animator.StringToHash(name);
        return State is not null && (hash == FullPathHash || hash == ShortNameHash);
    }

    /// <summary>True when the state's tag is <paramref name="tag"/>.</summary>
    public bool IsTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return State?.Tag is not null && Animator.StringToHash(tag) == TagHash;
    }

    public override string ToString() => State is null ? "(none)" : $"{State.FullName} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Code attached to an animator state (<see cref="AnimatorState.AddBehaviour"/>): called when the
/// state is entered (as its cross-fade begins), every frame it plays, and when it is left (as the
/// cross-fade away from it ends). Calls come during the animation step, before the frame's
/// animation events; an exception is logged (rethrown in strict mode) and the frame goes on.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}

/// <summary>
/// A component that takes over root motion: when a live component on the animator's object
/// implements it, the animator calls it every frame after the state machine instead of moving the
/// object, and the handler applies <see cref="Animator.DeltaPosition"/> and
/// <see cref="Animator.DeltaRotation"/> itself (a navigation agent following the animation, say), or
/// calls <see cref="Animator.ApplyBuiltinRootMotion"/>.
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove(Animator animator);
}

/// <summary>
/// A component that sets inverse kinematics goals: called on live components of the animator's
/// object once per frame for each layer whose IK pass is on, after the clips have posed the rig and
/// before the solver runs. Set goals here (<see cref="Animator.SetIKPosition"/> and friends).
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator, int layerIndex);
}

/// <summary>
/// Where built-in root motion goes when something other than the transform owns the object's
/// position: a component on the animator's object implementing it (a rigid body, which turns the
/// delta into a velocity for the physics step) receives each frame's motion instead of the
/// transform being moved. Without one the animator moves the transform itself.
/// </summary>
public interface IRootMotionTarget
{
    /// <param name="deltaPosition">World-space displacement of this frame.</param>
    /// <param name="deltaRotation">World-space turn of this frame: the new rotation is <c>deltaRotation * rotation</c>.</param>
    /// <param name="deltaTime">The frame's animation time in seconds (0 while paused).</param>
    void ApplyRootMotion(System.Numerics.Vector3 deltaPosition, System.Numerics.Quaternion deltaRotation, float deltaTime);
}
