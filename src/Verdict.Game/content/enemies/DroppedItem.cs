using Verdict.Engine;
using Verdict.Game.pickups;

namespace Verdict.Game.content.enemies;

/// <summary>
/// What a fallen guard drops: it shows where it lies for a moment, so the player sees what he got,
/// then plays its collect effect (it rises and flies to the player, shrinking away). It counts
/// nothing: the guard's death has already counted it.
/// </summary>
public sealed class DroppedItem : Component
{
    /// <summary>Seconds the item shows before it flies.</summary>
    public float showSeconds = 0.6f;

    protected override void Start() => StartSequence(Show());

    private IEnumerator<Wait> Show()
    {
        yield return Wait.Seconds(showSeconds);
        if (GetComponent<Effect>() is { } effect)
        {
            effect.catchEffect();
        }
    }
}
