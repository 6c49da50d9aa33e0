using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.buildings;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.world;

namespace Verdict.Game.autopilot;

/// <summary>
/// The autopilot inside one building: takes the key before a locked door, walks up behind every
/// guard and gunman by ways no calm eye watches and strikes him down (the evidence falls with its
/// carrier), then walks into the nearest exit lift. It plans on a nav mesh of its own, baked from
/// the building with the locked doors still shut, and steers only the stick and the attack key.
/// </summary>
internal sealed class AutopilotPlay
{
    // Within this of a foe's centre the agent stands and swings (his reach is 0.7 m from the ray points).
    private const float StrikeDistance = 0.85f;

    // How far behind a foe's back the approach aims.
    private const float BehindDistance = 0.6f;

    // How long the hunt waits in hiding for a foe to look away before it goes in regardless.
    private const float PatienceSeconds = 15f;

    // Seconds between two plans of the way round a foe's watch.
    private const float ChooseSeconds = 0.5f;

    // Seconds between two nav-mesh plans of the walk.
    private const float ReplanSeconds = 0.3f;

    // A gunman's detector reaches 3 m ahead; keep out of a little more, and out of its sides.
    private const float GunmanWatch = 4f;
    private const float GunmanHalfAngle = 40f;

    // Extra degrees on each side of a cone kept clear of.
    private const float ConeMargin = 8f;

    private readonly NavMeshPath _path = new();
    private readonly NavMeshPath _probe = new();
    private readonly List<Vector3> _corners = [];
    private readonly List<AIHealthManager> _foes = [];
    private readonly List<PickupObject> _keys = [];
    private readonly List<DoorHandler> _doors = [];
    private readonly List<BuildingExit> _exits = [];
    private readonly List<EnemyAI> _gunmen = [];
    private readonly List<NavMeshBuildSource> _sources = [];
    private readonly List<BoxCollider> _boxes = [];
    private readonly bool[] _doorShut = new bool[16];

    private GameManager _game = null!;
    private ReferenceManager _refs = null!;
    private NavMeshData? _mesh;
    private Transform _player = null!;
    private AIHealthManager? _target;
    private Vector3? _via;
    private float _choose;
    private float _dash;
    private float _waited;
    private float _replan;
    private int _next;
    private Vector3 _walkGoal = new(float.NaN);

    // Unsticking: where the agent stood a while ago, and a sidestep under way.
    private Vector3 _lastMark;
    private float _markTimer;
    private float _sidestep;
    private Vector3 _sideDir;

    /// <summary>Reads the building the player has just started and bakes the autopilot's own mesh.</summary>
    public void Begin(GameManager game, ReferenceManager refs)
    {
        _game = game;
        _refs = refs;
        _player = refs.playerData.gamePlayer.Transform;
        SceneObject building = game.generatedLevel;
        building.GetComponentsInChildren(_foes);
        building.GetComponentsInChildren(_keys);
        building.GetComponentsInChildren(_doors);
        building.GetComponentsInChildren(_exits);
        building.GetComponentsInChildren(_gunmen);
        _target = null;
        _via = null;
        _waited = 0f;
        _corners.Clear();
        _walkGoal = new Vector3(float.NaN);
        _lastMark = _player.Position;
        _markTimer = 0f;
        _sidestep = 0f;
        Bake();
    }

    /// <summary>Why the agent died, as the report words it.</summary>
    public string DeathReason()
    {
        Vector3 me = _player is null ? Vector3.Zero : _player.Position;
        string? who = null;
        Vector3 where = me;
        float best = float.MaxValue;
        foreach (AIHealthManager foe in _foes)
        {
            if (!foe.IsAlive() || foe._isDie)
            {
                continue;
            }

            bool gunman = foe.GetComponent<EnemyAI>() is not null;
            Enemy? guard = foe.GetComponent<Enemy>();
            bool hunting = gunman ? foe.GetComponent<EnemyAI>()!.isPlayerVisible || foe.GetComponent<EnemyAI>()!.isPlayerFollowed
                : guard is not null && guard.state is EnemyState.Shoot or EnemyState.Chase or EnemyState.Alert;
            float d = Vector3.DistanceSquared(foe.Transform.Position, me);
            if (hunting && d < best)
            {
                best = d;
                who = gunman ? "shot by gunman at" : "shot by guard at";
                where = foe.Transform.Position;
            }
        }

        return who is null ? At("seen by guard at", me) : At(who, where);
    }

