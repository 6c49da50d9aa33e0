using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.content.hud;

/// <summary>
/// Writes a building's payment into a button caption when the button first shows: the plain
/// reward or the rewarded-ad reward of <see cref="GameManager"/>, as "+" and the grouped amount
/// after <see cref="prefix"/>. Reading it at show time keeps the caption true to the rewards
/// the scene set, whenever it set them.
/// </summary>
public sealed class RewardLabel : Component
{
    public Text label = null!;
    public string prefix = string.Empty;
    public bool rewardedAd;

    protected override void Start()
    {
        GameManager? game = GameManager.Instance;
        if (game is null || !label.IsAlive())
        {
            return;
        }

        label.Value = prefix + "+" + UIManager.Grouped(rewardedAd ? game.RVReward : game.levelReward);
    }
}
