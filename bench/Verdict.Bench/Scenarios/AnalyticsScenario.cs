using System.Diagnostics;
using Verdict.Engine;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The analytics log's cost on the game thread: 2,000 events written one by one to
/// <c>analytics.jsonl</c> in a temp folder, each flushed as the game does. Prints the median and
/// 99th-percentile microseconds per event and the bytes allocated per event.
/// </summary>
public static class AnalyticsScenario
{
    public const string Name = "analytics";

    private const int Events = 2000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        string folder = Directory.CreateTempSubdirectory("verdict-bench-analytics-").FullName;
        try
        {
            var micros = new double[Events];
            long allocated;
            using (var analytics = new LocalAnalytics(folder, checkDelay: TimeSpan.Zero))
            {
                analytics.SetAnalyticsCollectionEnabled(true);
                analytics.LogEvent("LevelStart", "warm up");
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Events; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    analytics.LogEvent("LevelStart", "Mission    2Level  1Start");
                    micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }

                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Array.Sort(micros);
            output.WriteLine($"event-us-median {micros[Events / 2]:0.0}");
            output.WriteLine($"event-us-p99 {micros[(Events * 99) / 100]:0.0}");
            output.WriteLine($"alloc-bytes-per-event {allocated / Events}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
