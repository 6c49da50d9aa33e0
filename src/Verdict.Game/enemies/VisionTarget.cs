using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.player;

namespace Verdict.Game.enemies;

/// <summary>
/// Marks something the guards can see: the player carries one. Once the guards freeze (the AI
/// pause: the player died or stepped into an exit lift) it is invisible to them for the rest of
/// the building.
/// </summary>
public sealed class VisionTarget : Component
{
    /// <summary>Guards see the target only while this is true.</summary>
    public bool visible = true;

    /// <summary>The player's damage handler when the target is the player; held, not read.</summary>
    public PlayerAttackAndDamageHandler? _playerDamageScript;

    private GameManager? _pauseSource;

    /// <summary>Every live vision target, in the order they woke.</summary>
    public static List<VisionTarget> target_list => SharedList<VisionTarget>.Items;

    public bool CanBeSeen() => visible;

    /// <summary>Hides the target from every guard (the name is the game's: it only ever hides).</summary>
    public void setVisible() => visible = false;

    public static List<VisionTarget> GetAll() => target_list;

    protected override void Awake()
    {
        _playerDamageScript = GetComponent<PlayerAttackAndDamageHandler>();
        target_list.Add(this);
        _pauseSource = GameManager.Instance;
        if (_pauseSource is not null)
        {
            _pauseSource.OnAIPauseState += setVisible;
        }
    }

    protected override void OnDestroy()
    {
        target_list.Remove(this);
        if (_pauseSource is not null)
        {
            _pauseSource.OnAIPauseState -= setVisible;
            _pauseSource = null;
        }
    }
}
