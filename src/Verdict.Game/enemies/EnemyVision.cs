using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// A guard's eyes and alarm. Every frame it tests the vision targets against a cone in front of
/// the eye, blocked by the buildings' walls, and moves the guard (<see cref="Enemy"/> on the same
/// object) between patrol, alert, chase and back; what it sees goes out through its callback lists.
/// Without a guard body it only reports what it sees.
/// </summary>
/// <remarks>
/// Distance codes passed to <see cref="onSeeTarget"/> and <see cref="onDetectTarget"/>: 0 within
/// <see cref="touch_range"/>, 1 seen within the near range, 2 seen only within the far range, 3
/// detected through another guard's chase.
/// </remarks>
public sealed class EnemyVision : Component
{
    /// <summary>Layers 9, 10 and 14: the walls and fixtures of the buildings.</summary>
    public const int SightBlockers = 0x4600;

    /// <summary>Full opening angle of the cone, degrees.</summary>
    public float vision_angle = 30f;

    /// <summary>Far range, horizontal distance.</summary>
    public float vision_range = 10f;

    /// <summary>Near range, horizontal distance.</summary>
    public float vision_near_range = 5f;

    /// <summary>A target is seen only while its height above the eye is below this…</summary>
    public float vision_height_above = 1f;

    /// <summary>…and its depth below the eye is below this.</summary>
    public float vision_height_below = 10f;

    /// <summary>Within this distance a target is touched, and seen from any direction unless a wall is between.</summary>
    public float touch_range = 1f;

    /// <summary>Layers that block sight; always <see cref="SightBlockers"/> once the vision wakes.</summary>
    public int vision_mask;

    /// <summary>Join the chases of other guards this one sees.</summary>
    public bool group_detect;

    /// <summary>Seconds of sight that turn an alert into a chase.</summary>
    public float detect_time = 1f;

    /// <summary>Seconds an alert (or confusion) lasts at most.</summary>
    public float alerted_time = 10f;

    /// <summary>Seconds out of sight after which a chase is given up.</summary>
    public float follow_time = 10f;

    /// <summary>A confused guard never returns to its patrol by itself.</summary>
    public bool dont_return;

    /// <summary>Scene data: the eye point; the guard's own position when none.</summary>
    public Transform? eye;

    /// <summary>Scene data: the drawn cone, created at scene start.</summary>
    public ObjectTemplate? vision_prefab;

    public ObjectTemplate? death_fx_prefab;

    public CallbackList<VisionTarget, int> onSeeTarget = new();
    public CallbackList<VisionTarget, int> onDetectTarget = new();
    public CallbackList<VisionTarget> onTouchTarget = new();
    public CallbackList<Vector3> onAlert = new();
    public CallbackList onDeath = new();

    public Enemy? enemy;

    /// <summary>The target being chased or shot at.</summary>
    public VisionTarget? seen_character;

    public VisionCone? vision;

    /// <summary>Only used without a guard body; never reset.</summary>
    public float detect_timer;

    /// <summary>The sight balance: up while seen in an alert, up while unseen in a chase.</summary>
    public float vision_timer;

    /// <summary>Counts down every frame; no detection while above 0.</summary>
    public float wait_timer;

    private const float ShootLoseDistance = 3f;
    private const float NearDetectDelay = 0.2f;
    private const float MemoryDelay = 0.5f;
    private const float LostAlertBalance = -0.5f;

    /// <summary>Every live vision, in the order they woke (not the list of guard bodies).</summary>
    public static List<EnemyVision> enemy_list => SharedList<EnemyVision>.Items;

    protected override void Awake()
    {
        vision_mask = SightBlockers;
        enemy_list.Add(this);
        enemy = GetComponent<Enemy>();
        if (enemy is not null)
        {
            enemy.onDeath.Add(OnDeath);
        }
    }

