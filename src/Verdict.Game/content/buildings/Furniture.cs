/*
 * Builds map furniture as scene objects under a given parent. Build takes a symbol's size from
 * SizeOf, lets Placement use the depth to choose position and yaw, has Root create the object with
 * its box collider, then adds the visible parts in the root's local space. Table follows the same
 * path but takes two cells and works out its own position. Local y = 0 is the floor and local -Z
 * the back, so part offsets hold whichever way a piece is turned. Nothing is kept between calls;
 * the same cell and symbol give the same piece.
 */
using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.buildings.BuildingBuilder;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The furniture of the map: cover for the player and something to look at. Each piece is one
/// solid box (a sight blocker) dressed with a few coloured parts; a piece beside a wall stands
/// with its back to it, its front (local +Z) to the room.
/// </summary>
internal static class Furniture
{
    /// <summary>Gap left between a piece and the wall behind it.</summary>
    private const float WallGap = 0.03f;

    private static readonly Color Wood = Color.FromHex("#A47444");
    private static readonly Color WoodDark = Color.FromHex("#7A5230");
    private static readonly Color Metal = Color.FromHex("#6C7A6E");
    private static readonly Color HandleColor = Color.FromHex("#2E3338");
    private static readonly Color Screen = Color.FromHex("#263040");
    private static readonly Color Pot = Color.FromHex("#B5653A");
    private static readonly Color Leaves = Color.FromHex("#4F7942");
    private static readonly Color LeavesLight = Color.FromHex("#6E9B54");
    private static readonly Color Paper = Color.FromHex("#EDEAE0");
    /// <summary>
    /// Shelf indexes this by pick modulo its length. With four entries, the wider gap it leaves
    /// when pick % 4 is 0 falls just after a book of the first colour.
    /// </summary>
    private static readonly Color[] Books = [Color.FromHex("#C0392B"), Color.FromHex("#2F6FDE"), Color.FromHex("#E0B33A"), Color.FromHex("#3E8E5E")];

    /// <summary>The solid box a piece takes up, before its turn: width (X), height, depth (Z).</summary>
    public static Vector3 SizeOf(char symbol) => symbol switch
    {
        'c' => new Vector3(0.8f, 0.8f, 0.8f),
        'C' => new Vector3(0.9f, 0.9f, 0.45f),
        'd' => new Vector3(0.95f, 0.78f, 0.6f),
        'f' => new Vector3(0.6f, 1.5f, 0.5f),
        'p' => new Vector3(0.6f, 1.2f, 0.6f),
        's' => new Vector3(0.95f, 1.8f, 0.4f),
        Legend.Table => new Vector3(1.9f, 0.78f, 0.95f),
        _ => new Vector3(0.95f, 1.3f, 0.95f),
    };

    /// <summary>Where a piece of the given depth stands in its cell and which way it faces: backed onto a wall beside it, or in the middle.</summary>
    public static (Vector3 Position, float Yaw) Placement(Kit kit, Cell cell, float depth)
    {
        Vector3 centre = kit.Plan.CellCentre(cell);
        // With no wall beside it the piece stays on the cell centre, unturned.
        if (WallBeside(kit.Plan, cell) is not { } wall)
        {
            return (centre, 0f);
        }

        // The wall runs through the middle of the next cell, one CellSize from this centre, so
        // half its thickness comes off to reach its near face. Taking off half the piece's depth
        // as well turns this into an offset for the piece's middle: a 0.4 deep shelf stands 0.23
        // short of the wall face, its back 0.03 clear of it.
        float back = kit.Plan.CellSize - (BuildingPlan.WallThickness / 2f) - WallGap;
        float offset = back - (depth / 2f);
        // North is +Z and East is +X. The offset moves the piece towards the wall while the yaw
        // turns local +Z the opposite way, so the two must change together.
        return wall switch
        {
            Side.North => (centre + new Vector3(0f, 0f, offset), 180f),
            Side.South => (centre - new Vector3(0f, 0f, offset), 0f),
            Side.East => (centre + new Vector3(offset, 0f, 0f), -90f),
            _ => (centre - new Vector3(offset, 0f, 0f), 90f),
        };
    }

