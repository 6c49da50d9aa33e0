using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.UI;

/// <summary>The on-screen joystick: dragging its knob feeds the movement axes.</summary>
public sealed class JoystickTests
{
    // A 200-pixel stick whose centre sits at (200, 520) of a 1280×720 window.
    private static readonly Vector2 Centre = new(200f, 520f);

    private static Joystick Stick(HeadlessHost host)
    {
        RectTransform background = host.Canvas().Box("Joystick", 100f, 420f, 200f, 200f);
        background.WithImage(new Color(1f, 1f, 1f, 0.3f));
        RectTransform knob = background.Element("Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        knob.WithImage();
        Joystick stick = background.SceneObject.AddComponent<Joystick>();
        stick.Knob = knob;
        return stick;
    }

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]     // right edge: full right
    [InlineData(0f, -100f, 0f, 1f)]    // up on screen: full up
    [InlineData(-50f, 0f, -0.444f, 0f)] // half way left, past the 10 % dead zone
    [InlineData(5f, 5f, 0f, 0f)]        // inside the dead zone
    [InlineData(0f, 100f, 0f, -1f)]     // bottom edge: full down
    [InlineData(60f, 60f, 0.588f, -0.588f)] // down-right diagonal: (0.849 - 0.1) / 0.9 along 45 degrees
    public void The_deflection_maps_to_the_axes_the_way_the_stick_points(float dx, float dy, float horizontal, float vertical)
    {
        using HeadlessHost host = UIScene.Host();
        Joystick stick = Stick(host);

        host.Press(Centre + new Vector2(dx, dy));
        host.RunFrame();

        Assert.Equal(horizontal, stick.Horizontal, 2);
        Assert.Equal(vertical, stick.Vertical, 2);
        Assert.Equal(horizontal, host.World.Input.GetAxisRaw("Horizontal"), 2);
        Assert.Equal(vertical, host.World.Input.GetAxisRaw("Vertical"), 2);
    }

    [Fact]
    public void The_knob_follows_the_drag_within_the_rim_and_springs_back_on_release()
    {
        using HeadlessHost host = UIScene.Host();
        Joystick stick = Stick(host);

        host.Press(Centre);
        host.Drag(Centre + new Vector2(300f, 0f), 6);
        Assert.True(stick.IsHeld);
        Assert.Equal(1f, stick.Horizontal, 2);
        // The knob stops at the rim (radius 100 in canvas units), not under the pointer.
        Assert.Equal(100f, stick.Knob!.AnchoredPosition.X, 1);

        host.Release();
        host.RunFrame();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
        Assert.Equal(0f, host.World.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Hiding_the_joystick_while_held_lets_go_of_the_axes()
    {
        using HeadlessHost host = UIScene.Host();
        Joystick stick = Stick(host);
        host.Press(Centre + new Vector2(0f, -100f));
        host.RunFrame();
        Assert.Equal(1f, host.World.Input.GetAxisRaw("Vertical"), 2);

        stick.SceneObject.SetActive(false);
        host.RunFrame();

        Assert.Equal(0f, host.World.Input.GetAxisRaw("Vertical"));
    }
}
