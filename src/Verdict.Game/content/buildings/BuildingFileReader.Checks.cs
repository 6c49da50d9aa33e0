/*
 * Checks a building's map and its guard and object lines, and turns them into plans for lifts,
 * rails, doors, guards and placed objects. The methods read map symbols through At, so the map
 * rows, the header and the section lines must be in place before they run. The first broken rule
 * ends the work: Fail builds an exception that names the line, and the caller throws it.
 * CheckCounts and CheckRoutes take a finished BuildingPlan and so come last; they compare the
 * parts with each other. Flood is the search shared by the rail, table, patrol and player route
 * checks, and CheckRoutes fills _blocked before the route searches read it.
 */
using System.Globalization;

namespace Verdict.Game.content.buildings;

internal sealed partial class BuildingFileReader
{
    /// <summary>How far a lift's cabin reaches outside the wall, in cells.</summary>
    private const int CabinCells = 3;

    /// <summary>How far (in cells, along the passage) a locked door's trigger reaches on each side.</summary>
    private const int DoorReachCells = 2;

    /// <summary>
    /// Cells of the DisableColliders objects. CheckRoutes fills the set before its first search;
    /// until then it is empty, and a search that reads it would walk straight through the laser
    /// gates.
    /// </summary>
    private readonly HashSet<Cell> _blocked = [];

    // ---- Lifts and rails --------------------------------------------------------------------

    private List<LiftPlan> FindLifts()
    {
        // Lifts found so far. Each new lift is compared with the ones before it, so of two lifts
        // that clash the error is reported on the line of the later one.
        var lifts = new List<LiftPlan>();
        foreach (Cell cell in AllCells())
        {
            char symbol = At(cell);
            if (!Legend.IsLift(symbol))
            {
                continue;
            }

            bool entrance = symbol == Legend.Entrance;
            string kind = entrance ? "entrance lift" : "exit lift";
            int line = LineOf(cell);
            // The one side that is outside gives the direction of the cabin. No such side means
            // the lift is inside the building, and two or more mean a corner or a loose end of
            // wall, where the direction would be ambiguous.
            Side[] outward = Array.FindAll(Sides, s => Legend.IsOutside(At(cell.Step(s))));
            if (outward.Length != 1)
            {
                throw Fail(line, $"the {kind} at {cell} must stand in the outer wall, with the outside on exactly one side of it");
            }

            Side out_ = outward[0];
            if (!Legend.IsWall(At(cell.Step(Left(out_)))) || !Legend.IsWall(At(cell.Step(Right(out_)))))
            {
                throw Fail(line, $"the {kind} at {cell} must stand in a straight wall, with wall on both sides of its door");
            }

            // Lift cells count as walkable, because the route search has to be able to end on one.
            // A lift that opens onto another lift must therefore be turned down separately.
            char inside = At(cell.Step(Opposite(out_)));
            if (!Legend.IsWalkable(inside) || Legend.IsLift(inside))
            {
                throw Fail(line, $"the {kind} at {cell} must open onto floor");
            }

            // The number stands on the same cell that was just found to be outside, so a lift
            // number must also count as outside in Legend.
            char number = At(cell.Step(out_));
            if (!Legend.IsLiftNumber(number))
            {
                throw Fail(line, $"{kind} at {cell} without number: write 1 or 2 just outside it");
            }

            // The cabin takes a block of three by three cells outside the door, and only the
            // number's cell is exempt. For a lift at 5,4 facing north these are columns 4 to 6 in
            // rows 3, 2 and 1, without 5,3. The test asks for the plain outside symbol, so another
            // lift's number in the block is refused too.
            for (int depth = 1; depth <= CabinCells; depth++)
            {
                for (int lateral = -1; lateral <= 1; lateral++)
                {
                    if (depth == 1 && lateral == 0)
                    {
                        continue;
                    }

                    Cell c = cell.Step(out_, depth);
                    c = lateral < 0 ? c.Step(Left(out_)) : lateral > 0 ? c.Step(Right(out_)) : c;
                    if (At(c) != Legend.Outside)
                    {
                        throw Fail(line, $"no room for the cabin of the {kind} at {cell}: keep the three cells outside it clear (found '{At(c)}' at {c})");
                    }
                }
            }

            // Cabins are three cells wide, so two lifts in the same wall line that face the same
            // way need centres at least three cells apart. Doors at columns 4 and 7 give cabins
            // over 3 to 5 and 6 to 8; doors at 4 and 6 would both claim column 5.
            LiftPlan? near = lifts.Find(l => l.Outward == out_ && (AlongX(Left(out_)) ? l.Cell.Y == cell.Y && Math.Abs(l.Cell.X - cell.X) < CabinCells : l.Cell.X == cell.X && Math.Abs(l.Cell.Y - cell.Y) < CabinCells));
            if (near is not null)
            {
                throw Fail(line, $"the lifts at {near.Cell} and {cell} are too close: leave two cells of wall between their doors");
            }

            int n = number - '0';
            // Numbers are unique within a kind, not across kinds: entrance 1 and exit 1 may stand
            // in the same building.
            LiftPlan? twin = lifts.Find(l => l.IsEntrance == entrance && l.Number == n);
            if (twin is not null)
            {
                throw Fail(line, $"two {kind}s numbered {n} (the other at {twin.Cell})");
            }

            lifts.Add(new LiftPlan(entrance, n, cell, out_, line));
        }

        // The reverse check needs the full list of lifts, so it runs as a second pass. It catches
        // a stray number that the first pass never looks at because no lift door opens towards it.
        foreach (Cell cell in AllCells())
        {
            if (Legend.IsLiftNumber(At(cell)) && !lifts.Exists(l => l.Cell.Step(l.Outward) == cell))
            {
                throw Fail(LineOf(cell), $"the number '{At(cell)}' at {cell} belongs to no lift: write it just outside an E or X");
            }
        }

        if (!lifts.Exists(l => l.IsEntrance && l.Number == 1))
        {
            throw Fail(_mapLine, "no entrance marker: the building needs an entrance lift 'E' numbered 1 (it holds \"PlayerPos1\")");
        }

        if (!lifts.Exists(l => !l.IsEntrance))
        {
            throw Fail(_mapLine, "no exit lift: the building needs an 'X' with its number 1 or 2");
        }

        // Entrances come first, then exits, each by rising number. List.Sort does not keep the
        // order of equal items, but no two lifts compare as equal here, since a number repeated
        // within a kind was refused above.
        lifts.Sort((a, b) => a.IsEntrance != b.IsEntrance ? (a.IsEntrance ? -1 : 1) : a.Number.CompareTo(b.Number));
        return lifts;
    }

