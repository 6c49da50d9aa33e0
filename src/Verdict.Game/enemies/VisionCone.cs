using Verdict.Engine;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real components.
public sealed class VisionCone : Component
{
    public EnemyVision? target;
    public float vision_angle = 30f;
    public float vision_range = 5f;
    public float vision_near_range = 3f;
    public int obstacle_mask = LayerMask.All;
    public bool show_two_levels;
    public Material? cone_material;
    public Material? cone_far_material;
    public int sort_order = 1;
    public int precision = 60;
    public float refresh_rate;
    public MeshRenderer? render;
    public Mesh? mesh;
    public MeshRenderer? render_far;
    public Mesh? mesh_far;
    public float timer;
}

public sealed class SpawnFX : Component
{
    public float lifetime = 5f;
}
