using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.player;

namespace Verdict.Game.enemies;

/// <summary>
/// The body of a guard: its state, the patrol route, where it looks, how it walks (its rigid body,
/// or its navigation agent when far from where it goes), the chase, the stand to shoot, and the
/// ragdoll switch used at death. What the guard has seen is decided by its
/// <see cref="EnemyVision"/>, which moves it between states through the commands here.
/// </summary>
/// <remarks>
/// The guard's object carries a rigid body (rotation frozen), optionally a navigation agent, this
/// component, the vision, the gun (<see cref="FireHandler"/>) and the health
/// (<see cref="AIHealthManager"/>). Child 1 is the animated model whose bones carry the ragdoll's
/// bodies and colliders; child 2 is hidden at death. The animator is the first one on the guard or
/// below it.
/// </remarks>
public sealed partial class Enemy : Component
{
    /// <summary>Walking speed, units per second; also sets how fast the walk picks up.</summary>
    public float move_speed = 2f;

    /// <summary>Chasing speed.</summary>
    public float run_speed = 4f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float rotate_speed = 120f;

    /// <summary>Downward speed while not on the ground.</summary>
    public float fall_speed = 5f;

    /// <summary>Layers the obstacle and ground rays hit.</summary>
    public int obstacle_mask = LayerMask.All;

    /// <summary>Walk with the navigation agent when far from the move target.</summary>
    public bool use_pathfind;

    public EnemyState state = EnemyState.Patrol;

    public EnemyPatrolType type = EnemyPatrolType.Rewind;

    /// <summary>Seconds the guard waits at each patrol point.</summary>
    public float wait_time = 1f;

    /// <summary>Scene data: the patrol points; empty entries are skipped.</summary>
    public SceneObject?[] patrol_path = [];

    /// <summary>Seconds an alerted guard stands looking toward the alert point; also the pause between looks when confused.</summary>
    public float alert_wait_time = 3f;

    /// <summary>Seconds an alerted guard then walks toward the alert point.</summary>
    public float alert_walk_time = 10f;

    /// <summary>What the guard chases; set through <see cref="SetFollowTarget"/>.</summary>
    public SceneObject? follow_target;

    /// <summary>Above 0.1, a guard that loses its target takes the target's position at that moment once.</summary>
    public float memory_duration = 4f;

    /// <summary>Called at death, before anything else of the death happens (the vision listens).</summary>
    public CallbackList onDeath = new();

    public FireHandler? _fireScript;
    public Rigidbody? rigid;
    public NavMeshAgent? nav_agent;

    /// <summary>Where the guard stood when it woke: the patrol anchor.</summary>
    public Vector3 start_pos;

    /// <summary>The velocity the guard wants, worked out every physics step.</summary>
    public Vector3 move_vect;

    /// <summary>The last direction the guard turned to face (normalised).</summary>
    public Vector3 face_vect;

    /// <summary>Degrees between the facing and the wanted facing at this frame's facing step; 0 when none ran.</summary>
    public float rotate_val;

    /// <summary>Seconds in the current state.</summary>
    public float state_timer;

    /// <summary>A frozen guard neither walks, turns, looks nor changes state.</summary>
    public bool paused;

    public Vector3 move_target;
    public Vector3 alert_target;
    public float current_speed = 1f;

    /// <summary>The velocity actually given to the body; it ramps toward <see cref="move_vect"/>.</summary>
    public Vector3 current_move;

    /// <summary>The point the guard turns to face.</summary>
    public Vector3 current_rot_target;

    /// <summary>Multiplier of <see cref="rotate_speed"/>.</summary>
    public float current_rot_mult = 1f;

    /// <summary>Waiting at a patrol point (or, on a post, looking at one).</summary>
    public bool waiting;

    public float wait_timer;

    /// <summary>Index into <see cref="path_list"/> of the point the guard heads for.</summary>
    public int current_path;

    /// <summary>Walking the route backwards.</summary>
    public bool path_rewind;

    /// <summary>A move target is active.</summary>
    public bool using_navmesh;

    public EnemyVision? enemyVision;

    /// <summary>Last known position of the followed target.</summary>
    public Vector3 last_seen_pos;

    /// <summary>The target remembered after losing it.</summary>
    public SceneObject? last_target;

    /// <summary>Reset whenever a target is set; nothing advances it.</summary>
    public float memory_timer;

    public Animator? _aiAnim;
    public AIHealthManager? _aiHealthScript;

    /// <summary>The player's damage handler, found at wake; held, not read.</summary>
    public PlayerAttackAndDamageHandler? playerDamageHandler;

    /// <summary>The patrol positions in world space: the guard's own first (except on a post), then the patrol points.</summary>
    public List<Vector3> path_list = [];

    private const float Reached = 0.1f;
    private const float OnPost = 0.5f;
    private const float FacingDot = 0.99f;
    private const float BlockedSeconds = 2f;
    private const float StandOffDistance = 2f;
    private const float RampPerSpeed = 10f;
    private const float RagdollFreezeDelay = 2f;

