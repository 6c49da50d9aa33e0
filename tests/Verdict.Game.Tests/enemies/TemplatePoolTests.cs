/*
 * Follows pooled objects through more than one life to show that TemplatePool hands back the same
 * instance in a fresh state. Bullets are taken from the pool directly or fired through a guard's
 * FireHandler, while alert marks and noise rings come from EnemyVision.Alert and
 * NoiseSource.TriggerNoise. Time moves only when the host runs frames, so each test stops just
 * before and just after a lifetime ends. Hits are read from the host's error log, which keeps a
 * running total over all lives of a bullet.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;

namespace Verdict.Game.Tests.enemies;

/// <summary>The guards' bullets, alert marks and noise rings are kept when their time is up and used again, exactly as new ones.</summary>
public sealed class TemplatePoolTests
{
    /// <summary>
    /// Compared for exact equality in Hits, so it must match the logged text letter for letter.
    /// </summary>
    private const string HitLine = "Bullet Hit Player and last selected Armer is -1";

    [Fact]
    public void A_kept_bullet_flies_again_as_a_new_one_from_the_muzzle_still_with_its_whole_lifetime_and_one_hit()
    {
        using HeadlessHost host = GuardFixture.Start(world => GuardFixture.Target(world, new Vector3(0f, 0f, 6f)));
        ObjectTemplate laser = EnemyTemplates.Of(host.World).Laser;
        // The pool is looked up by world, so the test shares the one that the bullets return to.
        TemplatePool pool = TemplatePool.Of(host.World);
        Assert.True(pool.Reuses(laser));

        // First life: along +Z into the player 6 m away.
        SceneObject first = Fire(pool, laser, new Vector3(0f, 1.3f, 0f), Quaternion.Identity);
        // The push shows up as velocity only after physics has stepped. These frames also count
        // towards the lifetime.
        host.RunFrames(5);
        float speed = first.GetComponent<Rigidbody>()!.Velocity.Length();
        Assert.True(speed > 5f, $"the push gave {speed} m/s");
        // Together with the five frames already run this ends just short of the lifetime, provided
        // those frames take less than 0.2 s; the later 0.2 s then carries it past.
        host.RunSeconds(EnemyTemplates.BulletLifetime - 0.2f);
        Assert.Equal(1, Hits(host));
        Assert.True(Flying(first), "it went before its time");
        host.RunSeconds(0.2f);

        // Its time is up: kept out of sight, touching nothing, not destroyed.
        Assert.True(first.IsAlive());
        Assert.False(Flying(first), "still seen after its time");
        Assert.Equal(1, pool.KeptCount(laser));
        // The kept bullet must not add a hit while it waits, so the count stays at 1.
        host.RunSeconds(1f);
        Assert.Equal(1, Hits(host));

        // Second life: from elsewhere, turned, along +X into the player's side.
        var muzzle = new Vector3(-3f, 1.3f, 6f);
        // Taken without a push, so position and velocities can be checked exactly as the pool
        // hands them over. A yaw of 90 degrees turns forward from +Z to +X, towards the player 3 m
        // away.
        SceneObject again = Fire(pool, laser, muzzle, MathX.Euler(0f, 90f, 0f), push: false);
        Assert.Same(first, again);
        // A bullet in use is no longer counted as kept.
        Assert.Equal(0, pool.KeptCount(laser));
        Rigidbody body = again.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(muzzle, again.Transform.Position) < 1e-4f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.True(Flying(again));

        body.AddForce(again.Transform.Forward * FireHandler.BulletForce);
        host.RunFrames(5);
        // The same force must give the same speed to three decimals; motion left over from the
        // first life would show up here.
        Assert.Equal(speed, body.Velocity.Length(), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), Vector3.UnitX) > 0.999f, $"it flies along {body.Velocity}");
        host.RunSeconds(EnemyTemplates.BulletLifetime - 0.2f);
        // The log is never cleared, so 2 means one hit in each life.
        Assert.Equal(2, Hits(host));
        Assert.True(Flying(again), "the second life was cut short");
        host.RunSeconds(0.2f);
        Assert.False(Flying(again));
        Assert.Equal(2, Hits(host));
    }

    /// <summary>
    /// Counts distinct bullet objects over twelve shots. With shots at 0, 0.8 and 1.6 s three are
    /// in flight; the first expires at 2.0 s, so the shot at 2.4 s can use it again.
    /// </summary>
    [Fact]
    public void A_guard_firing_again_and_again_builds_no_more_bullets_than_fly_at_once()
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardBuilder.Build(world, null, "Guard0", Vector3.Zero, Quaternion.Identity, [], EnemyPatrolType.Rewind, isEvidence: false);
            GuardFixture.Wall(world, new Vector3(0f, 1.5f, 6f), new Vector3(4f, 3f, 0.3f));
        });

        // The gun is fired by hand: his own reactions are not under test.
        guard.GetComponent<EnemyVision>()!.Enabled = false;
        guard.GetComponent<EnemyDemo>()!.Enabled = false;
        FireHandler gun = guard.GetComponent<FireHandler>()!;
        var fired = new HashSet<SceneObject>();
        var found = new List<Bullet>();
        for (int shot = 0; shot < 12; shot++)
        {
            // The gun does nothing unless it is armed, so it is armed before each shot.
            gun.isShooting = true;
            gun.Shoot();
            host.World.FindObjectsOfType(found);
            SceneObject? fresh = null;
            foreach (Bullet b in found)
            {
                // No frame has run since the shot, so the new bullet still sits at the muzzle,
                // while earlier ones have moved on or are kept elsewhere.
                if (Vector3.Distance(b.Transform.Position, gun.firePoint!.Transform.Position) < 1e-3f)
                {
                    fresh = b.SceneObject;
                }
            }

            Assert.NotNull(fresh);
            // The set ignores a bullet it already holds, so its size is the number of different
            // objects used.
            fired.Add(fresh);
            host.RunSeconds(0.8f);
        }

        // A bullet lives 2 s and one leaves every 0.8 s: three fly at once at most, and those three fire all twelve shots.
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void A_kept_alert_mark_and_noise_ring_show_again_from_the_start_and_go_after_their_lifetime()
    {
        SceneObject guard = null!;
        NoiseSource noise = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardBuilder.Build(world, null, "Guard0", Vector3.Zero, Quaternion.Identity, [], EnemyPatrolType.Rewind, isEvidence: false);
            SceneObject glass = world.CreateObject("Glass");
            glass.Transform.Position = new Vector3(20f, 0f, 0f);
            noise = glass.AddComponent<NoiseSource>();
            noise.noise_fx = EnemyTemplates.Of(world).Noise;
        });
        EnemyTemplates templates = EnemyTemplates.Of(host.World);
        EnemyVision vision = guard.GetComponent<EnemyVision>()!;

        SceneObject? firstMark = null, firstRing = null;
        // The first round records the two objects; the second must find the same ones, restarted.
        for (int time = 0; time < 2; time++)
        {
            vision.Alert(new Vector3(0f, 0f, 3f));
            noise.TriggerNoise();
            // One frame only, so the scales and colour below are read at the very start of the
            // animation.
            host.RunFrame();
            SceneObject mark = host.World.Find(EnemyTemplates.ExclamationName)!;
            SceneObject ring = host.World.Find(EnemyTemplates.NoiseName)!;
            firstMark ??= mark;
            firstRing ??= ring;
            Assert.Same(firstMark, mark);
            Assert.Same(firstRing, ring);

            // Each time from the start: the mark pops up from small over the guard, the ring spreads from small and bright.
            Transform sign = mark.Transform.GetChild(0);
            Assert.True(sign.LocalScale.X < 0.5f, $"the mark did not pop up again ({sign.LocalScale.X})");
            Assert.Equal(1.5f, mark.Transform.Position.Y, 3);
            Transform ripple = ring.Transform.GetChild(0);
            Assert.True(ripple.LocalScale.X < 1.5f, $"the ring did not start small ({ripple.LocalScale.X})");
            Assert.True(ripple.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color.A > 0.6f);

            // Stops just before the ring's end. The mark lasts longer, so both must still be
            // active.
            host.RunSeconds(EnemyTemplates.NoiseSeconds - 0.1f);
            Assert.True(ring.ActiveSelf && mark.ActiveSelf, "gone before their time");
            Assert.Equal(1f, sign.LocalScale.X, 2);
            host.RunSeconds(0.2f);
            Assert.False(ring.ActiveSelf);
            // The waits add up to ExclamationSeconds + 0.1 s plus the first frame, just past the
            // end of the mark.
            host.RunSeconds(EnemyTemplates.ExclamationSeconds - EnemyTemplates.NoiseSeconds);
            Assert.False(mark.ActiveSelf);
            Assert.True(mark.IsAlive() && ring.IsAlive(), "kept, not destroyed");
            // Still 1 in the second round: the mark went back to the pool and no second one was
            // built.
            Assert.Equal(1, TemplatePool.Of(host.World).KeptCount(templates.Exclamation));
            vision.ResumeDefault();
        }
    }

    /// <summary>
    /// Takes a bullet from the pool and, unless push is false, gives it the gun's own force along
    /// its forward axis. The velocity appears only once frames run.
    /// </summary>
    private static SceneObject Fire(TemplatePool pool, ObjectTemplate laser, Vector3 at, Quaternion rotation, bool push = true)
    {
        SceneObject bullet = pool.Take(laser, at, rotation);
        if (push)
        {
            bullet.GetComponent<Rigidbody>()!.AddForce(bullet.Transform.Forward * FireHandler.BulletForce);
        }

        return bullet;
    }

    /// <summary>Seen and near the building (not parked out of the way).</summary>
    private static bool Flying(SceneObject bullet) =>
        bullet.Transform.Position.Y > -10f && bullet.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled);

    /// <summary>
    /// Counts over the whole life of the host, so callers compare running totals.
    /// </summary>
    private static int Hits(HeadlessHost host) => host.LogSink.Errors.Count(e => e == HitLine);
}
