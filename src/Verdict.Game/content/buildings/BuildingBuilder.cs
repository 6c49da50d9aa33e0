using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.enemies;
using Verdict.Game.world;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Turns a checked <see cref="BuildingPlan"/> into a building hierarchy under a root that carries
/// the <see cref="BuildingData"/> component and the guards' <see cref="BuildingGuards"/>: the floor,
/// the walls (thin walls along the map's wall lines), doors, furniture, lifts, movers, swinging
/// props, pickups and markers, the guards on their start markers with the noise zones they hear,
/// and the navigation mesh the guards walk (baked when the building wakes). Walls and floors are
/// static and cut into pieces of a few metres so the shared pictures repeat at a sensible scale.
/// </summary>
internal static class BuildingBuilder
{
    /// <summary>Floors are walked on (and baked for the guards' navigation) on the Default layer.</summary>
    public const int FloorLayer = 0;

    /// <summary>The outer walls; they block the guards' sight.</summary>
    public const int OuterWallLayer = 9;

    /// <summary>The walls inside and the locked doors; they block the guards' sight.</summary>
    public const int InnerWallLayer = 10;

    /// <summary>Lift shafts, furniture and other solid fixtures; they block the guards' sight.</summary>
    public const int FixtureLayer = 14;

    /// <summary>Height of every wall: above the characters' eyes, low enough for the camera to see over.</summary>
    public const float WallHeight = 2.2f;

    /// <summary>Height of a door opening.</summary>
    public const float DoorHeight = 2.05f;

    private const float SegmentLength = 2.4f;
    private const float FloorTile = 2.6f;
    private const float PillarSize = 0.5f;
    private const float SkirtingHeight = 0.12f;

