using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.UI;

/// <summary>The store's paged item view: swipes turn pages, the view snaps, it opens on its starting page.</summary>
public sealed class PagedScrollViewTests
{
    // The view spans x 240..1040, y 160..560: pages are 800 wide.
    private static readonly Vector2 Centre = new(640f, 360f);

    [Theory]
    [InlineData(-300f, 10, 1)] // a swipe leftwards past the threshold: next page
    [InlineData(-60f, 30, 0)] // a short slow drag: back to where it was
    [InlineData(-80f, 2, 1)] // a short fast flick: next page
    [InlineData(-500f, 100, 1)] // dragged past the middle of the next page
    [InlineData(-1300f, 100, 2)] // dragged most of the way to the third page
    [InlineData(300f, 10, 0)] // rightwards from the first page: nothing before it
    public void A_swipe_turns_to_the_page_it_aims_at_and_snaps_onto_it(float dx, int frames, int page)
    {
        using var host = UIScene.Host();
        var store = new Store(host);

        host.Press(Centre);
        host.Drag(Centre + new Vector2(dx, 0f), frames);
        host.Release();
        Assert.Equal(page, store.View.CurrentPage);

        host.RunSeconds(store.View.SnapDuration + (2f / 60f));
        Assert.False(store.View.IsSnapping);
        Assert.Equal(page, store.View.ScrollPosition);
        UIScene.Near(new ScreenRect(240f, 160f, 800f, 400f), store.Pages[page].Bounds());
        // The page reported follows the nearest page while dragging, then the page snapped onto.
        Assert.Equal(Enumerable.Range(0, page + 1), store.PagesReported);
    }

    [Fact]
    public void A_swipe_rightwards_goes_back_a_page()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        store.View.GoToPage(2, animate: false);
        host.RunFrame();

        host.Press(Centre);
        host.Drag(Centre + new Vector2(250f, 0f), 10);
        host.Release();
        host.RunSeconds(0.5f);