    private GameManager? _pauseSource;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];

    /// <summary>Every live guard, in the order they woke.</summary>
    public static List<Enemy> enemy_list => SharedList<Enemy>.Items;

    // ---- Lifecycle --------------------------------------------------------------------------

    protected override void Awake()
    {
        _aiHealthScript = GetComponent<AIHealthManager>();
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        playerDamageHandler = player.IsAlive() ? player.GetComponent<PlayerAttackAndDamageHandler>() : null;
        enemyVision = GetComponent<EnemyVision>();

        // Nothing unfreezes a guard within a building: the next building brings new ones.
        _pauseSource = GameManager.Instance;
        if (_pauseSource is not null)
        {
            _pauseSource.OnAIPauseState += StopMove;
            _pauseSource.OnAIPauseState += Pause;
            _pauseSource.OnAIPauseState += ChangeStateToIdle;
        }

        _aiAnim = GetComponentInChildren<Animator>();
        HandleRagdoll(false);
        _fireScript = GetComponent<FireHandler>();
        enemy_list.Add(this);
        rigid = GetComponent<Rigidbody>();
        nav_agent = GetComponent<NavMeshAgent>();

        Vector3 here = Transform.Position;
        move_vect = Vector3.Zero;
        start_pos = here;
        move_target = here;
        current_rot_target = here + Transform.Forward;
        alert_target = follow_target.IsAlive() ? follow_target.Transform.Position : here;
        last_seen_pos = here;
        current_speed = move_speed;
        rotate_val = 0f;

        // A guard on a post only turns, so its own position is no point of its route.
        if (type != EnemyPatrolType.FacingOnly)
        {
            path_list.Add(here);
        }

        foreach (SceneObject? point in patrol_path)
        {
            if (point.IsAlive())
            {
                path_list.Add(point.Transform.Position);
            }
        }

        current_path = path_list.Count > 1 ? 1 : 0;
    }

    protected override void OnDestroy()
    {
        enemy_list.Remove(this);
        if (_pauseSource is not null)
        {
            _pauseSource.OnAIPauseState -= StopMove;
            _pauseSource.OnAIPauseState -= Pause;
            _pauseSource.OnAIPauseState -= ChangeStateToIdle;
            _pauseSource = null;
        }
    }

    // ---- Commands -----------------------------------------------------------------------------

    public void ChangeState(EnemyState s)
    {
        state_timer = 0f;
        state = s;
        wait_timer = 0f;
        waiting = false;
    }

    /// <summary>The guard does nothing any more (the AI pause).</summary>
    public void ChangeStateToIdle() => state = EnemyState.None;

    /// <summary>Stop and look toward <paramref name="pos"/>; a chasing guard does not listen.</summary>
    public void Alert(Vector3 pos)
    {
        if (state == EnemyState.Chase)
        {
            return;
        }

        ChangeState(EnemyState.Alert);
        alert_target = pos;
        StopMove();
    }

    public void Follow(SceneObject? target)
    {
        ChangeState(EnemyState.Chase);
        SetFollowTarget(target);
        using_navmesh = true;
    }

    public void SetFollowTarget(SceneObject? target)
    {
        follow_target = target;
        if (target.IsAlive())
        {
            last_seen_pos = target.Transform.Position;
            memory_timer = 0f;
        }
    }

    public void SetAlertTarget(Vector3 pos) => alert_target = pos;

    public void MoveTo(Vector3 pos, float speed)
    {
        move_target = pos;
        using_navmesh = true;
        current_speed = speed;
    }

    public void FaceToward(Vector3 pos, float speed_mult)
    {
        current_rot_target = pos;
        current_rot_mult = speed_mult;
    }

    /// <summary>Stands the guard still where its body is.</summary>
    public void StopMove()
    {
        using_navmesh = false;
        move_target = rigid.IsAlive() ? rigid.Position : Transform.Position;
        current_move = Vector3.Zero;
        SetVelocity(Vector3.Zero);
        if (nav_agent.IsAlive() && nav_agent.Enabled)
        {
            nav_agent.ResetPath();
        }
    }

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    /// <summary>Tells the listeners the guard died, then removes it from the building.</summary>
    public void Kill()
    {
        onDeath.Invoke();
        Destroy(SceneObject);
    }

    /// <summary>
    /// Hands the model's bones to physics (<paramref name="active"/>: they fall free with a shove and
    /// freeze 2 s later) or to the animation (bones kinematic, bone colliders off, so the guard's
    /// own collider and body carry it).
    /// </summary>
    public void HandleRagdoll(bool active)
    {
        if (Transform.ChildCount < 2)
        {
            return;
        }

        SceneObject model = Transform.GetChild(1).SceneObject;
        _bodies.Clear();
        model.GetComponentsInChildren(_bodies);
        foreach (Rigidbody body in _bodies)
        {
            body.IsKinematic = !active;
            if (!active)
            {
                continue;
            }

            if (_aiAnim.IsAlive())
            {
                _aiAnim.Enabled = false;
            }

            body.DetectCollisions = true;
            body.Drag = 1f;
            Vector3 push = (Vector3.UnitY + GameRandom.InsideUnitSphere) * GameRandom.Range(1000, 1500);
            body.AddForceAtPosition(push, Transform.Position);
            Schedule(nameof(DisbaleCollision), RagdollFreezeDelay);
        }

        _bodies.Clear();
        _colliders.Clear();
        model.GetComponentsInChildren(_colliders);
        foreach (Collider collider in _colliders)
        {
            collider.Enabled = active;
        }

        _colliders.Clear();
    }

    /// <summary>The corpse freezes where it lies: every body of the guard, its own included, goes kinematic and stops colliding.</summary>
    public void DisbaleCollision()
    {
        _bodies.Clear();
        SceneObject.GetComponentsInChildren(_bodies);
        foreach (Rigidbody body in _bodies)
        {
            body.IsKinematic = true;
            body.DetectCollisions = false;
            body.Drag = 1f;
        }

        _bodies.Clear();
    }

    // ---- Queries ------------------------------------------------------------------------------

    public EnemyState GetState() => state;

    public float GetStateTimer() => state_timer;

    public Vector3 GetMove() => move_vect;

    public Vector3 GetFacing() => face_vect;

    public float GetRotationVelocity() => rotate_val;

    public bool IsRunning() => state == EnemyState.Chase;

    public bool IsPaused() => paused;

    /// <summary>Within 1 unit of the followed target (of its last seen position without one; of the alert point while alerted).</summary>
    public bool HasReachedTarget()
    {
        Vector3 target = follow_target.IsAlive() ? follow_target.Transform.Position : last_seen_pos;
        if (state == EnemyState.Alert)
        {
            target = alert_target;
        }

        return Vector3.Distance(Transform.Position, target) < 1f;
    }

    /// <summary>The next point of the agent's path while the agent walks the guard; otherwise the move target.</summary>
    public Vector3 GetNextTarget() => AgentSteers() ? nav_agent!.NextPosition : move_target;

    /// <summary>
    /// Whether something stands in the way: a ray at 1 unit above the feet along
    /// <paramref name="dir"/>, as long as <paramref name="dir"/>. The chased target itself does not count.
    /// </summary>
    public bool CheckFronted(Vector3 dir)
    {
        float length = dir.Length();
        if (!(length > 0f))
        {
            return false;
        }

        if (!Physics.Raycast(Transform.Position + Vector3.UnitY, dir / length, out RaycastHit hit, length, obstacle_mask))
        {
            return false;
        }

        return !follow_target.IsAlive() || !hit.Transform!.IsChildOf(follow_target.Transform);
    }

    /// <summary>Whether ground lies along <paramref name="dir"/> (as long as it) from just above the feet.</summary>
    public bool CheckGrounded(Vector3 dir)
    {
        float length = dir.Length();
        return length > 0f && Physics.Raycast(Transform.Position + (Vector3.UnitY * 0.1f), dir / length, length, obstacle_mask);
    }

    public static List<Enemy> GetAll() => enemy_list;

    /// <summary>A new list of the guards closer than <paramref name="range"/> to <paramref name="pos"/>, in the order they woke.</summary>
    public static List<Enemy> GetAllInRange(Vector3 pos, float range) => SharedList<Enemy>.InRange(pos, range);

    /// <summary>The guard closest to <paramref name="pos"/> and closer than <paramref name="range"/>; of two as close, the one that woke first.</summary>
    public static Enemy? GetNearest(Vector3 pos, float range) => SharedList<Enemy>.Nearest(pos, range);

    // ---- Contacts -------------------------------------------------------------------------------

    /// <summary>Damage of one blow of the player's melee weapon, to a guard or a gunman.</summary>
    public const float WeaponDamage = 10f;

    /// <summary>Whether <paramref name="other"/> is the player's melee weapon (tagged "weapon", on the collider or its body).</summary>
    public static bool IsPlayersWeapon(Collider other) =>
        other.CompareTag("weapon") || (other.AttachedRigidbody is { } body && body.CompareTag("weapon"));

    // Every touch of the player's melee weapon is one hit.
    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayersWeapon(other))
        {
            _aiHealthScript?.takeDamage(WeaponDamage);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.CompareTag("weapon"))
        {
            _aiHealthScript?.takeDamage(WeaponDamage);
        }
    }

    // ---- Helpers --------------------------------------------------------------------------------

    /// <summary>The agent walks (and turns) the guard: it is meant to, it is on, a move is active and it has a path.</summary>
    private bool AgentSteers() => use_pathfind && nav_agent.IsAlive() && nav_agent.Enabled && using_navmesh && nav_agent.HasPath;

    private void SetVelocity(Vector3 velocity)
    {
        if (rigid.IsAlive())
        {
            rigid.Velocity = velocity;
        }
    }

    /// <summary><paramref name="v"/> scaled to length 1, or zero when it is too short to have a direction.</summary>
    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>An index of <see cref="path_list"/> brought into range (0 for an empty list).</summary>
    private int ClampPath(int index) => Math.Max(0, Math.Min(index, path_list.Count - 1));
}