    private List<RailPlan> FindRails()
    {
        var rails = new List<RailPlan>();
        var seen = new HashSet<Cell>();
        foreach (Cell cell in AllCells())
        {
            if (At(cell) is not (Legend.Rail or Legend.Platform) || seen.Contains(cell))
            {
                continue;
            }

            // The flood collects the whole connected run at once, and the seen set keeps its other
            // cells from starting the same rail again. Two rails that touch side by side become
            // one run and fail as a bend.
            List<Cell> run = Flood(cell, c => At(c) is Legend.Rail or Legend.Platform);
            seen.UnionWith(run);
            int line = LineOf(cell);
            // A single cell is both a row and a column and passes this test. A lone rail cell then
            // fails for want of a platform, and a lone platform fails the length check further
            // down.
            bool row = run.TrueForAll(c => c.Y == cell.Y);
            bool column = run.TrueForAll(c => c.X == cell.X);
            if (!row && !column)
            {
                throw Fail(line, $"the rail at {cell} bends: a moving platform runs on a straight rail");
            }

            // The flood returns cells in the order it reached them. Sorting along the rail's axis
            // makes the first and last items the two ends, which the checks below rely on.
            run.Sort((a, b) => row ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
            List<Cell> platforms = run.FindAll(c => At(c) == Legend.Platform);
            if (platforms.Count != 1)
            {
                throw Fail(line, platforms.Count == 0
                    ? $"the rail at {cell} carries no moving platform 'M'"
                    : $"the rail at {cell} carries {platforms.Count} moving platforms; one rail, one 'M'");
            }

            if (run.Count < 2)
            {
                throw Fail(line, $"the moving platform at {cell} has no rail: continue it with '=' in a straight line");
            }

            Cell start = platforms[0];
            if (start != run[0] && start != run[^1])
            {
                throw Fail(LineOf(start), $"the moving platform at {start} must stand at one end of its rail");
            }

            // The platform travels from its own end to the opposite one. The run stays sorted west
            // to east or north to south wherever the platform starts: with the platform at 7,5 on
            // a rail from 3,5 to 7,5, the target is 3,5 and the run still begins with 3,5.
            rails.Add(new RailPlan(start, start == run[0] ? run[^1] : run[0], run, LineOf(start)));
        }

        return rails;
    }

    // ---- Doors, tables, cameras, keys and passages -------------------------------------------

    private List<DoorPlan> CheckShapes()
    {
        var doors = new List<DoorPlan>();
        foreach (Cell cell in AllCells())
        {
            char symbol = At(cell);
            int line = LineOf(cell);
            if (Legend.IsDoor(symbol))
            {
                // DoorWall answers East or South, which stands for the line of the wall and not
                // for the way through the door.
                Side along = DoorWall(cell) ?? throw Fail(line, $"the door at {cell} must stand in a straight wall: wall on two opposite sides, floor on the other two");
                Side pocket = along;
                if (symbol == Legend.LockedDoor)
                {
                    // Only a locked door needs room for a sliding leaf. For a plain doorway the
                    // pocket keeps the wall's own direction and says nothing about free wall
                    // beside it.
                    pocket = PocketSide(cell, along) ?? throw Fail(line, $"the locked door at {cell} needs a straight wall three cells long on one side to slide into");
                }

                doors.Add(new DoorPlan(cell, symbol == Legend.LockedDoor, AlongX(along), pocket, line));
            }
            else if (symbol == Legend.Table)
            {
                // Counting the connected table cells also refuses two tables that touch: they form
                // a group of four, not two. The check runs from each cell of a table, so the error
                // names the first one met.
                if (Flood(cell, c => At(c) == Legend.Table).Count != 2)
                {
                    throw Fail(line, $"a table takes two cells side by side (write TT); the one at {cell} does not");
                }
            }
            else if (symbol == Legend.Camera && CameraFacing(cell) is null)
            {
                throw Fail(line, $"the camera at {cell} hangs on a wall: put it in a straight wall line, beside floor");
            }
            else if (symbol == Legend.Key)
            {
                foreach (Cell door in AllCells())
                {
                    if (At(door) == Legend.LockedDoor && InDoorReach(door, cell))
                    {
                        throw Fail(line, $"the key at {cell} lies too close to the locked door at {door}: the door would not notice the player coming back with it; keep the key three cells away");
                    }
                }
            }

            if (Legend.IsDoor(symbol) || Legend.IsLift(symbol))
            {
                CheckDoorway(cell, line);
            }

            // Both directions are tested, because a cell can be wide enough from west to east and
            // still be pinched from north to south.
            if (Legend.IsWalkable(symbol))
            {
                CheckPassage(cell, Side.West, Side.East, line);
                CheckPassage(cell, Side.North, Side.South, line);
            }
        }

        return doors;
    }

    /// <summary>A prop beside the cell in front of (or behind) a door stands in the way of whoever walks through.</summary>
    private void CheckDoorway(Cell cell, int line)
    {
        // The sides with a wall are skipped, so what remains are the cells a walker steps onto.
        // For a door at 5,4 in a wall along the row, the fronts are 5,3 and 5,5, and the cells
        // tested for props are 4,3, 6,3, 4,5 and 6,5. Walls in those places are allowed.
        foreach (Side through in Sides)
        {
            Cell front = cell.Step(through);
            if (!Legend.IsWalkable(At(front)))
            {
                continue;
            }

            foreach (Cell beside in (ReadOnlySpan<Cell>)[front.Step(Left(through)), front.Step(Right(through))])
            {
                if (Legend.IsProp(At(beside)))
                {
                    throw Fail(line, $"the '{At(beside)}' at {beside} crowds the door at {cell}: keep the cells beside a door's front clear");
                }
            }
        }
    }

    /// <summary>
    /// A one-cell gap fails when both neighbours are solid and at least one of them is a prop. Two
    /// walls may stand one cell apart, so corridors of a single cell remain legal.
    /// </summary>
    private void CheckPassage(Cell cell, Side a, Side b, int line)
    {
        char one = At(cell.Step(a)), other = At(cell.Step(b));
        if (Legend.IsSolid(one) && Legend.IsSolid(other) && (Legend.IsProp(one) || Legend.IsProp(other)))
        {
            throw Fail(line, $"the passage at {cell} is narrower than 1.6 m between '{one}' and '{other}': leave two cells between a prop and a wall or another prop");
        }
    }

    /// <summary>The side along which a door's wall runs (East for a wall along the row), or null when it is not in a straight wall.</summary>
    private Side? DoorWall(Cell cell)
    {
        bool Wall(Side s) => Legend.IsWall(At(cell.Step(s)));
        // IsWalkable lets lift cells through, so they are excluded here: a door may not open
        // straight into a lift.
        bool Open(Side s) => Legend.IsWalkable(At(cell.Step(s))) && !Legend.IsLift(At(cell.Step(s)));
        if (Wall(Side.West) && Wall(Side.East) && Open(Side.North) && Open(Side.South))
        {
            return Side.East;
        }

        if (Wall(Side.North) && Wall(Side.South) && Open(Side.West) && Open(Side.East))
        {
            return Side.South;
        }

        return null;
    }

    /// <summary>The side of a locked door whose wall is long enough to take the sliding leaf, preferring east and south.</summary>
    private Side? PocketSide(Cell cell, Side along)
    {
        // The wall's own direction is tried first, then the opposite one. For a door at 5,4 in a
        // wall along the row, that means 6,4 to 8,4 and then 4,4 to 2,4. The cells are compared
        // with the plain wall symbol, so anything else set into that stretch rules the side out.
        foreach (Side side in (ReadOnlySpan<Side>)[along, Opposite(along)])
        {
            if (At(cell.Step(side, 1)) == Legend.Wall && At(cell.Step(side, 2)) == Legend.Wall && At(cell.Step(side, 3)) == Legend.Wall)
            {
                return side;
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="cell"/> lies where the player would already be inside the locked door's trigger.</summary>
    private bool InDoorReach(Cell door, Cell cell)
    {
        Side? along = DoorWall(door);
        // A door that stands in no straight wall has no passage to measure. It is not forgiven:
        // CheckShapes reports it when it comes to the door's own cell.
        if (along is null)
        {
            return false;
        }

        // Distances are split into across the passage and along it. In a wall along the row the
        // player walks north or south, so the column difference is the sideways one.
        int dx = Math.Abs(cell.X - door.X), dy = Math.Abs(cell.Y - door.Y);
        (int lateral, int axial) = AlongX(along.Value) ? (dx, dy) : (dy, dx);
        // The reach is three cells wide and two cells deep on each side of the door. For a door at
        // 5,4 in a wall along the row, a key at 6,2 is too close (1 sideways, 2 along), while 5,1
        // is far enough.
        return lateral <= 1 && axial <= DoorReachCells;
    }

    /// <summary>The side a wall camera looks out to (the floor beside it), or null when it does not hang in a wall line.</summary>
    private Side? CameraFacing(Cell cell)
    {
        bool Wall(Side s) => Legend.IsWall(At(cell.Step(s)));
        // The side must be open floor with wall to its left and right, which makes the camera part
        // of a straight wall line. If both faces qualify, the first in the order of Sides wins.
        foreach (Side s in Sides)
        {
            if (Wall(Left(s)) && Wall(Right(s)) && Legend.IsWalkable(At(cell.Step(s))))
            {
                return s;
            }
        }

        return null;
    }

    // ---- Guards and objects -----------------------------------------------------------------

    private List<GuardPlan> ParseGuards()
    {
        // Guards parsed so far, in the order of their lines; the list is also searched for an
        // earlier guard with the same start. The words of a line may come in any order, and a
        // repeated 'at', 'face' or 'patrol' replaces the earlier value, while a repeated 'route'
        // adds points.
        var guards = new List<GuardPlan>();
        foreach ((string text, int line) in _guardLines)
        {
            string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Cell? start = null;
            float? yaw = null;
            GuardPatrol patrol = GuardPatrol.Rewind;
            var route = new List<Cell>();
            bool evidence = false;
            // The patrol starts out as Rewind, so its value cannot show whether the line asked for
            // it. This flag can, and the gunman check needs it to refuse even an explicit 'patrol
            // Rewind'.
            bool gunman = false, patrolled = false;
            for (int i = 0; i < words.Length; i++)
            {
                switch (words[i])
                {
                    case "at":
                        start = ParseCell(Word(words, ++i, line, "at"), line);
                        break;
                    case "face":
                        yaw = YawOf(ParseSide(Word(words, ++i, line, "face"), line));
                        break;
                    case "patrol":
                        patrolled = true;
                        string kind = Word(words, ++i, line, "patrol");
                        // Enum.TryParse also accepts numbers, so a word such as 1 would pass as a
                        // patrol. The int test keeps the file to names.
                        if (!Enum.TryParse(kind, ignoreCase: false, out patrol) || !Enum.IsDefined(patrol) || int.TryParse(kind, out _))
                        {
                            throw Fail(line, $"unknown patrol '{kind}' (Rewind, Loop or FacingOnly)");
                        }

                        break;
                    case "route":
                        // Points are recognised by their comma, so the route ends at the next
                        // keyword. In 'route 4,7 4,9 evidence' two points are taken and 'evidence'
                        // goes back to the switch.
                        while (i + 1 < words.Length && words[i + 1].Contains(',', StringComparison.Ordinal))
                        {
                            route.Add(ParseCell(words[++i], line));
                        }

                        if (route.Count == 0)
                        {
                            throw Fail(line, "'route' is followed by the patrol points, as cells such as 4,7");
                        }

                        break;
                    case "evidence":
                        evidence = true;
                        break;
                    case "gunman":
                        gunman = true;
                        break;
                    default:
                        throw Fail(line, $"unknown word '{words[i]}' in a guard line (at, face, patrol, route, evidence, gunman)");
                }
            }

            if (start is not { } at)
            {
                throw Fail(line, "a guard line needs 'at' and the guard's cell");
            }

            CheckGuardCell(at, line, gunman ? "the gunman's start" : "the guard's start");
            if (gunman && (patrolled || route.Count > 0))
            {
                throw Fail(line, "a gunman wanders on his own: his line takes no 'patrol' or 'route'");
            }

            if (gunman && evidence)
            {
                throw Fail(line, "a gunman cannot carry the evidence: give it to a guard");
            }

            foreach (Cell point in route)
            {
                CheckGuardCell(point, line, $"patrol point {point}");
            }

            if (patrol == GuardPatrol.FacingOnly && route.Count == 0)
            {
                throw Fail(line, "a FacingOnly guard needs at least one point on its route to look at");
            }

            if (guards.Find(g => g.Start == at) is { } twin)
            {
                throw Fail(line, $"two guards start at {at} (the other on line {twin.Line})");
            }

            // Unless told, a guard starts looking at the first point of its route, or east.
            Cell look = route.Find(p => p != at);
            // Find returns a default cell when no point differs from the start, so Exists decides
            // whether there is anything to look at. An explicit 'face' always wins. A guard at 4,7
            // whose route begins with 4,9 gets 180 degrees, which is south.
            float facing = yaw ?? (route.Exists(p => p != at) ? YawTowards(at, look) : 90f);
            guards.Add(new GuardPlan(at, facing, patrol, route, evidence, line, gunman));
        }

        return guards;
    }

    /// <summary>
    /// Accepts a cell a guard can stand on; for any other it picks a description that fits the
    /// symbol. The caller passes the subject of the sentence in what, so starts and patrol points
    /// share one message.
    /// </summary>
    private void CheckGuardCell(Cell cell, int line, string what)
    {
        char symbol = At(cell);
        if (Legend.IsGuardFloor(symbol))
        {
            return;
        }

        // The arms are tried from top to bottom and the last one takes whatever is left, so a new
        // kind of symbol that guards cannot stand on is reported as a prop until it gets an arm of
        // its own.
        string where = symbol switch
        {
            _ when Legend.IsWall(symbol) => "is inside a wall",
            _ when Legend.IsOutside(symbol) => "is outside the building",
            _ when Legend.IsLift(symbol) => "is in a lift",
            Legend.LockedDoor => "is in a locked door",
            _ => $"stands on a prop ('{symbol}')",
        };
        throw Fail(line, $"{what} at {cell} {where}");
    }

    private List<PlacedPlan> ParseObjects()
    {
        var placed = new List<PlacedPlan>();
        foreach ((string text, int line) in _objectLines)
        {
            string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The first word names the kind, so the line must hold at least one word. As with
            // patrols, numbers are refused because Enum.TryParse would accept them.
            if (!Enum.TryParse(words[0], ignoreCase: false, out PlacedKind kind) || int.TryParse(words[0], out _))
            {
                throw Fail(line, $"unknown object '{words[0]}' ({string.Join(", ", Enum.GetNames<PlacedKind>())})");
            }

            Cell? at = null;
            float? seconds = null;
            Side facing = Side.East;
            for (int i = 1; i < words.Length; i++)
            {
                switch (words[i])
                {
                    case "at":
                        at = ParseCell(Word(words, ++i, line, "at"), line);
                        break;
                    // The 'when' conditions tie a word to the kinds that use it. For another kind
                    // the word falls to the default arm and is reported as not belonging there.
                    case "after" when kind is PlacedKind.HideSelf or PlacedKind.destroySelf or PlacedKind.DisableColliders:
                        string value = Word(words, ++i, line, "after");
                        // The range is written as a negated test so that NaN, which fails both
                        // comparisons, is refused along with infinity. Zero is allowed and 3600 is
                        // not. The invariant culture keeps the decimal point independent of the
                        // machine's language.
                        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0f && s < 3600f))
                        {
                            throw Fail(line, $"'after' takes seconds, such as 4 or 2.5, not '{value}'");
                        }

                        seconds = s;
                        break;
                    case "face" when kind == PlacedKind.HideSelf:
                        facing = ParseSide(Word(words, ++i, line, "face"), line);
                        break;
                    default:
                        throw Fail(line, $"'{words[i]}' does not belong in a {kind} line");
                }
            }

            if (at is not { } cell)
            {
                throw Fail(line, $"a {kind} line needs 'at' and a cell");
            }

            if (At(cell) != Legend.Floor)
            {
                throw Fail(line, $"the {kind} at {cell} must stand on plain floor '.'");
            }

            // The kind pattern is evaluated as a whole before the null test. A missing 'after' is
            // null and fails, while 'after 0' is a real value and passes.
            if (kind is PlacedKind.HideSelf or PlacedKind.destroySelf or PlacedKind.DisableColliders && seconds is null)
            {
                throw Fail(line, $"a {kind} line needs 'after' and the seconds to wait");
            }

            // A laser gate takes its direction from the map, since its line cannot carry 'face'.
            // East stands for a gate between walls to the west and east, South for one between
            // walls to the north and south; if both pairs are there, East wins.
            if (kind == PlacedKind.DisableColliders)
            {
                bool Wall(Side s) => Legend.IsWall(At(cell.Step(s)));
                if (Wall(Side.West) && Wall(Side.East))
                {
                    facing = Side.East;
                }
                else if (Wall(Side.North) && Wall(Side.South))
                {
                    facing = Side.South;
                }
                else
                {
                    throw Fail(line, $"the laser gate at {cell} must stand between two walls");
                }
            }

            if (placed.Find(p => p.Cell == cell) is { } twin)
            {
                throw Fail(line, $"two objects at {cell} (the other on line {twin.Line})");
            }

            // Kinds that take no time are stored with 0 seconds, and kinds without a direction
            // keep the default East.
            placed.Add(new PlacedPlan(kind, cell, seconds ?? 0f, facing, line));
        }

        return placed;
    }

    /// <summary>
    /// Callers step the index onto the value before the call, so an index past the end means the
    /// line stopped right after the keyword.
    /// </summary>
    private string Word(string[] words, int i, int line, string after) =>
        i < words.Length ? words[i] : throw Fail(line, $"'{after}' is missing its value");

    /// <summary>
    /// Only the form is checked here, not whether the cell lies on the map. NumberStyles.None
    /// allows digits alone, so '-1,3' fails, and so does '4,' because its second part is empty. A
    /// space after the comma also breaks a cell, since lines are split into words at spaces.
    /// </summary>
    private Cell ParseCell(string text, int line)
    {
        string[] parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int y))
        {
            return new Cell(x, y);
        }

        throw Fail(line, $"'{text}' is not a cell: write column,row counted from 0, such as 4,7");
    }

