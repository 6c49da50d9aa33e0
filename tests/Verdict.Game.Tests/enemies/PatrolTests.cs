/*
 * Checks the order in which a guard visits its route, how it behaves on a fixed post, when it
 * turns back from an obstacle and that the AI pause stops it for good. Each test sets the route on
 * the guard's Enemy component inside the start callback and then runs the host. The route tests
 * hand over to Stops, which records a name each time a wait begins, and to Closest, which turns a
 * position or a facing into that name. The resulting string of names is compared with the expected
 * order.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.enemies;

/// <summary>How a guard walks (or, on a post, turns through) its route, and when it stops for good.</summary>
public sealed class PatrolTests
{
    /// <summary>
    /// Together with the guard's start at the origin, these two points make a route with legs of 4
    /// m and a right angle at the first.
    /// </summary>
    private static readonly Vector3 s_a = new(0f, 0f, 4f);
    private static readonly Vector3 s_b = new(4f, 0f, 4f);

    /// <summary>
    /// The starting place S is itself a point of the route. Loop goes from the last point straight
    /// back to S, while Rewind retraces its steps through A.
    /// </summary>
    [Theory]
    [InlineData(EnemyPatrolType.Loop, "S A B S A B S")]
    [InlineData(EnemyPatrolType.Rewind, "S A B A S A B")]
    public void A_guard_walks_its_route_in_the_order_of_its_kind(EnemyPatrolType type, string expected)
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            Enemy body = guard.Body();
            body.type = type;
            // Long enough for Stops to see each wait, short enough for six stops to fit into its
            // 60 seconds.
            body.wait_time = 0.2f;
            body.patrol_path = [GuardFixture.Point(world, "A", s_a), GuardFixture.Point(world, "B", s_b)];
        });

        (string Name, Vector3 At)[] points = [("S", Vector3.Zero), ("A", s_a), ("B", s_b)];
        List<string> stops = Stops(host, guard.Body(), 6, () => Closest(points, guard.Transform.Position, within: 0.1f));
        // The S in front is added by hand, because the guard sets out from there and no wait marks
        // it.
        Assert.Equal(expected, "S " + string.Join(' ', stops));
        Assert.Equal(EnemyState.Patrol, guard.Body().state);
    }

    [Fact]
    public void A_guard_on_a_post_turns_back_and_forth_through_its_look_points_without_leaving_it()
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero, yaw: 90f);
            Enemy body = guard.Body();
            body.type = EnemyPatrolType.FacingOnly;
            body.wait_time = 0.2f;
            body.patrol_path =
            [
                GuardFixture.Point(world, "East", new Vector3(5f, 0f, 0f)),
                GuardFixture.Point(world, "North", new Vector3(0f, 0f, 5f)),
                GuardFixture.Point(world, "West", new Vector3(-5f, 0f, 0f)),
            ];
        });

        // A post is no point of the route: the guard starts by turning to the second look point.
        (string Name, Vector3 At)[] looks = [("East", Vector3.UnitX), ("North", Vector3.UnitZ), ("West", -Vector3.UnitX)];
        // Exactly the three look points: unlike on a walked route, the starting place is not
        // added.
        Assert.Equal(3, guard.Body().path_list.Count);
        // Compares the forward vector with unit directions, not places. A gap of 0.15 between two
        // unit vectors is an angle of about 8.6 degrees.
        List<string> seen = Stops(host, guard.Body(), 6, () => Closest(looks, guard.Transform.Forward, within: 0.15f));
        Assert.Equal("North West North East North West", string.Join(' ', seen));
        Assert.True(Vector3.Distance(guard.Transform.Position, Vector3.Zero) < 0.1f);
    }

    [Fact]
    public void A_guard_on_a_post_without_look_points_stands_on_it_and_walks_back_to_it_when_moved()
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            guard.Body().type = EnemyPatrolType.FacingOnly;
            // A null entry is skipped when the route is built, which leaves path_list empty
            // instead of failing.
            guard.Body().patrol_path = [null];
        });

        Enemy enemy = guard.Body();
        Assert.Empty(enemy.path_list);
        Quaternion facing = guard.Transform.Rotation;
        host.RunSeconds(2f);
        Assert.Equal(EnemyState.Patrol, enemy.state);
        Assert.True(MathX.Angle(facing, guard.Transform.Rotation) < 1f, "with nothing to look at the guard keeps its facing");

        // Pushed off its post, it walks back and stands there again.
        guard.Transform.Position = new Vector3(2f, 0f, 0f);
        host.RunSeconds(4f);
        // Coming back to within half a metre counts as standing on the post.
        Assert.True(Vector3.Distance(guard.Transform.Position, Vector3.Zero) <= 0.5f, $"the guard stands at {guard.Transform.Position}");
        Assert.Equal(EnemyState.Patrol, enemy.state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guard_held_up_on_its_way_for_over_two_seconds_turns_back_along_its_route(bool blocked)
    {
        SceneObject guard = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            // The route has two points, the start at index 0 and Far at index 1, so current_path
            // falling to 0 means that the guard has turned back.
            guard.Body().patrol_path = [GuardFixture.Point(world, "Far", new Vector3(0f, 0f, 10f))];
            if (blocked)
            {
                // A crate 0.8 m ahead, on a layer that does not block sight: the guard's own ray still meets it.
                GuardFixture.Wall(world, new Vector3(0f, 0.75f, 0.9f), new Vector3(2f, 1.5f, 0.2f), layer: 0);
            }
        });

        Enemy enemy = guard.Body();
        host.RunSeconds(1.5f);
        // Still short of the two seconds: the blocked guard already stands still but has not yet
        // given up its goal.
        Assert.Equal(blocked, enemy.GetMove() == Vector3.Zero);
        // Watches up to 4.5 seconds in all. The time is the world's clock, not the time since this
        // call, and NaN stands for a guard that never turned back.
        float turnedAt = host.RunUntil(() => enemy.current_path == 0, maxSeconds: 3f) ? (float)host.World.Clock.GameTime : float.NaN;
        if (blocked)
        {
            // The crate is so close that the guard is held almost from the start, so the clock
            // reads little more than the two seconds of waiting.
            Assert.InRange(turnedAt, 2f, 2.1f);
            Assert.True(enemy.path_rewind);
            // The crate's near face is at z 0.8, and the guard has to stop short of it.
            Assert.True(guard.Transform.Position.Z < 0.6f, "the crate held the guard");
        }
        else
        {
            Assert.True(float.IsNaN(turnedAt), "an open way is walked on");
            Assert.True(guard.Transform.Position.Z > 3f);
        }
    }

    [Fact]
    public void After_the_ai_pause_a_guard_never_walks_turns_or_changes_state_again()
    {
        SceneObject guard = null!;
        SceneObject target = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            guard = GuardFixture.Guard(world, Vector3.Zero);
            guard.Body().type = EnemyPatrolType.Loop;
            guard.Body().patrol_path = [GuardFixture.Point(world, "A", s_a), GuardFixture.Point(world, "B", s_b)];
            // Far off and behind the guard, so that it takes no part until the test moves it.
            target = GuardFixture.Target(world, new Vector3(20f, 0f, -20f));
        });

        host.RunSeconds(1f);
        // Without this, a guard that had never moved would pass the stillness checks below.
        Assert.True(guard.Transform.Position.Z > 0.5f, "the guard was on its way");
        GameManager.Instance!.CallAIPause();
        // Lets any leftover movement die away before the resting place and facing are recorded.
        host.RunSeconds(0.5f);
        Vector3 stoodAt = guard.Transform.Position;
        Quaternion facing = guard.Transform.Rotation;

        // The player right in front of it changes nothing either.
        target.Transform.Position = stoodAt + (guard.Transform.Forward * 3f);
        host.RunSeconds(3f);

        Enemy enemy = guard.Body();
        Assert.Equal(EnemyState.None, enemy.state);
        Assert.True(enemy.paused);
        Assert.True(Vector3.Distance(stoodAt, guard.Transform.Position) < 0.01f);
        Assert.True(MathX.Angle(facing, guard.Transform.Rotation) < 0.01f);
        // The sight is paused as well: three seconds with the player 3 m ahead must not register
        // him.
        Assert.Null(guard.Vision().seen_character);
    }

    /// <summary>Runs until the guard has stopped <paramref name="count"/> times (a wait begins), naming each stop with <paramref name="where"/>.</summary>
    private static List<string> Stops(HeadlessHost host, Enemy enemy, int count, Func<string> where)
    {
        List<string> stops = [];
        // Begins with the present state, so a wait already under way is not counted as a new stop.
        bool wasWaiting = enemy.waiting;
        bool done = host.RunUntil(() =>
        {
            // Only the change from walking to waiting counts, so a wait that lasts many frames
            // adds one name.
            if (enemy.waiting && !wasWaiting)
            {
                stops.Add(where());
            }

            // Must come after the comparison; updated before it, the two values would always be
            // equal and no stop would be recorded.
            wasWaiting = enemy.waiting;
            return stops.Count == count;
        }, maxSeconds: 60f);
        // The names gathered so far go into the message, which shows where the round broke off.
        Assert.True(done, "the guard stopped going round: " + string.Join(' ', stops));
        return stops;
    }

    /// <summary>The name of the entry nearest <paramref name="at"/>; fails if none is within <paramref name="within"/>.</summary>
    private static string Closest((string Name, Vector3 At)[] entries, Vector3 at, float within)
    {
        (string Name, Vector3 At) best = entries.MinBy(e => Vector3.Distance(e.At, at));
        // The nearest entry alone is not enough: a guard that stopped halfway between two points
        // would still get a name, so the distance is limited too.
        Assert.True(Vector3.Distance(best.At, at) <= within, $"stopped at {at}, {Vector3.Distance(best.At, at):0.###} from {best.Name}");
        return best.Name;
    }
}
