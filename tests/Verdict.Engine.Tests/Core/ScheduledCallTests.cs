/*
 * Checks calls that a component schedules by method name: when they fall due, how they are
 * cancelled and what ends them. Tests put a Pinger on an object, schedule its methods and run
 * frames of 0.125 s, so that a delay is a whole number of frames; the Pinger's counters and
 * recorded times then show what ran. Calls count game time and belong to the component that
 * scheduled them. ScheduledCallCount reveals calls left behind in the world.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Named operations called after a delay of game time.</summary>
public sealed class ScheduledCallTests
{
    /// <summary>Frames of an eighth of a second: game-time sums stay exact.</summary>
    private const float EighthSecond = 0.125f;

    [Fact]
    public void NamedOperationRunsOnceItsDelayOfGameTimeHasPassed()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();

        ScheduledCall call = pinger.Schedule(nameof(Pinger.Ping), 0.5f);
        Assert.True(pinger.IsScheduled(nameof(Pinger.Ping)));
        // 0.5 s is four frames of 0.125 s; after three only 0.375 s have passed.
        host.RunFrames(3);
        Assert.Equal(0, pinger.Pings);

        host.RunFrame();
        Assert.Equal([0.5], pinger.PingTimes);
        Assert.False(call.IsPending);
        Assert.False(pinger.IsScheduled(nameof(Pinger.Ping)));

        // Another full second, to show that a call made with Schedule does not repeat.
        host.RunFrames(8);
        Assert.Equal(1, pinger.Pings);
    }

    [Fact]
    public void ScheduledCallWaitsWhileTheTimeScaleIsZero()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        World world = host.World;
        Pinger pinger = world.CreateObject("Bell").AddComponent<Pinger>();
        pinger.Schedule(nameof(Pinger.Ping), 0.5f);

        // Two frames use up 0.25 s of the delay. The 50 paused frames add nothing, so two more are
        // needed to reach 0.5 s.
        host.RunFrames(2);
        world.Clock.TimeScale = 0f;
        host.RunFrames(50);
        Assert.Equal(0, pinger.Pings);

        world.Clock.TimeScale = 1f;
        host.RunFrames(2);
        Assert.Equal(1, pinger.Pings);
    }

    [Fact]
    public void CancellingByNameLeavesOtherOperationsScheduled()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();
        pinger.Schedule(nameof(Pinger.Ping), 0.5f);
        pinger.Schedule(nameof(Pinger.Ping), 0.75f);
        pinger.Schedule(nameof(Pinger.Pong), 0.5f);

        // One cancel by name removes both pending Ping calls, the one at 0.5 s and the one at 0.75
        // s. The 8 frames that follow reach 1 s, past both.
        pinger.CancelScheduled(nameof(Pinger.Ping));
        Assert.False(pinger.IsScheduled(nameof(Pinger.Ping)));
        Assert.True(pinger.IsScheduled(nameof(Pinger.Pong)));
        host.RunFrames(8);

        Assert.Equal((0, 1), (pinger.Pings, pinger.Pongs));
    }

    [Fact]
    public void SchedulingTheSameNameAgainAddsACallAndWorksAfterACancel()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();

        pinger.Schedule(nameof(Pinger.Ping), 0.25f);
        pinger.Schedule(nameof(Pinger.Ping), 0.5f);
        host.RunFrames(4);
        Assert.Equal([0.25, 0.5], pinger.PingTimes);

        // The first call is cancelled through its handle, so the cancel by name finds nothing
        // pending and must do no harm.
        pinger.Schedule(nameof(Pinger.Ping), 0.25f).Cancel();
        pinger.CancelScheduled(nameof(Pinger.Ping));
        pinger.Schedule(nameof(Pinger.Ping), 0.25f);
        host.RunFrames(4);
        // The clock stood at 0.5 s when the last call was scheduled, hence 0.75. A cancelled call
        // that still ran would add a second 0.75.
        Assert.Equal([0.25, 0.5, 0.75], pinger.PingTimes);
    }

    [Fact]
    public void RepeatingCallFiresEveryIntervalUntilCancelled()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();

        // The first number is the delay before the first call, the second the interval after it:
        // 0.25, then 0.75, 1.25 and 1.75. The next would come at 2.25, after the 2 s run here.
        pinger.ScheduleRepeating(nameof(Pinger.Ping), 0.25f, 0.5f);
        host.RunSeconds(2f);
        Assert.Equal([0.25, 0.75, 1.25, 1.75], pinger.PingTimes);

        pinger.CancelAllScheduled();
        host.RunSeconds(2f);
        Assert.Equal(4, pinger.Pings);
        Assert.Equal(0, host.World.ScheduledCallCount);
    }

    [Fact]
    public void SchedulingAnUnknownOperationOrANegativeRepeatThrows()
    {
        using HeadlessHost host = Hosts.Create();
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();

        // A misspelt name is reported when scheduling, not when the call falls due. The count of 0
        // below shows that neither refused request left an entry.
        Assert.Throws<InvalidOperationException>(() => pinger.Schedule("Pnig", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => pinger.ScheduleRepeating(nameof(Pinger.Ping), 1f, -1f));
        Assert.Equal(0, host.World.ScheduledCallCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CallOfADestroyedOwnerNeverRuns(bool destroyWholeObject)
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        World world = host.World;
        Pinger pinger = world.CreateObject("Bell").AddComponent<Pinger>();
        pinger.Schedule(nameof(Pinger.Ping), 0.5f);
        pinger.ScheduleRepeating(nameof(Pinger.Pong), 0.25f, 0.25f);
        host.RunFrames(2);
        // Taken after 0.25 s, when the repeating call has first fallen due, so the check below
        // concerns only repeats after the destruction.
        int pongs = pinger.Pongs;

        // Destroying the component alone must drop its calls just as destroying the whole object
        // does.
        world.Destroy(destroyWholeObject ? pinger.SceneObject : pinger);
        host.RunFrames(8);

        Assert.Equal(0, pinger.Pings);
        Assert.Equal(pongs, pinger.Pongs);
        Assert.Equal(0, world.ScheduledCallCount);
    }

    [Fact]
    public void CallStillFiresWhileItsObjectIsInactive()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        Pinger pinger = host.World.CreateObject("Bell").AddComponent<Pinger>();
        pinger.Schedule(nameof(Pinger.Ping), 0.25f);

        // Only destruction ends a scheduled call. Sequences differ: they end when their object is
        // deactivated.
        pinger.SceneObject.SetActive(false);
        host.RunFrames(2);

        Assert.Equal(1, pinger.Pings);
    }

    [Fact]
    public void OperationThatIsASequenceStartsAsOne()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        World world = host.World;
        Pinger pinger = world.CreateObject("Bell").AddComponent<Pinger>();

        pinger.Schedule(nameof(Pinger.Blink), 0.25f);
        host.RunFrames(4);

        // The delay of 0.25 s ends in frame 2, where the first entry is made. The second, a frame
        // later, shows that the method's sequence is being run on and was not merely called.
        Assert.Equal(["blink@2", "blink@3"], Journal.Of(world).Take("blink"));
    }
}
