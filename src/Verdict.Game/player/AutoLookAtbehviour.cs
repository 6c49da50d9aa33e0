using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// On a trigger volume in front of the player (a child of his): while the joystick is idle, turns
/// him about the vertical axis toward a guard inside the volume, so that the attack rays of
/// <see cref="PlayerAttackAndDamageHandler"/> find the guard and the swing starts.
/// </summary>
public sealed class AutoLookAtbehviour : Component
{
    /// <summary>Not read.</summary>
    public bool _lookTowardsPlayer;

    /// <summary>The guard in the volume, or none.</summary>
    public SceneObject? _target;

    /// <summary>The movement manager of the player (the parent), for the joystick input.</summary>
    public BasicBehaviour? _playerBasicScript;

    protected override void Start()
    {
        Transform? parent = Transform.Parent;
        _playerBasicScript = parent?.SceneObject.GetComponent<BasicBehaviour>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Enemy"))
        {
            _target = other.SceneObject;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Enemy"))
        {
            _target = null;
        }
    }

    protected override void Update()
    {
        Transform? parent = Transform.Parent;
        if (parent is null || !_target.IsAlive() || !_target.CompareTag("Enemy") || _playerBasicScript is null)
        {
            return;
        }

        if (_playerBasicScript.GetH != 0f || _playerBasicScript.GetV != 0f)
        {
            return;
        }

        Vector3 from = parent.Position;
        Vector3 to = _target.Transform.Position;
        var level = new Vector3(to.X, from.Y, to.Z);
        if (Vector3.DistanceSquared(level, from) > 1e-6f)
        {
            parent.LookAt(level);
        }
    }
}
