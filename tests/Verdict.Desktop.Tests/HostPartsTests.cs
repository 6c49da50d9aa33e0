/*
 * Tests small pieces of the host on their own, without opening a window. Input tests feed keys and
 * stick values to AxisMixer and inspect the key table of RaylibInput. Frame statistics tests give
 * FrameStats made-up times and allocations whose results can be worked out by hand, including
 * restarts and runs too long to keep exactly. Display tests hand Display.MissingDisplay a fake
 * environment. Each test builds its own objects, so their order does not matter.
 */
using Raylib_cs;
using Verdict.Desktop.Hosting;
using Verdict.Desktop.Platform;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Desktop.Tests;

public class InputMappingTests
{
    /// <summary>
    /// Both keys held cancel out to 0, the same as neither; no key takes priority.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, -1f)]
    [InlineData(true, true, 0f)]
    public void OppositeKeysMakeAnAxis(bool positive, bool negative, float expected) =>
        Assert.Equal(expected, AxisMixer.FromKeys(positive, negative));

    /// <summary>
    /// The edge of the dead zone belongs to the live range: 0.19 gives 0 but 0.2 gives -0.2. The
    /// value is not rescaled outside the zone, and NaN reads as centred so it cannot spread into
    /// movement.
    /// </summary>
    [Theory]
    // raylib reports the stick pushed up as y = −1; the game's "Vertical" is +1 for up.
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-0.5f, 0.5f)]
    // Inside the dead zone the stick reads as centred.
    [InlineData(0.19f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.2f, -0.2f)]
    [InlineData(float.NaN, 0f)]
    public void TheStickUpIsVerticalPlusOne(float rawY, float expected) =>
        Assert.Equal(expected, AxisMixer.StickVertical(rawY), 5);

    /// <summary>
    /// Strength is compared without the sign, so -0.6 beats 0. On a tie, as with 1 and -1, the keys
    /// win.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0f, -0.6f, -0.6f)]
    [InlineData(-1f, 0.9f, -1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, -1f, 1f)]
    public void TheInputPushedHarderWins(float keys, float stick, float expected) =>
        Assert.Equal(expected, AxisMixer.Combine(keys, stick));

    [Fact]
    public void EveryEngineKeyHasItsOwnRaylibKey()
    {
        // The table is indexed by the numeric value of the engine's Key.
        KeyboardKey[] map = RaylibInput.BuildKeyMap();

        var seen = new HashSet<KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }

            // An entry that was never filled in would still be KeyboardKey.Null, so a newly added
            // engine key without a mapping fails here.
            Assert.NotEqual(KeyboardKey.Null, map[(int)key]);
            Assert.True(seen.Add(map[(int)key]), $"{key} shares its raylib key");
        }

        // Distinct entries could still be swapped among themselves; these samples pin some to the
        // right key.
        Assert.Equal(KeyboardKey.W, map[(int)Key.W]);
        Assert.Equal(KeyboardKey.Seven, map[(int)Key.Digit7]);
        Assert.Equal(KeyboardKey.F12, map[(int)Key.F12]);
        Assert.Equal(KeyboardKey.Enter, map[(int)Key.Enter]);
    }
}

