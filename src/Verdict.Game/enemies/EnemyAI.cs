using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

/// <summary>
/// A gunman: wanders the building's nav mesh, idling a few seconds at each stop, and when his
/// detector catches the player walks at him and turns to shoot. His legs are driven by the
/// animation; the navigation agent follows the animation's motion.
/// </summary>
public sealed class EnemyAI : Component, IAnimatorMoveHandler
{
    /// <summary>He shoots only once the player is this close to straight ahead (the cosine of about 26°).</summary>
    public const float FacingDot = 0.9f;

    /// <summary>How fast he swings round to the player, as a share of the remaining turn per second.</summary>
    public const float TurnRate = 3f;

    /// <summary>Seconds he idles at a stop before picking the next one.</summary>
    public const float MinIdle = 5f;

    public const float MaxIdle = 8f;

    public bool isPlayerVisible;
    public bool isPlayerFollowed;
    public ObjectTemplate? pistolPrefab;
    public NavMeshAgent agent = null!;
    public Animator animator = null!;
    public GunmanLocomotion locomotion = null!;
    public FireHandler _fireScript = null!;
    public bool done;
    public bool hasGun;

    // Game time at which his idle at a stop ends (0: not idling). A timer rather than a scheduled
    // call: picking the next stop then costs the frame nothing.
    private float _idleUntil;

    // His first stop is picked on his first frame of play, not while the level waits for Play.
    private bool _needsDestination;

    protected override void Start()
    {
        isPlayerVisible = false;
        isPlayerFollowed = false;
        agent = GetComponent<NavMeshAgent>()!;

        // His turning comes from the clips, not from the agent.
        agent.UpdateRotation = false;
        agent.AvoidancePriority = GameRandom.Range(0, 100);
        animator = GetComponent<Animator>()!;
        locomotion = new GunmanLocomotion(animator);
        _fireScript = GetComponent<FireHandler>()!;
        animator.SetLayerWeight(1, 1f);
        hasGun = true;
        if (pistolPrefab is not null && animator.GetBoneTransform(HumanBone.RightHand) is { } hand)
        {
            SceneObject pistol = World.Instantiate(pistolPrefab, hand);
            pistol.Transform.LocalPosition = Vector3.Zero;
            pistol.Transform.LocalRotation = hand.LocalRotation * MathX.Euler(0f, -90f, 0f);

            // The pistol's own flash fires with each shot; its buffers are made now, not mid-fight.
            if (_fireScript.IsAlive() && _fireScript.muzzleFlash is null && pistol.GetComponentInChildren<ParticleBurst>() is { } flash)
            {
                _fireScript.muzzleFlash = flash;
                flash.Reserve();
            }
        }

        _needsDestination = true;
    }

    protected override void Update()
    {
        // Like the guards, he stands where he was placed until the player presses Play.
        if (GameManager.HeldBeforePlay)
        {
            return;
        }

        if (_needsDestination)
        {
            _needsDestination = false;
            SetDestination();
        }

        if (_idleUntil > 0f && Time.GameTime >= _idleUntil)
        {
            _idleUntil = 0f;
            SetDestination();
        }

        if (agent.IsActiveAndEnabled)
        {
            SetupAgentLocomotion();
        }

        if (isPlayerVisible)
        {
            RotateAIWhileShooting();
        }
        else if (_fireScript.IsAlive())
        {
            _fireScript.isShooting = false;
        }
    }

    /// <summary>Picks where to walk: a point a few metres off while wandering, the player while he is in sight.</summary>
    public void SetDestination()
    {
        done = false;
        if (!isPlayerVisible)
        {
            int r = GameRandom.Range(3, 5);
            Vector3 p = GameRandom.InsideUnitSphere * r;
            Vector3 here = Transform.Position;

            // The point is sampled at his own height: the floor he stands on, not one above it.
            var sample = new Vector3(here.X + p.X, here.Y, here.Z + p.Z);
            if (agent.IsActiveAndEnabled && World.Navigation.SamplePosition(sample, out NavMeshHit hit, r))
            {
                agent.SetDestination(hit.Position);
            }

            return;
        }

        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        if (agent.IsActiveAndEnabled && player.IsAlive())
        {
            agent.SetDestination(player.Transform.Position);
            agent.IsStopped = AgentStopping();
        }
    }

    /// <summary>Turns him toward the player; facing him, the gun is armed and fires.</summary>
    public void RotateAIWhileShooting()
    {
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        if (!player.IsAlive())
        {
            return;
        }

        // Flat: he turns about his upright axis and never leans toward a player on a step.
        Vector3 toPlayer = player.Transform.Position - Transform.Position;
        toPlayer.Y = 0f;
        if (toPlayer.LengthSquared() < 1e-6f)
        {
            return;
        }

        Vector3 direction = Vector3.Normalize(toPlayer);
        Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(direction), Time.DeltaTime * TurnRate);
        bool facing = Vector3.Dot(direction, Transform.Forward) > FacingDot;
        if (!_fireScript.IsAlive())
        {
            return;
        }

