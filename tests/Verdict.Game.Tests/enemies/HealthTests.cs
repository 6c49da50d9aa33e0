/*
 * Checks what hits do to a guard: its health, its death, the fall of its bones, the item it drops
 * and its removal from the guard lists. Each test places one guard through GuardFixture.Start,
 * whose callback fills the guard variable, so it is usable only once Start has returned. The guard
 * is then struck by a collider tagged "weapon", hurt directly with takeDamage or removed with
 * Kill. Much of a death happens inside that call and is asserted without running a frame, while
 * the freeze of the bones and the haptic buzz need the host to run on.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.Tests.enemies;

/// <summary>Hits on a guard, its death, its ragdoll and what it drops.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// The bat is tried as a trigger and as a solid collider, since the two report contacts
    /// differently but must cost the guard the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guard_dies_on_the_tenth_hit_of_the_weapon_and_an_eleventh_does_nothing(bool triggerWeapon)
    {
        SceneObject guard = null!;
        SceneObject weapon = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            // Gives the death something to spawn; the tag lets the end of the test count every
            // blood object in the world.
            ReferenceManager.Instance!.bloodFX = new ObjectTemplate("Blood", w =>
            {
                SceneObject blood = w.CreateObject("Blood");
                blood.Tag = "Blood";
                return blood;
            });

            // The player's bat: a collider tagged "weapon" that the attack switches on and off, here
            // against the guard's side.
            weapon = world.CreateObject("Bat");
            weapon.Tag = "weapon";
            weapon.Transform.Position = new Vector3(0.45f, 1f, 0f);
            BoxCollider blade = weapon.AddComponent<BoxCollider>();
            // Centred 0.45 m to the side and 0.4 m long, the blade spans x 0.25 to 0.65 and so
            // reaches into the guard's side.
            blade.Size = new Vector3(0.4f, 0.1f, 0.1f);
            blade.IsTrigger = triggerWeapon;
            blade.Enabled = false;
            weapon.AddComponent<Rigidbody>().IsKinematic = true;
        });

        // Counts the calls instead of noting one, so that a second death notice from the later
        // hits would show.
        int deaths = 0;
        guard.Body().onDeath.Add(() => deaths++);
        AIHealthManager health = guard.Health();
        BoxCollider bat = weapon.GetComponent<BoxCollider>()!;
        void Hit()
        {
            // Keep the bat against the guard however the last hit pushed it.
            weapon.Transform.Position = guard.Transform.Position + new Vector3(0.45f, 1f, 0f);
            // One swing: on for two frames, then off for two, so the contact ends and the next
            // swing is a new hit. However long the blade touches, a swing may cost only 10.
            bat.Enabled = true;
            host.RunFrames(2);
            bat.Enabled = false;
            host.RunFrames(2);
        }

        for (int i = 1; i <= 9; i++)
        {
            Hit();
            // The hits lower maxHealth itself: 90 after the first, 10 after the ninth, so the
            // tenth takes it to exactly 0.
            Assert.Equal(100f - (10f * i), health.maxHealth, 0.001f);
        }

        Assert.False(health._isDie);
        Assert.Equal("Enemy", guard.Tag);
        Hit();
        Assert.True(health._isDie);
        Assert.Equal(1, deaths);
        // Without its tag the body no longer turns up in searches for "Enemy".
        Assert.Equal(SceneObject.Untagged, guard.Tag);
        // Children are found by position, so the order in which the fixture builds the guard
        // matters: index 2 must go dark at death, and the ragdoll test finds the animator at index
        // 1.
        Assert.False(guard.Transform.GetChild(2).SceneObject.ActiveSelf);
        Assert.False(guard.Body().Enabled);
        Assert.False(guard.Vision().Enabled);
        Assert.False(guard.GetComponent<EnemyDemo>()!.Enabled);
        // The blood appears at about the height of the bat, which was held 1 m above the guard's
        // origin.
        Assert.Equal(1f, host.World.Find("Blood")!.Transform.Position.Y, 0.1f);

        // The dead guard's body no longer takes contacts, and its health takes no more hits either.
        Hit();
        // Calls the health directly, past the contacts, to show that it refuses damage by itself
        // once the guard is dead.
        health.takeDamage(10f);
        Assert.Equal(0f, health.maxHealth, 0.001f);
        Assert.Equal(1, deaths);
        var blood = new List<SceneObject>();
        host.World.FindAllWithTag("Blood", blood);
        // Eleven swings and a direct hit leave a single blood object.
        Assert.Single(blood);
    }

    [Fact]
    public void At_death_the_bones_fall_free_with_a_shove_and_freeze_two_seconds_later()
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world => guard = GuardFixture.Guard(world, Vector3.Zero));

        // Alive, the animation carries the bones: kinematic, their colliders off.
        Rigidbody[] bones = guard.Bones();
        // Also protects the checks below, because Assert.All passes on an empty array.
        Assert.Equal(3, bones.Length);
        Assert.All(bones, b => Assert.True(b.IsKinematic));
        Assert.All(bones, b => Assert.False(b.GetComponent<Collider>()!.Enabled));
        Animator animator = guard.Transform.GetChild(1).SceneObject.GetComponent<Animator>()!;
        Assert.True(animator.Enabled);

        // Ten hits' worth in one call. The bones are released and the animator stopped before it
        // returns, as no frame runs before the asserts; an animator left on would go on posing the
        // bones.
        guard.Health().takeDamage(100f);
        Assert.All(bones, b => Assert.False(b.IsKinematic));
        Assert.All(bones, b => Assert.True(b.GetComponent<Collider>()!.Enabled));
        Assert.False(animator.Enabled);

        // Gravity alone would give them 0.2 m/s in a step; the shove is 20 to 30 N·s on 10 kg.
        host.RunFrame();
        // The shove gives 2 to 3 m/s, so 1.5 leaves room for losses in the step and is still far
        // above what gravity alone could reach.
        Assert.All(bones, b => Assert.True(b.Velocity.Length() > 1.5f, $"{b.Name} moves at {b.Velocity.Length():0.##} m/s"));

        // One frame has already run, so this stops at 1.9 seconds after death with the bones still
        // loose; the next 0.2 seconds pass the two-second mark.
        host.RunSeconds(1.9f - GuardFixture.Frame);
        Assert.All(bones, b => Assert.False(b.IsKinematic));

        host.RunSeconds(0.2f);
        Assert.All(bones, b =>
        {
            Assert.True(b.IsKinematic);
            Assert.False(b.DetectCollisions);
        });
        // The guard's own body must freeze along with its bones.
        Rigidbody root = guard.GetComponent<Rigidbody>()!;
        Assert.True(root.IsKinematic);
        Assert.False(root.DetectCollisions);

        // Frozen: nothing moves any more.
        Vector3[] frozen = bones.Select(b => b.Transform.Position).ToArray();
        // The earlier flags only say that the bodies are frozen; this second of running shows that
        // they really keep their places.
        host.RunSeconds(1f);
        Assert.All(bones.Select((b, i) => Vector3.Distance(b.Transform.Position, frozen[i])), d => Assert.True(d < 1e-4f));
    }

    [Fact]
    public void A_guard_whose_health_is_already_gone_dies_on_the_next_hit_without_losing_more()
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            // Puts the health below zero without a death, a state that ordinary hits of 10 from
            // 100 never reach.
            guard.Health().maxHealth = -5f;
        });

        guard.Health().takeDamage(10f);
        Assert.True(guard.Health()._isDie);
        // Stays at -5 instead of falling to -15: with no health left, the hit goes to the death
        // without subtracting.
        Assert.Equal(-5f, guard.Health().maxHealth);
    }

    /// <summary>
    /// The evidence replaces the document as the dropped item, yet the document total rises from 2
    /// to 3 in both rows; only the evidence total and the picked flag depend on the carrier.
    /// </summary>
    [Theory]
    [InlineData(false, "DocumentPrefab", 0)]
    [InlineData(true, "EvidencePrefab", 1)]
    public void A_dead_guard_drops_its_document_or_the_evidence_and_the_tallies_follow(bool carrier, string dropped, int evidences)
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the host starts, so the game finds a running total and the test can tell
        // adding one from setting one.
        prefs.SetInt(GameManager.TotalDocumentsCollected, 2);
        prefs.SetInt(GameManager.playHaptics, 1);
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(
            world =>
            {
                // Both templates are registered in both rows, so the wrong item could really
                // appear and the Assert.Null below has a meaning.
                world.Templates.Register("DocumentPrefab", Drop("DocumentPrefab"));
                world.Templates.Register("EvidencePrefab", Drop("EvidencePrefab"));
                guard = GuardFixture.Guard(world, new Vector3(2f, 0f, 3f));
                guard.GetComponent<EnemyDemo>()!.IsEvidence = carrier;
                ReferenceManager refs = ReferenceManager.Instance!;
                refs.aiHitSound = world.CreateObject("AiHit").AddComponent<AudioSource>();
                refs.aiHitSound.Clip = new AudioClip("AiHit", 0.3f);
            },
            prefs);

        // Remembered before the blow, since the drop has to appear over the place where the guard
        // stood.
        Vector3 at = guard.Transform.Position;
        guard.Health().takeDamage(100f);

        SceneObject drop = host.World.Find(dropped)!;
        Assert.NotNull(drop);
        Assert.Null(host.World.Find(carrier ? "DocumentPrefab" : "EvidencePrefab"));
        Assert.True(Vector3.Distance(at + new Vector3(0f, 0.5f, 0f), drop.Transform.Position) < 1e-4f);
        // The template's own turn survives: spawning sets the position and leaves the rotation
        // alone.
        Assert.Equal(30f, drop.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(3, prefs.GetInt(GameManager.TotalDocumentsCollected));
        Assert.Equal(evidences, prefs.GetInt(GameManager.TotalEvidences));
        Assert.Equal(carrier, GameManager.Instance!.isCurrentLevelEvidencePicked);
        // Equals the stored document total of 3, not the single death in this test.
        Assert.Equal(3, UIManager.Instance!._enemyKillCount);
        Assert.Equal(1, host.Audio.CountPlayed("AiHit"));

        // The document bar's sequence runs on the dead guard: a second later, the heavy buzz.
        Assert.False(host.Haptics.WasRequested(HapticFeedback.HeavyImpact));
        // Just past one second; the check before it shows that the buzz does not come at the
        // moment of death.
        host.RunSeconds(1.05f);
        Assert.True(host.Haptics.WasRequested(HapticFeedback.HeavyImpact));
    }

    [Fact]
    public void A_killed_guard_tells_its_listeners_and_leaves_the_building()
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world => guard = GuardFixture.Guard(world, Vector3.Zero));
        var heard = new List<string>();
        guard.Vision().onDeath.Add(() => heard.Add("vision"));
        // The list is static and must hold this guard alone, which also shows that no guard of an
        // earlier world is left in it.
        Assert.Single(Enemy.enemy_list);

        guard.Body().Kill();
        // Listeners are told during Kill itself, while the guard leaves the world and both lists
        // by the end of the next frame.
        Assert.Equal(["vision"], heard);
        host.RunFrame();
        Assert.False(guard.IsAlive());
        Assert.Empty(Enemy.enemy_list);
        Assert.Empty(EnemyVision.enemy_list);
    }

    /// <summary>A dropped-item template whose builder turns it 30 degrees, as a template may.</summary>
    private static Func<World, SceneObject> Drop(string name) => world =>
    {
        SceneObject item = world.CreateObject(name);
        item.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        return item;
    };
}
