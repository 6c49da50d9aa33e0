using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.enemies;

/// <summary>
/// How a guard shows what its vision decides: the animator's "Move", "Run" and "Shoot", the
/// exclamation mark and surprise when alerted, and at death the dropped document (or, for the
/// evidence carrier, the building's evidence) that counts toward the player's progress.
/// </summary>
public sealed class EnemyDemo : Component
{
    private const string EvidenceTemplate = "EvidencePrefab";
    private const string DocumentTemplate = "DocumentPrefab";

    private static readonly int MoveBool = Animator.StringToHash("Move");
    private static readonly int RunBool = Animator.StringToHash("Run");
    private static readonly int ShootBool = Animator.StringToHash("Shoot");
    private static readonly int SurprisedTrigger = Animator.StringToHash("Surprised");

    /// <summary>Scene data: the exclamation mark shown above the guard when alerted.</summary>
    public ObjectTemplate? exclama_prefab;

    public ObjectTemplate? death_fx_prefab;

    /// <summary>Scene data: this guard drops the building's evidence instead of a document.</summary>
    public bool IsEvidence;

    /// <summary>The guard's vision.</summary>
    public EnemyVision? enemy;

    /// <summary>The first animator on the guard or below it.</summary>
    public Animator? animator;

    public bool _playAnim;

    protected override void Start()
    {
        _playAnim = true;
        animator = GetComponentInChildren<Animator>();
        enemy = GetComponent<EnemyVision>();
        if (enemy is null)
        {
            return;
        }

        enemy.onDeath.Add(OnDeath);
        enemy.onAlert.Add(OnAlert);
        enemy.onSeeTarget.Add(OnSeen);
        enemy.onDetectTarget.Add(OnDetect);
        enemy.onTouchTarget.Add(OnTouch);
    }

    protected override void Update()
    {
        if (!enemy.IsAlive())
        {
            return;
        }

        Enemy? guard = enemy.GetEnemy();
        if (animator.IsAlive() && guard.IsAlive() && guard.state != EnemyState.Shoot)
        {
            animator.SetBool(ShootBool, false);
            animator.SetBool(MoveBool, guard.move_vect.Length() > 0.5f || guard.rotate_val > 10f);
            animator.SetBool(RunBool, guard.state == EnemyState.Chase);
        }

        if (!enemy.seen_character.IsAlive() || !animator.IsAlive() || !guard.IsAlive())
        {
            return;
        }

        if (guard.state == EnemyState.Shoot && !guard.paused && enemy.CanSeeVisionTarget(enemy.seen_character))
        {
            // The shooting clip fires the gun through its animation event.
            animator.SetBool(ShootBool, true);
        }
        else if (guard.paused)
        {
            animator.SetBool(ShootBool, false);
            animator.SetBool(MoveBool, false);
            animator.SetBool(RunBool, false);
        }
    }

    private void OnAlert(Vector3 position)
    {
        if (exclama_prefab is not null)
        {
            TemplatePool.Of(World).Take(exclama_prefab, Transform.Position + (Vector3.UnitY * 1.5f), Quaternion.Identity);
        }

        if (animator.IsAlive())
        {
            animator.SetTrigger(SurprisedTrigger);
        }
    }

    private void OnSeen(VisionTarget target, int distance)
    {
    }

    private void OnDetect(VisionTarget target, int distance)
    {
    }

    private void OnTouch(VisionTarget target)
    {
    }

    /// <summary>The guard died: it drops its document or the evidence, and the tallies and the document bar follow.</summary>
    internal void OnDeath()
    {
        GameManager? game = GameManager.Instance;
        ObjectTemplate? drop;
        if (IsEvidence)
        {
            drop = Resources.Load(EvidenceTemplate);
            Preferences.SetInt(GameManager.TotalEvidences, Preferences.GetInt(GameManager.TotalEvidences) + 1);
            if (game is not null)
            {
                game.isCurrentLevelEvidencePicked = true;
            }
        }
        else
        {
            drop = Resources.Load(DocumentTemplate);
        }

        if (drop is not null)
        {
            TemplateDrop.At(World, drop, Transform.Position + (Vector3.UnitY * 0.5f));
        }

        AudioSource? hit = ReferenceManager.Instance?.aiHitSound;
        if (hit.IsAlive())
        {
            hit.Play();
        }

        Preferences.SetInt(GameManager.TotalDocumentsCollected, Preferences.GetInt(GameManager.TotalDocumentsCollected) + 1);
        UIManager? ui = UIManager.Instance;
        if (ui is not null)
        {
            ui._enemyKillCount = Preferences.GetInt(GameManager.TotalDocumentsCollected);
        }

        if (game is not null)
        {
            StartSequence(game.addDocumentToBar());
        }
    }
}
