using System.Runtime.InteropServices;

namespace Verdict.Engine.Hosting;

/// <summary>The desktop systems whose conventions decide where the data folder lives.</summary>
public enum HostPlatform
{
    /// <summary>Linux and other Unix desktops that follow the XDG base-directory rules.</summary>
    Linux,

    Windows,

    MacOS,
}

/// <summary>
/// The per-user folder the game keeps its files in: <c>prefs.db</c>, <see cref="LogFileName"/>
/// and <see cref="AnalyticsFileName"/>. It is <c>$XDG_DATA_HOME/verdict</c> (else
/// <c>~/.local/share/verdict</c>) on Linux, <c>%LOCALAPPDATA%\Verdict</c> on Windows and
/// <c>~/Library/Application Support/Verdict</c> on macOS, unless the player names another one
/// (<c>--data-dir</c>).
/// </summary>
public static class DataFolder
{
    /// <summary>The debug log inside the data folder.</summary>
    public const string LogFileName = "verdict.log";

    /// <summary>The analytics events inside the data folder, one JSON object a line.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>The platform this process runs on.</summary>
    public static HostPlatform CurrentPlatform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? HostPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? HostPlatform.MacOS
        : HostPlatform.Linux;

    /// <summary>
    /// The data folder as a full path: <paramref name="overrideFolder"/> when given (relative
    /// paths are taken from the current directory), else this user's folder on this platform.
    /// Creates nothing; see <see cref="TryCreate"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No override was given and the user's home folder is unknown.</exception>
    public static string Resolve(string? overrideFolder = null) =>
        Resolve(overrideFolder, CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// <see cref="Resolve(string?)"/> for a given platform, environment and home folder, so
    /// each platform's rule can be checked anywhere.
    /// </summary>
    /// <param name="overrideFolder">The folder the player asked for, or null.</param>
    /// <param name="platform">Whose conventions to follow.</param>
    /// <param name="environment">Reads an environment variable (null or empty when unset).</param>
    /// <param name="homeFolder">The user's home folder, or null or empty when unknown.</param>
    /// <exception cref="InvalidOperationException">No override was given and the home folder is needed but unknown.</exception>
    public static string Resolve(string? overrideFolder, HostPlatform platform, Func<string, string?> environment, string? homeFolder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        switch (platform)
        {
            case HostPlatform.Windows:
                string? local = environment("LOCALAPPDATA");
                if (IsAbsolute(local))
                {
                    return Path.Combine(local!, "Verdict");
                }

                return Path.Combine(RequireHome(homeFolder), "AppData", "Local", "Verdict");

            case HostPlatform.MacOS:
                return Path.Combine(RequireHome(homeFolder), "Library", "Application Support", "Verdict");

            default:
                // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
                string? xdg = environment("XDG_DATA_HOME");
                if (IsAbsolute(xdg))
                {
                    return Path.Combine(xdg!, "verdict");
                }

                return Path.Combine(RequireHome(homeFolder), ".local", "share", "verdict");
        }
    }

    /// <summary>
    /// Creates <paramref name="folder"/> (and its parents) when missing. False, with a reason
    /// fit for the log, when it cannot be made; never throws for a bad folder.
    /// </summary>
    public static bool TryCreate(string folder, out string? error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            Directory.CreateDirectory(folder);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the data folder '{folder}' cannot be created: {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Whether this process may write <paramref name="path"/>: for a folder, whether a file can be
    /// made in it; for a file, whether it opens for writing (nothing is changed). False for what
    /// does not exist. Asked rather than worked out from permission bits, which miss read-only
    /// mounts, access lists and the administrator's rights.
    /// </summary>
    public static bool CanWrite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            if (Directory.Exists(path))
            {
                string probe = Path.Combine(path, ".verdict-write-check-" + Guid.NewGuid().ToString("N"));
                using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }

                return true;
            }

            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite))
                {
                }

                return true;
            }

            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    private static string RequireHome(string? homeFolder)
    {
        if (string.IsNullOrWhiteSpace(homeFolder))
        {
            throw new InvalidOperationException("the user's home folder is unknown (HOME is not set), so there is no default data folder");
        }

        return homeFolder;
    }
}
