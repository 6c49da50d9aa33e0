/*
 * Plays scripted pointer input against small canvases in a headless host and checks which element
 * hears it, what ends up selected and how a button's state and drawing respond. Each test builds
 * its own host and disposes it at the end, so worlds aren't shared. Buttons passed through
 * `Journal.Watch` write entries such as "below:click" into one ordered list, and comparing the
 * whole list also proves that nothing else heard the pointer. A tap takes two frames, the press in
 * the first and the release with its click in the second, and several expectations count on that.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.UI;

/// <summary>Which element a tap reaches, what gets selected, and what never hears the pointer.</summary>
public sealed class PointerRoutingTests
{
    /// <summary>
    /// The centre of the 1280×720 window. A box at 540, 260 sized 200×200 spans x 540..740 and y
    /// 260..460, so it is centred on this point.
    /// </summary>
    private static readonly Vector2 Middle = new(640f, 360f);

    [Fact]
    public void A_tap_clicks_the_topmost_button_and_selects_it()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Canvas canvas = host.Canvas();
        // Below spans 540..740 by 260..460 and Above 600..800 by 300..500. Both contain the
        // middle, while (560, 280) lies in Below alone.
        Button below = journal.Watch(canvas.Box("Below", 540f, 260f, 200f, 200f).WithButton(), "below");
        Button above = journal.Watch(canvas.Box("Above", 600f, 300f, 200f, 200f).WithButton(), "above");

        host.Tap(Middle);

        // Comparing the full list shows that the covered button hears nothing, not even the press.
        Assert.Equal(["above:press", "above:release", "above:click"], journal.Entries);
        Assert.Same(above.SceneObject, host.World.UI.CurrentSelected);

        // Where only the lower one lies, it gets the tap and becomes the selection.
        host.Tap(new Vector2(560f, 280f));
        Assert.Equal(1, journal.Count("below:click"));
        Assert.Same(below.SceneObject, host.World.UI.CurrentSelected);
    }

    [Fact]
    public void A_child_is_drawn_and_hit_over_its_parent_and_its_tap_bubbles_up_to_the_button()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        RectTransform card = host.Canvas().Box("Card", 400f, 200f, 480f, 320f);
        Button buy = journal.Watch(card.WithButton(), "buy");
        // Child boxes are placed from the card's corner at (400, 200): the icon covers 440..540 by
        // 240..340 and the label 600..800 by 240..300. The two taps below land on their centres.
        RectTransform icon = card.Box("Icon", 40f, 40f, 100f, 100f);
        icon.WithImage();
        Text label = card.Box("Label", 200f, 40f, 200f, 60f).SceneObject.AddComponent<Text>();
        label.Value = "Buy";
        // Makes the text itself a target for the pointer, so that the second tap has to bubble up
        // from the label just as the first does from the icon.
        label.RaycastTarget = true;

        host.Tap(new Vector2(490f, 290f));
        host.Tap(new Vector2(700f, 270f));

        Assert.Equal(2, journal.Count("buy:click"));
        Assert.Same(buy.SceneObject, host.World.UI.CurrentSelected);
        // The raycast names the icon, the element really hit, although the click and the selection
        // went to the button above it in the hierarchy.
        Assert.Same(icon.SceneObject, host.World.UI.Raycast(new Vector2(490f, 290f)));
    }

    [Fact]
    public void A_later_sibling_is_on_top_and_moving_it_first_changes_that()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Canvas canvas = host.Canvas();
        Button first = journal.Watch(canvas.Box("First", 540f, 260f, 200f, 200f).WithButton(), "first");
        journal.Watch(canvas.Box("Second", 540f, 260f, 200f, 200f).WithButton(), "second");

        host.Tap(Middle);
        // Both buttons cover the same rectangle, so sibling order alone decides. Moving First from
        // index 0 to 1 puts it after Second, which places it on top.
        first.Transform.SetSiblingIndex(1);
        host.Tap(Middle);

        // Presses and releases are journalled too; the filter keeps the order of the clicks alone.
        Assert.Equal(["second:click", "first:click"], journal.Entries.Where(e => e.EndsWith(":click", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The names pick the branch in the test below. Any text other than "not interactable" takes
    /// the canvas group branch, so a new way needs a branch of its own.
    /// </summary>
    public static TheoryData<string> Disabling => ["not interactable", "group not interactable"];

    [Theory]
    [MemberData(nameof(Disabling))]
    public void A_tap_on_a_disabled_button_does_nothing(string how)
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Canvas canvas = host.Canvas();
        Button other = canvas.Box("Other", 0f, 0f, 100f, 100f).WithButton();
        RectTransform panel = canvas.Box("Panel", 440f, 160f, 400f, 400f);
        Button button = journal.Watch(panel.Box("Button", 100f, 100f, 200f, 200f).WithButton(), "button");
        // Gives the selection to Other first. Without an earlier selection the test could not tell
        // that the refused tap leaves it where it was.
        host.Tap(new Vector2(50f, 50f));
        if (how == "not interactable")
        {
            button.Interactable = false;
        }
        else
        {
            // The group sits on the parent panel, not on the button, so this case also shows that
            // the flag reaches down to children.
            panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        }

        host.Tap(Middle);

        Assert.Empty(journal.Entries);
        Assert.Same(other.SceneObject, host.World.UI.CurrentSelected);
        // The state reads as disabled in both cases, including the one where the button's own flag
        // was never touched.
        Assert.Equal(SelectableState.Disabled, button.State);
        Assert.Equal(ColorBlock.Default.Disabled, button.GetComponent<Image>()!.Tint);

        // It still covers what lies beneath: the tap does not fall through.
        Assert.True(host.World.UI.IsPointerOverUI);
    }

    /// <summary>
    /// Each name matches a case of the switch below except the last, which runs as the default. A
    /// new or misspelt name would therefore silently disable the nested canvas.
    /// </summary>
    public static TheoryData<string> Hiding => ["object inactive", "parent inactive", "button disabled", "canvas disabled", "nested canvas disabled"];

    [Theory]
    [MemberData(nameof(Hiding))]
    public void Hidden_or_disabled_elements_receive_nothing_and_let_the_tap_through(string how)
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Canvas back = host.Canvas(0, "Back");
        journal.Watch(back.Box("Backdrop", 0f, 0f, 1280f, 720f).WithButton(), "backdrop");
        Canvas front = host.Canvas(1, "Front");
        RectTransform popup = front.Box("Popup", 440f, 160f, 400f, 400f);
        // A second canvas between the front one and the button, so that disabling an inner canvas
        // can be tried apart from disabling the outer one.
        Canvas nested = popup.SceneObject.AddComponent<Canvas>();
        Button ok = journal.Watch(popup.Box("Ok", 100f, 100f, 200f, 200f).WithButton(), "ok");
        // Shows the popup for one frame before hiding it, so the change is made to elements
        // already on screen.
        host.RunFrame();

        switch (how)
        {
            case "object inactive": ok.SceneObject.SetActive(false); break;
            case "parent inactive": popup.SceneObject.SetActive(false); break;
            // The image is a component of its own and would still be drawn with the button off. It
            // has to go as well for the check on draw items at the end to hold.
            case "button disabled": ok.Enabled = false; ok.GetComponent<Image>()!.Enabled = false; break;
            case "canvas disabled": front.Enabled = false; break;
            default: nested.Enabled = false; break;
        }

        host.Hover(Middle);
        host.Tap(Middle);

        // The backdrop fills the window on the canvas behind, so a full click there proves the tap
        // passed through the popup.
        Assert.Equal(["backdrop:press", "backdrop:release", "backdrop:click"], journal.Entries);
        Assert.False(ok.IsHovered);
        Assert.Empty(host.ItemsOf(ok.GetComponent<Image>()!));
    }

    [Fact]
    public void A_release_on_another_element_clicks_neither()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Canvas canvas = host.Canvas();
        journal.Watch(canvas.Box("Left", 100f, 100f, 200f, 200f).WithButton(), "left");
        journal.Watch(canvas.Box("Right", 700f, 100f, 200f, 200f).WithButton(), "right");

        // Press and release fall on the centres of the two boxes. Left, which took the press, is
        // also told of the release, but a click needs both on the same element; Right hears
        // nothing.
        host.Press(new Vector2(200f, 200f));
        host.Drag(new Vector2(800f, 200f), 6);
        host.Release();

        Assert.Equal(["left:press", "left:release"], journal.Entries);
    }

    [Fact]
    public void Hovering_highlights_a_button_and_pressing_shows_its_pressed_tint()
    {
        using var host = UIScene.Host();
        Button button = host.Canvas().Box("Button", 540f, 260f, 200f, 200f).WithButton();
        Image image = button.GetComponent<Image>()!;
        // Three different channel values, so that a tint applied to the wrong channel would show.
        image.Color = new Color(1f, 0.5f, 0.25f);

        host.Hover(Middle);
        Assert.Equal(SelectableState.Highlighted, button.State);

        host.Press(Middle);
        host.RunFrame();
        Assert.Equal(SelectableState.Pressed, button.State);
        UIDrawItem drawn = host.ItemOf(image);
        Color pressed = ColorBlock.Default.Pressed;
        // The drawn colour is the image's own colour times the tint, channel by channel: 1, 0.5
        // and 0.25 scale the pressed red, green and blue. `Image.Color` itself stays unchanged,
        // which the last check relies on.
        Assert.Equal(new Color(pressed.R, 0.5f * pressed.G, 0.25f * pressed.B), drawn.Color);

        host.Release();
        host.Hover(new Vector2(10f, 10f));
        Assert.Equal(SelectableState.Normal, button.State);
        Assert.Equal(image.Color, host.ItemOf(image).Color);
    }

    [Fact]
    public void A_rotated_button_is_hit_on_its_rotated_shape()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        // Unrotated, the lever covers 540..740 by 340..380; turned by 90 degrees about its centre
        // it covers 620..660 by 260..460.
        RectTransform rect = host.Canvas().Element("Lever", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f));
        journal.Watch(rect.WithButton(), "lever");
        rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        // This point lies inside the unrotated shape alone and the next one inside the rotated
        // shape alone. The single click expected must come from the second tap.
        host.Tap(new Vector2(730f, 360f));
        host.Tap(new Vector2(640f, 450f));

        Assert.Equal(1, journal.Count("lever:click"));
    }

    [Fact]
    public void Button_listeners_run_before_update_and_while_the_game_is_paused()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Button close = host.Canvas().Box("Close", 540f, 260f, 200f, 200f).WithButton();
        close.OnClick.Add(journal.Note("click"));
        Probe probe = host.World.CreateObject("Probe").AddComponent<Probe>();
        probe.Journal = journal;
        host.RunFrame();
        Time.TimeScale = 0f;
        // Drops the "update" from the frame above, so the list holds just the two paused frames.
        journal.Entries.Clear();

        host.Input.Click(Middle);
        host.RunFrames(2);

        // The first frame carries the press and logs an update. The second carries the release,
        // whose click is noted ahead of that frame's update.
        Assert.Equal(["update", "click", "update"], journal.Entries);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_frame_goes_on()
    {
        // A lenient host: errors go to its log sink instead of ending the frame, as they do with
        // the strict one that `UIScene.Host` gives.
        using var host = new HeadlessHost(new SceneList(), strict: false);
        var journal = new Journal();
        Button button = host.Canvas().Box("Broken", 540f, 260f, 200f, 200f).WithButton();
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        Probe probe = host.World.CreateObject("Probe").AddComponent<Probe>();
        probe.Journal = journal;

        host.Tap(Middle);

        Assert.Contains(host.LogSink.Errors, e => e.Contains("Broken/Button.OnClick", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        // The tap's two frames both reach `Update`, including the second, in which the listener
        // threw.
        Assert.Equal(2, journal.Count("update"));
    }

    [Fact]
    public void In_strict_mode_a_throwing_listener_fails_the_frame()
    {
        using var host = UIScene.Host();
        Button button = host.Canvas().Box("Broken", 540f, 260f, 200f, 200f).WithButton();
        button.OnClick.Add(() => throw new InvalidOperationException("boom"));
        host.Input.Click(Middle);
        // This frame carries the press and passes quietly. The listener runs on the release, so it
        // is the next frame that throws.
        host.RunFrame();

        Assert.Throws<InvalidOperationException>(host.RunFrame);
    }

    [Fact]
    public void The_selection_reads_as_missing_once_its_object_is_destroyed()
    {
        using var host = UIScene.Host();
        Button button = host.Canvas().Box("Reward", 540f, 260f, 200f, 200f).WithButton();
        host.Tap(Middle);
        // Checked before the destruction, so that the null at the end can't come from a tap that
        // never selected anything.
        Assert.Same(button.SceneObject, host.World.UI.CurrentSelected);

        host.World.Destroy(button.SceneObject);
        host.RunFrame();

        Assert.Null(host.World.UI.CurrentSelected);
    }

    [Fact]
    public void A_control_that_keeps_the_selection_leaves_it_on_the_button_pressed_before()
    {
        using var host = UIScene.Host();
        Canvas canvas = host.Canvas();
        Button reward = canvas.Box("Reward", 100f, 100f, 200f, 200f).WithButton();
        Button close = canvas.Box("AdClose", 700f, 100f, 200f, 200f).WithButton();
        // The button still takes its tap and clicks, as the counter shows; it just leaves the
        // selection on Reward.
        close.ChangesSelection = false;
        int closed = 0;
        close.OnClick.Add(() => closed++);

        host.Tap(new Vector2(200f, 200f));
        host.Tap(new Vector2(800f, 200f));

        Assert.Equal(1, closed);
        Assert.Same(reward.SceneObject, host.World.UI.CurrentSelected);
    }

    /// <summary>
    /// Writes "update" into the same journal as the button listeners, so one list shows how clicks
    /// and updates are ordered within a frame.
    /// </summary>
    private sealed class Probe : Component
    {
        public Journal Journal { get; set; } = new();

        protected internal override void Update() => Journal.Entries.Add("update");
    }
}
