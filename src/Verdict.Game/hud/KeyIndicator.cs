using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

/// <summary>Shows the key icon in the HUD's top bar while the player carries the key; the door that takes it hides it again.</summary>
public sealed class KeyIndicator : Component
{
    /// <summary>Scene data: the icon, a child of this object.</summary>
    public SceneObject keyIcon = null!;

    protected override void Update()
    {
        GameManager? game = GameManager.Instance;
        bool carried = game is not null && game.isPlayerHasKey;
        if (keyIcon.ActiveSelf != carried)
        {
            keyIcon.SetActive(carried);
        }
    }
}
