using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// A developer switch: R turns the character into a ragdoll with a random shove, and R again
/// stands it back up under its animator. While it lies as a ragdoll its animator, navigation agent
/// and <see cref="AgentSteering"/> are off. It starts animated.
/// </summary>
public sealed class RagdollToggle : Component
{
    /// <summary>The character's object and all its descendants, taken at scene start.</summary>
    public Transform[] rs = [];

    /// <summary>The character lies as a ragdoll.</summary>
    public bool ragDollActivated;

    private readonly List<Transform> _walk = [];

    protected override void Start()
    {
        _walk.Clear();
        Collect(Transform);
        rs = [.. _walk];
        _walk.Clear();
        DisableRagDoll();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.R))
        {
            return;
        }

        if (ragDollActivated)
        {
            DisableRagDoll();
            ragDollActivated = false;
        }
        else
        {
            EnableRagDoll();
            ragDollActivated = true;
        }
    }

    /// <summary>Every body falls free and collides, shoved up and to a random side; the animation stops driving them.</summary>
    public void EnableRagDoll()
    {
        Vector3 at = Transform.Position;
        foreach (Transform t in rs)
        {
            Rigidbody? body = t.SceneObject.IsAlive() ? t.SceneObject.GetComponent<Rigidbody>() : null;
            if (body is null)
            {
                continue;
            }

            body.IsKinematic = false;
            body.DetectCollisions = true;
            body.Drag = 1f;
            Vector3 push = (Vector3.UnitY + GameRandom.InsideUnitSphere) * GameRandom.Range(2000, 6000);
            body.AddForceAtPosition(push, at);
        }

        SetDriversEnabled(false);
    }

    /// <summary>Every body goes kinematic and stops colliding; the animator, agent and steering take over again.</summary>
    public void DisableRagDoll()
    {
        foreach (Transform t in rs)
        {
            Rigidbody? body = t.SceneObject.IsAlive() ? t.SceneObject.GetComponent<Rigidbody>() : null;
            if (body is null)
            {
                continue;
            }

            body.IsKinematic = true;
            body.DetectCollisions = false;
        }

        SetDriversEnabled(true);
    }

    private void SetDriversEnabled(bool enabled)
    {
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = enabled;
        }

        if (GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.Enabled = enabled;
        }

        if (GetComponent<AgentSteering>() is { } steering)
        {
            steering.Enabled = enabled;
        }
    }

    private void Collect(Transform t)
    {
        _walk.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }
}
