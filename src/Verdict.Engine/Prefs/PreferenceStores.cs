using Verdict.Engine.Diagnostics;

namespace Verdict.Engine.Prefs;

/// <summary>Opens the preferences store the game runs with.</summary>
public static class PreferenceStores
{
    /// <summary>
    /// Opens <c>prefs.db</c> in <paramref name="dataFolder"/> (see <see cref="SqlitePreferenceStore"/>
    /// for how a damaged file is recovered). When no file can be used there at all (the folder
    /// cannot be created or written, the file is locked by another program or was written by a
    /// newer version), logs one error line and returns a <see cref="MemoryPreferenceStore"/>: the
    /// game plays on, and nothing is saved this session. Never throws for a bad folder or file.
    /// </summary>
    /// <remarks>The returned store may be <see cref="IDisposable"/>; dispose it at shutdown so
    /// unsaved changes get a last chance and the file is closed cleanly.</remarks>
    public static IPreferenceStore Open(string dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return new SqlitePreferenceStore(dataFolder, log);
        }
        catch (IOException ex)
        {
            log.Error($"Preferences are kept in memory only and will not be saved this session: {ex.Message}.");
            return new MemoryPreferenceStore();
        }
    }
}
