using System.Globalization;
using Microsoft.Data.Sqlite;
using Verdict.Engine.Diagnostics;

namespace Verdict.Engine.Prefs;

/// <summary>
/// The preferences store the game ships with: the file <c>prefs.db</c> (SQLite, WAL mode) in
/// the data folder, with every value cached in memory. Reads are a dictionary lookup and do not
/// allocate. Every write is committed to the file before the call returns, so it survives the
/// process being killed right after. Main thread only.
/// </summary>
/// <remarks>
/// <para>Keys are case-sensitive (ordinal). A key holds one value: writing an int under a key
/// that held a float replaces it, and reading a key with the other kind's reader yields that
/// reader's default. Floats read back bit-identical, negative zero and NaN included.</para>
/// <para>Opening never loses data silently. A file that is not a database, is damaged or
/// unreadable, or holds another schema is renamed to <c>prefs.db.corrupt-&lt;UTC stamp&gt;</c>
/// (its <c>-wal</c> and <c>-shm</c> companions likewise), one error line is logged and a fresh
/// file is started. Anything that makes the store unusable otherwise (a folder that cannot be
/// created, a file locked by another program or written by a newer version) throws
/// <see cref="IOException"/>; <see cref="PreferenceStores.Open(string, Log)"/> turns that into an in-memory
/// store and one error line.</para>
/// <para>A write the disk refuses (full, locked, failing) does not throw: the value stays in the
/// cache for this session, one error line is logged for the whole run of failures, and saving
/// is retried every couple of seconds on later writes and once more on <see cref="Dispose"/>,
/// which writes everything still unsaved. Only what is still unsaved when the process dies is lost.</para>
/// <para>One process is assumed to own the file: changes another program makes while the store
/// is open are not seen, and are overwritten key by key by later writes.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Name of the preferences file inside the data folder.</summary>
    public const string FileName = "prefs.db";

    private readonly Log _log;
    private readonly TimeProvider _time;
    private readonly MemoryPreferenceStore _cache = new();
    private readonly PreferenceDatabase _database;

    // Keys whose value in the file may differ from the cache because their write failed.
    // The file matches the cache for every other key, which is what lets unchanged writes skip
    // the disk.
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly List<string> _flushScratch = [];
    private bool _unsavedDeleteAll;
    private bool _saveFailing;
    private long _nextRetryTimestamp;
    private bool _disposed;

    /// <summary>Opens or creates <c>prefs.db</c> in <paramref name="dataFolder"/>, creating the folder if needed.</summary>
    /// <exception cref="IOException">The store cannot be used; the message says why (and names the path).</exception>
    public SqlitePreferenceStore(string dataFolder, Log log)
        : this(dataFolder, log, TimeProvider.System)
    {
    }

    internal SqlitePreferenceStore(string dataFolder, Log log, TimeProvider time)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(time);
        _log = log;
        _time = time;

        string folder;
        try
        {
            folder = Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"the data folder '{dataFolder}' cannot be created ({OneLine(ex.Message)})", ex);
        }

        FilePath = Path.Combine(folder, FileName);
        PreferenceDatabase? database = PreferenceDatabase.TryOpen(FilePath, _cache, out string? badFileReason);
        if (database is null)
        {
            string reason = OneLine(badFileReason ?? "unknown");
            string asideName = MoveAside(reason);
            _log.Error($"Preferences file '{FilePath}' is corrupt or unreadable ({reason}); moved it aside as '{asideName}' and started fresh preferences.");
            database = PreferenceDatabase.TryOpen(FilePath, _cache, out badFileReason)
                ?? throw new IOException($"a fresh preferences file '{FilePath}' cannot be used ({OneLine(badFileReason ?? "unknown")})");
        }

        _database = database;
    }

    /// <summary>Full path of <c>prefs.db</c>.</summary>
    public string FilePath { get; }

    /// <summary>True while writes are failing and some changes live only in memory.</summary>
    public bool HasUnsavedChanges => _unsaved.Count > 0 || _unsavedDeleteAll;

    /// <summary>Shortest time between two attempts to save while the disk refuses writes; each attempt may block up to a second on a lock.</summary>
    internal TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _cache.GetInt(key, defaultValue);
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _cache.GetFloat(key, defaultValue);
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _cache.HasKey(key);
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_cache.Remove(key) && !_unsaved.Contains(key))
        {
            // Not in the cache and not pending: the file does not hold it either.
            return;
        }

        Save(key);
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cache.Count == 0 && !HasUnsavedChanges)
        {
            return;
        }

        _cache.DeleteAll();
        _unsaved.Clear();
        if (_saveFailing)
        {
            _unsavedDeleteAll = true;
            RetryIfDue();
            return;
        }

        try
        {
            _database.DeleteAll();
        }
        catch (SqliteException ex)
        {
            _unsavedDeleteAll = true;
            BeginFailing(ex);
        }
    }

    /// <summary>Saves what is still unsaved and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (HasUnsavedChanges && !TryFlush(out string? error))
        {
            _log.Error($"Some preference changes could not be saved to '{FilePath}' ({error}) and are lost.");
        }

        _database.Dispose();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_cache.TryGet(key, out PreferenceValue current) && current == value)
        {
            // Games write the same value every frame; the file already holds it (or it is
            // pending and will be written with the rest).
            if (_saveFailing)
            {
                RetryIfDue();
            }

            return;
        }

        _cache.Set(key, value);
        Save(key);
    }

    private void Save(string key)
    {
        if (_saveFailing)
        {
            _unsaved.Add(key);
            RetryIfDue();
            return;
        }

        try
        {
            WriteKey(key);
        }
        catch (SqliteException ex)
        {
            _unsaved.Add(key);
            BeginFailing(ex);
        }
    }

    /// <summary>Makes the file's row for <paramref name="key"/> match the cache.</summary>
    private void WriteKey(string key)
    {
        if (_cache.TryGet(key, out PreferenceValue value))
        {
            _database.Upsert(key, value);
        }
        else
        {
            _database.Delete(key);
        }
    }

    private void BeginFailing(SqliteException ex)
    {
        _saveFailing = true;
        ScheduleRetry();
        _log.Error($"Preferences could not be saved to '{FilePath}' ({OneLine(ex.Message)}); changes are kept for this session and saving will be retried.");
    }

    private void RetryIfDue()
    {
        if (_time.GetTimestamp() < _nextRetryTimestamp)
        {
            return;
        }

        if (TryFlush(out _))
        {
            _saveFailing = false;
            _log.Info($"Preferences are being saved to '{FilePath}' again.");
        }
        else
        {
            ScheduleRetry();
        }
    }

    private void ScheduleRetry() =>
        _nextRetryTimestamp = _time.GetTimestamp() + (long)(RetryInterval.TotalSeconds * _time.TimestampFrequency);

    /// <summary>Writes every unsaved change; stops at the first failure, keeping the rest pending.</summary>
    private bool TryFlush(out string? error)
    {
        try
        {
            if (_unsavedDeleteAll)
            {
                _database.DeleteAll();
                _unsavedDeleteAll = false;
                foreach (string key in _cache.Keys)
                {
                    _unsaved.Add(key);
                }
            }

            _flushScratch.AddRange(_unsaved);
            foreach (string key in _flushScratch)
            {
                WriteKey(key);
                _unsaved.Remove(key);
            }

            error = null;
            return true;
        }
        catch (SqliteException ex)
        {
            error = OneLine(ex.Message);
            return false;
        }
        finally
        {
            _flushScratch.Clear();
        }
    }

    /// <summary>
    /// Renames the unusable file and its WAL companions to <c>prefs.db.corrupt-&lt;stamp&gt;</c>
    /// (keeping SQLite's <c>-wal</c>/<c>-shm</c> suffixes, so the set still opens together).
    /// </summary>
    private string MoveAside(string reason)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = FileName + ".corrupt-" + stamp;
        string asideName = baseName;
        for (int n = 1; IsTaken(Path.Combine(folder, asideName)); n++)
        {
            asideName = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        string asidePath = Path.Combine(folder, asideName);
        try
        {
            MovePath(FilePath, asidePath);
            foreach (string suffix in WalSuffixes)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, asidePath + suffix);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException(
                $"preferences file '{FilePath}' is corrupt or unreadable ({reason}) and cannot be moved aside ({OneLine(ex.Message)})", ex);
        }

        return asideName;
    }

    private static readonly string[] WalSuffixes = ["-wal", "-shm"];

    private static bool IsTaken(string path)
    {
        foreach (string suffix in WalSuffixes)
        {
            if (Path.Exists(path + suffix))
            {
                return true;
            }
        }

        return Path.Exists(path);
    }

    private static void MovePath(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