    public static void Build(Kit kit, Transform parent, Cell cell, char symbol)
    {
        // The same size sets the distance from the wall and the collider, so parts drawn below
        // should stay roughly inside it.
        Vector3 size = SizeOf(symbol);
        (Vector3 position, float yaw) = Placement(kit, cell, size.Z);
        Transform t = Root(kit, parent, Name(symbol), position, yaw, size);
        switch (symbol)
        {
            case 'c':
                Crate(kit, t, Vector3.Zero, 0.8f);
                break;
            case 'C':
                // Two crates side by side with a third on top: it starts at 0.44, the height of
                // the lower ones, and ends at 0.88, under the 0.9 box.
                Crate(kit, t, new Vector3(-0.225f, 0f, 0f), 0.44f);
                Crate(kit, t, new Vector3(0.225f, 0f, 0f), 0.44f);
                Crate(kit, t, new Vector3(0.05f, 0.44f, 0f), 0.44f);
                break;
            case 'd':
                kit.Box("DeskTop", t, new Vector3(0f, 0.75f, 0f), new Vector3(0.95f, 0.05f, 0.6f), WoodDark);
                kit.Box("DeskSide", t, new Vector3(-0.44f, 0.36f, 0f), new Vector3(0.05f, 0.72f, 0.56f), WoodDark);
                kit.Box("DeskSide", t, new Vector3(0.44f, 0.36f, 0f), new Vector3(0.05f, 0.72f, 0.56f), WoodDark);
                kit.Box("Monitor", t, new Vector3(0.08f, 0.97f, -0.12f), new Vector3(0.45f, 0.3f, 0.04f), Screen);
                kit.Box("Papers", t, new Vector3(-0.28f, 0.78f, 0.08f), new Vector3(0.26f, 0.02f, 0.2f), Paper);
                break;
            case 'f':
                kit.Box("Body", t, new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 1.5f, 0.5f), Metal);
                // Handles at heights 0.3, 0.8 and 1.3. The front face is at z = 0.25, so centring
                // them at 0.26 leaves them standing out of it.
                for (int i = 0; i < 3; i++)
                {
                    kit.Box("Handle", t, new Vector3(0f, 0.3f + (i * 0.5f), 0.26f), new Vector3(0.22f, 0.04f, 0.03f), HandleColor);
                }

                break;
            case 'p':
                kit.Box("Pot", t, new Vector3(0f, 0.2f, 0f), new Vector3(0.45f, 0.4f, 0.45f), Pot);
                Shape(kit, "Leaves", t, PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 0.8f, 0.6f), Leaves);
                Shape(kit, "Leaves", t, PrimitiveShape.Sphere, new Vector3(0.1f, 1.02f, 0.05f), new Vector3(0.4f, 0.4f, 0.4f), LeavesLight);
                break;
            case 's':
                // The seed comes from the cell alone, so a shelf shows the same books at every
                // build while shelves in other cells usually differ.
                Shelf(kit, t, (cell.X * 31) + (cell.Y * 17));
                break;
            default:
                // Three crates on the floor, one on top at 0.5 and a small one at 0.95, which ends
                // at the 1.3 that SizeOf gives the pile.
                Crate(kit, t, new Vector3(-0.22f, 0f, -0.2f), 0.5f);
                Crate(kit, t, new Vector3(0.22f, 0f, 0.2f), 0.5f);
                Crate(kit, t, new Vector3(0.2f, 0f, -0.22f), 0.45f);
                Crate(kit, t, new Vector3(-0.15f, 0.5f, -0.15f), 0.45f);
                Crate(kit, t, new Vector3(-0.1f, 0.95f, -0.12f), 0.35f);
                break;
        }
    }

    /// <summary>A meeting table over two cells, its chairs pushed in, with a rug under it.</summary>
    public static void Table(Kit kit, Transform parent, Cell first, bool alongX)
    {
        // The second cell is east or south of the first, so callers must pass the western or
        // northern cell of the pair.
        Cell second = alongX ? first.Step(Side.East) : first.Step(Side.South);
        Vector3 position = (kit.Plan.CellCentre(first) + kit.Plan.CellCentre(second)) / 2f;
        Vector3 size = SizeOf(Legend.Table);
        // The parts are laid out with the long side on local X; a quarter turn lays it along Z for
        // a north-south pair.
        Transform t = Root(kit, parent, "Table", position, alongX ? 0f : 90f, size);
        kit.Box("Rug", t, new Vector3(0f, 0.005f, 0f), new Vector3(2.1f, 0.01f, 1.3f), kit.Colors.Rug);
        kit.Box("TableTop", t, new Vector3(0f, 0.74f, 0f), new Vector3(1.8f, 0.06f, 0.62f), WoodDark);
        foreach (float x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
        {
            kit.Box("TableLeg", t, new Vector3(x, 0.36f, 0f), new Vector3(0.08f, 0.72f, 0.5f), HandleColor);
        }

        foreach (float x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // Seats reach from 0.15 to 0.45 off the middle line and the top ends at 0.31, so
                // they are partly under it.
                kit.Box("Seat", t, new Vector3(x, 0.45f, side * 0.3f), new Vector3(0.4f, 0.05f, 0.3f), Metal);
                kit.Box("ChairBack", t, new Vector3(x, 0.68f, side * 0.45f), new Vector3(0.4f, 0.45f, 0.04f), Metal);
                kit.Box("ChairLeg", t, new Vector3(x, 0.22f, side * 0.3f), new Vector3(0.05f, 0.44f, 0.05f), HandleColor);
            }
        }

        kit.Box("Papers", t, new Vector3(0.3f, 0.78f, 0.05f), new Vector3(0.3f, 0.02f, 0.22f), Paper);
    }

    /// <summary>One wooden crate with its lid and band, standing on <paramref name="bottom"/>.</summary>
    public static void Crate(Kit kit, Transform parent, Vector3 bottom, float size)
    {
        // The bottom is the centre of the underside, so the box is raised by half its size.
        kit.Box("Crate", parent, bottom + new Vector3(0f, size / 2f, 0f), new Vector3(size, size, size), Wood);
        // Lid and band are 0.02 wider than the crate, so their sides stand 0.01 proud instead of
        // sharing a plane with its faces.
        kit.Box("Lid", parent, bottom + new Vector3(0f, size - 0.02f, 0f), new Vector3(size + 0.02f, 0.05f, size + 0.02f), WoodDark);
        kit.Box("Band", parent, bottom + new Vector3(0f, size / 2f, 0f), new Vector3(size + 0.02f, 0.08f, size + 0.02f), WoodDark);
    }

    /// <summary>
    /// The fallback is the pile, as in SizeOf and Build; a new symbol needs a case in all three,
    /// and an entry in Legend.
    /// </summary>
    private static string Name(char symbol) => symbol switch
    {
        'c' => "Crate",
        'C' => "CrateStack",
        'd' => "Desk",
        'f' => "Cabinet",
        'p' => "Plant",
        's' => "Shelf",
        _ => "CratePile",
    };

    private static Transform Root(Kit kit, Transform parent, string name, Vector3 position, float yaw, Vector3 size)
    {
        SceneObject root = kit.World.CreateObject(name, parent);
        root.Layer = FixtureLayer;
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        BoxCollider solid = root.AddComponent<BoxCollider>();
        // The root's origin is on the floor, so the collider's centre goes up by half its height.
        solid.Center = new Vector3(0f, size.Y / 2f, 0f);
        solid.Size = size;
        return root.Transform;
    }

    private static void Shape(Kit kit, string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color) =>
        SceneKit.Shape(kit.World, name, shape, position, scale, color, parent).GetComponent<MeshRenderer>()!.IsStatic = true;

    private static void Shelf(Kit kit, Transform parent, int seed)
    {
        const float width = 0.95f, height = 1.8f, deep = 0.4f;
        kit.Box("Back", parent, new Vector3(0f, height / 2f, (-deep / 2f) + 0.02f), new Vector3(width, height, 0.04f), WoodDark);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Box("Upright", parent, new Vector3(side * ((width / 2f) - 0.03f), height / 2f, 0f), new Vector3(0.06f, height, deep), WoodDark);
        }

        for (int shelf = 0; shelf < 4; shelf++)
        {
            // Boards at 0.05, 0.6, 1.15 and 1.7; the last is the top of the shelf and carries no
            // books.
            float y = 0.05f + (shelf * 0.55f);
            kit.Box("Board", parent, new Vector3(0f, y, 0f), new Vector3(width - 0.06f, 0.04f, deep), Wood);
            if (shelf == 3)
            {
                break;
            }

            // A row of books of a few heights and colours on each board.
            float x = (-width / 2f) + 0.1f;
            // Books start at -0.375 and none starts at 0.295 or beyond. The widest is 0.09, so the
            // row ends before the upright's inner face at 0.415.
            for (int b = 0; x < (width / 2f) - 0.18f; b++)
            {
                // Math.Abs keeps the index into Books from going negative. For cell (2, 3) the
                // seed is 113, so the first book has pick 791: height 0.38, width 0.09, fourth
                // colour. Stepping by 3 leaves pick % 3 alone, so books on one board share a
                // height while widths alternate and colours cycle.
                int pick = Math.Abs((seed * 7) + (shelf * 5) + (b * 3));
                float bookHeight = 0.26f + ((pick % 3) * 0.06f);
                float bookWidth = 0.06f + ((pick % 2) * 0.03f);
                kit.Box("Book", parent, new Vector3(x + (bookWidth / 2f), y + 0.02f + (bookHeight / 2f), 0.02f), new Vector3(bookWidth, bookHeight, 0.26f), Books[pick % Books.Length]);
                x += bookWidth + 0.015f + ((pick % 4 == 0) ? 0.1f : 0f);
            }
        }
    }
}
