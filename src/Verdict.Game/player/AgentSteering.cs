using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// Walks a character's navigation agent to a target: it sets the agent's destination whenever the
/// target has moved, and stops the agent when the target is gone. The steering a
/// <see cref="RagdollToggle"/> switches off while the character lies as a ragdoll.
/// </summary>
public sealed class AgentSteering : Component
{
    // How far the target moves before the path is worked out again, metres.
    private const float RepathDistance = 0.25f;

    /// <summary>Scene data: where the agent goes; none leaves it standing.</summary>
    public Transform? target;

    private NavMeshAgent? _agent;
    private Vector3 _lastDestination;
    private bool _hasDestination;

    protected override void Awake() => _agent = GetComponent<NavMeshAgent>();

    protected override void OnEnable() => _hasDestination = false;

    protected override void Update()
    {
        NavMeshAgent? agent = _agent;
        if (!agent.IsAlive() || !agent.IsOnNavMesh)
        {
            return;
        }

        if (target is null || !target.SceneObject.IsAlive())
        {
            if (_hasDestination)
            {
                agent.ResetPath();
                _hasDestination = false;
            }

            return;
        }

        Vector3 goal = target.Position;
        if (!_hasDestination || Vector3.DistanceSquared(goal, _lastDestination) > RepathDistance * RepathDistance)
        {
            _hasDestination = agent.SetDestination(goal);
            _lastDestination = goal;
        }
    }
}
