using Verdict.Engine;

namespace Verdict.Game.enemies;

// SKELETON: the public surface only. Replaced by the real components.
public sealed class FireHandler : Component
{
    public float damage = 10f;
    public float range = 10f;
    public float fireRate = 1f;
    public SceneObject? firePoint;
    public ParticleBurst? muzzleFlash;
    public ObjectTemplate? blood;
    public bool infiniteBullets;
    public ObjectTemplate? laser;
    public bool isShooting;
    public AudioSource? _audio;
    public Animator? anim;
    public float nextFireTime;
    public bool isHaveBullets = true;
    public int totalMagzineBullets = 20;
    public int MagzineBullets = 20;

    public void Shoot() => throw new NotImplementedException();
}

public sealed class BulletEvent : Component
{
    public FireHandler? _fireScript;

    public void Shoot() => throw new NotImplementedException();
}

public sealed class Bullet : Component
{
    public string TargetTag = "Player";
    public string notHitTag = "";
    public float waitingTimeToDestroyBullet;
    public float bulletDamage;
}
