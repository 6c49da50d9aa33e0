using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;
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
        var path = new NavMeshPath();
        var corners = new List<Vector3>();
        float replan = 0f;
        int next = 0;
        for (float t = 0f; t < maxSeconds; t += host.FrameSeconds)
        {
            if (guard._isDie)
            {
                Stick(host, Vector3.Zero);
                return true;
            }

            if (Manager.IsGameOver)
            {
                Stick(host, Vector3.Zero);
                return false;
            }

            Vector3 at = guard.Transform.Position;
            Vector3 facing = guard.Transform.Forward;
            facing.Y = 0f;
            facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
            Vector3 back = at - (facing * 0.6f);
            Vector3 me = Player.Position;
            Vector3 toGuard = at - me;
            toGuard.Y = 0f;

            if (toGuard.Length() < 1.1f)
            {
                // In reach: stand still (the auto-facing turns him to the guard) and swing.
                Stick(host, Vector3.Zero);
                host.Input.Tap(Key.F);
                host.RunFrame();
                continue;
            }

            replan -= host.FrameSeconds;
            if (replan <= 0f)
            {
                replan = 0.3f;
                corners.Clear();
                if (host.World.Navigation.CalculatePath(me, Approach(host, at, facing, back, me), path))
                {
                    corners.AddRange(path.Corners.ToArray());
                }

                next = 1;
            }

            while (next < corners.Count && HorizontalDistance(corners[next], me) < 0.35f)
            {
                next++;
            }

            Stick(host, next < corners.Count ? corners[next] - me : toGuard);
            host.RunFrame();
        }

        Stick(host, Vector3.Zero);
        return false;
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

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        Vector3 d = a - b;
        d.Y = 0f;
        return d.Length();
    }
}
