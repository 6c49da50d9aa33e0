namespace Verdict.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the debug log as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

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

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, Frame);
        ILogSink[] sinks = Volatile.Read(ref _sinks);
        foreach (ILogSink sink in sinks)
        {
            sink.Write(entry);
        }
    }
}

/// <summary>Writes lines to standard output (information) and standard error (errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine("[error] " + entry.Message);
        }
        else
        {
            Console.Out.WriteLine(entry.Message);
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
    }

    public void Write(in LogEntry entry)
    {
        string level = entry.Level == LogLevel.Error ? "error" : "info";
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
