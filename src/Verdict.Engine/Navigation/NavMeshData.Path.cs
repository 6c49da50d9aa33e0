using System.Numerics;

namespace Verdict.Engine;

public sealed partial class NavMeshData
{
    private const float Sqrt2 = 1.4142135f;

    // Slightly favouring nodes near the goal breaks the many equal-cost ties of open floors.
    private const float HeuristicTieBreak = 1.0001f;

    // Arrival direction code of the search's start node; others are (dx + 1) + 3 (dz + 1).
    private const byte NoDirection = 4;

    // Search scratch, sized to the grid on first use and reused by every query after that.
    private float[] _g = [];
    private int[] _parent = [];
    private byte[] _arrival = [];
    private short[] _runEast = [];
    private short[] _runWest = [];
    private short[] _runNorth = [];
    private short[] _runSouth = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;
    private int[] _heapNode = [];
    private float[] _heapKey = [];
    private int _heapCount;
    private int[] _route = [];
    private int _goal;
    private int _goalX;
    private int _goalZ;

    /// <summary>Whether a straight line between two points stays on the walkable area.</summary>
    internal bool LineOfSight(Vector3 a, Vector3 b) => !Trace(a.X, a.Z, b.X, b.Z, out _, out _, out _);

    /// <summary>Fills <paramref name="path"/> between two points already on walkable cells.</summary>
    internal void FindPath(Vector3 start, int startCell, Vector3 goal, int goalCell, NavMeshPath path)
    {
        NavMeshPathStatus status = NavMeshPathStatus.Complete;
        if (Region[startCell] != Region[goalCell])
        {
            goalCell = NearestInRegion(Region[startCell], goal);
            Vector2 p = ClampIntoCell(goalCell, new Vector2(goal.X, goal.Z));
            goal = new Vector3(p.X, FloorY[goalCell], p.Y);
            status = NavMeshPathStatus.Partial;
        }

        path.Clear();
        path.Add(start);
        if (startCell != goalCell && !LineOfSight(start, goal))
        {
            int count = SearchJumpPoints(startCell, goalCell);
            PullString(start, goal, count, path);
        }

        path.Add(goal);
        path.Status = status;
    }