    /// <summary>"what at (x,z)" with one decimal, as the report prints positions.</summary>
    public static string At(string what, Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} ({p.X:0.0},{p.Z:0.0})");

    /// <summary>One frame of play: sets the stick and the attack key on <paramref name="device"/>.</summary>
    public void Step(float dt, VirtualInput device)
    {
        if (DoorsChanged())
        {
            Bake();
        }

        Vector3 me = _player.Position;
        if (Unstick(dt, me, device))
        {
            return;
        }

        if (Evade(device, me))
        {
            return;
        }

        if (_target is { } t && (!t.IsAlive() || t._isDie))
        {
            _target = null;
        }

        // The key first while a door stays shut, then the door, then every foe, then out.
        if (_target is null)
        {
            if (!_game.isPlayerHasKey && AnyDoorShut() && NearestKey(me) is { } key)
            {
                Walk(device, me, key, arrive: 0.1f, _mesh);
                return;
            }

            if (_game.isPlayerHasKey && NearestShutDoor(me) is { } door)
            {
                // The world's own mesh goes through the doorway; the door's trigger opens it.
                Walk(device, me, door, arrive: 0.1f, null);
                return;
            }

            _target = NearestFoe(me);
            _via = null;
            _choose = 0f;
            _dash = 0f;
            _waited = 0f;
        }

        if (_target is { } foe)
        {
            Hunt(dt, device, me, foe);
            return;
        }

        if (NearestExit(me) is { } exit)
        {
            Walk(device, me, exit, arrive: 0.1f, _mesh);
        }
    }

    // A guard has him in his cone and is waking up to him: in reach, strike; else break his sight
    // (behind a wall or out of his range) before the "?" fills. True when it took the stick.
    private bool Evade(VirtualInput device, Vector3 me)
    {
        VisionTarget? self = _refs.playerData.gamePlayer.GetComponent<VisionTarget>();
        EnemyVision? threat = null;
        float nearest = float.MaxValue;
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            EnemyVision vision = visions[v];
            Enemy? guard = vision.enemy;
            if (!vision.Enabled || guard is null || !guard.Enabled || guard.state is EnemyState.Patrol or EnemyState.None or EnemyState.Wait
                || !vision.CanSeeVisionTarget(self))
            {
                continue;
            }

            float d = Flat(guard.Transform.Position - me, normalise: false).Length();
            if (d < nearest)
            {
                nearest = d;
                threat = vision;
            }
        }

        if (threat is null)
        {
            return false;
        }

        if (nearest < 2.2f)
        {
            // Too close to run: fight it out.
            _target = threat.enemy!._aiHealthScript ?? threat.GetComponent<AIHealthManager>();
            if (nearest < StrikeDistance + 0.2f)
            {
                device.SetStick(Vector2.Zero);
                device.Tap(Key.F);
            }
            else
            {
                Steer(device, threat.Transform.Position - me);
            }

            return true;
        }

        Vector3 eye = threat.GetEye();
        Vector3? best = null;
        float bestLength = float.MaxValue;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            for (int r = 0; r < 2; r++)
            {
                Vector3 candidate = me + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (r == 0 ? 2f : 3.5f));
                if (!Sample(candidate, out Vector3 spot))
                {
                    continue;
                }

