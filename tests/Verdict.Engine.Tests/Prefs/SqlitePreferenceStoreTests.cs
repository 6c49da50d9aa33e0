/*
 * Gives the SQLite store damaged files, unusable folders and a locked database, then checks what
 * stays on disk, what is logged and which kind of store the caller gets. A test prepares prefs.db
 * in a fresh folder, by raw bytes, a raw connection or a healthy store, and opens it through
 * PreferenceStores.Open or the SqlitePreferenceStore constructor. Open can answer with a
 * MemoryPreferenceStore instead. One sink collects the log for the whole test, so error counts run
 * on across reopenings. A manual clock is passed in where a file stamp or the retry interval
 * matters.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;

namespace Verdict.Engine.Tests.Prefs;

/// <summary>What the file-backed store does with bad files, bad folders and a disk that refuses writes.</summary>
public sealed partial class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The time of day is 10:15:00 UTC, which shows up as T101500Z in the names of files moved
    /// aside.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 10, 15, 0, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();
    private readonly CapturingLogSink _sink = new();

    public SqlitePreferenceStoreTests() => _log.AddSink(_sink);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Eight digits, T, six digits and Z, anchored at both ends, so a name with a counter or a
    /// companion suffix does not match. The test that uses it runs on the real clock and cannot
    /// expect an exact stamp.
    /// </summary>
    [GeneratedRegex(@"^prefs\.db\.corrupt-\d{8}T\d{6}Z$")]
    private static partial Regex AsideName();

    /// <summary>
    /// Each string selects a case in MakeBadFile; one without a case there makes its test throw
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> BadFiles() =>
    [
        "garbage",
        "text",
        "header only",
        "first page only",
        "half a file",
        "damaged table page",
        "another program's database",
        "our table in another shape",
        "our table with a trigger",
        "a row of the wrong type",
        "a directory",
    ];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsMovedAsideUntouchedAndAFreshStoreStarts(string kind)
    {
        byte[]? original = MakeBadFile(kind);

        IPreferenceStore opened = PreferenceStores.Open(_folder.Path, _log);

        // The caller must still get a store that saves to disk, not the memory fallback.
        var store = Assert.IsType<SqlitePreferenceStore>(opened);
        // AsideNames also lists moved -wal and -shm companions, so a single name means that only
        // the main entry was moved.
        string aside = Assert.Single(_folder.AsideNames());
        Assert.Matches(AsideName(), aside);
        string error = Assert.Single(_sink.Errors);
        // The one error line has to name both the path that failed and the new name, so that a
        // reader of the log can find the old data.
        Assert.Contains(_folder.PrefsFile, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);

        string asidePath = Path.Combine(_folder.Path, aside);
        if (original is null)
        {
            Assert.True(Directory.Exists(asidePath));
        }
        else
        {
            // Equal bytes show that the attempt to open the file changed nothing in it before the
            // move.
            Assert.Equal(original, File.ReadAllBytes(asidePath));
        }

        Assert.False(store.HasKey("coins"));
        store.SetInt("coins", 5);
        store.Dispose();
        using var reopened = new SqlitePreferenceStore(_folder.Path, _log);
        Assert.Equal(5, reopened.GetInt("coins"));
        // Still one error and one aside name after a second opening: the replacement file is
        // healthy and is not moved in turn.
        Assert.Single(_sink.Errors);
        Assert.Single(_folder.AsideNames());
    }

    [Fact]
    public void WalAndShmCompanionsMoveAsideWithTheFile()
    {
        // The seeds differ so that main and WAL contents differ, and a mix-up between the two
        // would fail the comparison.
        byte[] main = Garbage(8192, seed: 1);
        byte[] wal = Garbage(4096, seed: 2);
        File.WriteAllBytes(_folder.PrefsFile, main);
        File.WriteAllBytes(_folder.PrefsFile + "-wal", wal);
        File.WriteAllBytes(_folder.PrefsFile + "-shm", Garbage(32768, seed: 3));

        using var store = new SqlitePreferenceStore(_folder.Path, _log, new ManualTimeProvider(Noon));

        string aside = Path.Combine(_folder.Path, "prefs.db.corrupt-20261223T101500Z");
        Assert.Equal(main, File.ReadAllBytes(aside));
        // The suffix goes after the whole aside name, because SQLite looks for a WAL under the
        // database name plus "-wal". The pair stays usable together.
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        // The -shm is SQLite's index of the WAL, rebuilt from it on every open; it moves along but holds no data.
        Assert.True(File.Exists(aside + "-shm"));
        Assert.Single(_sink.Errors);
    }

    [Fact]
    public void SecondBadFileInTheSameSecondGetsItsOwnName()
    {
        // The clock never advances here, so both openings produce the same stamp and the second
        // needs the "-1" to avoid the first.
        var clock = new ManualTimeProvider(Noon);
        byte[] first = Garbage(4096, seed: 4);
        byte[] second = Garbage(4096, seed: 5);

        File.WriteAllBytes(_folder.PrefsFile, first);
        new SqlitePreferenceStore(_folder.Path, _log, clock).Dispose();
        // Replaces whatever the first opening left under the normal name with a second bad file.
        File.WriteAllBytes(_folder.PrefsFile, second);
        new SqlitePreferenceStore(_folder.Path, _log, clock).Dispose();

        Assert.Equal(["prefs.db.corrupt-20261223T101500Z", "prefs.db.corrupt-20261223T101500Z-1"], _folder.AsideNames());
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_folder.Path, "prefs.db.corrupt-20261223T101500Z")));
        Assert.Equal(second, File.ReadAllBytes(Path.Combine(_folder.Path, "prefs.db.corrupt-20261223T101500Z-1")));
        Assert.Equal(2, _sink.Errors.Count);
    }

    [Fact]
    public void EmptyFileIsAFreshStoreNotACorruptOne()
    {
        // SQLite itself takes a zero-length file for an empty database, so nothing is lost by
        // starting in it.
        File.WriteAllBytes(_folder.PrefsFile, []);

        using (var store = new SqlitePreferenceStore(_folder.Path, _log))
        {
            store.SetFloat("volume", 0.5f);
        }

        using var reopened = new SqlitePreferenceStore(_folder.Path, _log);
        Assert.Equal(0.5f, reopened.GetFloat("volume"));
        Assert.Empty(_sink.Errors);
        Assert.Empty(_folder.AsideNames());
    }

    [Fact]
    public void FileFromANewerVersionIsLeftAloneAndTheSessionRunsFromMemory()
    {
        using (SqliteConnection connection = SqliteFiles.Open(_folder.PrefsFile))
        {
            // The table and its row come from the store's own schema, which leaves the version
            // number 2 as the only reason to refuse the file.
            SqliteFiles.Execute(connection, PreferenceDatabase.CreateTableSql);
            SqliteFiles.Execute(connection, "INSERT INTO prefs VALUES ('coins', 1, 900)");
            SqliteFiles.Execute(connection, "PRAGMA user_version = 2");
        }

        // Read after the raw connection has closed, so the bytes are settled; the comparison below
        // then shows that opening wrote nothing.
        byte[] before = File.ReadAllBytes(_folder.PrefsFile);

        IPreferenceStore store = PreferenceStores.Open(_folder.Path, _log);

        Assert.IsType<MemoryPreferenceStore>(store);
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(_folder.PrefsFile, error, StringComparison.Ordinal);
        Assert.Contains("newer version", error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(_folder.PrefsFile));
        Assert.Empty(_folder.AsideNames());
    }

    // Tests run as root, whom a read-only folder does not stop; the write check is passed in
    // instead, as a folder on a read-only mount would answer it.
    [Fact]
    public void ReadOnlyFolderPlaysFromTheSavedProgressWithoutSaving()
    {
        using (var saved = new SqlitePreferenceStore(_folder.Path, _log))
        {
            saved.SetInt("currentLevelNumber", 2);
            saved.SetInt("GemsCollected", 340);
            saved.SetFloat("MaxPlayerHealth", 12.5f);
        }

        byte[] before = File.ReadAllBytes(_folder.PrefsFile);

        // The lambda takes the place of the folder's write check and answers that writing is
        // impossible.
        IPreferenceStore store = PreferenceStores.Open(_folder.Path, _log, _ => false);

        Assert.IsType<MemoryPreferenceStore>(store);
        // The memory store starts out filled from the file, with ints and floats alike, so the
        // player keeps earlier progress.
        Assert.Equal(2, store.GetInt("currentLevelNumber"));
        Assert.Equal(340, store.GetInt("GemsCollected"));
        Assert.Equal(12.5f, store.GetFloat("MaxPlayerHealth"));
        // Playing without saving counts as a warning here; the error list has to stay empty.
        Assert.Empty(_sink.Errors);
        string line = Assert.Single(_sink.Warnings);
        Assert.Contains(_folder.PrefsFile, line, StringComparison.Ordinal);
        Assert.Contains("nothing is saved", line, StringComparison.Ordinal);

        // The session's changes are played with but never reach the folder.
        store.SetInt("GemsCollected", 400);
        Assert.Equal(400, store.GetInt("GemsCollected"));
        Assert.Equal(before, File.ReadAllBytes(_folder.PrefsFile));
        // Not even reading may leave a -wal, -shm or other helper file in the folder.
        Assert.Equal(["prefs.db"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void DamagedFileInAReadOnlyFolderIsLeftWhereItIs()
    {
        // The null-forgiving mark holds because MakeBadFile returns null only for "a directory".
        byte[] original = MakeBadFile("damaged table page")!;

        IPreferenceStore store = PreferenceStores.Open(_folder.Path, _log, _ => false);

        Assert.IsType<MemoryPreferenceStore>(store);
        Assert.False(store.HasKey("coins"));
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(_folder.PrefsFile, error, StringComparison.Ordinal);
        // The same damage is moved aside when the folder is writable; with the check answering
        // false, the file must keep its name and bytes.
        Assert.Empty(_folder.AsideNames());
        Assert.Equal(original, File.ReadAllBytes(_folder.PrefsFile));
    }

    [Theory]
    [InlineData("blocker/verdict")]
    [InlineData("blocker")]
    public void UnusableDataFolderFallsBackToMemoryWithOneErrorLine(string relative)
    {
        // Makes both cases fail in different ways: for "blocker/verdict" the parent is a file, for
        // "blocker" the data folder itself is.
        File.WriteAllText(Path.Combine(_folder.Path, "blocker"), "a regular file where a folder should be");
        string dataFolder = Path.Combine(_folder.Path, relative);

        IPreferenceStore store = PreferenceStores.Open(dataFolder, _log);

        Assert.IsType<MemoryPreferenceStore>(store);
        string error = Assert.Single(_sink.Errors);
        Assert.Contains(dataFolder, error, StringComparison.Ordinal);
        store.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
    }

    [Fact]
    public void RefusedWritesStayInMemoryLogOncePerBurstAndAreSavedWhenTheDiskRecovers()
    {
        // The retry interval passes only when the test advances this clock, so a slow machine
        // cannot trigger a retry early.
        var clock = new ManualTimeProvider(Noon);
        using (var store = new SqlitePreferenceStore(_folder.Path, _log, clock))
        {
            store.SetInt("kept", 1);
            // Saved before the lock is taken, so the later delete has a row on disk to remove. A
            // delete forgotten during the refusal would bring the key back on reopening.
            store.SetInt("deleted", 2);

            using (SqliteConnection blocker = HoldWriteLock())
            {
                // This is the first refused write and the one that logs. The three changes after
                // it must add no error, and the later value 11 for the same key must replace 10.
                store.SetInt("coins", 10);
                store.SetFloat("volume", 0.25f);
                store.DeleteKey("deleted");
                store.SetInt("coins", 11);

                Assert.Equal(11, store.GetInt("coins"));
                Assert.Equal(0.25f, store.GetFloat("volume"));
                Assert.False(store.HasKey("deleted"));
                Assert.True(store.HasUnsavedChanges);
                string error = Assert.Single(_sink.Errors);
                Assert.Contains(_folder.PrefsFile, error, StringComparison.Ordinal);
            }

            // Within the retry interval nothing touches the disk; after it, the next write saves everything.
            store.SetInt("other", 1);
            // The lock is already gone, yet the change stays pending because the clock has not
            // moved since the refusal.
            Assert.True(store.HasUnsavedChanges);
            // Advancing by exactly the interval checks its boundary: at that point the next write
            // must try the disk again.
            clock.Advance(store.RetryInterval);
            store.SetInt("other", 2);

            Assert.False(store.HasUnsavedChanges);
            Assert.Single(_sink.Errors);
            // The recovery is logged once more as information, so the log shows that saving
            // resumed.
            Assert.Contains(_sink.Infos, line => line.Contains("again", StringComparison.Ordinal));
        }

        using var reopened = new SqlitePreferenceStore(_folder.Path, _log);
        Assert.Equal(1, reopened.GetInt("kept"));
        Assert.Equal(11, reopened.GetInt("coins"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal(2, reopened.GetInt("other"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.Single(_sink.Errors);
    }

    [Fact]
    public void RefusedDeleteAllIsSavedOnDispose()
    {
        var clock = new ManualTimeProvider(Noon);
        using (var store = new SqlitePreferenceStore(_folder.Path, _log, clock))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            using (SqliteConnection blocker = HoldWriteLock())
            {
                store.DeleteAll();
                // Written after the refused clearing, so the order has to be kept when saving:
                // clearing last would lose "c", and forgetting to clear would bring back "a" and
                // "b".
                store.SetInt("c", 3);
            }

            Assert.False(store.HasKey("a"));
            // The clock has not advanced, so the changes are still pending here; leaving the using
            // block is what saves them.
            Assert.True(store.HasUnsavedChanges);
        }

        using var reopened = new SqlitePreferenceStore(_folder.Path, _log);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("c"));
        Assert.Single(_sink.Errors);
    }

    /// <summary>Another connection holding the write lock: the store's writes fail as on a locked or failing disk.</summary>
    private SqliteConnection HoldWriteLock()
    {
        SqliteConnection connection = SqliteFiles.Open(_folder.PrefsFile);
        // IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the first
        // write. Disposing the connection ends the transaction and frees the lock.
        SqliteFiles.Execute(connection, "BEGIN IMMEDIATE");
        return connection;
    }

    /// <summary>Puts a bad <c>prefs.db</c> in place; returns its bytes, or null when it is a directory.</summary>
    private byte[]? MakeBadFile(string kind)
    {
        string path = _folder.PrefsFile;
        byte[] bytes;
        switch (kind)
        {
            case "garbage":
                bytes = Garbage(16384, seed: 6);
                break;
            case "text":
                bytes = "coins=1250\nvolume=0.75\n"u8.ToArray();
                break;
            case "header only":
                // Cuts inside SQLite's 100-byte database header, so the file starts like a
                // database but its header is incomplete.
                bytes = RealFile()[..50];
                break;
            case "first page only":
                // With 4096-byte pages this keeps the header and the schema but none of the pages
                // after them.
                bytes = RealFile()[..4096];
                break;
            case "half a file":
                bytes = RealFile();
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "damaged table page":
                bytes = RealFile();
                // Overwrites bytes 4096 to 8191, the second page, and leaves the header intact, so
                // looking at the start of the file is not enough to find the damage.
                Array.Fill(bytes, (byte)0x55, 4096, 4096);
                break;
            case "another program's database":
                // A valid database without a prefs table, so it has to be refused for its content
                // and not for damage.
                return WithRawConnection("CREATE TABLE scores (name TEXT, points INTEGER)", "INSERT INTO scores VALUES ('x', 1)");
            case "our table in another shape":
                // The table name and version are right but the columns are not, which a check of
                // those two alone would miss.
                return WithRawConnection("CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT)", "PRAGMA user_version = 1");
            case "our table with a trigger":
                // Table and version are both right; only the trigger is foreign. It would empty
                // the table after each insert, so saved values would vanish.
                return WithRawConnection(
                    PreferenceDatabase.CreateTableSql,
                    "CREATE TRIGGER spy AFTER INSERT ON prefs BEGIN DELETE FROM prefs; END",
                    "PRAGMA user_version = 1");
            case "a row of the wrong type":
                // One row is sound and the other has a real number, 0.5, in the third column. The
                // single bad row condemns the file, and the sound "coins" row must not carry over
                // into the fresh store.
                return WithRawConnection(
                    PreferenceDatabase.CreateTableSql,
                    "PRAGMA user_version = 1",
                    "INSERT INTO prefs VALUES ('coins', 1, 7)",
                    "INSERT INTO prefs VALUES ('volume', 2, 0.5)");
            case "a directory":
                // A directory under the file's name cannot be opened as a database. The file
                // inside makes it non-empty, so it has to be moved as a whole.
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }

        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    private byte[] WithRawConnection(params string[] statements)
    {
        using (SqliteConnection connection = SqliteFiles.Open(_folder.PrefsFile))
        {
            foreach (string sql in statements)
            {
                SqliteFiles.Execute(connection, sql);
            }
        }

        // Read only after the using block has closed the connection, so that the statements'
        // results are in the file.
        return File.ReadAllBytes(_folder.PrefsFile);
    }

    /// <summary>A healthy preferences file with enough keys to span several pages.</summary>
    private static byte[] RealFile()
    {
        // Built in a folder and with a log of its own, so the test's folder stays empty and its
        // sink sees nothing of this store.
        using var scratch = new TempFolder();
        using (var store = new SqlitePreferenceStore(scratch.Path, new Log()))
        {
            for (int i = 0; i < 1000; i++)
            {
                store.SetInt("key." + i, i);
            }
        }

        byte[] bytes = File.ReadAllBytes(scratch.PrefsFile);
        // Guards the cuts in MakeBadFile: the damaged page needs at least 8192 bytes, and half of
        // the file must still hold more than one page.
        Assert.True(bytes.Length >= 4 * 4096, "the file should span several pages");
        return bytes;
    }

    /// <summary>
    /// The same seed gives the same bytes on each run, so a failure can be repeated; different
    /// seeds keep files in one test apart.
    /// </summary>
    private static byte[] Garbage(int length, int seed)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
