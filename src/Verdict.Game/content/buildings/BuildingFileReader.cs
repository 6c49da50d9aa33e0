/*
 * Turns the text of a building file into a BuildingPlan in two stages. Three line readers run
 * first, each starting at the index where the one before stopped, and sort the raw text into
 * fields: header values, map rows, guard lines and object lines. The parsing and checking steps
 * then work from those fields, so they must run after all three readers. Each stored piece keeps
 * its 1-based line number, which lets a late check still point at the right place. At, AllCells
 * and the Side helpers give the checks a view of the map as a grid.
 */
using System.Globalization;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Reads one building file: the header, the map and the guards and objects sections, then checks
/// that the building can be played (see files/README.md). The first problem found is thrown as a
/// <see cref="BuildingFileException"/> naming the file and the line.
/// </summary>
internal sealed partial class BuildingFileReader
{
    private const string MapStart = "map:";
    private const string GuardsStart = "guards:";
    private const string ObjectsStart = "objects:";

    /// <summary>
    /// ReadHeaderLines rejects a key that isn't listed here, with case counting. The first four are
    /// required by ParseHeader; the others have defaults there, so a new key needs a change in both
    /// places.
    /// </summary>
    private static readonly string[] HeaderKeys = ["name", "buildingEnemies", "entranceLiftDoors", "exitLiftDoors", "ActivePlayerInStart", "cell", "theme", "exitDoors"];

    private readonly string _file;
    private readonly string[] _lines;
    private readonly Dictionary<string, (string Value, int Line)> _header = new(StringComparer.Ordinal);
    private readonly List<string> _rows = [];
    /// <summary>
    /// Runs parallel to _rows: entry y is the file line of map row y. It can't be computed from y,
    /// because comment lines inside the map are skipped.
    /// </summary>
    private readonly List<int> _rowLines = [];
    private readonly List<(string Text, int Line)> _guardLines = [];
    private readonly List<(string Text, int Line)> _objectLines = [];
    /// <summary>
    /// This and the two section lines below are 1-based, so 0 means the heading has not been met.
    /// </summary>
    private int _mapLine;
    private int _guardsLine;
    private int _objectsLine;
    private int _width;

    public BuildingFileReader(string file, string text)
    {
        _file = file;
        _lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }

    /// <summary>
    /// Call once per instance: the fields are filled and never cleared, so after a successful read
    /// a second call would stop at the first header key as given twice.
    /// </summary>
    public BuildingPlan Read()
    {
        int next = ReadHeaderLines();
        next = ReadMapRows(next);
        ReadSections(next);

        BuildingHeader header = ParseHeader();
        List<LiftPlan> lifts = FindLifts();
        List<RailPlan> rails = FindRails();
        List<DoorPlan> doors = CheckShapes();
        List<GuardPlan> guards = ParseGuards();
        List<PlacedPlan> placed = ParseObjects();

        // The spreads hand the plan its own copies of the rows and their line numbers, not the
        // reader's lists.
        var plan = new BuildingPlan(_file, header, [.. _rows], [.. _rowLines], lifts, doors, guards, placed, rails);
        CheckCounts(plan);
        CheckRoutes(plan);
        return plan;
    }

    /// <summary>
    /// Builds the exception without throwing it. Callers write the throw themselves, which also
    /// works inside switch arms and conditional expressions.
    /// </summary>
    private BuildingFileException Fail(int line, string problem) => new(_file, line, problem);

    /// <summary>
    /// Only whole-line comments count. In 'theme: lab // old' the value becomes 'lab // old' and is
    /// refused later.
    /// </summary>
    private static bool IsBlankOrComment(string line)
    {
        string t = line.Trim();
        return t.Length == 0 || t.StartsWith("//", StringComparison.Ordinal);
    }

    // ---- Header -----------------------------------------------------------------------------

