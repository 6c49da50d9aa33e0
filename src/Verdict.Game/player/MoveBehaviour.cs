using System.Numerics;
using Verdict.Engine;
using Verdict.Game.hud;

namespace Verdict.Game.player;

/// <summary>
/// Walking, the player's default behaviour. It turns the character towards the joystick direction
/// and sets the animator's "Speed"; the locomotion clips' root motion does the walking, so the
/// body goes exactly as far as the feet do and stops where a wall stops it. Joystick up walks along
/// world +X, joystick right along world −Z, whatever the camera does.
/// <para>Against a wall he slides along it (his capsule has no grip on walls, see
/// <c>PlayerBuilder</c>); the one move of his own this behaviour makes is to steer a run that a
/// corner holds up squarely round the corner's open side.</para>
/// </summary>
public sealed class MoveBehaviour : GenericBehaviour
{
    /// <summary>How fast he turns towards the joystick, degrees per second.</summary>
    private const float TurnDegreesPerSecond = 1000f;

    /// <summary>Grip of the capsule on the ground; a jump lets go of it while airborne.</summary>
    private const float GroundFriction = 0.6f;

    /// <summary>Lower bound of the speed multiplier.</summary>
    public float walkSpeed = 0.15f;

    /// <summary>Upper bound of the speed multiplier, and its start value.</summary>
    public float runSpeed = 1.0f;

    /// <summary>"Speed" while sprinting; also scales the jump's forward push.</summary>
    public float sprintSpeed = 2.0f;

    /// <summary>Damping time of every "Speed" update, seconds.</summary>
    public float speedDampTime = 0.1f;

    /// <summary>The named input button that jumps.</summary>
    public string jumpButton = InputState.JumpButton;

    /// <summary>Height of the jump's apex, metres.</summary>
    public float jumpHeight = 1.5f;

    /// <summary>Forward push factor while airborne.</summary>
    public float jumpIntertialForce = 10f;

    private float speed;
    private float speedSeeker;
    private int jumpBool;
    private int groundedBool;
    private bool jump;
    private bool isColliding;
    private Quaternion targetRotation = Quaternion.Identity;

    // Until the joystick has given a direction there is no facing to turn to: he keeps the one he
    // was placed with (the start marker faces him into the building).
    private bool _hasTargetRotation;

    // The facing this behaviour gave him at the last step. Finding another one while the stick is
    // idle means something else turned him (the auto-facing, towards a guard): that facing is kept
    // instead of being turned back to the last stick direction. Below OutsideTurnDegrees a
    // difference is rounding, not a turn.
    private const float OutsideTurnDegrees = 0.5f;
    private Quaternion _lastTurn = Quaternion.Identity;

    // Rounding corners. A round body run squarely onto a corner (the end of a wall, a door jamb, the
    // edge of a cabin) stops dead, as it would against a wall face: nothing pushes it either way.
    // So when his move is held up while he touches the still geometry, two rays from beside his
    // shoulders look ahead: against a wall or in a room's corner both meet it at once and he stands,
    // as he should; on a corner at least one finds room past the edge, and he is steered round it.
    private const float StuckShare = 0.25f;          // held up: moving at less than this share of the pace asked
    private const float CornerProbeHeight = 0.6f;    // knee height: below a desk's top, above the floor's edge
    private const float CornerProbeOutside = 0.05f;  // the rays start this far beside his capsule
    private const float CornerProbeReach = 1f;       // how far past his radius they look
    private const float CornerProbeMargin = 0.2f;    // clearance past his front that counts as room
    private const float CornerSteer = 0.7f;          // sideways share added to the move (about 35°)
    private bool _touchingStill;
    private Vector3 _lastStepPosition;
    private bool _hasLastStep;
    private float _bodyRadius;

    protected override void Start()
    {
        jumpBool = Animator.StringToHash("Jump");
        groundedBool = Animator.StringToHash("Grounded");
        behaviourManager.GetAnim?.SetBool(groundedBool, true);
        behaviourManager.SubscribeBehaviour(this);
        behaviourManager.RegisterDefaultBehaviour(behaviourCode);
        speedSeeker = runSpeed;
        CapsuleCollider? capsule = GetComponent<CapsuleCollider>();
        _bodyRadius = capsule is null ? 0f : capsule.Radius;
    }

