using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.player;

/// <summary>
/// The player's behaviour manager. Every frame it samples the joystick (or, once the player has
/// stepped into an exit lift, feeds half a second of full forward input by itself) and hands the
/// input to the animator; every physics step it runs the current behaviour. Behaviours subscribe
/// to it, one of them is the default, and one may hold a temporary lock (a jump in progress).
/// </summary>
public class BasicBehaviour : Component
{
    /// <summary>Scene data: the camera transform; the movement of this game does not read it.</summary>
    public Transform? playerCamera;

    /// <summary>How far each physics step turns the body towards <see cref="lastDirection"/> (slerp factor).</summary>
    public float turnSmoothing = 0.06f;

    /// <summary>Scene data; nothing reads it.</summary>
    public float sprintFOV = 100f;

    /// <summary>The named input button that sprints.</summary>
    public string sprintButton = InputState.SprintButton;

    private bool _autoMove;
    private float _autoMoveTimeMax = 0.1f;
    private float _autoMoveTimeStart;
    private float h;
    private float v;
    private int currentBehaviour;
    private int defaultBehaviour;
    private int behaviourLocked;
    private Vector3 lastDirection;
    private Animator? anim;

    // An orbit camera and its sprint zoom belong to a camera this game does not have: the
    // reference is never set and the flag never read.
#pragma warning disable CS0649
    private Component? camScript;
#pragma warning restore CS0649
    private bool sprint;
#pragma warning disable CS0414
    private bool changedFOV;
#pragma warning restore CS0414
    private int hFloat;
    private int vFloat;
    private List<GenericBehaviour> behaviours = null!;
    private List<GenericBehaviour> overridingBehaviours = null!;
    private Rigidbody? rBody;
    private int groundedBool;
    private Vector3 colExtents;

    /// <summary>Current horizontal input (joystick right is +1).</summary>
    public float GetH => h;

    /// <summary>Current vertical input (joystick up is +1).</summary>
    public float GetV => v;

    /// <summary>An orbit camera; this game has none, so it is always missing.</summary>
    public Component? GetCamScript => camScript;

    public Rigidbody? GetRigidBody => rBody;

    public Animator? GetAnim => anim;

    public int GetDefaultBehaviour => defaultBehaviour;

    protected override void Awake()
    {
        behaviours = [];
        overridingBehaviours = [];
        _autoMoveTimeMax = 0.5f;
        _autoMoveTimeStart = 0f;
        changedFOV = false;
        GameManager? game = GameManager.Instance;
        if (game is not null)
        {
            game.OnPlayerAutoMove += makeAutoMove;
        }

        anim = GetComponent<Animator>();
        hFloat = Animator.StringToHash("H");
        vFloat = Animator.StringToHash("V");
        groundedBool = Animator.StringToHash("Grounded");
        rBody = GetComponent<Rigidbody>();
        Collider? body = GetComponent<Collider>();
        colExtents = body is null ? Vector3.Zero : body.Bounds.Extents;
    }

    /// <summary>The player stepped into an exit lift: from now on the movement walks by itself.</summary>
    public void makeAutoMove() => _autoMove = true;

    protected override void Update()
    {
        // Until Play the popups own the keys and the stick, and the game holds him on his start marker.
        if (GameManager.HeldBeforePlay)
        {
            // W held on a popup would walk him on the spot, and the walk's velocity would carry
            // him off the marker the moment he is let go.
            h = 0f;
            v = 0f;
        }
        else if (!_autoMove)
        {
            h = Input.GetAxis(InputState.HorizontalAxis);
            v = Input.GetAxis(InputState.VerticalAxis);
        }
        else
        {
            // Half a second of full "up" walks him into the cabin; the time is never reset, so a
            // second automatic walk on the same player gives no more input.
            h = 0f;
            if (_autoMoveTimeStart < _autoMoveTimeMax)
            {
                v = 1f;
                _autoMoveTimeStart += Time.DeltaTime;
            }
            else
            {
                v = 0f;
            }
        }

        if (anim is not null)
        {
            anim.SetFloat(hFloat, h, 0.1f, Time.DeltaTime);
            anim.SetFloat(vFloat, v, 0.1f, Time.DeltaTime);
        }

        sprint = Input.GetButton(sprintButton);
        anim?.SetBool(groundedBool, IsGrounded());
    }

    protected override void OnDisable()
    {
        _autoMove = false;
        h = 0f;
        v = 0f;
    }

