/*
 * Logs analytics events to analytics.jsonl in a temporary folder and reads the file back as JSON,
 * one value a line. Open gives a logger with a fixed clock, no check delay and collection switched
 * on; tests that need collection off or a real delay construct their own. The temporary folder is
 * declared before the logger, so the logger is disposed first and has let go of the file when the
 * folder goes.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Tests.Prefs;

namespace Verdict.Engine.Tests.Analytics;

public sealed class LocalAnalyticsTests
{
    /// <summary>
    /// The half second is there to show that milliseconds are written: the expected text ends in
    /// "00.500Z".
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, 500, DateTimeKind.Utc);

    private static LocalAnalytics Open(string folder, Log? log = null)
    {
        var analytics = new LocalAnalytics(folder, log, TimeSpan.Zero, () => Noon);
        // Collection starts off and events logged until then are dropped, so this has to come
        // before the first LogEvent.
        analytics.SetAnalyticsCollectionEnabled(true);
        return analytics;
    }

    /// <summary>
    /// Reads the file while the logger is still open, so it depends on an event being in the file
    /// by the time LogEvent returns.
    /// </summary>
    private static string[] Lines(LocalAnalytics analytics) => File.ReadAllLines(analytics.FilePath);

    [Fact]
    public void EachEventIsOneJsonLineWithItsTimeTypeNameAndParameter()
    {
        using var temp = new TempFolder();
        // The inner scope disposes the logger before the file is read below.
        using (LocalAnalytics analytics = Open(temp.Path))
        {
            analytics.LogEvent("LevelStart", "Mission    2Level  5Start");
            // After the type and name come a parameter's name and its value, which end up as one
            // property inside "parameters".
            analytics.LogEvent("ShowBanner", "Show_Banner", "Chapter_ID_0", "Level_ID");
            // Holds characters JSON must escape. A raw newline would also split the event over two
            // lines and break the count of three.
            analytics.LogEvent("Odd", "quote \" backslash \\ new\nline tab\t é \u0001");
        }

        string[] lines = File.ReadAllLines(Path.Combine(temp.Path, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        JsonElement[] events = Array.ConvertAll(lines, line => JsonDocument.Parse(line).RootElement);
        Assert.Equal("2026-12-25T12:00:00.500Z", events[0].GetProperty("time").GetString());
        Assert.Equal("LevelStart", events[0].GetProperty("type").GetString());
        Assert.Equal("Mission    2Level  5Start", events[0].GetProperty("name").GetString());
        // An event without a parameter has no "parameters" property at all, not an empty or null
        // one.
        Assert.False(events[0].TryGetProperty("parameters", out _));
        Assert.Equal("Level_ID", events[1].GetProperty("parameters").GetProperty("Chapter_ID_0").GetString());
        Assert.Equal("quote \" backslash \\ new\nline tab\t é \u0001", events[2].GetProperty("name").GetString());
        JqReads(Path.Combine(temp.Path, "analytics.jsonl"), 3);
    }

    [Fact]
    public void NothingIsWrittenWhileCollectionIsOff()
    {
        using var temp = new TempFolder();
        using var analytics = new LocalAnalytics(temp.Path, checkDelay: TimeSpan.Zero);

        analytics.LogEvent("LevelStart", "before");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("LevelStart", "after");

        // Single proves that the event logged while collection was off was dropped, not held back
        // and written later.
        Assert.Equal("after", JsonDocument.Parse(Assert.Single(Lines(analytics))).RootElement.GetProperty("name").GetString());
    }

    /// <summary>
    /// The file as an earlier run may have left it: cut off in its only line, cut off in its second
    /// line, and properly ended.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"2026-12-25T11:00:00.000Z\",\"type\":\"LevelSt")]
    [InlineData("{\"time\":\"2026-12-25T11:00:00.000Z\",\"type\":\"LevelStart\",\"name\":\"x\"}\n{\"ti")]
    [InlineData("{\"time\":\"2026-12-25T11:00:00.000Z\",\"type\":\"LevelStart\",\"name\":\"x\"}\n")]
    public void ATornLastLineIsLeftAloneAndTheNextEventStartsOnItsOwnLine(string before)
    {
        using var temp = new TempFolder();
        string file = Path.Combine(temp.Path, "analytics.jsonl");
        File.WriteAllText(file, before);

        using (LocalAnalytics analytics = Open(temp.Path))
        {
            analytics.LogEvent("LevelFail", "Mission  1    Level  0  Failed");
        }

        string text = File.ReadAllText(file, Encoding.UTF8);
        Assert.StartsWith(before, text, StringComparison.Ordinal);
        string last = text[before.Length..];
        // Only a file that lacks a final newline needs one put in before the new event; without it
        // the event would be glued to the torn line.
        if (!before.EndsWith('\n'))
        {
            Assert.Equal('\n', last[0]);
            last = last[1..];
        }

        Assert.EndsWith("\n", last, StringComparison.Ordinal);
        // Parse rejects anything after the first value, so exactly one event was appended.
        Assert.Equal("Mission  1    Level  0  Failed", JsonDocument.Parse(last.TrimEnd('\n')).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void AnUnwritableFileKeepsTheEventsWithOneWarningAndWritesThemWhenItCan()
    {
        using var temp = new TempFolder();
        // A folder where the file should be: opening it fails whoever runs the test (root too).
        string file = Path.Combine(temp.Path, "analytics.jsonl");
        Directory.CreateDirectory(file);
        var log = new Log();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        using LocalAnalytics analytics = Open(temp.Path, log);

        analytics.LogEvent("LevelStart", "one");
        analytics.LogEvent("LevelFail", "two");

        Assert.Equal(2, analytics.KeptInMemory);
        // The second event fails to be written as well, but the warning is not repeated.
        Assert.Single(sink.Warnings);
        // This form of Delete works only on an empty folder, so nothing may have been created
        // inside it.
        Directory.Delete(file);
        // Logging the next event is what sets off the retry; the kept events go out ahead of it,
        // which preserves their order.
        analytics.LogEvent("LevelStart", "three");

        Assert.Equal(0, analytics.KeptInMemory);
        Assert.Equal(["one", "two", "three"], Array.ConvertAll(Lines(analytics), line => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()!));
        Assert.Single(sink.Warnings);
    }

    [Fact]
    public void TheDependencyCheckCompletesOnAWorkerThread()
    {
        using var temp = new TempFolder();
        using var analytics = new LocalAnalytics(temp.Path, checkDelay: TimeSpan.FromMilliseconds(20));
        using var done = new ManualResetEventSlim();
        int thread = -1;
        // Starts at a value the assertion rejects, so a callback that never set it would be
        // noticed.
        AnalyticsDependencyStatus status = AnalyticsDependencyStatus.UnavailableOther;

        analytics.CheckAndFixDependencies(s =>
        {
            status = s;
            thread = Environment.CurrentManagedThreadId;
            // Signalled last, so both values are in place before the waiting thread reads them.
            done.Set();
        });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(AnalyticsDependencyStatus.Available, status);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    // jq, where installed, reads every line as one JSON value.
    private static void JqReads(string file, int count)
    {
        // Looks for a file named exactly "jq" in each PATH folder. Where none is found the check
        // is skipped and the test still passes.
        string? jq = Array.Find((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator), dir => File.Exists(Path.Combine(dir, "jq")));
        if (jq is null)
        {
            return;
        }

        var start = new ProcessStartInfo(Path.Combine(jq, "jq"), ["-c", ".name", file]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process process = Process.Start(start)!;
        // Output is read to its end before the wait, because a process blocked on a full pipe
        // would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        // With -c each name is printed as JSON on one line, so the newline inside the third
        // event's name stays escaped and does not upset the count.
        Assert.Equal(count, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