    private int ReadHeaderLines()
    {
        for (int i = 0; i < _lines.Length; i++)
        {
            string line = _lines[i].TrimEnd();
            if (IsBlankOrComment(line))
            {
                continue;
            }

            if (line.Trim() == MapStart)
            {
                _mapLine = i + 1;
                return i + 1;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // -1 means no colon and 0 means nothing before it. Only the first colon splits, so a
            // value may contain more: 'name: A: B' gives 'A: B'.
            if (colon <= 0)
            {
                throw Fail(i + 1, $"expected 'key: value' or 'map:', found '{line.Trim()}'");
            }

            string key = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (Array.IndexOf(HeaderKeys, key) < 0)
            {
                throw Fail(i + 1, $"unknown key '{key}' (the header knows {string.Join(", ", HeaderKeys)})");
            }

            if (_header.TryGetValue(key, out (string Value, int Line) first))
            {
                throw Fail(i + 1, $"'{key}' is given twice (first on line {first.Line})");
            }

            _header[key] = (value, i + 1);
        }

        throw Fail(Math.Max(1, _lines.Length), "no map: the header must be followed by a line 'map:' and the map");
    }

    private BuildingHeader ParseHeader()
    {
        string name = Required("name");
        if (name.Length == 0)
        {
            throw Fail(_header["name"].Line, "the building needs a name");
        }

        int enemies = Int("buildingEnemies", 0, 99);
        int entrances = Int("entranceLiftDoors", 1, 2);
        int exits = Int("exitLiftDoors", 1, 2);
        bool activePlayer = false;
        if (_header.TryGetValue("ActivePlayerInStart", out (string Value, int Line) active))
        {
            activePlayer = active.Value switch
            {
                "true" => true,
                "false" => false,
                _ => throw Fail(active.Line, $"ActivePlayerInStart is true or false, not '{active.Value}'"),
            };
        }

        float cell = 1f;
        if (_header.TryGetValue("cell", out (string Value, int Line) size))
        {
            // The range test is written as a negated 'inside' so that NaN, which parses as a float
            // but fails every comparison, is refused too.
            if (!float.TryParse(size.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out cell) || !(cell >= 1f && cell <= 1.5f))
            {
                throw Fail(size.Line, $"cell is the edge of a map cell in metres, from 1 to 1.5 (a door one cell wide must leave 1.6 m), not '{size.Value}'");
            }
        }

        BuildingTheme theme = BuildingTheme.Office;
        // Without a theme key the && stops before TryParse, so the Office default stays.
        if (_header.TryGetValue("theme", out (string Value, int Line) look) && !Enum.TryParse(look.Value, ignoreCase: true, out theme))
        {
            throw Fail(look.Line, $"unknown theme '{look.Value}' (office, warehouse, lab or archive)");
        }

        bool shut = true;
        if (_header.TryGetValue("exitDoors", out (string Value, int Line) doors))
        {
            shut = doors.Value switch
            {
                "shut" => true,
                "open" => false,
                _ => throw Fail(doors.Line, $"exitDoors is shut or open, not '{doors.Value}'"),
            };
        }

        return new BuildingHeader(name, enemies, entrances, exits, activePlayer, cell, theme, shut);
    }

    /// <summary>
    /// A missing key has no line of its own, so the error points at the 'map:' line where the
    /// header ended.
    /// </summary>
    private string Required(string key) =>
        _header.TryGetValue(key, out (string Value, int Line) entry) ? entry.Value : throw Fail(_mapLine, $"the header has no '{key}'");

    private int Int(string key, int min, int max)
    {
        string text = Required(key);
        // A number too large for int makes TryParse return false, so overflow gives the same
        // message as text or a value out of range.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw Fail(_header[key].Line, $"{key} is a whole number from {min} to {max}, not '{text}'");
        }

        return value;
    }

    // ---- Map and sections -------------------------------------------------------------------