        _fireScript.isShooting = facing;
        if (facing)
        {
            _fireScript.Shoot();
        }
    }

    public bool AgentStopping() => agent.RemainingDistance <= agent.StoppingDistance;

    public bool AgentDone() => !agent.PathPending && AgentStopping();

    /// <summary>Feeds the agent's wish to the legs, or, at a stop, stands him still for a while.</summary>
    public void SetupAgentLocomotion()
    {
        if (isPlayerVisible)
        {
            SetDestination();

            // Engaging, his legs walk him straight on (or stand him still at his stop) and the
            // turning is left to his aim: legs still turning from his wander would swing him off
            // the player he is facing.
            locomotion.DriveStraight(agent.IsStopped ? 0f : agent.DesiredVelocity.Length());
            return;
        }

        if (AgentDone() && !done)
        {
            done = true;
            locomotion.Drive(0f, 0f);
            _idleUntil = Time.GameTime + GameRandom.Range(MinIdle, MaxIdle);
            return;
        }

        Vector3 desired = agent.DesiredVelocity;
        float speed = desired.Length();
        Vector3 local = Transform.InverseTransformDirection(desired);
        float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        locomotion.Drive(speed, angle);
    }

    // The player's bat (a trigger tagged "weapon" while it swings): every touch of it is one blow, as on a guard.
    protected override void OnTriggerEnter(Collider other)
    {
        if (Enemy.IsPlayersWeapon(other))
        {
            GetComponent<AIHealthManager>()?.takeDamage(Enemy.WeaponDamage);
        }
    }

    /// <summary>The agent moves by the clips' root motion; his facing is the clips' root turn.</summary>
    public void OnAnimatorMove(Animator animator)
    {
        float dt = Time.DeltaTime;
        if (dt > 0f && agent.IsActiveAndEnabled)
        {
            agent.Velocity = animator.DeltaPosition / dt;
        }

        Transform.Rotation = animator.RootRotation;
    }

    /// <summary>He is down: no more walking, turning or shooting, and the detector goes dark.</summary>
    public void Fall()
    {
        isPlayerVisible = false;
        isPlayerFollowed = false;
        _idleUntil = 0f;
        if (_fireScript.IsAlive())
        {
            _fireScript.isShooting = false;
        }

        if (GetComponentInChildren<DetectorColorHandler>() is { } detector)
        {
            detector.SceneObject.SetActive(false);
        }

        if (GetComponent<EnemyDemo>() is { } drop)
        {
            drop.OnDeath();
        }

        // No ragdoll of his own: the figure drops flat where he stood.
        if (animator.IsAlive())
        {
            animator.Enabled = false;
        }

        if (Transform.ChildCount > 1)
        {
            Transform figure = Transform.GetChild(1);
            figure.LocalRotation = MathX.Euler(-90f, 0f, 0f);
            figure.LocalPosition = new Vector3(0f, 0.15f, 0f);
        }

        Enabled = false;
    }
}

/// <summary>
/// Drives a gunman's legs: writes the animator's "Speed", "AngularSpeed" and "Direction" with the
/// damping each locomotion state wants, so turns on the spot keep their angle and walks ease in.
/// </summary>
public sealed class GunmanLocomotion
{
    public const float SpeedDampTime = 0.1f;
    public const float AngularSpeedDampTime = 0.25f;
    public const float DirectionResponseTime = 0.2f;

    /// <summary>A damping so long the value effectively holds where it is.</summary>
    public const float HoldDampTime = 1000000f;

    private static readonly int s_idle = Animator.StringToHash("Locomotion.Idle");
    private static readonly int s_turnOnSpot = Animator.StringToHash("Locomotion.TurnOnSpot");
    private static readonly int s_plantLeft = Animator.StringToHash("Locomotion.PlantNTurnLeft");
    private static readonly int s_plantRight = Animator.StringToHash("Locomotion.PlantNTurnRight");
    private static readonly int s_walkRun = Animator.StringToHash("Locomotion.WalkRun");

    private readonly Animator _animator;
    private readonly int _speedId = Animator.StringToHash("Speed");
    private readonly int _angularSpeedId = Animator.StringToHash("AngularSpeed");
    private readonly int _directionId = Animator.StringToHash("Direction");

    public GunmanLocomotion(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        _animator = animator;
    }

    /// <summary>Asks the legs for <paramref name="speed"/> m/s heading <paramref name="direction"/> degrees off his facing.</summary>
    public void Drive(float speed, float direction)
    {
        int state = _animator.GetCurrentStateInfo(0).FullPathHash;
        bool inTransition = _animator.IsInTransition(0);
        float dt = Time.DeltaTime;
        bool turning = state == s_turnOnSpot || state == s_plantLeft || state == s_plantRight;

        _animator.SetFloat(_speedId, speed, state == s_idle ? 0f : SpeedDampTime, dt);
        _animator.SetFloat(_angularSpeedId, direction / DirectionResponseTime, inTransition || state == s_walkRun ? AngularSpeedDampTime : 0f, dt);
        _animator.SetFloat(_directionId, direction, inTransition || turning ? HoldDampTime : 0f, dt);
    }

    /// <summary>
    /// Asks the legs for <paramref name="speed"/> m/s straight ahead, dropping any turn at once
    /// (a held turn would spin him off what he is aiming at).
    /// </summary>
    public void DriveStraight(float speed)
    {
        bool idle = _animator.GetCurrentStateInfo(0).FullPathHash == s_idle;
        _animator.SetFloat(_speedId, speed, idle ? 0f : SpeedDampTime, Time.DeltaTime);
        _animator.SetFloat(_angularSpeedId, 0f);
        _animator.SetFloat(_directionId, 0f);
    }
}
