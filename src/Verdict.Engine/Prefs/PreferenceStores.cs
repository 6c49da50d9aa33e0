using Verdict.Engine.Diagnostics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Prefs;

/// <summary>Opens the preferences store the game runs with.</summary>
public static class PreferenceStores
{
    /// <summary>
    /// Opens <c>prefs.db</c> in <paramref name="dataFolder"/> (see <see cref="SqlitePreferenceStore"/>
    /// for how a damaged file is recovered). When no file can be used there at all (the folder
    /// cannot be created or written, the file is locked by another program or was written by a
    /// newer version), logs one error line and returns a <see cref="MemoryPreferenceStore"/>: the
    /// game plays on, and nothing is saved this session. An existing <c>prefs.db</c> that cannot be
    /// written (a read-only folder or file) is read into that memory store, with one line saying so:
    /// the player keeps their progress, and this session's changes are not saved. Never throws for
    /// a bad folder or file.
    /// </summary>
    /// <remarks>The returned store may be <see cref="IDisposable"/>; dispose it at shutdown so
    /// unsaved changes get a last chance and the file is closed cleanly.</remarks>
    public static IPreferenceStore Open(string dataFolder, Log log) => Open(dataFolder, log, DataFolder.CanWrite);

    /// <summary><see cref="Open(string, Log)"/> with the check whether a file (or folder) may be written passed in.</summary>
    internal static IPreferenceStore Open(string dataFolder, Log log, Func<string, bool> canWrite)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(canWrite);
        try
        {
            string folder = Path.GetFullPath(dataFolder);
            string file = Path.Combine(folder, SqlitePreferenceStore.FileName);
            if (File.Exists(file) && !(canWrite(folder) && canWrite(file)))
            {
                return ReadOnly(file, log);
            }

            return new SqlitePreferenceStore(dataFolder, log);
        }
        catch (IOException ex)
        {
            log.Error($"Preferences are kept in memory only and will not be saved this session: {ex.Message}.");
            return new MemoryPreferenceStore();
        }
    }

    private static MemoryPreferenceStore ReadOnly(string file, Log log)
    {
        var store = new MemoryPreferenceStore();
        string? problem = PreferenceDatabase.LoadReadOnly(file, store);
        if (problem is null)
        {
            log.Warning($"Preferences file '{file}' cannot be written: the game plays from the progress it holds, and nothing is saved this session.");
        }
        else
        {
            log.Error($"Preferences file '{file}' cannot be written, and cannot be read ({problem.ReplaceLineEndings(" ")}); it is left as it is, and this session starts from fresh preferences that are not saved.");
        }

        return store;
    }
}
