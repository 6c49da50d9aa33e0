using System.Diagnostics;
using System.Globalization;

namespace Verdict.Bench;

/// <summary>Prints figures as "name: value" lines, numbers in the invariant culture.</summary>
public static class Figures
{
    public static void Print(TextWriter output, string name, double value)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.##}"));
    }

    public static void Print(TextWriter output, string name, long value)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value}"));
    }
}

/// <summary>
/// Frame durations and the bytes the measuring thread allocated meanwhile. The sample array is
/// allocated up front, so measuring itself allocates nothing.
/// </summary>
public sealed class FrameSamples(int capacity)
{
    private readonly double[] _microseconds = new double[capacity];
    private long _allocatedBefore;
    private long _allocated;
    private int _gen0Before;

    public int Count { get; private set; }

    /// <summary>Bytes allocated on this thread between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public long AllocatedBytes => _allocated;

    /// <summary>Garbage collections of generation 0 or higher during the measurement.</summary>
    public int Collections { get; private set; }

    public void Begin()
    {
        Count = 0;
        _gen0Before = GC.CollectionCount(0);
        _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Records one frame that began at <paramref name="startTimestamp"/> (<see cref="Stopwatch.GetTimestamp"/>).</summary>
    public void Add(long startTimestamp) =>
        _microseconds[Count++] = Stopwatch.GetElapsedTime(startTimestamp).TotalMicroseconds;

    public void End()
    {
        _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedBefore;
        Collections = GC.CollectionCount(0) - _gen0Before;
    }

    /// <summary>The nearest-rank percentile (0..100) of the recorded frames, in microseconds.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0d;
        }

        double[] sorted = _microseconds[..Count];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(percent / 100d * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }
}