        Assert.Equal(1, store.View.CurrentPage);
        Assert.Equal(1f, store.View.ScrollPosition);
    }

    [Fact]
    public void The_snap_glides_and_the_content_follows_the_finger_while_dragging()
    {
        using var host = UIScene.Host();
        var store = new Store(host);

        host.Press(Centre);
        host.Drag(Centre + new Vector2(-200f, 0f), 10);
        UIScene.Near(new ScreenRect(40f, 160f, 800f, 400f), store.Pages[0].Bounds());
        Assert.True(store.View.IsDragging);

        host.Release();
        host.RunFrames(3);
        float midway = store.View.ScrollPosition;
        Assert.InRange(midway, 0.26f, 0.99f);
        Assert.True(store.View.IsSnapping);
    }

    [Fact]
    public void A_swipe_that_starts_on_an_item_button_does_not_click_it()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        var store = new Store(host);
        journal.Watch(store.Items[0], "item");

        host.Press(Centre);
        host.Drag(Centre + new Vector2(-300f, 0f), 10);
        host.Release();

        Assert.Equal(["item:press", "item:release"], journal.Entries);
        Assert.Equal(1, store.View.CurrentPage);

        // A plain tap on an item still clicks it.
        host.RunSeconds(0.5f);
        host.Tap(Centre);
        Assert.Equal(1, store.Clicks[1]);
        Assert.Equal(0, journal.Count("item:click"));
    }

    [Fact]
    public void The_view_opens_on_its_starting_page_every_time_it_is_shown()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        store.Panel.SetActive(false);
        store.View.StartingPage = 1;

        store.Panel.SetActive(true);
        Assert.Equal(1, store.View.CurrentPage);
        host.RunFrame();
        UIScene.Near(new ScreenRect(240f, 160f, 800f, 400f), store.Pages[1].Bounds());
        Assert.False(store.View.IsSnapping);

        store.View.GoToPage(2, animate: false);
        host.RunFrame();
        store.Panel.SetActive(false);
        store.Panel.SetActive(true);
        Assert.Equal(1, store.View.CurrentPage);
    }

    [Fact]
    public void Going_to_a_page_from_code_reports_it_and_refuses_pages_that_do_not_exist()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        host.RunFrame();

        store.View.GoToPage(2);
        Assert.Equal(2, store.View.CurrentPage);
        Assert.True(store.View.IsSnapping);
        host.RunSeconds(0.5f);

        Assert.Equal(2f, store.View.ScrollPosition);
        Assert.Equal([0, 2], store.PagesReported);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.View.GoToPage(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.View.GoToPage(-1));

        store.View.NextPage();
        Assert.Equal(2, store.View.CurrentPage);
    }

    [Fact]
    public void Pages_outside_the_view_are_clipped_away_for_drawing_and_the_pointer()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        host.RunFrame();

        UIDrawItem shown = host.ItemOf(store.Items[0].GetComponent<Image>()!);
        Assert.True(shown.Clipped);
        UIScene.Near(new ScreenRect(240f, 160f, 800f, 400f), shown.Clip);
        Assert.Empty(host.ItemsOf(store.Items[1].GetComponent<Image>()!));

        // The next page lies at x 1040..1840 on screen, outside the view: nothing is hit there.
        host.Hover(new Vector2(1140f, 360f));
        Assert.False(host.World.UI.IsPointerOverUI);
    }

    [Fact]
    public void The_wheel_turns_pages()
    {
        using var host = UIScene.Host();
        var wheel = new WheelInput(host.Input);
        host.World.InputDevice = wheel;
        var store = new Store(host);

        wheel.Hover(Centre, -1f);
        host.RunFrame();
        Assert.Equal(1, store.View.CurrentPage);

        wheel.Hover(Centre, 1f);
        host.RunFrame();
        Assert.Equal(0, store.View.CurrentPage);
    }

    [Theory]
    [InlineData(new[] { -2f }, 2)] // two notches in one frame: two pages
    [InlineData(new[] { -1f, -1f }, 2)] // one notch a frame: a page each, the second onwards from the page being snapped onto
    [InlineData(new[] { -5f }, 2)] // past the last page: the last
    [InlineData(new[] { -0.4f, -0.4f }, 0)] // a touchpad's fractions short of a notch: nothing yet
    [InlineData(new[] { -0.6f, -0.6f }, 1)] // fractions making a notch: one page
    [InlineData(new[] { -0.6f, 0.5f, -0.6f }, 0)] // turned back in between: the first fraction is dropped
    [InlineData(new[] { -1f, 1f }, 0)] // one forward, one back
    public void Each_notch_of_the_wheel_turns_one_page(float[] frames, int page)
    {
        using var host = UIScene.Host();
        var wheel = new WheelInput(host.Input);
        host.World.InputDevice = wheel;
        var store = new Store(host);
        host.RunFrame();

        foreach (float notches in frames)
        {
            wheel.Hover(Centre, notches);
            host.RunFrame();
        }

        Assert.Equal(page, store.View.CurrentPage);
        host.RunSeconds(0.5f);
        Assert.Equal(page, store.View.ScrollPosition);
    }

    [Fact]
    public void A_finger_swipes_pages_like_the_mouse()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        host.RunFrame();

        host.Input.TouchDown(3, Centre);
        host.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            host.Input.TouchMove(3, Centre - new Vector2(30f * i, 0f));
            host.RunFrame();
        }

        host.Input.TouchUp(3);
        host.RunSeconds(0.5f);
        Assert.Equal(1f, store.View.ScrollPosition);
        Assert.Equal([0, 0, 0], store.Clicks);
    }

    [Fact]
    public void Keys_turn_pages_and_stop_at_either_end()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        host.RunFrame();

        store.View.PreviousPage();
        Assert.Equal(0, store.View.CurrentPage);
        store.View.NextPage();
        store.View.NextPage();
        store.View.NextPage();
        Assert.Equal(2, store.View.CurrentPage);
        host.RunSeconds(0.5f);
        Assert.Equal(2f, store.View.ScrollPosition);
        store.View.PreviousPage();
        host.RunSeconds(0.5f);
        Assert.Equal(1f, store.View.ScrollPosition);
    }

    [Fact]
    public void A_bound_scroll_bar_follows_the_view_and_moves_it()
    {
        using var host = UIScene.Host();
        var store = new Store(host);
        Scrollbar bar = ScrollbarTests.Build(host.Canvas(1, "Bars"), out _);
        store.View.Scrollbar = bar;
        host.RunFrame();

        store.View.GoToPage(1, animate: false);
        host.RunFrame();
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(1f / 3f, bar.Size, 5);

        bar.Value = 1f;
        host.RunFrame();
        Assert.Equal(2f, store.View.ScrollPosition);
        Assert.Equal(2, store.View.CurrentPage);
    }

    /// <summary>A store panel: a paged view of three pages, one item button in the middle of each.</summary>
    private sealed class Store
    {
        public Store(HeadlessHost host)
        {
            Canvas canvas = host.Canvas();
            RectTransform view = canvas.Box("Pages", 240f, 160f, 800f, 400f);
            view.WithImage(Color.Clear);
            Panel = view.SceneObject;
            View = Panel.AddComponent<PagedScrollView>();
            RectTransform content = host.World.CreateUIObject("Content", view);
            for (int i = 0; i < 3; i++)
            {
                RectTransform page = host.World.CreateUIObject($"Page{i}", content);
                page.WithImage(new Color(0.2f, 0.2f, 0.3f));
                Pages.Add(page);
                int id = i;
                Button item = page.Element($"Item{i}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f)).WithButton();
                item.OnClick.Add(() => Clicks[id]++);
                Items.Add(item);
            }

            View.OnPageChanged.Add(PagesReported.Add);
        }

        public SceneObject Panel { get; }

        public PagedScrollView View { get; }

        public List<RectTransform> Pages { get; } = [];

        public List<Button> Items { get; } = [];

        public int[] Clicks { get; } = new int[3];

        public List<int> PagesReported { get; } = [];
    }

    /// <summary>Scripted input plus the mouse wheel, which the plain script does not turn.</summary>
    private sealed class WheelInput(ScriptedInput script) : IInputDevice
    {
        private float _scroll;

        public void Hover(Vector2 position, float scroll)
        {
            script.PointerPosition = position;
            _scroll = scroll;
        }

        public void Poll(InputState state)
        {
            script.Poll(state);
            state.ScrollDelta = _scroll;
            _scroll = 0f;
        }
    }
}
