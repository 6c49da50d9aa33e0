using Microsoft.Data.Sqlite;

namespace Verdict.Engine.Prefs;

/// <summary>
/// The SQLite side of <see cref="SqlitePreferenceStore"/>: one open connection to
/// <c>prefs.db</c> and the three prepared write statements. Every write runs in autocommit
/// mode, so it is its own transaction and committed when the call returns. Write failures
/// surface as <see cref="SqliteException"/>; the store decides what the game sees.
/// </summary>
internal sealed class PreferenceDatabase : IDisposable
{
    /// <summary>Stored in <c>PRAGMA user_version</c>; a later layout gets a higher number and a migration.</summary>
    internal const int FormatVersion = 1;

    /// <summary>
    /// The table exactly as SQLite keeps it in <c>sqlite_schema</c>; an existing file must match
    /// it word for word. Keys compare with SQLite's default BINARY collation, i.e. case-sensitively,
    /// like the ordinal dictionary in front of it. Floats are stored as their bit pattern in
    /// <c>value</c>: SQLite's REAL would turn NaN into NULL and may store -0.0 as integer 0.
    /// </summary>
    internal const string CreateTableSql =
        "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, "
        + "kind INTEGER NOT NULL CHECK (kind IN (1, 2)), "
        + "value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)) WITHOUT ROWID";

    // Primary result codes (the low byte of an extended code).
    private const int SqliteIoError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteCantOpen = 14;
    private const int SqliteNotADatabase = 26;

    private static readonly object IntKind = (long)PreferenceKind.Int;
    private static readonly object FloatKind = (long)PreferenceKind.Float;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;

    private PreferenceDatabase(SqliteConnection connection)
    {
        _connection = connection;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _deleteAll.Prepare();
    }