    private int ReadMapRows(int start)
    {
        int i = start;
        for (; i < _lines.Length; i++)
        {
            // Only the end is trimmed: leading spaces are outside cells and fix each symbol's x.
            // Rows may therefore differ in length.
            string line = _lines[i].TrimEnd();
            if (line.Trim().Length == 0)
            {
                // Empty lines before the first row are skipped; the first one after a row ends the
                // map. A row of only spaces counts as empty, so it can't be part of the map.
                if (_rows.Count > 0)
                {
                    break;
                }

                continue;
            }

            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            if (line.Trim() is GuardsStart or ObjectsStart)
            {
                break;
            }

            for (int x = 0; x < line.Length; x++)
            {
                char c = line[x];
                if (c == '\t')
                {
                    throw Fail(i + 1, $"a tab in column {x + 1}: the map uses spaces for the outside");
                }

                if (!Legend.IsKnown(c))
                {
                    throw Fail(i + 1, $"unknown symbol '{c}' in column {x + 1} (cell {x},{_rows.Count}); the legend is in files/README.md");
                }
            }

            _rows.Add(line);
            _rowLines.Add(i + 1);
        }

        if (_rows.Count < 3)
        {
            throw Fail(_mapLine, "the map needs at least three rows");
        }

        // The longest row sets the width; rows of 12, 9 and 10 symbols give 12.
        _width = _rows.Max(r => r.Length);
        return i;
    }

    private void ReadSections(int start)
    {
        List<(string Text, int Line)>? section = null;
        for (int i = start; i < _lines.Length; i++)
        {
            string line = _lines[i].Trim();
            if (IsBlankOrComment(line))
            {
                continue;
            }

            if (line is GuardsStart or ObjectsStart)
            {
                bool guards = line == GuardsStart;
                if ((guards ? _guardsLine : _objectsLine) != 0)
                {
                    throw Fail(i + 1, $"a second '{line}' section");
                }

                if (guards)
                {
                    _guardsLine = i + 1;
                }
                else
                {
                    _objectsLine = i + 1;
                }

                section = guards ? _guardLines : _objectLines;
                continue;
            }

            // Content is allowed only under a heading. The two sections may come in either order
            // or be absent, which leaves their lists empty.
            if (section is null)
            {
                throw Fail(i + 1, $"expected 'guards:' or 'objects:' after the map, found '{line}' (the map ends at the first empty line)");
            }

            section.Add((line, i + 1));
        }
    }

    /// <summary>
    /// Any cell off the map, including one past the trimmed end of a short row, reads as outside,
    /// so callers can probe neighbours without bounds checks.
    /// </summary>
    private char At(Cell c) => c.Y >= 0 && c.Y < _rows.Count && c.X >= 0 && c.X < _rows[c.Y].Length ? _rows[c.Y][c.X] : Legend.Outside;

    /// <summary>
    /// Clamps y so that a cell above or below the map still yields the nearest row's line for an
    /// error.
    /// </summary>
    private int LineOf(Cell c) => _rowLines[Math.Clamp(c.Y, 0, _rowLines.Count - 1)];

    private int Width => _width;

    /// <summary>
    /// Goes row by row from the top and yields only stored symbols, so cells between a short row's
    /// end and Width are left out.
    /// </summary>
    private IEnumerable<Cell> AllCells()
    {
        for (int y = 0; y < _rows.Count; y++)
        {
            for (int x = 0; x < _rows[y].Length; x++)
            {
                yield return new Cell(x, y);
            }
        }
    }

    private static readonly Side[] Sides = [Side.North, Side.East, Side.South, Side.West];

    /// <summary>
    /// The turns rely on the numeric values of Side running 0 to 3 clockwise from North: East is 1,
    /// and (1 + 2) % 4 = 3 is West.
    /// </summary>
    private static Side Opposite(Side s) => (Side)(((int)s + 2) % 4);

    /// <summary>
    /// Adds 3 instead of subtracting 1, since -1 % 4 is -1 in C#. North, 0, becomes 3, West.
    /// </summary>
    private static Side Left(Side s) => (Side)(((int)s + 3) % 4);

    private static Side Right(Side s) => (Side)(((int)s + 1) % 4);

    private static bool AlongX(Side s) => s is Side.East or Side.West;
}
