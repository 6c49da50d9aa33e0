using Verdict.Engine;
using Verdict.Game.ui_effects;

namespace Verdict.Game.player;

/// <summary>
/// Makes a body built of many parts flash as one: each part's renderer carries an
/// <see cref="AnimateGlow"/>, and these follow <see cref="lead"/>, the one the player's damage
/// handler switches, on and off in the same frame.
/// </summary>
public sealed class GlowGroup : Component
{
    /// <summary>The glow that is switched by hand.</summary>
    public AnimateGlow? lead;

    /// <summary>The other parts' glows.</summary>
    public AnimateGlow[] followers = [];

    protected override void LateUpdate()
    {
        if (lead is null)
        {
            return;
        }

        bool on = lead.Enabled;
        for (int i = 0; i < followers.Length; i++)
        {
            AnimateGlow glow = followers[i];
            if (glow.IsAlive() && glow.Enabled != on)
            {
                glow.Enabled = on;
            }
        }
    }
}