    public static SceneObject Build(World world, string name, BuildingPlan plan, BuildingMaterials materials)
    {
        var kit = new Kit(world, materials, plan);
        SceneObject root = world.CreateObject(name);
        SceneObject ground = world.CreateObject("Ground", root.Transform);
        SceneObject walls = world.CreateObject("Walls", root.Transform);
        SceneObject furniture = world.CreateObject("Furniture", root.Transform);
        SceneObject fixtures = world.CreateObject("Fixtures", root.Transform);
        SceneObject movers = world.CreateObject("Movers", root.Transform);
        SceneObject guards = world.CreateObject("Guards", root.Transform);

        BuildGround(kit, ground.Transform);
        BuildLight(kit, root);
        BuildWalls(kit, walls.Transform);
        BuildingGuards starts = root.AddComponent<BuildingGuards>();
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < plan.Width; x++)
            {
                var cell = new Cell(x, y);
                char symbol = plan[cell];
                switch (symbol)
                {
                    case Legend.Doorway:
                        Doors.Doorway(kit, walls.Transform, cell);
                        break;
                    case Legend.LockedDoor:
                        Doors.Locked(kit, walls.Transform, fixtures.Transform, cell);
                        break;
                    case Legend.Key:
                        Fixtures.Key(kit, fixtures.Transform, cell);
                        break;
                    case Legend.Breakable:
                        Fixtures.Vase(kit, fixtures.Transform, cell);
                        break;
                    case Legend.Noise:
                        starts.noiseZones.Add(Fixtures.NoiseZone(kit, fixtures.Transform, cell));
                        break;
                    case Legend.Fan:
                        Fixtures.Fan(kit, furniture.Transform, cell);
                        break;
                    case Legend.Camera:
                        Fixtures.WallCamera(kit, walls.Transform, cell);
                        break;
                    case Legend.Table:
                        // A table is built once, from its western or northern cell.
                        if (plan[x - 1, y] != Legend.Table && plan[x, y - 1] != Legend.Table)
                        {
                            Furniture.Table(kit, furniture.Transform, cell, alongX: plan[x + 1, y] == Legend.Table);
                        }

                        break;
                    default:
                        if (Legend.IsFurniture(symbol))
                        {
                            Furniture.Build(kit, furniture.Transform, cell, symbol);
                        }

                        break;
                }
            }
        }

        foreach (RailPlan rail in plan.Rails)
        {
            Fixtures.MovingPlatform(kit, movers.Transform, rail);
        }

        foreach (PlacedPlan placed in plan.Placed)
        {
            Fixtures.Placed(kit, fixtures.Transform, placed);
        }

        foreach (LiftPlan lift in plan.Lifts)
        {
            if (lift.IsEntrance)
            {
                Lifts.Entrance(kit, root.Transform, lift);
            }
            else
            {
                Lifts.Exit(kit, root.Transform, lift);
            }
        }

        for (int i = 0; i < plan.Guards.Count; i++)
        {
            starts.guards.Add(GuardMarkers(kit, guards.Transform, i, plan.Guards[i]));
        }

        GuardSpawner.Spawn(kit.World, guards.Transform, starts);
        BuildingNavMesh.AddTo(root);

        BuildingData data = root.AddComponent<BuildingData>();
        data.buildingEnemies = plan.BuildingEnemies;
        data.entranceLiftDoors = plan.EntranceLiftDoors;
        data.exitLiftDoors = plan.ExitLiftDoors;
        data.wallsParent = walls;
        data.groundParent = ground;
        data.ActivePlayerInStart = plan.ActivePlayerInStart;
        return root;
    }

    /// <summary>The first side of a cell (north, east, south, west) with a wall beside it, or null: a prop there turns its back to that wall.</summary>
    public static Side? WallBeside(BuildingPlan plan, Cell cell)
    {
        foreach (Side side in (ReadOnlySpan<Side>)[Side.North, Side.East, Side.South, Side.West])
        {
            if (Legend.IsWall(plan[cell.Step(side)]))
            {
                return side;
            }
        }

        return null;
    }

    private static GuardStart GuardMarkers(Kit kit, Transform parent, int index, GuardPlan guard)
    {
        SceneObject start = kit.World.CreateObject("GuardStart" + index, parent);
        start.Transform.LocalPosition = kit.Plan.CellCentre(guard.Start);
        start.Transform.LocalRotation = MathX.Euler(0f, guard.Yaw, 0f);
        var points = new SceneObject[guard.Route.Count];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = kit.World.CreateObject("PatrolPoint" + i, start.Transform);
            points[i].Transform.Position = start.Transform.Position + (kit.Plan.CellCentre(guard.Route[i]) - kit.Plan.CellCentre(guard.Start));
        }

        return new GuardStart { start = start, patrol_path = points, type = guard.Patrol, IsEvidence = guard.CarriesEvidence, IsGunman = guard.IsGunman };
    }

    // ---- Light ------------------------------------------------------------------------------

    /// <summary>Metres between the lamps hung over the floor: pools of light with darker ground between.</summary>
    private const float LampSpacing = 5.5f;

    /// <summary>
    /// The theme's look: its colour grade and darkened screen edges on the root, and lamps over
    /// the floor in a loose grid, each a warm pool of light (baked into the still geometry, so
    /// they cost nothing a frame) with darker floor between them to hide in.
    /// </summary>
    private static void BuildLight(Kit kit, SceneObject root)
    {
        ThemeLight look = ThemeLight.Of(kit.Plan.Theme);
        ColorGrade grade = root.AddComponent<ColorGrade>();
        grade.Tint = look.Grade;
        grade.EdgeDarkening = look.EdgeDarkening;

        BuildingPlan plan = kit.Plan;
        SceneObject lamps = kit.World.CreateObject("Lamps", root.Transform);
        int every = Math.Max(1, (int)MathF.Round(LampSpacing / plan.CellSize));
        int lamp = 0;
        for (int y = every / 2; y < plan.Height; y += every)
        {
            for (int x = every / 2; x < plan.Width; x += every)
            {
                char symbol = plan[x, y];
                if (Legend.IsOutside(symbol) || Legend.IsWall(symbol))
                {
                    continue;
                }

                SceneObject obj = kit.World.CreateObject("Lamp" + lamp++, lamps.Transform);
                obj.Transform.LocalPosition = plan.CellCentre(x, y) + new Vector3(0f, WallHeight + 0.6f, 0f);
                PointLight light = obj.AddComponent<PointLight>();
                light.Color = look.Pool;
                light.Intensity = look.PoolIntensity;
                light.Range = 3.6f;
            }
        }
    }

    // ---- Floor ------------------------------------------------------------------------------

    private static void BuildGround(Kit kit, Transform parent)
    {
        BuildingPlan plan = kit.Plan;
        float c = plan.CellSize;

        // Floor rectangles: runs of footprint cells along each row, merged down the rows while they match.
        var done = new bool[plan.Width, plan.Height];
        int piece = 0;
        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < plan.Width; x++)
            {
                if (done[x, y] || Legend.IsOutside(plan[x, y]))
                {
                    continue;
                }

                int x1 = x;
                while (x1 + 1 < plan.Width && !done[x1 + 1, y] && !Legend.IsOutside(plan[x1 + 1, y]))
                {
                    x1++;
                }

                int y1 = y;
                while (y1 + 1 < plan.Height && RowFree(plan, done, x, x1, y1 + 1))
                {
                    y1++;
                }

                for (int yy = y; yy <= y1; yy++)
                {
                    for (int xx = x; xx <= x1; xx++)
                    {
                        done[xx, yy] = true;
                    }
                }

                // Along the outside the floor stops at the outer face of the wall.
                float trim = (c - BuildingPlan.WallThickness) / (2f * c);
                float west = x - 0.5f + (SideIsOutside(plan, x - 1, x - 1, y, y1) ? trim : 0f);
                float east = x1 + 0.5f - (SideIsOutside(plan, x1 + 1, x1 + 1, y, y1) ? trim : 0f);
                float north = y - 0.5f + (SideIsOutside(plan, x, x1, y - 1, y - 1) ? trim : 0f);
                float south = y1 + 0.5f - (SideIsOutside(plan, x, x1, y1 + 1, y1 + 1) ? trim : 0f);
                Vector3 centre = plan.CellCentre((west + east) / 2f, (north + south) / 2f);
                float w = (east - west) * c, d = (south - north) * c;
                SceneObject slab = kit.World.CreateObject("FloorCollider" + piece++, parent);
                slab.Layer = FloorLayer;
                slab.Transform.LocalPosition = centre + new Vector3(0f, -0.2f, 0f);
                slab.AddComponent<BoxCollider>().Size = new Vector3(w, 0.4f, d);
                Tiles(kit, parent, centre, w, d);
            }
        }

        // The street round the building, below the floor so the two never fight for a pixel.
        // The building stands centred on the origin, so the street is centred there too.
        Vector2 size = plan.FootprintSize;
        kit.Box("Pavement", parent, new Vector3(0f, -0.08f, 0f), new Vector3(size.X + 7f, 0.1f, size.Y + 7f), kit.Colors.Pavement);
        kit.Box("Street", parent, new Vector3(0f, -0.18f, 0f), new Vector3(size.X + 20f, 0.2f, size.Y + 20f), kit.Colors.Street);
    }

    private static bool SideIsOutside(BuildingPlan plan, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!Legend.IsOutside(plan[x, y]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool RowFree(BuildingPlan plan, bool[,] done, int x0, int x1, int y)
    {
        if ((x0 > 0 && !done[x0 - 1, y] && !Legend.IsOutside(plan[x0 - 1, y])) || (x1 + 1 < plan.Width && !Legend.IsOutside(plan[x1 + 1, y]) && !done[x1 + 1, y]))
        {
            // The row reaches further than this rectangle: it starts a rectangle of its own.
            return false;
        }

        for (int x = x0; x <= x1; x++)
        {
            if (done[x, y] || Legend.IsOutside(plan[x, y]))
            {
                return false;
            }
        }

        return true;
    }

    private static void Tiles(Kit kit, Transform parent, Vector3 centre, float w, float d)
    {
        int nx = Math.Max(1, (int)MathF.Round(w / FloorTile)), nz = Math.Max(1, (int)MathF.Round(d / FloorTile));
        float tx = w / nx, tz = d / nz;
        for (int ix = 0; ix < nx; ix++)
        {
            for (int iz = 0; iz < nz; iz++)
            {
                var at = new Vector3(centre.X - (w / 2f) + (tx * (ix + 0.5f)), -0.05f, centre.Z - (d / 2f) + (tz * (iz + 0.5f)));
                kit.Textured("FloorTile", parent, at, new Vector3(tx, 0.1f, tz), kit.Materials.Floor);
            }
        }
    }

    // ---- Walls ------------------------------------------------------------------------------

    /// <summary>
    /// Every line of wall cells becomes a thin wall through the cells' centres: whole rows first,
    /// then the columns, cut where they meet a row so no two walls overlap. A wall cell on no line
    /// is a pillar. Outer walls (next to the outside) go on their own layer.
    /// </summary>
    private static void BuildWalls(Kit kit, Transform parent)
    {
        BuildingPlan plan = kit.Plan;
        float h = BuildingPlan.WallThickness / (2f * plan.CellSize);
        var inRow = new bool[plan.Width, plan.Height];
        var inColumn = new bool[plan.Width, plan.Height];
        int piece = 0;

        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < plan.Width; x++)
            {
                if (!Legend.IsWall(plan[x, y]) || (x > 0 && Legend.IsWall(plan[x - 1, y])))
                {
                    continue;
                }

                int x1 = x;
                while (Legend.IsWall(plan[x1 + 1, y]))
                {
                    x1++;
                }

                if (x1 == x)
                {
                    continue;
                }

                bool outer = true;
                for (int xx = x; xx <= x1; xx++)
                {
                    inRow[xx, y] = true;
                    outer &= IsOuter(plan, xx, y);
                }

                kit.Wall("Wall" + piece++, parent, plan.CellCentre(x - h, y), plan.CellCentre(x1 + h, y), outer);
            }
        }

        for (int x = 0; x < plan.Width; x++)
        {
            for (int y = 0; y < plan.Height; y++)
            {
                if (!Legend.IsWall(plan[x, y]) || (y > 0 && Legend.IsWall(plan[x, y - 1])))
                {
                    continue;
                }

                int y1 = y;
                while (Legend.IsWall(plan[x, y1 + 1]))
                {
                    y1++;
                }

                if (y1 == y)
                {
                    continue;
                }

                // Pieces between the joints with the row walls.
                float from = inRow[x, y] ? y + h : y - h;
                bool outer = true;
                for (int yy = y; yy <= y1; yy++)
                {
                    inColumn[x, yy] = true;
                    outer &= IsOuter(plan, x, yy);
                    if (yy > y && inRow[x, yy])
                    {
                        if (yy - h > from + 0.01f)
                        {
                            kit.Wall("Wall" + piece++, parent, plan.CellCentre(x, from), plan.CellCentre(x, yy - h), outer);
                        }

                        from = yy + h;
                        outer = IsOuter(plan, x, yy);
                    }
                }

                if (!inRow[x, y1])
                {
                    kit.Wall("Wall" + piece++, parent, plan.CellCentre(x, from), plan.CellCentre(x, y1 + h), outer);
                }
            }
        }

        for (int y = 0; y < plan.Height; y++)
        {
            for (int x = 0; x < plan.Width; x++)
            {
                if (Legend.IsWall(plan[x, y]) && !inRow[x, y] && !inColumn[x, y])
                {
                    kit.Pillar("Pillar" + piece++, parent, plan.CellCentre(x, y), IsOuter(plan, x, y));
                }
            }
        }
    }

    /// <summary>A wall cell with the outside among its eight neighbours.</summary>
    private static bool IsOuter(BuildingPlan plan, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (Legend.IsOutside(plan[x + dx, y + dy]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The world, the materials, the plan and the theme the builders share, and their small shape helpers.</summary>
    internal sealed class Kit(World world, BuildingMaterials materials, BuildingPlan plan)
    {
        public World World { get; } = world;

        public BuildingMaterials Materials { get; } = materials;

        public BuildingPlan Plan { get; } = plan;

        public ThemeColors Colors { get; } = ThemeColors.Of(plan.Theme);

        /// <summary>Clear width of a door one cell wide: from wall end to wall end.</summary>
        public float DoorGap => (2f * Plan.CellSize) - BuildingPlan.WallThickness;

        /// <summary>A static box of one colour.</summary>
        public SceneObject Box(string name, Transform parent, Vector3 position, Vector3 scale, Color color)
        {
            SceneObject obj = SceneKit.Shape(World, name, PrimitiveShape.Box, position, scale, color, parent);
            obj.GetComponent<MeshRenderer>()!.IsStatic = true;
            return obj;
        }

        /// <summary>A shape that moves (or goes away), so the renderer must not merge it with the still geometry.</summary>
        public SceneObject Moving(string name, Transform parent, Vector3 position, Vector3 scale, Color color, PrimitiveShape shape = PrimitiveShape.Box)
        {
            SceneObject obj = SceneKit.Shape(World, name, shape, position, scale, color, parent);
            obj.GetComponent<MeshRenderer>()!.IsStatic = false;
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

        /// <summary>A straight wall from <paramref name="from"/> to <paramref name="to"/> (its end faces, on the floor), along X or Z.</summary>
        public void Wall(string name, Transform parent, Vector3 from, Vector3 to, bool outer)
        {
            bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
            float length = alongX ? MathF.Abs(to.X - from.X) : MathF.Abs(to.Z - from.Z);
            Piece(name, parent, (from + to) / 2f, alongX, length, BuildingPlan.WallThickness, 0f, WallHeight, outer ? OuterWallLayer : InnerWallLayer);
        }

        /// <summary>A square post where a wall cell joins no line.</summary>
        public void Pillar(string name, Transform parent, Vector3 at, bool outer) =>
            Piece(name, parent, at, alongX: true, PillarSize, PillarSize, 0f, WallHeight, outer ? OuterWallLayer : InnerWallLayer);

        /// <summary>The wall over a door: only a picture, nobody walks that high.</summary>
        public void Lintel(string name, Transform parent, Vector3 at, bool alongX, float length, float bottom) =>
            Piece(name, parent, at, alongX, length, BuildingPlan.WallThickness, bottom, WallHeight, layer: -1);

        /// <summary>One straight stretch: a collider (unless <paramref name="layer"/> is −1), textured segments, a skirting board and a dark cap.</summary>
        private void Piece(string name, Transform parent, Vector3 at, bool alongX, float length, float thickness, float bottom, float top, int layer)
        {
            if (length <= 0.01f)
            {
                return;
            }

            float height = top - bottom;
            SceneObject wall = World.CreateObject(name, parent);
            wall.Transform.LocalPosition = new Vector3(at.X, bottom + (height / 2f), at.Z);
            Vector3 size = Along(alongX, length, height, thickness);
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
                Textured("Segment", wall.Transform, local, Along(alongX, step, height, thickness), Materials.Wall);
            }

            if (bottom <= 0f)
            {
                Box("Skirting", wall.Transform, new Vector3(0f, (-height / 2f) + (SkirtingHeight / 2f), 0f), Along(alongX, length + 0.02f, SkirtingHeight, thickness + 0.03f), Colors.Skirting);
            }

            if (top >= WallHeight)
            {
                Box("Cap", wall.Transform, new Vector3(0f, (height / 2f) + 0.02f, 0f), Along(alongX, length + 0.02f, 0.04f, thickness + 0.02f), Colors.Cap);
            }
        }

        private static Vector3 Along(bool alongX, float length, float height, float thickness) =>
            alongX ? new Vector3(length, height, thickness) : new Vector3(thickness, height, length);
    }
}
