using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>Turns its object toward the nearest object carrying one of <see cref="TargetTag"/>, three seconds at a time.</summary>
public sealed class AILookUpdated : Component
{
    public string[] TargetTag = ["Enemy"];
    public float Distance = 1000f;
    public SceneObject? target;
    public float timeAIattack;
    public Animator? anim;
}
