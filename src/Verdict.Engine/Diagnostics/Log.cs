namespace Verdict.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// One line of the debug log as a sink receives it. <paramref name="FromGame"/> marks the game's
/// own debug lines (written through the <see cref="Debug"/> facade), as against the engine's and
/// the host's: the game logs at error level lines that are part of ordinary play, so the console
/// keeps them for development builds only.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, bool FromGame = false);

/// <summary>Receives log lines. Sinks are called on the thread that logs; they must not throw.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's debug log: information and error lines fanned out to sinks (console, the
/// <c>verdict.log</c> file of the data folder, a capturing sink in tests). Thread-safe, because
/// library callbacks may log from worker threads.
/// </summary>
public sealed class Log
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];

    /// <summary>The development-build flag (<c>--debug</c>): enables developer-only lines.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Frame number stamped on each line; the world keeps it current.</summary>
    public long Frame { get; set; }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Something the player should know that does not stop the game (no sound device, say).</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An engine or host line.</summary>
    public void Write(LogLevel level, string message) => Write(level, message, fromGame: false);

    /// <summary>A line of the game's own (the <see cref="Debug"/> facade writes these).</summary>
    public void WriteGame(LogLevel level, string message) => Write(level, message, fromGame: true);

    private void Write(LogLevel level, string message, bool fromGame)
    {
        var entry = new LogEntry(level, message ?? string.Empty, Frame, fromGame);
        ILogSink[] sinks = Volatile.Read(ref _sinks);
        foreach (ILogSink sink in sinks)
        {
            sink.Write(entry);
        }
    }
}

/// <summary>
/// Writes lines to the console: information to standard output, warnings and errors to standard
/// error. In normal play only what the player must know reaches it: the engine's and the host's
/// warnings and errors.
/// </summary>
/// <param name="gameLines">Also the game's own debug lines, at every level (a development build).</param>
/// <param name="hostInfo">Also the engine's and the host's information lines (a development build, a demo that reports what it reached).</param>
public sealed class ConsoleLogSink(bool gameLines = false, bool hostInfo = false) : ILogSink
{
    /// <summary>Whether this sink prints <paramref name="entry"/>.</summary>
    public bool Shows(in LogEntry entry) => entry.FromGame ? gameLines : hostInfo || entry.Level != LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (!Shows(entry))
        {
            return;
        }

        switch (entry.Level)
        {
            case LogLevel.Error:
                Console.Error.WriteLine("[error] " + entry.Message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("[warning] " + entry.Message);
                break;
            default:
                Console.Out.WriteLine(entry.Message);
                break;
        }
    }
}

/// <summary>Appends lines to a text file, one line each, flushed as written so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream) { AutoFlush = true };
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts a log afresh once it has grown past <paramref name="limitBytes"/>, so years of play
    /// never fill a disk: <paramref name="path"/> becomes <c>path.1</c> (replacing an older one) and
    /// the next sink opened on <paramref name="path"/> starts an empty file. Only at start: a file
    /// open elsewhere is not touched. Returns false, leaving everything as it was, when the move
    /// fails (a read-only folder).
    /// </summary>
    public static bool RotateIfLarger(string path, long limitBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length <= limitBytes)
            {
                return true;
            }

            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Write(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Error => "error",
            LogLevel.Warning => "warning",
            _ => "info",
        };
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} [frame {entry.Frame}] {entry.Message}";
        lock (_gate)
        {
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the line.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}

/// <summary>Keeps every line in memory, for tests that assert what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Lines(LogLevel.Info);

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    private List<string> Lines(LogLevel level)
    {
        lock (_gate)
        {
            return _entries.Where(e => e.Level == level).Select(e => e.Message).ToList();
        }
    }
}
