using System.Numerics;
using Verdict.Engine;
using Verdict.Game.world;
using static Verdict.Game.content.buildings.BuildingLayout;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Turns a <see cref="BuildingLayout"/> into a building hierarchy: the floor, the outer and inner
/// walls, the furniture, the entrance lifts with their start markers and the exit lifts, under a
/// root that carries the <see cref="BuildingData"/> component. Walls and floors are static, and cut
/// into pieces of a few metres so the shared pictures repeat at a sensible scale.
/// </summary>
internal static class BuildingBuilder
{
    /// <summary>Floors are walked on (and baked for the guards' navigation) on the Default layer.</summary>
    public const int FloorLayer = 0;

    /// <summary>The outer walls; they block the guards' sight.</summary>
    public const int OuterWallLayer = 9;

    /// <summary>The partitions and short walls inside; they block the guards' sight.</summary>
    public const int InnerWallLayer = 10;

    /// <summary>Lift shafts and furniture; they block the guards' sight.</summary>
    public const int FixtureLayer = 14;

    private const float SegmentLength = 2.4f;
    private const float FloorTile = 2.6f;

    private static readonly Color Cap = Color.FromHex("#3A3F47");
    private static readonly Color Apron = Color.FromHex("#3B4250");
    private static readonly Color Pavement = Color.FromHex("#7E858F");

    public static SceneObject Build(World world, string name, BuildingLayout layout, BuildingMaterials materials)
    {
        var kit = new Kit(world, materials);
        SceneObject root = world.CreateObject(name);
        SceneObject ground = world.CreateObject("Ground", root.Transform);
        SceneObject walls = world.CreateObject("Walls", root.Transform);
        SceneObject furniture = world.CreateObject("Furniture", root.Transform);

        BuildGround(kit, ground.Transform, layout);
        BuildOuterWalls(kit, walls.Transform, layout);
        BuildInnerWalls(kit, walls.Transform, layout);
        foreach (Prop prop in layout.Props)
        {
            Furniture.Build(kit, furniture.Transform, prop);
        }

        float west = (-layout.Width / 2f) - (WallThickness / 2f);
        float east = (layout.Width / 2f) + (WallThickness / 2f);
        for (int i = 0; i < layout.EntranceZ.Count; i++)
        {
            Lifts.Entrance(kit, root.Transform, i + 1, new Vector3(west, 0f, layout.EntranceZ[i]));
        }

        foreach (ExitLift exit in layout.Exits)
        {
            Lifts.Exit(kit, root.Transform, exit.Number, new Vector3(east, 0f, exit.Z));
        }

        BuildingData data = root.AddComponent<BuildingData>();
        data.buildingEnemies = 0;
        data.entranceLiftDoors = layout.EntranceZ.Count;
        data.exitLiftDoors = layout.Exits.Count;
        data.wallsParent = walls;
        data.groundParent = ground;
        data.ActivePlayerInStart = false;
        return root;
    }