    protected override void Update()
    {
        if (jump)
        {
            return;
        }

        // A press while the game stands still (the pause menu) belongs to the menu, not to a jump.
        if (Time.TimeScale > 0f && Input.GetButtonDown(jumpButton) && behaviourManager.IsCurrentBehaviour(behaviourCode) && !behaviourManager.IsOverriding())
        {
            jump = true;
            return;
        }

        // The movement keeps the joystick up: hiding it lasts a frame while he can walk.
        SceneObject? joyStick = UIManager.Instance?.JoyStick;
        if (joyStick.IsAlive() && !joyStick.ActiveSelf)
        {
            joyStick.SetActive(true);
        }
    }

    public override void LocalFixedUpdate()
    {
        MovementManagement(behaviourManager.GetH, behaviourManager.GetV);
        JumpManagement();
        RoundCorner();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        isColliding = true;
        NoteStill(collision);
    }

    protected override void OnCollisionEnter(Collision collision) => NoteStill(collision);

    protected override void OnCollisionExit(Collision collision) => isColliding = false;

    private void NoteStill(Collision collision)
    {
        // Sideways still geometry: a wall, a jamb, a cabin side (not the floor, not a guard or a prop).
        if (collision.Rigidbody is null && collision.ContactCount > 0 && MathF.Abs(collision.Normal.Y) < 0.5f)
        {
            _touchingStill = true;
        }
    }

    /// <summary>Steers a run held up by a corner round its open side.</summary>
    private void RoundCorner()
    {
        Rigidbody? body = behaviourManager.GetRigidBody;
        bool touching = _touchingStill;
        _touchingStill = false;
        if (body is null)
        {
            return;
        }

        // The body's velocity here is the one the animation asked for since the last step; how far
        // the last step really took him tells whether something held him up.
        Vector3 position = body.Position;
        Vector3 moved = position - _lastStepPosition;
        bool hadLastStep = _hasLastStep;
        _lastStepPosition = position;
        _hasLastStep = true;
        Vector3 velocity = body.Velocity;
        var wanted = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = wanted.Length();
        if (!touching || !hadLastStep || _bodyRadius <= 0f || !behaviourManager.IsMoving() || speed < 0.5f)
        {
            return;
        }

        var step = new Vector3(moved.X, 0f, moved.Z);
        if (step.Length() > StuckShare * speed * Time.FixedDeltaTime)
        {
            return;
        }

        Vector3 ahead = wanted / speed;
        var side = new Vector3(ahead.Z, 0f, -ahead.X);
        Vector3 centre = position + (Vector3.UnitY * CornerProbeHeight);
        float offset = _bodyRadius + CornerProbeOutside, reach = _bodyRadius + CornerProbeReach;
        float right = Clearance(centre + (side * offset), ahead, reach);
        float left = Clearance(centre - (side * offset), ahead, reach);

        // Something close ahead of both shoulders is a wall (or a room's corner): he stands against
        // it. Held up with room ahead of at least one shoulder, what holds him is an edge in front of
        // his middle: round it on the roomier side (on his right where both are alike, as on a wall
        // end that a cabin's side carries on from).
        float near = _bodyRadius + CornerProbeMargin;
        if (right < near && left < near)
        {
            return;
        }

        bool toRight = right >= left - CornerProbeMargin;
        Vector3 steered = Vector3.Normalize(ahead + (side * (toRight ? CornerSteer : -CornerSteer))) * speed;
        body.Velocity = new Vector3(steered.X, velocity.Y, steered.Z);
    }

    private static float Clearance(Vector3 from, Vector3 direction, float reach) =>
        Physics.Raycast(from, direction, out RaycastHit hit, reach) ? hit.Distance : reach;

