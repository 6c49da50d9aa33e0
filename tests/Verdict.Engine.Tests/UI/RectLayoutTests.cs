/*
 * Checks the rectangle, in window pixels, that an element gets from its anchors, pivot, size and
 * offsets, then how canvas scaling, window resizes, direct moves and rotation change it. Tests
 * build elements under a canvas in a headless host, usually run a frame so that layout catches up,
 * and compare `Bounds` with numbers worked out by hand. Coordinates start at the top-left corner
 * with y growing downwards. A resize is made by changing the renderer's width or height and
 * running another frame.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.UI;

/// <summary>Where elements land for their anchors, pivot, size and offsets, and how they follow the window.</summary>
public sealed class RectLayoutTests
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → expected window rectangle (x, y, w, h),
    // on a 1280×720 canvas whose units are pixels.
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // A fresh element: centred, 100×100.
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 100f, 0f, 0f], [590f, 310f, 100f, 100f] },
        // Pinned to the top-left corner, 20 right and 30 down.
        { [0f, 0f, 0f, 0f, 0f, 0f, 200f, 50f, 20f, 30f], [20f, 30f, 200f, 50f] },
        // Pinned to the bottom-right corner by its own bottom-right corner.
        { [1f, 1f, 1f, 1f, 1f, 1f, 200f, 50f, -20f, -30f], [1060f, 640f, 200f, 50f] },
        // Stretched over the canvas less 20 at the sides and 10 at top and bottom.
        { [0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -20f, 0f, 0f], [20f, 10f, 1240f, 700f] },
        // A bar along the top edge, 80 high.
        { [0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 80f, 0f, 0f], [0f, 0f, 1280f, 80f] },
        // The pivot at the element's top-left corner sits on the centre anchor.
        { [0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 0f, 0f], [640f, 360f, 100f, 100f] },
        // Anchors spanning the middle half, nudged right and up.
        { [0.25f, 0.25f, 0.75f, 0.75f, 0.5f, 0.5f, 0f, 0f, 10f, -10f], [330f, 170f, 640f, 360f] },
        // Right edge, vertically centred, 10 in from the edge.
        { [1f, 0.5f, 1f, 0.5f, 1f, 0.5f, 100f, 40f, -10f, 0f], [1170f, 340f, 100f, 40f] },
    };

    /// <summary>
    /// Per axis, the size is the anchor span times the canvas size plus `SizeDelta`. The pivot
    /// point lies at that fraction of the span, moved by `AnchoredPosition`. For the middle-half
    /// case the width is 0.5 × 1280 = 640, the pivot lies at 320 + 320 + 10 = 650, and the left
    /// edge at 650 − 320 = 330.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void An_element_lands_where_its_anchors_pivot_and_size_put_it(float[] layout, float[] expected)
    {
        using var host = UIScene.Host();
        Canvas canvas = host.Canvas();
        RectTransform rect = host.World.CreateUIObject("Element", canvas);
        rect.AnchorMin = new Vector2(layout[0], layout[1]);
        rect.AnchorMax = new Vector2(layout[2], layout[3]);
        rect.Pivot = new Vector2(layout[4], layout[5]);
        rect.SizeDelta = new Vector2(layout[6], layout[7]);
        rect.AnchoredPosition = new Vector2(layout[8], layout[9]);

        // Read before any frame has run: bounds must follow the properties at once, and the frame
        // after must not shift them.
        UIScene.Near(new ScreenRect(expected[0], expected[1], expected[2], expected[3]), rect.Bounds());
        host.RunFrame();
        UIScene.Near(new ScreenRect(expected[0], expected[1], expected[2], expected[3]), rect.Bounds());
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.7f)]
    public void Offsets_set_the_edges_whatever_the_pivot(float pivotX, float pivotY)
    {
        using var host = UIScene.Host();
        RectTransform rect = host.World.CreateUIObject("Panel", host.Canvas());
        // The pivot changes what is stored but not the edges. At pivot 0.2 the same left and right
        // edges need an anchored x of 2, at pivot 0 they need 10.
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = new Vector2(10f, 20f);
        // Setting the far edge must leave the near one alone, which is why both are read back. The
        // size is 1280 − 10 − 30 = 1240 by 720 − 20 − 40 = 660.
        rect.OffsetMax = new Vector2(-30f, -40f);

        UIScene.Near(new ScreenRect(10f, 20f, 1240f, 660f), rect.Bounds());
        UIScene.Near(new Vector2(10f, 20f), rect.OffsetMin);
        UIScene.Near(new Vector2(-30f, -40f), rect.OffsetMax);

        // The arguments are the insets from left, top, right and bottom: 1280 − 5 − 7 = 1268 wide
        // and 720 − 6 − 8 = 706 high.
        rect.Stretch(5f, 6f, 7f, 8f);
        UIScene.Near(new ScreenRect(5f, 6f, 1268f, 706f), rect.Bounds());
    }

    [Fact]
    public void A_child_is_laid_out_against_its_parent()
    {
        using var host = UIScene.Host();
        RectTransform panel = host.Canvas().Box("Panel", 100f, 100f, 400f, 200f);
        // `Element` uses the anchor as the pivot too, so the corner sits flush inside the panel's
        // bottom-right at (500, 300), starting at 450, 250.
        RectTransform corner = panel.Element("Corner", Vector2.One, Vector2.Zero, new Vector2(50f, 50f));
        RectTransform fill = host.World.CreateUIObject("Fill", panel);
        fill.Stretch(10f);

        UIScene.Near(new ScreenRect(450f, 250f, 50f, 50f), corner.Bounds());
        UIScene.Near(new ScreenRect(110f, 110f, 380f, 180f), fill.Bounds());

        // Moving the parent carries the children along.
        panel.AnchoredPosition = new Vector2(0f, 0f);
        host.RunFrame();
        UIScene.Near(new ScreenRect(350f, 150f, 50f, 50f), corner.Bounds());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    [InlineData(800, 600)]
    public void Anchored_layout_follows_a_resized_window(int width, int height)
    {
        using var host = UIScene.Host();
        Canvas canvas = host.Canvas();
        // Keeps one canvas unit equal to one pixel at every window size, so that margins and sizes
        // stay constant in the expectations below.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        RectTransform topRight = canvas.Element("Settings", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(100f, 50f));
        RectTransform bottomBar = host.World.CreateUIObject("Bar", canvas);
        bottomBar.SetAnchors(new Vector2(0f, 1f), Vector2.One);
        bottomBar.Pivot = new Vector2(0.5f, 1f);
        // Stretched across the width, −40 leaves 20 free at either side. The height has no anchor
        // span, so 60 is the height itself.
        bottomBar.SizeDelta = new Vector2(-40f, 60f);
        RectTransform centre = canvas.Element("Popup", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f));
        // Lays everything out at 1280×720 first, so the checks show that an existing layout
        // follows the resize.
        host.RunFrame();

        host.Renderer.Width = width;
        host.Renderer.Height = height;
        host.RunFrame();

        // At 800×600 these come to x 680 for the settings button, a bar at 20, 540 sized 760×60,
        // and a popup at 250, 200.
        UIScene.Near(new ScreenRect(width - 120f, 20f, 100f, 50f), topRight.Bounds());
        UIScene.Near(new ScreenRect(20f, height - 60f, width - 40f, 60f), bottomBar.Bounds());
        UIScene.Near(new ScreenRect((width / 2f) - 150f, (height / 2f) - 100f, 300f, 200f), centre.Bounds());
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void A_canvas_scales_from_its_reference_resolution(int width, int height, float match, float scale)
    {
        using var host = UIScene.Host(width, height);
        Canvas canvas = host.Canvas();
        // 0 follows the width and 1 the height. Between them the two ratios blend geometrically:
        // 2560×720 has ratios 2 and 1, and halfway gives √2 ≈ 1.414, not 1.5.
        canvas.MatchWidthOrHeight = match;
        RectTransform badge = canvas.Element("Badge", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(100f, 50f));
        Text label = badge.SceneObject.AddComponent<Text>();
        label.Value = "12";
        host.RunFrame();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        // Offsets and sizes scale together. At scale 2 in a 2560 wide window the badge starts at
        // 2560 − 240 = 2320. The wider tolerance leaves room for the rounded scale in the data.
        UIScene.Near(new ScreenRect(width - (120f * scale), 20f * scale, 100f * scale, 50f * scale), badge.Bounds(), 0.05f);
        // The text was given no font size, so 24 is its default, and it is drawn enlarged by the
        // canvas scale.
        Assert.Equal(24f * scale, host.ItemOf(label).FontSize, 2);
    }

    // Reference 1920x1080 matched on height; the layout fits 1920x1080 or a narrow 1160x1400.
    [Theory]
    [InlineData(1280, 720, 0.66667f)] // wide enough: the height decides, as without minimums
    [InlineData(2560, 720, 0.66667f)]
    [InlineData(800, 600, 0.42857f)] // too narrow for 1920 units: the taller box wins over a full width (0.4167)
    [InlineData(540, 720, 0.46552f)] // portrait: the narrow box decides by the width
    [InlineData(1280, 400, 0.37037f)]
    public void A_canvas_shrinks_until_one_of_its_minimum_sizes_fits(int width, int height, float scale)
    {
        using var host = UIScene.Host(width, height);
        Canvas canvas = host.Canvas();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 1f;
        // The scale is capped by whichever size allows the larger one. At 800×600 the first allows
        // min(0.4167, 0.5556) and the second min(0.6897, 0.4286), so 0.4286 wins over the matched
        // 0.5556.
        canvas.SetMinimumSizes(new Vector2(1920f, 1080f), new Vector2(1160f, 1400f));
        RectTransform corner = canvas.Element("Corner", new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(100f, 100f));
        host.RunFrame();

        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Vector2 size = canvas.Size;
        // One size must fit in both directions; width from one and height from the other won't do.
        // At 800×600 the canvas is about 1867×1400, which holds the second. The 0.1 of slack
        // absorbs rounding.
        Assert.True((size.X >= 1919.9f && size.Y >= 1079.9f) || (size.X >= 1159.9f && size.Y >= 1399.9f), $"canvas {size} fits neither size");
        UIScene.Near(new ScreenRect(width - (110f * scale), height - (110f * scale), 100f * scale, 100f * scale), corner.Bounds(), 0.05f);

        // Clearing the sizes gives the plain matched scale back.
        canvas.SetMinimumSizes();
        host.RunFrame();
        Assert.Equal(height / 1080f, canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Moving_the_transform_becomes_the_anchored_position_and_survives_a_resize()
    {
        using var host = UIScene.Host();
        Canvas canvas = host.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        RectTransform gem = canvas.Element("Gem", new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(40f, 40f));
        host.RunFrame();

        // UI world space is window pixels: a mover writes the world position directly.
        gem.Transform.Position = new Vector3(1000f, 300f, 0f);
        host.RunFrame();
        // The position written is that of the pivot, here the gem's top-right corner, and is taken
        // relative to the anchor at x 1280: 1000 − 1280 = −280.
        UIScene.Near(new Vector2(-280f, 300f), gem.AnchoredPosition);

        host.Renderer.Width = 1600;
        host.RunFrame();
        // The anchor moves to x 1600 and the offset of −280 is kept, giving 1320. Had the move
        // been stored as a plain position, the gem would still be at 1000.
        UIScene.Near(new Vector2(1320f, 300f), new Vector2(gem.Transform.Position.X, gem.Transform.Position.Y));
    }

    [Fact]
    public void A_ui_element_world_position_is_in_window_pixels()
    {
        // At this size the canvas scale is 1.5, so pixels and canvas units differ and mixing them
        // up would fail.
        using var host = UIScene.Host(1920, 1080);
        RectTransform button = host.Canvas().Element("Button", new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(80f, 80f));
        // `Element` put the pivot at the bottom-left anchor. Centring it makes the world position
        // and the middle of the bounds the same point, at (150, 930).
        button.Pivot = new Vector2(0.5f, 0.5f);
        host.RunFrame();

        Vector3 world = button.Transform.Position;
        UIScene.Near(button.Bounds().Center, new Vector2(world.X, world.Y));
    }

    [Fact]
    public void A_rotated_element_turns_clockwise_for_a_positive_angle()
    {
        using var host = UIScene.Host();
        RectTransform bar = host.Canvas().Element("Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        host.RunFrame();

        Span<Vector2> corners = stackalloc Vector2[4];
        bar.GetWorldCorners(corners);
        // Corner 0 is the top-left before rotation, (540, 310), or (−100, −50) from the centre. A
        // clockwise quarter turn with y downwards takes it to (50, −100), hence (690, 260); the
        // other way round it would land on (590, 460).
        UIScene.Near(new Vector2(690f, 260f), corners[0]);
        UIScene.Near(new ScreenRect(590f, 260f, 100f, 200f), bar.Bounds());
        // Inside the upright shape but below the unrotated one; the next point is the reverse, so
        // the hit test must use the rotation.
        Assert.True(bar.ContainsScreenPoint(new Vector2(640f, 450f)));
        Assert.False(bar.ContainsScreenPoint(new Vector2(730f, 360f)));
    }

    [Fact]
    public void Bad_layout_values_are_refused()
    {
        using var host = UIScene.Host();
        Canvas canvas = host.Canvas();
        RectTransform rect = host.World.CreateUIObject("Element", canvas);

        // `Assert.Throws` wants the exact type: values that aren't finite give a plain
        // `ArgumentException`, while finite ones out of range give `ArgumentOutOfRangeException`.
        Assert.Throws<ArgumentException>(() => rect.SizeDelta = new Vector2(float.NaN, 1f));
        Assert.Throws<ArgumentException>(() => rect.AnchoredPosition = new Vector2(float.PositiveInfinity, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ReferenceResolution = new Vector2(0f, 720f));
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.MatchWidthOrHeight = 1.5f);
        // The first size is valid, so this shows that one good size doesn't excuse a zero side in
        // another.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.SetMinimumSizes(new Vector2(1920f, 1080f), new Vector2(0f, 900f)));
    }
}
