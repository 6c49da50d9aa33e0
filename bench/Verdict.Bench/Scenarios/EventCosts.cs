using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// Bytes one event allocates, from the moment it happens until what it made is gone: the frames
/// it spans are run and their allocation, less what as many quiet frames allocate, is the event's.
/// </summary>
internal sealed class EventCosts(HeadlessHost host, TextWriter output, string prefix)
{
    private const int QuietFrames = 120;

    /// <summary>Runs <paramref name="happen"/> in the world, then <paramref name="frames"/> frames, and prints the bytes.</summary>
    public void Measure(string name, int frames, Action happen)
    {
        double quiet = QuietBytesPerFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        using (host.World.MakeCurrent())
        {
            happen();
        }

        host.RunFrames(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.Print(output, $"{prefix}-event-{name}-bytes", Math.Max(0d, bytes - (quiet * frames)));
    }

    private double QuietBytesPerFrame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(QuietFrames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / QuietFrames;
    }
}
