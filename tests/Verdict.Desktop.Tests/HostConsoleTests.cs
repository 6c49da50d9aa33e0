/*
 * Checks what the desktop host prints, logs and returns as its exit code. Most tests launch the
 * game through DesktopProcess with a fresh TempFolder as its data directory, then compare the
 * captured output with verdict.log or a screenshot. Tests of bad content copy a shipped building
 * file, plant one mistake with ReplaceFirst and pass the folder with --buildings. The crash test
 * stays in this process and calls GameSession.ReportCrash directly. Headless runs get
 * WithoutDisplay, while the windowed one takes its DISPLAY from the shared XvfbDisplay fixture.
 */
using Verdict.Desktop.Hosting;
using Verdict.Engine.Diagnostics;

namespace Verdict.Desktop.Tests;

/// <summary>
/// What the real build says on the console and leaves in verdict.log: quiet in normal play, one
/// clear line for a building file with a mistake (before the title), one line for a crash.
/// </summary>
public class HostConsoleTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    // A building file and the level table, each with one mistake, and the "file:line" it is reported at.
    public static TheoryData<string, string, string, string> BadContent => new()
    {
        { "L0-B0.building", "buildingEnemies: 1", "buildingEnemies: lots", "L0-B0.building:14: buildingEnemies is a whole number" },
        { "levels.table", "0: ", "0: L0-B0 ", "levels.table:" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void ABadBuildingFileStopsTheGameBeforeTheTitleWithOneLine(string file, string find, string replace, string reported)
    {
        // The folder name holds a space, so the path must survive both the command line and the
        // reported message.
        using var temp = new TempFolder();
        string buildings = temp["my buildings"];
        Directory.CreateDirectory(buildings);
        string shipped = Verdict.Game.content.buildings.BuildingFiles.ReadShipped(file)!;
        // ReplaceFirst needs the text to be present. Checking here makes a changed shipped file
        // fail with the missing text instead of a slicing exception.
        Assert.Contains(find, shipped, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(buildings, file), ReplaceFirst(shipped, find, replace));

        DesktopProcess.Result run = DesktopProcess.Run(["--buildings", buildings, "--headless", "--frames", "30", "--data-dir", temp["data"]], WithoutDisplay);

        Assert.True(run.ExitCode == 1, run.ToString());
        string line = Assert.Single(Lines(run.Stderr));
        // The message must open its position with the full path in the given folder, for example
        // ".../my buildings/L0-B0.building:14: ...", so a player knows which copy to edit.
        Assert.Contains(Path.Combine(buildings, reported), line, StringComparison.Ordinal);
        // Stack frames start with "at", so this proves the mistake is reported as a message and
        // not as an unhandled exception.
        Assert.DoesNotContain("at Verdict.", run.Stderr, StringComparison.Ordinal);
        Assert.Equal(string.Empty, run.Stdout);
        Assert.Contains(reported, File.ReadAllText(Path.Combine(temp["data"], "verdict.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void InTheWindowABadBuildingFileShowsAnErrorScreen()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string buildings = temp["buildings"];
        Directory.CreateDirectory(buildings);
        string shipped = Verdict.Game.content.buildings.BuildingFiles.ReadShipped("L1-B2.building")!;
        // The extra row goes in directly below the first "map:", leaving the rest of the shipped
        // file as it was.
        File.WriteAllText(Path.Combine(buildings, "L1-B2.building"), ReplaceFirst(shipped, "map:", "map:\n #Q#"));
        string shot = temp["error.png"];

        DesktopProcess.Result run = DesktopProcess.Run(
            ["--buildings", buildings, "--frames", "10", "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);

        // Showing the error screen does not turn the run into a success: the exit code is 1, as in
        // the headless case.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("L1-B2.building:", Assert.Single(Lines(run.Stderr)), StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "the error screen was not shown\n" + run);
        // A picture of one flat colour has a contrast of 0, so even a little text on the screen
        // lifts it over this limit.
        Assert.True(PngImage.Load(shot).Contrast() > 0.02, "the error screen is blank");
    }

    [Fact]
    public void NormalPlayKeepsTheConsoleQuietAndTheGamesLinesInTheLog()
    {
        using var temp = new TempFolder();
        string data = temp["data"];

        DesktopProcess.Result run = DesktopProcess.Run(["--play", "0-0", "--headless", "--frames", "120", "--data-dir", data], WithoutDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Joining the two streams lets one check cover both: a single character on either fails
        // it.
        Assert.Equal(string.Empty, run.Stdout + run.Stderr);
        // The game reports the building's start to its analytics and echoes the event's name in its own debug log.
        Assert.Contains("info [frame", File.ReadAllText(Path.Combine(data, "verdict.log")), StringComparison.Ordinal);
        Assert.Contains("Level  0Start", File.ReadAllText(Path.Combine(data, "verdict.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLargestFrameCountStartsAndRunsInFixedMemory()
    {
        using var temp = new TempFolder();

        // The frame count is 2147483647, so storage reserved per requested frame would show up at
        // once. The run cannot finish that many in eight seconds, and the time limit ends it.
        DesktopProcess.Result run = DesktopProcess.RunFor(
            ["--play", "0-0", "--headless", "--frames", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats", "--data-dir", temp["data"]],
            TimeSpan.FromSeconds(8),
            WithoutDisplay);

        // Still playing when stopped: no OutOfMemoryException, nothing on the console.
        Assert.True(run.ExitCode == -1, run.ToString());
        Assert.Equal(string.Empty, run.Stderr);
    }

    [Fact]
    public void ACrashWritesItsTraceToTheLogAndOneLineToTheConsole()
    {
        using var temp = new TempFolder();
        string path = temp["verdict.log"];
        var log = new Log();
        var console = new StringWriter();
        // The exception has to be really thrown, because one that is only constructed has no stack
        // trace to write.
        Exception crash = Thrown();

        // The sink is disposed at the end of this block, before the log is read back below. The
        // same sink is both attached to the log and handed to ReportCrash.
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            GameSession.ReportCrash(crash, log, file, console);
        }

        string line = Assert.Single(Lines(console.ToString()));
        Assert.Contains("InvalidOperationException: the frame loop broke", line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
        string written = File.ReadAllText(path);
        Assert.Contains("the frame loop broke", written, StringComparison.Ordinal);
        // The frame of Thrown appears only if the whole trace was written; the message alone would
        // not contain it.
        Assert.Contains("at Verdict.Desktop.Tests.HostConsoleTests.Thrown", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// Swaps only the first match and leaves later ones alone, so exactly one mistake is planted.
    /// The text must contain find: otherwise IndexOf gives -1 and the slice throws.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the frame loop broke");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    /// <summary>
    /// Trimming removes the carriage return of Windows line ends, and blank entries are dropped:
    /// "a\r\n\n" gives just "a". Assert.Single therefore counts lines with words on them.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Removes both variables so that a headless run has no display to fall back on, even when the
    /// tests run on a desktop.
    /// </summary>
    private static void WithoutDisplay(IDictionary<string, string?> env)
    {
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
    }
}
