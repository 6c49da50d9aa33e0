/*
 * Inspects the draw items that the UI produces for a frame, without drawing them. Each test builds
 * a small canvas, sets the properties under test, and runs a frame, because items are read from
 * that frame's output. ItemOf and ItemsOf look items up by their source component, and Vertices
 * fetches an item's triangles. The geometry helpers then check covered area and winding in window
 * pixels, where y grows downwards. A 1920 by 1080 window scales canvas units by 1.5; the default
 * window leaves them at one pixel each.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.UI;

/// <summary>What the renderer is handed: quads, fills, texts, opacity and clipping, in window pixels.</summary>
public sealed class DrawListTests
{
    /// <summary>
    /// The 2:1 shape matters to the aspect test; the other tests need only a recognisable texture.
    /// </summary>
    private static readonly Texture Picture = new("Gem", 64, 32);

    /// <summary>
    /// Sums signed triangle areas, three vertices at a time. With y pointing down, a
    /// counter-clockwise triangle has a negative cross product, hence the minus sign: (0,0),
    /// (0,100), (200,0) gives -20000 and so an area of 10000. A clockwise triangle would be
    /// subtracted, so a wrong winding also spoils the total.
    /// </summary>
    private static float Area(UIVertex[] vertices)
    {
        float area = 0f;
        for (int i = 0; i < vertices.Length; i += 3)
        {
            area += -Cross(vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position) * 0.5f;
        }

        return area;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    /// <summary>
    /// Zero is accepted, so a degenerate triangle passes; only a positive cross product, clockwise
    /// on screen, fails.
    /// </summary>
    private static void AllCounterClockwiseOnScreen(UIVertex[] vertices)
    {
        for (int i = 0; i < vertices.Length; i += 3)
        {
            Assert.True(Cross(vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position) <= 0f, $"triangle {i / 3} is wound clockwise on screen");
        }
    }

    [Fact]
    public void A_picture_is_two_triangles_over_its_rectangle_with_the_whole_texture()
    {
        using var host = UIScene.Host(1920, 1080);
        Image image = host.Canvas().Box("Gem", 100f, 50f, 200f, 100f).WithImage(new Color(1f, 1f, 1f, 0.8f));
        image.Sprite = new Sprite("Gem", Picture);
        host.RunFrame();

        UIDrawItem item = host.ItemOf(image);
        Assert.Equal(UIDrawKind.Triangles, item.Kind);
        Assert.Same(Picture, item.Texture);
        Assert.Equal(new Color(1f, 1f, 1f, 0.8f), item.Color);
        Assert.False(item.Clipped);
        // The box (100, 50, 200, 100) times 1.5.
        UIScene.Near(new ScreenRect(150f, 75f, 300f, 150f), item.Bounds);
        UIVertex[] v = host.Vertices(item);
        Assert.Equal(6, v.Length);
        // Bounds alone would not reveal overlapping triangles or a gap; the summed area does.
        Assert.Equal(300f * 150f, Area(v), 1);
        AllCounterClockwiseOnScreen(v);
        // Position and texture coordinate are matched on the same vertex, which fixes the
        // orientation: the top-left corner takes (0, 0) and the bottom-right (1, 1), so v also
        // grows downwards.
        Assert.Contains(v, x => x.Position == new Vector2(150f, 75f) && x.TexCoord == Vector2.Zero);
        Assert.Contains(v, x => x.Position == new Vector2(450f, 225f) && x.TexCoord == Vector2.One);
    }

    // method, origin, fill → the rectangle drawn (within 0,0..200,100) and its texture coordinates (u0, v0, u1, v1).
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, ImageFillOrigin.Left, 0.25f, 0f, 0f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(ImageFillMethod.Horizontal, ImageFillOrigin.Right, 0.25f, 150f, 0f, 50f, 100f, 0.75f, 0f, 1f, 1f)]
    [InlineData(ImageFillMethod.Vertical, ImageFillOrigin.Bottom, 0.4f, 0f, 60f, 200f, 40f, 0f, 0.6f, 1f, 1f)]
    [InlineData(ImageFillMethod.Vertical, ImageFillOrigin.Top, 0.4f, 0f, 0f, 200f, 40f, 0f, 0f, 1f, 0.4f)]
    public void A_bar_fill_keeps_the_part_of_the_image_next_to_its_origin(
        ImageFillMethod method, ImageFillOrigin origin, float fill, float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        using var host = UIScene.Host();
        Image bar = host.Canvas().Box("Bar", 0f, 0f, 200f, 100f).WithImage();
        bar.Sprite = new Sprite("Bar", Picture);
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = fill;
        host.RunFrame();

        UIDrawItem item = host.ItemOf(bar);
        UIScene.Near(new ScreenRect(x, y, w, h), item.Bounds);
        UIVertex[] v = host.Vertices(item);
        // A fill crops the picture instead of squeezing it, so the texture corners move with the
        // rectangle. With Bottom and 0.4 the lower 40 of 100 pixels remain: y starts at 60 and v
        // at 0.6.
        Assert.Contains(v, p => Vector2.Distance(p.Position, new Vector2(x, y)) < 1e-3f && Vector2.Distance(p.TexCoord, new Vector2(u0, v0)) < 1e-5f);
        Assert.Contains(v, p => Vector2.Distance(p.Position, new Vector2(x + w, y + h)) < 1e-3f && Vector2.Distance(p.TexCoord, new Vector2(u1, v1)) < 1e-5f);
        AllCounterClockwiseOnScreen(v);
    }

    [Theory]
    [InlineData(0.25f, true, 100f, 0f)] // a quarter from the top, clockwise: the top-right quadrant
    [InlineData(0.25f, false, 0f, 0f)] // counter-clockwise: the top-left quadrant
    [InlineData(0.125f, true, 100f, 0f)] // an eighth: half of the top-right quadrant
    [InlineData(0.75f, true, 0f, 0f)] // three quarters: all but the top-left quadrant
    [InlineData(0.5f, true, 100f, 0f)] // half: the right half
    public void A_radial_fill_sweeps_its_share_of_the_turn(float fill, bool clockwise, float quadrantX, float quadrantY)
    {
        using var host = UIScene.Host();
        Image timer = host.Canvas().Box("Timer", 0f, 0f, 200f, 200f).WithImage();
        timer.FillMethod = ImageFillMethod.Radial360;
        timer.FillClockwise = clockwise;
        timer.FillAmount = fill;
        host.RunFrame();

        UIVertex[] v = host.Vertices(host.ItemOf(timer));
        // For an eighth this is 0.125 * 40000 = 5000, the triangle between the centre, the top
        // middle and the top-right corner. A wedge measured by angle covers exactly its share of a
        // square only at multiples of an eighth, so keep new rows to those.
        Assert.Equal(fill * 200f * 200f, Area(v), 1);
        AllCounterClockwiseOnScreen(v);
        // Only fills up to a quarter fit into one quadrant and use quadrantX and quadrantY; the
        // larger ones are checked by the region they must leave empty.
        if (fill <= 0.25f)
        {
            // Widened by 0.01 on every side, so that vertices lying on the quadrant's edge survive
            // rounding.
            var quadrant = new ScreenRect(quadrantX - 0.01f, quadrantY - 0.01f, 100.02f, 100.02f);
            Assert.All(v, p => Assert.True(quadrant.Contains(p.Position), $"{p.Position} lies outside {quadrant}"));
        }
        else if (fill == 0.75f)
        {
            // The limit sits just under 100, because the centre and the edges of the empty
            // quadrant are legitimate vertices.
            Assert.DoesNotContain(v, p => p.Position.X < 99.9f && p.Position.Y < 99.9f);
        }
        else
        {
            Assert.All(v, p => Assert.True(p.Position.X >= 100f - 1e-3f));
        }

        // Texture coordinates follow the positions across the image.
        Assert.All(v, p => UIScene.Near(p.Position / 200f, p.TexCoord, 1e-4f));
    }

    [Fact]
    public void A_mirrored_image_still_comes_counter_clockwise_and_an_empty_fill_draws_nothing()
    {
        using var host = UIScene.Host();
        Canvas canvas = host.Canvas();
        RectTransform flipped = canvas.Box("Flipped", 100f, 100f, 200f, 100f);
        Image arrow = flipped.WithImage();
        // A negative scale on one axis reverses the winding of a quad, so the vertex order has to
        // be corrected for the check below to hold.
        flipped.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Image empty = canvas.Box("Empty", 400f, 100f, 200f, 100f).WithImage();
        empty.FillAmount = 0f;
        host.RunFrame();

        AllCounterClockwiseOnScreen(host.Vertices(host.ItemOf(arrow)));
        // An empty fill must yield no item at all, rather than an item without area.
        Assert.Empty(host.ItemsOf(empty));
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_inside_its_rectangle()
    {
        using var host = UIScene.Host();
        Image portrait = host.Canvas().Element("Portrait", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f)).WithImage();
        portrait.Sprite = new Sprite("Wide", Picture);
        // The square covers (540, 260) to (740, 460). At full width a 2:1 picture is 100 high,
        // which leaves 50 above and below, so its top is at 310.
        portrait.PreserveAspect = true;
        host.RunFrame();

        // A 2:1 picture in a square, centred by the centre pivot.
        UIScene.Near(new ScreenRect(540f, 310f, 200f, 100f), host.ItemOf(portrait).Bounds);
    }

    [Fact]
    public void A_text_is_laid_out_in_its_rectangle_scaled_with_the_canvas()
    {
        using var host = UIScene.Host(1920, 1080);
        Text gems = host.Canvas().Box("Gems", 20f, 10f, 300f, 60f).SceneObject.AddComponent<Text>();
        gems.Value = "1,250";
        gems.FontSize = 32f;
        gems.Alignment = TextAnchor.MiddleRight;
        gems.Color = Color.Yellow;
        gems.OutlineWidth = 2f;
        host.RunFrame();

        UIDrawItem item = host.ItemOf(gems);
        Assert.Equal(UIDrawKind.Text, item.Kind);
        Assert.Equal("1,250", item.Text);
        // Font size and outline scale with the canvas just as the rectangle does: 32 * 1.5 = 48
        // and 2 * 1.5 = 3.
        Assert.Equal(48f, item.FontSize, 3);
        Assert.Equal(3f, item.OutlineWidth, 3);
        Assert.Equal(TextAnchor.MiddleRight, item.Alignment);
        Assert.Equal(Color.Yellow, item.Color);
        UIScene.Near(new ScreenRect(30f, 15f, 450f, 90f), item.Bounds);

        gems.Value = string.Empty;
        host.RunFrame();
        Assert.Empty(host.ItemsOf(gems));
    }

    [Fact]
    public void A_canvas_group_fades_everything_below_it_and_draw_order_follows_the_hierarchy()
    {
        using var host = UIScene.Host();
        RectTransform panel = host.Canvas().Box("Panel", 0f, 0f, 400f, 400f);
        Image background = panel.WithImage(new Color(0f, 0f, 0f, 0.5f));
        CanvasGroup fade = panel.SceneObject.AddComponent<CanvasGroup>();
        Text title = panel.Box("Title", 0f, 0f, 400f, 50f).SceneObject.AddComponent<Text>();
        title.Value = "Mission Failed";
        Image icon = panel.Box("Icon", 10f, 60f, 50f, 50f).WithImage();

        // Set after the children exist, so the frame has to work out opacity from the current
        // group value.
        fade.Alpha = 0.5f;
        host.RunFrame();
        List<UIDrawItem> items = host.World.Rendering.Frame.UIItems;
        // Comparing the whole sequence proves both the order, parent before children and siblings
        // as created, and that nothing else is drawn.
        Assert.Equal(new Component?[] { background, title, icon }, items.Select(i => i.Source));
        // The group also fades the image on its own object, multiplying its alpha: 0.5 * 0.5 =
        // 0.25. The title and icon start at 1 and end at 0.5.
        Assert.Equal(0.25f, items[0].Color.A, 5);
        Assert.Equal(0.5f, items[1].Color.A, 5);
        Assert.Equal(0.5f, items[1].OutlineColor.A, 5);
        Assert.Equal(0.5f, items[2].Color.A, 5);

        // Fully faded out, nothing is handed to the renderer.
        fade.Alpha = 0f;
        host.RunFrame();
        Assert.Empty(host.World.Rendering.Frame.UIItems);
    }

    [Fact]
    public void A_mask_clips_its_children_and_drops_those_wholly_outside()
    {
        using var host = UIScene.Host();
        RectTransform window = host.Canvas().Box("Window", 100f, 100f, 300f, 200f);
        window.SceneObject.AddComponent<RectMask>();
        // Spans x 350 to 450 in the window while the mask ends at 400, so half of it shows. The
        // next image starts at 500 and is dropped entirely.
        Image partly = window.Box("Partly", 250f, 50f, 100f, 100f).WithImage();
        Image outside = window.Box("Outside", 400f, 50f, 100f, 100f).WithImage();
        RectTransform inner = window.Box("Inner", 0f, 0f, 150f, 150f);
        inner.SceneObject.AddComponent<RectMask>();
        Image nested = inner.Box("Nested", 100f, 100f, 100f, 100f).WithImage();
        host.RunFrame();

        UIDrawItem item = host.ItemOf(partly);
        Assert.True(item.Clipped);
        // The clip is the mask's full rectangle, not its overlap with the image.
        UIScene.Near(new ScreenRect(100f, 100f, 300f, 200f), item.Clip);
        Assert.Empty(host.ItemsOf(outside));
        // Nested masks intersect; the inner one lies wholly inside the outer, so its own 150 by
        // 150 rectangle remains.
        UIScene.Near(new ScreenRect(100f, 100f, 150f, 150f), host.ItemOf(nested).Clip);

        // The clipped-away part takes no pointer either.
        Assert.Same(partly.SceneObject, host.World.UI.Raycast(new Vector2(380f, 200f)));
        // x = 420 is inside the image's rectangle but past the mask's edge at 400.
        Assert.Null(host.World.UI.Raycast(new Vector2(420f, 200f)));
    }
}
