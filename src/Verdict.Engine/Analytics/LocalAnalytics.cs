using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Verdict.Engine.Diagnostics;

namespace Verdict.Engine;

/// <summary>
/// The desktop's analytics service: every event becomes one JSON object on its own line of
/// <c>analytics.jsonl</c> in the data folder, with its UTC <c>"time"</c>, <c>"type"</c>,
/// <c>"name"</c> and, when it has one, <c>"parameters"</c>. Events are rare (a few per
/// building), so each is written and flushed when it is logged: nothing is lost at quit and no
/// frame pays for it. A file left with a torn last line is appended to from a fresh line. When
/// the file cannot be written (a read-only folder) the events are kept in memory, with one
/// warning, and written as soon as the file opens again. Safe to call from any thread.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk, IDisposable
{
    /// <summary>How long the dependency check takes unless told otherwise.</summary>
    public static readonly TimeSpan DefaultCheckDelay = TimeSpan.FromMilliseconds(250);

    /// <summary>Events held in memory while the file cannot be written; later ones are dropped.</summary>
    public const int MemoryLimit = 10_000;

    private readonly object _gate = new();
    private readonly Log? _log;
    private readonly TimeSpan _checkDelay;
    private readonly Func<DateTime> _utcNow;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Queue<byte[]> _unwritten = new();
    private Utf8JsonWriter? _json;
    private FileStream? _stream;
    private bool _collecting;
    private bool _warned;
    private bool _disposed;
    private int _dropped;

    /// <param name="folder">The data folder; the file is <see cref="Hosting.DataFolder.AnalyticsFileName"/> in it.</param>
    /// <param name="log">Where the one warning about an unwritable file goes; null for none.</param>
    /// <param name="checkDelay">How long the dependency check takes (zero in tests); <see cref="DefaultCheckDelay"/> when null.</param>
    /// <param name="utcNow">The clock the events are stamped with; the system's UTC clock when null.</param>
    public LocalAnalytics(string folder, Log? log = null, TimeSpan? checkDelay = null, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        TimeSpan delay = checkDelay ?? DefaultCheckDelay;
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero);
        FilePath = Path.Combine(folder, Hosting.DataFolder.AnalyticsFileName);
        _log = log;
        _checkDelay = delay;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The file the events go to.</summary>
    public string FilePath { get; }

    /// <summary>Whether events are being recorded; off until the game switches collection on.</summary>
    public bool CollectionEnabled
    {
        get
        {
            lock (_gate)
            {
                return _collecting;
            }
        }
    }

    /// <summary>Events waiting in memory because the file could not be written.</summary>
    public int KeptInMemory
    {
        get
        {
            lock (_gate)
            {
                return _unwritten.Count;
            }
        }
    }

    /// <summary>Events lost because the file could not be written and memory was full.</summary>
    public int Dropped
    {
        get
        {
            lock (_gate)
            {
                return _dropped;
            }
        }
    }

    /// <inheritdoc/>
    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        TimeSpan delay = _checkDelay;
        _ = Task.Run(async () =>
        {
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay).ConfigureAwait(false);
            }

            onComplete(AnalyticsDependencyStatus.Available);
        });
    }

    /// <inheritdoc/>
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collecting = enabled;
        }
    }

    /// <inheritdoc/>
    public void LogEvent(string type, string name) => Append(type, name, null, null);

    /// <inheritdoc/>
    public void LogEvent(string type, string name, string parameterName, string parameterValue)
    {
        ArgumentNullException.ThrowIfNull(parameterName);
        ArgumentNullException.ThrowIfNull(parameterValue);
        Append(type, name, parameterName, parameterValue);
    }

    /// <summary>Closes the file. Events logged afterwards are ignored.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _json?.Dispose();
            CloseFile();
        }
    }

    private void Append(string type, string name, string? parameterName, string? parameterValue)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (_disposed || !_collecting)
            {
                return;
            }

            byte[] line = Format(type, name, parameterName, parameterValue);
            if (_unwritten.Count > 0 || !TryWrite(line))
            {
                Keep(line);
                Retry();
            }
        }
    }

    private byte[] Format(string type, string name, string? parameterName, string? parameterValue)
    {
        _buffer.ResetWrittenCount();
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_buffer);
        }
        else
        {
            _json.Reset(_buffer);
        }

        _json.WriteStartObject();
        _json.WriteString("time", _utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        _json.WriteString("type", type);
        _json.WriteString("name", name);
        if (parameterName is not null)
        {
            _json.WriteStartObject("parameters");
            _json.WriteString(parameterName, parameterValue);
            _json.WriteEndObject();
        }

        _json.WriteEndObject();
        _json.Flush();
        byte[] line = new byte[_buffer.WrittenCount + 1];
        _buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    private void Keep(byte[] line)
    {
        if (_unwritten.Count >= MemoryLimit)
        {
            _dropped++;
            return;
        }

        _unwritten.Enqueue(line);
    }

    // Writes what waits in memory, oldest first, while the file takes it.
    private void Retry()
    {
        while (_unwritten.Count > 0 && TryWrite(_unwritten.Peek()))
        {
            _unwritten.Dequeue();
        }
    }

    private bool TryWrite(byte[] line)
    {
        try
        {
            FileStream stream = _stream ??= Open();
            stream.Write(line);
            stream.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Whatever of the line reached the file is left torn; the next open starts a fresh line.
            CloseFile();
            if (!_warned)
            {
                _warned = true;
                _log?.Warning($"Analytics events cannot be written to '{FilePath}' ({ex.Message}); they are kept in memory until it can be.");
            }

            return false;
        }
    }

    private FileStream Open()
    {
        var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            long length = stream.Length;
            bool torn = false;
            if (length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                torn = stream.ReadByte() != '\n';
            }

            stream.Seek(0, SeekOrigin.End);
            if (torn)
            {
                stream.WriteByte((byte)'\n');
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private void CloseFile()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // A flush that fails at close has already been reported by the write that failed.
        }

        _stream = null;
    }
}
