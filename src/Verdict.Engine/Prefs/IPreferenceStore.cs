namespace Verdict.Engine.Prefs;

/// <summary>
/// The persistent key/value store the game keeps its progress in: 32-bit integers and floats
/// under case-sensitive string keys. A key that was never written (or was deleted) reads as
/// the default the reader passes. Writes are visible to every later read at once and are
/// durable before the call returns. Main thread only.
/// </summary>
/// <remarks>
/// <para>A key holds one value; writing an integer under a key that held a float replaces it, and
/// reading a key with the other type's reader yields that reader's default. Floats read back
/// bit-identical. A null key throws <see cref="ArgumentNullException"/>.</para>
/// <para>Nothing else throws into game code: when the disk refuses a write, the value is kept for
/// the session and the failure is logged (see <see cref="SqlitePreferenceStore"/>); the
/// in-memory <see cref="MemoryPreferenceStore"/> keeps values for the session only.</para>
/// </remarks>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}