    /// <summary>
    /// Opens (or creates) the file at <paramref name="path"/>, checks that it is an intact
    /// preferences file and loads every row into <paramref name="cache"/>. Returns null with
    /// <paramref name="badFileReason"/> set when the file itself is unusable (not a database,
    /// damaged, unreadable, or someone else's schema): the caller moves it aside. Throws
    /// <see cref="IOException"/> when the store cannot be used for any other reason (locked by
    /// another program, written by a newer version, disk full while creating it); the file is
    /// left as it is then.
    /// </summary>
    public static PreferenceDatabase? TryOpen(string path, MemoryPreferenceStore cache, out string? badFileReason)
    {
        // Opening a WAL-mode file creates its -wal and -shm companions when they are missing;
        // those are ours, not part of what is moved aside.
        bool hadWal = File.Exists(path + "-wal");
        bool hadShm = File.Exists(path + "-shm");
        bool checkedOk = false;
        try
        {
            // Checked and loaded through a read-only connection first: a read-write one would
            // checkpoint a WAL into (or delete it beside) a file that turns out to be damaged,
            // and the file is to be moved aside exactly as it was found.
            bool empty = true;
            if (Path.Exists(path))
            {
                using SqliteConnection check = Connect(path, SqliteOpenMode.ReadOnly);
                string? problem = CheckFormat(check, out empty);
                if (problem is null && !empty)
                {
                    problem = Load(check, cache);
                }

                if (problem is not null)
                {
                    check.Dispose();
                    cache.DeleteAll();
                    DeleteCreatedCompanions(path, hadWal, hadShm);
                    badFileReason = problem;
                    return null;
                }
            }

            checkedOk = true;
            SqliteConnection connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
            try
            {
                Configure(connection, empty);
                badFileReason = null;
                return new PreferenceDatabase(connection);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch (SqliteException ex) when (MeansBadFile(ex, path))
        {
            cache.DeleteAll();
            if (!checkedOk)
            {
                DeleteCreatedCompanions(path, hadWal, hadShm);
            }

            badFileReason = ex.Message;
            return null;
        }
        catch (SqliteException ex)
        {
            cache.DeleteAll();
            throw new IOException($"'{path}' cannot be opened ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Reads an existing file that may not be written (its folder or the file itself is read-only)
    /// into <paramref name="cache"/> without changing anything on disk. Returns null when the file
    /// was read, else the reason it cannot be (the cache is left empty then).
    /// </summary>
    /// <exception cref="IOException">The file was written by a newer version of the game.</exception>
    public static string? LoadReadOnly(string path, MemoryPreferenceStore cache)
    {
        // Without a -wal file every commit is in the file itself, and it is read as a file nothing
        // will change: SQLite then needs no -shm companion, which a read-only folder cannot hold,
        // and leaves nothing beside the file. With one (the game was killed), the latest commits
        // are in it and SQLite reads them through the companions when it can; where it cannot, the
        // file alone still holds the progress up to the last checkpoint, and the -wal stays on disk
        // for a later session that may write.
        if (File.Exists(path + "-wal"))
        {
            try
            {
                return LoadReadOnly(path, cache, immutable: false);
            }
            catch (SqliteException)
            {
                cache.DeleteAll();
            }
        }

        try
        {
            return LoadReadOnly(path, cache, immutable: true);
        }
        catch (SqliteException ex)
        {
            cache.DeleteAll();
            return ex.Message;
        }
    }

    private static string? LoadReadOnly(string path, MemoryPreferenceStore cache, bool immutable)
    {
        // A URI names the file (every character of the path escaped) so SQLite can be told it is immutable.
        string source = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path;
        using SqliteConnection connection = Connect(source, SqliteOpenMode.ReadOnly);
        string? problem = CheckFormat(connection, out bool empty);
        if (problem is null && !empty)
        {
            problem = Load(connection, cache);
        }

        if (problem is not null)
        {
            cache.DeleteAll();
        }

        return problem;
    }

    private static void DeleteCreatedCompanions(string path, bool hadWal, bool hadShm)
    {
        try
        {
            if (!hadWal)
            {
                File.Delete(path + "-wal");
            }

            if (!hadShm)
            {
                File.Delete(path + "-shm");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in place, they are moved aside along with the file.
        }
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            // Set through the builder, never spliced into a string: a folder name with ';' or '='
            // must stay a folder name. The path is absolute, so it can never read as a "file:" URI.
            DataSource = path,
            Mode = mode,
            // Pooling would keep the file open after Dispose, so moving it aside (and the WAL
            // checkpoint on close) would not happen.
            Pooling = false,
            // Seconds a write waits for another program's lock before it fails; it blocks the frame.
            DefaultTimeout = 1,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public void Upsert(string key, PreferenceValue value)
    {
        _upsertKey.Value = key;
        _upsertKind.Value = value.Kind == PreferenceKind.Int ? IntKind : FloatKind;
        _upsertValue.Value = value.Bits;
        _upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        _deleteKey.Value = key;
        _delete.ExecuteNonQuery();
    }

    public void DeleteAll() => _deleteAll.ExecuteNonQuery();

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        // The last connection to close checkpoints the WAL into the main file and removes it.
        _connection.Dispose();
    }

    /// <summary>
    /// Read-only checks before anything is written, so a file that is not ours is moved aside
    /// exactly as it was found. Returns the reason the file is unusable, or null.
    /// </summary>
    private static string? CheckFormat(SqliteConnection connection, out bool empty)
    {
        empty = false;
        // The first read parses the header: garbage fails here with "file is not a database".
        long version = (long)(Scalar(connection, "PRAGMA user_version") ?? 0L);
        if (version > FormatVersion)
        {
            // A newer build's file is healthy; moving it aside would lose the player's progress
            // once they update again. Keep it untouched and run from memory.
            throw new IOException(
                $"'{connection.DataSource}' was written by a newer version of the game (format {version}, this build reads {FormatVersion})");
        }

        int objects = 0;
        bool oursFound = false;
        using (SqliteCommand schema = connection.CreateCommand())
        {
            schema.CommandText = "SELECT type, name, sql FROM sqlite_schema";
            using SqliteDataReader reader = schema.ExecuteReader();
            while (reader.Read())
            {
                objects++;
                oursFound |= reader.GetString(0) == "table"
                    && reader.GetString(1) == "prefs"
                    && !reader.IsDBNull(2)
                    && reader.GetString(2) == CreateTableSql;
            }
        }

        if (objects == 0)
        {
            // A new or empty file (SQLite treats a zero-length file as an empty database).
            empty = true;
            return null;
        }

        if (objects != 1 || !oursFound || version != FormatVersion)
        {
            return $"not a preferences file: unexpected schema ({objects} objects, format {version})";
        }

        // A few kilobytes: checking every page costs next to nothing and catches damage that
        // a plain read of the table could miss until a later write trips over it.
        string result = Scalar(connection, "PRAGMA integrity_check") as string ?? "no result";
        return result == "ok" ? null : "integrity check failed: " + result;
    }

    private static void Configure(SqliteConnection connection, bool empty)
    {
        // WAL with synchronous=NORMAL: a committed write survives the process being killed
        // (only an OS crash or power cut can lose the last commits, never the file), at about
        // a sixth of FULL's cost per write.
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Scalar(connection, "PRAGMA synchronous = NORMAL");

        if (empty)
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand create = connection.CreateCommand();
            create.Transaction = transaction;
            create.CommandText = CreateTableSql;
            create.ExecuteNonQuery();
            create.CommandText = "PRAGMA user_version = " + FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
            create.ExecuteNonQuery();
            transaction.Commit();
        }
    }

    private static string? Load(SqliteConnection connection, MemoryPreferenceStore cache)
    {
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            // The CHECK constraints keep our own writes in shape; anything else was edited in
            // by hand or damaged, and a half-trusted file is treated like a damaged one.
            if (reader.GetFieldType(0) != typeof(string)
                || reader.GetFieldType(1) != typeof(long)
                || reader.GetFieldType(2) != typeof(long))
            {
                return "a row holds a value of the wrong type";
            }

            long kind = reader.GetInt64(1);
            long bits = reader.GetInt64(2);
            if (kind is not ((long)PreferenceKind.Int or (long)PreferenceKind.Float) || bits < int.MinValue || bits > int.MaxValue)
            {
                return "a row holds a value out of range";
            }

            cache.Set(reader.GetString(0), new PreferenceValue((PreferenceKind)kind, (int)bits));
        }

        return null;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static bool MeansBadFile(SqliteException ex, string path)
    {
        int code = ex.SqliteErrorCode & 0xFF;
        return code is SqliteCorrupt or SqliteNotADatabase
            // Cannot open or read what is there (a directory in its place, unreadable sectors).
            // Without anything at the path the cause is the folder, and there is nothing to move.
            || (code is SqliteCantOpen or SqliteIoError && (File.Exists(path) || Directory.Exists(path)));
    }
}
