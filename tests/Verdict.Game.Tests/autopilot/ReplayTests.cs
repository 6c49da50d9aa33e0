using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.autopilot;
using Verdict.Game.flow;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

/// <summary>
/// The autopilot acts through the player's input alone: the input it gave, frame by frame, played
/// back into a fresh run with the same seed and no autopilot, leads to the same end.
/// </summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_recorded_autopilot_run_replays_to_the_same_outcome_and_the_same_spot()
    {
        var frames = new List<VirtualInputFrame>();
        Vector3 end;
        bool won;
        int subtasks;
        using (HeadlessHost host = Start(StoreAt(0, 0), seed: 5, out Autopilot pilot))
        {
            pilot.Device.Polled = frames.Add;
            Assert.True(host.RunUntil(() => pilot.Outcomes.Count > 0, BuildingSeconds));
            Assert.True(pilot.Outcomes[0].Beaten, pilot.Outcomes[0].ToString());
            host.RunFrames(30);
            end = Player.Position;
            won = GameManager.Instance!.IsGameWin;
            subtasks = host.World.Preferences.GetInt(GameManager.CurrentLevelSubtasks);
        }

        // The bot pressed keys and pushed the stick: the recording is more than silence.
        Assert.Contains(frames, f => f.Horizontal != 0f || f.Vertical != 0f);
        Assert.Contains(frames, f => f.Tapped.Contains(Key.Enter));

        var replay = new VirtualInputReplay(frames);
        using HeadlessHost again = Start(StoreAt(0, 0), seed: 5, out _, replay, withPilot: false);
        again.RunFrames(frames.Count);
        Assert.True(replay.Finished);
        Assert.Equal(won, GameManager.Instance!.IsGameWin);
        Assert.Equal(subtasks, again.World.Preferences.GetInt(GameManager.CurrentLevelSubtasks));
        Assert.True(Vector3.Distance(end, Player.Position) < 1e-3f, $"the replay ended at {Player.Position}, the autopilot at {end}");
    }

    [Fact]
    public void Fed_input_merges_with_the_devices_and_lets_go_after_its_frame()
    {
        using HeadlessHost host = Start(StoreAt(0, 0), seed: 5, out _, withPilot: false);
        var device = new VirtualInput();
        host.World.AddInputSource(device);
        InputState input = host.World.Input;

        // The stronger push wins either way round; the real keyboard's keys stay its own.
        host.Input.SetAxis(InputState.HorizontalAxis, 0.3f);
        device.SetStick(new Vector2(-0.8f, 0.2f));
        device.Hold(Key.Enter);
        host.RunFrame();
        Assert.Equal(-0.8f, input.GetAxisRaw(InputState.HorizontalAxis), 4);
        Assert.Equal(0.2f, input.GetAxisRaw(InputState.VerticalAxis), 4);
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetButton(InputState.SubmitButton));

        device.ReleaseAll();
        host.Input.Hold(Key.W);
        host.RunFrame();
        Assert.Equal(0.3f, input.GetAxisRaw(InputState.HorizontalAxis), 4);
        Assert.Equal(1f, input.GetAxisRaw(InputState.VerticalAxis), 4);
        Assert.True(input.GetKeyUp(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));

        // A key the device and the keyboard both hold stays held when the device lets go.
        device.Hold(Key.W);
        host.RunFrame();
        device.Release(Key.W);
        host.RunFrame();
        Assert.True(input.GetKey(Key.W));
        Assert.False(input.GetKeyDown(Key.W) || input.GetKeyUp(Key.W));

        Assert.True(host.World.RemoveInputSource(device));
        device.SetStick(Vector2.One);
        host.RunFrame();
        Assert.Equal(1f, input.GetAxisRaw(InputState.VerticalAxis), 4);
        Assert.Equal(0.3f, input.GetAxisRaw(InputState.HorizontalAxis), 4);
    }

    private static Transform Player => ReferenceManager.Instance!.playerData.gamePlayer.Transform;
}
