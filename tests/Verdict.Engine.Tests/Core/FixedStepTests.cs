/*
 * Checks how many fixed steps the clock takes from a run of frames and which delta time scripts
 * see. A Recorder counts its FixedUpdate and Update calls while the tests vary frame length, time
 * scale and the limit on steps per frame.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Fixed steps of 0.02 s come from an accumulator of game time, whatever the frame rate.</summary>
public sealed class FixedStepTests
{
    /// <summary>
    /// Each row but the last adds up to 1 s of game time: 20 frames of 0.05 s hold 2.5 steps each,
    /// and 120 frames of 1/60 s at half speed also make 50. At scale 0 no step runs, but Update
    /// still does.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50, 1f, 50)]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 144f, 144, 1f, 50)]
    [InlineData(0.05f, 20, 1f, 50)]
    [InlineData(0.01f, 100, 1f, 50)]
    [InlineData(1f / 60f, 120, 0.5f, 50)]
    [InlineData(1f / 60f, 60, 0f, 0)]
    public void OneSecondOfGameTimeHoldsFiftyFixedStepsAtAnyFrameRate(float frameSeconds, int frames, float timeScale, int expectedSteps)
    {
        using HeadlessHost host = Hosts.Create(frameSeconds);
        World world = host.World;
        world.Clock.TimeScale = timeScale;
        Recorder r = world.AddRecorded("Body");

        host.RunFrames(frames);

        Assert.Equal(expectedSteps, r.FixedUpdates);
        Assert.Equal(expectedSteps, world.Clock.FixedStepCount);
        Assert.Equal(frames, r.Updates);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void SlowFrameRunsAtMostTheBoundAndDropsTheRest(int? bound)
    {
        using HeadlessHost host = Hosts.Create(1f / 60f);
        World world = host.World;
        // Null leaves the clock's default in place, which the assertion below expects to be 5.
        if (bound is int b)
        {
            world.Clock.MaxFixedStepsPerFrame = b;
        }

        Recorder r = world.AddRecorded("Body");
        host.RunFrame();
        int before = r.FixedUpdates;

        // One second would need 50 steps; only 5, or 3 in the second case, may run.
        world.Step(1f);
        Assert.Equal(world.Clock.MaxFixedStepsPerFrame, r.FixedUpdates - before);
        Assert.Equal(bound ?? 5, world.Clock.MaxFixedStepsPerFrame);

        // No catch-up burst afterwards: the next ordinary frame runs what any frame would.
        before = r.FixedUpdates;
        host.RunFrame();
        // An ordinary frame of 1/60 s is shorter than a 0.02 s step, so it holds one step or none,
        // depending on the remainder.
        Assert.InRange(r.FixedUpdates - before, 0, 1);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsideFixedUpdateAndTheScaledFrameInUpdate()
    {
        using HeadlessHost host = Hosts.Create(0.05f);
        World world = host.World;
        world.Clock.TimeScale = 0.5f;
        Recorder r = world.AddRecorded("Body");
        var inFixed = new List<float>();
        var inUpdate = new List<float>();
        r.DuringFixedUpdate = () => inFixed.Add(Time.DeltaTime);
        r.DuringUpdate = () => inUpdate.Add(Time.DeltaTime);

        // Each frame adds 0.05 * 0.5 = 0.025 s, so the frames run 1, 1, 1 and 2 steps as the
        // remainder builds up.
        host.RunFrames(4);

        // 0.1 s of game time: five steps.
        Assert.Equal(Enumerable.Repeat(0.02f, 5), inFixed);
        Assert.Equal([0.025f, 0.025f, 0.025f, 0.025f], inUpdate);
    }
}
