using Verdict.Engine;
using Verdict.Game.ui_effects;

namespace Verdict.Game.player;

// SKELETON: the public surface only. Replaced by the real component.
public sealed class PlayerAttackAndDamageHandler : Component
{
    public AnimateGlow? glowScript;
    public SceneObject? playerHealthBar;
    public CallbackList onPlayerDeath = new();
    public SceneObject?[] raysPoint = [];
    public Animator? _playerAnim;
    public Image? barImage;
    public bool _isDie;

    public void AttackEnemy() => throw new NotImplementedException();
    public void TakeDamage(float damage) => throw new NotImplementedException();
    public void OnDeath() => throw new NotImplementedException();
    public void stopGlow() => throw new NotImplementedException();
    public void EnableCollider() => throw new NotImplementedException();
    public void DisableCollider() => throw new NotImplementedException();
}
