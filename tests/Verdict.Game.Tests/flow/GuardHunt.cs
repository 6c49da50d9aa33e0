using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.player;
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
    /// Walks up behind <paramref name="guard"/> and strikes until he falls; false when the time runs
    /// out or the player dies first.
    /// </summary>
    public static bool StrikeDown(HeadlessHost host, AIHealthManager guard, float maxSeconds = 60f)
    {
        var walk = new Walk(host);
        for (float t = 0f; t < maxSeconds; t += host.FrameSeconds)
        {
            if (guard._isDie || Dead)
            {
                Stick(host, Vector3.Zero);
                return guard._isDie;
            }

            Vector3 at = guard.Transform.Position;
            Vector3 facing = Flat(guard.Transform.Forward);
            Vector3 me = Player.Position;
            if (Vector3.Distance(Flat(at - me, normalise: false), Vector3.Zero) < 1.1f)
            {
                // In reach: stand still (the auto-facing turns him to the guard) and swing.
                Stick(host, Vector3.Zero);
                host.Input.Tap(Key.F);
            }
            else
            {
                walk.Toward(Approach(host, at, facing, at - (facing * 0.6f), me));
            }

            host.RunFrame();
        }

        Stick(host, Vector3.Zero);
        return false;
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

            Stick(host, _next < _corners.Count ? _corners[_next] - me : goal - me);
            return false;
        }
    }

    // From in front of a guard, swing wide round his side first, out of the narrow cone.
    private static Vector3 Approach(HeadlessHost host, Vector3 at, Vector3 facing, Vector3 back, Vector3 me)
    {
        Vector3 offset = me - at;
        offset.Y = 0f;
        if (Vector3.Dot(offset, facing) <= 0.3f)
        {
            return back;
        }

        Vector3 side = new(facing.Z, 0f, -facing.X);
        if (Vector3.Dot(offset, side) < 0f)
        {
            side = -side;
        }

        Vector3 wide = at + (side * 2.5f) - (facing * 0.5f);
        return host.World.Navigation.SamplePosition(wide, out NavMeshHit hit, 1.5f) ? hit.Position : back;
    }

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
