using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.ui_effects;

namespace Verdict.Game.player;

/// <summary>
/// The player's fighting and his health. Every frame three short rays from his chest look for a
/// guard right in front of him and start the swing when one is there; the action button, the
/// attack key and the gamepad's attack button start the same swing on purpose. Guards' bullets
/// take health through <see cref="TakeDamage"/>: a green flash and the floating health bar for a
/// second after the latest hit, and at zero the death, which freezes the guards and fails the
/// mission. The swing's animation events switch the held weapon's collider on and off.
/// </summary>
/// <remarks>
/// Health is the stored "MaxPlayerHealth" (full is 30), written at every hit so it carries over
/// to the next building of the mission; it may go below 0 and is not clamped, only the bar's
/// fill is.
/// </remarks>
public sealed class PlayerAttackAndDamageHandler : Component
{
    /// <summary>Stored health that fills the bar.</summary>
    public const float FullHealth = 30f;

    /// <summary>How far in front of each ray point a guard starts the swing, metres.</summary>
    public const float AttackReach = 0.7f;

    /// <summary>The guards' colliders: layer 8.</summary>
    public const int GuardLayerMask = 1 << 8;

    /// <summary>Seconds the flash and the bar stay after the latest hit.</summary>
    public const float HitShowSeconds = 1f;

    /// <summary>The hit flash: enabled on a hit, disabled a second after the latest one.</summary>
    public AnimateGlow? glowScript;

    /// <summary>The floating health bar; its child 0 holds the fill image. Shown only after a hit.</summary>
    public SceneObject? playerHealthBar;

    /// <summary>Invoked when health reaches 0; <see cref="OnDeath"/> is added at scene start.</summary>
    public CallbackList onPlayerDeath = new();

    /// <summary>The three origins of the attack rays, each cast along its own forward.</summary>
    public SceneObject?[] raysPoint = [];

    public Animator? _playerAnim;

    /// <summary>The fill of the health bar (0..1).</summary>
    public Image? barImage;

    /// <summary>The player is dead: further damage is ignored.</summary>
    public bool _isDie;

    /// <summary>Scene data, for the ear only: heard at every bullet that hurts him (the death has its own sound).</summary>
    public AudioSource? bulletHitSound;

    /// <summary>The named input button of the swing on purpose (a key and a gamepad button hold it).</summary>
    public string attackButton = InputState.AttackButton;

    private const string StopGlowOperation = nameof(stopGlow);
    private static readonly int AttackTrigger = Animator.StringToHash("Attack");
    private static readonly int DeathTrigger = Animator.StringToHash("Death");

    private bool _attackPressed;

    protected override void Start()
    {
        onPlayerDeath.Add(OnDeath);
        _playerAnim = GetComponent<Animator>();
        barImage = playerHealthBar is { } bar && bar.Transform.ChildCount > 0
            ? bar.Transform.GetChild(0).SceneObject.GetComponent<Image>()
            : null;
        _isDie = false;
        ShowHealth(StoredHealth());
    }

    protected override void Update()
    {
        AttackEnemy();

        // The swing on purpose is asked for after the rays: when nobody is in reach they clear the
        // trigger, and the animator, which runs after this, must still find it set this frame.
        bool pressed = _attackPressed || Input.GetButtonDown(attackButton);
        _attackPressed = false;
        if (pressed && !_isDie && Time.TimeScale > 0f && _playerAnim is not null)
        {
            _playerAnim.SetTrigger(AttackTrigger);
        }
    }

    /// <summary>The action button was clicked: the player swings this frame, whoever is in reach.</summary>
    public void AttackButtonPressed() => _attackPressed = true;

