using System.Globalization;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.player;

namespace Verdict.Game.enemies;

/// <summary>
/// A guard's bullet. It lives <see cref="waitingTimeToDestroyBullet"/> seconds whatever it hits.
/// The first time it touches a collider tagged <see cref="TargetTag"/> (the player) it wears down
/// the armour the player wears or, without one, hurts the player by <see cref="bulletDamage"/>;
/// later touches of the same bullet do nothing, and once the building is won (the player is in
/// the exit lift) it hurts nobody.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>No armour is selected in the store.</summary>
    private const int NoArmour = -1;

    /// <summary>Tag of the colliders the bullet acts on.</summary>
    public string TargetTag = "Player";

    public string notHitTag = "";

    /// <summary>Lifetime in seconds.</summary>
    public float waitingTimeToDestroyBullet;

    /// <summary>Damage dealt to the player by one bullet.</summary>
    public float bulletDamage;

    private bool _spent;

    protected override void Start() => StartSequence(DestroyLater());

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent || !collision.Collider.CompareTag(TargetTag))
        {
            return;
        }

        // The player is leaving the building: no hit may follow him into the next one.
        if (GameManager.Instance is { IsGameWin: true })
        {
            return;
        }

        _spent = true;
        int armour = LastSelectedArmer();
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Bullet Hit Player and last selected Armer is {armour}"));
        if (armour >= 0 && ArmourAbsorbs(armour))
        {
            return;
        }

        collision.Collider.GetComponentInParent<PlayerAttackAndDamageHandler>()?.TakeDamage(bulletDamage);
    }

    private IEnumerator<Wait> DestroyLater()
    {
        yield return Wait.Seconds(waitingTimeToDestroyBullet);
        Destroy(SceneObject);
    }

    /// <summary>The armour selected in the store. The store is not in the game yet, so none is ever worn.</summary>
    private static int LastSelectedArmer() => NoArmour;

    /// <summary>
    /// Whether the armour <paramref name="armour"/> selected in the store takes this hit instead of
    /// the player. The store's armour check goes here: the item's stored power ("…power") loses one
    /// point per bullet and the hit is absorbed; the bullet that brings it to 0 breaks the armour
    /// (its keys deleted, the selection cleared) and is absorbed too. Until the store is in the
    /// game no armour can be selected, so nothing reaches this and every hit goes to the player.
    /// </summary>
    private static bool ArmourAbsorbs(int armour) => false;
}
