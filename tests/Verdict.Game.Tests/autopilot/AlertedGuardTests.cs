using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.autopilot;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

/// <summary>
/// An alerted guard turns to the place he was alerted to and walks there: with his back to the
/// agent a few metres off, the autopilot takes the moment and strikes him down before he comes round.
/// </summary>
public sealed class AlertedGuardTests
{
    [Theory]
    [InlineData(2.5f)]
    [InlineData(3.5f)]
    [InlineData(4.25f)]
    public void An_alerted_guard_with_his_back_to_the_agent_is_struck_down_before_he_turns(float behind)
    {
        using HeadlessHost host = Start(StoreAt(0, 0), seed: 5, out Autopilot pilot);
        Assert.True(host.RunUntil(() => !GameManager.HeldBeforePlay, 10f), "Play was never pressed");
        host.RunFrames(2);

        // The only guard of the first building, alerted to the corner of his room two cells east and
        // two north, the agent on the floor behind him the other way (toward the room's far corner).
        var guards = new List<Enemy>();
        GameManager.Instance!.generatedLevel.GetComponentsInChildren(guards);
        Enemy guard = Assert.Single(guards);
        EnemyVision vision = guard.GetComponent<EnemyVision>()!;
        Vector3 at = guard.Transform.Position;
        Vector3 away = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        SceneObject player = host.World.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(at.X, player.Transform.Position.Y, at.Z) - (away * behind);
        vision.Alert(at + new Vector3(2f, 0f, 2f));
        host.RunFrame();
        Assert.Equal(EnemyState.Alert, guard.state);

        bool woke = false;
        bool down = host.RunUntil(
            () =>
            {
                woke |= guard.IsAlive() && guard.state is EnemyState.Chase or EnemyState.Shoot;
                return !guard.IsAlive() || guard._aiHealthScript is { _isDie: true };
            },
            6f);

        Assert.True(down, $"the guard still stands after 6 s ({guard.state}); the autopilot was {pilot.Doing}");
        Assert.False(woke, "the guard turned on the agent before he was struck");
    }
}
