using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The building files shipped with the game (content/buildings/files, embedded in the game's
/// assembly so they are found whatever the working folder) and the loader that reads any building
/// file into a checked <see cref="BuildingPlan"/>.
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
    private static readonly Lock s_plansLock = new();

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
            if (s_plans.TryGetValue(name, out BuildingPlan? plan))
            {
                return plan;
            }
        }

        string file = name + Extension;
        string text = ReadShipped(file) ?? throw new BuildingFileException(file, 1, $"there is no building file '{file}'");
        BuildingPlan parsed = Parse(file, text);
        lock (s_plansLock)
        {
            s_plans.TryAdd(name, parsed);
            return s_plans[name];
        }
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
