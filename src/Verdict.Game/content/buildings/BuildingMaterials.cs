using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The materials every test building of one world shares. <see cref="Wall"/> and <see cref="Floor"/>
/// are the two whose picture is swapped after a won mission, so the change shows on every later
/// building; the lamps glow and are never swapped.
/// </summary>
internal sealed class BuildingMaterials
{
    public BuildingMaterials()
    {
        IReadOnlyList<Texture> textures = GamePictures.Shared.BuildingTextures;
        Wall = new Material("BuildingWalls") { MainTexture = textures[1] };

        // Tinted darker than the walls, so floor and walls still part when both wear one picture.
        Floor = new Material("BuildingFloor") { MainTexture = textures[3], Color = new Color(0.78f, 0.76f, 0.72f) };
        EntranceLamp = Lamp("EntranceLamp", Color.FromHex("#4FA3FF"));
        ExitLamp = Lamp("ExitLamp", Color.FromHex("#45E07A"));
        CabinLight = Lamp("CabinLight", Color.FromHex("#FFF1C9"));
    }

    public Material Wall { get; }

    public Material Floor { get; }

    public Material EntranceLamp { get; }

    public Material ExitLamp { get; }

    public Material CabinLight { get; }

    private static Material Lamp(string name, Color color)
    {
        var lamp = new Material(name) { Color = color };
        lamp.SetColor(Material.EmissionColorProperty, new Color(color.R * 0.9f, color.G * 0.9f, color.B * 0.9f));
        return lamp;
    }
}
