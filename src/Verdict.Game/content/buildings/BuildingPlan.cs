using System.Numerics;

namespace Verdict.Game.content.buildings;

/// <summary>A cell of a building map: <see cref="X"/> is the column, <see cref="Y"/> the map row, both from 0.</summary>
public readonly record struct Cell(int X, int Y)
{
    public Cell Step(Side side) => side switch
    {
        Side.North => new Cell(X, Y - 1),
        Side.East => new Cell(X + 1, Y),
        Side.South => new Cell(X, Y + 1),
        _ => new Cell(X - 1, Y),
    };

    public Cell Step(Side side, int count)
    {
        Cell c = this;
        for (int i = 0; i < count; i++)
        {
            c = c.Step(side);
        }

        return c;
    }

    public override string ToString() => $"{X},{Y}";
}

/// <summary>A compass side of a cell: north is up the map (+Z in the building), east is right (+X).</summary>
public enum Side
{
    North,
    East,
    South,
    West,
}

/// <summary>The accent colours a building is dressed in; walls and floor always wear the shared pictures.</summary>
public enum BuildingTheme
{
    Office,
    Warehouse,
    Lab,
    Archive,
}

/// <summary>A guard's patrol kind, with the values of the guards' own patrol type (Rewind 0, Loop 2, FacingOnly 5).</summary>
public enum GuardPatrol
{
    /// <summary>Walk the route to its end and back.</summary>
    Rewind = 0,

    /// <summary>Walk the route and start again from the first point.</summary>
    Loop = 2,

    /// <summary>Stand at the start and turn to look at each point in turn.</summary>
    FacingOnly = 5,
}

/// <summary>An entrance or exit lift: its cell in the outer wall, its number and the side its cabin stands on.</summary>
public sealed record LiftPlan(bool IsEntrance, int Number, Cell Cell, Side Outward, int Line);

/// <summary>A guard start from the guards section of a building file; a gunman (<paramref name="IsGunman"/>) wanders from it with no route.</summary>
public sealed record GuardPlan(Cell Start, float Yaw, GuardPatrol Patrol, IReadOnlyList<Cell> Route, bool CarriesEvidence, int Line, bool IsGunman = false);

/// <summary>The kinds of thing the objects section of a building file places.</summary>
public enum PlacedKind
{
    /// <summary>A floor arrow that hides itself after a while (<c>HideSelf</c>).</summary>
    HideSelf,

    /// <summary>A glowing floor ring that removes itself after a while (<c>destroySelf</c>).</summary>
    destroySelf,

    /// <summary>A laser gate across a passage whose beams stop being solid after a while (<c>DisableColliders</c>).</summary>
    DisableColliders,

    /// <summary>An "EXIT" sign floating above the cell, always turned the same way (<c>BillboardBar</c>).</summary>
    BillboardBar,

    /// <summary>A trigger volume the size of the cell (<c>RespwanPlayerOnTrigger</c>).</summary>
    RespwanPlayerOnTrigger,

    /// <summary>A level set-up script that places one of three fixed buildings when enabled (<c>LevelScript1</c>).</summary>
    LevelScript1,
}

/// <summary>One line of the objects section: what, where, after how long, and which way it points.</summary>
public sealed record PlacedPlan(PlacedKind Kind, Cell Cell, float Seconds, Side Facing, int Line);

/// <summary>
/// A door in a wall line: open (a doorway with a frame) or locked. <see cref="AlongX"/> tells
/// whether its wall runs along the row; a locked door slides into the wall on <see cref="Pocket"/>.
/// </summary>
public sealed record DoorPlan(Cell Cell, bool Locked, bool AlongX, Side Pocket, int Line);

/// <summary>A moving platform: the cell it starts on, the far end of its rail, and the rail's cells.</summary>
public sealed record RailPlan(Cell Start, Cell End, IReadOnlyList<Cell> Cells, int Line);

/// <summary>
/// A building file that has been read and checked: the header values, the map and the sections.
/// Plans are immutable and shared by every world that builds the building.
/// </summary>
public sealed class BuildingPlan
{
    /// <summary>Thickness of every wall, in metres.</summary>
    public const float WallThickness = 0.3f;

    private readonly string[] _rows;
    private readonly int[] _rowLines;

