/*
 * Drives a Scrollbar inside a headless UI scene and checks its value against the handle's place on
 * screen. Build makes the track, sliding area and handle. Each test then sets the value from code
 * or scripts the pointer through the UIScene helpers, which run frames as they go. Layout and
 * pointer input take effect when a frame runs, so a test runs one before it reads bounds or
 * presses on the bar.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.UI;

/// <summary>A scroll bar's value and handle: set from code, dragged, pressed on the track, in steps.</summary>
public sealed class ScrollbarTests
{
    /// <summary>A bar on the track x 240..1040, y 600..640 (or a vertical one on x 600..640, y 160..560), handle 20 % long.</summary>
    internal static Scrollbar Build(Canvas canvas, out RectTransform handle, ScrollbarDirection direction = ScrollbarDirection.LeftToRight)
    {
        bool horizontal = direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
        RectTransform track = horizontal ? canvas.Box("Bar", 240f, 600f, 800f, 40f) : canvas.Box("Bar", 600f, 160f, 40f, 400f);
        track.WithImage(Color.Grey);
        RectTransform area = canvas.World.CreateUIObject("Sliding Area", track);
        // The area fills the track without margins, so the handle can travel the track's length
        // less its own: 800 - 160 = 640 units across, or 400 - 80 = 320 down.
        area.Stretch();
        handle = canvas.World.CreateUIObject("Handle", area);
        handle.Stretch();
        handle.WithImage();
        Scrollbar bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.Size = 0.2f;
        bar.HandleRect = handle;
        bar.Colors = bar.Colors with { FadeDuration = 0f };
        return bar;
    }

    /// <summary>
    /// The offset is value times travel, measured from the end where the direction starts. At 0.25
    /// that is 160 across: 240 + 160 = 400 from the left, or 1040 - 160 - 160 = 720 from the right.
    /// Down the track it is 80: 160 + 80 = 240 from the top, or 560 - 80 - 80 = 400 from the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 400f, 600f, 160f, 40f)]
    [InlineData(ScrollbarDirection.RightToLeft, 720f, 600f, 160f, 40f)]
    [InlineData(ScrollbarDirection.TopToBottom, 600f, 240f, 40f, 80f)]
    [InlineData(ScrollbarDirection.BottomToTop, 600f, 400f, 40f, 80f)]
    public void The_handle_sits_where_the_value_says_in_the_bar_direction(ScrollbarDirection direction, float x, float y, float width, float height)
    {
        using var host = UIScene.Host();
        Scrollbar bar = Build(host.Canvas(), out RectTransform handle, direction);

        bar.Value = 0.25f;
        host.RunFrame();

        UIScene.Near(new ScreenRect(x, y, width, height), handle.Bounds());
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_with_the_pointer()
    {
        using var host = UIScene.Host();
        Scrollbar bar = Build(host.Canvas(), out RectTransform handle);
        var values = new List<float>();
        bar.OnValueChanged.Add(values.Add);
        host.RunFrame();

        // Grabbed off centre: the handle keeps its grip instead of jumping under the pointer.
        host.Press(new Vector2(300f, 620f));
        Assert.Equal(0f, bar.Value);
        // The pointer moves 320 of the 640 units of travel, so the value ends at 0.5 and the
        // handle's left edge at 240 + 320 = 560. Each of the 8 frames moves it 40 units, and each
        // must be reported.
        host.Drag(new Vector2(620f, 620f), 8);

        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.5f, values[^1], 4);
        Assert.True(values.Count >= 8);
        host.Release();
        UIScene.Near(new ScreenRect(560f, 600f, 160f, 40f), handle.Bounds());
    }

    [Fact]
    public void Pressing_the_track_brings_the_handle_under_the_pointer()
    {
        using var host = UIScene.Host();
        Scrollbar bar = Build(host.Canvas(), out _);
        host.RunFrame();

        // A press outside the handle centres it on the pointer: its left edge goes to 800 - 80 =
        // 720, and (720 - 240) / 640 = 0.75.
        host.Press(new Vector2(800f, 620f));

        Assert.Equal(0.75f, bar.Value, 4);
        Assert.Same(bar.SceneObject, host.World.UI.CurrentSelected);
    }

    /// <summary>
    /// Five steps put the stops 0.25 apart. 0.3 snaps to 0.25 and is reported, 0.26 snaps to the
    /// same stop and is not, and 2 is clamped to 1. A single step is refused with an exception.
    /// </summary>
    [Fact]
    public void A_stepped_bar_snaps_its_value_and_only_changes_are_reported()
    {
        using var host = UIScene.Host();
        Scrollbar bar = Build(host.Canvas(), out _);
        bar.NumberOfSteps = 5;
        var values = new List<float>();
        bar.OnValueChanged.Add(values.Add);

        bar.Value = 0.3f;
        bar.Value = 0.26f;
        bar.Value = 2f;
        bar.SetValueWithoutNotify(0.5f);

        Assert.Equal([0.25f, 1f], values);
        Assert.Equal(0.5f, bar.Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => bar.NumberOfSteps = 1);
    }

    [Fact]
    public void A_bar_that_is_not_interactable_ignores_the_pointer()
    {
        using var host = UIScene.Host();
        Scrollbar bar = Build(host.Canvas(), out _);
        bar.Interactable = false;
        host.RunFrame();

        // The same press gives 0.75 on an interactable bar, so a value still at 0 shows that the
        // pointer was ignored.
        host.Press(new Vector2(800f, 620f));
        host.Drag(new Vector2(900f, 620f), 4);
        host.Release();

        Assert.Equal(0f, bar.Value);
    }
}