public class FrameStatsTests
{
    /// <summary>
    /// The ten slow frames are dropped, leaving 100 sorted times. Nearest rank takes the 50th for
    /// the median, 5.0 ms, and the 99th for P99, 9.9 ms. The median gives 1000 / 5.0 = 200 fps, and
    /// 640 bytes over 100 frames is 6.4, printed as 6.
    /// </summary>
    [Fact]
    public void FiguresLeaveOutTheWarmUpAndUseNearestRank()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 10; i++)
        {
            stats.Add(500, 1_000_000); // shader compiles and first-use JIT
        }

        for (int i = 1; i <= 100; i++)
        {
            stats.Add(i / 10.0, i == 50 ? 640 : 0); // 0.1 … 10 ms
        }

        Assert.Equal(10, stats.WarmUpFrames);
        Assert.Equal(5.0, stats.Percentile(0.5), 6);
        Assert.Equal(9.9, stats.P99Milliseconds, 6);
        Assert.Equal(200.0, stats.MedianFps, 6);
        Assert.Equal(6.4, stats.AllocatedBytesPerFrame, 6);
        Assert.Equal("fps-median: 200.0\nframe-p99-ms: 9.90\ndraw-calls: 17\nalloc-bytes-per-frame: 6\n", stats.Format(17));
    }

    /// <summary>
    /// After the restart, the 900 ms frame and the nine at 30 ms make up the new ten-frame warm-up.
    /// Of the 40 left, the 20th is 2.0 ms and the 99th percentile rounds up to the 40th, 4.0 ms.
    /// The 80 bytes spread over 40 frames give 2.0.
    /// </summary>
    [Fact]
    public void ARestartLeavesOutTheFramesBeforeItAndTheWarmUpAfterIt()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 40; i++)
        {
            stats.Add(2, 64); // the title screen
        }

        stats.Restart();
        stats.Add(900, 7_000_000); // the frame that built the gameplay scene
        for (int i = 0; i < 9; i++)
        {
            stats.Add(30, 20_000); // its components starting, first draws
        }

        for (int i = 1; i <= 40; i++)
        {
            stats.Add(i / 10.0, i == 20 ? 80 : 0); // 0.1 … 4 ms
        }

        Assert.Equal(10, stats.WarmUpFrames);
        Assert.Equal(40, stats.MeasuredFrames);
        Assert.Equal(2.0, stats.Percentile(0.5), 6);
        Assert.Equal(4.0, stats.P99Milliseconds, 6);
        Assert.Equal(2.0, stats.AllocatedBytesPerFrame, 6);
    }

    /// <summary>
    /// Three frames are too few to give any up as warm-up. Sorted they are 2, 4, 8: rank 2 is the
    /// median and rank 3 the P99. With no frames at all the rate is 0, not a division by zero.
    /// </summary>
    [Fact]
    public void AShortRunKeepsEveryFrameAndAnEmptyOneReportsZero()
    {
        var stats = new FrameStats();
        Assert.Equal(0, stats.MedianFps);

        stats.Add(4);
        stats.Add(2);
        stats.Add(8);

        Assert.Equal(0, stats.WarmUpFrames);
        Assert.Equal(4, stats.Percentile(0.5));
        Assert.Equal(8, stats.P99Milliseconds);
    }

    [Fact]
    public void ALongRunKeepsFixedMemoryAndItsPercentilesStayClose()
    {
        var stats = new FrameStats();
        stats.Add(0.5); // make sure the first call is not what is measured below

        // A million frames of 0.01 … 10 ms: far more than are kept exactly, so the figures come
        // from the histogram, and recording them must not take a byte more.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // One frame in a thousand reports 1000 bytes, which averages to about 1 byte a frame. The
        // times cycle evenly through 0.01 to 10 ms, so the true median is 5.0 and the true P99 is
        // 9.9.
        for (int i = 0; i < 1_000_000; i++)
        {
            stats.Add((i % 1000 + 1) / 100.0, i % 1000 == 0 ? 1000 : 0);
        }

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10, stats.WarmUpFrames);
        // Histogram figures are approximate: half a percent is allowed, here 0.025 ms.
        Assert.Equal(5.0, stats.Percentile(0.5), 5.0 * 0.005);
        Assert.Equal(9.9, stats.P99Milliseconds, 9.9 * 0.005);
        Assert.Equal(1.0, stats.AllocatedBytesPerFrame, 0.01);
    }

    /// <summary>
    /// Both stretches are long, so leftover 50 ms counts would pull the figures up. After ten
    /// warm-up frames 9,995 of each time remain; the median's rank is 9,995, the last of the 1 ms
    /// frames.
    /// </summary>
    [Fact]
    public void ARestartAfterALongStretchStartsTheHistogramAfresh()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 20_000; i++)
        {
            stats.Add(50);
        }

        stats.Restart();
        for (int i = 0; i < 20_000; i++)
        {
            stats.Add(i % 2 == 0 ? 1 : 3);
        }

        Assert.Equal(19_990, stats.MeasuredFrames);
        Assert.Equal(1.0, stats.Percentile(0.5), 0.005);
        Assert.Equal(3.0, stats.P99Milliseconds, 3 * 0.005);
    }
}

public class DisplayCheckTests
{
    /// <summary>
    /// An empty variable counts as unset, and a Wayland display alone is not enough on Linux.
    /// Windows and macOS need neither variable.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, null, null, true)]
    [InlineData(HostPlatform.Linux, "", "", true)]
    [InlineData(HostPlatform.Linux, ":0", null, false)]
    [InlineData(HostPlatform.Linux, null, "wayland-0", true)]
    [InlineData(HostPlatform.Windows, null, null, false)]
    [InlineData(HostPlatform.MacOS, null, null, false)]
    public void LinuxNeedsAnXDisplayNamedInTheEnvironment(HostPlatform platform, string? display, string? wayland, bool missing)
    {
        // The lookup is passed in as a function, so the cases do not depend on or change the real
        // environment.
        string? problem = Display.MissingDisplay(platform, name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });

        Assert.Equal(missing, problem is not null);
        if (missing)
        {
            // Only the start is fixed, which leaves room for further advice after the standard
            // message.
            Assert.StartsWith(Display.NoDisplay, problem, StringComparison.Ordinal);
        }
    }
}
