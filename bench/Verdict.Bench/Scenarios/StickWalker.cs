using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// Steers the player with the stick along a route of corners: to its end and back, again and
/// again, or, given <c>loopFrom</c>, to its end and then round from that corner on (a lead-in and
/// a loop). Up on the stick is world +X, right is −Z (the follow camera looks along +X).
/// </summary>
internal sealed class StickWalker(Vector3[] route, Transform player, int loopFrom = -1)
{
    private const float Reached = 0.45f;

    private int _next = 1;
    private int _step = 1;

    /// <summary>Times the walker turned at an end of the route (or came round a loop).</summary>
    public int Laps { get; private set; }

    /// <summary>
    /// The corners of the nav-mesh paths from each point of <paramref name="points"/> to the next
    /// (and back to the first when <paramref name="closed"/>), joined into one route.
    /// </summary>
    public static Vector3[] Route(World world, ReadOnlySpan<Vector3> points, bool closed)
    {
        ArgumentNullException.ThrowIfNull(world);
        var corners = new List<Vector3>();
        var path = new NavMeshPath();
        int legs = closed ? points.Length : points.Length - 1;
        for (int i = 0; i < legs; i++)
        {
            Vector3 from = points[i];
            Vector3 to = points[(i + 1) % points.Length];
            if (!world.Navigation.CalculatePath(from, to, path) || path.CornerCount < 2)
            {
                throw new InvalidOperationException($"no walkable path from {from} to {to}");
            }

            // Each leg starts where the last one ended.
            ReadOnlySpan<Vector3> leg = path.Corners;
            for (int c = corners.Count == 0 ? 0 : 1; c < leg.Length; c++)
            {
                corners.Add(leg[c]);
            }
        }

        return [.. corners];
    }

    public void Steer(HeadlessHost host)
    {
        if (route.Length < 2)
        {
            return;
        }

        Vector3 to = route[_next] - player.Position;
        to.Y = 0f;
        if (to.Length() < Reached)
        {
            Advance();
            return;
        }

        Vector3 dir = Vector3.Normalize(to);
        host.Input.SetAxis("Horizontal", -dir.Z);
        host.Input.SetAxis("Vertical", dir.X);
    }

    private void Advance()
    {
        if (loopFrom >= 0)
        {
            _next++;
            if (_next >= route.Length)
            {
                _next = loopFrom;
                Laps++;
            }

            return;
        }

        if (_next + _step < 0 || _next + _step >= route.Length)
        {
            _step = -_step;
            Laps++;
        }

        _next += _step;
    }
}