    protected override void FixedUpdate()
    {
        bool ran = false;
        if (behaviourLocked > 0 || overridingBehaviours.Count == 0)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                GenericBehaviour behaviour = behaviours[i];
                if (behaviour.IsActiveAndEnabled && currentBehaviour == behaviour.GetBehaviourCode())
                {
                    ran = true;
                    behaviour.LocalFixedUpdate();
                }
            }
        }
        else
        {
            for (int i = 0; i < overridingBehaviours.Count; i++)
            {
                overridingBehaviours[i].LocalFixedUpdate();
            }

            return;
        }

        if (!ran && overridingBehaviours.Count == 0 && rBody is not null)
        {
            if (!rBody.UseGravity)
            {
                rBody.UseGravity = true;
            }

            Repositioning();
        }
    }

    protected override void LateUpdate()
    {
        if (behaviourLocked > 0 || overridingBehaviours.Count == 0)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                GenericBehaviour behaviour = behaviours[i];
                if (behaviour.IsActiveAndEnabled && currentBehaviour == behaviour.GetBehaviourCode())
                {
                    behaviour.LocalLateUpdate();
                }
            }
        }
        else
        {
            for (int i = 0; i < overridingBehaviours.Count; i++)
            {
                overridingBehaviours[i].LocalLateUpdate();
            }
        }
    }

    public void SubscribeBehaviour(GenericBehaviour behaviour) => behaviours.Add(behaviour);

    public void RegisterDefaultBehaviour(int behaviourCode)
    {
        defaultBehaviour = behaviourCode;
        currentBehaviour = behaviourCode;
    }

    public void RegisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == defaultBehaviour)
        {
            currentBehaviour = behaviourCode;
        }
    }

    public void UnregisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == behaviourCode)
        {
            currentBehaviour = defaultBehaviour;
        }
    }

    /// <summary>
    /// Lets <paramref name="behaviour"/> run instead of the current one; the behaviour it displaces
    /// hears of it through <see cref="GenericBehaviour.OnOverride"/>. False when it already overrides.
    /// </summary>
    public bool OverrideWithBehaviour(GenericBehaviour behaviour)
    {
        if (overridingBehaviours.Contains(behaviour))
        {
            return false;
        }

        if (overridingBehaviours.Count == 0)
        {
            for (int i = 0; i < behaviours.Count; i++)
            {
                GenericBehaviour overridden = behaviours[i];
                if (overridden.IsActiveAndEnabled && currentBehaviour == overridden.GetBehaviourCode())
                {
                    overridden.OnOverride();
                    break;
                }
            }
        }

        overridingBehaviours.Add(behaviour);
        return true;
    }

    /// <summary>Stops <paramref name="behaviour"/> overriding; false when it did not.</summary>
    public bool RevokeOverridingBehaviour(GenericBehaviour behaviour) => overridingBehaviours.Remove(behaviour);

    /// <summary>Whether any behaviour overrides (or, given one, whether that one does).</summary>
    public bool IsOverriding(GenericBehaviour? behaviour = null) =>
        behaviour is null ? overridingBehaviours.Count > 0 : overridingBehaviours.Contains(behaviour);

    public bool IsCurrentBehaviour(int behaviourCode) => currentBehaviour == behaviourCode;

    /// <summary>True when a behaviour other than <paramref name="behaviourCode"/> holds the temporary lock.</summary>
    public bool GetTempLockStatus(int behaviourCode = 0) => behaviourLocked != 0 && behaviourLocked != behaviourCode;

    public void LockTempBehaviour(int behaviourCode)
    {
        if (behaviourLocked == 0)
        {
            behaviourLocked = behaviourCode;
        }
    }

    public void UnlockTempBehaviour(int behaviourCode)
    {
        if (behaviourLocked == behaviourCode)
        {
            behaviourLocked = 0;
        }
    }

    public virtual bool IsSprinting() => sprint && IsMoving() && CanSprint();

    public bool CanSprint()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (!behaviours[i].AllowSprint())
            {
                return false;
            }
        }

        for (int i = 0; i < overridingBehaviours.Count; i++)
        {
            if (!overridingBehaviours[i].AllowSprint())
            {
                return false;
            }
        }

        return true;
    }

    public bool IsHorizontalMoving() => h != 0f;

    public bool IsMoving() => h != 0f || v != 0f;

    public Vector3 GetLastDirection() => lastDirection;

    public void SetLastDirection(Vector3 direction) => lastDirection = direction;

    /// <summary>Turns the body a little towards the last movement direction, kept level.</summary>
    public void Repositioning()
    {
        if (lastDirection == Vector3.Zero || rBody is null)
        {
            return;
        }

        lastDirection.Y = 0f;
        if (lastDirection == Vector3.Zero)
        {
            return;
        }

        Quaternion target = MathX.LookRotation(lastDirection);
        rBody.MoveRotation(MathX.Slerp(rBody.Rotation, target, turnSmoothing));
    }

    /// <summary>
    /// Whether the player stands on something: a sphere as wide as his collider, dropped from just
    /// above his feet, touches a surface within a hand's breadth below them.
    /// </summary>
    public bool IsGrounded()
    {
        float radius = colExtents.X;
        if (!(radius > 0f))
        {
            return false;
        }

        Vector3 origin = Transform.Position + (Vector3.UnitY * (2f * radius));
        return Physics.SphereCast(origin, radius, -Vector3.UnitY, out _, radius + 0.2f, Physics.AllLayers);
    }
}
