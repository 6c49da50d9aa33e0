using System.Numerics;
using Verdict.Engine;
using Verdict.Game.player;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only, so the guard's pieces can be built side by side. Replaced by the real component.
public sealed class Enemy : Component
{
    public float move_speed = 2f;
    public float run_speed = 4f;
    public float rotate_speed = 120f;
    public float fall_speed = 5f;
    public int obstacle_mask = LayerMask.All;
    public bool use_pathfind;
    public EnemyState state = EnemyState.Patrol;
    public EnemyPatrolType type = EnemyPatrolType.Rewind;
    public float wait_time = 1f;
    public SceneObject?[] patrol_path = [];
    public float alert_wait_time = 3f;
    public float alert_walk_time = 10f;
    public SceneObject? follow_target;
    public float memory_duration = 4f;
    public CallbackList onDeath = new();
    public FireHandler? _fireScript;
    public Rigidbody? rigid;
    public NavMeshAgent? nav_agent;
    public Vector3 start_pos;
    public Vector3 move_vect;
    public Vector3 face_vect;
    public float rotate_val;
    public float state_timer;
    public bool paused;
    public Vector3 move_target;
    public Vector3 alert_target;
    public float current_speed = 1f;
    public Vector3 current_move;
    public Vector3 current_rot_target;
    public float current_rot_mult = 1f;
    public bool waiting;
    public float wait_timer;
    public int current_path;
    public bool path_rewind;
    public bool using_navmesh;
    public EnemyVision? enemyVision;
    public Vector3 last_seen_pos;
    public SceneObject? last_target;
    public float memory_timer;
    public Animator? _aiAnim;
    public AIHealthManager? _aiHealthScript;
    public PlayerAttackAndDamageHandler? playerDamageHandler;
    public List<Vector3> path_list = [];

    public static readonly List<Enemy> enemy_list = [];

    public void ChangeState(EnemyState s) => throw new NotImplementedException();
    public void ChangeStateToIdle() => throw new NotImplementedException();
    public void Alert(Vector3 pos) => throw new NotImplementedException();
    public void Follow(SceneObject? target) => throw new NotImplementedException();
    public void SetFollowTarget(SceneObject? target) => throw new NotImplementedException();
    public void SetAlertTarget(Vector3 pos) => throw new NotImplementedException();
    public void MoveTo(Vector3 pos, float speed) => throw new NotImplementedException();
    public void FaceToward(Vector3 pos, float speed_mult) => throw new NotImplementedException();
    public void StopMove() => throw new NotImplementedException();
    public void Pause() => throw new NotImplementedException();
    public void UnPause() => throw new NotImplementedException();
    public void Kill() => throw new NotImplementedException();
    public void HandleRagdoll(bool active) => throw new NotImplementedException();
    public EnemyState GetState() => state;
    public float GetStateTimer() => state_timer;
    public Vector3 GetMove() => move_vect;
    public Vector3 GetFacing() => face_vect;
    public float GetRotationVelocity() => rotate_val;
    public bool IsRunning() => state == EnemyState.Chase;
    public bool IsPaused() => paused;
    public bool HasReachedTarget() => throw new NotImplementedException();
    public Vector3 GetNextTarget() => throw new NotImplementedException();
    public bool CheckFronted(Vector3 dir) => throw new NotImplementedException();
    public bool CheckGrounded(Vector3 dir) => throw new NotImplementedException();
    public static List<Enemy> GetAll() => enemy_list;
    public static List<Enemy> GetAllInRange(Vector3 pos, float range) => throw new NotImplementedException();
    public static Enemy? GetNearest(Vector3 pos, float range) => throw new NotImplementedException();
}
