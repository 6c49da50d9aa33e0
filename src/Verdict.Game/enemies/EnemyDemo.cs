using Verdict.Engine;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real component.
public sealed class EnemyDemo : Component
{
    public ObjectTemplate? exclama_prefab;
    public ObjectTemplate? death_fx_prefab;
    public bool IsEvidence;
    public EnemyVision? enemy;
    public Animator? animator;
    public bool _playAnim;
}
