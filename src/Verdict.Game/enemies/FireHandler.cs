using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>
/// A guard's gun, on the guard's object. Each <see cref="Shoot"/> fires one physical bullet at
/// most, no faster than <see cref="fireRate"/> a second, and only while the guard's shooting logic
/// has armed it (<see cref="isShooting"/>). A shot at nothing within <see cref="range"/> in front of
/// the muzzle is dry: sound and flash, no bullet. The shooting animation calls it through the
/// <see cref="BulletEvent"/> on the guard's model, so the animation's rhythm sets the pace.
/// </summary>
public sealed class FireHandler : Component
{
    /// <summary>Push given to a new bullet, along the guard's forward.</summary>
    public const float BulletForce = 500f;

    /// <summary>Not read: the bullet carries its own damage.</summary>
    public float damage = 10f;

    /// <summary>Length of the aiming ray.</summary>
    public float range = 10f;

    /// <summary>Shots a second at most.</summary>
    public float fireRate = 1f;

    /// <summary>Scene data: the muzzle; it places and turns the bullet.</summary>
    public SceneObject? firePoint;

    /// <summary>Scene data, optional: played on each shot.</summary>
    public ParticleBurst? muzzleFlash;

    public ObjectTemplate? blood;

    /// <summary>The magazine count is not spent.</summary>
    public bool infiniteBullets;

    /// <summary>Scene data: the bullet template (a rigid body and a <see cref="Bullet"/>).</summary>
    public ObjectTemplate? laser;

    /// <summary>The gun may fire; armed by the guard while it faces its target.</summary>
    public bool isShooting;

    /// <summary>The shot sound, found on the gun's object at scene start (optional).</summary>
    public AudioSource? _audio;

    public Animator? anim;

    /// <summary>Game time before which the gun does not fire.</summary>
    public float nextFireTime;

    /// <summary>Nothing clears it.</summary>
    public bool isHaveBullets = true;

    public int totalMagzineBullets = 20;

    /// <summary>Shots left; counted down, never enforced.</summary>
    public int MagzineBullets = 20;

    protected override void Start()
    {
        isShooting = false;
        anim = GetComponent<Animator>();
        _audio = GetComponent<AudioSource>();

        // The flash's buffers are made now rather than at his first shot, in the middle of a fight.
        if (muzzleFlash.IsAlive())
        {
            muzzleFlash.Reserve();
        }
    }

    public void Shoot()
    {
        if (!isShooting || Time.GameTime < nextFireTime || !isHaveBullets)
        {
            return;
        }

        nextFireTime = Time.GameTime + (1f / fireRate);
        if (!infiniteBullets && MagzineBullets >= 1)
        {
            MagzineBullets--;
        }

        if (_audio.IsAlive())
        {
            _audio.Play();
        }

        if (muzzleFlash.IsAlive())
        {
            muzzleFlash.Play();
        }

        // A bullet is spent only on something within range in front of the muzzle.
        if (!firePoint.IsAlive() || laser is null)
        {
            return;
        }

        Transform muzzle = firePoint.Transform;
        if (!Physics.Raycast(muzzle.Position, muzzle.Forward, range))
        {
            return;
        }

        SceneObject bullet = TemplatePool.Of(World).Take(laser, muzzle.Position, muzzle.Rotation);
        if (bullet.GetComponent<Rigidbody>() is { } body)
        {
            body.AddForce(Transform.Forward * BulletForce);
        }
    }
}

/// <summary>
/// On the guard's animated model: the shooting clip's "Shoot" event lands here and is passed to
/// the gun found among the model's parents.
/// </summary>
public sealed class BulletEvent : Component
{
    public FireHandler? _fireScript;

    protected override void Start() => _fireScript = GetComponentInParent<FireHandler>();

    public void Shoot()
    {
        if (_fireScript.IsAlive())
        {
            _fireScript.Shoot();
        }
    }
}
