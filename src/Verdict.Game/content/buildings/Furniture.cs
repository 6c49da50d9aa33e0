using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.buildings.BuildingBuilder;

namespace Verdict.Game.content.buildings;

/// <summary>
/// The furniture standing against the north and south walls: cover for the player and
/// something to look at. Each piece is one solid box (a sight blocker) dressed with a few
/// coloured parts; its front (local +Z) faces into the room.
/// </summary>
internal static class Furniture
{
    private static readonly Color Wood = Color.FromHex("#A47444");
    private static readonly Color WoodDark = Color.FromHex("#7A5230");
    private static readonly Color Metal = Color.FromHex("#6C7A6E");
    private static readonly Color Handle = Color.FromHex("#2E3338");
    private static readonly Color Screen = Color.FromHex("#263040");
    private static readonly Color Pot = Color.FromHex("#B5653A");
    private static readonly Color Leaves = Color.FromHex("#4F7942");
    private static readonly Color LeavesLight = Color.FromHex("#6E9B54");
    private static readonly Color[] Books = [Color.FromHex("#C0392B"), Color.FromHex("#2F6FDE"), Color.FromHex("#E0B33A"), Color.FromHex("#3E8E5E")];

    public static void Build(Kit kit, Transform parent, Prop prop)
    {
        Vector3 size = BuildingLayout.SizeOf(prop.Kind);
        SceneObject root = kit.World.CreateObject(prop.Kind.ToString(), parent);
        root.Layer = FixtureLayer;
        root.Transform.LocalPosition = new Vector3(prop.X, 0f, prop.Z);
        root.Transform.LocalRotation = MathX.Euler(0f, prop.Yaw, 0f);
        BoxCollider solid = root.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, size.Y / 2f, 0f);
        solid.Size = size;

        Transform t = root.Transform;
        switch (prop.Kind)
        {
            case PropKind.Crate:
                Crate(kit, t, Vector3.Zero, 0.9f);
                break;
            case PropKind.CrateStack:
                Crate(kit, t, new Vector3(-0.35f, 0f, 0f), 0.68f);
                Crate(kit, t, new Vector3(0.35f, 0f, 0f), 0.68f);
                Crate(kit, t, new Vector3(0f, 0.68f, 0f), 0.68f);
                break;
            case PropKind.Desk:
                kit.Box("DeskTop", t, new Vector3(0f, 0.72f, 0f), new Vector3(1.4f, 0.06f, 0.7f), WoodDark);
                kit.Box("DeskSide", t, new Vector3(-0.65f, 0.35f, 0f), new Vector3(0.06f, 0.7f, 0.66f), WoodDark);
                kit.Box("DeskSide", t, new Vector3(0.65f, 0.35f, 0f), new Vector3(0.06f, 0.7f, 0.66f), WoodDark);
                kit.Box("Monitor", t, new Vector3(0.1f, 0.95f, -0.15f), new Vector3(0.55f, 0.34f, 0.04f), Screen);
                kit.Box("Papers", t, new Vector3(-0.4f, 0.76f, 0.05f), new Vector3(0.3f, 0.02f, 0.22f), Color.FromHex("#EDEAE0"));
                break;
            case PropKind.Cabinet:
                kit.Box("Body", t, new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 1.5f, 0.5f), Metal);
                for (int i = 0; i < 3; i++)
                {
                    kit.Box("Handle", t, new Vector3(0f, 0.3f + (i * 0.5f), 0.26f), new Vector3(0.22f, 0.04f, 0.03f), Handle);
                }

