using System.Numerics;

namespace Verdict.Game.content.buildings;

/// <summary>What a room's furniture is.</summary>
internal enum PropKind
{
    Crate,
    CrateStack,
    Desk,
    Cabinet,
    Plant,
    Shelf,

    /// <summary>A meeting table with its chairs, standing free in a room.</summary>
    Table,

    /// <summary>A pile of crates standing free in a room.</summary>
    CratePile,
}

/// <summary>A doorway-less wall across the building, along Z, with one passage in it.</summary>
internal readonly record struct Partition(float X, float GapZ);

/// <summary>A short wall reaching into a room from the north (+Z) or south wall.</summary>
internal readonly record struct Stub(float X, bool FromNorth, float Length);

/// <summary>An exit lift in the east wall.</summary>
internal readonly record struct ExitLift(int Number, float Z);

/// <summary>A piece of furniture on the floor at (<paramref name="X"/>, <paramref name="Z"/>); its front turned by <paramref name="Yaw"/> degrees from +Z.</summary>
internal readonly record struct Prop(PropKind Kind, float X, float Z, float Yaw);

/// <summary>
/// The floor plan of one test building, worked out from its level and its place in the level:
/// the player comes in through the lifts in the west wall facing +X, crosses a row of rooms
/// divided by partitions whose passages zigzag, and leaves through the lifts in the east wall.
/// The plan grows with the level, and varies with the building's index.
/// </summary>
internal sealed class BuildingLayout
{
    /// <summary>Height of every wall: above the characters' eyes, low enough for the camera to see over.</summary>
    public const float WallHeight = 2.2f;

    /// <summary>Height of a lift door and of the cabins.</summary>
    public const float DoorHeight = 2f;

    /// <summary>Thickness of every wall; the outer walls are centred on the footprint's edge.</summary>
    public const float WallThickness = 0.3f;

    /// <summary>Width of a passage in a partition.</summary>
    public const float PassageWidth = 2.2f;

    private const float MinRoomWidth = 4.5f;

    private BuildingLayout(int level, int index)
    {
        Level = level;
        Index = index;
        int serial = Serial(level, index);
        Width = 16f + (2f * level) + (2f * (index % 3)) + (2f * (index / 3));
        Depth = 12f + (2f * ((index + level) % 3));
        float quarter = Depth / 4f;

        // Two entrance lifts on odd buildings; the pair lines up with the pair of exits, so the
        // player arriving from exit 2 steps out on the same side.
        EntranceZ = index % 2 == 1 ? [quarter, -quarter] : [SideFor(serial, quarter)];
        bool twoExits = index % 2 == 0 || (level % 2 == 1 && index % 3 == 1);
        Exits = twoExits ? [new ExitLift(1, quarter), new ExitLift(2, -quarter)] : [new ExitLift(1, SideFor(serial + 1, quarter))];

        int most = Math.Max(1, (int)((Width - WallThickness) / MinRoomWidth) - 1);
        int count = Math.Clamp(1 + (serial % 3) + (level / 2), 1, most);
        float[] gaps = [quarter, -quarter, 0f];
        var partitions = new Partition[count];
        float spacing = Width / (count + 1);
        for (int k = 0; k < count; k++)
        {
            // Neighbouring passages never line up, so every room is crossed on a slant.
            partitions[k] = new Partition((-Width / 2f) + (spacing * (k + 1)), gaps[(serial + k) % 3]);
        }

        Partitions = partitions;

        var stubs = new List<Stub>();
        var props = new List<Prop>();
        for (int room = 0; room <= count; room++)
        {
            float left = room == 0 ? -Width / 2f : partitions[room - 1].X;
            float right = room == count ? Width / 2f : partitions[room].X;
            float centre = (left + right) / 2f;
            bool? stubNorth = null;
            if (Hash(serial, room, 1) < 0.55f)
            {
                stubNorth = Hash(serial, room, 2) < 0.5f;
                stubs.Add(new Stub(centre, stubNorth.Value, Depth / 3f));
            }
            else
            {
                // A room without a short wall gets something to hide behind in its middle.
                PropKind middle = Hash(serial, room, 7) < 0.5f ? PropKind.Table : PropKind.CratePile;
                props.Add(new Prop(middle, centre, 0f, Hash(serial, room, 8) < 0.5f ? 0f : 90f));
            }

            foreach (bool north in (ReadOnlySpan<bool>)[true, false])
            {
                // Keep clear of the partitions and the outer walls, and of a stub on the same side.
                float from = left + 1.3f, to = right - 1.3f;
                int fits = 1 + (int)((to - from) / 1.7f);
                int wanted = Math.Clamp(fits - (Hash(serial, room, north ? 3 : 4) < 0.4f ? 1 : 0), 1, 3);
                for (int p = 0; p < wanted && to > from; p++)
                {
                    // Spread from end to end, at least 1.7 m apart, so no two pieces overlap.
                    float t = wanted == 1 ? 0.5f : p / (float)(wanted - 1);
                    float x = from + ((to - from) * t);
                    if (stubNorth == north && MathF.Abs(x - centre) < 1.3f)
                    {
                        continue;
                    }

                    var kind = (PropKind)(int)(Hash(serial, (room * 4) + p, north ? 5 : 6) * 6f);
                    float z = (Depth / 2f) - (WallThickness / 2f) - (SizeOf(kind).Z / 2f) - 0.05f;
                    // Against the wall, its front to the room.
                    props.Add(north ? new Prop(kind, x, z, 180f) : new Prop(kind, x, -z, 0f));
                }
            }
        }

        Stubs = stubs;
        Props = props;
    }

