using Verdict.Engine.Hosting;

namespace Verdict.Desktop.Rendering;

/// <summary>Finds a sans-serif TrueType font the system already has, in a regular and a bold weight.</summary>
internal static class FontLocator
{
    /// <summary>Regular faces, best first. raylib reads .ttf and .otf files, not .ttc collections.</summary>
    public static readonly string[] RegularNames =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
    ];

    public static readonly string[] BoldNames =
    [
        "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf",
    ];

    /// <summary>The folders fonts are installed in on this platform.</summary>
    public static IReadOnlyList<string> SystemFontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (DataFolder.CurrentPlatform)
        {
            case HostPlatform.Windows:
                string windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
                return [Path.Combine(windows.Length > 0 ? windows : @"C:\Windows", "Fonts")];
            case HostPlatform.MacOS:
                return ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
            default:
                return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")];
        }
    }

    /// <summary>
    /// Searches <paramref name="folders"/> and their subfolders for the first of
    /// <paramref name="names"/> (earlier names win over later ones, whatever folder they are in;
    /// file names compare without regard to case). Null when none is there.
    /// </summary>
    public static string? Find(IReadOnlyList<string> folders, IReadOnlyList<string> names)
    {
        var found = new string?[names.Count];
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (string folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*", options))
                {
                    string fileName = Path.GetFileName(file);
                    for (int i = 0; i < names.Count; i++)
                    {
                        if (found[i] is null && string.Equals(fileName, names[i], StringComparison.OrdinalIgnoreCase))
                        {
                            found[i] = file;
                        }
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A folder that vanishes or locks mid-scan just contributes nothing.
            }
        }

        foreach (string? path in found)
        {
            if (path is not null)
            {
                return path;
            }
        }

        return null;
    }
}