                break;
            case PropKind.Plant:
                kit.Box("Pot", t, new Vector3(0f, 0.2f, 0f), new Vector3(0.45f, 0.4f, 0.45f), Pot);
                SceneKit.Shape(kit.World, "Leaves", PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 0f), new Vector3(0.75f, 0.8f, 0.75f), Leaves, t).GetComponent<MeshRenderer>()!.IsStatic = true;
                SceneKit.Shape(kit.World, "Leaves", PrimitiveShape.Sphere, new Vector3(0.12f, 1.05f, 0.05f), new Vector3(0.45f, 0.45f, 0.45f), LeavesLight, t).GetComponent<MeshRenderer>()!.IsStatic = true;
                break;
            case PropKind.Shelf:
                Shelf(kit, t, (int)(prop.X * 10f));
                break;
            case PropKind.Table:
                Table(kit, t);
                break;
            case PropKind.CratePile:
                Crate(kit, t, new Vector3(-0.38f, 0f, -0.2f), 0.8f);
                Crate(kit, t, new Vector3(0.42f, 0f, 0.2f), 0.75f);
                Crate(kit, t, new Vector3(-0.3f, 0.8f, -0.15f), 0.5f);
                break;
        }
    }

    private static void Crate(Kit kit, Transform parent, Vector3 bottom, float size)
    {
        kit.Box("Crate", parent, bottom + new Vector3(0f, size / 2f, 0f), new Vector3(size, size, size), Wood);
        kit.Box("Lid", parent, bottom + new Vector3(0f, size - 0.02f, 0f), new Vector3(size + 0.02f, 0.05f, size + 0.02f), WoodDark);
        kit.Box("Band", parent, bottom + new Vector3(0f, size / 2f, 0f), new Vector3(size + 0.02f, 0.08f, size + 0.02f), WoodDark);
    }

    private static void Table(Kit kit, Transform parent)
    {
        kit.Box("TableTop", parent, new Vector3(0f, 0.74f, 0f), new Vector3(1.8f, 0.06f, 0.9f), WoodDark);
        foreach (float x in (ReadOnlySpan<float>)[-0.8f, 0.8f])
        {
            kit.Box("TableLeg", parent, new Vector3(x, 0.36f, 0f), new Vector3(0.08f, 0.72f, 0.7f), Handle);
        }

        // Two chairs on each long side, pushed in.
        foreach (float x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                kit.Box("Seat", parent, new Vector3(x, 0.45f, side * 0.6f), new Vector3(0.42f, 0.06f, 0.4f), Metal);
                kit.Box("ChairBack", parent, new Vector3(x, 0.7f, side * 0.78f), new Vector3(0.42f, 0.5f, 0.05f), Metal);
                kit.Box("ChairLeg", parent, new Vector3(x, 0.22f, side * 0.6f), new Vector3(0.06f, 0.44f, 0.06f), Handle);
            }
        }

        kit.Box("Papers", parent, new Vector3(0.3f, 0.78f, 0.1f), new Vector3(0.3f, 0.02f, 0.22f), Color.FromHex("#EDEAE0"));
    }

    private static void Shelf(Kit kit, Transform parent, int seed)
    {
        const float width = 1.4f, height = 1.8f, deep = 0.4f;
        kit.Box("Back", parent, new Vector3(0f, height / 2f, -deep / 2f + 0.02f), new Vector3(width, height, 0.04f), WoodDark);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            kit.Box("Upright", parent, new Vector3(side * ((width / 2f) - 0.03f), height / 2f, 0f), new Vector3(0.06f, height, deep), WoodDark);
        }

        for (int shelf = 0; shelf < 4; shelf++)
        {
            float y = 0.05f + (shelf * 0.55f);
            kit.Box("Board", parent, new Vector3(0f, y, 0f), new Vector3(width - 0.06f, 0.04f, deep), Wood);
            if (shelf == 3)
            {
                break;
            }

            // A row of books of a few heights and colours on each board.
            float x = (-width / 2f) + 0.12f;
            for (int b = 0; x < (width / 2f) - 0.2f; b++)
            {
                int pick = Math.Abs((seed * 7) + (shelf * 5) + (b * 3));
                float bookHeight = 0.26f + ((pick % 3) * 0.06f);
                float bookWidth = 0.06f + ((pick % 2) * 0.03f);
                kit.Box("Book", parent, new Vector3(x + (bookWidth / 2f), y + 0.02f + (bookHeight / 2f), 0.02f), new Vector3(bookWidth, bookHeight, 0.26f), Books[pick % Books.Length]);
                x += bookWidth + 0.015f + ((pick % 4 == 0) ? 0.12f : 0f);
            }
        }
    }
}
