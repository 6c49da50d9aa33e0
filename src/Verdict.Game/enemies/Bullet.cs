using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.player;
using Verdict.Game.store;

namespace Verdict.Game.enemies;

/// <summary>
/// A guard's bullet. It lives <see cref="waitingTimeToDestroyBullet"/> seconds whatever it hits.
/// The first time it touches a collider tagged <see cref="TargetTag"/> (the player) it wears down
/// the armour the player wears or, without one, hurts the player by <see cref="bulletDamage"/>;
/// later touches of the same bullet do nothing, and once the building is won (the player is in
/// the exit lift) it hurts nobody. A bullet from a <see cref="TemplatePool"/> is parked out of the
/// way when its time is up, and fired again as new.
/// </summary>
public sealed class Bullet : Component, IKeptObject
{
    /// <summary>No armour is selected in the store.</summary>
    private const int NoArmour = -1;

    /// <summary>The hit's log line as it nearly always reads, made once rather than at every hit.</summary>
    private static readonly string NoArmourHitLine = HitLine(NoArmour);

    /// <summary>Tag of the colliders the bullet acts on.</summary>
    public string TargetTag = "Player";

    public string notHitTag = "";

    /// <summary>Lifetime in seconds.</summary>
    public float waitingTimeToDestroyBullet;

    /// <summary>Damage dealt to the player by one bullet.</summary>
    public float bulletDamage;

    private bool _spent;

    // Set when the bullet comes from a pool: its time is counted in Update (no new sequence for
    // every shot), and when it is up the bullet goes back to the pool instead of being destroyed.
    private TemplatePool? _pool;
    private ObjectTemplate? _template;
    private float _age;
    private bool _parked;
    private Rigidbody? _body;
    private MeshRenderer[] _looks = [];

    protected override void Start()
    {
        if (_pool is null)
        {
            StartSequence(DestroyLater());
        }
    }

    protected override void Update()
    {
        if (_pool is null || _parked)
        {
            return;
        }

        _age += Time.DeltaTime;
        if (_age >= waitingTimeToDestroyBullet)
        {
            _pool.Keep(this, _template!);
        }
    }

    void IKeptObject.KeepIn(TemplatePool pool, ObjectTemplate template)
    {
        _pool = pool;
        _template = template;
        _body = GetComponent<Rigidbody>();
        _looks = SceneObject.GetComponentsInChildren<MeshRenderer>();
    }

    /// <summary>Its time is up: unseen and still in a parking spot, touching nothing, until it is fired again.</summary>
    void IKeptObject.PutAway()
    {
        _parked = true;
        Stop();
        Transform.Position = _pool!.ParkingSpot();
        Show(false);
    }

    /// <summary>A kept bullet is fired again from <paramref name="position"/>: a whole lifetime and its one hit ahead of it.</summary>
    void IKeptObject.Rearm(Vector3 position, Quaternion rotation)
    {
        _parked = false;
        _spent = false;
        _age = 0f;
        Stop();
        Transform.SetPositionAndRotation(position, rotation);
        Show(true);
    }

    private void Stop()
    {
        if (_body.IsAlive())
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }

    private void Show(bool shown)
    {
        foreach (MeshRenderer look in _looks)
        {
            if (look.IsAlive())
            {
                look.Enabled = shown;
            }
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent || _parked || !collision.Collider.CompareTag(TargetTag))
        {
            return;
        }

        // The player is leaving the building: no hit may follow him into the next one.
        if (GameManager.Instance is { IsGameWin: true })
        {
            return;
        }

        _spent = true;
        int armour = LastSelectedArmer();
        Debug.LogError(armour == NoArmour ? NoArmourHitLine : HitLine(armour));
        if (armour >= 0 && ArmourAbsorbs(armour))
        {
            return;
        }

        collision.Collider.GetComponentInParent<PlayerAttackAndDamageHandler>()?.TakeDamage(bulletDamage);
    }

    private IEnumerator<Wait> DestroyLater()
    {
        yield return Wait.Seconds(waitingTimeToDestroyBullet);
        Destroy(SceneObject);
    }

    private static string HitLine(int armour) => string.Create(CultureInfo.InvariantCulture, $"Bullet Hit Player and last selected Armer is {armour}");

    /// <summary>The armour selected in the store, <see cref="NoArmour"/> without a store.</summary>
    private static int LastSelectedArmer() => StoreManager.Instance?.lastSelectedArmer ?? NoArmour;

    /// <summary>
    /// Whether the armour <paramref name="armour"/> selected in the store takes this hit instead of
    /// the player: its stored power ("…power") loses one point and the hit is absorbed. The bullet
    /// that brings it to 0 breaks the armour and is absorbed too: its keys are deleted, it comes
    /// off the agent, its card shows it for sale again and no armour is selected. An armour with
    /// no power left takes nothing.
    /// </summary>
    private static bool ArmourAbsorbs(int armour)
    {
        StoreManager? store = StoreManager.Instance;
        if (store?.ItemAt(armour) is not { } item)
        {
            return false;
        }

        string key = item.PowerKey;
        int power = Preferences.GetInt(key);
        if (power < 1)
        {
            return false;
        }

        power--;
        Preferences.SetInt(key, power);
        item.ArmerPower--;
        if (power > 0)
        {
            return true;
        }

        Preferences.DeleteKey(key);
        item.ShowArmour(false);
        item.ShowChild(0, true);
        item.ShowChild(2, true);
        Preferences.DeleteKey(item.UnlockKey);
        store.lastSelectedArmer = NoArmour;
        Preferences.SetInt(StoreManager.LastSelectedArmerKey, NoArmour);
        return true;
    }
}