    private Side ParseSide(string text, int line) => text switch
    {
        "N" => Side.North,
        "E" => Side.East,
        "S" => Side.South,
        "W" => Side.West,
        _ => throw Fail(line, $"'{text}' is not a direction: N, E, S or W"),
    };

    /// <summary>
    /// Degrees turn clockwise from north. West is −90 and not 270, which matches what YawTowards
    /// gives for a cell due west.
    /// </summary>
    public static float YawOf(Side side) => side switch
    {
        Side.North => 0f,
        Side.East => 90f,
        Side.South => 180f,
        _ => -90f,
    };

    /// <summary>The yaw from one cell towards another: map rows run south, so a row down is −Z.</summary>
    private static float YawTowards(Cell from, Cell to) =>
        MathF.Atan2(to.X - from.X, from.Y - to.Y) * (180f / MathF.PI);

    // ---- Counts and routes ------------------------------------------------------------------

    private void CheckCounts(BuildingPlan plan)
    {
        // The header states the counts and the map and sections must agree with them. Each
        // mismatch is reported on the header's line, which is looked up by key, so these fields
        // must already be present in _header.
        int entrances = plan.Lifts.Count(l => l.IsEntrance), exits = plan.Lifts.Count(l => !l.IsEntrance);
        if (entrances != plan.EntranceLiftDoors)
        {
            throw Fail(_header["entranceLiftDoors"].Line, $"entranceLiftDoors is {plan.EntranceLiftDoors} but the map has {entrances} entrance lift(s)");
        }

        if (exits != plan.ExitLiftDoors)
        {
            throw Fail(_header["exitLiftDoors"].Line, $"exitLiftDoors is {plan.ExitLiftDoors} but the map has {exits} exit lift(s)");
        }

        // Gunmen count with the guards: each of them drops a document too, and the count shares them out.
        if (plan.Guards.Count != plan.BuildingEnemies)
        {
            throw Fail(_header["buildingEnemies"].Line, $"buildingEnemies is {plan.BuildingEnemies} but the guards section lists {plan.Guards.Count} guard(s) and gunmen");
        }

        // Gunmen are left out of this count because they cannot carry the evidence. When there is
        // no guards section to point at, its line is 0 and the error goes to the map instead.
        if (plan.Guards.Count(g => !g.IsGunman) == 0)
        {
            throw Fail(_guardsLine == 0 ? _mapLine : _guardsLine, "the building has no guards: one of them must carry the evidence");
        }

        int carriers = plan.Guards.Count(g => g.CarriesEvidence);
        if (carriers != 1)
        {
            // With no carrier the error points at the guards section. With several it points at
            // the second one in file order, the first line that breaks the rule.
            throw Fail(carriers == 0 ? _guardsLine : plan.Guards.Where(g => g.CarriesEvidence).ElementAt(1).Line, $"exactly one guard carries the evidence; {carriers} do");
        }
    }

