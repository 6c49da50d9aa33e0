/*
 * Exercises FireHandler and Bullet in a headless world: rate of fire, range, magazine count,
 * flight, lifetime and the effect of a hit. The gun tests start from Armed, which builds a guard
 * with its own vision switched off so that only the test calls Shoot. The collision tests skip the
 * gun and drop a bullet straight onto a box. Results are read from the number of live bullets, the
 * sounds played and the error log. Callers of Armed own the returned host and must dispose it.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.enemies;

/// <summary>The guard's gun and its bullets.</summary>
public sealed class WeaponTests
{
    /// <summary>
    /// Logged as an error when a bullet acts on the player; the tests match the whole text, so the
    /// spelling counts.
    /// </summary>
    private const string HitLine = "Bullet Hit Player and last selected Armer is -1";

    /// <summary>
    /// At 1 shot a second the calls at 0, 1.02 and 2.04 s fire and those at 0.5, 0.98 and 1.5 s are
    /// refused. A refused call must not restart the wait, or 1.02 would fail only 0.04 s after
    /// 0.98. At 2 a second the gap is 0.5 s, so 0 and 0.52 fire while 0.3 and 0.9 do not.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0f, 0.5f, 0.98f, 1.02f, 1.5f, 2.04f }, 3)]
    [InlineData(2f, new[] { 0f, 0.3f, 0.52f, 0.9f }, 2)]
    public void The_gun_fires_at_most_fire_rate_shots_a_second(float fireRate, float[] callTimes, int bullets)
    {
        (HeadlessHost host, SceneObject guard, _) = Armed(targetAhead: 5f);
        using (host)
        {
            FireHandler gun = guard.Gun();
            gun.fireRate = fireRate;
            // Starting the host may already have advanced the clock, so call times count from
            // here.
            float start = (float)host.World.Clock.GameTime;
            foreach (float t in callTimes)
            {
                // The small tolerance keeps float rounding from pushing a call one frame later
                // than intended.
                host.RunUntil(() => host.World.Clock.GameTime - start >= t - 1e-4);
                gun.isShooting = true;
                gun.Shoot();
            }

            host.RunFrame();
            // The oldest bullet is about 2 s old at most, less than its 3 s life, so counting live
            // bullets still counts every shot.
            Assert.Equal(bullets, host.Count<Bullet>());
            Assert.Equal(20 - bullets, gun.MagzineBullets);
        }
    }

    [Fact]
    public void A_shot_at_nothing_within_range_sounds_and_flashes_but_spends_no_bullet()
    {
        // The only thing in front of the muzzle is a wall 12 m away, past the gun's 10 m range.
        (HeadlessHost host, SceneObject guard, _) = Armed(targetAhead: null, wallAhead: 12f);
        using (host)
        {
            FireHandler gun = guard.Gun();
            gun.Shoot();
            host.RunFrame();
            Assert.Equal(0, host.Count<Bullet>());
            Assert.Equal(1, host.Audio.CountPlayed("Shot"));
            Assert.True(gun.muzzleFlash!.IsPlaying);
            // No Bullet object was created, yet the magazine goes from 20 to 19: the shot is
            // counted even with nothing in range.
            Assert.Equal(19, gun.MagzineBullets);

            // The dry shot counts for the rate all the same.
            gun.Shoot();
            // Called again at once, the gun is held back by its rate, so the sound count stays at
            // 1.
            Assert.Equal(1, host.Audio.CountPlayed("Shot"));

            // The wall at 12 m now lies within range. The wait lets the rate allow another shot,
            // so range alone decides the outcome.
            gun.range = 13f;
            host.RunSeconds(1.02f);
            gun.Shoot();
            host.RunFrame();
            Assert.Equal(1, host.Count<Bullet>());
        }
    }

    [Fact]
    public void An_unarmed_gun_does_nothing_and_infinite_bullets_are_never_counted_down()
    {
        (HeadlessHost host, SceneObject guard, _) = Armed(targetAhead: 5f);
        using (host)
        {
            FireHandler gun = guard.Gun();
            // Armed leaves the gun ready to fire, so it is disarmed here first.
            gun.isShooting = false;
            gun.Shoot();
            host.RunFrame();
            Assert.Equal(0, host.Count<Bullet>());
            Assert.Equal(0, host.Audio.CountPlayed("Shot"));

            gun.isShooting = true;
            gun.infiniteBullets = true;
            gun.Shoot();
            host.RunFrame();
            Assert.Equal(1, host.Count<Bullet>());
            // A bullet did fly, but with infiniteBullets set the magazine stays full.
            Assert.Equal(20, gun.MagzineBullets);
        }
    }

    [Fact]
    public void A_bullet_leaves_the_muzzle_along_the_guards_forward_and_lives_its_time_whatever_it_hits()
    {
        (HeadlessHost host, SceneObject guard, _) = Armed(targetAhead: 5f);
        using (host)
        {
            guard.Gun().Shoot();
            // Fetched before any frame runs, while the bullet is still at the muzzle.
            SceneObject bullet = host.World.FindFirstObjectOfType<Bullet>()!.SceneObject;
            Vector3 muzzle = guard.Gun().firePoint!.Transform.Position;
            Assert.True(Vector3.Distance(muzzle, bullet.Transform.Position) < 1e-4f);
            host.RunFrames(5);
            Vector3 travel = bullet.Transform.Position - muzzle;
            // The dot product of two unit vectors above 0.999 means less than about 2.6 degrees
            // off the guard's forward.
            Assert.True(Vector3.Dot(Vector3.Normalize(travel), guard.Transform.Forward) > 0.999f);
            // The last argument is a tolerance, not a number of decimals: 9.5 to 10.5 m/s passes.
            Assert.Equal(10f, bullet.GetComponent<Rigidbody>()!.Velocity.Length(), 0.5f);

            // It reaches the player within the second and still lives until its 3 s are up.
            host.RunSeconds(2.8f);
            // Requires exactly one such line in the log, so a second hit by the same bullet would
            // fail here.
            Assert.Single(host.LogSink.Errors, HitLine);
            Assert.True(bullet.IsAlive());
            // The five frames plus 2.8 s stay under the 3 s life; this step crosses it, and the
            // bullet is then destroyed.
            host.RunSeconds(0.2f);
            Assert.False(bullet.IsAlive());
        }
    }

    /// <summary>
    /// The bullet touches the player three times in both rows. It acts on the first touch only, or
    /// on none when IsGameWin is set.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void One_bullet_acts_on_the_player_once_and_not_at_all_once_the_building_is_won(bool won, int hits)
    {
        SceneObject box = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            // A player without his combat handler: the hit must still be safe.
            box = world.CreateObject("Player");
            box.Tag = "Player";
            box.Transform.Position = new Vector3(0f, 0.5f, 0f);
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            // A kinematic body is not pushed by the bullet, so the box stays put for all three
            // drops.
            box.AddComponent<Rigidbody>().IsKinematic = true;
        });

        GameManager.Instance!.IsGameWin = won;
        SceneObject bullet = Objects.Instantiate(Resources.Load(GuardFixture.BulletTemplate)!, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        // An independent count of contacts, so that one hit cannot be explained by the bullet
        // having landed only once.
        Touches touches = bullet.AddComponent<Touches>();
        Rigidbody body = bullet.GetComponent<Rigidbody>()!;
        for (int drop = 0; drop < 3; drop++)
        {
            // Drop it onto the player's box, then lift it clear: three separate touches.
            bullet.Transform.Position = new Vector3(0f, 1.3f, 0f);
            // The box top is at y = 1 and the bullet's centre starts 0.3 m above it, so at 3 m/s
            // it lands within about 0.1 s.
            body.Velocity = new Vector3(0f, -3f, 0f);
            host.RunFrames(15);
        }

        Assert.Equal(3, touches.Count);
        Assert.Equal(hits, host.LogSink.Errors.Count(e => e == HitLine));
    }

    /// <summary>
    /// The crate matches the player's box in size and place but lacks the Player tag.
    /// </summary>
    [Fact]
    public void A_bullet_touching_something_else_does_nothing()
    {
        SceneObject crate = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            crate = world.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
        });

        SceneObject bullet = Objects.Instantiate(Resources.Load(GuardFixture.BulletTemplate)!, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -3f, 0f);
        host.RunFrames(20);
        // Proves the drop came down to within 0.1 m of the crate's top at y = 1; otherwise the
        // silent log would prove nothing.
        Assert.True(bullet.Transform.Position.Y < 1.1f, "the bullet reached the crate");
        // Matches only the start of the line, so a hit is caught whatever armour number follows.
        Assert.DoesNotContain(host.LogSink.Errors, e => e.StartsWith("Bullet Hit", StringComparison.Ordinal));
    }

    /// <summary>
    /// A still guard facing +Z with its gun armed, a shot sound and a muzzle flash, and the player
    /// <paramref name="targetAhead"/> metres in front of it (or nobody).
    /// </summary>
    private static (HeadlessHost Host, SceneObject Guard, SceneObject? Target) Armed(float? targetAhead, float? wallAhead = null)
    {
        SceneObject guard = null!;
        SceneObject? target = null;
        HeadlessHost host = GuardFixture.Start(world =>
        {
            // The gun is armed by hand: the guard's own shooting logic is not under test here.
            guard = GuardFixture.Guard(world, Vector3.Zero, still: true);
            guard.Vision().Enabled = false;
            // The clip's name is what the tests pass to CountPlayed.
            guard.AddComponent<AudioSource>().Clip = new AudioClip("Shot", 0.2f);
            guard.Gun().muzzleFlash = guard.Gun().firePoint!.AddComponent<ParticleBurst>();
            // With no distance given a target still exists, but at (20, 0, -20), behind the guard
            // and out of the gun's line, so the returned Target is set either way.
            target = GuardFixture.Target(world, targetAhead is { } d ? new Vector3(0f, 0f, d) : new Vector3(20f, 0f, -20f));
            if (wallAhead is { } w)
            {
                GuardFixture.Wall(world, new Vector3(0f, 1.5f, w), new Vector3(4f, 3f, 0.2f));
            }
        });

        guard.Gun().isShooting = true;
        return (host, guard, target);
    }
}

/// <summary>Counts the separate touches of the player's colliders by this object.</summary>
public sealed class Touches : Component
{
    /// <summary>
    /// Grows by one per touch and is never reset, so it covers the object's whole life.
    /// </summary>
    public int Count { get; private set; }

    /// <summary>
    /// Runs when a contact begins, not while it lasts, so a bullet resting on the box counts once
    /// until it is lifted clear and lands again.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.CompareTag("Player"))
        {
            Count++;
        }
    }
}
