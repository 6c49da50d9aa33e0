/*
 * Checks the analytics report at two levels: in process, where log text goes through Summarise and
 * then Format, and through the desktop program run with --report on a temporary data folder. Both
 * levels share the Fixture log and the expected Table, so a change to one constant must be worked
 * through by hand in the other. The remaining tests pin the median rule, the empty and missing
 * log, and the options that may accompany --report.
 */
using Verdict.Desktop.Hosting;

namespace Verdict.Desktop.Tests;

public sealed class AnalyticsReportTests
{
    // Level 0, mission 1: buildings of 90 s and 120 s, a failure, the retried building in 120 s.
    // Level 1: mission 2 passes four buildings (65, 55, 70, 80 s), mission 3 fails its first.
    // Four lines are damaged (torn, not JSON, no name, a level event with a foreign name).
    private const string Fixture =
        """
        {"time":"2026-12-25T10:00:00.000Z","type":"LevelStart","name":"Mission    1Level  0Start"}
        {"time":"2026-12-25T10:01:30.000Z","type":"LevelStart","name":"Mission    1Level  0Start"}
        {"time":"2026-12-25T10:02:00.000Z","type":"StoreShow","name":"Mission  1 Level  0   Store Show"}
        {"time":"2026-12-25T10:03:30.000Z","type":"LevelStart","name":"Mission    1Level  0Start"}
        {"time":"2026-12-25T10:04:00.000Z","type":"LevelFail","name":"Mission  1    Level  0  Failed"}
        {"time":"2026-12-25T10:04:10.000Z","type":"LevelStart","name":"Mission    1Level  0Start"}
        {"time":"2026-12-25T10:06:10.000Z","type":"LevelComplete","name":"Mission    1Level  0Complete"}
        {"time":"2026-12-25T10:07:00.000Z","type":"LevelSta
        {"time":"2026-12-25T11:00:00.000Z","type":"LevelStart","name":"Mission    2Level  1Start"}
        not json at all
        {"time":"2026-12-25T11:01:05.000Z","type":"LevelStart","name":"Mission    2Level  1Start"}
        {"time":"2026-12-25T11:02:00.000Z","type":"LevelStart","name":"Mission    2Level  1Start"}

        {"time":"2026-12-25T11:02:30.000Z","type":"LevelStart"}
        {"time":"2026-12-25T11:03:10.000Z","type":"LevelStart","name":"Mission    2Level  1Start"}
        {"time":"2026-12-25T11:04:30.000Z","type":"LevelComplete","name":"Mission    2Level  1Complete"}
        {"time":"2026-12-25T11:05:00.000Z","type":"LevelStart","name":"Mission 3 Level 1 Start"}
        {"time":"2026-12-25T12:00:00.000Z","type":"LevelStart","name":"Mission    3Level  1Start"}
        {"time":"2026-12-25T12:00:30.000Z","type":"LevelFail","name":"Mission  3    Level  1  Failed"}
        {"time":"2026-12-25T12:01:00.000Z","type":"LevelStart","name":"Game Complete"}
        """;

    /// <summary>
    /// Level 0 has building times of 90, 120 and 120 s, so its median is 2:00; the 30 s before the
    /// failure and the 10 s before the retry are not building times. Level 1 sorts to 55, 65, 70
    /// and 80 s, whose median of 67.5 s prints as 1:08. Repeated starts of one mission count as one
    /// mission started. The StoreShow line and the blank line change no figure, not even the
    /// damaged count.
    /// </summary>
    private const string Table =
        "level  missions started  buildings completed  failures  median time per building\n" +
        "0                     1                    3         1                      2:00\n" +
        "1                     2                    4         1                      1:08\n" +
        "\n" +
        "\"Game Complete\" events (no level named, not counted): 1\n" +
        "Damaged lines skipped: 4\n";

    [Fact]
    public void TheFixtureLogAddsUpToItsTable()
    {
        string text = AnalyticsReport.Format(AnalyticsReport.Summarise(new StringReader(Fixture)));

        Assert.Equal(Table, text);
    }

    /// <summary>
    /// The times may come unsorted: 120, 90, 120 has 90 in the middle as given, but 120 once
    /// sorted. An even count takes the mean of the two middle times, here (65 + 70) / 2 = 67.5.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 90 }, 90)]
    [InlineData(new double[] { 120, 90, 120 }, 120)]
    [InlineData(new double[] { 65, 55, 70, 80 }, 67.5)]
    public void TheMedianIsTheMiddleTime(double[] seconds, double median) =>
        Assert.Equal(median, AnalyticsReport.Median(seconds));

    [Fact]
    public void AnEmptyLogSaysSo()
    {
        // With no levels a placeholder line replaces the rows. The "Game Complete" line is dropped
        // at a count of zero, while the damaged count is printed even then.
        Assert.Equal(
            "level  missions started  buildings completed  failures  median time per building\n(no level events)\n\nDamaged lines skipped: 0\n",
            AnalyticsReport.Format(AnalyticsReport.Summarise(new StringReader(string.Empty))));
    }

    [Fact]
    public void TheDesktopBuildPrintsTheReportOfTheDataFolder()
    {
        using var temp = new TempFolder();
        string data = temp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "analytics.jsonl"), Fixture);

        DesktopProcess.Result run = DesktopProcess.Run(["--report", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The comparison is exact, so any extra line on standard output fails it. Line endings are
        // normalised first because Table is written with bare line feeds.
        Assert.Equal($"Analytics of {Path.Combine(data, "analytics.jsonl")}\n\n{Table}", run.Stdout.Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderWithoutALogIsAnErrorThatSaysWhere()
    {
        using var temp = new TempFolder();
        string data = temp["data"];
        Directory.CreateDirectory(data);

        // The data folder exists but is empty, so the missing log is what the run has to report.
        DesktopProcess.Result run = DesktopProcess.Run(["--report", "--data-dir", data]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no analytics log at '" + Path.Combine(data, "analytics.jsonl") + "'", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null error means the arguments must parse; otherwise the text must occur in the refusal.
    /// The --play row puts --report last, so the check cannot depend on the order of the options.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--report" }, null)]
    [InlineData(new[] { "--report", "--data-dir", "d" }, null)]
    [InlineData(new[] { "--report", "--frames", "3" }, "--report only reads the analytics log, so --frames does not apply")]
    [InlineData(new[] { "--play", "0-0", "--report" }, "so --play does not apply")]
    [InlineData(new[] { "--report=yes" }, "--report takes no value")]
    public void ReportGoesOnlyWithTheDataFolder(string[] args, string? error)
    {
        ParseResult parsed = CommandLine.Parse(args);

        if (error is null)
        {
            Assert.True(parsed.IsValid, parsed.Error);
            Assert.True(parsed.Options!.Report);
        }
        else
        {
            Assert.Contains(error, parsed.Error, StringComparison.Ordinal);
        }
    }
}
