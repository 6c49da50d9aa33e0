using System.Globalization;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// Frame times of a <c>--frames N --stats</c> run and the figures printed from them. The figures
/// describe what the run ends on: the frames before the last <see cref="Restart"/> (a scene load,
/// the screen a tour stops at) are left out, and so are the first frames after it (shader
/// compiles, first-use JIT, the new scene's start-up) once there are enough to spare.
/// </summary>
/// <remarks>
/// The memory is fixed whatever the number of frames: the first frames of a stretch are kept
/// exactly (so short runs report exact nearest-rank figures), and every frame also goes into a
/// histogram of logarithmic bins half a percent wide, from which the percentiles of a long run are
/// read. Recording a frame allocates nothing.
/// </remarks>
internal sealed class FrameStats
{
    /// <summary>The most frames a stretch leaves out at its start.</summary>
    private const int MaxWarmUp = 10;

    /// <summary>Frames after the warm-up whose times are kept exactly.</summary>
    internal const int ExactFrames = 4096;

    private const double BinFloorMs = 0.001;
    private const double BinCeilingMs = 100_000;

    // Neighbouring bins differ by 0.5 %, so a percentile read from the histogram is within a
    // quarter of a percent of the frame time it stands for.
    private static readonly double LogBinWidth = Math.Log(1.005);
    private static readonly int BinCount = (int)Math.Ceiling(Math.Log(BinCeilingMs / BinFloorMs) / LogBinWidth) + 1;

    private readonly double[] _earlyMs = new double[MaxWarmUp];
    private readonly long[] _earlyBytes = new long[MaxWarmUp];
    private readonly double[] _exactMs = new double[ExactFrames];
    private readonly long[] _bins = new long[BinCount];
    private readonly double[] _sortScratch = new double[MaxWarmUp + ExactFrames];

    // Frames of the current stretch; those past the first MaxWarmUp are the "main" ones.
    private long _count;
    private long _mainCount;
    private long _mainBytes;

    /// <summary>Frames left out at the start of the measured stretch: a fifth of it, at most ten.</summary>
    public int WarmUpFrames => (int)Math.Min(MaxWarmUp, _count / 5);

    /// <summary>Frames the figures are taken from.</summary>
    public long MeasuredFrames => _count - WarmUpFrames;

    /// <summary>
    /// The run has moved on to what it measures: the frames recorded so far are left out, and the
    /// next one recorded (the frame that loaded the scene, say) starts the measured stretch.
    /// </summary>
    public void Restart()
    {
        if (_mainCount > 0)
        {
            Array.Clear(_bins);
        }

        _count = 0;
        _mainCount = 0;
        _mainBytes = 0;
    }

    /// <summary>Records one frame: how long it took and how many bytes the game thread allocated in it.</summary>
    public void Add(double milliseconds, long allocatedBytes = 0)
    {
        if (_count < MaxWarmUp)
        {
            _earlyMs[_count] = milliseconds;
            _earlyBytes[_count] = allocatedBytes;
        }
        else
        {
            if (_mainCount < ExactFrames)
            {
                _exactMs[_mainCount] = milliseconds;
            }

            _bins[Bin(milliseconds)]++;
            _mainBytes += allocatedBytes;
            _mainCount++;
        }

        _count++;
    }

    /// <summary>Mean bytes allocated per measured frame (the steady-state loop should allocate none).</summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            long n = MeasuredFrames;
            if (n <= 0)
            {
                return 0;
            }

            long sum = _mainBytes;
            for (long i = WarmUpFrames; i < EarlyKept; i++)
            {
                sum += _earlyBytes[i];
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

    private long EarlyKept => Math.Min(_count, MaxWarmUp);

    /// <summary>
    /// Nearest-rank percentile of the measured frame times, in milliseconds: exact while the
    /// stretch is short enough to be kept whole, else read from the histogram (within 0.25 %).
    /// </summary>
    public double Percentile(double fraction)
    {
        long n = MeasuredFrames;
        if (n <= 0)
        {
            return 0;
        }

        long rank = Math.Clamp((long)Math.Ceiling(fraction * n), 1, n);
        if (_mainCount <= ExactFrames)
        {
            int kept = 0;
            for (long i = WarmUpFrames; i < EarlyKept; i++)
            {
                _sortScratch[kept++] = _earlyMs[i];
            }

            Array.Copy(_exactMs, 0, _sortScratch, kept, _mainCount);
            kept += (int)_mainCount;
            Array.Sort(_sortScratch, 0, kept);
            return _sortScratch[rank - 1];
        }

        // A stretch this long has left out every early frame: the histogram holds all measured ones.
        long seen = 0;
        for (int bin = 0; bin < _bins.Length; bin++)
        {
            seen += _bins[bin];
            if (seen >= rank)
            {
                return BinFloorMs * Math.Exp((bin + 0.5) * LogBinWidth);
            }
        }

        return BinCeilingMs;
    }

    /// <summary>The figures as <c>name: value</c> lines, the format the benchmarks use.</summary>
    public string Format(int drawCalls) => string.Create(
        CultureInfo.InvariantCulture,
        $"fps-median: {MedianFps:0.0}\nframe-p99-ms: {P99Milliseconds:0.00}\ndraw-calls: {drawCalls}\nalloc-bytes-per-frame: {AllocatedBytesPerFrame:0}\n");

    private static int Bin(double milliseconds)
    {
        if (!(milliseconds > BinFloorMs))
        {
            return 0;
        }

        return (int)Math.Min(Math.Log(milliseconds / BinFloorMs) / LogBinWidth, BinCount - 1);
    }
}
