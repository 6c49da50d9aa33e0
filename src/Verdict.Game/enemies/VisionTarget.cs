using Verdict.Engine;
using Verdict.Game.player;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real component.
public sealed class VisionTarget : Component
{
    public bool visible = true;
    public PlayerAttackAndDamageHandler? _playerDamageScript;

    public static readonly List<VisionTarget> target_list = [];

    public bool CanBeSeen() => visible;
    public void setVisible() => visible = false;
    public static List<VisionTarget> GetAll() => target_list;
}