    public int Level { get; }

    /// <summary>Place of the building in its level, from 0.</summary>
    public int Index { get; }

    /// <summary>Extent along X, between the centres of the west and east walls.</summary>
    public float Width { get; }

    /// <summary>Extent along Z, between the centres of the south and north walls.</summary>
    public float Depth { get; }

    /// <summary>Z of each entrance lift in the west wall: "PlayerPos1" first, "PlayerPos2" second.</summary>
    public IReadOnlyList<float> EntranceZ { get; }

    public IReadOnlyList<ExitLift> Exits { get; }

    public IReadOnlyList<Partition> Partitions { get; }

    public IReadOnlyList<Stub> Stubs { get; }

    public IReadOnlyList<Prop> Props { get; }

    /// <summary>The solid box a piece of furniture takes up, before its turn: width (X), height, depth (Z).</summary>
    public static Vector3 SizeOf(PropKind kind) => kind switch
    {
        PropKind.Crate => new Vector3(0.9f, 0.9f, 0.9f),
        PropKind.CrateStack => new Vector3(1.38f, 1.36f, 0.7f),
        PropKind.Desk => new Vector3(1.4f, 0.78f, 0.7f),
        PropKind.Cabinet => new Vector3(0.6f, 1.5f, 0.5f),
        PropKind.Plant => new Vector3(0.6f, 1.2f, 0.6f),
        PropKind.Shelf => new Vector3(1.4f, 1.8f, 0.4f),
        PropKind.Table => new Vector3(2.1f, 0.78f, 1.5f),
        _ => new Vector3(1.6f, 1.3f, 1.2f),
    };

    public static BuildingLayout For(int level, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return new BuildingLayout(level, index);
    }

    /// <summary>The building's number across the whole table (the levels before it hold 3, 4, 5… buildings).</summary>
    private static int Serial(int level, int index) => (level * (level + 5) / 2) + index;

    private static float SideFor(int serial, float quarter) => (serial % 3) switch
    {
        0 => 0f,
        1 => quarter,
        _ => -quarter,
    };

    /// <summary>A fixed pseudo-random number in [0, 1) for a building, a slot and a purpose.</summary>
    private static float Hash(int a, int b, int c)
    {
        uint h = (uint)a * 0x9E3779B1u;
        h ^= ((uint)b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= ((uint)c + 0x165667B1u) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / 16777216f;
    }
}
