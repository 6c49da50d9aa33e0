using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.player;
using Verdict.Game.world;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.flow;

/// <summary>
/// Plays the player's side of a fight with real input only: the stick walks him along the
/// building's nav mesh to a guard's back, and the attack key swings until the guard is down.
/// </summary>
internal static class GuardHunt
{
    // Up on the stick is world +X, right is world −Z.
    public static void Stick(HeadlessHost host, Vector3 direction)
    {
        direction.Y = 0f;
        Vector3 dir = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.Zero;
        host.Input.SetAxis("Horizontal", -dir.Z);
        host.Input.SetAxis("Vertical", dir.X);
    }

    public static Transform Player => Refs.playerData.gamePlayer.Transform;

    /// <summary>The player has been shot dead.</summary>
    public static bool Dead => Refs.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!._isDie;

    // How long the hunt waits in hiding for a guard to look away before it goes in regardless.
    private const float PatienceSeconds = 15f;

    /// <summary>Every guard of the building that is still standing.</summary>
    public static List<AIHealthManager> Standing()
    {
        var standing = new List<AIHealthManager>();
        foreach (AIHealthManager guard in Manager.generatedLevel.GetComponentsInChildren<AIHealthManager>())
        {
            if (!guard._isDie)
            {
                standing.Add(guard);
            }
        }

        return standing;
    }

    /// <summary>
    /// Walks up behind <paramref name="guard"/> by a way no calm guard watches, and strikes until he
    /// falls; false when the time runs out or the player dies first.
    /// </summary>
    public static bool StrikeDown(HeadlessHost host, AIHealthManager guard, float maxSeconds = 60f)
    {
        var walk = new Walk(host);
        Vector3? via = null;
        float choose = 0f;
        float dash = 0f;
        float waited = 0f;
        for (float t = 0f; t < maxSeconds; t += host.FrameSeconds)
        {
            if (guard._isDie || Dead)
            {
                Stick(host, Vector3.Zero);
                return guard._isDie;
            }

            Vector3 at = guard.Transform.Position;



            Vector3 back = at - (Flat(guard.Transform.Forward) * 0.6f);
            Vector3 me = Player.Position;
            if (Flat(at - me, normalise: false).Length() < 0.85f)
            {
                // In reach: stand still (the auto-facing turns him to the guard) and swing.
                Stick(host, Vector3.Zero);
                host.Input.Tap(Key.F);
                host.RunFrame();
                continue;
            }

            choose -= host.FrameSeconds;
            if (choose <= 0f)
            {
                choose = 0.5f;
                via = SafeWay(host, me, back, guard);

            }

            if (via is { } point && Flat(point - me, normalise: false).Length() < 0.5f)
            {
                via = null;
            }

            // No way round his watch: wait out of sight for the moment he has just turned away to a
            // look point, then go for it and keep going.
            dash -= host.FrameSeconds;
            if (via is null && dash <= 0f && waited < PatienceSeconds && !Watched(me))
            {
                var ahead = new NavMeshPath();
                bool blocked = !host.World.Navigation.CalculatePath(me, back, ahead) || !Safe(ahead.Corners, guard, within: 1.2f);

                if (blocked && !Window(ahead.Corners, guard))
                {
                    // Out of patience, he goes in and fights it out.
                    waited += host.FrameSeconds;
                    Stick(host, Vector3.Zero);
                    host.RunFrame();
                    continue;
                }

                dash = blocked ? 1.2f : 0f;

                // The dash crosses his watch at its start only: past that, go round the side he is not turning to.
                if (blocked)
                {
                    via = SafeWay(host, me, back, guard, skip: 3f);
                    choose = dash;
                }
            }

            walk.Toward(via ?? back);
            host.RunFrame();
        }

        Stick(host, Vector3.Zero);
        return false;
    }

