using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.Tests.world;
using Verdict.Game.ui_effects;

namespace Verdict.Game.Tests.ui_effects;

/// <summary>The page dots under a paged view, and the carousel that eases a scroll bar onto its pages.</summary>
public sealed class PageHandlerTests
{
    /// <summary>Lit dots as a string, '#' lit and '.' dark, every dot lit before the update.</summary>
    [Theory]
    [InlineData(3, 3, 3, 2, "..#")] // the row it was built for: the current dot lit, the two others dark
    [InlineData(5, 5, 5, 1, ".#...")] // a longer row: only the current dot stays lit
    [InlineData(2, 2, 2, 1, ".#")] // two pages: the current dot is not darkened again
    [InlineData(5, 3, 3, 4, "..#")] // a page past the dots lights the last dot
    [InlineData(3, 3, 2, 2, ".#")] // fewer dots than pages: the same
    [InlineData(3, 0, 3, 1, "###")] // no pages: nothing changes, nothing divides by zero
    public void The_dot_of_the_current_page_lights_and_the_others_go_dark(int viewPages, int totalPages, int dotCount, int page, string lit)
    {
        using var dots = new DotRow(viewPages, dotCount);
        dots.Handler.totalPages = totalPages;
        dots.View.ScrollPosition = page;

        dots.Handler.OnChangeValue();

        Assert.Equal(lit, dots.Lit());
    }

    [Fact]
    public void Bound_to_the_view_the_dots_follow_its_pages()
    {
        using var dots = new DotRow(3, 3);
        dots.Handler.totalPages = 3;
        dots.View.OnValueChanged.Add(dots.Handler.OnChangeValue);
        dots.Host.RunFrame();
        Assert.Equal("#..", dots.Lit());

        dots.View.GoToPage(2);
        dots.Host.RunSeconds(0.5f);
        Assert.Equal("..#", dots.Lit());
    }

