/*
 * Checks how scripted fingers, and the mouse standing in for one, become the touch list and the
 * pointer state of each frame. The tests change the fingers on host.Input, run a frame and compare
 * the touches read from the static Input. A touch is reported as Began, then Stationary or Moved,
 * then Ended or Canceled for one last frame before it leaves the list. Step runs a frame and keeps
 * a copy of its touches, for the test that looks at a whole sequence afterwards.
 */
using System.Numerics;
using Verdict.Engine.Hosting;
using Verdict.Engine.Tests.UI;

namespace Verdict.Engine.Tests.PlayerInput;

public class TouchTests
{
    /// <summary>
    /// B - A is (30, -20), the delta expected wherever a touch or the mouse goes from A to B in one
    /// frame.
    /// </summary>
    private static readonly Vector2 A = new(100, 200);
    private static readonly Vector2 B = new(130, 180);

    [Fact]
    public void A_finger_goes_through_began_stationary_moved_and_ended_once()
    {
        using var host = new HeadlessHost(new SceneList());
        var frames = new List<Touch[]>();

        host.Input.TouchDown(3, A);
        Step(host, frames);
        Step(host, frames);
        host.Input.TouchMove(3, B);
        Step(host, frames);
        host.Input.TouchUp(3);
        Step(host, frames);
        Step(host, frames);

        // Whole touches are compared: finger, position, delta and phase. The ended touch keeps the
        // last position B but has a zero delta, since it did not move in that frame.
        Assert.Equal(new Touch(3, A, Vector2.Zero, TouchPhase.Began), Assert.Single(frames[0]));
        Assert.Equal(new Touch(3, A, Vector2.Zero, TouchPhase.Stationary), Assert.Single(frames[1]));
        Assert.Equal(new Touch(3, B, B - A, TouchPhase.Moved), Assert.Single(frames[2]));
        Assert.Equal(new Touch(3, B, Vector2.Zero, TouchPhase.Ended), Assert.Single(frames[3]));
        Assert.Empty(frames[4]);
    }

