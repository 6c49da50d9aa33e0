using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The navigation service of a world (<see cref="World.Navigation"/>): holds the loaded
/// navigation mesh, answers queries on it and moves the enabled <see cref="NavMeshAgent"/>s once
/// per frame, after Update, sequences and scheduled calls. At time scale 0 paths are still
/// planned but nothing moves.
/// </summary>
/// <remarks>
/// A mesh installed by a <see cref="NavMeshSurface"/> lasts while the surface is enabled; one
/// installed with <see cref="SetMesh"/> or <see cref="Bake"/> lasts until replaced or until the
/// scenes are unloaded. Avoidance compares every pair of agents, which suits the few dozen guards
/// of a building.
/// </remarks>
public sealed class NavigationSystem : IWorldSystem
{
    // Corners closer than this count as reached.
    private const float CornerReach = 0.05f;

    // An agent this close to the end of its path has arrived.
    private const float ArriveDistance = 1e-3f;

    // Collisions predicted further ahead than this (seconds) are ignored.
    private const float AvoidanceHorizon = 2f;

    // Metres of penalty per 1/second of time to collision: how strongly a near collision outweighs leaving the path.
    private const float AvoidanceWeight = 2f;

    // Extra gap kept between agents' bodies when avoiding.
    private const float AvoidanceMargin = 0.05f;

    // A small preference for passing on the right, so two equal agents head-on pick opposite sides.
    private const float LeftPenalty = 0.05f;

    // Seconds of movement a sidestep must keep on the walkable area.
    private const float WallLookAhead = 0.4f;

    // Candidate headings relative to the preferred one, in degrees; positive turns right (clockwise from above).
    private static readonly float[] CandidateAngles = [0f, 25f, -25f, 50f, -50f, 75f, -75f, 100f, -100f, 135f, -135f, 180f];
    private static readonly float[] CandidateSpeeds = [1f, 0.6f, 0.3f];

    private readonly List<NavMeshAgent> _agents = [];
    private int[] _near = new int[16];
    private NavMeshData? _mesh;
    private object? _owner;

    /// <summary>The loaded navigation mesh, or null.</summary>
    public NavMeshData? Mesh => _mesh;

    /// <summary>Incremented whenever the mesh is replaced or removed.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Number of enabled agents.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>
    /// Installs <paramref name="mesh"/> (null removes it). Agents move onto the new mesh at their
    /// next update and plan again to their destinations; without a mesh they drop their paths.
    /// </summary>
    public void SetMesh(NavMeshData? mesh) => InstallMesh(mesh, null);

    /// <summary>Bakes a mesh from <paramref name="sources"/> (see <see cref="NavMesh.Bake(IReadOnlyList{NavMeshBuildSource}, NavMeshBuildSettings)"/>) and installs it.</summary>
    public NavMeshData Bake(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings? settings = null)
    {
        NavMeshData data = NavMesh.Bake(sources, settings ?? new NavMeshBuildSettings());
        SetMesh(data);
        return data;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>; false when none or no mesh is loaded.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDistance"/> is negative or NaN.</exception>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance)
    {
        if (_mesh is null)
        {
            if (!(maxDistance >= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the search distance is 0 or more");
            }

            hit = new NavMeshHit { Hit = false, Position = source, Distance = float.PositiveInfinity };
            return false;
        }

        return _mesh.SamplePosition(source, out hit, maxDistance);
    }

    /// <summary>A path between two points (see <see cref="NavMeshData.CalculatePath"/>); false and an invalid path when no mesh is loaded.</summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_mesh is null)
        {
            path.Clear();
            return false;
        }

        return _mesh.CalculatePath(source, target, path);
    }

    /// <summary>
    /// Whether the straight walkable line from <paramref name="source"/> to <paramref name="target"/>
    /// is broken (see <see cref="NavMeshData.Raycast"/>); true, stopped at the source, when no mesh is loaded.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        if (_mesh is null)
        {
            hit = new NavMeshHit { Hit = true, Position = source, Distance = 0f };
            return true;
        }

        return _mesh.Raycast(source, target, out hit);
    }

