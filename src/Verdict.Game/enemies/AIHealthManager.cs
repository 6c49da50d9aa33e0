using Verdict.Engine;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real component.
public sealed class AIHealthManager : Component
{
    public float maxHealth = 100f;
    public bool _isDie;
    public Enemy? _enemyScript;

    public void takeDamage(float damage) => throw new NotImplementedException();
}