    /// <summary>
    /// Starts the swing when a guard stands within <see cref="AttackReach"/> of a ray point:
    /// the first of the three rays that meets a collider on layer 8 decides, and only a collider
    /// tagged "Enemy" sets the trigger (a dead guard is "Untagged"). When all three miss, the
    /// trigger is cleared, so a swing is never left waiting for a guard who has gone.
    /// </summary>
    public void AttackEnemy()
    {
        if (_playerAnim is null)
        {
            return;
        }

        RaycastHit hit = default;
        bool found = false;
        for (int i = 0; i < 3 && i < raysPoint.Length && !found; i++)
        {
            SceneObject? point = raysPoint[i];
            if (point.IsAlive())
            {
                Transform t = point.Transform;
                found = Physics.Raycast(t.Position, t.Forward, out hit, AttackReach, GuardLayerMask);
            }
        }

        if (!found)
        {
            _playerAnim.ResetTrigger(AttackTrigger);
            return;
        }

        if (hit.SceneObject is { } guard && guard.CompareTag("Enemy"))
        {
            _playerAnim.SetTrigger(AttackTrigger);
        }
    }

    /// <summary>
    /// A bullet hit the player for <paramref name="damage"/>. Ignored once he is dead, and once the
    /// building is won (he is in the exit lift): a late bullet must not carry a lower or negative
    /// health into the next building.
    /// </summary>
    public void TakeDamage(float damage)
    {
        if (_isDie || GameManager.Instance is { IsGameWin: true })
        {
            return;
        }

        float health = StoredHealth();
        if (health > 0f)
        {
            health -= damage;
            Preferences.SetFloat(GameManager.MaxPlayerHealth, health);
            if (glowScript is not null)
            {
                glowScript.Enabled = true;
            }

            ShowHealth(health);
            if (HapticsOn())
            {
                Haptics.Vibrate();
            }

            playerHealthBar?.SetActive(true);
            if (bulletHitSound.IsAlive() && bulletHitSound.Clip is { } thud)
            {
                bulletHitSound.PlayOneShot(thud);
            }

            CancelScheduled(StopGlowOperation);
            Schedule(StopGlowOperation, HitShowSeconds);
        }

        if (health > 0f)
        {
            return;
        }

        // Marked dead before anyone hears of it, so the death runs once whatever the listeners do.
        _isDie = true;
        onPlayerDeath.Invoke();
        if (ReferenceManager.Instance is { } refs && refs.playerData.playerHitSound.IsAlive())
        {
            refs.playerData.playerHitSound.Play();
        }

        if (HapticsOn())
        {
            Haptics.Warning();
        }

        if (GameManager.Instance is { } game)
        {
            game.CallAIPause();
            game.CallOnMissionFailed();
        }
    }

    /// <summary>Listener of <see cref="onPlayerDeath"/>: an empty bar and the death animation.</summary>
    public void OnDeath()
    {
        if (barImage is not null)
        {
            barImage.FillAmount = 0f;
        }

        _isDie = true;
        _playerAnim?.SetTrigger(DeathTrigger);
    }

    /// <summary>The end of the hit flash, a second after the latest hit: the glow and the bar go.</summary>
    public void stopGlow()
    {
        if (glowScript is not null)
        {
            glowScript.Enabled = false;
        }

        playerHealthBar?.SetActive(false);
    }

    /// <summary>Animation event of the swing: the held weapon's capsule starts to hit.</summary>
    public void EnableCollider() => SwitchWeaponCollider(true);

    /// <summary>Animation event of the swing: the held weapon's capsule stops hitting.</summary>
    public void DisableCollider() => SwitchWeaponCollider(false);

    private static void SwitchWeaponCollider(bool on)
    {
        SceneObject? weapon = ReferenceManager.Instance?.playerData.playerBat;
        if (weapon.IsAlive() && weapon.GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.Enabled = on;
        }
    }

    private static float StoredHealth() => Preferences.GetFloat(GameManager.MaxPlayerHealth);

    private static bool HapticsOn() => Preferences.GetInt(GameManager.playHaptics) == 1;

    /// <summary>The bar's fill for a stored health; the health itself may be below 0, the fill never is.</summary>
    private void ShowHealth(float health)
    {
        if (barImage is not null)
        {
            barImage.FillAmount = Math.Clamp(health / FullHealth, 0f, 1f);
        }
    }
}
