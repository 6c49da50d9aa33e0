/*
 * Checks how log lines are routed and stored: the console sink's filter, the static Debug calls,
 * the file sink's text and the moving aside of a log that has grown too large. The filter is asked
 * directly, without a log, while the Debug calls pass through a headless host whose own sink
 * collects the entries. The file cases work in a temporary folder, and the file sink must be
 * disposed before its file is read back.
 */
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Hosting;
using Verdict.Engine.Tests.Prefs;

namespace Verdict.Engine.Tests.Core;

/// <summary>Where a line of the debug log ends up: the console only for what a player must know, the file for everything.</summary>
public sealed class LogTests
{
    [Theory]
    // The game's own lines, whatever their level, are for developers.
    [InlineData(true, LogLevel.Info, false, false, false)]
    [InlineData(true, LogLevel.Warning, false, false, false)]
    [InlineData(true, LogLevel.Error, false, false, false)]
    [InlineData(true, LogLevel.Error, false, true, false)]
    [InlineData(true, LogLevel.Error, true, false, true)]
    [InlineData(true, LogLevel.Info, true, false, true)]
    // The engine's and the host's: problems always, information only when asked for.
    [InlineData(false, LogLevel.Info, false, false, false)]
    [InlineData(false, LogLevel.Info, true, false, false)]
    [InlineData(false, LogLevel.Warning, false, false, true)]
    [InlineData(false, LogLevel.Error, false, false, true)]
    [InlineData(false, LogLevel.Info, false, true, true)]
    public void TheConsoleShowsRealProblemsAndMoreOnlyWhenAsked(bool fromGame, LogLevel level, bool gameLines, bool hostInfo, bool shown)
    {
        // In these rows a game line follows gameLines alone, so an Error with only hostInfo set
        // stays hidden. Other lines show when they rank above Info or when hostInfo is set.
        var sink = new ConsoleLogSink(gameLines, hostInfo);

        Assert.Equal(shown, sink.Shows(new LogEntry(level, "line", 0, fromGame)));
    }

    [Fact]
    public void TheDebugFacadeMarksTheGamesLinesAndKeepsTheirLevel()
    {
        using HeadlessHost host = Hosts.Create();
        Debug.Log("current task = 1");
        Debug.LogWarning("a warning of the game's");
        Debug.LogError("tween End");
        host.World.Log.Error("an engine problem");

        // The whole list is compared, so order counts and creating the host may add no entry of
        // its own. The last line went straight to the world's log, which is why it is not marked
        // as the game's.
        Assert.Equal(
            [(LogLevel.Info, "current task = 1", true), (LogLevel.Warning, "a warning of the game's", true), (LogLevel.Error, "tween End", true), (LogLevel.Error, "an engine problem", false)],
            host.LogSink.Entries.Select(e => (e.Level, e.Message, e.FromGame)));
    }

    [Fact]
    public void TheFileKeepsEveryLineAtItsLevel()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        string path = Path.Combine(folder, "verdict.log");
        var log = new Log();
        using (var file = new FileLogSink(path))
        {
            log.AddSink(file);
            log.WriteGame(LogLevel.Error, "press ButtonFalse");
            log.Warning("No sound device is available: the game runs silent.");
            log.WriteGame(LogLevel.Info, "300");
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        // Only the end is compared, as the start of the line is not fixed by this test. The frame
        // is 0 because no frame has been run for this log.
        Assert.EndsWith(" error [frame 0] press ButtonFalse", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" warning [frame 0] No sound device is available: the game runs silent.", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" info [frame 0] 300", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void ALogPastTheLimitIsKeptAsTheOneBeforeAndANewOneBegins()
    {
        using var temp = new TempFolder();
        string folder = temp.Path;
        string path = Path.Combine(folder, "verdict.log");
        File.WriteAllText(path, new string('a', 100));
        File.WriteAllText(path + ".1", "the run before last");

        // At the limit it stays; one byte past it, it moves over the older one.
        Assert.True(FileLogSink.RotateIfLarger(path, 100));
        // 100 one-byte characters equal the limit, so the file stays. The call returns true here
        // and also after the move at 101 bytes, so its result does not tell whether a move took
        // place.
        Assert.Equal(100, new FileInfo(path).Length);
        File.AppendAllText(path, "b");
        Assert.True(FileLogSink.RotateIfLarger(path, 100));

        Assert.False(File.Exists(path));
        Assert.Equal(new string('a', 100) + "b", File.ReadAllText(path + ".1"));
        // One older log is kept: its former text is replaced, not passed on to a further number.
        Assert.Equal(["verdict.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
