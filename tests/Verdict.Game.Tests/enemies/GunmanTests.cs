/*
 * Runs a wandering gunman in a headless world and checks what he senses, how he walks, shoots and
 * dies, and separately how a look-at head chooses its target. The gunman's tests get their world
 * from Yard, step frames on the returned host and then read component fields, the log or the
 * preferences. The look-at tests need no gunman and start GuardFixture directly. Each test owns
 * its host and disposes it with a using block, and the manager singletons are read inside
 * World.MakeCurrent so that they belong to that host's world.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.enemies;

/// <summary>The wandering gunman: his detector, his legs, his stops, his gun; and the look-at head.</summary>
public sealed class GunmanTests
{
    /// <summary>
    /// Looked up in the host's error log as proof that a bullet reached the player, so it must
    /// match the text the game logs character for character, odd spelling included.
    /// </summary>
    private const string HitLine = "Bullet Hit Player and last selected Armer is -1";

    /// <summary>A yard with a baked nav mesh, a gunman at the origin facing +Z, and what <paramref name="extra"/> adds.</summary>
    private static (HeadlessHost Host, SceneObject Gunman) Yard(Action<World>? extra = null, int seed = 3)
    {
        // Filled in by the callback, which has run by the time Start returns; that is why the
        // null-forgiving return below holds.
        SceneObject? gunman = null;
        HeadlessHost host = GuardFixture.Start(world =>
        {
            // The order matters: the test's own objects must exist before the bake collects
            // colliders, or the nav mesh would ignore its walls.
            extra?.Invoke(world);
            world.Navigation.Bake(NavMeshColliderSources.CollectAll(world), new NavMeshBuildSettings { AgentRadius = 0.4f });
            // Built after the bake, so his own colliders are not among the sources and cut no hole
            // in the mesh where he stands.
            gunman = GunmanBuilder.Build(world, null!, Vector3.Zero, 0f);
        }, seed: seed);
        return (host, gunman!);
    }

    private static EnemyAI Ai(SceneObject gunman) => gunman.GetComponent<EnemyAI>()!;

    /// <summary>
    /// Inactive children are searched too, because his death switches the detector's object off and
    /// the test of that death still has to find it.
    /// </summary>
    private static DetectorColorHandler Detector(SceneObject gunman) => gunman.GetComponentInChildren<DetectorColorHandler>(includeInactive: true)!;

    /// <summary>
    /// One answer is checked in three places that must agree: the AI's flag, the detector's ray
    /// flag and the detector's material. The wall row uses the same distance as the first, so only
    /// the wall can account for the different result.
    /// </summary>
    [Theory]
    [InlineData(2f, false, true)] // the player straight ahead
    [InlineData(2f, true, false)] // a wall between them hides him
    [InlineData(5f, false, false)] // beyond the rays' reach
    public void The_detector_catches_the_player_only_when_its_rays_meet_him_first(float ahead, bool wall, bool caught)
    {
        (HeadlessHost host, SceneObject gunman) = Yard(world =>
        {
            // The player is a hierarchy: the rays meet his torso, a child of the tagged root.
            SceneObject player = GuardFixture.Target(world, new Vector3(0f, 0f, 0.35f + ahead));
            // With the root unrotated and ahead = 2, the root stands at z 2.35, the torso's centre
            // at 1.9 and its front face at 1.7. With ahead = 5 that face lies at 4.7, out of
            // reach.
            SceneObject torso = world.CreateObject("Torso", player.Transform);
            torso.Transform.LocalPosition = new Vector3(0f, 1f, -0.45f);
            torso.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.8f, 0.4f);
            if (wall)
            {
                // Halfway to the player: for ahead = 2 the wall is centred on z 1.35 and spans
                // 1.25 to 1.45, so a ray meets it before the torso at 1.7.
                GuardFixture.Wall(world, new Vector3(0f, 1f, 0.35f + (ahead / 2f)), new Vector3(4f, 2f, 0.2f), layer: 10);
            }
        });
        using (host)
        {
            host.RunFrames(3);
            DetectorColorHandler detector = Detector(gunman);
            Assert.Equal(caught, Ai(gunman).isPlayerVisible);
            Assert.Equal(caught, detector._rayHit2);
            using (host.World.MakeCurrent())
            {
                ReferenceManager refs = ReferenceManager.Instance!;
                // Compared by reference, so the renderer must hold the very material kept in
                // aiData; an equal copy would fail.
                Assert.Same(caught ? refs.aiData.redDetectorMat : refs.aiData.whiteDetectorMat, detector.GetComponent<MeshRenderer>()!.Material);
            }
        }
    }

    [Fact]
    public void Beyond_six_metres_he_no_longer_follows_whatever_the_rays_found()
    {
        SceneObject? player = null;
        (HeadlessHost host, SceneObject gunman) = Yard(world => player = GuardFixture.Target(world, new Vector3(0f, 0f, 2.5f)));
        using (host)
        {
            host.RunFrames(2);
            EnemyAI ai = Ai(gunman);
            // The flag has to be up first, otherwise finding it down after the move would prove
            // nothing.
            Assert.True(ai.isPlayerFollowed);

            // Carried off far behind him in one step: the flag drops at once.
            player!.Transform.Position = new Vector3(0f, 0f, -7f);
            // He has barely walked in these few frames, so the player is still about seven metres
            // away, past the limit of six.
            host.RunFrames(2);
            Assert.False(ai.isPlayerFollowed);
            Assert.False(ai.isPlayerVisible);
        }
    }

    /// <summary>
    /// The length of a stop varies with the seed, so several seeds are tried and each is held to
    /// the same range instead of one exact value.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void At_each_stop_he_idles_five_to_eight_seconds(int seed)
    {
        (HeadlessHost host, SceneObject gunman) = Yard(seed: seed);
        using (host)
        {
            EnemyAI ai = Ai(gunman);
            // The done flag is up while he stands at a stop: its rise marks the arrival and its
            // fall the departure.
            Assert.True(host.RunUntil(() => ai.done, 20f), "he never reached a stop");
            double arrived = host.World.Clock.GameTime;
            Assert.True(host.RunUntil(() => !ai.done, 10f), "he never left his stop");
            double idle = host.World.Clock.GameTime - arrived;
            // Both moments are noticed only between frames, so the measured stop can be off by
            // about a frame; the slack accepts 4.97 to 8.03 seconds.
            Assert.InRange(idle, 5.0 - 0.03, 8.0 + 0.03);
        }
    }

    [Fact]
    public void He_walks_on_his_clips_and_stays_on_the_walkable_floor()
    {
        (HeadlessHost host, SceneObject gunman) = Yard();
        using (host)
        {
            float farthest = 0f;
            for (int i = 0; i < 500; i++)
            {
                host.RunFrame();
                // The greatest distance is kept, not the last one, because his wandering may bring
                // him back near the origin by the final frame.
                farthest = MathF.Max(farthest, Vector3.Distance(Vector3.Zero, gunman.Transform.Position));
            }

            // The lower bound proves that he walked at all, the upper one that he did not stray
            // far from the yard's middle.
            Assert.InRange(farthest, 1f, 12f);
            Assert.InRange(gunman.Transform.Position.Y, -0.05f, 0.05f);
        }
    }

    /// <summary>
    /// The last three columns are what Speed, AngularSpeed and Direction must read after one Drive
    /// call. Idle takes all of them at once, WalkRun damps Speed and AngularSpeed, and TurnOnSpot
    /// damps Speed while Direction stays at 0 although 90 was asked for.
    /// </summary>
    [Theory]
    [InlineData("Locomotion.Idle", 1.5f, 30f, 1.5f, 30f / GunmanLocomotion.DirectionResponseTime, 30f)]
    [InlineData("Locomotion.WalkRun", 1.5f, 30f, -1f, -1f, 30f)]
    [InlineData("Locomotion.TurnOnSpot", 1.5f, 90f, -1f, 90f / GunmanLocomotion.DirectionResponseTime, 0f)]
    public void The_legs_take_each_float_with_the_damping_their_state_wants(string state, float speed, float direction, float expectSpeed, float expectAngular, float expectDirection)
    {
        (HeadlessHost host, SceneObject gunman) = Yard();
        using (host)
        {
            // With the AI off, the Drive call below is the test's only request to the legs, and no
            // decision of his own competes with it.
            Ai(gunman).Enabled = false;
            Animator animator = gunman.GetComponent<Animator>()!;
            using (host.World.MakeCurrent())
            {
                // A walk holds only while there is speed to walk at.
                animator.SetFloat("Speed", state == "Locomotion.WalkRun" ? 1f : 0f);
                animator.Play(state, 0);
            }

            // One frame lets the animator enter the requested state; the name check that follows
            // shows that no transition has carried it elsewhere.
            host.RunFrame();
            using (host.World.MakeCurrent())
            {
                Assert.Equal(state, animator.GetCurrentStateName(0));
                // All three floats start from zero, so whatever is read afterwards was written by
                // this one Drive call, and a damped value is a fraction of its target.
                animator.SetFloat("Speed", 0f);
                animator.SetFloat("AngularSpeed", 0f);
                animator.SetFloat("Direction", 0f);
                new GunmanLocomotion(animator).Drive(speed, direction);
                float gotSpeed = animator.GetFloat("Speed");
                float gotAngular = animator.GetFloat("AngularSpeed");
                float gotDirection = animator.GetFloat("Direction");

                Check(expectSpeed, speed, gotSpeed);
                // The angular target is the direction divided by the response time, the same
                // quotient the exact rows of the theory expect.
                Check(expectAngular, direction / GunmanLocomotion.DirectionResponseTime, gotAngular);
                Check(expectDirection, direction, gotDirection);
            }
        }

        // Expected −1: damped, so only part of the way there after one frame.
        static void Check(float expected, float target, float got)
        {
            // An exact comparison is sound here because -1 comes straight from the test data, and
            // no real target in the rows is negative.
            if (expected == -1f)
            {
                // For a speed of 1.5 the accepted band is 0.015 to 0.75: the value must have
                // started to move but must not have jumped to its target.
                Assert.InRange(got, target * 0.01f, target * 0.5f);
            }
            else
            {
                Assert.Equal(expected, got, 3);
            }
        }
    }

    [Fact]
    public void Once_he_catches_the_player_he_turns_fires_and_hurts_him()
    {
        (HeadlessHost host, SceneObject gunman) = Yard(world =>
        {
            // Ahead and a little to the right: the middle ray finds him, but he must turn to face him.
            GuardFixture.Target(world, new Vector3(0.9f, 0f, 2.8f));
        });
        using (host)
        {
            EnemyAI ai = Ai(gunman);
            // Held from the start so that the loop can watch the same burst every frame.
            ParticleBurst? flash = gunman.GetComponent<FireHandler>()!.muzzleFlash;
            Assert.NotNull(flash);
            Assert.True(host.RunUntil(() => ai.isPlayerVisible, 1f));
            // Seeing the player is not yet shooting: he stands about 18 degrees to the right, and
            // the gunman has to turn first.
            Assert.False(gunman.GetComponent<FireHandler>()!.isShooting);
            bool flashed = false;
            bool hit = false;
            // Ends as soon as both signs have been seen, and gives up after 300 frames so that a
            // gunman who never fires fails the asserts instead of hanging the test.
            for (int i = 0; i < 300 && !(flashed && hit); i++)
            {
                host.RunFrame();
                // Particles die out again, so one sighting is latched; the log can simply be
                // searched anew each frame.
                flashed |= flash.AliveCount > 0;
                hit = host.LogSink.Errors.Contains(HitLine);
            }

            // His height is dropped so that only his turn about the vertical counts. Both vectors
            // have length one, which makes their dot product the cosine of the angle between them,
            // to be compared with FacingDot.
            Vector3 toPlayer = Vector3.Normalize(new Vector3(0.9f, 0f, 2.8f) - (gunman.Transform.Position with { Y = 0f }));
            Assert.True(Vector3.Dot(toPlayer, gunman.Transform.Forward) > EnemyAI.FacingDot, "he never turned to face him");

            Assert.True(hit, "no bullet reached him");
            Assert.True(flashed, "his shots never flashed");
            // Being a descendant of the hand bone is what makes the flash follow the pistol
            // through the animation.
            Assert.True(flash.Transform.IsChildOf(gunman.GetComponent<Animator>()!.GetBoneTransform(HumanBone.RightHand)!), "the flash is not at the pistol in his hand");
        }
    }

    [Fact]
    public void Until_Play_he_stands_still_and_catches_nothing_then_he_engages()
    {
        (HeadlessHost host, SceneObject gunman) = Yard(world => GuardFixture.Target(world, new Vector3(0f, 0f, 2f)));
        using (host)
        {
            // Set before the test steps any frame, so he gets no chance to look or walk first.
            Hold(host, true);
            Vector3 start = gunman.Transform.Position;
            EnemyAI ai = Ai(gunman);
            // Three times as long as the second he is given after Play, so that his inaction here
            // cannot be mere slowness.
            host.RunSeconds(3f);
            Assert.False(ai.isPlayerVisible);
            Assert.False(Detector(gunman)._rayHit2);
            Assert.True(Vector3.Distance(start, gunman.Transform.Position) < 0.01f, "he walked before Play");
            Assert.DoesNotContain(HitLine, host.LogSink.Errors);

            Hold(host, false);
            Assert.True(host.RunUntil(() => ai.isPlayerVisible, 1f), "he never saw the player after Play");
        }
    }

    private static void Hold(HeadlessHost host, bool held)
    {
        using (host.World.MakeCurrent())
        {
            // The flag has the opposite sense: holding the game means that Play has not been
            // clicked.
            GameManager.Instance!.isPlayBtnClicked = !held;
        }
    }

    [Fact]
    public void Three_blows_put_him_down_and_he_drops_his_document()
    {
        (HeadlessHost host, SceneObject gunman) = Yard();
        using (host)
        {
            host.RunFrames(5);
            using (host.World.MakeCurrent())
            {
                // Blows of 10 are dealt directly, without a weapon. Two leave his AI running and
                // the third sets _isDie inside the call itself; the shutdown of his parts is
                // checked only after a few more frames.
                AIHealthManager health = gunman.GetComponent<AIHealthManager>()!;
                health.takeDamage(10f);
                health.takeDamage(10f);
                Assert.True(Ai(gunman).Enabled);
                health.takeDamage(10f);
                Assert.True(health._isDie);
            }

            host.RunFrames(3);
            Assert.False(Ai(gunman).Enabled);
            Assert.False(gunman.GetComponent<NavMeshAgent>()!.Enabled);
            // Checked through the hierarchy, so it makes no difference whether the detector's own
            // object or a parent was switched off.
            Assert.False(Detector(gunman).SceneObject.ActiveInHierarchy);
            Assert.Equal(1, host.World.Preferences.GetInt(GameManager.TotalDocumentsCollected));
        }
    }

    [Fact]
    public void The_players_bat_strikes_him_down_in_three_blows()
    {
        SceneObject weapon = null!;
        (HeadlessHost host, SceneObject gunman) = Yard(world =>
        {
            // The player's bat against his back: a collider tagged "weapon" the swing switches on.
            weapon = world.CreateObject("Bat");
            weapon.Tag = "weapon";
            BoxCollider blade = weapon.AddComponent<BoxCollider>();
            blade.Size = new Vector3(0.4f, 0.1f, 0.1f);
            blade.IsTrigger = true;
            blade.Enabled = false;
            // Kinematic, so the bat hangs where the test puts it instead of falling between blows.
            weapon.AddComponent<Rigidbody>().IsKinematic = true;
        });
        using (host)
        {
            host.RunFrames(5);
            AIHealthManager health = gunman.GetComponent<AIHealthManager>()!;
            BoxCollider bat = weapon.GetComponent<BoxCollider>()!;
            // Read before the first blow because maxHealth is itself the running health and goes
            // down with each hit.
            float full = health.maxHealth;
            for (int blow = 1; blow <= 3; blow++)
            {
                // Placed anew for each blow since he may have walked on. The offset is along the
                // world axes, so it is at his back only while he faces +Z.
                weapon.Transform.Position = gunman.Transform.Position + new Vector3(0f, 1f, -0.35f);
                // The blade stays on for two frames and yet must cost him only one WeaponDamage;
                // the two frames with it off end the contact, so that the next blow counts as a
                // new one.
                bat.Enabled = true;
                host.RunFrames(2);
                bat.Enabled = false;
                host.RunFrames(2);
                Assert.Equal(full - (Enemy.WeaponDamage * blow), health.maxHealth, 0.001f);
                Assert.Equal(blow == 3, health._isDie);
            }

            host.RunFrames(3);
            Assert.False(Ai(gunman).Enabled);
        }
    }

    [Theory]
    [InlineData(5f, 4f, false)] // the only tagged object lies beyond the radius
    [InlineData(5f, 6f, true)]
    public void The_look_at_head_turns_only_toward_tagged_objects_within_its_distance(float away, float distance, bool turns)
    {
        SceneObject? head = null;
        HeadlessHost host = GuardFixture.Start(world =>
        {
            head = world.CreateObject("Head");
            AILookUpdated look = head.AddComponent<AILookUpdated>();
            look.TargetTag = ["Player", "Enemy"];
            look.Distance = distance;
            GuardFixture.Point(world, "Far", new Vector3(away, 0f, 0f)).Tag = "Enemy";
            // Nearer than the tagged object and on the opposite side: a head that ignored tags
            // would turn toward -X instead.
            GuardFixture.Point(world, "Untagged", new Vector3(-1f, 0f, 0f));
        });
        using (host)
        {
            host.RunSeconds(2f);
            float yaw = MathX.ToEuler(head!.Transform.Rotation).Y;
            if (turns)
            {
                // An object on +X lies at a yaw of 90 degrees. The head turns gradually, so after
                // two seconds it only has to be within ten degrees.
                Assert.InRange(yaw, 80f, 90.5f);
                Assert.NotNull(head.GetComponent<AILookUpdated>()!.target);
            }
            else
            {
                Assert.Equal(0f, yaw, 3);
                Assert.Null(head.GetComponent<AILookUpdated>()!.target);
            }
        }
    }

    [Fact]
    public void The_look_at_head_picks_the_nearest_over_all_tags_and_lets_go_after_three_seconds()
    {
        SceneObject? head = null;
        SceneObject? near = null;
        HeadlessHost host = GuardFixture.Start(world =>
        {
            head = world.CreateObject("Head");
            // The far object carries the first tag and the near one the second, so a search that
            // stopped at the first tag with a match would pick the one at 6 m instead of the one
            // at 3 m.
            head.AddComponent<AILookUpdated>().TargetTag = ["Enemy", "Player"];
            GuardFixture.Point(world, "FarEnemy", new Vector3(6f, 0f, 0f)).Tag = "Enemy";
            near = GuardFixture.Point(world, "NearPlayer", new Vector3(0f, 0f, -3f));
            near.Tag = "Player";
        });
        using (host)
        {
            AILookUpdated look = head!.GetComponent<AILookUpdated>()!;
            host.RunFrames(2);
            Assert.Same(near, look.target);
            // The stamp moves forward when a hold is over, so the difference between two stamps is
            // the length of the hold, with 0.1 seconds of room for frame steps.
            float picked = look.timeAIattack;
            Assert.True(host.RunUntil(() => look.timeAIattack > picked, 4f));
            Assert.InRange(look.timeAIattack - picked, 3f, 3.1f);
        }
    }
}
