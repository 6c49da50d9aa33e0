using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;
using Verdict.Game.world;

namespace Verdict.Game.autopilot;

/// <summary>
/// The autopilot's caution round what the plain plan misses: hiding places are never inside an
/// exit lift (stepping in ends the building), a guard at his post turning to his next look point
/// sees everything he turns through, and in plain sight of a guard who is awake with nowhere to
/// hide the agent backs away from him instead of walking on.
/// </summary>
internal sealed partial class AutopilotPlay
{
    // Metres a spot out of the awake guards' sight counts for over one in it, when backing off.
    private const float BackOffUnseenBonus = 6f;

    // Seconds a spot to back off to is kept before another is chosen.
    private const float BackOffSeconds = 2f;

    private Vector3? _backOffSpot;
    private float _backOffTimer;

    // Past the doorway of an exit lift: hiding there would ride the lift out of the building.
    private bool InExitLift(Vector3 spot)
    {
        for (int i = 0; i < _exits.Count; i++)
        {
            BuildingExit exit = _exits[i];
            if (!exit.IsAlive() || !exit.targetPos.IsAlive())
            {
                continue;
            }

            Vector3 doorway = exit.Transform.Position;
            Vector3 outward = Flat(exit.targetPos.Transform.Position - doorway);
            Vector3 off = Flat(spot - doorway, normalise: false);
            if (Vector3.Dot(off, outward) > -0.6f && off.Length() < 4f)
            {
                return true;
            }
        }

        return false;
    }

    // A guard at his post turning to his next look point (or back onto his post from an alert)
    // looks through everything between where he faces and that point on the way.
    private static bool TurnsThrough(Enemy guard, Vector3 direction, float coneAngle)
    {
        List<Vector3> stops = guard.path_list;
        if (guard.waiting || stops.Count == 0)
        {
            return false;
        }

        Vector3 facing = Flat(guard.Transform.Forward);
        Vector3 look = Flat(stops[Math.Clamp(guard.current_path, 0, stops.Count - 1)] - guard.Transform.Position);
        if (Vector3.Dot(facing, look) < -0.85f)
        {
            return CurrentTurnSees(guard, direction, coneAngle);
        }

        for (int k = 1; k <= 6; k++)
        {
            if (Within(direction, Vector3.Lerp(facing, look, k / 6f), coneAngle))
            {
                return true;
            }
        }

        return false;
    }

    // Some guard who is awake (alerted, chasing or shooting) has the spot in plain sight within his range.
    private static bool AwakeSees(Vector3 spot)
    {
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            EnemyVision vision = visions[v];
            Enemy? guard = vision.enemy;
            if (!vision.Enabled || guard is null || !guard.Enabled || guard.paused || guard._aiHealthScript is { _isDie: true }
                || guard.state is EnemyState.Patrol or EnemyState.None or EnemyState.Wait)
            {
                continue;
            }

            Vector3 eye = vision.GetEye();
            Vector3 flat = Flat(spot - eye, normalise: false);
            float distance = flat.Length();
            if (distance < vision.vision_range + 0.5f && (distance < 1e-3f || !Physics.Raycast(eye, flat / distance, distance, vision.vision_mask)))
            {
                return true;
            }
        }

        return false;
    }

    // How far the spot lies from the nearest guard who is awake (metres, flat).
    private static float AwakeDistance(Vector3 spot)
    {
        float nearest = float.MaxValue;
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            Enemy? guard = visions[v].enemy;
            if (guard is null || !guard.Enabled || guard._aiHealthScript is { _isDie: true }
                || guard.state is EnemyState.Patrol or EnemyState.None or EnemyState.Wait)
            {
                continue;
            }

            nearest = MathF.Min(nearest, Flat(spot - guard.Transform.Position, normalise: false).Length());
        }

        return nearest;
    }

    // In the open before awake guards with no hiding place near: back off to the spot close by
    // farthest from them (out of their sight if there is one) and keep still there until they
    // calm down, rather than walk on into them. False when no guard is awake or nowhere is better.
    private bool BackOff(VirtualInput device, Vector3 me)
    {
        _backOffTimer -= Time.DeltaTime;
        if (_backOffSpot is { } kept && _backOffTimer > 0f)
        {
            Walk(device, me, kept, arrive: 0.2f, _mesh);
            return true;
        }

        _backOffSpot = null;
        float here = AwakeDistance(me);
        if (here == float.MaxValue)
        {
            return false;
        }

        float bestScore = here + (AwakeSees(me) ? 0f : BackOffUnseenBonus) + 0.5f;
        for (int r = 1; r <= 6; r++)
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                Vector3 candidate = me + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (1.5f * r));
                if (!Sample(candidate, out Vector3 spot) || InExitLift(spot) || GunmenWatch(spot) || !Path(me, spot, _probe))
                {
                    continue;
                }

                // The way there must not pass closer to them than where he stands.
                float score = AwakeDistance(spot) + (AwakeSees(spot) ? 0f : BackOffUnseenBonus) - (_probe.Length * 0.1f);
                if (score > bestScore && NearestOnWay(_probe.Corners) >= MathF.Min(here, 3f))
                {
                    bestScore = score;
                    _backOffSpot = spot;
                }
            }
        }

        if (_backOffSpot is not { } spotChosen)
        {
            return false;
        }

        _backOffTimer = BackOffSeconds;
        Walk(device, me, spotChosen, arrive: 0.2f, _mesh);
        return true;
    }

    // The least distance to an awake guard along the way, sampled each half metre.
    private static float NearestOnWay(ReadOnlySpan<Vector3> corners)
    {
        float nearest = float.MaxValue;
        for (int i = 1; i < corners.Length; i++)
        {
            Vector3 from = corners[i - 1], to = corners[i];
            int steps = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                nearest = MathF.Min(nearest, AwakeDistance(Vector3.Lerp(from, to, k / (float)steps)));
            }
        }

        return nearest;
    }
}