    [Fact]
    public void Two_fingers_are_told_apart_oldest_first_and_a_swipe_adds_up_its_deltas()
    {
        using var host = new HeadlessHost(new SceneList());
        // The fingers go down in separate frames, which makes finger 0 the older one and fixes the
        // order checked below.
        host.Input.TouchDown(0, A);
        host.RunFrame();
        host.Input.TouchDown(1, B);
        host.RunFrame();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal([0, 1], Input.Touches.ToArray().Select(t => t.FingerId));

        // The first finger swipes 200 px to the left in five frames while the second holds still.
        Vector2 travelled = Vector2.Zero;
        for (int i = 1; i <= 5; i++)
        {
            // TouchMove takes a position and not an offset. The x goes 60, 20, -20 and so on, so
            // each frame's delta is (-40, 0) and five of them make -200.
            host.Input.TouchMove(0, A - new Vector2(40 * i, 0));
            host.RunFrame();
            // The argument is a place in the list and not a finger id. They agree here only
            // because finger 0 is also the oldest.
            Touch swipe = Input.GetTouch(0);
            Assert.Equal(TouchPhase.Moved, swipe.Phase);
            Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).Phase);
            travelled += swipe.DeltaPosition;
        }

        Assert.Equal(new Vector2(-200, 0), travelled);

        host.Input.TouchUp(0);
        host.RunFrame();
        // The lifted finger still holds its place in this frame. It is gone one frame later, when
        // finger 1 moves up to index 0 and index 1 is out of range.
        Assert.Equal([TouchPhase.Ended, TouchPhase.Stationary], Input.Touches.ToArray().Select(t => t.Phase));
        host.RunFrame();
        Assert.Equal(1, Assert.Single(Input.Touches.ToArray()).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_finger_counts_until_the_others_lift()
    {
        using var host = new HeadlessHost(new SceneList());
        // Set before any finger goes down, so finger 1 is ignored from the start and gets no
        // Canceled report, unlike when the setting changes in mid-touch.
        Input.MultiTouchEnabled = false;
        host.Input.TouchDown(0, A);
        host.Input.TouchDown(1, B);
        host.RunFrame();
        Assert.Equal(0, Assert.Single(Input.Touches.ToArray()).FingerId);

        // The second finger stays ignored after the first lifts: it never began.
        host.Input.TouchUp(0);
        host.RunFrame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches.ToArray()).Phase);
        host.RunFrame();
        Assert.Empty(Input.Touches.ToArray());

        // The lift needs its own frame before the new press. Only a fresh press makes finger 1
        // count, and it then begins at B like any first touch.
        host.Input.TouchUp(1);
        host.RunFrame();
        host.Input.TouchDown(1, B);
        host.RunFrame();
        Assert.Equal(new Touch(1, B, Vector2.Zero, TouchPhase.Began), Assert.Single(Input.Touches.ToArray()));
    }

    [Fact]
    public void Switching_multi_touch_off_cancels_every_finger_but_the_first()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.TouchDown(0, A);
        host.Input.TouchDown(1, B);
        host.RunFrame();

        // Both fingers are already reported at this point, so the second one has to be ended
        // properly: it shows as Canceled for one frame and is then dropped.
        Input.MultiTouchEnabled = false;
        host.RunFrame();

        Assert.Equal(
            [(0, TouchPhase.Stationary), (1, TouchPhase.Canceled)],
            Input.Touches.ToArray().Select(t => (t.FingerId, t.Phase)).OrderBy(t => t.FingerId));
        host.RunFrame();
        Assert.Equal(0, Assert.Single(Input.Touches.ToArray()).FingerId);
    }

    [Fact]
    public void Cancelled_touches_are_reported_once_and_the_fingers_are_gone()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.TouchDown(5, A);
        // Two frames take the finger past Began, so the cancel hits a touch that is already
        // resting.
        host.RunFrames(2);

        host.Input.CancelTouches();
        host.RunFrame();
        Assert.Equal(new Touch(5, A, Vector2.Zero, TouchPhase.Canceled), Assert.Single(Input.Touches.ToArray()));
        // A cancelled finger must let go of the pointer too, or the button would stay held with
        // nothing on the screen.
        Assert.False(Input.GetPointerButton(0));

        host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void The_held_mouse_is_a_touch_while_no_finger_is_down()
    {
        using var host = new HeadlessHost(new SceneList());
        host.Input.PointerPosition = A;
        host.Input.HoldPointer();
        host.RunFrame();
        Assert.Equal(new Touch(Touch.MouseFingerId, A, Vector2.Zero, TouchPhase.Began), Assert.Single(Input.Touches.ToArray()));

        host.Input.PointerPosition = B;
        host.RunFrame();
        Assert.Equal(B - A, Input.GetTouch(0).DeltaPosition);

        // A real finger takes over: the mouse's touch ends as the finger's begins.
        host.Input.TouchDown(0, A);
        host.RunFrame();
        // Both touches appear in the same frame, the ending one first, so a reader of the list
        // sees no gap between mouse and finger.
        Assert.Equal(
            [(Touch.MouseFingerId, TouchPhase.Ended), (0, TouchPhase.Began)],
            Input.Touches.ToArray().Select(t => (t.FingerId, t.Phase)));

        host.Input.TouchUp(0);
        // The mouse button is still held from above, so the simulation is switched off to keep the
        // mouse from becoming a touch again once the finger is up. Of the two frames, the first
        // reports the finger's end and the second is empty.
        host.World.Input.MouseSimulatesTouch = false;
        host.RunFrames(2);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_finger_drives_the_pointer_and_taps_a_button()
    {
        using HeadlessHost host = UIScene.Host();
        Canvas canvas = host.Canvas();
        // The tap at A (100, 200) has to fall on this box, as the click count below depends on it.
        Button button = canvas.Box("Play", 50, 150, 200, 100).WithButton();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);

        host.Input.TouchDown(0, A);
        host.RunFrame();
        Assert.True(Input.GetPointerButtonDown(0));
        Assert.Equal(A, Input.PointerPosition);

        host.Input.TouchUp(0);
        host.RunFrame();

        // The release lands where the finger left the screen.
        Assert.True(Input.GetPointerButtonUp(0));
        Assert.Equal(A, Input.PointerPosition);
        // One press and release make exactly one click, counted by the end of the frame that saw
        // the release.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scripted_fingers_refuse_impossible_moves()
    {
        // No host is needed: the script itself throws at the call, before any frame runs. Finger 1
        // is already down, and finger 2 never was.
        var input = new ScriptedInput();
        input.TouchDown(1, A);

        Assert.Throws<InvalidOperationException>(() => input.TouchDown(1, B));
        Assert.Throws<InvalidOperationException>(() => input.TouchMove(2, B));
        Assert.Throws<InvalidOperationException>(() => input.TouchUp(2));
    }

    /// <summary>
    /// ToArray takes a copy, so the entries of earlier frames stay as they were when later frames
    /// run.
    /// </summary>
    private static void Step(HeadlessHost host, List<Touch[]> frames)
    {
        host.RunFrame();
        frames.Add(Input.Touches.ToArray());
    }
}
