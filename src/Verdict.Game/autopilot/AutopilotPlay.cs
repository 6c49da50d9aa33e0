using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.buildings;
using Verdict.Game.content.enemies;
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
internal sealed partial class AutopilotPlay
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

    // A gunman's detector: its rays start a little ahead of him and reach 3 m; kept clear of
    // with a body's width and some more, its fan widened, and the ground right round him too.
    private const float GunmanReach = 0.35f + DetectorColorHandler.RayLength + 0.8f;
    private const float GunmanWatch = GunmanReach + 0.3f;
    private const float GunmanFanTan = 0.32f; // tan of 12° plus margin (about 18°)
    private const float GunmanStripWidth = 0.8f;
    private const float GunmanTouch = 1.3f;

    // A guard notices whoever comes this close (level), whichever way he looks.
    private const float TouchDistance = 1.1f;

    // Metres beyond a wall camera's range, and beyond the reach of its alarm, kept clear of.
    private const float CameraMargin = 0.5f;

    // Within this of the guard he is about to strike, a camera's alarm wakes that guard too late.
    private const float CameraStrikeZone = 2f;

    // Facing a foe this squarely (the cosine of about 18°), the agent's blows find him.
    private const float FacingDot = 0.95f;

    // Metres the way to an exit lift other than lift 1 counts extra (lift 1 is taken whenever it can be reached).
    private const float OtherLiftPenalty = 500f;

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
    private readonly List<CameraAlarm> _cameras = [];
    private readonly List<NavMeshBuildSource> _sources = [];
    private readonly List<BoxCollider> _boxes = [];
    private readonly List<NoiseZone> _noises = [];
    private readonly List<BreakableProps> _vases = [];
    private readonly bool[] _doorShut = new bool[16];

    // A walking guard's forecast (see Forecast): where he will stand, where he will look, and whether all round.
    private const int ForecastCapacity = 96;
    private const float ForecastMetres = 14f;
    private const float ForecastStep = 0.75f;
    private readonly Vector3[] _forecastAt = new Vector3[ForecastCapacity];
    private readonly Vector3[] _forecastFacing = new Vector3[ForecastCapacity];
    private readonly bool[] _forecastAround = new bool[ForecastCapacity];
    private readonly float[] _forecastTime = new float[ForecastCapacity];
    private float _forecastClock;

    // Seconds from now a guard's forecast is matched against, either side of the moment asked.
    private const float TimeSlack = 1f;

    // How long "standing here" looks ahead.
    private const float StandSeconds = 2.5f;

    // The agent's walking pace, for when he will be where along a way.
    private const float WalkSpeed = 3f;

    /// <summary>What the autopilot is about in the building, in a word or two (for traces).</summary>
    public string Doing { get; private set; } = "arriving";

    private GameManager _game = null!;
    private ReferenceManager _refs = null!;
    private NavMeshData? _mesh;
    private Transform _player = null!;
    private AIHealthManager? _target;
    private Vector3? _via;
    private float _choose;
    private float _switchWait;
    private bool _seen;
    private Vector3? _hideSpot;
    private float _hideTimer;
    private AIHealthManager? _hunter;
    private bool _hunterIsGunman;
    private Vector3 _hunterAt;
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
    private Vector2 _pushed;

    /// <summary>Reads the building the player has just started and bakes the autopilot's own mesh.</summary>
    public void Begin(GameManager game, ReferenceManager refs)
    {
        _game = game;
        _refs = refs;
        _player = refs.playerData.gamePlayer.Transform;
        SceneObject building = game.generatedLevel;

        // The lists are filled afresh: the last building's are gone with it.
        _foes.Clear();
        _keys.Clear();
        _doors.Clear();
        _exits.Clear();
        _gunmen.Clear();
        _cameras.Clear();
        building.GetComponentsInChildren(_cameras);
        building.GetComponentsInChildren(_foes);
        building.GetComponentsInChildren(_keys);
        building.GetComponentsInChildren(_doors);
        building.GetComponentsInChildren(_exits);
        building.GetComponentsInChildren(_gunmen);
        _target = null;
        _hunter = null;
        _via = null;
        _backOffSpot = null;

        // Nothing of the last building's hiding, waiting and dashing carries over.
        _hideSpot = null;
        _hideTimer = 0f;
        _dash = 0f;
        _choose = 0f;
        _switchWait = 0f;
        _replan = 0f;
        _waited = 0f;
        _corners.Clear();
        _walkGoal = new Vector3(float.NaN);
        _lastMark = _player.Position;
        _markTimer = 0f;
        _sidestep = 0f;
        BeginAmbush();
        Bake();
    }

    /// <summary>Why the agent died, as the report words it: the last foe who went for him, else where he stood.</summary>
    public string DeathReason()
    {
        Vector3 me = _player is null ? Vector3.Zero : _player.Position;
        if (_hunter is not null)
        {
            return At(_hunterIsGunman ? "shot by gunman at" : "shot by guard at", _hunterAt);
        }

        return At("seen by guard at", me);
    }

    // Notes the nearest foe who is after the agent right now, so the report can name him afterwards.
    private void NoteHunter(Vector3 me)
    {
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
                _hunter = foe;
                _hunterIsGunman = gunman;
                _hunterAt = foe.Transform.Position;
            }
        }
    }

    /// <summary>"what at (x,z)" with one decimal, as the report prints positions.</summary>
    public static string At(string what, Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} ({p.X:0.0},{p.Z:0.0})");

    /// <summary>One frame of play: sets the stick and the attack key on <paramref name="device"/>.</summary>
    /// <param name="dt">The frame's game seconds.</param>
    /// <param name="device">Where the stick and the keys are set.</param>
    /// <param name="pushed">The stick as the autopilot left it last frame (each frame starts it centred).</param>
    public void Step(float dt, VirtualInput device, Vector2 pushed)
    {
        _pushed = pushed;
        if (DoorsChanged())
        {
            Bake();
        }

        Vector3 me = _player.Position;
        NoteHunter(me);
        if (Unstick(dt, me, device))
        {
            return;
        }

        if (Evade(device, me) || Ambush(device, me))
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
                if (!WayBlocked(me, key))
                {
                    Doing = "taking the key";
                    Walk(device, me, key, arrive: 0.1f, _mesh);
                    return;
                }
            }
            else if (_game.isPlayerHasKey && NearestShutDoor(me) is { } door && !WayBlocked(me, door))
            {
                // The world's own mesh goes through the doorway; the door's trigger opens it.
                Doing = "opening the door";
                Walk(device, me, door, arrive: 0.1f, null);
                return;
            }

            _target ??= NearestFoe(me);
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
            // Up to the lift's doorway from inside, then straight in: the cabin lies past the outer wall.
            Vector3 doorway = exit.Transform.Position;
            Vector3 outward = Flat(exit.targetPos.Transform.Position - doorway);
            Vector3 front = doorway - (outward * 1f);
            Doing = "leaving";
            if (Vector3.Dot(Flat(me - doorway, normalise: false), outward) < -0.4f && Flat(front - me, normalise: false).Length() > 0.35f)
            {
                Walk(device, me, front, arrive: 0.1f, _mesh);
            }
            else
            {
                Steer(device, exit.targetPos.Transform.Position - me);
            }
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
            Doing = "fighting back";
            if (nearest < 0.75f)
            {
                Face(device, threat.Transform.Position - me);
                device.Tap(Key.F);
            }
            else
            {
                Steer(device, threat.Transform.Position - me);
            }

            return true;
        }

        Doing = "breaking sight";
        if (!Hide(device, me, null) && !(threat.enemy!._aiHealthScript is { } angry && HideFrom(device, me, angry)))
        {
            // Nowhere out of his sight: at him, rather than shot in the back.
            Doing = "charging";
            _target = threat.enemy!._aiHealthScript ?? _target;
            Steer(device, nearest < 6f ? threat.Transform.Position - me : me - threat.Transform.Position);
            device.Hold(Key.LeftShift);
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
            // In reach: face him and swing. The agent turns to a foe by himself only while that
            // foe is the last one his look-at trigger met, so a light push turns him when he does not.
            Doing = "striking";
            Face(device, at - me);
            device.Tap(Key.F);
            return;
        }

        _switchWait -= dt;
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

        // Standing where someone looks or is about to: out of there first.
        if (_via is null && _dash <= 0f && Flat(at - me, normalise: false).Length() > 2f && WatchedBy(me, foe, skipTarget: false) is var watcher && _seen
            && (Hide(device, me, foe) || (watcher is not null && HideFrom(device, me, watcher, quietFor: CalmWatcher(watcher) ? foe : null))))
        {
            Doing = "hiding";
            return;
        }

        // In plain sight of a guard who is awake, with nowhere to hide: away from them, not on.
        if (_via is null && _dash <= 0f && Flat(at - me, normalise: false).Length() > 2f && AwakeSees(me) && BackOff(device, me))
        {
            Doing = "backing off";
            return;
        }

        // No way round his watch: wait out of sight for the moment he has just turned away, then go.
        _dash -= dt;
        if (_via is null && _dash <= 0f && (_waited < PatienceSeconds || OthersWatchWay(me, back, foe)) && !Watched(me, foe))
        {
            bool blocked = !Path(me, back, _probe) || !Safe(_probe.Corners, foe, within: 1.2f);
            if (blocked && _switchWait <= 0f && Blocker(_probe.Corners, foe) is { } other)
            {
                // Someone else watches the way: he goes first.
                // The wait so far carries over: two guards who each watch the other's way would
                // otherwise keep the agent waiting for ever.
                _switchWait = 3f;
                _target = other;
                _via = null;
                return;
            }

            if (blocked && (!Window(_probe.Corners, foe) || Blocker(_probe.Corners, foe) is not null))
            {
                _waited += dt;
                Doing = "waiting";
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

        // Closing in on his back: at a run, so a walking guard is caught before he turns.
        if (_via is null && Flat(at - me, normalise: false).Length() < 6f && !Watched(me, foe))
        {
            device.Hold(Key.LeftShift);
        }

        Doing = _via is null ? "going for his back" : "going round his watch";
        Walk(device, me, _via ?? back, arrive: 0.3f, _mesh);
    }

    // Someone watches the first metres of the way there: he becomes the target.
    private bool WayBlocked(Vector3 me, Vector3 goal)
    {
        if (!Path(me, goal, _probe) || Blocker(_probe.Corners, null) is not { } who)
        {
            return false;
        }

        _target = who;
        _via = null;
        _choose = 0f;
        _dash = 0f;
        _waited = 0f;
        return true;
    }

    // Walks to the nearest spot close by that nobody watches; false when there is none.
    private bool Hide(VirtualInput device, Vector3 me, AIHealthManager? target)
    {
        _hideTimer -= Time.DeltaTime;
        if (_hideSpot is { } kept && _hideTimer > 0f && !Exposed(kept, target, 0f, StandSeconds))
        {
            Walk(device, me, kept, arrive: 0.2f, _mesh);
            return true;
        }

        _hideSpot = null;
        float bestLength = float.MaxValue;
        for (int r = 1; r <= 7 && _hideSpot is null; r++)
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                Vector3 candidate = me + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (1.5f * r));
                if (Sample(candidate, out Vector3 spot) && !InExitLift(spot) && Path(me, spot, _probe) && _probe.Length < bestLength)
                {
                    // Unseen on the way there, and there from when he arrives until a while after.
                    float arrive = _probe.Length / WalkSpeed;
                    if (!Exposed(spot, target, arrive, arrive + StandSeconds) && Safe(_probe.Corners, target))
                    {
                        bestLength = _probe.Length;
                        _hideSpot = spot;
                    }
                }
            }
        }

        if (_hideSpot is not { } hide)
        {
            return false;
        }

        _hideTimer = 2f;
        Walk(device, me, hide, arrive: 0.2f, _mesh);
        return true;
    }

    // Nowhere out of every watch: at least out of this one's sight, behind a wall or past his range.
    private bool HideFrom(VirtualInput device, Vector3 me, AIHealthManager watcher, AIHealthManager? quietFor = null)
    {
        EnemyVision? vision = watcher.GetComponent<EnemyVision>();
        Vector3 eye = vision is not null ? vision.GetEye() : watcher.Transform.Position + new Vector3(0f, 1.6f, 0f);
        float range = vision is not null ? vision.vision_range + 1f : GunmanWatch + 1f;
        int mask = vision is not null ? vision.vision_mask : EnemyVision.SightBlockers;
        Vector3? best = null;
        float bestLength = float.MaxValue;
        for (int r = 1; r <= 7 && best is null; r++)
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                Vector3 candidate = me + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (1.5f * r));
                if (Sample(candidate, out Vector3 spot) && !InExitLift(spot) && OutOfSight(eye, spot, range, mask) && OutOfSight(eye, spot + new Vector3(0.4f, 0f, 0f), range, mask)
                    && OutOfSight(eye, spot - new Vector3(0.4f, 0f, 0f), range, mask) && OutOfSight(eye, spot + new Vector3(0f, 0f, 0.4f), range, mask)
                    && OutOfSight(eye, spot - new Vector3(0f, 0f, 0.4f), range, mask) && !GunmenWatch(spot) && Path(me, spot, _probe) && _probe.Length < bestLength
                    && (quietFor is null || QuietWay(_probe.Corners, quietFor)))
                {
                    bestLength = _probe.Length;
                    best = spot;
                }
            }
        }

        if (best is not { } hide)
        {
            return false;
        }

        _hideSpot = hide;
        _hideTimer = 2f;
        Walk(device, me, hide, arrive: 0.2f, _mesh);
        return true;
    }

    // Some gunman still standing watches the spot (running from a guard into a gunman's sights is no escape).
    private bool GunmenWatch(Vector3 spot)
    {
        for (int g = 0; g < _gunmen.Count; g++)
        {
            EnemyAI gunman = _gunmen[g];
            if (gunman.IsAlive() && gunman.Enabled && GunmanWatches(gunman, spot))
            {
                return true;
            }
        }

        return false;
    }

    private static bool OutOfSight(Vector3 eye, Vector3 spot, float range, int mask)
    {
        Vector3 flat = Flat(spot - eye, normalise: false);
        float distance = flat.Length();
        return distance > range || (distance > 1e-3f && Physics.Raycast(eye, flat / distance, distance, mask));
    }

    // Watched at the spot or a body's width round it.
    private bool Exposed(Vector3 spot, AIHealthManager? target, float from, float to) =>
        Watched(spot, target, from, to) || Watched(spot + new Vector3(0.4f, 0f, 0f), target, from, to) || Watched(spot - new Vector3(0.4f, 0f, 0f), target, from, to)
        || Watched(spot + new Vector3(0f, 0f, 0.4f), target, from, to) || Watched(spot - new Vector3(0f, 0f, 0.4f), target, from, to);

    // The first foe other than the target who watches the way within its first few metres, when he can be reached.
    private AIHealthManager? Blocker(ReadOnlySpan<Vector3> corners, AIHealthManager? target)
    {
        float walked = 0f;
        for (int i = 1; i < corners.Length && walked < 6f; i++)
        {
            Vector3 from = corners[i - 1], to = corners[i];
            int steps = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                if (WatchedBy(Vector3.Lerp(from, to, k / (float)steps), target, skipTarget: true) is { } who && !who._isDie)
                {
                    return who;
                }
            }

            walked += Vector3.Distance(from, to);
        }

        return null;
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
    private bool Safe(ReadOnlySpan<Vector3> corners, AIHealthManager? target, float within = float.MaxValue, float skip = 0f)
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

                float when = (start + Vector3.Distance(from, point)) / WalkSpeed;
                if (!BehindClose(point, target) && Watched(point, target, when, when))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // A point a calm guard sees or will see soon (in his cone with a margin; for a guard at his post
    // anywhere his look sweeps between its points), or a gunman's detector is about to sweep.
    // Watched from now until a couple of seconds on (standing there for a moment).
    private bool Watched(Vector3 point, AIHealthManager? target)
    {
        WatchedBy(point, target, skipTarget: false, 0f, StandSeconds);
        return _seen;
    }

    // Watched at some moment between two times from now (the walking guards as their rounds will take them).
    private bool Watched(Vector3 point, AIHealthManager? target, float from, float to)
    {
        WatchedBy(point, target, skipTarget: false, from, to);
        return _seen;
    }

    // WatchedBy found a watcher (who may have no health component to name).
    private AIHealthManager? Seen(AIHealthManager? who)
    {
        _seen = true;
        return who;
    }

    // Within a metre or so of his back: his blind spot, where the last steps to him go.
    private static bool BehindClose(Vector3 point, AIHealthManager? target)
    {
        if (target is null)
        {
            return false;
        }

        Vector3 off = Flat(point - target.Transform.Position, normalise: false);
        return off.Length() < 1.2f && Vector3.Dot(off, Flat(target.Transform.Forward)) < 0.1f;
    }

    // Who of them watches the point (the target himself left out when asked), or null.
    private AIHealthManager? WatchedBy(Vector3 point, AIHealthManager? target, bool skipTarget, float from = 0f, float to = StandSeconds)
    {
        _seen = false;
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            EnemyVision vision = visions[v];
            Enemy? guard = vision.enemy;
            if (!vision.Enabled || guard is null || !guard.Enabled || guard.paused
                || (skipTarget && target is not null && ReferenceEquals(vision.SceneObject, target.SceneObject)))
            {
                continue;
            }

            AIHealthManager? who = guard._aiHealthScript ?? guard.GetComponent<AIHealthManager>();
            Vector3 eye = vision.GetEye();
            if (guard.state is not (EnemyState.Patrol or EnemyState.None or EnemyState.Wait))
            {
                // Woken up: he looks everywhere he can see from where he stands.
                Vector3 seen = Flat(point - eye, normalise: false);
                float far = seen.Length();
                if (far < vision.vision_range + 0.5f && far > 1e-3f && !Physics.Raycast(eye, seen / far, far, vision.vision_mask))
                {
                    return Seen(who);
                }

                continue;
            }

            List<Vector3> stops = guard.path_list;
            if (guard.type != EnemyPatrolType.FacingOnly)
            {
                // A walking guard: where he stands and looks along the next stretch of his round.
                int count = Forecast(guard, eye.Y);
                for (int f = 0; f < count; f++)
                {
                    if (_forecastTime[f] < from - TimeSlack || _forecastTime[f] > to + TimeSlack)
                    {
                        continue;
                    }

                    Vector3 origin = _forecastAt[f];
                    Vector3 flat = Flat(point - origin, normalise: false);
                    float distance = flat.Length();
                    if (distance < TouchDistance)
                    {
                        // Close enough to touch: he notices whichever way he looks.
                        return Seen(who);
                    }

                    if (distance > vision.vision_range + 0.5f)
                    {
                        continue;
                    }

                    Vector3 direction = flat / distance;
                    float margin = MathF.Max(ConeMargin, MathF.Atan2(0.6f, distance) * (180f / MathF.PI));
                    bool inCone = _forecastAround[f] || MathF.Acos(Math.Clamp(Vector3.Dot(direction, _forecastFacing[f]), -1f, 1f)) * (180f / MathF.PI) < (vision.vision_angle / 2f) + margin;
                    if (inCone && !Physics.Raycast(origin, direction, distance, vision.vision_mask))
                    {
                        return Seen(who);
                    }
                }

                continue;
            }

            {
                Vector3 flat = Flat(point - eye, normalise: false);
                float distance = flat.Length();
                if (distance < TouchDistance)
                {
                    return Seen(who);
                }

                if (distance > vision.vision_range + 0.5f || Physics.Raycast(eye, flat / distance, distance, vision.vision_mask))
                {
                    continue;
                }

                Vector3 direction = flat / distance;
                if (Within(direction, guard.Transform.Forward, vision.vision_angle) || TurnsThrough(guard, direction, vision.vision_angle))
                {
                    return Seen(who);
                }
            }

            {
                Vector3 flat = Flat(point - eye, normalise: false);
                Vector3 direction = Flat(flat);
                for (int l = 0; l < stops.Count; l++)
                {
                    Vector3 lookFrom = Flat(stops[l] - guard.Transform.Position);
                    Vector3 lookTo = Flat(stops[(l + 1) % stops.Count] - guard.Transform.Position);

                    // Between two look points facing apart he turns through one side only.
                    if (Vector3.Dot(lookFrom, lookTo) < -0.85f)
                    {
                        if (PostTurnSees(guard, l, (l + 1) % stops.Count, direction, vision.vision_angle))
                        {
                            return Seen(who);
                        }

                        continue;
                    }

                    for (int k = 0; k <= 6; k++)
                    {
                        if (Within(direction, Vector3.Lerp(lookFrom, lookTo, k / 6f), vision.vision_angle))
                        {
                            return Seen(who);
                        }
                    }
                }
            }
        }

        for (int g = 0; g < _gunmen.Count; g++)
        {
            EnemyAI gunman = _gunmen[g];
            // A gunman idling at a stop (his `done`) still watches; one struck down no longer does.
            if (!gunman.IsAlive() || !gunman.Enabled || (target is not null && ReferenceEquals(gunman.SceneObject, target.SceneObject)
                && (skipTarget || Flat(point - gunman.Transform.Position, normalise: false).Length() < 1.2f)))
            {
                continue;
            }

            if (GunmanWatches(gunman, point))
            {
                return Seen(gunman.GetComponent<AIHealthManager>());
            }
        }

        for (int c = 0; c < _cameras.Count; c++)
        {
            if (CameraWatches(_cameras[c], point, target))
            {
                // Nobody to name: the camera itself cannot be struck down.
                return Seen(null);
            }
        }

        return null;
    }

    // A gunman's detector is three short rays fanned a little either side of straight ahead, so
    // he catches only what stands in a narrow strip before him, out to a few metres, with no wall
    // between. Walking, he turns toward where his way goes next; so both his facing and that way
    // are watched, and so is the ground right round him (he may turn any way from there).
    private static bool GunmanWatches(EnemyAI gunman, Vector3 point)
    {
        Vector3 at = gunman.Transform.Position;
        Vector3 offset = Flat(point - at, normalise: false);
        float distance = offset.Length();
        if (distance > GunmanWatch)
        {
            return false;
        }

        bool watched = distance < GunmanTouch || InStrip(offset, Flat(gunman.Transform.Forward));
        NavMeshAgent agent = gunman.agent;
        if (!watched && !gunman.done && agent.IsAlive() && agent.IsActiveAndEnabled && agent.HasPath)
        {
            watched = InStrip(offset, Flat(agent.SteeringTarget - at)) || InStrip(offset, Flat(agent.Destination - at));
        }

        if (!watched || distance < 1e-3f)
        {
            return watched;
        }

        Vector3 chest = at + new Vector3(0f, GunmanBuilder.DetectorHeight + 0.5f, 0f);
        return !Physics.Raycast(chest, offset / distance, distance, EnemyVision.SightBlockers);
    }

    // Within the detector's strip along a facing: its rays' length ahead, its fan and a body's width either side.
    private static bool InStrip(Vector3 offset, Vector3 facing)
    {
        float along = Vector3.Dot(offset, facing);
        if (along < -0.2f || along > GunmanReach)
        {
            return false;
        }

        float side = MathF.Abs((offset.X * facing.Z) - (offset.Z * facing.X));
        return side < (MathF.Max(0f, along) * GunmanFanTan) + GunmanStripWidth;
    }

    // A wall camera turns its mount toward whoever comes within its range and sweeps its lens
    // across him, so everywhere in range and in plain view of the camera counts as watched, but
    // only while some guard is near enough to hear its alarm. The guard being struck down hears
    // it too late to matter once the agent stands at his back.
    private bool CameraWatches(CameraAlarm camera, Vector3 point, AIHealthManager? target)
    {
        if (!camera.IsAlive() || !camera.Enabled || camera.lens is not { } lens)
        {
            return false;
        }

        // Measured from the mount: the lens swings out toward the agent on its head.
        Vector3 from = camera.Transform.Position;
        Vector3 flat = Flat(point - from, normalise: false);
        float reach = camera.range + Flat(lens.Position - from, normalise: false).Length() + CameraMargin;
        if (flat.Length() > reach)
        {
            return false;
        }

        bool closeToTarget = target is not null && Flat(point - target.Transform.Position, normalise: false).Length() < CameraStrikeZone;
        if (!AlarmHeard(camera, closeToTarget ? target : null))
        {
            return false;
        }

        Vector3 chest = new(point.X, _player.Position.Y + 1f, point.Z);
        Vector3 line = chest - lens.Position;
        float distance = line.Length();
        return distance > 1e-3f && !Physics.Raycast(lens.Position, line / distance, distance, camera.sight_mask);
    }

    // Some guard other than the one left out, where he stands or anywhere along his round, within
    // earshot of the camera's alarm.
    private static bool AlarmHeard(CameraAlarm camera, AIHealthManager? leftOut)
    {
        Vector3 at = camera.Transform.Position;
        float reach = (camera.alarm is { } noise ? noise.alert_range : EnemyTemplates.NoiseRange) + CameraMargin;
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            Enemy? guard = visions[v].enemy;
            AIHealthManager? health = guard?._aiHealthScript;
            if (guard is null || !guard.Enabled || (health is not null && (health._isDie || ReferenceEquals(health, leftOut))))
            {
                continue;
            }

            if (Flat(guard.Transform.Position - at, normalise: false).Length() < reach)
            {
                return true;
            }

            List<Vector3> stops = guard.path_list;
            for (int i = 0; guard.type != EnemyPatrolType.FacingOnly && i < stops.Count; i++)
            {
                if (Flat(stops[i] - at, normalise: false).Length() < reach)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // Where a walking guard will stand and look over the next metres of his round, from now on:
    // along each stretch facing where he walks, and at each turn the directions he turns through
    // (all round where he turns back). Fills the forecast arrays; returns how many entries.
    private int Forecast(Enemy guard, float eyeHeight)
    {
        List<Vector3> stops = guard.path_list;
        Vector3 at = guard.Transform.Position;
        at.Y = eyeHeight;
        int n = 0;
        float speed = MathF.Max(0.5f, guard.move_speed);
        _forecastClock = 0f;
        Add(ref n, at, Flat(guard.Transform.Forward), around: false);
        if (stops.Count < 2)
        {
            return n;
        }

        if (guard.waiting)
        {
            _forecastClock = MathF.Max(0f, guard.wait_time - guard.wait_timer);
            Add(ref n, at, Flat(guard.Transform.Forward), around: false);
        }

        int index = Math.Clamp(guard.current_path, 0, stops.Count - 1);
        bool rewind = guard.path_rewind;
        float budget = ForecastMetres;
        Vector3 facing = Flat(guard.Transform.Forward);
        for (int leg = 0; leg < 8 && budget > 0f && n < ForecastCapacity - 8; leg++)
        {
            Vector3 goal = stops[index];
            goal.Y = eyeHeight;
            Vector3 stretch = Flat(goal - at, normalise: false);
            float length = stretch.Length();
            if (length > 0.2f)
            {
                Vector3 dir = stretch / length;
                AddTurn(ref n, at, facing, dir);
                facing = dir;
                float setOff = _forecastClock;
                for (float d = ForecastStep; d < length && budget - d > 0f && n < ForecastCapacity - 8; d += ForecastStep)
                {
                    _forecastClock = setOff + (d / speed);
                    Add(ref n, at + (dir * d), dir, around: false);
                }

                budget -= length;
                at = goal;
                _forecastClock = setOff + (length / speed);
                Add(ref n, at, dir, around: false);

                // He stands a moment at each point before he turns for the next.
                _forecastClock += guard.wait_time;
                Add(ref n, at, dir, around: false);
            }

            // The next point, as his round picks it.
            if (guard.type == EnemyPatrolType.Loop)
            {
                index = (index + 1) % stops.Count;
            }
            else
            {
                if (index <= 0 || index >= stops.Count - 1)
                {
                    rewind = !rewind;
                }

                index = Math.Clamp(index + (rewind ? -1 : 1), 0, stops.Count - 1);
            }
        }

        return n;
    }

    private void AddTurn(ref int n, Vector3 at, Vector3 from, Vector3 to)
    {
        if (Vector3.Dot(from, to) < -0.7f)
        {
            Add(ref n, at, to, around: true);
            return;
        }

        for (int k = 1; k <= 3; k++)
        {
            Add(ref n, at, Flat(Vector3.Lerp(from, to, k / 3f)), around: false);
        }
    }

    private void Add(ref int n, Vector3 at, Vector3 facing, bool around)
    {
        if (n >= ForecastCapacity)
        {
            return;
        }

        _forecastAt[n] = at;
        _forecastFacing[n] = facing;
        _forecastAround[n] = around;
        _forecastTime[n] = _forecastClock;
        n++;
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
            // Off the autopilot's own mesh (a lift's cabin), the building's mesh may still know the way.
            bool found = mesh is not null && mesh.CalculatePath(me, goal, _path) && _path.Status == NavMeshPathStatus.Complete;
            if (found || World.Current.Navigation.CalculatePath(me, goal, _path) || (mesh is not null && mesh.CalculatePath(me, goal, _path)))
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

    // Stands facing the direction: a light push turns the agent while he looks more than a little
    // off it (the blows go where he faces), the stick left centred once he does.
    private void Face(VirtualInput device, Vector3 direction)
    {
        Vector3 toward = Flat(direction);
        if (Vector3.Dot(toward, Flat(_player.Forward)) > FacingDot)
        {
            device.SetStick(Vector2.Zero);
            return;
        }

        device.SetStick(new Vector2(-toward.Z, toward.X) * 0.2f);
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
        bool pushing = _pushed.LengthSquared() > 0.01f;
        _markTimer = 0f;
        _lastMark = me;
        if (stood && pushing)
        {
            Vector2 s = _pushed;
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

    private BuildingExit? NearestExit(Vector3 me)
    {
        BuildingExit? best = null;
        float bestLength = float.MaxValue;
        foreach (BuildingExit exit in _exits)
        {
            Vector3 doorway = exit.Transform.Position;
            Vector3 front = doorway - Flat(exit.targetPos.Transform.Position - doorway);
            float length = Path(me, front, _probe) ? _probe.Length : Vector3.Distance(me, front) + 1000f;
            if (exit.liftExitNumber != 1)
            {
                // Lift 1 whenever it can be reached: it brings him into the next building by its
                // entrance 1, the way every building is known to be beaten from.
                length += OtherLiftPenalty;
            }

            if (length < bestLength)
            {
                bestLength = length;
                best = exit;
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

            _boxes.Clear();
            door.SceneObject.GetComponentsInChildren(_boxes);
            foreach (BoxCollider box in _boxes)
            {
                if (!box.IsTrigger)
                {
                    _sources.Add(NavMeshBuildSource.FromTransform(box.Transform, box.Center, box.Size, NavMeshSourceKind.Obstacle));
                }
            }
        }

        // Broken glass and vases: a noise brings every guard in earshot, so they are walked round.
        _noises.Clear();
        _game.generatedLevel.GetComponentsInChildren(_noises);
        foreach (NoiseZone zone in _noises)
        {
            _sources.Add(NavMeshBuildSource.Box(zone.Transform.Position + new Vector3(0f, 0.6f, 0f), new Vector3(1f, 1.2f, 1f), NavMeshSourceKind.Obstacle));
        }

        _vases.Clear();
        _game.generatedLevel.GetComponentsInChildren(_vases);
        foreach (BreakableProps vase in _vases)
        {
            _sources.Add(NavMeshBuildSource.Box(vase.Transform.Position + new Vector3(0f, 0.6f, 0f), new Vector3(0.8f, 1.2f, 0.8f), NavMeshSourceKind.Obstacle));
        }

        // Baked again in place once there is a mesh: a door opening or a vase breaking costs no allocation.
        if (_mesh is null)
        {
            _mesh = NavMesh.Bake(_sources, new NavMeshBuildSettings { AgentRadius = BuildingNavMesh.AgentRadius, AgentHeight = BuildingNavMesh.AgentHeight });
        }
        else
        {
            _mesh.Rebake(_sources);
        }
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
