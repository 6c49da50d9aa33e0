using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A baked navigation mesh: the walkable area of one building as a grid of square cells, each
/// either walkable (with its floor height) or blocked. Walls and floor edges are already pushed
/// back by the agent radius, so an agent's centre may stand anywhere on a walkable cell.
/// Made by <see cref="NavMesh.Bake(IReadOnlyList{NavMeshBuildSource}, NavMeshBuildSettings)"/>; independent of any world.
/// </summary>
/// <remarks>
/// Queries share scratch buffers held by the mesh and allocate nothing once warm; use a mesh from
/// one thread at a time (the game's thread).
/// </remarks>
public sealed partial class NavMeshData
{
    /// <summary>How far <see cref="CalculatePath"/> looks for the walkable area around an end point that lies off it, in metres.</summary>
    public const float EndpointSearchDistance = 2f;

    internal int Width;
    internal int Depth;
    internal readonly float Cell;
    internal readonly float InvCell;
    internal float OriginX;
    internal float OriginZ;

    /// <summary>Floor height per cell; NaN where no floor lies.</summary>
    internal float[] FloorY;

    /// <summary>1 where an agent's centre may stand. The outermost ring of cells is always 0, so neighbour lookups need no bounds checks.</summary>
    internal byte[] Walk;

    /// <summary>Connected-area id per walkable cell (1-based), 0 elsewhere.</summary>
    internal int[] Region;

    // By area id, from 1; a mesh baked again may keep a longer array than its areas need.
    private RegionBounds[] _regionBounds;
    private int _areaCount;
    private readonly float _edgeInset;

    private NavMeshData(NavMeshBuildSettings settings, int width, int depth, float originX, float originZ, float[] floorY, byte[] walk, int[] region, RegionBounds[] regionBounds, int areas, int walkableCells)
    {
        Settings = settings;
        Cell = settings.CellSize;
        InvCell = 1f / settings.CellSize;
        _edgeInset = MathF.Min(1e-3f, Cell * 0.01f);
        Fill(width, depth, originX, originZ, floorY, walk, region, regionBounds, areas, walkableCells);
    }

    /// <summary>The settings the mesh was baked with.</summary>
    public NavMeshBuildSettings Settings { get; }

    /// <summary>Edge of one cell in metres.</summary>
    public float CellSize => Cell;

    /// <summary>Cells along world X.</summary>
    public int CellCountX => Width;

    /// <summary>Cells along world Z.</summary>
    public int CellCountZ => Depth;

    /// <summary>World X and Z of the grid's minimum corner (Y is 0).</summary>
    public Vector3 Origin => new(OriginX, 0f, OriginZ);

    public int WalkableCellCount { get; private set; }

    /// <summary>Number of separate walkable areas (areas no path connects).</summary>
    public int AreaCount => _areaCount;

    /// <summary>Milliseconds the bake took.</summary>
    public double BakeMilliseconds { get; internal set; }

    /// <summary>
    /// Bakes this mesh again from <paramref name="sources"/>, with the settings it was baked with,
    /// in place: a grid of the same size keeps its cells and its query buffers, so a mesh rebuilt
    /// whenever a door opens or an obstacle moves allocates nothing once warm. Paths computed
    /// before keep their corners; later queries see the new mesh.
    /// </summary>
    /// <remarks>
    /// For a mesh of your own (one a planner bakes for itself). A mesh loaded into a world is
    /// rebuilt by loading the new one, so the agents walking on it learn of the change.
    /// </remarks>
    /// <exception cref="ArgumentException">A source was never initialised, or the floor is too large for the cell size; the mesh is left as it was.</exception>
    public void Rebake(IReadOnlyList<NavMeshBuildSource> sources) => Build(sources, Settings, this);

    /// <summary>Takes the baked grid (arrays possibly this mesh's own, refilled) and builds the tables queries walk.</summary>
    [MemberNotNull(nameof(FloorY), nameof(Walk), nameof(Region), nameof(_regionBounds))]
    private void Fill(int width, int depth, float originX, float originZ, float[] floorY, byte[] walk, int[] region, RegionBounds[] regionBounds, int areas, int walkableCells)
    {
        Width = width;
        Depth = depth;
        OriginX = originX;
        OriginZ = originZ;
        FloorY = floorY;
        Walk = walk;
        Region = region;
        _regionBounds = regionBounds;
        _areaCount = areas;
        WalkableCellCount = walkableCells;
        BuildRunTables();
    }

