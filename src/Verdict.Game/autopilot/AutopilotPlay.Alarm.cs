using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;

namespace Verdict.Game.autopilot;

/// <summary>
/// The autopilot once a guard is alerted (by a glimpse of the agent or a camera's alarm): he turns
/// to the place he was alerted to and then walks there, and a guard walking off like that turns no
/// more until he arrives. A careful player takes that moment: with the alerted guard's back to him,
/// close by or walking off within a run's reach, and no other awake guard seeing him, he runs at
/// that back and strikes, rather than waiting for the guard to come round.
/// </summary>
internal sealed partial class AutopilotPlay
{
    // Within this of an alerted guard whose back is to the agent, the agent goes for it; a metre
    // more when the guard is walking off to where he was alerted to, or is the one gone for already
    // (farther off, a walking guard is not caught before he arrives and turns).
    private const float AmbushStrikeReach = 4f;
    private const float AmbushChaseReach = 5f;

    // Degrees beyond the half cone that count as his back (he may turn a little as he walks).
    private const float AmbushBackMargin = 40f;

    // The guard gone for last: kept a metre longer, so the agent does not turn back half-way.
    private Enemy? _ambushPrey;

    /// <summary>Forgets the last building's prey.</summary>
    private void BeginAmbush() => _ambushPrey = null;

    // With a guard alerted: strike one whose back is turned close by. False when nobody is
    // alerted or no back is turned within reach (the plain plan then has the stick).
    private bool Ambush(VirtualInput device, Vector3 me)
    {
        if (AnyAlerted() && StrikeAwakeBack(device, me))
        {
            return true;
        }

        _ambushPrey = null;
        return false;
    }

    // Some guard still standing is alerted (he will walk to the place he was alerted to); a chase
    // is left to breaking sight and hiding.
    private static bool AnyAlerted()
    {
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            if (IsAwake(visions[v]) && visions[v].enemy!.state == EnemyState.Alert)
            {
                return true;
            }
        }

        return false;
    }

    // Alerted, confused or chasing, and still standing.
    private static bool IsAwake(EnemyVision vision)
    {
        Enemy? guard = vision.enemy;
        return vision.Enabled && guard is not null && guard.Enabled && !guard.paused && guard._aiHealthScript is not { _isDie: true }
            && guard.state is EnemyState.Alert or EnemyState.Confused or EnemyState.Chase;
    }

    // The nearest alerted guard close by with his back to the agent (and not about to turn it: the
    // place he was alerted to lies elsewhere), no wall between, and no other awake guard seeing the
    // agent: run at his back and strike. True while it does.
    private bool StrikeAwakeBack(VirtualInput device, Vector3 me)
    {
        List<EnemyVision> visions = EnemyVision.GetAll();
        EnemyVision? prey = null;
        float nearest = float.MaxValue;
        for (int v = 0; v < visions.Count; v++)
        {
            EnemyVision vision = visions[v];
            if (!IsAwake(vision))
            {
                continue;
            }

            Enemy guard = vision.enemy!;
            Vector3 off = Flat(me - guard.Transform.Position, normalise: false);
            float d = off.Length();
            // Walking off to where he was alerted to, he turns no more until he gets there.
            bool walkingOff = guard.state == EnemyState.Alert && guard.state_timer > guard.alert_wait_time
                && Flat(guard.alert_target - guard.Transform.Position, normalise: false).Length() > 2f;
            float reach = walkingOff || ReferenceEquals(guard, _ambushPrey) ? AmbushChaseReach : AmbushStrikeReach;
            if (d > reach || d > nearest)
            {
                continue;
            }

            float backAngle = (vision.vision_angle / 2f) + AmbushBackMargin;
            Vector3 toward = off / MathF.Max(d, 1e-3f);
            if (Degrees(toward, Flat(guard.Transform.Forward)) < backAngle || guard.state == EnemyState.Chase
                || (guard.state == EnemyState.Alert && Degrees(toward, Flat(guard.alert_target - guard.Transform.Position)) < backAngle)
                || Physics.Raycast(vision.GetEye(), Flat(me - vision.GetEye()), d, vision.vision_mask))
            {
                continue;
            }

            nearest = d;
            prey = vision;
        }

        if (prey is null || OtherAwakeSees(me, prey))
        {
            return false;
        }

        Enemy target = prey.enemy!;
        _ambushPrey = target;
        if (target._aiHealthScript is { } health)
        {
            _target = health;
        }

        Vector3 at = target.Transform.Position;
        if (nearest < StrikeDistance)
        {
            Doing = "striking from ambush";
            Face(device, at - me);
            device.Tap(Key.F);
            return true;
        }

        Doing = "out of ambush";
        Steer(device, at - (Flat(target.Transform.Forward) * BehindDistance) - me);
        device.Hold(Key.LeftShift);
        return true;
    }

    private static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);

    // An awake guard other than the one given has the spot in plain sight.
    private static bool OtherAwakeSees(Vector3 spot, EnemyVision except)
    {
        List<EnemyVision> visions = EnemyVision.GetAll();
        for (int v = 0; v < visions.Count; v++)
        {
            EnemyVision vision = visions[v];
            if (ReferenceEquals(vision, except) || !IsAwake(vision))
            {
                continue;
            }

            Vector3 eye = vision.GetEye();
            if (!OutOfSight(eye, spot, vision.vision_range + 0.5f, vision.vision_mask))
            {
                return true;
            }
        }

        return false;
    }
}
