using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// A gunman's detector: three short rays ahead of him decide whether the player is in sight; the
/// detector's mesh turns red while he is, white otherwise.
/// </summary>
public sealed class DetectorColorHandler : Component
{
    public MeshRenderer? _mesh;
    public bool _rayHit1;
    public bool _rayHit2;
    public bool _rayHit3;
    public EnemyAI? _enemyScript;
}
