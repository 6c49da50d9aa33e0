using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// A gunman: wanders the building's nav mesh, idling a few seconds at each stop, and when his
/// detector catches the player walks at him and turns to shoot. His legs are driven by the
/// animation; the navigation agent follows the animation's motion.
/// </summary>
public sealed class EnemyAI : Component
{
    public bool isPlayerVisible;
    public bool isPlayerFollowed;
    public ObjectTemplate? pistolPrefab;
    public NavMeshAgent agent = null!;
    public Animator animator = null!;
    public FireHandler _fireScript = null!;
    public bool done;
    public bool hasGun;
}
