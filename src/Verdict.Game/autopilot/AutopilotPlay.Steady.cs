using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;

namespace Verdict.Game.autopilot;

/// <summary>
/// The autopilot's steadiness where the plain plan wins only on a lucky draw: a guard at his post
/// turning between two look points straight opposite each other turns through one side only,
/// the side the game's own turn takes, and the agent keeps to the other; hiding from a guard on
/// his rounds never means crossing open floor he (or another) is about to look over; and once
/// patience with a foe runs out the agent still never walks into another foe's watch.
/// </summary>
internal sealed partial class AutopilotPlay
{
    // Directions sampled along a turn (a cone with its margin is wider than the gap between two).
    private const int SweepSamples = 12;

    // The first metres of a way to a hiding place are not judged: the agent stands there now.
    private const float HideWaySkip = 1.5f;

    // The rotation a guard at his post turns to for a look point, worked out as his turn does it.
    private static Quaternion LookAt(Enemy guard, Vector3 point, Quaternion otherwise)
    {
        Vector3 d = point - guard.Transform.Position;
        return d.Length() <= 0.1f ? otherwise : MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    // A guard turns by the shorter arc between his rotation and the one he turns to. For two look
    // points straight opposite each other both arcs are half a turn, and which one he takes follows
    // from the two rotations themselves, so it is read off them as his turn will: he settles on
    // each look point's rotation exactly, so from one point to the next the sweep is the same.
    private static bool SweepSees(Quaternion from, Quaternion to, Vector3 direction, float coneAngle)
    {
        for (int k = 0; k <= SweepSamples; k++)
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, Quaternion.Slerp(from, to, k / (float)SweepSamples));
            if (Within(direction, forward, coneAngle))
            {
                return true;
            }
        }

        return false;
    }

    // From look point `from` of his post to the next one: does the turn sweep across the direction?
    private static bool PostTurnSees(Enemy guard, int from, int to, Vector3 direction, float coneAngle)
    {
        List<Vector3> stops = guard.path_list;
        Quaternion start = LookAt(guard, stops[from], guard.Transform.Rotation);
        return SweepSees(start, LookAt(guard, stops[to], start), direction, coneAngle);
    }

    // The turn under way now, from where he faces to his current look point.
    private static bool CurrentTurnSees(Enemy guard, Vector3 direction, float coneAngle)
    {
        List<Vector3> stops = guard.path_list;
        Quaternion now = guard.Transform.Rotation;
        Vector3 look = stops[Math.Clamp(guard.current_path, 0, stops.Count - 1)];
        return SweepSees(now, LookAt(guard, look, now), direction, coneAngle);
    }

    // The way to a hiding place, past its first steps, out of every calm watch as the agent walks
    // it: a spot out of one guard's sight is no hiding place if the way there crosses the floor
    // he (or another) is about to look over.
    private bool QuietWay(ReadOnlySpan<Vector3> corners, AIHealthManager? target) => Safe(corners, target, skip: HideWaySkip);

    // A guard on his rounds, not yet woken: his watch is where he is about to look, and crossing
    // open floor to get out of it is worse than standing where his coming turn may pass over.
    private static bool CalmWatcher(AIHealthManager watcher)
    {
        Enemy? guard = watcher.GetComponent<Enemy>();
        return guard is not null && guard.state is EnemyState.Patrol or EnemyState.None or EnemyState.Wait;
    }

    // Patience with a foe who never looks away runs out, and then the agent goes in regardless:
    // but only past him, never into the watch of another foe on the way (that one goes first).
    private bool OthersWatchWay(Vector3 me, Vector3 back, AIHealthManager target) =>
        Path(me, back, _probe) && Blocker(_probe.Corners, target) is not null;
}

