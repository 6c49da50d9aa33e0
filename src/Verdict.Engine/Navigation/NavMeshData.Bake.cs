using System.Buffers;
using System.Diagnostics;
using System.Numerics;

namespace Verdict.Engine;

public sealed partial class NavMeshData
{
    // Floors closer in height than this count as one level.
    private const float LevelTolerance = 0.01f;

    /// <summary>
    /// Bakes the grid; see <see cref="NavMesh.Bake(IReadOnlyList{NavMeshBuildSource}, NavMeshBuildSettings)"/>.
    /// With <paramref name="into"/> the result goes into that mesh (baked with the same settings),
    /// its arrays reused where the grid keeps its size; nothing of it changes when the sources are refused.
    /// </summary>
    internal static NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings, NavMeshData? into = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(settings);
        long started = Stopwatch.GetTimestamp();
        float cell = settings.CellSize;
        float radius = settings.AgentRadius;
        float step = settings.MaxStepHeight;

        Span<Vector3> corners = stackalloc Vector3[8];

        // Grid bounds: the walkable boxes' footprints, padded so the outer ring of cells stays blocked.
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < sources.Count; i++)
        {
            NavMeshBuildSource s = sources[i];
            if (s.Rotation.LengthSquared() < 0.5f)
            {
                throw new ArgumentException($"navigation source {i} was never initialised (it has no rotation)", nameof(sources));
            }

            if (s.Kind != NavMeshSourceKind.Walkable)
            {
                continue;
            }

            s.GetCorners(corners);
            foreach (Vector3 c in corners)
            {
                minX = MathF.Min(minX, c.X);
                minZ = MathF.Min(minZ, c.Z);
                maxX = MathF.Max(maxX, c.X);
                maxZ = MathF.Max(maxZ, c.Z);
            }
        }

        if (float.IsInfinity(minX))
        {
            // Nothing walkable: an empty mesh on which every query fails.
            minX = minZ = 0f;
            maxX = maxZ = 0f;
        }

        const int pad = 2;
        int width = (int)MathF.Ceiling((maxX - minX) / cell) + (2 * pad);
        int depth = (int)MathF.Ceiling((maxZ - minZ) / cell) + (2 * pad);
        if ((long)width * depth > MaxCells || width > MaxCellsPerSide || depth > MaxCellsPerSide)
        {
            throw new ArgumentException(
                $"the walkable area ({maxX - minX:0.#} × {maxZ - minZ:0.#} m) needs {width} × {depth} cells of {cell} m; at most {MaxCells} cells and {MaxCellsPerSide} a side are allowed — use larger cells",
                nameof(sources));
        }

        float originX = minX - (pad * cell);
        float originZ = minZ - (pad * cell);
        int count = width * depth;
        // The mesh being baked again keeps answering queries from its old grid until the new one is whole.
        bool sameGrid = into is not null && into.FloorY.Length == count;
        float[] floorY = sameGrid ? ScratchFloor(into!, count) : new float[count];
        Array.Fill(floorY, float.NaN);
        var raster = new Rasterizer(width, depth, cell, originX, originZ);

        // 1. Floors: each cell takes the highest walkable top over its centre.
        Span<Vector2> hull = stackalloc Vector2[MaxHullPoints];
        Span<Vector2> points = stackalloc Vector2[MaxHullPoints];
        for (int i = 0; i < sources.Count; i++)
        {
            NavMeshBuildSource s = sources[i];
            if (s.Kind != NavMeshSourceKind.Walkable)
            {
                continue;
            }

            s.GetCorners(corners);
            float top = float.NegativeInfinity;
            for (int c = 0; c < 8; c++)
            {
                points[c] = new Vector2(corners[c].X, corners[c].Z);
                top = MathF.Max(top, corners[c].Y);
            }

            int n = ConvexHull(points[..8], hull);
            raster.FillFloor(hull[..n], top, floorY);
        }

        // Distinct floor heights; obstacles are clipped against the band above each.
        List<float> levels = into?._bakeLevels ?? [];
        levels.Clear();
        byte[] walk = sameGrid ? ScratchWalk(into!, count) : new byte[count];

        // Scratch only for the bake: rented, not kept.
        ushort[] levelOf = ArrayPool<ushort>.Shared.Rent(count);
        Array.Clear(levelOf, 0, count);
        for (int i = 0; i < count; i++)
        {
            float y = floorY[i];
            if (float.IsNaN(y))
            {
                continue;
            }

            int level = FindLevel(levels, y);
            if (level < 0)
            {
                if (levels.Count >= ushort.MaxValue)
                {
                    throw new ArgumentException("the walkable boxes have too many different floor heights", nameof(sources));
                }

                levels.Add(y);
                level = levels.Count - 1;
            }

            levelOf[i] = (ushort)level;
            walk[i] = 1;
        }

        // 2. Obstacles, and walkable boxes standing taller than a step above a lower floor.
        float half = cell * 0.5f;
        for (int i = 0; i < sources.Count; i++)
        {
            NavMeshBuildSource s = sources[i];
            s.GetCorners(corners);
            float boxMinY = float.PositiveInfinity, boxMaxY = float.NegativeInfinity;
            foreach (Vector3 c in corners)
            {
                boxMinY = MathF.Min(boxMinY, c.Y);
                boxMaxY = MathF.Max(boxMaxY, c.Y);
            }

            for (int level = 0; level < levels.Count; level++)
            {
                float lo = levels[level] + step;
                float hi = levels[level] + settings.AgentHeight;
                if (boxMaxY <= lo || boxMinY >= hi)
                {
                    continue;
                }

                int n = ClipToSlab(corners, lo, hi, points);
                if (n == 0)
                {
                    continue;
                }

                // Grow the footprint by a cell's square: a cell is blocked when any part of it comes within the radius.
                int grown = 0;
                int m = ConvexHull(points[..n], hull);
                for (int k = 0; k < m && grown + 4 <= MaxHullPoints; k++)
                {
                    points[grown++] = hull[k] + new Vector2(-half, -half);
                    points[grown++] = hull[k] + new Vector2(half, -half);
                    points[grown++] = hull[k] + new Vector2(half, half);
                    points[grown++] = hull[k] + new Vector2(-half, half);
                }

                m = ConvexHull(points[..grown], hull);
                raster.BlockNear(hull[..m], radius, level, levelOf, walk);
            }
        }

        // 3. Floor edges and drops: keep the radius from floorless cells and from floors more than a step below.
        bool oneLevel = levels.Count <= 1;
        raster.ErodeEdges(floorY, walk, radius, step, oneLevel);

        // 4. Two walkable neighbours never differ by more than a step, so paths can treat every open cell alike.
        for (int z = 1; z < depth - 1 && !oneLevel; z++)
        {
            for (int x = 1; x < width - 1; x++)
            {
                int c = (z * width) + x;
                if (walk[c] == 0)
                {
                    continue;
                }

                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int o = c + (dz * width) + dx;
                        if (o != c && walk[o] != 0 && floorY[c] - floorY[o] > step)
                        {
                            walk[c] = 0;
                        }
                    }
                }
            }
        }

        // The outer ring stays blocked whatever the sources said.
        for (int x = 0; x < width; x++)
        {
            walk[x] = 0;
            walk[((depth - 1) * width) + x] = 0;
        }

        for (int z = 0; z < depth; z++)
        {
            walk[z * width] = 0;
            walk[(z * width) + width - 1] = 0;
        }

        ArrayPool<ushort>.Shared.Return(levelOf);
        int[] region = sameGrid ? ScratchRegion(into!, count) : new int[count];
        RegionBounds[] bounds = LabelRegions(walk, width, region, out int walkable, out int areas, into?._regionBounds);
        NavMeshData data;
        if (into is null)
        {
            data = new NavMeshData(settings, width, depth, originX, originZ, floorY, walk, region, bounds, areas, walkable);
        }
        else
        {
            // The old grid's arrays become the next bake's scratch, the new ones the mesh's.
            into.KeepForNextBake(sameGrid);
            into.Fill(width, depth, originX, originZ, floorY, walk, region, bounds, areas, walkable);
            data = into;
        }

        data._bakeLevels = levels;
        data.BakeMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return data;
    }

    // A mesh baked again swaps between two sets of grid arrays: the bake fills the spare set while
    // the mesh still holds its own, so a bake refused half-way leaves the mesh as it was.
    private float[]? _spareFloor;
    private byte[]? _spareWalk;
    private int[]? _spareRegion;
    private List<float>? _bakeLevels;

    private static float[] ScratchFloor(NavMeshData mesh, int count) =>
        mesh._spareFloor is { } spare && spare.Length == count ? spare : new float[count];

    private static byte[] ScratchWalk(NavMeshData mesh, int count) => Reused(mesh._spareWalk, count);

    private static int[] ScratchRegion(NavMeshData mesh, int count) => Reused(mesh._spareRegion, count);

    /// <summary>The grid being replaced becomes the spare set when the next bake can use it (same size), else it is let go.</summary>
    private void KeepForNextBake(bool sameGrid)
    {
        _spareFloor = sameGrid ? FloorY : null;
        _spareWalk = sameGrid ? Walk : null;
        _spareRegion = sameGrid ? Region : null;
    }

    private const long MaxCells = 16L * 1024 * 1024;
    private const int MaxCellsPerSide = short.MaxValue;
    private const int MaxHullPoints = 160;

    private static int FindLevel(List<float> levels, float y)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (MathF.Abs(levels[i] - y) <= LevelTolerance)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>XZ outline of the part of a box between two heights: its corners inside the band and its edges' crossings of the band's planes.</summary>
    private static int ClipToSlab(ReadOnlySpan<Vector3> corners, float lo, float hi, Span<Vector2> output)
    {
        int n = 0;
        for (int i = 0; i < 8; i++)
        {
            Vector3 c = corners[i];
            if (c.Y >= lo && c.Y <= hi)
            {
                output[n++] = new Vector2(c.X, c.Z);
            }
        }

        // The 12 edges join corners that differ in one bit.
        for (int a = 0; a < 8; a++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int b = a | bit;
                if (b == a)
                {
                    continue;
                }

                Vector3 pa = corners[a];
                Vector3 pb = corners[b];
                if (pa.Y == pb.Y)
                {
                    continue;
                }

                Cross(pa, pb, lo, output, ref n);
                Cross(pa, pb, hi, output, ref n);
            }
        }

        return n;

        static void Cross(Vector3 pa, Vector3 pb, float plane, Span<Vector2> output, ref int n)
        {
            if ((pa.Y - plane) * (pb.Y - plane) < 0f)
            {
                float t = (plane - pa.Y) / (pb.Y - pa.Y);
                Vector3 p = Vector3.Lerp(pa, pb, t);
                output[n++] = new Vector2(p.X, p.Z);
            }
        }
    }

    /// <summary>Convex hull, counter-clockwise in (x, z), by the monotone chain; sorts <paramref name="points"/> in place.</summary>
    private static int ConvexHull(Span<Vector2> points, Span<Vector2> hull)
    {
        int n = points.Length;
        if (n <= 1)
        {
            points.CopyTo(hull);
            return n;
        }

        // Insertion sort: at most a few dozen points.
        for (int i = 1; i < n; i++)
        {
            Vector2 p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = p;
        }

        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Turn(hull[k - 2], hull[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = points[i];
        }

        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Turn(hull[k - 2], hull[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            hull[k++] = points[i];
        }

        // A hull of one distinct point still counts (a degenerate box).
        return Math.Max(1, k - 1);
    }

    private static float Turn(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>Labels the connected walkable areas (8 neighbours, no cutting past a blocked corner).</summary>
    /// <returns>The bounds of each area by its id (1 to <paramref name="areas"/>); <paramref name="reuse"/> when it has room.</returns>
    private static RegionBounds[] LabelRegions(byte[] walk, int width, int[] region, out int walkable, out int areas, RegionBounds[]? reuse)
    {
        int[] queue = ArrayPool<int>.Shared.Rent(walk.Length);
        int ids = 0;
        for (int seed = 0; seed < walk.Length; seed++)
        {
            if (walk[seed] == 0 || region[seed] != 0)
            {
                continue;
            }

            int id = ++ids;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = id;
            while (head < tail)
            {
                int c = queue[head++];
                for (int dz = -width; dz <= width; dz += width)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int o = c + dz + dx;
                        if (o == c || walk[o] == 0 || region[o] != 0)
                        {
                            continue;
                        }

                        if (dx != 0 && dz != 0 && (walk[c + dx] == 0 || walk[c + dz] == 0))
                        {
                            continue;
                        }

                        region[o] = id;
                        queue[tail++] = o;
                    }
                }
            }
        }

        ArrayPool<int>.Shared.Return(queue);

        // Bounds of each area, in one pass over the rows.
        areas = ids;
        RegionBounds[] bounds = reuse is not null && reuse.Length > ids ? reuse : new RegionBounds[ids + 1];
        for (int i = 1; i <= ids; i++)
        {
            bounds[i] = new RegionBounds(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        }

        walkable = 0;
        int depth = walk.Length / width;
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int id = region[(z * width) + x];
                if (id == 0)
                {
                    continue;
                }

                walkable++;
                RegionBounds b = bounds[id];
                bounds[id] = new RegionBounds(Math.Min(b.MinX, x), Math.Min(b.MinZ, z), Math.Max(b.MaxX, x), Math.Max(b.MaxZ, z));
            }
        }

        return bounds;
    }

    /// <summary>Cell-space drawing of footprints into the bake arrays.</summary>
    private readonly struct Rasterizer(int width, int depth, float cell, float originX, float originZ)
    {
        /// <summary>Raises the floor of every cell whose centre lies in the outline.</summary>
        public void FillFloor(ReadOnlySpan<Vector2> outline, float top, float[] floorY)
        {
            CellRange(outline, 0f, out _, out int z0, out _, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                float zc = originZ + ((z + 0.5f) * cell);
                float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
                RowSpan(outline, zc, ref lo, ref hi);
                FirstLastCentre(lo, hi, inclusive: true, out int x0, out int x1);
                for (int x = x0; x <= x1; x++)
                {
                    int i = (z * width) + x;
                    if (float.IsNaN(floorY[i]) || top > floorY[i])
                    {
                        floorY[i] = top;
                    }
                }
            }
        }

        /// <summary>
        /// Blocks cells of one floor level whose centres lie inside the (already cell-grown) outline
        /// or within <paramref name="radius"/> of it. Row by row: the outline grown by a disc is
        /// convex, so its cut with a row is one span, the union of the cuts of the outline, of a
        /// disc at each corner and of a band along each edge.
        /// </summary>
        public void BlockNear(ReadOnlySpan<Vector2> outline, float radius, int level, ushort[] levelOf, byte[] walk)
        {
            CellRange(outline, radius, out _, out int z0, out _, out int z1);
            Span<Vector2> band = stackalloc Vector2[4];
            int n = outline.Length;
            for (int z = z0; z <= z1; z++)
            {
                float zc = originZ + ((z + 0.5f) * cell);
                float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
                RowSpan(outline, zc, ref lo, ref hi);
                if (radius > 0f)
                {
                    for (int k = 0; k < n; k++)
                    {
                        Vector2 a = outline[k];
                        float dz = zc - a.Y;
                        if (MathF.Abs(dz) < radius)
                        {
                            float half = MathF.Sqrt((radius * radius) - (dz * dz));
                            lo = MathF.Min(lo, a.X - half);
                            hi = MathF.Max(hi, a.X + half);
                        }

                        Vector2 b = outline[(k + 1) % n];
                        Vector2 e = b - a;
                        float len = e.Length();
                        if (len > 0f)
                        {
                            var off = new Vector2(-e.Y, e.X) * (radius / len);
                            band[0] = a + off;
                            band[1] = b + off;
                            band[2] = b - off;
                            band[3] = a - off;
                            RowSpan(band, zc, ref lo, ref hi);
                        }
                    }
                }

                FirstLastCentre(lo, hi, inclusive: radius <= 0f, out int x0, out int x1);
                for (int x = x0; x <= x1; x++)
                {
                    int i = (z * width) + x;
                    if (levelOf[i] == level)
                    {
                        walk[i] = 0;
                    }
                }
            }
        }

        /// <summary>Widens [lo, hi] to the cut of the row at <paramref name="zc"/> with a convex polygon.</summary>
        private static void RowSpan(ReadOnlySpan<Vector2> poly, float zc, ref float lo, ref float hi)
        {
            int n = poly.Length;
            for (int k = 0; k < n; k++)
            {
                Vector2 p = poly[k];
                if (p.Y == zc)
                {
                    lo = MathF.Min(lo, p.X);
                    hi = MathF.Max(hi, p.X);
                }

                Vector2 q = poly[(k + 1) % n];
                if ((p.Y < zc && q.Y > zc) || (p.Y > zc && q.Y < zc))
                {
                    float x = p.X + ((zc - p.Y) / (q.Y - p.Y) * (q.X - p.X));
                    lo = MathF.Min(lo, x);
                    hi = MathF.Max(hi, x);
                }
            }
        }

        /// <summary>The first and last cell of a row whose centres lie in the span (open, or closed when inclusive), clipped to the grid.</summary>
        private void FirstLastCentre(float lo, float hi, bool inclusive, out int x0, out int x1)
        {
            if (!(lo <= hi))
            {
                x0 = 0;
                x1 = -1;
                return;
            }

            // Centre of cell x is originX + (x + 0.5) · cell.
            float a = ((lo - originX) / cell) - 0.5f;
            float b = ((hi - originX) / cell) - 0.5f;
            x0 = inclusive ? (int)MathF.Ceiling(a) : (int)MathF.Floor(a) + 1;
            x1 = inclusive ? (int)MathF.Floor(b) : (int)MathF.Ceiling(b) - 1;
            x0 = Math.Max(x0, 0);
            x1 = Math.Min(x1, width - 1);
        }

        /// <summary>Blocks floor cells whose square comes within the radius of a floorless cell or of a floor more than a step lower.</summary>
        public void ErodeEdges(float[] floorY, byte[] walk, float radius, float step, bool oneLevel)
        {
            if (radius <= 0f)
            {
                return;
            }

            int reach = (int)MathF.Ceiling(radius / cell);
            float radiusSq = radius * radius;
            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                {
                    int s = (z * width) + x;
                    float sy = floorY[s];

                    // On a single level only floorless cells can be edges.
                    if ((oneLevel && !float.IsNaN(sy)) || !IsEdgeSource(floorY, x, z, sy, step))
                    {
                        continue;
                    }

                    for (int dz = -reach; dz <= reach; dz++)
                    {
                        int oz = z + dz;
                        if ((uint)oz >= (uint)depth)
                        {
                            continue;
                        }

                        float gz = MathF.Max(MathF.Abs(dz) - 1, 0) * cell;
                        for (int dx = -reach; dx <= reach; dx++)
                        {
                            int ox = x + dx;
                            if ((uint)ox >= (uint)width)
                            {
                                continue;
                            }

                            int o = (oz * width) + ox;
                            if (walk[o] == 0 || (dx == 0 && dz == 0))
                            {
                                continue;
                            }

                            float gx = MathF.Max(MathF.Abs(dx) - 1, 0) * cell;
                            if ((gx * gx) + (gz * gz) >= radiusSq)
                            {
                                continue;
                            }

                            if (float.IsNaN(sy) || floorY[o] - sy > step)
                            {
                                walk[o] = 0;
                            }
                        }
                    }
                }
            }
        }

        /// <summary>A floorless cell beside a floor, or a floor with a neighbour more than a step higher.</summary>
        private bool IsEdgeSource(float[] floorY, int x, int z, float sy, float step)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                int oz = z + dz;
                if ((uint)oz >= (uint)depth)
                {
                    continue;
                }

                for (int dx = -1; dx <= 1; dx++)
                {
                    int ox = x + dx;
                    if ((uint)ox >= (uint)width || (dx == 0 && dz == 0))
                    {
                        continue;
                    }

                    float oy = floorY[(oz * width) + ox];
                    if (float.IsNaN(oy))
                    {
                        continue;
                    }

                    if (float.IsNaN(sy) || oy - sy > step)
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private void CellRange(ReadOnlySpan<Vector2> outline, float grow, out int x0, out int z0, out int x1, out int z1)
        {
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            foreach (Vector2 p in outline)
            {
                minX = MathF.Min(minX, p.X);
                minZ = MathF.Min(minZ, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxZ = MathF.Max(maxZ, p.Y);
            }

            x0 = Math.Max(0, (int)MathF.Floor((minX - grow - originX) / cell));
            z0 = Math.Max(0, (int)MathF.Floor((minZ - grow - originZ) / cell));
            x1 = Math.Min(width - 1, (int)MathF.Floor((maxX + grow - originX) / cell));
            z1 = Math.Min(depth - 1, (int)MathF.Floor((maxZ + grow - originZ) / cell));
        }
    }
}