    internal BuildingPlan(string file, BuildingHeader header, string[] rows, int[] rowLines, List<LiftPlan> lifts, List<DoorPlan> doors, List<GuardPlan> guards, List<PlacedPlan> placed, List<RailPlan> rails)
    {
        File = file;
        Name = header.Name;
        BuildingEnemies = header.BuildingEnemies;
        EntranceLiftDoors = header.EntranceLiftDoors;
        ExitLiftDoors = header.ExitLiftDoors;
        ActivePlayerInStart = header.ActivePlayerInStart;
        CellSize = header.CellSize;
        Theme = header.Theme;
        ExitDoorsShut = header.ExitDoorsShut;
        _rows = rows;
        _rowLines = rowLines;
        Width = rows.Max(r => r.Length);
        Height = rows.Length;
        Lifts = lifts;
        Doors = doors;
        Guards = guards;
        Placed = placed;
        Rails = rails;

        // The building is centred on its footprint: the cells that are not outside.
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!Legend.IsOutside(this[x, y]))
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        _centreX = (minX + maxX) / 2f;
        _centreY = (minY + maxY) / 2f;
        FootprintSize = new Vector2((maxX - minX + 1) * CellSize, (maxY - minY + 1) * CellSize);
    }

    private readonly float _centreX;
    private readonly float _centreY;

    /// <summary>The file the plan was read from.</summary>
    public string File { get; }

    /// <summary>The building's name from the header.</summary>
    public string Name { get; }

    /// <summary>The header's "buildingEnemies": the number of guards (equal to the guards listed, gunmen aside).</summary>
    public int BuildingEnemies { get; }

    /// <summary>The header's "entranceLiftDoors": the number of entrance lifts, 1 or 2.</summary>
    public int EntranceLiftDoors { get; }

    /// <summary>The header's "exitLiftDoors": the number of exit lifts, 1 or 2.</summary>
    public int ExitLiftDoors { get; }

    public bool ActivePlayerInStart { get; }

    /// <summary>Edge of a map cell in metres.</summary>
    public float CellSize { get; }

    public BuildingTheme Theme { get; }

    /// <summary>Whether the exit lifts stand shut until the player walks up (the default) or open from the start.</summary>
    public bool ExitDoorsShut { get; }

    /// <summary>Columns of the map (its longest row).</summary>
    public int Width { get; }

    /// <summary>Rows of the map.</summary>
    public int Height { get; }

    /// <summary>Width (X) and depth (Z) of the footprint's bounding box, in metres.</summary>
    public Vector2 FootprintSize { get; }

    public IReadOnlyList<LiftPlan> Lifts { get; }

    public IReadOnlyList<DoorPlan> Doors { get; }

    public IReadOnlyList<GuardPlan> Guards { get; }

    public IReadOnlyList<PlacedPlan> Placed { get; }

    public IReadOnlyList<RailPlan> Rails { get; }

    /// <summary>The map symbol at a cell; outside the map reads as outside (' ').</summary>
    public char this[int x, int y] => y >= 0 && y < _rows.Length && x >= 0 && x < _rows[y].Length ? _rows[y][x] : Legend.Outside;

    public char this[Cell cell] => this[cell.X, cell.Y];

    /// <summary>The file line a map row was read from.</summary>
    public int LineOf(int row) => _rowLines[Math.Clamp(row, 0, _rowLines.Length - 1)];

    /// <summary>The centre of a cell on the floor, in the building's own space (metres, +X east, +Z north).</summary>
    public Vector3 CellCentre(Cell cell) => CellCentre(cell.X, cell.Y);

    public Vector3 CellCentre(float x, float y) => new((x - _centreX) * CellSize, 0f, (_centreY - y) * CellSize);

    /// <summary>Number of map cells whose symbol passes <paramref name="which"/>.</summary>
    public int CountCells(Func<char, bool> which)
    {
        int n = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (which(this[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }
}

/// <summary>The header of a building file.</summary>
internal sealed record BuildingHeader(
    string Name,
    int BuildingEnemies,
    int EntranceLiftDoors,
    int ExitLiftDoors,
    bool ActivePlayerInStart,
    float CellSize,
    BuildingTheme Theme,
    bool ExitDoorsShut);
