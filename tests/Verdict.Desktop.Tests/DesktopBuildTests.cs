/*
 * Runs the built game as a child process through DesktopProcess and judges it by its exit code,
 * its output and the files it leaves. The window test draws on the display supplied by the
 * XvfbDisplay fixture, while the command-line tests strip the display variables from the child, so
 * they behave alike with or without a desktop session. Runs that get as far as the game are given
 * a data folder inside a TempFolder, which keeps saved state from passing between tests.
 */
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;

namespace Verdict.Desktop.Tests;

/// <summary>The real desktop build in a window under X: what a player would see after a second of the title screen.</summary>
public class WindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    [Fact]
    public void SixtyFramesOfTheTitleScreenSaveAFullSizedPictureAndThePreferences()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["shot.png"];
        string data = temp["data"];

        // The callback edits the child's environment only; the test process keeps its own DISPLAY.
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--frames", "60", "--screenshot", shot, "--data-dir", data],
            env => env["DISPLAY"] = displayName);

        // The exit code comes first, with the captured output as the message, so a crash is
        // reported as such and not as a missing file.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.Contrast() > 0.02, $"the picture is blank (contrast {image.Contrast():0.0000})");
        // Contrast alone would accept a picture of two flat tones; the colour count rejects it.
        Assert.True(image.DistinctColours() >= 16, $"the picture has only {image.DistinctColours()} colours");
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "prefs.db was not created in the data folder");
        Assert.True(File.Exists(Path.Combine(data, "verdict.log")), "verdict.log was not created in the data folder");
    }
}

/// <summary>The desktop build where no display is needed: argument errors, the missing display, headless runs.</summary>
public class CommandLineProcessTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--play", "4-0")]
    public void BadArgumentsExitWithTwoAndTheUsage(params string[] args)
    {
        DesktopProcess.Result run = DesktopProcess.Run(args, WithoutDisplay);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("Verdict: ", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("usage: Verdict.Desktop [options]", run.Stderr, StringComparison.Ordinal);
        // Usage after an error belongs on stderr alone, whereas --help prints it on stdout.
        Assert.Equal(string.Empty, run.Stdout);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        DesktopProcess.Result run = DesktopProcess.Run(["--help"], WithoutDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("--screenshot FILE", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInsteadOfCrashing()
    {
        using var temp = new TempFolder();

        DesktopProcess.Result run = DesktopProcess.Run(["--frames", "1", "--data-dir", temp["data"]], WithoutDisplay);

        // A missing display exits with 1, which keeps it distinct from the 2 of bad arguments.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no display: set DISPLAY or use --headless", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunsTheFramesAndPrintsTheFigures()
    {
        using var temp = new TempFolder();
        string data = temp["data"];

        DesktopProcess.Result run = DesktopProcess.Run(["--headless", "--frames", "30", "--stats", "--data-dir", data], WithoutDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Dictionary<string, double> figures = Figures(run.Stdout);
        // The indexer throws for an absent name, so these checks also require that each figure was
        // printed.
        Assert.True(figures["fps-median"] > 0, run.Stdout);
        Assert.True(figures["frame-p99-ms"] >= 0, run.Stdout);
        // The title screen draws its courthouse, the shadows of its columns and its texts.
        Assert.True(figures["draw-calls"] >= 10, run.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    [Fact]
    public void PlayStartsTheGameInTheChosenBuildingOnAFreshDataFolder()
    {
        using var temp = new TempFolder();
        string data = temp["data"];

        // The argument reads level first, then building: 2-3 is level 2, building 3. The data
        // folder does not exist yet, so the values read below can only come from this run.
        DesktopProcess.Result run = DesktopProcess.Run(["--play", "2-3", "--headless", "--frames", "30", "--debug", "--data-dir", data], WithoutDisplay);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The game's own start-up line: it built building 3 of level 2, not the title.
        Assert.Contains("current task = 3 current Level = 2", run.Stdout, StringComparison.Ordinal);
        // Run returns only after the child has exited, so the store is read in its final state.
        // Being declared after temp, it is disposed first, which closes the database before the
        // folder is deleted.
        using var prefs = new SqlitePreferenceStore(data, new Log());
        Assert.Equal(2, prefs.GetInt(GameManager.CurrentLevelNumber));
        Assert.Equal(2, prefs.GetInt(GameManager.LevelNumber));
        Assert.Equal(3, prefs.GetInt(GameManager.CurrentLevelSubtasks));
        // The gameplay scene's own start seeded the store: it really ran.
        Assert.Equal(1, prefs.GetInt(GameManager.firstTimeGameLoad));
    }

    /// <summary>
    /// Passed to DesktopProcess.Run as its environment callback. Both variables go, since a session
    /// may offer either X or Wayland.
    /// </summary>
    private static void WithoutDisplay(IDictionary<string, string?> env)
    {
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>
    /// Collects the "name: number" lines and skips all others; a repeated name keeps its last
    /// value. For "draw-calls: 42" the colon is at 10, so the name is the first ten characters and
    /// the number starts at 12.
    /// </summary>
    private static Dictionary<string, double> Figures(string stdout)
    {
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string line in stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            // Requiring a colon above 0 rejects both a line without the separator (-1) and one
            // with an empty name (0). The invariant culture reads 16.7 the same under any regional
            // setting.
            if (colon > 0 && double.TryParse(line[(colon + 2)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double value))
            {
                figures[line[..colon]] = value;
            }
        }

        return figures;
    }
}
