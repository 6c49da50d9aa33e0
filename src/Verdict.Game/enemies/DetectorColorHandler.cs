using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

/// <summary>
/// A gunman's detector: three short rays ahead of him decide whether the player is in sight; the
/// detector's mesh turns red while he is, white otherwise.
/// </summary>
public sealed class DetectorColorHandler : Component
{
    /// <summary>Length of each ray, metres.</summary>
    public const float RayLength = 3f;

    /// <summary>Beyond this distance the gunman no longer follows the player.</summary>
    public const float FollowDistance = 6f;

    /// <summary>
    /// What the rays meet: the player's own layer (the default one) and every sight blocker (outer
    /// and inner walls, doors, fixtures), so a wall between them hides the player.
    /// </summary>
    public const int DetectorLayers = (1 << 0) | (1 << 9) | (1 << 10) | (1 << 14);

    private static readonly Vector3 s_rayRise = new(0f, 0.5f, 0f);

    public MeshRenderer? _mesh;
    public bool _rayHit1;
    public bool _rayHit2;
    public bool _rayHit3;
    public EnemyAI? _enemyScript;

    protected override void Start()
    {
        _mesh = GetComponent<MeshRenderer>();
        _enemyScript = GetComponentInParent<EnemyAI>();
    }

    protected override void Update()
    {
        // Nothing is caught while the level waits for Play: the bar stays white.
        bool held = GameManager.HeldBeforePlay;
        _rayHit1 = !held && Catches(0);
        _rayHit2 = !held && Catches(1);
        _rayHit3 = !held && Catches(2);
        if (held)
        {
            Paint(caught: false);
            if (_enemyScript.IsAlive())
            {
                _enemyScript.isPlayerVisible = false;
            }

            return;
        }

        ReferenceManager? refs = ReferenceManager.Instance;
        bool caught = _rayHit1 || _rayHit2 || _rayHit3;
        Paint(caught);

        if (!_enemyScript.IsAlive())
        {
            return;
        }

        if (caught)
        {
            _enemyScript.isPlayerVisible = true;
            _enemyScript.isPlayerFollowed = true;
        }
        else
        {
            _enemyScript.isPlayerVisible = false;
        }

        SceneObject? player = refs?.playerData.gamePlayer;
        if (player.IsAlive() && Vector3.Distance(_enemyScript.Transform.Position, player.Transform.Position) > FollowDistance)
        {
            _enemyScript.isPlayerFollowed = false;
        }
    }

    private void Paint(bool caught)
    {
        if (_mesh.IsAlive() && ReferenceManager.Instance is { } refs)
        {
            Material? look = caught ? refs.aiData.redDetectorMat : refs.aiData.whiteDetectorMat;
            if (look is not null && !ReferenceEquals(_mesh.Material, look))
            {
                _mesh.Material = look;
            }
        }
    }

    /// <summary>Whether ray <paramref name="index"/> meets some part of the player before anything else.</summary>
    private bool Catches(int index)
    {
        if (index >= Transform.ChildCount)
        {
            return false;
        }

        Transform ray = Transform.GetChild(index);
        return Physics.Raycast(ray.Position + s_rayRise, ray.Forward, out RaycastHit hit, RayLength, DetectorLayers)
            && hit.SceneObject is { } struck
            && struck.Transform.Root.SceneObject.CompareTag("Player");
    }
}