    // A point beside the guard through which the way to his back stays out of every calm guard's
    // watch, or null when the straight way already does (or no way does: then go straight).
    private static Vector3? SafeWay(HeadlessHost host, Vector3 me, Vector3 back, AIHealthManager target, float skip = 0f)
    {
        var path = new NavMeshPath();
        if (host.World.Navigation.CalculatePath(me, back, path) && Safe(path.Corners, target, skip: skip))
        {
            return null;
        }

        Vector3 at = target.Transform.Position;
        Vector3? best = null;
        float bestLength = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            foreach (float radius in (ReadOnlySpan<float>)[2f, 3.5f])
            {
                Vector3 candidate = at + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius);
                if (!host.World.Navigation.SamplePosition(candidate, out NavMeshHit hit, 0.4f)
                    || !host.World.Navigation.CalculatePath(me, hit.Position, path) || path.Status != NavMeshPathStatus.Complete || !Safe(path.Corners, target, skip: skip))
                {
                    continue;
                }

                float length = path.Length;
                if (host.World.Navigation.CalculatePath(hit.Position, back, path) && Safe(path.Corners, target) && length + path.Length < bestLength)
                {
                    bestLength = length + path.Length;
                    best = hit.Position;
                }
            }
        }

        return best;
    }

    // The guard has just settled on a look point, and the first four metres of the way are out of the
    // cone he now holds: a second to slip past before he turns again.
    private static bool Window(ReadOnlySpan<Vector3> corners, AIHealthManager target)
    {
        Enemy guard = target.GetComponent<Enemy>()!;
        EnemyVision vision = target.GetComponent<EnemyVision>()!;
        if (guard.type == EnemyPatrolType.FacingOnly && !(guard.waiting && guard.wait_timer < 0.25f))
        {
            return false;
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
                if (flat.Length() > 1.2f && flat.Length() < vision.vision_range + 0.5f && Within(Flat(flat), guard.Transform.Forward, vision)
                    && !Physics.Raycast(vision.GetEye(), Flat(flat), flat.Length(), vision.vision_mask))
                {
                    return false;
                }
            }

            walked += Vector3.Distance(from, to);
        }

        return true;
    }

    // Every stretch of the way, sampled each half metre, out of the watch of calm guards (the target's
    // own back is his blind spot, so the last metre to it is not checked).
    private static bool Safe(ReadOnlySpan<Vector3> corners, AIHealthManager target, float within = float.MaxValue, float skip = 0f)
    {
        float walked = 0f;
        for (int i = 1; i < corners.Length && walked < within; i++)
        {
            float start = walked;
            walked += Vector3.Distance(corners[i - 1], corners[i]);
            Vector3 from = corners[i - 1], to = corners[i];
            int steps = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                Vector3 point = Vector3.Lerp(from, to, k / (float)steps);
                if (start + Vector3.Distance(from, point) < skip)
                {
                    continue;
                }

                if (Flat(point - target.Transform.Position, normalise: false).Length() > 1.2f && Watched(point))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Walks the agent over every key lying in the building, so locked doors open for him.</summary>
    public static void TakeKeys(HeadlessHost host, float maxSeconds = 60f)
    {
        var walk = new Walk(host);
        foreach (PickupObject key in Manager.generatedLevel.GetComponentsInChildren<PickupObject>())
        {
            for (float t = 0f; key.IsAlive() && key.pickable == PickableItems.key && t < maxSeconds; t += host.FrameSeconds)
            {
                walk.Toward(key.Transform.Position, arrive: 0.1f);
                host.RunFrame();
            }
        }
    }

    /// <summary>Walks the agent into the nearest exit lift's cabin, with the key first if a door is locked.</summary>
    public static bool WalkIntoExit(HeadlessHost host, float maxSeconds = 60f)
    {
        TakeKeys(host, maxSeconds);
        var walk = new Walk(host);
        BuildingExit? nearest = null;
        foreach (BuildingExit exit in Manager.generatedLevel.GetComponentsInChildren<BuildingExit>())
        {
            if (nearest is null || Vector3.DistanceSquared(exit.Transform.Position, Player.Position) < Vector3.DistanceSquared(nearest.Transform.Position, Player.Position))
            {
                nearest = exit;
            }
        }

        for (float t = 0f; nearest is not null && !Manager.IsGameWin && t < maxSeconds; t += host.FrameSeconds)
        {
            walk.Toward(nearest.targetPos.Transform.Position, arrive: 0.1f);
            host.RunFrame();
        }

        Stick(host, Vector3.Zero);
        return Manager.IsGameWin;
    }

    /// <summary>Steers the stick along nav-mesh paths to a goal that may move, planning again a few times a second.</summary>
    public sealed class Walk(HeadlessHost host)
    {
        private readonly NavMeshPath _path = new();
        private readonly List<Vector3> _corners = [];
        private float _replan;
        private int _next;

        /// <summary>Sets the stick for this frame; true once within <paramref name="arrive"/> metres of the goal.</summary>
        public bool Toward(Vector3 goal, float arrive = 0.4f)
        {
            Vector3 me = Player.Position;
            if (Flat(goal - me, normalise: false).Length() < arrive)
            {
                Stick(host, Vector3.Zero);
                return true;
            }

            _replan -= host.FrameSeconds;
            if (_replan <= 0f)
            {
                _replan = 0.3f;
                _corners.Clear();
                if (host.World.Navigation.CalculatePath(me, goal, _path))
                {
                    _corners.AddRange(_path.Corners.ToArray());
                }

                _next = 1;
            }

            while (_next < _corners.Count && Flat(_corners[_next] - me, normalise: false).Length() < 0.35f)
            {
                _next++;
            }

            Vector3 step = _next < _corners.Count ? _corners[_next] - me : goal - me;

            Stick(host, step);
            return false;
        }
    }

    // A point a calm guard sees or will see soon: in his cone with a margin, and for a guard at his
    // post anywhere his look sweeps between its points.
    private static bool Watched(Vector3 point)
    {
        foreach (EnemyVision vision in EnemyVision.GetAll())
        {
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
            if (Within(direction, guard.Transform.Forward, vision))
            {
                return true;
            }

            // Where a walking guard is heading, and the rest of his round, he will soon look along.
            if (guard.type != EnemyPatrolType.FacingOnly)
            {
                foreach (Vector3 stop in guard.path_list)
                {
                    if (Flat(stop - guard.Transform.Position, normalise: false).Length() > 0.3f && Within(direction, stop - guard.Transform.Position, vision))
                    {
                        return true;
                    }
                }
            }
            else
            {
                List<Vector3> looks = guard.path_list;
                for (int l = 0; l < looks.Count; l++)
                {
                    Vector3 from = Flat(looks[l] - guard.Transform.Position);
                    Vector3 to = Flat(looks[(l + 1) % looks.Count] - guard.Transform.Position);
                    for (int k = 0; k <= 6; k++)
                    {
                        if (Within(direction, Vector3.Lerp(from, to, k / 6f), vision))
                        {
                            return true;
                        }
                    }
                }
            }
        }

        return false;
    }

    private static bool Within(Vector3 direction, Vector3 facing, EnemyVision vision) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(direction, Flat(facing)), -1f, 1f)) * (180f / MathF.PI) < (vision.vision_angle / 2f) + 8f;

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