    void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime) => Simulate(deltaTime);

    void IWorldSystem.SceneUnloading()
    {
        if (_mesh is not null && _owner is null)
        {
            InstallMesh(null, null);
        }
    }

    internal void InstallMesh(NavMeshData? mesh, object? owner)
    {
        _mesh = mesh;
        _owner = mesh is null ? null : owner;
        MeshVersion++;
        if (mesh is null)
        {
            foreach (NavMeshAgent a in _agents)
            {
                a.ClearPath();
                a.Placed = false;
                a.VelocityValue = Vector3.Zero;
                a.DesiredValue = Vector3.Zero;
            }
        }
    }

    internal void ReleaseMesh(object owner)
    {
        if (_mesh is not null && ReferenceEquals(_owner, owner))
        {
            InstallMesh(null, null);
        }
    }

    internal void Register(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
            if (_near.Length < _agents.Count)
            {
                _near = new int[_agents.Count * 2];
            }
        }
    }

    internal void Unregister(NavMeshAgent agent) => _agents.Remove(agent);

    /// <summary>One agent update: plan pending paths, steer, avoid, move, separate, write transforms.</summary>
    internal void Simulate(float dt)
    {
        NavMeshData? mesh = _mesh;
        if (mesh is null || _agents.Count == 0)
        {
            return;
        }

        List<NavMeshAgent> agents = _agents;
        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent a = agents[i];
            a.Preferred = Vector3.Zero;
            if (!a.EnsurePlaced() || !FollowTransform(a, mesh))
            {
                a.DesiredValue = Vector3.Zero;
                a.VelocityValue = Vector3.Zero;
                a.VelocityOverride = false;
                continue;
            }

            if (a.Pending)
            {
                a.Pending = false;
                if (!a.PendingReusesPath)
                {
                    Plan(a, mesh);
                }

                a.PendingReusesPath = false;
            }
            else if (a.NeedsRepath && a.HasPathValue)
            {
                Plan(a, mesh);
            }

            a.NeedsRepath = false;
            a.Preferred = Steer(a);
        }

        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent a = agents[i];
            if (a.Placed)
            {
                a.DesiredValue = Avoid(i, mesh);
            }
        }

        if (dt > 0f)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                if (agents[i].Placed)
                {
                    Move(agents[i], mesh, dt);
                }
            }

            Separate(mesh);
        }

        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent a = agents[i];
            if (a.Placed)
            {
                Finish(a, mesh, dt);
            }
        }
    }

    /// <summary>Takes over a transform moved by other code since the agent last wrote it; false when that left the agent off the mesh.</summary>
    private static bool FollowTransform(NavMeshAgent a, NavMeshData mesh)
    {
        if (!a.UpdatePosition || a.TransformOutOfDate)
        {
            return true;
        }

        Vector3 p = a.Transform.Position;
        if (p == a.LastWritten)
        {
            return true;
        }

        if (!mesh.SampleCell(p - new Vector3(0f, a.BaseOffset, 0f), NavMeshAgent.PlacementSearchDistance, out int cell, out Vector3 point))
        {
            a.ClearPath();
            a.Placed = false;
            return false;
        }

        a.SimPosition = point;
        a.LastCell = cell;
        a.LastWritten = p;
        a.TransformOutOfDate = true;
        a.NeedsRepath = a.HasPathValue;
        return true;
    }

    private static void Plan(NavMeshAgent a, NavMeshData mesh)
    {
        int goalCell;
        Vector3 goal;
        if (a.TargetMeshVersion == a.System!.MeshVersion)
        {
            goal = a.Target;
            goalCell = mesh.CellAt(goal.X, goal.Z);
        }
        else if (mesh.SampleCell(a.RequestedTarget, NavMeshData.EndpointSearchDistance, out goalCell, out goal))
        {
            a.Target = goal;
            a.TargetMeshVersion = a.System.MeshVersion;
        }
        else
        {
            a.ClearPath();
            a.HasTarget = false;
            return;
        }

        int startCell = mesh.CellAt(a.SimPosition.X, a.SimPosition.Z);
        if (startCell < 0 || mesh.Walk[startCell] == 0)
        {
            if (!mesh.SampleCell(a.SimPosition, NavMeshAgent.PlacementSearchDistance, out startCell, out Vector3 start))
            {
                a.ClearPath();
                return;
            }

            a.SimPosition = start;
        }

        mesh.FindPath(a.SimPosition, startCell, goal, goalCell, a.Path);
        a.AdoptPath();
    }

    /// <summary>The velocity that follows the path: towards the current corner, braking for the end.</summary>
    private static Vector3 Steer(NavMeshAgent a)
    {
        if (!a.HasPathValue)
        {
            return Vector3.Zero;
        }

        ReadOnlySpan<Vector3> c = a.Path.Corners;
        int last = c.Length - 1;
        Vector3 pos = a.SimPosition;
        while (a.Corner < last)
        {
            Vector2 toCorner = Flat(c[a.Corner] - pos);
            if (toCorner.LengthSquared() <= CornerReach * CornerReach || Vector2.Dot(toCorner, Flat(c[a.Corner] - c[a.Corner - 1])) <= 0f)
            {
                a.Corner++;
                continue;
            }

            break;
        }

        Vector2 to = Flat(c[a.Corner] - pos);
        float dist = to.Length();
        a.Remaining = dist + a.Path.LengthFrom(a.Corner);
        if (a.IsStopped || dist < 1e-6f)
        {
            return Vector3.Zero;
        }

        float speed = a.Speed;
        float brake = a.Remaining - a.StoppingDistance;
        if (brake <= 0f)
        {
            speed = 0f;
        }
        else if (a.AutoBraking)
        {
            // The fastest speed from which the acceleration still stops the agent in time.
            speed = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * brake));
        }

        Vector2 v = to / dist * speed;
        return new Vector3(v.X, 0f, v.Y);
    }

    /// <summary>
    /// Picks the velocity closest to the preferred one that avoids the agents this one must give
    /// way to, by scoring a fan of candidate headings and speeds. With responsibility α for a
    /// neighbour (1 giving way, ½ between equals), a candidate v counts as the velocity
    /// (v − (1 − α)·current) / α against that neighbour's velocity, so equals each take half the turn.
    /// </summary>
    private Vector3 Avoid(int index, NavMeshData mesh)
    {
        List<NavMeshAgent> agents = _agents;
        NavMeshAgent a = agents[index];
        Vector3 preferred = a.Preferred;
        if (a.IsStopped)
        {
            return Vector3.Zero;
        }

        int near = 0;
        float reachSpeed = MathF.Max(a.Speed, preferred.Length());
        for (int j = 0; j < agents.Count; j++)
        {
            NavMeshAgent b = agents[j];
            if (j == index || !b.Placed || Responsibility(a, b) == 0f)
            {
                continue;
            }

            float reach = a.Radius + b.Radius + AvoidanceMargin + ((reachSpeed + b.VelocityValue.Length()) * AvoidanceHorizon);
            if (Vector2.DistanceSquared(Flat(a.SimPosition), Flat(b.SimPosition)) < reach * reach)
            {
                _near[near++] = j;
            }
        }

        if (near == 0)
        {
            return preferred;
        }

        Vector2 vp = Flat(preferred);
        float best = Penalty(a, vp, vp, near);
        if (best <= 0f)
        {
            return preferred;
        }

        Vector2 chosen = vp;
        Vector2 zero = Vector2.Zero;
        float stand = Penalty(a, zero, vp, near);
        if (stand < best)
        {
            best = stand;
            chosen = zero;
        }

        float baseSpeed = vp.Length();
        Vector2 baseDir;
        if (baseSpeed > 1e-3f)
        {
            baseDir = vp / baseSpeed;
        }
        else
        {
            // Standing still but threatened: step aside at a walk.
            Vector2 v = Flat(a.VelocityValue);
            Vector2 f = Flat(a.Transform.Forward);
            baseDir = v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : (f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY);
            baseSpeed = 0.5f * a.Speed;
        }

        Vector3 pos = a.SimPosition;
        foreach (float angle in CandidateAngles)
        {
            float r = angle * MathX.Deg2Rad;
            float cos = MathF.Cos(r);
            float sin = MathF.Sin(r);

            // Clockwise from above: +Z forward turns towards +X.
            var dir = new Vector2((baseDir.X * cos) + (baseDir.Y * sin), (-baseDir.X * sin) + (baseDir.Y * cos));
            foreach (float s in CandidateSpeeds)
            {
                Vector2 v = dir * (baseSpeed * s);
                float p = Penalty(a, v, vp, near) + (angle < 0f ? LeftPenalty : 0f);
                if (p >= best)
                {
                    continue;
                }

                Vector3 ahead = pos + (new Vector3(v.X, 0f, v.Y) * WallLookAhead);
                if (!mesh.LineOfSight(pos, ahead))
                {
                    continue;
                }

                best = p;
                chosen = v;
            }
        }

        return new Vector3(chosen.X, 0f, chosen.Y);
    }

    /// <summary>Distance from the preferred velocity plus the threat of the soonest predicted collision.</summary>
    private float Penalty(NavMeshAgent a, Vector2 v, Vector2 preferred, int near)
    {
        float soonest = float.PositiveInfinity;
        Vector2 current = Flat(a.VelocityValue);
        Vector2 pa = Flat(a.SimPosition);
        for (int k = 0; k < near; k++)
        {
            NavMeshAgent b = _agents[_near[k]];
            float alpha = Responsibility(a, b);
            Vector2 effective = (v - ((1f - alpha) * current)) / alpha;
            float t = TimeToCollision(Flat(b.SimPosition) - pa, effective - Flat(b.VelocityValue), a.Radius + b.Radius + AvoidanceMargin);
            soonest = MathF.Min(soonest, t);
        }

        float threat = soonest > AvoidanceHorizon ? 0f : (soonest <= 1e-4f ? 1e4f : AvoidanceWeight / soonest);
        return threat + Vector2.Distance(v, preferred);
    }

    /// <summary>Seconds until two discs meet at relative velocity <paramref name="relative"/>; infinity when they do not (0 when already overlapping and closing).</summary>
    private static float TimeToCollision(Vector2 offset, Vector2 relative, float radius)
    {
        float c = offset.LengthSquared() - (radius * radius);
        float b = Vector2.Dot(offset, relative);
        if (c < 0f)
        {
            return b > 0f ? 0f : float.PositiveInfinity;
        }

        float a = relative.LengthSquared();
        if (a < 1e-9f || b <= 0f)
        {
            return float.PositiveInfinity;
        }

        float disc = (b * b) - (a * c);
        if (disc < 0f)
        {
            return float.PositiveInfinity;
        }

        return (b - MathF.Sqrt(disc)) / a;
    }

    /// <summary>How much of avoiding <paramref name="b"/> falls to <paramref name="a"/>: all when b is more important, half between equals, none otherwise.</summary>
    private static float Responsibility(NavMeshAgent a, NavMeshAgent b) =>
        a.AvoidancePriority > b.AvoidancePriority ? 1f : (a.AvoidancePriority == b.AvoidancePriority ? 0.5f : 0f);

    private static void Move(NavMeshAgent a, NavMeshData mesh, float dt)
    {
        Vector3 v;
        bool driven = a.VelocityOverride;
        a.DrivenLastStep = driven;
        if (driven)
        {
            v = new Vector3(a.OverrideValue.X, 0f, a.OverrideValue.Z);
            a.VelocityOverride = false;
        }
        else
        {
            Vector3 current = new(a.VelocityValue.X, 0f, a.VelocityValue.Z);
            v = MathX.MoveTowards(current, a.DesiredValue, a.Acceleration * dt);
        }

        Vector3 step = v * dt;
        if (!driven && a.HasPathValue && a.Corner == a.Path.CornerCount - 1)
        {
            // Never run past the end of the path.
            Vector2 toEnd = Flat(a.Path.Corners[a.Corner] - a.SimPosition);
            float d = toEnd.Length();
            if (d > 1e-6f && Vector2.Dot(Flat(step), toEnd / d) >= d)
            {
                step = new Vector3(toEnd.X, 0f, toEnd.Y);
            }
        }

        if (step.LengthSquared() < 1e-14f)
        {
            a.VelocityValue = driven ? v : Vector3.Zero;
            return;
        }

        Vector3 from = a.SimPosition;
        a.SimPosition = mesh.MoveAlong(from, step);
        Vector3 moved = a.SimPosition - from;
        a.VelocityValue = new Vector3(moved.X, 0f, moved.Z) / dt;
    }

    /// <summary>Pushes overlapping agents apart: the less important one moves, equals share; whoever is against a wall stays.</summary>
    private void Separate(NavMeshData mesh)
    {
        List<NavMeshAgent> agents = _agents;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < agents.Count; i++)
            {
                NavMeshAgent a = agents[i];
                if (!a.Placed)
                {
                    continue;
                }

                for (int j = i + 1; j < agents.Count; j++)
                {
                    NavMeshAgent b = agents[j];
                    if (!b.Placed)
                    {
                        continue;
                    }

                    Vector2 d = Flat(b.SimPosition - a.SimPosition);
                    float r = a.Radius + b.Radius;
                    float distSq = d.LengthSquared();
                    if (distSq >= r * r)
                    {
                        continue;
                    }

                    float dist = MathF.Sqrt(distSq);
                    Vector2 n = dist > 1e-5f ? d / dist : Vector2.UnitX;
                    float overlap = r - dist;
                    float shareB = Responsibility(b, a);
                    Vector3 oldB = b.SimPosition;
                    if (shareB > 0f)
                    {
                        b.SimPosition = mesh.MoveAlong(oldB, new Vector3(n.X, 0f, n.Y) * (overlap * shareB));
                    }

                    float left = overlap - Vector2.Dot(Flat(b.SimPosition - oldB), n);
                    if (left > 1e-5f)
                    {
                        a.SimPosition = mesh.MoveAlong(a.SimPosition, new Vector3(-n.X, 0f, -n.Y) * left);
                    }
                }
            }
        }
    }

    /// <summary>After moving: arrival, distance left, a fresh plan when the path ahead is cut off, and the transform.</summary>
    private static void Finish(NavMeshAgent a, NavMeshData mesh, float dt)
    {
        if (a.HasPathValue)
        {
            ReadOnlySpan<Vector3> c = a.Path.Corners;
            int last = c.Length - 1;
            float dist = Flat(c[a.Corner] - a.SimPosition).Length();
            a.Remaining = dist + a.Path.LengthFrom(a.Corner);
            // A root-motion driven agent rarely lands exactly on the end; a frame's travel short of it counts.
            float arrive = a.DrivenLastStep ? MathF.Max(ArriveDistance, a.VelocityValue.Length() * dt) : ArriveDistance;
            if (a.Corner == last && dist <= arrive)
            {
                // Arrived: the path is used up; its status stays readable.
                a.HasPathValue = false;
                a.Remaining = 0f;
                a.VelocityValue = Vector3.Zero;
                a.DesiredValue = Vector3.Zero;
            }
        }

        int cell = mesh.CellAt(a.SimPosition.X, a.SimPosition.Z);
        if (cell != a.LastCell)
        {
            a.LastCell = cell;

            // Pushed off the planned line (by others or a wall slide): plan again if the corner ahead is out of sight.
            if (a.HasPathValue && !mesh.LineOfSight(a.SimPosition, a.Path.Corners[a.Corner]))
            {
                a.NeedsRepath = true;
            }
        }

        a.WriteTransform();
        if (a.UpdateRotation && dt > 0f)
        {
            Vector3 v = a.VelocityValue;
            if ((v.X * v.X) + (v.Z * v.Z) > 1e-4f)
            {
                Quaternion current = a.Transform.Rotation;
                Quaternion target = MathX.LookRotation(new Vector3(v.X, 0f, v.Z));
                if (MathX.Angle(current, target) > 1e-3f)
                {
                    a.Transform.Rotation = MathX.RotateTowards(current, target, a.AngularSpeed * dt);
                }
            }
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
