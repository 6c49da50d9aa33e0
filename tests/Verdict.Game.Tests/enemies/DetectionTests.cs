/*
 * Drives guards through noticing, chasing, shooting and losing a player by moving the player's
 * transform and running a headless host frame by frame. Two parts of a guard are watched together:
 * the vision, which sees targets and raises events with a code, and the body, which holds the
 * state and the object it follows. Scenes are built inside GuardFixture.Start, so event handlers
 * are attached afterwards and the player is moved, or a chase started, only once they listen.
 * Shooting gives the tests about losing sight a guard already firing, and Glass builds the noise
 * zone for the last two tests.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;

namespace Verdict.Game.Tests.enemies;

/// <summary>From a patrolling guard noticing the player to it shooting, losing him, and calling on other guards.</summary>
public sealed class DetectionTests
{
    /// <summary>
    /// Behind and to the right of a guard at the origin facing +Z, about 28 m off, so he patrols
    /// undisturbed until the test moves the player.
    /// </summary>
    private static readonly Vector3 s_away = new(20f, 0f, -20f);

    /// <summary>
    /// Each row gives the player's distance, the window in seconds for the chase to start, counted
    /// from the player's move and not from the alert, and the event code. At 7 m the chase takes
    /// about a second; at 4 m and 0.8 m it takes 0.2 to 0.3 s, with different codes.
    /// </summary>
    [Theory]
    [InlineData(7f, 1.0f, 1.1f, 2)]
    [InlineData(4f, 0.2f, 0.3f, 1)]
    [InlineData(0.8f, 0.2f, 0.3f, 0)]
    public void A_guard_that_keeps_the_player_in_sight_is_alerted_then_chases_then_stands_and_shoots(float distance, float chaseFrom, float chaseTo, int code)
    {
        SceneObject guard = null!;
        SceneObject target = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            guard.GetComponent<EnemyDemo>()!.exclama_prefab = new ObjectTemplate("Exclamation", w => w.CreateObject("Exclamation"));
            target = GuardFixture.Target(world, s_away);
        });

        EnemyVision vision = guard.Vision();
        var seenCodes = new List<int>();
        var detectCodes = new List<int>();
        vision.onSeeTarget.Add((_, c) => seenCodes.Add(c));
        vision.onDetectTarget.Add((_, c) => detectCodes.Add(c));
        Enemy enemy = guard.Body();
        Assert.Equal(EnemyState.Patrol, enemy.state);

        target.Transform.Position = new Vector3(0f, 0f, distance);
        float movedAt = (float)host.World.Clock.GameTime;
        var states = new List<(EnemyState State, float After)>();
        host.RunUntil(() =>
        {
            // The condition doubles as a recorder: it adds an entry only when the state differs
            // from the last one, so a state held for many frames appears once, with the time it
            // was first noticed.
            if (states.Count == 0 || states[^1].State != enemy.state)
            {
                states.Add((enemy.state, (float)host.World.Clock.GameTime - movedAt));
            }

            return enemy.state == EnemyState.Shoot;
        }, maxSeconds: 3f);

        Assert.Equal(new[] { EnemyState.Patrol, EnemyState.Alert, EnemyState.Chase, EnemyState.Shoot }, states.Select(s => s.State).ToArray());
        Assert.True(states[1].After <= 0.03f, "the alert comes in the first frame the player is in the cone");
        Assert.InRange(states[2].After, chaseFrom, chaseTo);
        Assert.True(states[3].After - states[2].After <= 0.03f, "a chasing guard that sees its target stands to shoot at its next physics step");
        // Seen and detected in the far range (code 2), or in the near range (code 1).
        Assert.Equal(new[] { code }, seenCodes);
        // Comparing whole lists also pins the count: an event raised again on a later frame of the
        // same sighting would fail here.
        Assert.Equal(new[] { code }, detectCodes);
        Assert.NotNull(host.World.Find("Exclamation"));
        Assert.Equal(1.5f, host.World.Find("Exclamation")!.Transform.Position.Y, 0.05f);

        // Facing the player it fires through its shooting animation, and the bullets reach him.
        Assert.True(host.RunUntil(() => host.LogSink.Errors.Any(e => e.StartsWith("Bullet Hit Player", StringComparison.Ordinal)), maxSeconds: 3f));
        Assert.True(guard.Gun().isShooting);
        // The animator is looked up on the guard's second child, so this depends on the order in
        // which the fixture adds children.
        Assert.True(guard.Transform.GetChild(1).SceneObject.GetComponent<Animator>()!.GetBool("Shoot"));
        Assert.True(guard.Gun().MagzineBullets < 20);
    }

    [Theory]
    [InlineData(2.5f, EnemyState.Chase, true)]
    [InlineData(6f, EnemyState.Patrol, false)]
    public void A_shooting_guard_that_loses_sight_chases_a_near_target_and_forgets_a_far_one(float behind, EnemyState expected, bool keepsTarget)
    {
        (HeadlessHost host, SceneObject guard, SceneObject target) = Shooting();
        // Shooting hands over a running host, so disposing of it falls to the caller.
        using (host)
        {
            // The vision's own rule, in a frame without a physics step (at 60 frames a second one in
            // six frames has none): the body's physics step would otherwise set the chase itself.
            host.FrameSeconds = 0.01f;
            RunUntilAfterPhysicsStep(host);
            target.Transform.Position = guard.Transform.Position - (guard.Transform.Forward * behind);
            long steps = host.World.Clock.FixedStepCount;
            host.RunFrame();
            // Proves the premise: the frame just run had no physics step, so the state checked
            // next was not set by the body's step.
            Assert.Equal(steps, host.World.Clock.FixedStepCount);

            Enemy enemy = guard.Body();
            Assert.Equal(expected, enemy.state);
            Assert.Equal(keepsTarget, guard.Vision().seen_character is not null);

            // The body keeps following its target all the same: its next physics step sets the chase.
            host.RunFrame();
            Assert.Equal(EnemyState.Chase, enemy.state);
            // This holds in the 6 m row too, where the vision has already dropped its
            // seen_character: the body keeps its own reference to the target.
            Assert.Same(target, enemy.follow_target);
        }
    }

    [Fact]
    public void A_chasing_guard_within_2_units_of_a_target_it_cannot_see_stands_still_and_keeps_its_state()
    {
        (HeadlessHost host, SceneObject guard, SceneObject target) = Shooting();
        using (host)
        {
            guard.Vision().ResumeDefault();
            // The chase is set after ResumeDefault, so the run starts from Chase whatever state
            // that call leaves the body in.
            guard.Body().ChangeState(EnemyState.Chase);
            // 1.5 m straight behind is within the 2 units and outside the guard's view.
            target.Transform.Position = guard.Transform.Position - (guard.Transform.Forward * 1.5f);
            Vector3 stoodAt = guard.Transform.Position;
            host.RunSeconds(0.3f);
            Assert.Equal(EnemyState.Chase, guard.Body().state);
            Assert.True(Vector3.Distance(stoodAt, guard.Transform.Position) < 0.05f);
        }
    }

    [Theory]
    [InlineData(EnemyState.Chase, EnemyState.Chase)]
    [InlineData(EnemyState.Shoot, EnemyState.Alert)]
    [InlineData(EnemyState.Patrol, EnemyState.Alert)]
    public void Only_a_chasing_guard_ignores_an_alert(EnemyState from, EnemyState expected)
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world => guard = GuardFixture.Guard(world, Vector3.Zero));
        Enemy enemy = guard.Body();
        enemy.ChangeState(from);
        // No frame runs between the two calls and the check, so the result is the alert's
        // immediate effect, with no vision or physics update mixed in.
        enemy.Alert(new Vector3(3f, 0f, 3f));
        Assert.Equal(expected, enemy.state);
    }

    [Theory]
    [InlineData(true, EnemyState.Chase)]
    [InlineData(false, EnemyState.Patrol)]
    public void A_guard_that_sees_another_chasing_joins_the_chase_only_with_group_detection(bool groupDetect, EnemyState expected)
    {
        SceneObject leader = null!;
        SceneObject follower = null!;
        SceneObject target = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            leader = GuardFixture.Guard(world, Vector3.Zero, still: true, name: "Leader");
            // At yaw 90 the follower looks along +X, straight at the leader 6 m away. The player
            // placed below lies 10 m from him and about 53° off that line.
            follower = GuardFixture.Guard(world, new Vector3(-6f, 0f, 0f), yaw: 90f, still: true, name: "Follower");
            follower.Vision().group_detect = groupDetect;

            // Behind the leader and outside the follower's cone: neither sees the player.
            target = GuardFixture.Target(world, new Vector3(0f, 0f, -8f));
        });

        VisionTarget player = target.GetComponent<VisionTarget>()!;
        // Precondition: with the player out of the follower's sight, a detection by him can only
        // have come through the leader.
        Assert.False(follower.Vision().CanSeeVisionTarget(player));
        var codes = new List<int>();
        follower.Vision().onDetectTarget.Add((_, c) => codes.Add(c));
        // The chase is started by hand because the leader cannot see the player either.
        leader.Vision().Chase(player);
        host.RunFrames(2);

        Assert.Equal(EnemyState.Chase, leader.Body().state);
        Assert.Equal(expected, follower.Body().state);
        if (groupDetect)
        {
            Assert.Same(player, follower.Vision().seen_character);
            Assert.Same(target, follower.Body().follow_target);
            // Code 3 marks a detection passed on by another guard, unlike the codes 0 to 2 of a
            // direct sighting. Only the first event is checked.
            Assert.Equal(3, codes[0]);
        }
        else
        {
            Assert.Empty(codes);
        }
    }

    [Fact]
    public void A_noise_zone_alerts_the_guards_in_range_once_per_cooldown_and_a_chasing_guard_keeps_chasing()
    {
        SceneObject zone = null!;
        SceneObject near = null!;
        SceneObject chaser = null!;
        SceneObject far = null!;
        SceneObject target = null!;
        var noise = new AudioClip("Noise", 0.3f);
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            zone = Glass(world, noise);
            zone.GetComponent<NoiseZone>()!.noise_fx = new ObjectTemplate("NoiseFx", w => w.CreateObject("NoiseFx"));

            // Walls on both sides of the zone keep the two guards near it from seeing the player.
            near = GuardFixture.Guard(world, new Vector3(6f, 0f, 6f), yaw: 180f, still: true, name: "Near");
            chaser = GuardFixture.Guard(world, new Vector3(-6f, 0f, 6f), yaw: 180f, still: true, name: "Chaser");
            // The walls stand at x = 4 and x = -4 and run from z = -5 to 35, which covers the
            // player's whole walk between z = 10 and z = 20.
            GuardFixture.Wall(world, new Vector3(4f, 1.5f, 15f), new Vector3(0.2f, 3f, 40f));
            GuardFixture.Wall(world, new Vector3(-4f, 1.5f, 15f), new Vector3(0.2f, 3f, 40f));
            // 30 m beyond the zone and facing away from it, this guard shows that the noise has a
            // limited range.
            far = GuardFixture.Guard(world, new Vector3(0f, 0f, 40f), still: true, name: "Far");

            // The player starts inside the zone: a zone never sounds in the building's first frame.
            target = GuardFixture.Target(world, zone.Transform.Position);
        });

        Assert.Equal(EnemyState.Patrol, near.Body().state);
        var alerts = new List<Vector3>();
        near.Vision().onAlert.Add(alerts.Add);
        chaser.Vision().Chase(target.GetComponent<VisionTarget>());

        void WalkIn()
        {
            // Stepping out to z = 20 and running frames there makes the return count as a new
            // entry; a player who stays inside would not set the zone off again.
            target.Transform.Position = new Vector3(0f, 0f, 20f);
            host.RunFrames(2);
            target.Transform.Position = zone.Transform.Position;
            host.RunFrames(2);
        }

        WalkIn();
        Assert.Single(alerts);
        Assert.Equal(zone.Transform.Position, alerts[0]);
        Assert.Equal(EnemyState.Alert, near.Body().state);
        Assert.Equal(zone.Transform.Position, near.Body().alert_target);
        Assert.Equal(EnemyState.Chase, chaser.Body().state);
        Assert.Equal(EnemyState.Patrol, far.Body().state);
        Assert.Equal(1, host.Audio.CountPlayed("Noise"));
        Assert.NotNull(host.World.Find("NoiseFx"));

        // Within the 4 s cooldown a second walk-in is silent.
        host.RunSeconds(2f);
        WalkIn();
        Assert.Single(alerts);
        Assert.Equal(1, host.Audio.CountPlayed("Noise"));

        // The third entry comes a little over 4.2 s after the first sound but only about 2.2 s
        // after the silent second entry. It sounds, so the cooldown runs from the last noise and
        // an ignored entry does not restart it.
        host.RunSeconds(2.2f);
        WalkIn();
        Assert.Equal(2, alerts.Count);
        Assert.Equal(2, host.Audio.CountPlayed("Noise"));
        Assert.Equal(EnemyState.Chase, chaser.Body().state);
    }

    [Fact]
    public void A_noise_zone_is_set_off_by_the_players_body_not_by_the_reach_he_carries_ahead_of_him()
    {
        SceneObject zone = null!;
        SceneObject target = null!;
        var noise = new AudioClip("Noise", 0.3f);
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            zone = Glass(world, noise);
            target = GuardFixture.Target(world, s_away);
            SceneObject reach = world.CreateObject("Reach", target.Transform);
            reach.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
            BoxCollider volume = reach.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(1f, 1.8f, 1f);
        });

        // Only the reach 1.5 m ahead of him lies over the zone.
        target.Transform.Position = zone.Transform.Position - new Vector3(0f, 0.5f, 1.5f);
        // The player stands at z = 8.5, which puts the centre of his reach at z = 10, right over
        // the zone. Without this overlap the silence would prove nothing.
        host.RunFrames(3);
        Assert.Equal(0, host.Audio.CountPlayed("Noise"));

        // Now his body is at the zone's centre. The 0.5 taken off Y puts him back on the floor,
        // since the zone's origin sits that high.
        target.Transform.Position = zone.Transform.Position - new Vector3(0f, 0.5f, 0f);
        host.RunFrames(3);
        Assert.Equal(1, host.Audio.CountPlayed("Noise"));
    }

    // Broken glass 10 m ahead of the origin that sounds the clip when it goes off.
    private static SceneObject Glass(World world, AudioClip noise)
    {
        SceneObject zone = world.CreateObject("NoiseZone");
        zone.Transform.Position = new Vector3(0f, 0.5f, 10f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        NoiseZone noiseZone = zone.AddComponent<NoiseZone>();
        noiseZone.audio_source = zone.AddComponent<AudioSource>();
        noiseZone.audio_source.Clip = noise;
        // noise_fx is left unset; a test that looks for the effect object assigns its own
        // template.
        return zone;
    }

    /// <summary>A guard at the origin shooting at the player 7 m in front of it.</summary>
    private static (HeadlessHost Host, SceneObject Guard, SceneObject Target) Shooting()
    {
        SceneObject guard = null!;
        SceneObject target = null!;
        HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            target = GuardFixture.Target(world, new Vector3(0f, 0f, 7f));
        });

        // At 7 m the chase alone takes about a second to begin, so 3 s leaves room for it. The
        // assertion stops a test from going on with a guard that never reached Shoot.
        Assert.True(host.RunUntil(() => guard.Body().state == EnemyState.Shoot, maxSeconds: 3f));
        return (host, guard, target);
    }

    /// <summary>Runs frames until one had a physics step, so that the next short frame has none.</summary>
    private static void RunUntilAfterPhysicsStep(HeadlessHost host)
    {
        long steps = host.World.Clock.FixedStepCount;
        // The count equals its starting value at first, so at least one frame runs, and the loop
        // ends on the frame that raised it.
        while (host.World.Clock.FixedStepCount == steps)
        {
            host.RunFrame();
        }
    }
}
