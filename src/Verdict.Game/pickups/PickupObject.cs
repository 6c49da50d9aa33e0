using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.pickups;

/// <summary>Kind of a <see cref="PickupObject"/>; only <see cref="key"/> can be taken.</summary>
public enum PickableItems
{
    key = 0,
    other = 1,
}

/// <summary>
/// A pickup lying in a building, with a trigger volume. The player takes a key when he holds
/// none: <see cref="GameManager.isPlayerHasKey"/> is set, the key he carries is shown and the
/// pickup goes. While he holds a key a second one stays where it lies; a pickup of another kind
/// never reacts.
/// </summary>
public sealed class PickupObject : Component
{
    public PickableItems pickable;

    protected override void OnTriggerEnter(Collider other)
    {
        GameManager? game = GameManager.Instance;
        if (!other.CompareTag("Player") || pickable != PickableItems.key || game is null || game.isPlayerHasKey)
        {
            return;
        }

        game.isPlayerHasKey = true;
        game.ActiveOrHideObject(ReferenceManager.Instance?.playerData.pickedKeyObject, true);
        Objects.Destroy(SceneObject);
    }
}
