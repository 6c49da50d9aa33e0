/*
 * Plays scripted key, pad, pointer and touch input into a headless host and checks what the static
 * Input queries report after each frame. Tests queue actions on host.Input, run a frame and then
 * read, because an action shows up only in a frame run after it. Read turns a label into the down,
 * up and held answers of one control. Do plays one action word and ends by running a frame, so a
 * list of words becomes a sequence of frames. WheelCounter sits in the world and sums the wheel
 * separately in fixed steps and in frames, which lets the two totals be compared.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.PlayerInput;

/// <summary>Presses that begin and end between two frames, the very first frame, the wheel in fixed steps, and the device used last.</summary>
public sealed class QuickPressTests
{
    [Theory]
    // what is pressed and released before the frame, frames run before it (0: the first frame of a fresh world)
    [InlineData("key", 0)]
    [InlineData("key", 3)]
    [InlineData("submit-by-key", 0)]
    [InlineData("submit-by-key", 3)]
    [InlineData("pause-by-pad", 0)]
    [InlineData("pause-by-pad", 3)]
    [InlineData("pointer-left", 0)]
    [InlineData("pointer-right", 3)]
    public void A_press_and_release_within_one_frame_goes_down_and_up_in_that_frame(string what, int framesBefore)
    {
        using var host = new HeadlessHost(new SceneList());
        // With 0 this runs nothing, so the press below lands in the world's very first frame,
        // where there is no earlier state to compare with.
        host.RunFrames(framesBefore);
        switch (what)
        {
            case "key": host.Input.QuickTap(Key.F); break;
            case "submit-by-key": host.Input.QuickTap(Key.Enter); break;
            case "pause-by-pad": host.Input.QuickTapButton(InputState.PauseButton); break;
            case "pointer-left": host.Input.QuickClick(new Vector2(10f, 10f)); break;
            // Takes "pointer-right", and any label not listed above. Read's last arm does the same
            // for button 1, so a new label needs an arm in both switches.
            default: host.Input.QuickClick(new Vector2(10f, 10f), button: 1); break;
        }

        host.RunFrame();
        // Down and up are both true in the one frame, while held is false because the press was
        // already over.
        Assert.Equal((true, true, false), Read(what));

        host.RunFrame();
        // A second frame without input shows that both edges last a single frame.
        Assert.Equal((false, false, false), Read(what));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_key_held_from_before_the_first_frame_goes_down_in_it(int framesBefore)
    {
        using var host = new HeadlessHost(new SceneList());
        host.RunFrames(framesBefore);
        // Hold sends no release, so the key stays down through the frame. Enter also answers as
        // the submit button, which is why both are checked.
        host.Input.Hold(Key.Enter);
        host.RunFrame();

        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetButtonDown(InputState.SubmitButton));
        Assert.True(Input.GetButton(InputState.SubmitButton));
        Assert.False(Input.GetKeyUp(Key.Enter));
    }

    [Theory]
    // frame length: no fixed step in every other frame, one a frame, two or three, five
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void Each_notch_of_the_wheel_counts_once_in_fixed_steps_and_once_in_frames(float frameSeconds)
    {
        // The cases imply a fixed step of 0.02 s: frames of 0.01 s have a step in every second
        // one, while a frame of 0.1 s has five. A notch must be neither lost in the first case nor
        // repeated in the last.
        using var host = new HeadlessHost(new SceneList(), frameSeconds: frameSeconds);
        WheelCounter counter = host.World.CreateObject("Counter").AddComponent<WheelCounter>();
        host.RunFrames(3);
        host.Input.Scroll(2f);
        host.RunFrame();
        host.Input.Scroll(-1f);
        host.RunFrame();
        host.Input.Scroll(3f);
        // The extra frames give the last notches time to reach a fixed step. At 0.01 s a frame,
        // six frames cover 0.06 s, which is three steps.
        host.RunFrames(6);

        Assert.True(counter.FixedSteps > 0);
        // The notches add up to 2 - 1 + 3 = 4, and the axis gives 0.1 for each, hence 0.4.
        // Counting one scroll in two steps would raise the sum.
        Assert.Equal(0.4f, counter.FixedAxis, 5);
        Assert.Equal(4f, counter.FixedNotches, 5);
        Assert.Equal(0.4f, counter.FrameAxis, 5);
    }

    [Fact]
    public void Wheel_turned_while_game_time_stands_still_never_reaches_the_fixed_steps()
    {
        using var host = new HeadlessHost(new SceneList(), frameSeconds: 0.01f);
        WheelCounter counter = host.World.CreateObject("Counter").AddComponent<WheelCounter>();
        host.RunFrame();
        // With the time scale at 0 no fixed step runs in the next two frames, but Update still
        // does and sees the notch.
        Time.TimeScale = 0f;
        host.Input.Scroll(1f);
        host.RunFrames(2);
        Time.TimeScale = 1f;
        // Four frames of 0.01 s hold two fixed steps, so a notch kept back from the standstill
        // would have a step to show up in.
        host.RunFrames(4);

        Assert.Equal(0f, counter.FixedAxis);
        Assert.Equal(0.1f, counter.FrameAxis, 5);
    }

    [Theory]
    // what the player does, one action a frame, and the device the hints should name afterwards
    [InlineData("", InputDeviceKind.Keyboard)]
    [InlineData("stick", InputDeviceKind.Gamepad)]
    [InlineData("stick,key", InputDeviceKind.Keyboard)]
    [InlineData("stick,key,idle,idle", InputDeviceKind.Keyboard)]
    [InlineData("key,pad-button", InputDeviceKind.Gamepad)]
    [InlineData("key,quick-pad-button", InputDeviceKind.Gamepad)]
    [InlineData("key,stick-drift", InputDeviceKind.Keyboard)]
    [InlineData("stick,finger", InputDeviceKind.Touch)]
    [InlineData("finger,finger-up,click", InputDeviceKind.Keyboard)]
    [InlineData("stick,quick-key", InputDeviceKind.Keyboard)]
    [InlineData("key,mouse-drag", InputDeviceKind.Touch)]
    [InlineData("key,mouse-still", InputDeviceKind.Keyboard)]
    [InlineData("key,joystick", InputDeviceKind.Touch)]
    public void The_last_device_follows_what_the_player_did_last(string actions, InputDeviceKind expected)
    {
        using var host = new HeadlessHost(new SceneList());
        host.RunFrame();
        // RemoveEmptyEntries matters for the "" case: a plain split would give one empty word, and
        // Do would throw on it. Without words the loop is skipped and the device of an untouched
        // world is checked.
        foreach (string action in actions.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Do(host, action);
        }

        Assert.Equal(expected, host.World.Input.LastDevice);
    }

    /// <summary>
    /// Asks the static Input, so the answer belongs to the frame last run. Call it after RunFrame.
    /// </summary>
    private static (bool Down, bool Up, bool Held) Read(string what) => what switch
    {
        "key" => (Input.GetKeyDown(Key.F), Input.GetKeyUp(Key.F), Input.GetKey(Key.F)),
        "submit-by-key" => (Input.GetButtonDown(InputState.SubmitButton), Input.GetButtonUp(InputState.SubmitButton), Input.GetButton(InputState.SubmitButton)),
        "pause-by-pad" => (Input.GetButtonDown(InputState.PauseButton), Input.GetButtonUp(InputState.PauseButton), Input.GetButton(InputState.PauseButton)),
        "pointer-left" => (Input.GetPointerButtonDown(0), Input.GetPointerButtonUp(0), Input.GetPointerButton(0)),
        _ => (Input.GetPointerButtonDown(1), Input.GetPointerButtonUp(1), Input.GetPointerButton(1)),
    };

    /// <summary>
    /// Each action gets a frame of its own, so their order is visible to the device tracking.
    /// Nothing here resets a stick or pad button, so in "stick,key,idle,idle" the axis is not set
    /// back to 0, yet the keyboard must stay the last device.
    /// </summary>
    private static void Do(HeadlessHost host, string action)
    {
        ScriptedInput input = host.Input;
        switch (action)
        {
            case "key": input.Tap(Key.W); break;
            case "quick-key": input.QuickTap(Key.W); break;
            case "stick": input.SetAxis(InputState.HorizontalAxis, 0.8f); break;
            // A deflection of 0.1 must not count as use of the pad, whereas the 0.8 above must.
            case "stick-drift": input.SetAxis(InputState.HorizontalAxis, 0.1f); break;
            case "pad-button": input.HoldButton(InputState.JumpButton); break;
            case "quick-pad-button": input.QuickTapButton(InputState.SubmitButton); break;
            case "finger": input.TouchDown(3, new Vector2(100f, 100f)); break;
            case "finger-up": input.TouchUp(3); break;
            case "click": input.Click(new Vector2(300f, 300f)); break;
            // Goes to the world's input state and not through the scripted devices, and is
            // expected to count as touch.
            case "joystick": host.World.Input.SetVirtualAxis(InputState.VerticalAxis, 1f); break;
            case "mouse-drag":
            case "mouse-still":
                // The press gets its own frame at (200, 200) before the pointer moves, so the move
                // is seen as a drag of a held pointer. 30 px must switch the device to touch, and
                // 3 px must leave it at the keyboard.
                input.PointerPosition = new Vector2(200f, 200f);
                input.HoldPointer();
                host.RunFrame();
                input.PointerPosition = action == "mouse-drag" ? new Vector2(230f, 200f) : new Vector2(203f, 200f);
                break;
            case "idle": break;
            // A misspelt word in the test data fails loudly here and does not pass as an idle
            // frame.
            default: throw new ArgumentException(action, nameof(action));
        }

        host.RunFrame();
    }

    private sealed class WheelCounter : Component
    {
        public int FixedSteps { get; private set; }

        public float FixedAxis { get; private set; }

        public float FixedNotches { get; private set; }

        public float FrameAxis { get; private set; }

        /// <summary>
        /// Runs zero or more times a frame depending on the frame length. It sums the scaled axis
        /// and the raw notches side by side: 2 notches add 0.2 to one and 2 to the other.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            FixedAxis += Input.GetAxis(InputState.ScrollWheelAxis);
            FixedNotches += Input.ScrollDelta;
        }

        /// <summary>
        /// Runs once a frame, also while game time stands still, so this sum is the reference for
        /// what the wheel really did.
        /// </summary>
        protected internal override void Update() => FrameAxis += Input.GetAxis(InputState.ScrollWheelAxis);
    }
}