    protected override void Start()
    {
        if (vision_prefab is not null)
        {
            SceneObject cone = World.Instantiate(vision_prefab, GetEye(), Quaternion.Identity, Transform);
            vision = cone.GetComponent<VisionCone>();
            if (vision is not null)
            {
                vision.target = this;
                vision.vision_angle = vision_angle;
                vision.vision_range = vision_range;
                vision.vision_near_range = vision_near_range;
            }
        }

        if (enemy.IsAlive())
        {
            enemy.ChangeState(EnemyState.Patrol);
        }

        seen_character = null;
    }

    protected override void OnDestroy() => enemy_list.Remove(this);

    protected override void Update()
    {
        if (!enemy.IsAlive())
        {
            UpdateVisionOnly();
            return;
        }

        if (enemy.paused || Enemy.HeldBeforePlay)
        {
            return;
        }

        float dt = Time.DeltaTime;
        wait_timer -= dt;

        // Each test reads the guard's state again: a change made in one lets a later one run at once.
        if (enemy.state == EnemyState.Patrol)
        {
            DetectTargets();
            if (group_detect)
            {
                JoinGroupChase();
            }
        }

        if (enemy.state == EnemyState.Shoot && !CanSeeVisionTarget(seen_character))
        {
            if (seen_character.IsAlive() && Vector3.Distance(seen_character.Transform.Position, Transform.Position) <= ShootLoseDistance)
            {
                enemy.ChangeState(EnemyState.Chase);
            }
            else
            {
                enemy.ChangeState(EnemyState.Patrol);
                seen_character = null;
            }
        }

        if (enemy.state == EnemyState.Alert)
        {
            UpdateAlert(dt);
        }

        if (enemy.state == EnemyState.Chase)
        {
            UpdateChase(dt);
        }

        if (enemy.state == EnemyState.Confused)
        {
            UpdateConfused();
        }

        if (enemy.state == EnemyState.Wait && enemy.state_timer > MemoryDelay && wait_timer < 0f)
        {
            ResumeDefault();
        }
    }

    // ---- Sight ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether <paramref name="obj"/> lies in the cone (horizontal angle and range, height window)
    /// or within touch range, with no sight blocker on the horizontal line from the eye to it.
    /// </summary>
    public bool CanSeeObject(SceneObject obj, float see_range, float see_angle)
    {
        if (!obj.IsAlive())
        {
            return false;
        }

        Vector3 eyeAt = GetEye();
        Vector3 d = obj.Transform.Position - eyeAt;
        var flat = new Vector3(d.X, 0f, d.Z);
        float flatDistance = flat.Length();
        bool seen = MathX.Angle(Transform.Forward, flat) < see_angle / 2f
            && flatDistance < see_range
            && d.Y < vision_height_above
            && d.Y > -vision_height_below;

        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        if (d.Length() < touch_range)
        {
            seen = true;
        }

        if (!seen)
        {
            return false;
        }

        // The sight line runs level at eye height: a low wall below the eye does not hide the target.
        if (!(flatDistance > 0f) || !Physics.Raycast(eyeAt, flat / flatDistance, out RaycastHit hit, flatDistance, vision_mask))
        {
            return true;
        }

        return hit.Transform!.IsChildOf(obj.Transform);
    }

    public bool CanSeeVisionTarget(VisionTarget? target) =>
        target.IsAlive() && target.CanBeSeen() && CanSeeObject(target.SceneObject, vision_range, vision_angle);

    public bool CanSeeVisionTargetNear(VisionTarget? target) =>
        target.IsAlive() && target.CanBeSeen() && CanSeeObject(target.SceneObject, vision_near_range, vision_angle);

    /// <summary>The first vision target (in the order they woke) this guard sees, or null.</summary>
    public VisionTarget? CanSeeAnyVisionTarget()
    {
        List<VisionTarget> targets = VisionTarget.target_list;
        for (int i = 0; i < targets.Count; i++)
        {
            if (CanSeeVisionTarget(targets[i]))
            {
                return targets[i];
            }
        }

        return null;
    }

