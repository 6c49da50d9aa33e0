/*
 * Runs one set of behaviour checks against two preference stores, one held in memory and one in a
 * SQLite file. The abstract class holds the tests and reaches the store only through Store and
 * Reopen, which each sealed subclass supplies. xUnit builds a new instance of the subclass for
 * each test case, so a case starts with an empty store. A check on persistence writes through
 * Store, calls Reopen, and asserts on the instance that Reopen returns.
 */
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;

namespace Verdict.Engine.Tests.Prefs;

/// <summary>
/// What every preferences store promises the game. Each check that matters across sessions
/// reopens the store first; for the memory store "reopening" is the same instance.
/// </summary>
public abstract class PreferenceStoreContract
{
    /// <summary>
    /// Gives the current instance, which changes after Reopen in the SQLite subclass; a reference
    /// taken before that call is to a disposed store.
    /// </summary>
    protected abstract IPreferenceStore Store { get; }

    /// <summary>Closes and reopens the store (or keeps it, when it has nothing to reopen).</summary>
    protected abstract IPreferenceStore Reopen();

    [Fact]
    public void MissingKeyReadsTheCallersDefault()
    {
        Assert.False(Store.HasKey("never.written"));
        Assert.Equal(0, Store.GetInt("never.written"));
        Assert.Equal(42, Store.GetInt("never.written", 42));
        Assert.Equal(0f, Store.GetFloat("never.written"));
        Assert.Equal(-2.5f, Store.GetFloat("never.written", -2.5f));
    }

    [Fact]
    public void ValuesSurviveReopenAndDeleteRemovesOnlyItsKey()
    {
        Store.SetInt("coins", 1250);
        Store.SetInt("min", int.MinValue);
        Store.SetInt("max", int.MaxValue);
        Store.SetFloat("volume", 0.75f);
        Store.SetInt("tutorial", 1);
        // The second write to the same key must win: 1300 is read back, not 1250.
        Store.SetInt("coins", 1300);
        Store.DeleteKey("tutorial");
        // Deleting a key that was never stored must pass without an exception.
        Store.DeleteKey("was.never.there");

        IPreferenceStore store = Reopen();

        Assert.Equal(1300, store.GetInt("coins"));
        Assert.Equal(int.MinValue, store.GetInt("min", 7));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.False(store.HasKey("tutorial"));
        Assert.Equal(-1, store.GetInt("tutorial", -1));
        Assert.True(store.HasKey("coins"));
    }

    [Fact]
    public void KeysAreCaseSensitive()
    {
        Store.SetInt("Level", 1);
        Store.SetInt("level", 2);
        Store.SetInt("LEVEL", 3);
        // Takes the check beyond ASCII: a comparison that folded Ä and ä together would let the
        // second write replace the first, and both reads would give 5.
        Store.SetInt("Ärger", 4);
        Store.SetInt("ärger", 5);

        IPreferenceStore store = Reopen();

        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal(3, store.GetInt("LEVEL"));
        Assert.Equal(4, store.GetInt("Ärger"));
        Assert.Equal(5, store.GetInt("ärger"));
        Assert.False(store.HasKey("lEVEL"));

        store.DeleteKey("level");
        // Reopen may dispose the instance held here, so the variable has to take the new one
        // before the next read.
        store = Reopen();
        Assert.False(store.HasKey("level"));
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(3, store.GetInt("LEVEL"));
    }

    [Fact]
    public void WritingTheOtherKindReplacesTheValue()
    {
        Store.SetFloat("became.int", 1.5f);
        Store.SetInt("became.int", 3);
        Store.SetInt("became.float", 9);
        Store.SetFloat("became.float", 2.25f);

        IPreferenceStore store = Reopen();

        Assert.Equal(3, store.GetInt("became.int"));
        // A key holds one value of one kind. After the int replaces the float, a float read gives
        // the caller's default, neither the old 1.5 nor 3 converted.
        Assert.Equal(-1f, store.GetFloat("became.int", -1f));
        Assert.Equal(2.25f, store.GetFloat("became.float"));
        Assert.Equal(-1, store.GetInt("became.float", -1));
        Assert.True(store.HasKey("became.int"));
        Assert.True(store.HasKey("became.float"));
    }

    [Theory]
    [InlineData(0x80000000)] // -0.0
    [InlineData(0x7FC00001)] // a quiet NaN with a payload
    [InlineData(0xFFC12345)] // a negative NaN with a payload
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x807FFFFF)] // largest negative subnormal
    [InlineData(0x7F7FFFFF)] // float.MaxValue
    [InlineData(0xFF800000)] // -infinity
    [InlineData(0xBE4CCCCD)] // -0.2f
    public void FloatsReadBackBitIdentical(uint bits)
    {
        float value = BitConverter.UInt32BitsToSingle(bits);
        Store.SetFloat("f", value);

        // The default 123 has a bit pattern unlike those in the cases, so a value that was not
        // stored cannot pass as read back.
        float read = Reopen().GetFloat("f", 123f);

        // Compares bits because float equality would hide losses: -0.0 equals 0.0, and a NaN with
        // a changed payload is still a NaN.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(read));
    }

    [Fact]
    public void DeleteAllClearsEveryKey()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.DeleteAll();
        // A write after the clearing must survive it, which also shows that the store stays
        // usable.
        Store.SetInt("after", 3);

        IPreferenceStore store = Reopen();

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.Equal(3, store.GetInt("after"));
    }

    [Fact]
    public void NullKeyIsAProgrammingError()
    {
        Assert.Throws<ArgumentNullException>(() => Store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Store.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => Store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => Store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => Store.DeleteKey(null!));
    }
}

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContract
{
    private readonly MemoryPreferenceStore _store = new();

    protected override IPreferenceStore Store => _store;

    protected override IPreferenceStore Reopen() => _store;
}

public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();
    private readonly CapturingLogSink _sink = new();
    private SqlitePreferenceStore _store;

    public SqlitePreferenceStoreContractTests()
    {
        // The sink goes in before the store opens, so that errors logged during opening are
        // captured too.
        _log.AddSink(_sink);
        _store = new SqlitePreferenceStore(_folder.Path, _log);
    }

    protected override IPreferenceStore Store => _store;

    protected override IPreferenceStore Reopen()
    {
        // The old store closes first, so the new one reads what reached the file. The asserts
        // below then stop a test from passing on a file that was replaced because it could not be
        // read.
        _store.Dispose();
        _store = new SqlitePreferenceStore(_folder.Path, _log);
        Assert.Empty(_sink.Errors);
        Assert.Empty(_folder.AsideNames());
        return _store;
    }

    public void Dispose()
    {
        // The store lets go of its file before the folder is deleted; on Windows an open file
        // would block the deletion.
        _store.Dispose();
        _folder.Dispose();
    }
}
