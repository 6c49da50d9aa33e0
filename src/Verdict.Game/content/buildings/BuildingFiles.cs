using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The building files shipped with the game (content/buildings/files, embedded in the game's
/// assembly so they are found whatever the working folder) and the loader that reads any building
/// file into a checked <see cref="BuildingPlan"/>. A level designer can point the game at a folder
/// of their own (<see cref="UseFolder"/>): its files take the place of the shipped ones of the same
/// name, and new names join them.
/// </summary>
public static class BuildingFiles
{
    /// <summary>The extension of a building file.</summary>
    public const string Extension = ".building";

    /// <summary>The name of the level table file.</summary>
    public const string TableFile = "levels.table";

    private const string ResourcePrefix = "buildings/";

    private static readonly Lazy<IReadOnlyList<string>> s_shipped = new(FindShipped);
    private static readonly Dictionary<string, BuildingPlan> s_plans = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, BuildingPlan> s_folderPlans = new(StringComparer.Ordinal);
    private static readonly Lock s_plansLock = new();
    private static string? s_folder;
    private static string? s_folderAsGiven;
    private static List<string>? s_names;

    /// <summary>The names of the shipped building files, without the extension, in name order.</summary>
    public static IReadOnlyList<string> Shipped => s_shipped.Value;

    /// <summary>The text of a shipped file ("L0-B0.building", "levels.table"), or null when there is none.</summary>
    public static string? ReadShipped(string fileName)
    {
        using Stream? stream = typeof(BuildingFiles).Assembly.GetManifestResourceStream(ResourcePrefix + fileName);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The designer's folder the game plays from (<see cref="UseFolder"/>), as a full path, or null.</summary>
    public static string? Folder
    {
        get
        {
            lock (s_plansLock)
            {
                return s_folder;
            }
        }
    }

    /// <summary>
    /// Plays the building files (<c>NAME.building</c>) and the level table found in
    /// <paramref name="folder"/> in place of the shipped files of the same name, for the rest of the
    /// process. Set it at start-up, before the first scene is built; errors name those files by
    /// <paramref name="folder"/> as given.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">There is no such folder.</exception>
    public static void UseFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"there is no buildings folder '{folder}'");
        }

        lock (s_plansLock)
        {
            s_folder = full;
            s_folderAsGiven = folder;
            s_folderPlans.Clear();
            s_names = null;
        }

        LevelTable.Forget();
    }

    /// <summary>The names of the building files the game plays (shipped, and the designer's folder's), in name order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_plansLock)
            {
                if (s_names is null)
                {
                    var names = new SortedSet<string>(Shipped, StringComparer.Ordinal);
                    if (s_folder is not null)
                    {
                        foreach (string path in Directory.EnumerateFiles(s_folder, "*" + Extension))
                        {
                            names.Add(Path.GetFileNameWithoutExtension(path));
                        }
                    }

                    s_names = [.. names];
                }

                return s_names;
            }
        }
    }

    /// <summary>Whether the game has a building file of that name (without the extension).</summary>
    public static bool Exists(string name)
    {
        foreach (string known in Names)
        {
            if (string.Equals(known, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The text of a file the game plays ("L0-B0.building", "levels.table") and the name errors
    /// give it: the designer's folder's copy when there is one, else the shipped one; null when neither exists.
    /// </summary>
    public static (string File, string Text)? Read(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string? folder;
        string? asGiven;
        lock (s_plansLock)
        {
            folder = s_folder;
            asGiven = s_folderAsGiven;
        }

        if (folder is not null)
        {
            string path = Path.Combine(folder, fileName);
            if (File.Exists(path))
            {
                return (Path.Combine(asGiven!, fileName), File.ReadAllText(path));
            }
        }

        return ReadShipped(fileName) is string text ? (fileName, text) : null;
    }

    /// <summary>
    /// The checked plan of a building the game plays: the designer's folder's file when there is
    /// one (read once, then shared), else the shipped one (<see cref="LoadShipped"/>).
    /// </summary>
    /// <exception cref="BuildingFileException">No such file, or the file is bad.</exception>
    public static BuildingPlan Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_plansLock)
        {
            if (s_folder is null || !File.Exists(Path.Combine(s_folder, name + Extension)))
            {
                return LoadShippedLocked(name);
            }

            if (s_folderPlans.TryGetValue(name, out BuildingPlan? cached))
            {
                return cached;
            }
        }

        (string file, string text) = Read(name + Extension)!.Value;
        BuildingPlan plan = Parse(file, text);
        lock (s_plansLock)
        {
            s_folderPlans.TryAdd(name, plan);
            return s_folderPlans[name];
        }
    }

    /// <summary>
    /// Reads and checks a building file's text. <paramref name="file"/> names it in error messages.
    /// </summary>
    /// <exception cref="BuildingFileException">The file cannot be played; the message names the file, the line and the problem.</exception>
    public static BuildingPlan Parse(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(text);
        return new BuildingFileReader(file, text).Read();
    }

    /// <summary>The checked plan of a shipped building (read once, then shared).</summary>
    /// <exception cref="BuildingFileException">No such file, or the file is bad.</exception>
    public static BuildingPlan LoadShipped(string name)
    {
        lock (s_plansLock)
        {
            return LoadShippedLocked(name);
        }
    }

    private static BuildingPlan LoadShippedLocked(string name)
    {
        if (s_plans.TryGetValue(name, out BuildingPlan? plan))
        {
            return plan;
        }

        string file = name + Extension;
        string text = ReadShipped(file) ?? throw new BuildingFileException(file, 1, $"there is no building file '{file}'");
        BuildingPlan parsed = Parse(file, text);
        s_plans.TryAdd(name, parsed);
        return parsed;
    }

    /// <summary>
    /// A template that builds the plan's building in a world, named <paramref name="templateName"/>
    /// (its root carries that name). The template is not registered; the caller decides.
    /// </summary>
    public static ObjectTemplate Template(World world, string templateName, BuildingPlan plan)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(plan);
        BuildingMaterials materials = LevelTable.MaterialsOf(world);
        return new ObjectTemplate(templateName, w => BuildingBuilder.Build(w, templateName, plan, materials));
    }

    private static List<string> FindShipped()
    {
        var names = new List<string>();
        foreach (string resource in typeof(BuildingFiles).Assembly.GetManifestResourceNames())
        {
            if (resource.StartsWith(ResourcePrefix, StringComparison.Ordinal) && resource.EndsWith(Extension, StringComparison.Ordinal))
            {
                names.Add(resource[ResourcePrefix.Length..^Extension.Length]);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
