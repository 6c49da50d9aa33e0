using System.Globalization;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// Frame times of a <c>--frames N --stats</c> run and the figures printed from them. The figures
/// describe what the run ends on: the frames before the last <see cref="Restart"/> (a scene load,
/// the screen a tour stops at) are left out, and so are the first frames after it (shader
/// compiles, first-use JIT, the new scene's start-up) once there are enough to spare.
/// </summary>
internal sealed class FrameStats(int capacity)
{
    private readonly double[] _milliseconds = new double[Math.Max(capacity, 1)];
    private readonly long[] _allocated = new long[Math.Max(capacity, 1)];
    private int _count;
    private int _start;

    /// <summary>Frames left out at the start of the measured stretch: a fifth of it, at most ten.</summary>
    public int WarmUpFrames => Math.Min(10, (_count - _start) / 5);

    /// <summary>Frames the figures are taken from.</summary>
    public int MeasuredFrames => _count - _start - WarmUpFrames;

    /// <summary>
    /// The run has moved on to what it measures: the frames recorded so far are left out, and the
    /// next one recorded (the frame that loaded the scene, say) starts the measured stretch.
    /// </summary>
    public void Restart() => _start = _count;

    /// <summary>Records one frame: how long it took and how many bytes the game thread allocated in it.</summary>
    public void Add(double milliseconds, long allocatedBytes = 0)
    {
        if (_count < _milliseconds.Length)
        {
            _allocated[_count] = allocatedBytes;
            _milliseconds[_count++] = milliseconds;
        }
    }

    /// <summary>Mean bytes allocated per measured frame (the steady-state loop should allocate none).</summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            int first = _start + WarmUpFrames;
            int n = _count - first;
            if (n <= 0)
            {
                return 0;
            }

            long sum = 0;
            for (int i = first; i < _count; i++)
            {
                sum += _allocated[i];
            }

            return sum / (double)n;
        }
    }

    /// <summary>Frames per second of the median frame time.</summary>
    public double MedianFps
    {
        get
        {
            double median = Percentile(0.5);
            return median > 0 ? 1000.0 / median : 0;
        }
    }

    /// <summary>The frame time, in milliseconds, that 99 % of the frames stay within.</summary>
    public double P99Milliseconds => Percentile(0.99);

    /// <summary>Nearest-rank percentile of the measured frame times, in milliseconds.</summary>
    public double Percentile(double fraction)
    {
        int first = _start + WarmUpFrames;
        int n = _count - first;
        if (n <= 0)
        {
            return 0;
        }

        double[] sorted = _milliseconds[first.._count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(fraction * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }

    /// <summary>The figures as <c>name: value</c> lines, the format the benchmarks use.</summary>
    public string Format(int drawCalls) => string.Create(
        CultureInfo.InvariantCulture,
        $"fps-median: {MedianFps:0.0}\nframe-p99-ms: {P99Milliseconds:0.00}\ndraw-calls: {drawCalls}\nalloc-bytes-per-frame: {AllocatedBytesPerFrame:0}\n");
}