    /// <summary><paramref name="array"/> cleared when it has <paramref name="length"/> elements, else a new array of that length.</summary>
    private static T[] Reused<T>(T[]? array, int length)
    {
        if (array is null || array.Length != length)
        {
            return new T[length];
        }

        Array.Clear(array);
        return array;
    }

    /// <summary>Whether cell (x, z) is walkable; false outside the grid.</summary>
    public bool IsCellWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walk[(z * Width) + x] != 0;

    /// <summary>Centre of cell (x, z) on its floor (Y is NaN where the cell has no floor).</summary>
    public Vector3 GetCellCenter(int x, int z)
    {
        float y = (uint)x < (uint)Width && (uint)z < (uint)Depth ? FloorY[(z * Width) + x] : float.NaN;
        return new Vector3(OriginX + ((x + 0.5f) * Cell), y, OriginZ + ((z + 0.5f) * Cell));
    }

    /// <summary>Whether the point stands on the walkable area: over a walkable cell and within <paramref name="heightTolerance"/> of its floor.</summary>
    public bool IsWalkable(Vector3 point, float heightTolerance = 0.5f)
    {
        int cell = CellAt(point.X, point.Z);
        return cell >= 0 && Walk[cell] != 0 && MathF.Abs(point.Y - FloorY[cell]) <= heightTolerance;
    }

    /// <summary>Whether a path can lead from one walkable point to another (both snapped to the mesh as <see cref="CalculatePath"/> does).</summary>
    public bool AreConnected(Vector3 a, Vector3 b)
    {
        return SampleCell(a, EndpointSearchDistance, out int ca, out _) && SampleCell(b, EndpointSearchDistance, out int cb, out _) && Region[ca] == Region[cb];
    }

    /// <summary>
    /// Finds the walkable point nearest to <paramref name="source"/> (by straight-line distance,
    /// height included) no farther than <paramref name="maxDistance"/>. A point inside a wall maps
    /// to the closest free spot beside it.
    /// </summary>
    /// <returns>Whether a point was found; when not, <paramref name="hit"/> holds the source and infinite distance.</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDistance"/> is negative or NaN.</exception>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance)
    {
        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the search distance is 0 or more");
        }

        if (SampleCell(source, maxDistance, out _, out Vector3 point))
        {
            hit = new NavMeshHit { Hit = true, Position = point, Normal = Vector3.UnitY, Distance = Vector3.Distance(source, point) };
            return true;
        }