    /// <summary>Within touch range of the guard's position (not the eye's).</summary>
    public bool CanTouchObject(SceneObject obj) =>
        obj.IsAlive() && Vector3.Distance(obj.Transform.Position, Transform.Position) < touch_range;

    /// <summary>0 touching, 1 seen within the near range, otherwise 2.</summary>
    public int GetSeenDistance(SceneObject obj)
    {
        if (CanTouchObject(obj))
        {
            return 0;
        }

        return CanSeeObject(obj, vision_near_range, vision_angle) ? 1 : 2;
    }

    // ---- Commands -------------------------------------------------------------------------------

    public void Alert(VisionTarget? target)
    {
        if (target.IsAlive())
        {
            Alert(target.Transform.Position);
        }
    }

    /// <summary>Alerts the guard toward <paramref name="position"/> (a chasing guard does not listen) and tells the listeners.</summary>
    public void Alert(Vector3 position)
    {
        if (enemy.IsAlive())
        {
            enemy.Alert(position);
        }

        vision_timer = 0f;
        onAlert.Invoke(position);
    }

    public void Chase(VisionTarget? target)
    {
        if (!target.IsAlive())
        {
            return;
        }

        vision_timer = 0f;
        seen_character = target;
        if (enemy.IsAlive())
        {
            enemy.Follow(target.SceneObject);
        }
    }

    /// <summary>Back to the patrol: the target is forgotten and detection resumes at once.</summary>
    public void ResumeDefault()
    {
        wait_timer = 0f;
        seen_character = null;
        if (enemy.IsAlive())
        {
            enemy.ChangeState(EnemyState.Patrol);
        }
    }

    /// <summary>The guard stands still and detects nothing for <paramref name="t"/> seconds.</summary>
    public void WaitFor(float t)
    {
        wait_timer = t;
        if (enemy.IsAlive())
        {
            enemy.ChangeState(EnemyState.Wait);
            enemy.StopMove();
        }
    }

    public void Stop()
    {
        ResumeDefault();
        WaitFor(2f);
    }

    public void PauseVisionFor(float t) => wait_timer = t;

    /// <summary>The eye point, or the guard's own position without one.</summary>
    public Vector3 GetEye() => eye is not null && eye.SceneObject.IsAlive() ? eye.Position : Transform.Position;

    public Enemy? GetEnemy() => enemy;

    /// <summary>The guard died: its cone goes, then the vision's own listeners hear it.</summary>
    public void OnDeath()
    {
        if (vision.IsAlive())
        {
            vision.SceneObject.SetActive(false);
        }

        onDeath.Invoke();
    }

    public static List<EnemyVision> GetAll() => enemy_list;

    /// <summary>A new list of the visions closer than <paramref name="range"/> to <paramref name="position"/>, in the order they woke.</summary>
    public static List<EnemyVision> GetAllInRange(Vector3 position, float range) => SharedList<EnemyVision>.InRange(position, range);

    /// <summary>The vision closest to <paramref name="position"/> and closer than <paramref name="range"/>; of two as close, the one that woke first.</summary>
    public static EnemyVision? GetNearest(Vector3 position, float range) => SharedList<EnemyVision>.Nearest(position, range);

    // ---- Steps ----------------------------------------------------------------------------------

    private void UpdateAlert(float dt)
    {
        Enemy guard = enemy!;
        VisionTarget? seen = CanSeeAnyVisionTarget();
        vision_timer += seen is not null ? dt : -dt;

        if (seen is not null && vision_timer < LostAlertBalance)
        {
            Alert(seen);
            onSeeTarget.Invoke(seen, GetSeenDistance(seen.SceneObject));
        }

        if (seen is not null)
        {
            guard.alert_target = seen.Transform.Position;
        }

        if (seen is not null && vision_timer > detect_time)
        {
            Chase(seen);
            onDetectTarget.Invoke(seen, 2);
        }

        // Close by, a short look is enough.
        if (seen is not null && guard.state_timer > NearDetectDelay && CanSeeVisionTargetNear(seen))
        {
            Chase(seen);
            onDetectTarget.Invoke(seen, CanTouchObject(seen.SceneObject) ? 0 : 1);
        }

        // The alert point reached with nobody there ends the alert; reached with the player standing
        // on it (within a metre of the guard) it does not, or a guard would never react to a player
        // right in front of him and would be alerted afresh every frame.
        if ((guard.HasReachedTarget() && seen is null) || guard.state_timer > alerted_time)
        {
            ResumeDefault();
        }

        if (group_detect)
        {
            JoinGroupChase();
        }
    }

