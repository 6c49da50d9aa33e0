using System.Runtime.CompilerServices;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>
/// Frame lengths are floats, so their sum drifts a hair off the decimal value (fifty frames of
/// 0.02 s fall just short of 1 s); every game-time deadline must still end on the frame that
/// reaches it, not one frame late.
/// </summary>
public sealed class DueTimeTests
{
    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 30f, 30)]
    [InlineData(0.1f, 10)]
    public void OneSecondDeadlinesEndOnTheFrameThatReachesOneSecond(float frameSeconds, int frames)
    {
        using HeadlessHost host = Hosts.Create(frameSeconds);
        World world = host.World;
        Pinger pinger = world.CreateObject("Bell").AddComponent<Pinger>();
        SceneObject flare = world.CreateObject("Flare");
        StrongBox<long> resumedAt = new(-1);
        pinger.StartSequence(ResumeAfterOneSecond(world, resumedAt));
        pinger.Schedule(nameof(Pinger.Ping), 1f);
        world.Destroy(flare, 1f);

        host.RunFrames(frames - 1);
        Assert.Equal((-1L, 0, true), (resumedAt.Value, pinger.Pings, flare.IsAlive()));

        host.RunFrame();
        Assert.Equal((frames, 1, false), (resumedAt.Value, pinger.Pings, flare.IsAlive()));
    }

    private static IEnumerator<Wait> ResumeAfterOneSecond(World world, StrongBox<long> resumedAt)
    {
        yield return Wait.Seconds(1f);
        resumedAt.Value = world.Clock.FrameCount;
    }
}
