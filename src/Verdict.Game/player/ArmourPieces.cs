using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// On an armour the player wears: the parts of it that hang from other bones than the armour's
/// own (a helmet on his head, a belly plate on his spine) are put on and taken off with it, so
/// showing or hiding the armour's object, as the store and a worn-out armour do, takes all of it.
/// </summary>
public sealed class ArmourPieces : Component
{
    /// <summary>Scene data: the parts on other bones.</summary>
    public SceneObject[] pieces = [];

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].IsAlive())
            {
                pieces[i].SetActive(on);
            }
        }
    }
}
