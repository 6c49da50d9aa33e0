using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>The player in the real gameplay scene: the on-screen joystick, the walk into an exit lift, and the HUD's joystick.</summary>
public sealed class PlayerInGameTests
{
    [Fact]
    public void Dragging_the_on_screen_joystick_up_walks_him_into_the_building_and_right_turns_him_to_minus_z()
    {
        using HeadlessHost host = Playing();
        RectTransform stick = UIManager.Instance!.JoyStick.GetComponent<RectTransform>()!;
        ScreenRect bounds = stick.ScreenBounds;
        float radius = MathF.Min(bounds.Width, bounds.Height) * 0.5f;
        Transform body = host.Player().Transform;
        Vector3 start = body.Position;

        host.Input.PointerPosition = bounds.Center;
        host.Input.HoldPointer();
        host.RunFrame();
        // Screen y grows downward: up on the screen is a smaller y.
        host.Input.PointerPosition = bounds.Center - new Vector2(0f, radius);
        host.RunSeconds(0.6f);

        Assert.True(host.Manager().GetV > 0.9f, $"the stick reads {host.Manager().GetV}");
        Assert.True(YawGap(host.Yaw(), 90f) < 1f);
        Vector3 moved = Flat(body.Position - start);
        Assert.True(moved.X > 0.5f && MathF.Abs(moved.Z) < 0.05f, $"moved {moved}");

        host.Input.PointerPosition = bounds.Center + new Vector2(radius, 0f);
        host.RunSeconds(0.3f);
        Assert.True(host.Manager().GetH > 0.9f);
        Assert.True(YawGap(host.Yaw(), 180f) < 1f, $"faces {host.Yaw()}");

        // Letting go springs the stick back and he comes to a stop.
        host.Input.ReleasePointer();
        host.RunSeconds(1f);
        Assert.Equal(0f, host.Manager().GetH);
        Assert.True(host.Animator().GetFloat("Speed") < 0.01f);
    }

    [Fact]
    public void On_the_way_into_a_lift_he_ignores_the_joystick_walks_up_for_half_a_second_then_stands()
    {
        using HeadlessHost host = Playing();
        BasicBehaviour manager = host.Manager();
        Transform body = host.Player().Transform;
        host.Stick(1f, 0f);
        host.RunSeconds(0.3f);
        Assert.True(YawGap(host.Yaw(), 180f) < 1f);

        GameManager.Instance!.CallPlayerAutoMove();
        Vector3 start = body.Position;
        float fed = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            Assert.Equal(0f, manager.GetH);
            if (manager.GetV == 1f)
            {
                fed += FrameSeconds;
            }
            else
            {
                Assert.Equal(0f, manager.GetV);
            }
        }

        // Full "up" for half a second of frame time (the last frame may go over), and then nothing.
        Assert.InRange(fed, 0.5f - 1e-4f, 0.5f + FrameSeconds + 1e-4f);
        Assert.True(YawGap(host.Yaw(), 90f) < 1f, $"faces {host.Yaw()}");
        Assert.True(body.Position.X - start.X > 0.5f);
        host.RunSeconds(1f);
        Vector3 stood = body.Position;
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(stood, body.Position) < 1e-3f);
        Assert.True(host.Animator().GetFloat("Speed") < 0.01f);

        // A second exit on the same player gives no second walk.
        GameManager.Instance!.CallPlayerAutoMove();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            Assert.Equal(0f, manager.GetV);
        }

        // Only switching the manager off and on hands the joystick back.
        manager.Enabled = false;
        host.RunFrame();
        manager.Enabled = true;
        host.RunSeconds(0.3f);
        Assert.Equal(1f, manager.GetH);
        Assert.True(YawGap(host.Yaw(), 180f) < 1f);
    }

    [Fact]
    public void The_movement_brings_a_hidden_joystick_back_on_the_next_frame()
    {
        using HeadlessHost host = Playing();
        UIManager ui = UIManager.Instance!;

        ui.HideControls();
        Assert.False(ui.JoyStick.ActiveSelf);
        host.RunFrame();
        Assert.True(ui.JoyStick.ActiveSelf);

        // With the player gone (the courtroom hides him) nothing brings it back.
        Refs.playerData.gamePlayer.SetActive(false);
        ui.HideControls();
        host.RunFrames(3);
        Assert.False(ui.JoyStick.ActiveSelf);
    }

    private static ReferenceManager Refs => ReferenceManager.Instance!;
}