        hit = new NavMeshHit { Hit = false, Position = source, Normal = Vector3.Zero, Distance = float.PositiveInfinity };
        return false;
    }

    /// <summary>
    /// Traces a straight line over the walkable area from <paramref name="source"/> towards
    /// <paramref name="target"/> (horizontally; heights follow the floor).
    /// </summary>
    /// <returns>True when the line leaves the walkable area before the target (or the source is not on it); <paramref name="hit"/> tells where it stopped.</returns>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        if (Trace(source.X, source.Z, target.X, target.Z, out float t, out int last, out Vector2 normal))
        {
            if (last < 0)
            {
                hit = new NavMeshHit { Hit = true, Position = source, Normal = Vector3.Zero, Distance = 0f };
                return true;
            }

            Vector2 p = ClampIntoCell(last, new Vector2(source.X + ((target.X - source.X) * t), source.Z + ((target.Z - source.Z) * t)));
            hit = new NavMeshHit
            {
                Hit = true,
                Position = new Vector3(p.X, FloorY[last], p.Y),
                Normal = new Vector3(normal.X, 0f, normal.Y),
                Distance = Vector2.Distance(new Vector2(source.X, source.Z), p),
            };
            return true;
        }

        hit = new NavMeshHit
        {
            Hit = false,
            Position = new Vector3(target.X, FloorY[last], target.Z),
            Normal = Vector3.Zero,
            Distance = Vector2.Distance(new Vector2(source.X, source.Z), new Vector2(target.X, target.Z)),
        };
        return false;
    }

    /// <summary>
    /// Computes the shortest path from <paramref name="source"/> to <paramref name="target"/> into
    /// <paramref name="path"/>. Ends off the walkable area are moved to the nearest walkable point
    /// within <see cref="EndpointSearchDistance"/>. An unreachable target gives a
    /// <see cref="NavMeshPathStatus.Partial"/> path to the reachable point closest to it.
    /// </summary>
    /// <returns>True for a complete or partial path; false (and an invalid, empty path) when an end is not near the mesh.</returns>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!SampleCell(source, EndpointSearchDistance, out int startCell, out Vector3 start)
            || !SampleCell(target, EndpointSearchDistance, out int goalCell, out Vector3 goal))
        {
            return false;
        }

        FindPath(start, startCell, goal, goalCell, path);
        return true;
    }

    // ---- Grid helpers -----------------------------------------------------------------------

    /// <summary>The cell index holding a world point, or -1 outside the grid.</summary>
    internal int CellAt(float x, float z)
    {
        float gx = (x - OriginX) * InvCell;
        float gz = (z - OriginZ) * InvCell;
        if (!(gx >= 0f && gz >= 0f && gx < Width && gz < Depth))
        {
            return -1;
        }

        return ((int)gz * Width) + (int)gx;
    }

    /// <summary>Keeps a point inside a cell's square, a hair off its edges, so it maps back to that cell.</summary>
    internal Vector2 ClampIntoCell(int cell, Vector2 p)
    {
        int cx = cell % Width;
        int cz = cell / Width;
        float minX = OriginX + (cx * Cell);
        float minZ = OriginZ + (cz * Cell);
        return new Vector2(
            Math.Clamp(p.X, minX + _edgeInset, minX + Cell - _edgeInset),
            Math.Clamp(p.Y, minZ + _edgeInset, minZ + Cell - _edgeInset));
    }

    /// <summary>The walkable cell nearest to a point within a distance and the nearest point on it.</summary>
    internal bool SampleCell(Vector3 source, float maxDistance, out int bestCell, out Vector3 bestPoint)
    {
        bestCell = -1;
        bestPoint = source;
        if (!float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z))
        {
            return false;
        }

        // The same arithmetic as CellAt, so a point over a walkable cell finds that very cell first.
        int cx = (int)MathF.Floor(Math.Clamp((source.X - OriginX) * InvCell, -1e6f, 1e6f));
        int cz = (int)MathF.Floor(Math.Clamp((source.Z - OriginZ) * InvCell, -1e6f, 1e6f));

        // Rings of cells around the source's cell, nearest first; no cell of ring k is closer than (k - 1) cells.
        int kStart = Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1)));
        kStart = Math.Max(0, kStart);
        int kCover = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        double kLimit = Math.Ceiling(maxDistance * (double)InvCell) + 1;
        int kEnd = (int)Math.Min(kLimit, kCover);
        float maxSq = maxDistance * maxDistance;
        float bestSq = float.PositiveInfinity;
        int own = CellAt(source.X, source.Z);
        for (int k = kStart; k <= kEnd; k++)
        {
            float ringMin = (k - 1) * Cell;
            if (k >= 1 && ringMin > 0f && ((ringMin * ringMin) > bestSq || (ringMin * ringMin) > maxSq))
            {
                break;
            }

            int z0 = cz - k;
            int z1 = cz + k;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                if (edgeRow)
                {
                    for (int x = Math.Max(cx - k, 0); x <= Math.Min(cx + k, Width - 1); x++)
                    {
                        ConsiderCell((z * Width) + x, own, source, ref bestSq, ref bestCell);
                    }
                }
                else
                {
                    if (cx - k >= 0 && cx - k < Width)
                    {
                        ConsiderCell((z * Width) + cx - k, own, source, ref bestSq, ref bestCell);
                    }

                    if (k > 0 && cx + k >= 0 && cx + k < Width)
                    {
                        ConsiderCell((z * Width) + cx + k, own, source, ref bestSq, ref bestCell);
                    }
                }
            }
        }

        if (bestCell < 0 || bestSq > maxSq)
        {
            bestCell = -1;
            return false;
        }

        // A point already over its cell stays exactly where it is; one outside is pulled just inside the cell.
        Vector2 p = CellAt(source.X, source.Z) == bestCell ? new Vector2(source.X, source.Z) : ClampIntoCell(bestCell, new Vector2(source.X, source.Z));
        bestPoint = new Vector3(p.X, FloorY[bestCell], p.Y);
        return true;
    }

    private void ConsiderCell(int cell, int own, Vector3 source, ref float bestSq, ref int bestCell)
    {
        if (Walk[cell] == 0)
        {
            return;
        }

        // The source's own cell is at no horizontal distance, whatever rounding says about its edges.
        float dx = 0f, dz = 0f;
        if (cell != own)
        {
            int cx = cell % Width;
            int cz = cell / Width;
            float minX = OriginX + (cx * Cell);
            float minZ = OriginZ + (cz * Cell);
            dx = source.X - Math.Clamp(source.X, minX, minX + Cell);
            dz = source.Z - Math.Clamp(source.Z, minZ, minZ + Cell);
        }

        float dy = source.Y - FloorY[cell];
        float d = (dx * dx) + (dy * dy) + (dz * dz);
        if (d < bestSq)
        {
            bestSq = d;
            bestCell = cell;
        }
    }

    /// <summary>
    /// Walks the cells a segment crosses (every cell it touches, both sides at an exact corner).
    /// Returns true when it meets a blocked cell: <paramref name="t"/> is the fraction of the
    /// segment covered and <paramref name="normal"/> faces back from the blocked cell. In every
    /// case <paramref name="lastCell"/> is the last walkable cell reached (-1 when the start is not walkable).
    /// </summary>
    internal bool Trace(float x0, float z0, float x1, float z1, out float t, out int lastCell, out Vector2 normal)
    {
        normal = Vector2.Zero;
        int cell = CellAt(x0, z0);
        if (cell < 0 || Walk[cell] == 0)
        {
            t = 0f;
            lastCell = -1;
            return true;
        }

        float gx0 = (x0 - OriginX) * InvCell;
        float gz0 = (z0 - OriginZ) * InvCell;
        float dx = (x1 - x0) * InvCell;
        float dz = (z1 - z0) * InvCell;
        int ix = cell % Width;
        int iz = cell / Width;
        int stepX = dx > 0f ? 1 : (dx < 0f ? -1 : 0);
        int stepZ = dz > 0f ? 1 : (dz < 0f ? -1 : 0);
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (ix + 1 - gx0) * tDeltaX : (stepX < 0 ? (gx0 - ix) * tDeltaX : float.PositiveInfinity);
        float tMaxZ = stepZ > 0 ? (iz + 1 - gz0) * tDeltaZ : (stepZ < 0 ? (gz0 - iz) * tDeltaZ : float.PositiveInfinity);
        int strideZ = stepZ * Width;
        while (true)
        {
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next >= 1f)
            {
                t = 1f;
                lastCell = cell;
                return false;
            }

            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both cells beside it must be open, as for a diagonal step.
                if (Walk[cell + stepX] == 0)
                {
                    return Blocked(next, cell, new Vector2(-stepX, 0f), out t, out lastCell, out normal);
                }

                if (Walk[cell + strideZ] == 0)
                {
                    return Blocked(next, cell, new Vector2(0f, -stepZ), out t, out lastCell, out normal);
                }

                if (Walk[cell + stepX + strideZ] == 0)
                {
                    return Blocked(next, cell, new Vector2(-stepX, 0f), out t, out lastCell, out normal);
                }

                cell += stepX + strideZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (Walk[cell + stepX] == 0)
                {
                    return Blocked(next, cell, new Vector2(-stepX, 0f), out t, out lastCell, out normal);
                }

                cell += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (Walk[cell + strideZ] == 0)
                {
                    return Blocked(next, cell, new Vector2(0f, -stepZ), out t, out lastCell, out normal);
                }

                cell += strideZ;
                tMaxZ += tDeltaZ;
            }
        }
    }

    private static bool Blocked(float at, int cell, Vector2 n, out float t, out int lastCell, out Vector2 normal)
    {
        t = at;
        lastCell = cell;
        normal = n;
        return true;
    }

    /// <summary>
    /// Moves a point on the walkable area by <paramref name="delta"/> (horizontally), sliding along
    /// the edges it meets, and returns where it ends, on the floor.
    /// </summary>
    internal Vector3 MoveAlong(Vector3 from, Vector3 delta)
    {
        var p = new Vector2(from.X, from.Z);
        var d = new Vector2(delta.X, delta.Z);
        int cell = CellAt(p.X, p.Y);
        if (cell < 0 || Walk[cell] == 0)
        {
            return from;
        }

        for (int i = 0; i < 3 && d.LengthSquared() > 1e-12f; i++)
        {
            if (!Trace(p.X, p.Y, p.X + d.X, p.Y + d.Y, out float t, out int last, out Vector2 n))
            {
                p += d;
                cell = last;
                break;
            }

            p = ClampIntoCell(last, p + (d * t));
            cell = last;
            Vector2 rest = d * (1f - t);
            d = rest - (n * Vector2.Dot(rest, n));
        }

        // A point on the exact edge of its last cell could round into the next one.
        int check = CellAt(p.X, p.Y);
        if (check < 0 || Walk[check] == 0)
        {
            p = ClampIntoCell(cell, p);
            check = cell;
        }

        return new Vector3(p.X, FloorY[check], p.Y);
    }

    internal readonly record struct RegionBounds(int MinX, int MinZ, int MaxX, int MaxZ);
}
