/*
 * Checks the static lists kept by Enemy, EnemyVision and VisionTarget, and the range queries built
 * on them. The tests fill a yard through GuardFixture, whose guards carry both an Enemy and an
 * EnemyVision, so the two classes must give the same names. The lists belong to the current world,
 * which is why the last test runs two worlds on one thread.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;

namespace Verdict.Game.Tests.enemies;

/// <summary>The lists of guards and their eyes, and the range queries over them.</summary>
public sealed class GuardListTests
{
    /// <summary>
    /// At 5.01 the third guard, 5 m off, is included; at exactly 5 he is not. At exactly 3 the two
    /// nearest drop out as well, so the nearest is null and the joined names are empty.
    /// </summary>
    [Theory]
    [InlineData(10f, "First", "First Second Third")]
    [InlineData(5.01f, "First", "First Second Third")]
    [InlineData(5f, "First", "First Second")]
    [InlineData(3.01f, "First", "First Second")]
    [InlineData(3f, null, "")]
    public void Range_queries_take_guards_strictly_closer_than_the_range_and_the_earlier_woken_of_a_tie(float range, string? nearest, string inRange)
    {
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            // Woken in this order; the first two are both 3 m from the origin, the third 5 m.
            GuardFixture.Guard(world, new Vector3(3f, 0f, 0f), still: true, name: "First");
            // Kinematic, because Start already runs a frame: the slightest drift would spoil
            // distances that must equal the limits exactly.
            GuardFixture.Guard(world, new Vector3(0f, 0f, 3f), still: true, name: "Second");
            GuardFixture.Guard(world, new Vector3(0f, 0f, -5f), still: true, name: "Third");
        });

        Assert.Equal(["First", "Second", "Third"], Enemy.GetAll().Select(g => g.Name));
        Assert.Equal(nearest, Enemy.GetNearest(Vector3.Zero, range)?.Name);
        Assert.Equal(inRange, string.Join(' ', Enemy.GetAllInRange(Vector3.Zero, range).Select(g => g.Name)));
        Assert.Equal(nearest, EnemyVision.GetNearest(Vector3.Zero, range)?.Name);
        Assert.Equal(inRange, string.Join(' ', EnemyVision.GetAllInRange(Vector3.Zero, range).Select(g => g.Name)));
    }

    [Fact]
    public void The_range_query_gives_a_new_list_each_time()
    {
        using HeadlessHost host = GuardFixture.Start(world => GuardFixture.Guard(world, Vector3.Zero, still: true));
        List<Enemy> first = Enemy.GetAllInRange(Vector3.Zero, 5f);
        first.Clear();
        // Still one guard after the caller emptied his copy, so the query's result does not share
        // storage with the world's list.
        Assert.Single(Enemy.GetAllInRange(Vector3.Zero, 5f));
        Assert.Single(Enemy.GetAll());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_game_has_its_own_guards_only(bool oldOneClosed)
    {
        HeadlessHost old = GuardFixture.Start(world =>
        {
            GuardFixture.Guard(world, Vector3.Zero, name: "Old 1");
            GuardFixture.Guard(world, Vector3.One, name: "Old 2");
            GuardFixture.Target(world, new Vector3(10f, 0f, 10f));
        });
        try
        {
            Assert.Equal(2, Enemy.enemy_list.Count);
            if (oldOneClosed)
            {
                // Closed before the next world starts; in the other case both worlds exist at
                // once.
                old.Dispose();
            }

            // Another world on this thread, with the old one gone or still about: none of its guards or targets show.
            using HeadlessHost next = GuardFixture.Start(world => GuardFixture.Guard(world, Vector3.Zero, name: "New"));
            Assert.Equal(["New"], Enemy.enemy_list.Select(g => g.Name));
            Assert.Equal(["New"], EnemyVision.enemy_list.Select(g => g.Name));
            Assert.Empty(VisionTarget.target_list);
        }
        finally
        {
            // Also covers a failure before the inner Dispose; when that one ran, this is a second
            // call on the same host.
            old.Dispose();
        }
    }
}