    private void CheckRoutes(BuildingPlan plan)
    {
        // A laser gate opens only after a while: no route may count on it.
        foreach (PlacedPlan p in plan.Placed)
        {
            if (p.Kind == PlacedKind.DisableColliders)
            {
                _blocked.Add(p.Cell);
            }
        }

        foreach (LiftPlan entrance in plan.Lifts.Where(l => l.IsEntrance))
        {
            // Each entrance is judged alone: starting there, the player must be able to open every
            // locked door and reach every exit. A key that can be reached from another entrance
            // does not help.
            HashSet<Cell> region = Explore(entrance.Cell, out List<Cell> shut);
            if (shut.Count > 0)
            {
                Cell door = shut[0];
                throw Fail(LineOf(door), $"the locked door at {door} has no key that can be reached from entrance lift {entrance.Number} without passing this door");
            }

            foreach (LiftPlan exit in plan.Lifts.Where(l => !l.IsEntrance))
            {
                if (!region.Contains(exit.Cell))
                {
                    throw Fail(exit.Line, $"exit lift {exit.Number} at {exit.Cell} cannot be reached from entrance lift {entrance.Number}");
                }
            }
        }

        // FacingOnly guards are left out because they only look at their points, which may lie
        // where they cannot walk. Gunmen have no route to check.
        foreach (GuardPlan guard in plan.Guards.Where(g => g.Patrol != GuardPatrol.FacingOnly && !g.IsGunman))
        {
            // Guards use their own floor rule, not the player's. Locked doors and lifts are no
            // guard floor, so a patrol cannot pass through them even where the player could.
            List<Cell> walk = Flood(guard.Start, c => Legend.IsGuardFloor(At(c)) && !_blocked.Contains(c));
            foreach (Cell point in guard.Route)
            {
                if (!walk.Contains(point))
                {
                    throw Fail(guard.Line, $"patrol point {point} cannot be reached from the guard's start {guard.Start}");
                }
            }
        }
    }

