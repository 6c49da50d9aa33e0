using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

/// <summary>
/// A guard's health. Each hit of the player's weapon takes 10 of its 100; at 0 the guard dies:
/// its listeners hear it (the cone goes, the document or evidence drops), blood spurts, its
/// components stop, it falls as a ragdoll and stops counting as a guard.
/// </summary>
public sealed class AIHealthManager : Component
{
    /// <summary>Current health (the name is the game's; hits lower it).</summary>
    public float maxHealth = 100f;

    public bool _isDie;

    /// <summary>The guard body, found at scene start.</summary>
    public Enemy? _enemyScript;

    /// <summary>Scene data, for the ear only: heard at every blow that lands on him.</summary>
    public AudioSource? blowSound;

    protected override void Start() => _enemyScript = GetComponent<Enemy>();

    /// <summary>Applies a hit; a dead guard takes no more.</summary>
    public void takeDamage(float damage)
    {
        if (_isDie)
        {
            return;
        }

        if (maxHealth > 0f)
        {
            maxHealth -= damage;
        }

        if (blowSound.IsAlive() && blowSound.Clip is { } blow)
        {
            blowSound.PlayOneShot(blow);
        }

        if (maxHealth > 0f)
        {
            return;
        }

        Die();
    }

    private void Die()
    {
        _isDie = true;
        Enemy? body = _enemyScript.IsAlive() ? _enemyScript : null;
        body?.onDeath.Invoke();
        if (GetComponent<EnemyAI>() is { } gunman)
        {
            gunman.Fall();
        }

        ObjectTemplate? blood = ReferenceManager.Instance?.bloodFX;
        if (blood is not null)
        {
            Instantiate(blood, Transform.Position + Vector3.UnitY, Quaternion.Identity);
        }

        if (body is not null)
        {
            body.Enabled = false;
        }

        if (GetComponent<EnemyVision>() is { } vision)
        {
            vision.Enabled = false;
        }

        if (GetComponent<EnemyDemo>() is { } demo)
        {
            demo.Enabled = false;
        }

        NavMeshAgent? agent = body is not null ? body.nav_agent : GetComponent<NavMeshAgent>();
        if (agent.IsAlive())
        {
            if (agent.IsActiveAndEnabled)
            {
                agent.Stop();
            }

            agent.Enabled = false;
        }

        body?.HandleRagdoll(true);
        SceneObject.Tag = SceneObject.Untagged;
        if (Transform.ChildCount > 2)
        {
            Transform.GetChild(2).SceneObject.SetActive(false);
        }
    }
}
