/*
 * Checks what EnemyVision reports as seen, with real guards and a VisionTarget built into a
 * headless world by GuardFixture. Most tests get their scene from Lookout.At, which starts a host,
 * places one still guard and one target, and hands back the guard's vision with the target's
 * component. The tests then call the CanSee methods directly, so an answer usually comes from
 * geometry alone, without a frame being run. Each scene belongs to its test and ends when the host
 * is disposed.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.enemies;

/// <summary>What a guard standing at the origin, facing +Z with its eye 1.5 m up, can see.</summary>
public sealed class SightTests
{
    /// <summary>
    /// Marks a row that builds no wall; the wallZ and wallHeight of such a row are ignored.
    /// </summary>
    public const int NoWall = -1;

    /// <summary>
    /// Heights are measured from the eye at 1.5 m and both limits are exclusive: 2.4 - 1.5 = 0.9 is
    /// seen and 2.5 - 1.5 = 1 is not, while -8.4 gives 9.9 m below and is seen, and -8.5 gives 10
    /// and is not. In the low wall row a line from the eye to the target's position would pass z =
    /// 3 at 0.75 m, under the 1.2 m top, so the expected true holds only if sight is not tested
    /// along that line.
    /// </summary>
    [Theory]
    [InlineData("ahead in the far range", 0f, 0f, 8f, NoWall, 0f, 0f, true)]
    [InlineData("beyond the far range", 0f, 0f, 10.5f, NoWall, 0f, 0f, false)]
    [InlineData("well off to the side", 4f, 0f, 4f, NoWall, 0f, 0f, false)]
    [InlineData("just under 1 m above the eye", 0f, 2.4f, 4f, NoWall, 0f, 0f, true)]
    [InlineData("exactly 1 m above the eye", 0f, 2.5f, 4f, NoWall, 0f, 0f, false)]
    [InlineData("just under 10 m below the eye", 0f, -8.4f, 4f, NoWall, 0f, 0f, true)]
    [InlineData("10 m below the eye", 0f, -8.5f, 4f, NoWall, 0f, 0f, false)]
    [InlineData("behind a low wall below the eye", 0f, 0f, 6f, 9, 3f, 1.2f, true)]
    [InlineData("behind a wall on layer 9", 0f, 0f, 6f, 9, 3f, 3f, false)]
    [InlineData("behind a wall on layer 10", 0f, 0f, 6f, 10, 3f, 3f, false)]
    [InlineData("behind a wall on layer 14", 0f, 0f, 6f, 14, 3f, 3f, false)]
    [InlineData("behind a guard-layer box, which does not block sight", 0f, 0f, 6f, 8, 3f, 3f, true)]
    [InlineData("in touch range behind the guard", 0f, 1f, -0.5f, NoWall, 0f, 0f, true)]
    [InlineData("in touch range behind the guard, a wall between", 0f, 1f, -0.5f, 9, -0.35f, 3f, false)]
    [InlineData("behind the guard out of touch range", 0f, 0f, -3f, NoWall, 0f, 0f, false)]
    public void What_a_guard_sees(string where, float x, float y, float z, int wallLayer, float wallZ, float wallHeight, bool seen)
    {
        using Lookout look = Lookout.At(new Vector3(x, y, z), extra: world =>
        {
            if (wallLayer != NoWall)
            {
                // Centred at half its height, the wall stands on y = 0. It is 0.1 m thick, so at z
                // = -0.35 it fills -0.4 to -0.3 and fits between the guard and a target at -0.5.
                GuardFixture.Wall(world, new Vector3(0f, wallHeight / 2f, wallZ), new Vector3(4f, wallHeight, 0.1f), wallLayer);
            }
        });

        // Comparing inside Assert.True lets the failure message name the row.
        Assert.True(seen == look.Vision.CanSeeVisionTarget(look.Seen), where);
    }

    /// <summary>
    /// Pins the edge of the cone as exclusive. The target at (1.5, 0, 5) lies about 16.7 degrees
    /// off the forward axis, so a cone of about 33.4 degrees just fails to include it.
    /// </summary>
    [Fact]
    public void A_target_exactly_at_half_the_cone_angle_is_not_seen()
    {
        using Lookout look = Lookout.At(new Vector3(1.5f, 0f, 5f));

        // The cone is opened to exactly twice the angle at which the guard sees the target.
        EnemyVision vision = look.Vision;
        VisionTarget seenTarget = look.Seen;
        Vector3 d = seenTarget.Transform.Position - vision.GetEye();
        // The height difference is dropped, so the angle is measured in the horizontal plane only.
        float angle = MathX.Angle(vision.Transform.Forward, new Vector3(d.X, 0f, d.Z));
        vision.vision_angle = 2f * angle;
        Assert.False(vision.CanSeeVisionTarget(seenTarget));
        // This adds 0.005 degrees on each side, enough to bring the target inside.
        vision.vision_angle = (2f * angle) + 0.01f;
        Assert.True(vision.CanSeeVisionTarget(seenTarget));
    }

    [Fact]
    public void A_guard_without_an_eye_looks_from_its_own_position()
    {
        using Lookout look = Lookout.At(new Vector3(0f, 1.2f, 4f), eye: false);
        EnemyVision vision = look.Vision;
        VisionTarget seenTarget = look.Seen;
        Assert.Equal(vision.Transform.Position, vision.GetEye());

        // 1.2 m above the feet is above the height window of an eye at the feet, not of one at 1.5 m.
        Assert.False(vision.CanSeeVisionTarget(seenTarget));
        // At 0.5 m the target is back inside the 1 m window above an eye at the feet.
        seenTarget.Transform.Position = new Vector3(0f, 0.5f, 4f);
        Assert.True(vision.CanSeeVisionTarget(seenTarget));
        // Up to here the vision was only queried; running frames lets the guard notice the target
        // by itself and change state.
        look.Host.RunSeconds(0.5f);
        Assert.Same(seenTarget, vision.seen_character);
        Assert.Equal(EnemyState.Shoot, vision.enemy!.state);
    }

    [Fact]
    public void A_hidden_or_inactive_target_is_not_seen()
    {
        using Lookout look = Lookout.At(new Vector3(0f, 0f, 4f));
        EnemyVision vision = look.Vision;
        VisionTarget seenTarget = look.Seen;
        // The baseline: without it the later refusals could come from bad placement.
        Assert.True(vision.CanSeeVisionTarget(seenTarget));
        seenTarget.SceneObject.SetActive(false);
        Assert.False(vision.CanSeeVisionTarget(seenTarget));
        // Reactivated first, so that the next refusal can only be due to setVisible, which,
        // whatever its name suggests, leaves the target unseen here.
        seenTarget.SceneObject.SetActive(true);
        seenTarget.setVisible();
        Assert.False(vision.CanSeeVisionTarget(seenTarget));
        Assert.Null(vision.CanSeeAnyVisionTarget());
    }

    [Fact]
    public void After_the_ai_pause_no_guard_sees_the_player_whatever_the_geometry()
    {
        SceneObject[] guards = null!;
        SceneObject target = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            target = GuardFixture.Target(world, new Vector3(0f, 0f, 4f));
            // One guard looks at the target from 4 m; the other, turned round at z = 4.5, has it
            // 0.5 m in front. Both must see it before the pause, so that losing it afterwards
            // means something.
            guards =
            [
                GuardFixture.Guard(world, Vector3.Zero, still: true, name: "Ahead"),
                GuardFixture.Guard(world, new Vector3(0f, 0f, 4.5f), yaw: 180f, still: true, name: "Facing it"),
            ];
        });

        VisionTarget seenTarget = target.GetComponent<VisionTarget>()!;
        Assert.All(guards, g => Assert.True(g.Vision().CanSeeVisionTarget(seenTarget)));
        GameManager.Instance!.CallAIPause();
        host.RunSeconds(1f);
        Assert.All(guards, g =>
        {
            Assert.False(g.Vision().CanSeeVisionTarget(seenTarget));
            // The close-range check is asked separately, because the pause has to silence it as
            // well as the cone.
            Assert.False(g.Vision().CanSeeVisionTargetNear(seenTarget));
            Assert.Null(g.Vision().CanSeeAnyVisionTarget());
            Assert.Equal(EnemyState.None, g.Body().state);
        });
    }

    /// <summary>A still guard at the origin facing +Z and the player placed for it to look at.</summary>
    private sealed class Lookout : IDisposable
    {
        private Lookout(HeadlessHost host, EnemyVision vision, VisionTarget seen)
        {
            Host = host;
            Vision = vision;
            Seen = seen;
        }

        public HeadlessHost Host { get; }

        public EnemyVision Vision { get; }

        public VisionTarget Seen { get; }

        /// <summary>
        /// The guard and player are created inside the start callback, so they can be read only
        /// once Start has returned. The extra callback runs last and can add walls to the same
        /// world.
        /// </summary>
        public static Lookout At(Vector3 target, bool eye = true, Action<World>? extra = null)
        {
            SceneObject guard = null!;
            SceneObject player = null!;
            HeadlessHost host = GuardFixture.Start(world =>
            {
                guard = GuardFixture.Guard(world, Vector3.Zero, eye: eye, still: true);
                player = GuardFixture.Target(world, target);
                extra?.Invoke(world);
            });

            return new Lookout(host, guard.Vision(), player.GetComponent<VisionTarget>()!);
        }

        /// <summary>
        /// The Lookout owns its host, so each test must hold it in a using declaration.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }
}
