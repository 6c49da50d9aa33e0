namespace Verdict.Engine.Prefs;

/// <summary>
/// A preferences store that lives in memory only: for tests, and the fallback when the data
/// folder cannot hold a preferences file. Same semantics as the file-backed store: keys are
/// case-sensitive (ordinal), a key holds one value of one kind, and reading a key with the
/// other kind's reader (say <see cref="GetFloat"/> on a key written by <see cref="SetInt"/>)
/// yields that reader's default. Reads do not allocate. Main thread only.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    internal Dictionary<string, PreferenceValue>.KeyCollection Keys => _values.Keys;

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.Int
            ? value.Bits
            : defaultValue;
    }

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out PreferenceValue value) && value.Kind == PreferenceKind.Float
            ? BitConverter.Int32BitsToSingle(value.Bits)
            : defaultValue;
    }

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = PreferenceValue.FromInt(value);
    }

    /// <inheritdoc/>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = PreferenceValue.FromFloat(value);
    }

    /// <inheritdoc/>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    /// <inheritdoc/>
    public void DeleteAll() => _values.Clear();

    internal bool TryGet(string key, out PreferenceValue value) => _values.TryGetValue(key, out value);

    internal void Set(string key, PreferenceValue value) => _values[key] = value;

    internal bool Remove(string key) => _values.Remove(key);
}
