using System.Globalization;
using System.Runtime.CompilerServices;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The game's level table, read from files/levels.table: <see cref="LevelCount"/> levels, level L
/// played as L + 3 buildings, each a building file. Every building is an object template named
/// "Building L{level}-B{index}" in the world's template registry, to be instantiated at the origin
/// with no rotation.
/// </summary>
/// <remarks>
/// The buildings of one world share two materials, <see cref="WallMaterial"/> and
/// <see cref="FloorMaterial"/>: the scene puts them into the reference registry's building
/// materials (entries 0 and 1), whose picture is swapped after a won mission, so the new picture
/// shows on every later building of the run.
/// </remarks>
public static class LevelTable
{
    /// <summary>Number of levels in the table.</summary>
    public const int LevelCount = 4;

    private static readonly ConditionalWeakTable<World, BuildingMaterials> s_materials = [];
    private static readonly ConditionalWeakTable<World, Dictionary<string, BuildingPlan>> s_reloaded = [];
    private static readonly Lock s_tableLock = new();
    private static string[][]? s_table;

    /// <summary>Number of buildings of a level: L + 3.</summary>
    public static int BuildingsIn(int level) => level + 3;

    /// <summary>The registry name of building <paramref name="index"/> of <paramref name="level"/>.</summary>
    public static string TemplateName(int level, int index) => $"Building L{level}-B{index}";

    /// <summary>The building file names of each level, in playing order, as the level table lists them.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> Files => Table();

    /// <summary>
    /// Reads the level table and every building file the game has, so a mistake in any of them is
    /// found at start-up rather than when the player reaches that building. The plans read stay
    /// cached for the scenes.
    /// </summary>
    /// <exception cref="BuildingFileException">The first problem found: the message reads "FILE:LINE: problem".</exception>
    public static void CheckContent()
    {
        Table();
        foreach (string name in BuildingFiles.Names)
        {
            BuildingFiles.Load(name);
        }
    }

    /// <summary>Drops the table read so far: the building files it comes from have changed.</summary>
    internal static void Forget()
    {
        lock (s_tableLock)
        {
            s_table = null;
        }
    }

    private static string[][] Table()
    {
        lock (s_tableLock)
        {
            if (s_table is null)
            {
                (string file, string text) = BuildingFiles.Read(BuildingFiles.TableFile) ?? (BuildingFiles.TableFile, string.Empty);
                s_table = ReadTable(file, text);
            }

            return s_table;
        }
    }

    /// <summary>
    /// The level table for the world's scenes. The building templates are registered in
    /// <see cref="World.Templates"/> on the first call; later calls (every load of the gameplay
    /// scene) return the same templates in a fresh table.
    /// </summary>
    /// <exception cref="BuildingFileException">The table or one of its building files is bad (the shipped ones are tested).</exception>
    public static GameManager.LevelData[] Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        string[][] files = Table();
        var table = new GameManager.LevelData[files.Length];
        for (int level = 0; level < files.Length; level++)
        {
            var buildings = new ObjectTemplate[files[level].Length];
            for (int index = 0; index < buildings.Length; index++)
            {
                string name = TemplateName(level, index);
                buildings[index] = world.Templates.Load(name) ?? world.Templates.Register(Template(world, name, files[level][index]));
            }

            table[level] = new GameManager.LevelData { levelBuildins = buildings };
        }

        return table;
    }

    /// <summary>
    /// Reads a building file anew for this world only (a level designer saved it while playing):
    /// once the text is checked, every building of the table that plays that file is built from it
    /// the next time it opens in <paramref name="world"/>. A text with a mistake changes nothing.
    /// </summary>
    /// <param name="world">The world whose buildings take the new plan.</param>
    /// <param name="name">The building file's name without the extension, as the table lists it.</param>
    /// <param name="file">How messages name the file.</param>
    /// <param name="text">The file's new text.</param>
    /// <exception cref="BuildingFileException">The text cannot be played; the message reads "FILE:LINE: problem".</exception>
    public static BuildingPlan Reload(World world, string name, string file, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        BuildingPlan plan = BuildingFiles.Parse(file, text);
        Dictionary<string, BuildingPlan> reloaded = s_reloaded.GetOrCreateValue(world);
        lock (reloaded)
        {
            reloaded[name] = plan;
        }

        return plan;
    }

    // The plan a building of this world is built from: the file as last reloaded here, else as the game read it.
    private static BuildingPlan PlanOf(World world, string name)
    {
        if (s_reloaded.TryGetValue(world, out Dictionary<string, BuildingPlan>? reloaded))
        {
            lock (reloaded)
            {
                if (reloaded.TryGetValue(name, out BuildingPlan? plan))
                {
                    return plan;
                }
            }
        }

        return BuildingFiles.Load(name);
    }

    // The table's template of a building: the file is checked now, and read for the world at each build.
    private static ObjectTemplate Template(World world, string templateName, string name)
    {
        BuildingFiles.Load(name);
        BuildingMaterials materials = MaterialsOf(world);
        return new ObjectTemplate(templateName, w => BuildingBuilder.Build(w, templateName, PlanOf(w, name), materials));
    }

    /// <summary>The material of every building wall in this world (building material entry 0).</summary>
    public static Material WallMaterial(World world) => MaterialsOf(world).Wall;

    /// <summary>The material of every building floor in this world (building material entry 1).</summary>
    public static Material FloorMaterial(World world) => MaterialsOf(world).Floor;

    /// <summary>
    /// Reads a level table: one line "L: FILE FILE …" per level, levels from 0 in order, level L
    /// listing L + 3 building files (names without the extension); "//" starts a comment line.
    /// </summary>
    /// <exception cref="BuildingFileException">A line that is not a level, a level out of order, a wrong count or a building file the game does not have.</exception>
    public static string[][] ReadTable(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var levels = new List<string[]>();
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || !int.TryParse(line[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            {
                throw new BuildingFileException(file, i + 1, $"expected 'LEVEL: BUILDING BUILDING …', found '{line}'");
            }

            if (level != levels.Count)
            {
                throw new BuildingFileException(file, i + 1, $"level {level} out of order: level {levels.Count} comes next");
            }

            string[] names = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (names.Length != BuildingsIn(level))
            {
                throw new BuildingFileException(file, i + 1, $"level {level} lists {names.Length} buildings; level L is played as L + 3, so {BuildingsIn(level)}");
            }

            foreach (string name in names)
            {
                if (!BuildingFiles.Exists(name))
                {
                    throw new BuildingFileException(file, i + 1, $"there is no building file '{name}{BuildingFiles.Extension}'");
                }
            }

            levels.Add(names);
        }

        if (levels.Count != LevelCount)
        {
            throw new BuildingFileException(file, Math.Max(1, lines.Length), $"the table has {levels.Count} levels; the game plays {LevelCount}");
        }

        return [.. levels];
    }

    internal static BuildingMaterials MaterialsOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_materials.GetValue(world, static _ => new BuildingMaterials());
    }
}