    /// <summary>
    /// Where the player can go from a lift: across the floor, picking up every key he can reach and
    /// using each on a locked door at the edge of what he can reach, until nothing more opens. The
    /// doors still shut at the end are returned in map order.
    /// </summary>
    private HashSet<Cell> Explore(Cell from, out List<Cell> shut)
    {
        // Doors opened so far; the set below holds the keys already spent. A key opens one door,
        // so both sets grow together by one each round.
        var open = new HashSet<Cell>();
        var taken = new HashSet<Cell>();
        while (true)
        {
            // The region is flooded afresh each round, because a newly opened door may lead to
            // more floor, keys and doors.
            var region = new HashSet<Cell>(Flood(from, c => (Legend.IsWalkable(At(c)) && !_blocked.Contains(c)) || open.Contains(c)));
            Cell? key = null;
            foreach (Cell c in region)
            {
                if (At(c) == Legend.Key && !taken.Contains(c))
                {
                    key = c;
                    break;
                }
            }

            Cell? door = null;
            foreach (Cell c in AllCells())
            {
                // A shut door is not walkable and so never lies in the region itself; it counts as
                // reached when one of its four neighbours does.
                if (At(c) == Legend.LockedDoor && !open.Contains(c) && Array.Exists(Sides, s => region.Contains(c.Step(s))))
                {
                    door = c;
                    break;
                }
            }

            // Each round opens one more door or returns, so the loop ends. With a key in front of
            // door A, and a second key and door B behind it, round one opens A, round two opens B,
            // and round three finds no door and returns with nothing shut.
            if (key is { } k && door is { } d)
            {
                taken.Add(k);
                open.Add(d);
                continue;
            }

            shut = [.. AllCells().Where(c => At(c) == Legend.LockedDoor && !open.Contains(c))];
            return region;
        }
    }

    /// <summary>The cells reachable from <paramref name="from"/> (itself included) by steps north, east, south and west through cells that pass <paramref name="through"/>.</summary>
    private List<Cell> Flood(Cell from, Func<Cell, bool> through)
    {
        // The list is both the result and the queue: the loop below works by index, so cells added
        // on the way are visited in turn. The start is put in without being tested, so it counts
        // in the result even if it would not pass.
        var found = new List<Cell> { from };
        var seen = new HashSet<Cell> { from };
        for (int i = 0; i < found.Count; i++)
        {
            foreach (Side s in Sides)
            {
                Cell next = found[i].Step(s);
                // The order of the tests matters. The map bounds come first, so through is not
                // asked about cells off the map, and seen.Add comes last, so only cells that
                // passed are recorded, once each.
                if (next.X >= 0 && next.Y >= 0 && next.Y < _rows.Count && next.X < Width && through(next) && seen.Add(next))
                {
                    found.Add(next);
                }
            }
        }

        return found;
    }
}