    private void UpdateChase(float dt)
    {
        Enemy guard = enemy!;
        bool seen = CanSeeVisionTarget(seen_character);
        vision_timer += seen ? -dt : dt;
        vision_timer = MathF.Max(vision_timer, 0f);
        if (guard.state_timer > MemoryDelay)
        {
            guard.SetFollowTarget(seen ? seen_character!.SceneObject : null);
        }

        if (vision_timer > follow_time)
        {
            ResumeDefault();
        }

        TouchTargets();
    }

    private void UpdateConfused()
    {
        Enemy guard = enemy!;
        VisionTarget? seen = CanSeeAnyVisionTarget();
        if (seen is not null && seen == seen_character)
        {
            Chase(seen);
            onDetectTarget.Invoke(seen, GetSeenDistance(seen.SceneObject));
        }
        else if (seen is not null)
        {
            Alert(seen);
            onSeeTarget.Invoke(seen, GetSeenDistance(seen.SceneObject));
        }

        if (!dont_return && guard.state_timer > alerted_time)
        {
            ResumeDefault();
        }

        if (group_detect)
        {
            JoinGroupChase();
        }
    }

    /// <summary>Detection step: every visible target the guard is not already after alerts it.</summary>
    private void DetectTargets()
    {
        if (wait_timer > 0f)
        {
            return;
        }

        List<VisionTarget> targets = VisionTarget.target_list;
        for (int i = 0; i < targets.Count; i++)
        {
            VisionTarget target = targets[i];
            if (target != seen_character && CanSeeVisionTarget(target))
            {
                Alert(target);
                onSeeTarget.Invoke(target, GetSeenDistance(target.SceneObject));
            }
        }
    }

    /// <summary>Group step: a guard seen chasing someone brings this one into the chase.</summary>
    private void JoinGroupChase()
    {
        if (wait_timer > 0f)
        {
            return;
        }

        List<Enemy> guards = Enemy.enemy_list;
        for (int i = 0; i < guards.Count; i++)
        {
            Enemy other = guards[i];
            if (other == enemy || other.state != EnemyState.Chase || !other.follow_target.IsAlive()
                || !CanSeeObject(other.SceneObject, vision_range, vision_angle))
            {
                continue;
            }

            VisionTarget? target = other.follow_target.GetComponent<VisionTarget>();
            Chase(target);
            if (target is not null)
            {
                onDetectTarget.Invoke(target, 3);
            }
        }
    }

    /// <summary>Touch step: every target within touch range of the chasing guard.</summary>
    private void TouchTargets()
    {
        if (wait_timer > 0f)
        {
            return;
        }

        List<VisionTarget> targets = VisionTarget.target_list;
        for (int i = 0; i < targets.Count; i++)
        {
            if (CanTouchObject(targets[i].SceneObject))
            {
                onTouchTarget.Invoke(targets[i]);
            }
        }
    }

    /// <summary>Without a guard body: after the first <see cref="detect_time"/> seconds, every frame with a visible target reports it.</summary>
    private void UpdateVisionOnly()
    {
        detect_timer += Time.DeltaTime;
        VisionTarget? seen = CanSeeAnyVisionTarget();
        if (seen is not null && detect_timer > detect_time)
        {
            onSeeTarget.Invoke(seen, GetSeenDistance(seen.SceneObject));
            vision_timer = 0f;
        }
    }
}
