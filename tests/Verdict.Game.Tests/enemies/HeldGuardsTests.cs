using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.enemies;

/// <summary>
/// While the start popup is up the guards stand where they were placed, however long the player
/// reads it: their bodies gather no fall and they walk their rounds on the floor once Play is pressed.
/// </summary>
public sealed class HeldGuardsTests
{
    [Theory]
    [InlineData(0, 2, 20f)]
    [InlineData(3, 4, 8f)]
    public void Guards_held_at_the_start_popup_stay_on_the_floor(int level, int building, float seconds)
    {
        using HeadlessHost host = Start(StoreAt(level, building), seed: 9, out _, withPilot: false);
        host.RunFrames(2);
        var guards = new List<Enemy>(Enemy.enemy_list);
        Assert.NotEmpty(guards);
        var placed = guards.Select(g => g.rigid!.Position).ToArray();

        host.RunSeconds(seconds);
        Assert.True(GameManager.HeldBeforePlay);
        for (int i = 0; i < guards.Count; i++)
        {
            Rigidbody body = guards[i].rigid!;
            Assert.True(Vector3.Distance(body.Position, placed[i]) < 0.02f, $"{guards[i].SceneObject.Name} held {seconds} s is at {body.Position}, placed at {placed[i]}");
            Assert.True(body.Velocity.Length() < 0.5f, $"{guards[i].SceneObject.Name} held {seconds} s moves at {body.Velocity}");
        }

        GameManager.Instance!.StartGame();
        host.RunSeconds(2f);
        for (int i = 0; i < guards.Count; i++)
        {
            Assert.True(MathF.Abs(guards[i].rigid!.Position.Y - placed[i].Y) < 0.05f, $"{guards[i].SceneObject.Name} after Play is at {guards[i].rigid!.Position}");
        }
    }
}