    [Fact]
    public void Five_pages_sit_a_quarter_apart_and_a_release_at_0_6_eases_onto_the_middle_page()
    {
        using var carousel = new Carousel(5);
        carousel.HoldAt(0.6f);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], carousel.Handler.pos);
        Assert.Equal(0.6f, carousel.Handler.scroll_pos);

        // The pages scale while the finger is down too.
        Assert.Equal(0.82f, carousel.Page(2).LocalScale.X, 4);

        carousel.Host.Input.ReleasePointer();
        carousel.Host.RunFrame();

        // A tenth of the way each frame: towards 0.5, the middle page growing, the others shrinking.
        Assert.Equal(0.59f, carousel.Bar.Value, 4);
        Assert.Equal(0.82f + (0.18f * 0.1f), carousel.Page(2).LocalScale.X, 4);
        Assert.Equal(0.8f, carousel.Page(1).LocalScale.X, 4);
        Assert.Equal(0f, carousel.Page(2).LocalScale.Z);

        carousel.Host.RunFrames(120);
        Assert.Equal(0.5f, carousel.Bar.Value, 3);
        Assert.Equal(1f, carousel.Page(2).LocalScale.Y, 3);
        Assert.Equal(0.6f, carousel.Handler.scroll_pos);
    }

    [Fact]
    public void A_position_exactly_between_two_pages_eases_nothing_and_scales_nothing()
    {
        using var carousel = new Carousel(5);
        carousel.HoldAt(0.125f);
        carousel.Host.Input.ReleasePointer();
        carousel.Host.RunFrames(10);

        Assert.Equal(0.125f, carousel.Bar.Value);
        Assert.All(carousel.Pages(), p => Assert.Equal(new Vector3(0.8f, 0.8f, 1f), p.LocalScale));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 4)]
    public void The_ends_of_the_bar_belong_to_the_first_and_last_pages(float end, int page)
    {
        using var carousel = new Carousel(5);
        carousel.HoldAt(end);
        carousel.Host.Input.ReleasePointer();

        // The bar drifts off the end after the release; the carousel brings it back.
        float drift = end == 0f ? 0.05f : 0.95f;
        carousel.Bar.Value = drift;
        carousel.Host.RunFrame();

        Assert.Equal(drift + ((end - drift) * 0.1f), carousel.Bar.Value, 4);
        Assert.True(carousel.Page(page).LocalScale.X > 0.8f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Fewer_than_two_pages_leave_the_bar_and_the_page_alone(int pages)
    {
        using var carousel = new Carousel(pages);
        carousel.HoldAt(0.3f);
        carousel.Host.Input.ReleasePointer();
        carousel.Bar.Value = 0.4f;
        carousel.Host.RunFrames(10);

        Assert.Equal(0.4f, carousel.Bar.Value);
        Assert.All(carousel.Pages(), p => Assert.Equal(new Vector3(0.8f, 0.8f, 1f), p.LocalScale));
    }

    [Fact]
    public void The_carousel_allocates_nothing_frame_by_frame()
    {
        using var carousel = new Carousel(5);
        carousel.HoldAt(0.6f);
        carousel.Host.Input.ReleasePointer();
        carousel.Host.RunFrames(5);

        int quiet = Allocations.QuietStretches(4, () => carousel.Host.RunFrames(10));
        Assert.True(quiet >= 3, $"only {quiet} of 4 stretches of easing allocated nothing");
    }

    /// <summary>A paged view of some pages and a row of dots, each dot a plain look (child 0) and a lit look (child 1), all lit.</summary>
    private sealed class DotRow : IDisposable
    {
        private readonly SceneObject[] _dots;

        public DotRow(int pages, int dots)
        {
            PagedScrollView view = null!;
            ScrolPanelHandler handler = null!;
            var row = new SceneObject[dots];
            Host = PropScene.Start(world =>
            {
                Canvas canvas = world.CreateCanvas("Store");
                RectTransform rect = world.CreateUIObject("Pages", canvas);
                rect.Place(new Vector2(100f, 100f), Vector2.Zero, new Vector2(800f, 400f));
                view = rect.SceneObject.AddComponent<PagedScrollView>();
                RectTransform content = world.CreateUIObject("Content", rect);
                for (int i = 0; i < pages; i++)
                {
                    world.CreateUIObject("Page" + i, content);
                }

                for (int i = 0; i < dots; i++)
                {
                    RectTransform dot = world.CreateUIObject("Dot" + i, canvas);
                    world.CreateUIObject("Plain", dot);
                    world.CreateUIObject("Lit", dot);
                    row[i] = dot.SceneObject;
                }

                handler = canvas.SceneObject.AddComponent<ScrolPanelHandler>();
                handler.scrollbar = view;
                handler.alldotsObject = row;
            });
            View = view;
            Handler = handler;
            _dots = row;
        }

        public HeadlessHost Host { get; }

        public PagedScrollView View { get; }

        public ScrolPanelHandler Handler { get; }

        public string Lit() => string.Concat(Array.ConvertAll(_dots, d => d.Transform.GetChild(1).SceneObject.ActiveSelf ? "#" : "."));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A scroll bar and a carousel object whose children are the pages, each at 80 %.</summary>
    private sealed class Carousel : IDisposable
    {
        private readonly SceneObject _pages;

        public Carousel(int pages)
        {
            Scrollbar bar = null!;
            SwipeHandler handler = null!;
            SceneObject row = null!;
            Host = PropScene.Start(world =>
            {
                Canvas canvas = world.CreateCanvas("Carousel");
                RectTransform track = world.CreateUIObject("Bar", canvas);
                track.Place(new Vector2(600f, 600f), Vector2.Zero, new Vector2(200f, 20f));
                bar = track.SceneObject.AddComponent<Scrollbar>();
                RectTransform holder = world.CreateUIObject("Pages", canvas);
                row = holder.SceneObject;
                for (int i = 0; i < pages; i++)
                {
                    world.CreateUIObject("Page" + i, holder).Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                }

                handler = row.AddComponent<SwipeHandler>();
                handler.scrollbar = track.SceneObject;
            });
            Bar = bar;
            Handler = handler;
            _pages = row;
        }

        public HeadlessHost Host { get; }

        public Scrollbar Bar { get; }

        public SwipeHandler Handler { get; }

        public Transform Page(int i) => _pages.Transform.GetChild(i);

        public Transform[] Pages()
        {
            var pages = new Transform[_pages.Transform.ChildCount];
            for (int i = 0; i < pages.Length; i++)
            {
                pages[i] = Page(i);
            }

            return pages;
        }

        /// <summary>The finger holds the bar at a position for a frame.</summary>
        public void HoldAt(float value)
        {
            Bar.Value = value;
            Host.Input.HoldPointer();
            Host.RunFrame();
        }

        public void Dispose() => Host.Dispose();
    }
}