                Vector3 flat = Flat(spot - eye, normalise: false);
                float distance = flat.Length();
                bool hidden = distance > threat.vision_range + 1f || !Within(flat / distance, threat.Transform.Forward, threat.vision_angle)
                    || Physics.Raycast(eye, flat / distance, distance, threat.vision_mask);
                if (hidden && Path(me, spot, _probe) && _probe.Length < bestLength)
                {
                    bestLength = _probe.Length;
                    best = spot;
                }
            }
        }

        if (best is { } hide)
        {
            Walk(device, me, hide, arrive: 0.2f, _mesh);
        }
        else
        {
            Steer(device, me - threat.Transform.Position);
        }

        return true;
    }

    // Walks up behind the foe by a safe way and swings once in reach.
    private void Hunt(float dt, VirtualInput device, Vector3 me, AIHealthManager foe)
    {
        Vector3 at = foe.Transform.Position;
        Vector3 back = at - (Flat(foe.Transform.Forward) * BehindDistance);
        if (Flat(at - me, normalise: false).Length() < StrikeDistance)
        {
            // In reach: stand (the agent turns to the guard by himself) and swing.
            device.SetStick(Vector2.Zero);
            device.Tap(Key.F);
            return;
        }

        _choose -= dt;
        if (_choose <= 0f)
        {
            _choose = ChooseSeconds;
            _via = SafeWay(me, back, foe);
        }

        if (_via is { } point && Flat(point - me, normalise: false).Length() < 0.5f)
        {
            _via = null;
        }

        // No way round his watch: wait out of sight for the moment he has just turned away, then go.
        _dash -= dt;
        if (_via is null && _dash <= 0f && _waited < PatienceSeconds && !Watched(me, foe))
        {
            bool blocked = !Path(me, back, _probe) || !Safe(_probe.Corners, foe, within: 1.2f);
            if (blocked && !Window(_probe.Corners, foe))
            {
                _waited += dt;
                device.SetStick(Vector2.Zero);
                return;
            }

            _dash = blocked ? 1.2f : 0f;
            if (blocked)
            {
                _via = SafeWay(me, back, foe, skip: 3f);
                _choose = _dash;
            }
        }

        Walk(device, me, _via ?? back, arrive: 0.3f, _mesh);
    }

    // A point beside the foe through which the way to his back stays out of every calm watch, or
    // null when the straight way already does (or when no way does: then straight on).
    private Vector3? SafeWay(Vector3 me, Vector3 back, AIHealthManager target, float skip = 0f)
    {
        if (Path(me, back, _probe) && Safe(_probe.Corners, target, skip: skip))
        {
            return null;
        }

        Vector3 at = target.Transform.Position;
        Vector3? best = null;
        float bestLength = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            for (int r = 0; r < 2; r++)
            {
                float radius = r == 0 ? 2f : 3.5f;
                Vector3 candidate = at + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius);
                if (!Sample(candidate, out Vector3 spot) || !Path(me, spot, _probe) || !Safe(_probe.Corners, target, skip: skip))
                {
                    continue;
                }

                float length = _probe.Length;
                if (Path(spot, back, _probe) && Safe(_probe.Corners, target) && length + _probe.Length < bestLength)
                {
                    bestLength = length + _probe.Length;
                    best = spot;
                }
            }
        }

        return best;
    }

    // A guard at his post has just settled on a look point and the first four metres of the way are
    // out of the cone he now holds: a second to slip past before he turns again.
    private static bool Window(ReadOnlySpan<Vector3> corners, AIHealthManager target)
    {
        Enemy? guard = target.GetComponent<Enemy>();
        EnemyVision? vision = target.GetComponent<EnemyVision>();
        if (guard is null || vision is null || (guard.type == EnemyPatrolType.FacingOnly && !(guard.waiting && guard.wait_timer < 0.25f)))
        {
            return guard is null;
        }

        float walked = 0f;
        for (int i = 1; i < corners.Length && walked < 4f; i++)
        {
            Vector3 from = corners[i - 1], to = corners[i];
            int steps = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                Vector3 point = Vector3.Lerp(from, to, k / (float)steps);
                Vector3 flat = Flat(point - vision.GetEye(), normalise: false);
                float distance = flat.Length();
                if (distance > 1.2f && distance < vision.vision_range + 0.5f && Within(flat / distance, guard.Transform.Forward, vision.vision_angle)
                    && !Physics.Raycast(vision.GetEye(), flat / distance, distance, vision.vision_mask))
                {
                    return false;
                }
            }

            walked += Vector3.Distance(from, to);
        }

        return true;
    }

    // Every stretch of the way, sampled each half metre, out of the calm watches (the target's own
    // back is his blind spot, so the last metre to it is not checked).
    private bool Safe(ReadOnlySpan<Vector3> corners, AIHealthManager target, float within = float.MaxValue, float skip = 0f)
    {
        float walked = 0f;
        for (int i = 1; i < corners.Length && walked < within; i++)
        {
            float start = walked;
            Vector3 from = corners[i - 1], to = corners[i];
            walked += Vector3.Distance(from, to);
            int steps = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                Vector3 point = Vector3.Lerp(from, to, k / (float)steps);
                if (start + Vector3.Distance(from, point) < skip)
                {
                    continue;
                }

                if (Flat(point - target.Transform.Position, normalise: false).Length() > 1.2f && Watched(point, target))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // A point a calm guard sees or will see soon (in his cone with a margin; for a guard at his post
    // anywhere his look sweeps between its points), or a gunman's detector is about to sweep.
    private bool Watched(Vector3 point, AIHealthManager? target)
    {
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            EnemyVision vision = visions[v];
            Enemy? guard = vision.enemy;
            if (!vision.Enabled || guard is null || !guard.Enabled || guard.state is not (EnemyState.Patrol or EnemyState.None or EnemyState.Wait))
            {
                continue;
            }

            Vector3 eye = vision.GetEye();
            Vector3 flat = Flat(point - eye, normalise: false);
            float distance = flat.Length();
            if (distance > vision.vision_range + 0.5f || distance < 1e-3f || Physics.Raycast(eye, flat / distance, distance, vision.vision_mask))
            {
                continue;
            }

            Vector3 direction = flat / distance;
            if (Within(direction, guard.Transform.Forward, vision.vision_angle))
            {
                return true;
            }

            List<Vector3> stops = guard.path_list;
            if (guard.type != EnemyPatrolType.FacingOnly)
            {
                // Where a walking guard is heading, and the rest of his round, he will soon look along.
                for (int s = 0; s < stops.Count; s++)
                {
                    Vector3 toStop = stops[s] - guard.Transform.Position;
                    if (Flat(toStop, normalise: false).Length() > 0.3f && Within(direction, toStop, vision.vision_angle))
                    {
                        return true;
                    }
                }
            }
            else
            {
                for (int l = 0; l < stops.Count; l++)
                {
                    Vector3 from = Flat(stops[l] - guard.Transform.Position);
                    Vector3 to = Flat(stops[(l + 1) % stops.Count] - guard.Transform.Position);

                    // Between two look points facing apart he may turn either way round: all of it.
                    if (Vector3.Dot(from, to) < -0.85f)
                    {
                        return true;
                    }

                    for (int k = 0; k <= 6; k++)
                    {
                        if (Within(direction, Vector3.Lerp(from, to, k / 6f), vision.vision_angle))
                        {
                            return true;
                        }
                    }
                }
            }
        }

        for (int g = 0; g < _gunmen.Count; g++)
        {
            EnemyAI gunman = _gunmen[g];
            if (!gunman.IsAlive() || gunman.done || (target is not null && ReferenceEquals(gunman.SceneObject, target.SceneObject)
                && Flat(point - gunman.Transform.Position, normalise: false).Length() < 1.2f))
            {
                continue;
            }

            Vector3 flat = Flat(point - gunman.Transform.Position, normalise: false);
            float distance = flat.Length();
            if (distance < GunmanWatch && distance > 1e-3f && Within(flat / distance, gunman.Transform.Forward, GunmanHalfAngle * 2f))
            {
                return true;
            }
        }

        return false;
    }

    // Steers the stick along the autopilot's paths to a goal that may move, planning again a few times a second.
    private void Walk(VirtualInput device, Vector3 me, Vector3 goal, float arrive, NavMeshData? mesh)
    {
        if (Flat(goal - me, normalise: false).Length() < arrive)
        {
            device.SetStick(Vector2.Zero);
            return;
        }

        _replan -= Time.DeltaTime;
        if (_replan <= 0f || Vector3.DistanceSquared(goal, _walkGoal) > 0.25f)
        {
            _replan = ReplanSeconds;
            _walkGoal = goal;
            _corners.Clear();
            if (mesh is not null ? mesh.CalculatePath(me, goal, _path) : World.Current.Navigation.CalculatePath(me, goal, _path))
            {
                foreach (Vector3 corner in _path.Corners)
                {
                    _corners.Add(corner);
                }
            }

            _next = 1;
        }

        while (_next < _corners.Count && Flat(_corners[_next] - me, normalise: false).Length() < 0.35f)
        {
            _next++;
        }

        Steer(device, _next < _corners.Count ? _corners[_next] - me : goal - me);
    }

    // Up on the stick walks the agent along world +X, right along world −Z.
    private static void Steer(VirtualInput device, Vector3 direction)
    {
        Vector3 dir = Flat(direction);
        device.SetStick(new Vector2(-dir.Z, dir.X));
    }

    // Held against something for a while with the stick pushed: a short step to the side.
    private bool Unstick(float dt, Vector3 me, VirtualInput device)
    {
        if (_sidestep > 0f)
        {
            _sidestep -= dt;
            Steer(device, _sideDir);
            return true;
        }

        _markTimer += dt;
        if (_markTimer < 3f)
        {
            return false;
        }

        bool stood = Flat(me - _lastMark, normalise: false).Length() < 0.3f;
        bool pushing = device.Stick.LengthSquared() > 0.01f;
        _markTimer = 0f;
        _lastMark = me;
        if (stood && pushing)
        {
            Vector2 s = device.Stick;
            Vector3 heading = new(s.Y, 0f, -s.X);
            _sideDir = Vector3.Cross(Vector3.UnitY, heading) - (heading * 0.5f);
            _sidestep = 0.6f;
            _replan = 0f;
            Steer(device, _sideDir);
            return true;
        }

        return false;
    }

    private bool Path(Vector3 from, Vector3 to, NavMeshPath path) =>
        (_mesh is not null ? _mesh.CalculatePath(from, to, path) : World.Current.Navigation.CalculatePath(from, to, path))
        && path.Status == NavMeshPathStatus.Complete;

    private bool Sample(Vector3 point, out Vector3 spot)
    {
        bool found = _mesh is not null ? _mesh.SamplePosition(point, out NavMeshHit hit, 0.4f) : World.Current.Navigation.SamplePosition(point, out hit, 0.4f);
        spot = hit.Position;
        return found;
    }

    private Vector3? NearestKey(Vector3 me)
    {
        Vector3? best = null;
        float bestLength = float.MaxValue;
        foreach (PickupObject key in _keys)
        {
            if (key.IsAlive() && key.SceneObject.ActiveInHierarchy && key.pickable == PickableItems.key && Path(me, key.Transform.Position, _probe) && _probe.Length < bestLength)
            {
                bestLength = _probe.Length;
                best = key.Transform.Position;
            }
        }

        return best;
    }

    private Vector3? NearestShutDoor(Vector3 me)
    {
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (DoorHandler door in _doors)
        {
            float d = Vector3.DistanceSquared(door.Transform.Position, me);
            if (Shut(door) && d < bestDistance)
            {
                bestDistance = d;
                best = door.Transform.Position;
            }
        }

        return best;
    }

    private AIHealthManager? NearestFoe(Vector3 me)
    {
        AIHealthManager? best = null;
        float bestLength = float.MaxValue;
        foreach (AIHealthManager foe in _foes)
        {
            if (foe.IsAlive() && !foe._isDie && Path(me, foe.Transform.Position, _probe) && _probe.Length < bestLength)
            {
                bestLength = _probe.Length;
                best = foe;
            }
        }

        return best;
    }

    private Vector3? NearestExit(Vector3 me)
    {
        Vector3? best = null;
        float bestLength = float.MaxValue;
        foreach (BuildingExit exit in _exits)
        {
            Vector3 cabin = exit.targetPos.Transform.Position;
            float length = Path(me, cabin, _probe) ? _probe.Length : Vector3.Distance(me, cabin) + 1000f;
            if (length < bestLength)
            {
                bestLength = length;
                best = cabin;
            }
        }

        return best;
    }

    private static bool Shut(DoorHandler door) => door.IsAlive() && door.doorText.IsAlive() && door.doorText.ActiveSelf;

    private bool AnyDoorShut()
    {
        foreach (DoorHandler door in _doors)
        {
            if (Shut(door))
            {
                return true;
            }
        }

        return false;
    }

    private bool DoorsChanged()
    {
        bool changed = false;
        for (int i = 0; i < _doors.Count && i < _doorShut.Length; i++)
        {
            bool shut = Shut(_doors[i]);
            changed |= shut != _doorShut[i];
        }

        return changed;
    }

    // The building's own boxes, plus the leaves of the doors still locked as walls.
    private void Bake()
    {
        _sources.Clear();
        NavMeshColliderSources.Collect(_game.generatedLevel, _sources);
        for (int i = 0; i < _doors.Count && i < _doorShut.Length; i++)
        {
            DoorHandler door = _doors[i];
            _doorShut[i] = Shut(door);
            if (!_doorShut[i])
            {
                continue;
            }

            door.SceneObject.GetComponentsInChildren(_boxes);
            foreach (BoxCollider box in _boxes)
            {
                if (!box.IsTrigger)
                {
                    _sources.Add(NavMeshBuildSource.FromTransform(box.Transform, box.Center, box.Size, NavMeshSourceKind.Obstacle));
                }
            }
        }

        _mesh = NavMesh.Bake(_sources, new NavMeshBuildSettings { AgentRadius = BuildingNavMesh.AgentRadius, AgentHeight = BuildingNavMesh.AgentHeight });
    }

    private static bool Within(Vector3 direction, Vector3 facing, float coneAngle) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(direction, Flat(facing)), -1f, 1f)) * (180f / MathF.PI) < (coneAngle / 2f) + ConeMargin;

    private static Vector3 Flat(Vector3 v, bool normalise = true)
    {
        v.Y = 0f;
        if (!normalise)
        {
            return v;
        }

        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