    private static void BuildGround(Kit kit, Transform parent, BuildingLayout layout)
    {
        float w = layout.Width + WallThickness, d = layout.Depth + WallThickness;

        // One slab to stand on; the tiles on it are only pictures.
        SceneObject slab = kit.World.CreateObject("FloorCollider", parent);
        slab.Layer = FloorLayer;
        slab.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(w, 0.4f, d);

        int nx = (int)MathF.Ceiling(w / FloorTile), nz = (int)MathF.Ceiling(d / FloorTile);
        float tx = w / nx, tz = d / nz;
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                var at = new Vector3((-w / 2f) + (tx * (ix + 0.5f)), -0.05f, (-d / 2f) + (tz * (iz + 0.5f)));
                kit.Textured("FloorTile", parent, at, new Vector3(tx, 0.1f, tz), kit.Materials.Floor);
            }
        }

        // The street round the building, below the floor so the two never fight for a pixel.
        kit.Box("Pavement", parent, new Vector3(0f, -0.08f, 0f), new Vector3(w + 5.6f, 0.1f, d + 5.6f), Pavement);
        kit.Box("Street", parent, new Vector3(0f, -0.18f, 0f), new Vector3(w + 18f, 0.2f, d + 18f), Apron);
    }

    private static void BuildOuterWalls(Kit kit, Transform parent, BuildingLayout layout)
    {
        float hw = layout.Width / 2f, hd = layout.Depth / 2f, t = WallThickness;
        kit.WallAlongX("WallNorth", parent, hd, -hw - (t / 2f), hw + (t / 2f), OuterWallLayer, []);
        kit.WallAlongX("WallSouth", parent, -hd, -hw - (t / 2f), hw + (t / 2f), OuterWallLayer, []);

        var doors = new List<Gap>();
        foreach (float z in layout.EntranceZ)
        {
            doors.Add(new Gap(z, Lifts.DoorWidth, Lintel: true));
        }

        kit.WallAlongZ("WallWest", parent, -hw, -hd + (t / 2f), hd - (t / 2f), OuterWallLayer, doors);
        doors.Clear();
        foreach (ExitLift exit in layout.Exits)
        {
            doors.Add(new Gap(exit.Z, Lifts.DoorWidth, Lintel: true));
        }

        kit.WallAlongZ("WallEast", parent, hw, -hd + (t / 2f), hd - (t / 2f), OuterWallLayer, doors);
    }

    private static void BuildInnerWalls(Kit kit, Transform parent, BuildingLayout layout)
    {
        float hd = layout.Depth / 2f, t = WallThickness;
        for (int i = 0; i < layout.Partitions.Count; i++)
        {
            Partition p = layout.Partitions[i];
            kit.WallAlongZ("Partition" + i, parent, p.X, -hd + (t / 2f), hd - (t / 2f), InnerWallLayer, [new Gap(p.GapZ, PassageWidth, Lintel: false)]);
        }

        for (int i = 0; i < layout.Stubs.Count; i++)
        {
            Stub s = layout.Stubs[i];
            float wall = hd - (t / 2f);
            float from = s.FromNorth ? wall - s.Length : -wall;
            float to = s.FromNorth ? wall : -wall + s.Length;
            kit.WallAlongZ("ShortWall" + i, parent, s.X, from, to, InnerWallLayer, []);
        }
    }

    /// <summary>An opening in a wall, centred on <paramref name="Centre"/>; door openings keep the wall above them.</summary>
    internal readonly record struct Gap(float Centre, float Width, bool Lintel);

    /// <summary>The world and materials the builders share, and their small shape helpers.</summary>
    internal sealed class Kit(World world, BuildingMaterials materials)
    {
        public World World { get; } = world;

        public BuildingMaterials Materials { get; } = materials;

        /// <summary>A static box of one colour.</summary>
        public SceneObject Box(string name, Transform parent, Vector3 position, Vector3 scale, Color color)
        {
            SceneObject obj = SceneKit.Shape(World, name, PrimitiveShape.Box, position, scale, color, parent);
            obj.GetComponent<MeshRenderer>()!.IsStatic = true;
            return obj;
        }

        /// <summary>A static box wearing a shared material.</summary>
        public SceneObject Textured(string name, Transform parent, Vector3 position, Vector3 scale, Material material)
        {
            SceneObject obj = Box(name, parent, position, scale, Color.White);
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            return obj;
        }

        /// <summary>A box that is also solid: the collider follows the object's scale.</summary>
        public SceneObject Solid(string name, Transform parent, Vector3 position, Vector3 scale, Color color, int layer)
        {
            SceneObject obj = Box(name, parent, position, scale, color);
            obj.Layer = layer;
            obj.AddComponent<BoxCollider>();
            return obj;
        }

        /// <summary>A wall along X at <paramref name="z"/>, from <paramref name="x0"/> to <paramref name="x1"/> (outer faces), with openings.</summary>
        public void WallAlongX(string name, Transform parent, float z, float x0, float x1, int layer, IReadOnlyList<Gap> gaps) =>
            Wall(name, parent, alongX: true, z, x0, x1, layer, gaps);

        /// <summary>A wall along Z at <paramref name="x"/>, from <paramref name="z0"/> to <paramref name="z1"/>, with openings.</summary>
        public void WallAlongZ(string name, Transform parent, float x, float z0, float z1, int layer, IReadOnlyList<Gap> gaps) =>
            Wall(name, parent, alongX: false, x, z0, z1, layer, gaps);

        private void Wall(string name, Transform parent, bool alongX, float at, float from, float to, int layer, IReadOnlyList<Gap> gaps)
        {
            float start = from;
            var sorted = new List<Gap>(gaps);
            sorted.Sort(static (a, b) => a.Centre.CompareTo(b.Centre));
            int piece = 0;
            foreach (Gap gap in sorted)
            {
                float gapFrom = gap.Centre - (gap.Width / 2f), gapTo = gap.Centre + (gap.Width / 2f);
                Piece($"{name}_{piece++}", parent, alongX, at, start, gapFrom, 0f, WallHeight, layer);
                if (gap.Lintel)
                {
                    // The wall over a lift door: only a picture, nobody walks that high.
                    Piece($"{name}_{piece++}", parent, alongX, at, gapFrom, gapTo, DoorHeight, WallHeight, layer: -1);
                }

                start = gapTo;
            }

            Piece($"{name}_{piece}", parent, alongX, at, start, to, 0f, WallHeight, layer);
        }

        /// <summary>One straight stretch: a collider (unless <paramref name="layer"/> is −1), textured segments and a dark cap.</summary>
        private void Piece(string name, Transform parent, bool alongX, float at, float from, float to, float bottom, float top, int layer)
        {
            float length = to - from;
            if (length <= 0.01f)
            {
                return;
            }

            float mid = (from + to) / 2f, height = top - bottom;
            SceneObject wall = World.CreateObject(name, parent);
            wall.Transform.LocalPosition = alongX ? new Vector3(mid, bottom + (height / 2f), at) : new Vector3(at, bottom + (height / 2f), mid);
            Vector3 size = Along(alongX, length, height, WallThickness);
            if (layer >= 0)
            {
                wall.Layer = layer;
                wall.AddComponent<BoxCollider>().Size = size;
            }

            int segments = Math.Max(1, (int)MathF.Round(length / SegmentLength));
            float step = length / segments;
            for (int i = 0; i < segments; i++)
            {
                float offset = (-length / 2f) + (step * (i + 0.5f));
                Vector3 local = alongX ? new Vector3(offset, 0f, 0f) : new Vector3(0f, 0f, offset);
                Textured("Segment", wall.Transform, local, Along(alongX, step, height, WallThickness), Materials.Wall);
            }

            if (top >= WallHeight)
            {
                Box("Cap", wall.Transform, new Vector3(0f, (height / 2f) + 0.02f, 0f), Along(alongX, length + 0.02f, 0.04f, WallThickness + 0.02f), Cap);
            }
        }

        private static Vector3 Along(bool alongX, float length, float height, float thickness) =>
            alongX ? new Vector3(length, height, thickness) : new Vector3(thickness, height, length);
    }
}
