using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.hud;

/// <summary>
/// Sits on the level-complete screen's document animation and passes its evidence moment on to
/// the game flow: the clip's "PlayVibWhenEvidenceCollected" event reaches the animated object's
/// components only, so this relay hands it to <see cref="GameManager"/>.
/// </summary>
public sealed class DocumentAnimEvents : Component
{
    /// <summary>Animation event: the evidence has been picked out of the documents.</summary>
    public void PlayVibWhenEvidenceCollected()
    {
        GameManager? game = GameManager.Instance;
        if (game.IsAlive())
        {
            game.PlayVibWhenEvidenceCollected();
        }
    }
}