    /// <summary>The cell of an area closest to a point (the end of a partial path).</summary>
    private int NearestInRegion(int region, Vector3 point)
    {
        RegionBounds b = _regionBounds[region];
        int best = -1;
        float bestSq = float.PositiveInfinity;
        for (int z = b.MinZ; z <= b.MaxZ; z++)
        {
            for (int x = b.MinX; x <= b.MaxX; x++)
            {
                int c = (z * Width) + x;
                if (Region[c] != region)
                {
                    continue;
                }

                float minX = OriginX + (x * Cell);
                float minZ = OriginZ + (z * Cell);
                float dx = point.X - Math.Clamp(point.X, minX, minX + Cell);
                float dz = point.Z - Math.Clamp(point.Z, minZ, minZ + Cell);
                float dy = point.Y - FloorY[c];
                float d = (dx * dx) + (dy * dy) + (dz * dz);
                if (d < bestSq)
                {
                    bestSq = d;
                    best = c;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Jump point search from one cell to another of the same area (8 neighbours, no corner
    /// cutting, octile costs). Writes the jump points, start and goal included, to the route
    /// buffer in walking order and returns their number.
    /// </summary>
    private int SearchJumpPoints(int start, int goal)
    {
        EnsureScratch();
        int stamp = NextStamp();
        _heapCount = 0;
        _goal = goal;
        _goalX = goal % Width;
        _goalZ = goal / Width;
        _seen[start] = stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _arrival[start] = NoDirection;
        Push(start, Heuristic(start % Width, start / Width));
        while (_heapCount > 0)
        {
            int n = Pop();
            if (_closed[n] == stamp)
            {
                continue;
            }

            _closed[n] = stamp;
            if (n == goal)
            {
                break;
            }

            int nx = n % Width;
            int nz = n / Width;
            int code = _arrival[n];
            int dx = (code % 3) - 1;
            int dz = (code / 3) - 1;
            if (code == NoDirection)
            {
                for (int ddz = -1; ddz <= 1; ddz++)
                {
                    for (int ddx = -1; ddx <= 1; ddx++)
                    {
                        if (ddx != 0 || ddz != 0)
                        {
                            TryJump(n, nx, nz, ddx, ddz, stamp);
                        }
                    }
                }
            }
            else if (dx != 0 && dz != 0)
            {
                // A diagonal run has no forced neighbours when corners may not be cut.
                TryJump(n, nx, nz, dx, 0, stamp);
                TryJump(n, nx, nz, 0, dz, stamp);
                TryJump(n, nx, nz, dx, dz, stamp);
            }
            else if (dx != 0)
            {
                TryJump(n, nx, nz, dx, 0, stamp);
                TryJump(n, nx, nz, 0, 1, stamp);
                TryJump(n, nx, nz, 0, -1, stamp);
                TryJump(n, nx, nz, dx, 1, stamp);
                TryJump(n, nx, nz, dx, -1, stamp);
            }
            else
            {
                TryJump(n, nx, nz, 0, dz, stamp);
                TryJump(n, nx, nz, 1, 0, stamp);
                TryJump(n, nx, nz, -1, 0, stamp);
                TryJump(n, nx, nz, 1, dz, stamp);
                TryJump(n, nx, nz, -1, dz, stamp);
            }
        }

        int count = 0;
        if (_closed[goal] == stamp)
        {
            for (int c = goal; c >= 0; c = _parent[c])
            {
                _route[count++] = c;
            }
        }
        else
        {
            // Same area but no route found cannot happen on a consistent grid; walk straight rather than fail.
            _route[count++] = goal;
            _route[count++] = start;
        }

        Array.Reverse(_route, 0, count);
        return count;
    }

    private void TryJump(int n, int nx, int nz, int dx, int dz, int stamp)
    {
        bool diagonal = dx != 0 && dz != 0;
        int steps;
        int jp = diagonal ? JumpDiagonal(n, nx, nz, dx, dz, out steps) : JumpStraight(n, nx, nz, dx, dz, out steps);
        if (jp < 0 || _closed[jp] == stamp)
        {
            return;
        }

        float g = _g[n] + (steps * (diagonal ? Sqrt2 : 1f) * Cell);
        if (_seen[jp] != stamp || g < _g[jp])
        {
            _seen[jp] = stamp;
            _g[jp] = g;
            _parent[jp] = n;
            _arrival[jp] = (byte)(dx + 1 + (3 * (dz + 1)));
            Push(jp, g + Heuristic(nx + (dx * steps), nz + (dz * steps)));
        }
    }

    /// <summary>
    /// A straight run from cell n: the goal if it lies open ahead, else the next jump point from
    /// the baked run table, else -1 (a wall comes first).
    /// </summary>
    private int JumpStraight(int n, int nx, int nz, int dx, int dz, out int steps)
    {
        int run;
        int toGoal = int.MaxValue;
        if (dx > 0)
        {
            run = _runEast[n];
            if (nz == _goalZ && _goalX > nx)
            {
                toGoal = _goalX - nx;
            }
        }
        else if (dx < 0)
        {
            run = _runWest[n];
            if (nz == _goalZ && _goalX < nx)
            {
                toGoal = nx - _goalX;
            }
        }
        else if (dz > 0)
        {
            run = _runNorth[n];
            if (nx == _goalX && _goalZ > nz)
            {
                toGoal = _goalZ - nz;
            }
        }
        else
        {
            run = _runSouth[n];
            if (nx == _goalX && _goalZ < nz)
            {
                toGoal = nz - _goalZ;
            }
        }

        if (toGoal <= Math.Abs(run))
        {
            steps = toGoal;
            return _goal;
        }

        if (run > 0)
        {
            steps = run;
            return n + (run * (dx + (dz * Width)));
        }

        steps = 0;
        return -1;
    }

    /// <summary>Runs diagonally until blocked, the goal, or a cell from which a straight run finds a jump point.</summary>
    private int JumpDiagonal(int n, int nx, int nz, int dx, int dz, out int steps)
    {
        byte[] walk = Walk;
        int stepZ = dz * Width;
        steps = 0;
        while (true)
        {
            if (walk[n + dx] == 0 || walk[n + stepZ] == 0)
            {
                return -1;
            }

            n += dx + stepZ;
            nx += dx;
            nz += dz;
            steps++;
            if (walk[n] == 0)
            {
                return -1;
            }

            if (n == _goal || JumpStraight(n, nx, nz, dx, 0, out _) >= 0 || JumpStraight(n, nx, nz, 0, dz, out _) >= 0)
            {
                return n;
            }
        }
    }

    /// <summary>
    /// Bakes, per open cell and straight direction, where a run stops: +k when the k-th cell ahead
    /// is a jump point (a side cell opens there that was closed beside the cell before it), −k
    /// when k open cells lie ahead before a wall with no jump point among them. A grid side is
    /// at most <see cref="MaxCellsPerSide"/> cells, so every run fits in 16 bits.
    /// </summary>
    private void BuildRunTables()
    {
        int w = Width;
        int d = Depth;
        byte[] walk = Walk;
        _runEast = Reused(_runEast, walk.Length);
        _runWest = Reused(_runWest, walk.Length);
        _runNorth = Reused(_runNorth, walk.Length);
        _runSouth = Reused(_runSouth, walk.Length);

        // Each pass walks against its direction, so the cell ahead is always done; the border ring stays 0.
        for (int z = 1; z < d - 1; z++)
        {
            int row = z * w;
            int next = 0;
            for (int n = row + w - 2; n > row; n--)
            {
                next = RunStep(walk, n, 1, w, next);
                _runEast[n] = (short)next;
            }

            next = 0;
            for (int n = row + 1; n < row + w - 1; n++)
            {
                next = RunStep(walk, n, -1, w, next);
                _runWest[n] = (short)next;
            }
        }

        for (int x = 1; x < w - 1; x++)
        {
            int next = 0;
            for (int n = ((d - 2) * w) + x; n > x; n -= w)
            {
                next = RunStep(walk, n, w, 1, next);
                _runNorth[n] = (short)next;
            }

            next = 0;
            for (int n = w + x; n < ((d - 1) * w) + x; n += w)
            {
                next = RunStep(walk, n, -w, 1, next);
                _runSouth[n] = (short)next;
            }
        }
    }

    /// <summary>The run value of cell n given the value of the cell ahead of it.</summary>
    private static int RunStep(byte[] walk, int n, int step, int side, int ahead)
    {
        int m = n + step;
        if (walk[n] == 0 || walk[m] == 0)
        {
            return 0;
        }

        if ((walk[m + side] != 0 && walk[n + side] == 0) || (walk[m - side] != 0 && walk[n - side] == 0))
        {
            return 1;
        }

        return ahead > 0 ? ahead + 1 : ahead - 1;
    }

    private float Heuristic(int x, int z)
    {
        int ax = Math.Abs(x - _goalX);
        int az = Math.Abs(z - _goalZ);
        int lo = Math.Min(ax, az);
        int hi = Math.Max(ax, az);
        return ((hi - lo) + (lo * Sqrt2)) * Cell * HeuristicTieBreak;
    }

    /// <summary>
    /// Straightens the jump-point route: from each kept corner, skips ahead while the straight
    /// line to the point after next stays walkable. Adds the inner corners to <paramref name="path"/>.
    /// </summary>
    private void PullString(Vector3 start, Vector3 goal, int routeCount, NavMeshPath path)
    {
        // Candidate points: the start, the centre of each route cell, the goal.
        int m = routeCount + 2;
        Vector3 anchor = start;

        // Every leg kept is walkable: either checked here or a straight run of the search.
        for (int i = 1; i < m - 1; i++)
        {
            Vector3 next = i + 1 == m - 1 ? goal : RouteCentre(i);
            if (!LineOfSight(anchor, next))
            {
                anchor = RouteCentre(i - 1);
                path.Add(anchor);
            }
        }
    }

    private Vector3 RouteCentre(int index)
    {
        int c = _route[index];
        return new Vector3(OriginX + (((c % Width) + 0.5f) * Cell), FloorY[c], OriginZ + (((c / Width) + 0.5f) * Cell));
    }

    private void EnsureScratch()
    {
        int count = Width * Depth;
        if (_g.Length == count)
        {
            return;
        }

        _g = new float[count];
        _parent = new int[count];
        _arrival = new byte[count];
        _seen = new int[count];
        _closed = new int[count];
        _route = new int[count + 2];
        _heapNode = new int[1024];
        _heapKey = new float[1024];
        _stamp = 0;
    }

    private int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 0;
        }

        return ++_stamp;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }

        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key)
            {
                break;
            }

            _heapNode[i] = _heapNode[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }

        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int last = --_heapCount;
        if (last > 0)
        {
            int node = _heapNode[last];
            float key = _heapKey[last];
            int i = 0;
            while (true)
            {
                int child = (2 * i) + 1;
                if (child >= last)
                {
                    break;
                }

                if (child + 1 < last && _heapKey[child + 1] < _heapKey[child])
                {
                    child++;
                }

                if (_heapKey[child] >= key)
                {
                    break;
                }

                _heapNode[i] = _heapNode[child];
                _heapKey[i] = _heapKey[child];
                i = child;
            }

            _heapNode[i] = node;
            _heapKey[i] = key;
        }

        return top;
    }
}
