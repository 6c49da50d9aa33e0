/*
 * Scripts keys, gamepad axes, buttons and the scroll wheel on a headless host and checks what the
 * static Input class reports. Scripted changes are read when a frame runs, so every test sets its
 * input, runs one or more frames and only then asserts. Raw axes show the input at once, while
 * GetAxis eases input that comes from keys. Probe samples the buttons from inside Update, where
 * game code would see them.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.PlayerInput;

public class AxisAndButtonTests
{
    private const string H = "Horizontal";
    private const string V = "Vertical";

    [Theory]
    // keys held, gamepad stick (x, y), expected raw Horizontal and Vertical
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("D", 0f, 0f, 1f, 0f)]
    [InlineData("A", 0f, 0f, -1f, 0f)]
    [InlineData("Right", 0f, 0f, 1f, 0f)]
    [InlineData("Left,Right", 0f, 0f, 0f, 0f)]
    [InlineData("A,D", 0f, 0f, 0f, 0f)]
    [InlineData("W", 0f, 0f, 0f, 1f)]
    [InlineData("Down", 0f, 0f, 0f, -1f)]
    [InlineData("Up,S", 0f, 0f, 0f, 0f)]
    [InlineData("W,D", 0f, 0f, 1f, 1f)]
    [InlineData("D,Right", 0f, 0f, 1f, 0f)]
    // The stick alone, and the input pushed harder winning per axis.
    [InlineData("", 0.6f, -0.3f, 0.6f, -0.3f)]
    [InlineData("A", 0.6f, 0f, -1f, 0f)]
    [InlineData("W", 0f, -0.4f, 0f, 1f)]
    public void Keys_and_stick_make_the_raw_movement_axes(string keys, float stickX, float stickY, float horizontal, float vertical)
    {
        using var host = new HeadlessHost(new SceneList());
        // Dropping empty entries makes "" mean no keys; otherwise Enum.Parse would be given an
        // empty name and throw.
        foreach (string key in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            host.Input.Hold(Enum.Parse<Key>(key));
        }

        host.Input.SetAxis(H, stickX);
        host.Input.SetAxis(V, stickY);
        host.RunFrame();

        // Opposite keys cancel to 0, and two keys for the same direction still give 1. With A held
        // against a stick at 0.6 the key wins, since 1 is the larger size, and the two are not
        // added.
        Assert.Equal(horizontal, Input.GetAxisRaw(H), 5);
        Assert.Equal(vertical, Input.GetAxisRaw(V), 5);
    }

    /// <summary>
    /// Three units a second at 60 frames a second is 0.05 a frame. Ten frames held reach 0.5, and
    /// twenty reach the limit of 1, where the axis stays. Six held and ten released climb to 0.3
    /// and fall back, stopping at 0 without overshooting.
    /// </summary>
    [Theory]
    // frames with D held, then frames released: the smoothed axis at 60 frames a second
    [InlineData(1, 0, 0.05f)]
    [InlineData(10, 0, 0.5f)]
    [InlineData(20, 0, 1f)]
    [InlineData(45, 0, 1f)]
    [InlineData(30, 1, 0.95f)]
    [InlineData(30, 10, 0.5f)]
    [InlineData(30, 20, 0f)]
    [InlineData(10, 5, 0.25f)]
    [InlineData(6, 10, 0f)]
    public void Keys_ease_the_axis_in_and_out_at_three_units_a_second(int heldFrames, int releasedFrames, float expected)
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.Hold(Key.D);
        host.RunFrames(heldFrames);
        host.Input.Release(Key.D);
        host.RunFrames(releasedFrames);

        Assert.Equal(expected, Input.GetAxis(H), 4);
        // With no released frames the release is never read, so the key still counts as held.
        // Otherwise the raw axis drops to 0 at once, however far the eased one still has to go.
        Assert.Equal(releasedFrames == 0 ? 1f : 0f, Input.GetAxisRaw(H));
    }

    [Fact]
    public void Reversing_snaps_through_the_centre_and_game_time_does_not_matter()
    {
        using var host = new HeadlessHost(new SceneList());
        // Stops game time; the axis must still ease in, so its speed can't depend on scaled time.
        Time.TimeScale = 0f;
        host.Input.Hold(Key.Right);
        host.RunFrames(40);
        Assert.Equal(1f, Input.GetAxis(H));

        host.Input.Release(Key.Right);
        host.Input.Hold(Key.Left);
        host.RunFrame();

        // The axis jumps from 1 to 0 and then takes one step of 0.05 the other way. Without the
        // jump it would read 0.95 here.
        Assert.Equal(-0.05f, Input.GetAxis(H), 4);
    }

    [Fact]
    public void Analog_input_passes_through_unsmoothed_and_the_on_screen_joystick_is_never_overwritten()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.SetAxis(V, 0.7f);
        host.RunFrame();
        Assert.Equal(0.7f, Input.GetAxis(V), 5);

        // The joystick holds its value across frames although the device writes the axis each frame.
        host.Input.SetAxis(V, 0f);
        host.World.Input.SetVirtualAxis(H, -0.8f);
        host.World.Input.SetVirtualAxis(V, 0.25f);
        host.RunFrames(3);
        Assert.Equal(-0.8f, Input.GetAxis(H), 5);
        Assert.Equal(0.25f, Input.GetAxisRaw(V), 5);

        // Setting the joystick to zero lets go of the axis, which drops straight to 0 on the next
        // frame with no easing.
        host.World.Input.SetVirtualAxis(H, 0f);
        host.RunFrame();
        Assert.Equal(0f, Input.GetAxis(H));
    }

    [Fact]
    public void The_scroll_wheel_axis_is_a_tenth_a_notch_for_one_frame()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.Scroll(-2f);
        host.RunFrame();

        Assert.Equal(-0.2f, Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(-0.2f, Input.GetAxisRaw("Mouse ScrollWheel"), 5);
        // The delta stays in notches; only the axis is scaled, from -2 to -0.2.
        Assert.Equal(-2f, Input.ScrollDelta);

        // Nothing resets the wheel by hand: running another frame is what clears it.
        host.RunFrame();
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Releasing_all_scripted_input_returns_the_axes_to_rest()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.SetAxis(H, 1f);
        host.Input.HoldButton("Jump");
        host.RunFrame();

        host.Input.ReleaseAll();
        // The release shows only after another frame has run.
        host.RunFrame();

        Assert.Equal(0f, Input.GetAxisRaw(H));
        Assert.False(Input.GetButton("Jump"));
    }

    [Theory]
    [InlineData("Sprint", Key.LeftShift)]
    [InlineData("Jump", Key.Space)]
    public void Named_buttons_follow_their_keys_down_held_and_up(string button, Key key)
    {
        using var host = new HeadlessHost(new SceneList());
        var seen = new List<string>();
        Probe probe = host.World.CreateObject("Player").AddComponent<Probe>();
        // Adds one entry per frame, with the press and release edges written around the held
        // state.
        probe.OnUpdate = () => seen.Add($"{(Input.GetButtonDown(button) ? "down " : "")}{(Input.GetButton(button) ? "held" : "free")}{(Input.GetButtonUp(button) ? " up" : "")}");

        host.RunFrame();
        host.Input.Hold(key);
        host.RunFrames(2);
        host.Input.Release(key);
        host.RunFrames(2);

        // One idle frame, two held and two released make five entries. Each edge lasts a single
        // frame, and on the frame that reports the release the button already reads as free.
        Assert.Equal(["free", "down held", "held", "free up", "free"], seen);
    }

    [Fact]
    public void A_gamepad_holds_a_button_alongside_its_key_and_more_buttons_can_be_bound()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.HoldButton("Jump");
        host.RunFrame();
        Assert.True(Input.GetButtonDown("Jump"));

        // Space pressed while the pad already holds the button is no new press.
        host.Input.Hold(Key.Space);
        // The press edge belongs to the button as a whole, not to each key or pad input bound to
        // it.
        host.RunFrame();
        Assert.True(Input.GetButton("Jump"));
        Assert.False(Input.GetButtonDown("Jump"));

        // Two keys are bound and only C is pressed: either one is enough.
        host.World.Input.DefineButton("Crouch", Key.LeftControl, Key.C);
        host.Input.Hold(Key.C);
        host.RunFrame();
        Assert.True(Input.GetButtonDown("Crouch"));
    }

    [Fact]
    public void Unknown_axis_and_button_names_fail_with_the_names_there_are()
    {
        using var host = new HeadlessHost(new SceneList());
        host.RunFrame();

        var axis = Assert.Throws<ArgumentException>(() => Input.GetAxis("Horizonal"));
        var button = Assert.Throws<ArgumentException>(() => Input.GetButtonDown("Fire1"));

        Assert.Contains("'Horizonal'", axis.Message, StringComparison.Ordinal);
        // The quoted wrong name is cut out first, so the match has to come from the names the
        // message offers.
        Assert.Contains("Horizontal", axis.Message.Replace("'Horizonal'", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Sprint", button.Message, StringComparison.Ordinal);
    }

    private sealed class Probe : Component
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