    private void MovementManagement(float horizontal, float vertical)
    {
        Rigidbody? body = behaviourManager.GetRigidBody;
        Animator? anim = behaviourManager.GetAnim;
        if (body is null || anim is null)
        {
            return;
        }

        if (behaviourManager.IsGrounded())
        {
            if (!body.UseGravity)
            {
                body.UseGravity = true;
            }
        }
        else if (!anim.GetBool(jumpBool) && body.Velocity.Y > 0f)
        {
            RemoveVerticalVelocity(body);
        }

        Rotating(horizontal, vertical);

        speed = MathF.Min(new Vector2(horizontal, vertical).Length(), 1f);
        speedSeeker += Input.GetAxis(InputState.ScrollWheelAxis);
        speedSeeker = speedSeeker < walkSpeed ? walkSpeed : MathF.Min(speedSeeker, runSpeed);
        speed *= speedSeeker;
        if (behaviourManager.IsSprinting())
        {
            speed = sprintSpeed;
        }

        anim.SetFloat(speedFloat, speed, speedDampTime, Time.DeltaTime);
    }

    private void Rotating(float horizontal, float vertical)
    {
        // The mapping is fixed: joystick up is world +X, joystick right is world −Z.
        var direction = new Vector3(vertical, 0f, -horizontal);
        if (direction != Vector3.Zero)
        {
            targetRotation = MathX.LookRotation(direction);
            _hasTargetRotation = true;
        }
        else if (!_hasTargetRotation || MathX.Angle(Transform.Rotation, _lastTurn) > OutsideTurnDegrees)
        {
            targetRotation = Transform.Rotation;
        }

        Quaternion turned = MathX.RotateTowards(Transform.Rotation, targetRotation, TurnDegreesPerSecond * Time.DeltaTime);
        Transform.Rotation = turned;
        _lastTurn = turned;

        // The animator hands its root motion's turn to the body as a rotation move, worked out from
        // the facing of the frame before; left pending, it would undo this turn at the physics step.
        behaviourManager.GetRigidBody?.MoveRotation(turned);
    }

    private void JumpManagement()
    {
        Rigidbody? body = behaviourManager.GetRigidBody;
        Animator? anim = behaviourManager.GetAnim;
        if (body is null || anim is null)
        {
            return;
        }

        if (jump && !anim.GetBool(jumpBool) && behaviourManager.IsGrounded())
        {
            behaviourManager.LockTempBehaviour(behaviourCode);
            anim.SetBool(jumpBool, true);
            if (anim.GetFloat(speedFloat) > 0.1f)
            {
                SetFriction(0f);
                RemoveVerticalVelocity(body);
                float takeOff = MathF.Sqrt(2f * MathF.Abs(Physics.Gravity.Y) * jumpHeight);
                body.AddForce(Vector3.UnitY * takeOff, ForceMode.VelocityChange);
            }
        }
        else if (anim.GetBool(jumpBool))
        {
            if (!behaviourManager.IsGrounded() && !isColliding && behaviourManager.GetTempLockStatus())
            {
                // The jump clip carries no root motion, so nothing else sets his horizontal velocity
                // in the air: the push replaces it each step instead of piling up (ten g's of
                // acceleration kept for a second would throw him a hundred metres). One step's push
                // carries him on at about his running pace.
                Vector3 velocity = body.Velocity;
                body.Velocity = new Vector3(0f, velocity.Y, 0f);
                body.AddForce(Transform.Forward * (jumpIntertialForce * Physics.Gravity.Length() * sprintSpeed), ForceMode.Acceleration);
            }

            // A jump from standing never leaves the ground (no take-off below a "Speed" of 0.1), and a
            // body at rest on the floor has no downward velocity at all: it lands as soon as it has
            // stopped rising, or it would hang in the jump with the lock held.
            if (body.Velocity.Y <= 0f && behaviourManager.IsGrounded())
            {
                anim.SetBool(groundedBool, true);
                SetFriction(GroundFriction);
                jump = false;
                anim.SetBool(jumpBool, false);
                behaviourManager.UnlockTempBehaviour(behaviourCode);
            }
        }
    }

    private static void RemoveVerticalVelocity(Rigidbody body)
    {
        Vector3 velocity = body.Velocity;
        velocity.Y = 0f;
        body.Velocity = velocity;
    }

    private void SetFriction(float friction)
    {
        CapsuleCollider? capsule = GetComponent<CapsuleCollider>();
        if (capsule is null)
        {
            return;
        }

        capsule.Material.DynamicFriction = friction;
        capsule.Material.StaticFriction = friction;
    }
}
