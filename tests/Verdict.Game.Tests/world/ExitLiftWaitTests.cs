using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.Tests.player;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>The first building's exit lift, played: its doors wait for the agent standing at them and shut once he rides.</summary>
public sealed class ExitLiftWaitTests
{
    [Fact]
    public void The_exit_lift_stands_open_while_he_waits_at_its_door_and_shuts_once_he_rides()
    {
        using HeadlessHost host = PlayerFixture.Playing();
        var guards = new List<Enemy>();
        host.World.FindObjectsOfType(guards);
        foreach (Enemy guard in guards)
        {
            guard.SceneObject.SetActive(false);
        }

        Transform lift = GameManager.Instance!.generatedLevel.Transform.Find("ExitLift1")!;
        HandleElevatorDoor door = lift.Find("LiftDoor")!.SceneObject.GetComponent<HandleElevatorDoor>()!;
        Assert.True(door.doorCloseRequired);
        Vector3 outward = PlayerFixture.Flat(lift.Forward);
        Rigidbody body = host.Player().GetComponent<Rigidbody>()!;
        body.Position = PlayerFixture.Flat(lift.Position) - (outward * 3f);
        body.Velocity = Vector3.Zero;
        host.RunFrames(3);

        // He walks up to the door, which opens for him, and stops in front of it.
        host.Stick(-outward.Z, outward.X);
        Assert.True(host.RunUntil(() => door.once, 2f), "the lift did not notice him");
        host.Stick(0f, 0f);
        host.RunSeconds(10f);
        Assert.False(GameManager.Instance.IsGameWin);
        AssertLeaves(door, open: true);

        // In he goes: the lift takes him, and the doors shut behind him.
        host.Stick(-outward.Z, outward.X);
        Assert.True(host.RunUntil(() => GameManager.Instance.IsGameWin, 1.5f), "the lift did not take him");
        host.RunSeconds(3.2f);
        AssertLeaves(door, open: false);
    }

    private static void AssertLeaves(HandleElevatorDoor door, bool open)
    {
        for (int i = 0; i < 2; i++)
        {
            Transform leaf = door.Doors[i].Transform;
            float sign = i == 0 ? 1f : -1f;
            Assert.Equal(sign * (open ? door.doorOpenPos : door.doorClosePos), leaf.LocalPosition.X, 3);
            Assert.Equal(open ? 0f : 1f, leaf.LocalScale.X, 3);
        }
    }
}
