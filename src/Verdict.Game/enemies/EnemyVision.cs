using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real component.
public sealed class EnemyVision : Component
{
    public float vision_angle = 30f;
    public float vision_range = 10f;
    public float vision_near_range = 5f;
    public float vision_height_above = 1f;
    public float vision_height_below = 10f;
    public float touch_range = 1f;
    public int vision_mask;
    public bool group_detect;
    public float detect_time = 1f;
    public float alerted_time = 10f;
    public float follow_time = 10f;
    public bool dont_return;
    public Transform? eye;
    public ObjectTemplate? vision_prefab;
    public ObjectTemplate? death_fx_prefab;
    public CallbackList<VisionTarget, int> onSeeTarget = new();
    public CallbackList<VisionTarget, int> onDetectTarget = new();
    public CallbackList<VisionTarget> onTouchTarget = new();
    public CallbackList<Vector3> onAlert = new();
    public CallbackList onDeath = new();
    public Enemy? enemy;
    public VisionTarget? seen_character;
    public VisionCone? vision;
    public float detect_timer;
    public float vision_timer;
    public float wait_timer;

    public static readonly List<EnemyVision> enemy_list = [];

    public bool CanSeeObject(SceneObject obj, float see_range, float see_angle) => throw new NotImplementedException();
    public bool CanSeeVisionTarget(VisionTarget? target) => throw new NotImplementedException();
    public bool CanSeeVisionTargetNear(VisionTarget? target) => throw new NotImplementedException();
    public VisionTarget? CanSeeAnyVisionTarget() => throw new NotImplementedException();
    public bool CanTouchObject(SceneObject obj) => throw new NotImplementedException();
    public int GetSeenDistance(SceneObject obj) => throw new NotImplementedException();
    public void Alert(VisionTarget? target) => throw new NotImplementedException();
    public void Alert(Vector3 position) => throw new NotImplementedException();
    public void Chase(VisionTarget? target) => throw new NotImplementedException();
    public void Stop() => throw new NotImplementedException();
    public void WaitFor(float t) => throw new NotImplementedException();
    public void PauseVisionFor(float t) => wait_timer = t;
    public void ResumeDefault() => throw new NotImplementedException();
    public Vector3 GetEye() => eye is not null ? eye.Position : Transform.Position;
    public Enemy? GetEnemy() => enemy;
    public void OnDeath() => throw new NotImplementedException();
    public static List<EnemyVision> GetAll() => enemy_list;
    public static List<EnemyVision> GetAllInRange(Vector3 position, float range) => throw new NotImplementedException();
    public static EnemyVision? GetNearest(Vector3 position, float range) => throw new NotImplementedException();
}
