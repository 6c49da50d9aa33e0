using System.Runtime.CompilerServices;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The game's level table: <see cref="LevelCount"/> levels, level L played as L + 3 buildings.
/// Every building is an object template named "Building L{level}-B{index}" in the world's
/// template registry, to be instantiated at the origin with no rotation.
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

    /// <summary>Number of buildings of a level: L + 3.</summary>
    public static int BuildingsIn(int level) => level + 3;

    /// <summary>The registry name of building <paramref name="index"/> of <paramref name="level"/>.</summary>
    public static string TemplateName(int level, int index) => $"Building L{level}-B{index}";

    /// <summary>
    /// The level table for the world's scenes. The building templates are registered in
    /// <see cref="World.Templates"/> on the first call; later calls (every load of the gameplay
    /// scene) return the same templates in a fresh table.
    /// </summary>
    public static GameManager.LevelData[] Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        BuildingMaterials materials = MaterialsOf(world);
        var table = new GameManager.LevelData[LevelCount];
        for (int level = 0; level < LevelCount; level++)
        {
            var buildings = new ObjectTemplate[BuildingsIn(level)];
            for (int index = 0; index < buildings.Length; index++)
            {
                string name = TemplateName(level, index);
                buildings[index] = world.Templates.Load(name) ?? world.Templates.Register(name, Builder(name, BuildingLayout.For(level, index), materials));
            }

            table[level] = new GameManager.LevelData { levelBuildins = buildings };
        }

        return table;
    }

    /// <summary>The material of every building wall in this world (building material entry 0).</summary>
    public static Material WallMaterial(World world) => MaterialsOf(world).Wall;

    /// <summary>The material of every building floor in this world (building material entry 1).</summary>
    public static Material FloorMaterial(World world) => MaterialsOf(world).Floor;

    private static BuildingMaterials MaterialsOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_materials.GetValue(world, static _ => new BuildingMaterials());
    }

    private static Func<World, SceneObject> Builder(string name, BuildingLayout layout, BuildingMaterials materials) =>
        world => BuildingBuilder.Build(world, name, layout, materials);
}
