using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A horizontally paged scroll view: a row of pages, one page the width of the view shown at a
/// time. The player swipes to the next or previous page and the view snaps onto it with a short
/// eased motion; code turns pages with <see cref="GoToPage"/>.
/// </summary>
/// <remarks>
/// <para>Build it as: the view's object (its rectangle is the window onto the pages; give it an
/// image, even a fully transparent one, so swipes between the pages' own elements are caught) →
/// <see cref="Content"/>, a child holding the pages → the pages, the content's active children in
/// child order. The view owns the layout of the content and of the pages: each page is as wide as
/// the view (plus <see cref="Spacing"/> between pages) and as tall as it; lay out the inside of
/// each page as usual. With <see cref="ClipContent"/> the pages are cut at the view's edges.</para>
/// <para>Swiping: a drag that ends more than <see cref="SwipeThreshold"/> of a page away from the
/// page it started on, or faster than <see cref="FlickSpeed"/>, turns one page that way
/// (dragging leftwards shows the next page); a drag past the middle of a neighbouring page lands
/// on the nearest page. A button on a page gives up its press when the drag starts, so a swipe
/// never clicks. The mouse wheel turns one page a notch (towards the player: the next page);
/// keys turn pages through <see cref="NextPage"/> and <see cref="PreviousPage"/>. Motion runs on unscaled time: the view works while
/// the game is paused.</para>
/// <para><see cref="StartingPage"/> is shown, without motion, every time the view is enabled
/// (its object activated).</para>
/// </remarks>
public sealed class PagedScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private int _startingPage;
    private float _spacing;
    private float _swipeThreshold = 0.15f;
    private float _flickSpeed = 1.5f;
    private float _snapDuration = 0.25f;

    private float _position;
    private bool _dragging;
    private float _dragStartPosition;
    private bool _snapping;
    private float _snapFrom;
    private float _snapTo;
    private float _snapElapsed;
    private int _reportedPage = -1;
    private float _reportedPosition = float.NaN;
    private float _barValueSeen = float.NaN;
    private float _wheel;

    /// <summary>The rect whose active children are the pages, a child of the view; when unset, the view's first child.</summary>
    /// <exception cref="ArgumentException">The rect is not a child of the view's object.</exception>
    public RectTransform? Content
    {
        get
        {
            if (_content.IsAlive())
            {
                return _content;
            }

            Transform t = Transform;
            return t.ChildCount > 0 ? t.GetChild(0).SceneObject.GetComponent<RectTransform>() : null;
        }

        set
        {
            if (value is not null && !ReferenceEquals(value.Transform.Parent, Transform))
            {
                throw new ArgumentException($"the content of the paged view '{Name}' must be a child of it, '{value.Name}' is not", nameof(value));
            }

            _content = value;
        }
    }

    /// <summary>The page (0-based) shown whenever the view is enabled; a page past the last shows the last.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The page is negative.</exception>
    public int StartingPage
    {
        get => _startingPage;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _startingPage = value;
        }
    }

    /// <summary>The number of pages: the content's active children.</summary>
    public int PageCount
    {
        get
        {
            RectTransform? content = Content;
            if (content is null)
            {
                return 0;
            }

            int count = 0;
            List<Transform> children = content.Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject.ActiveSelf)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// The page the view shows, or is snapping onto (0-based; 0 when there are no pages). While a
    /// finger drags, the page nearest to the current scroll position.
    /// </summary>
    public int CurrentPage => _snapping ? (int)_snapTo : Nearest(_position, PageCount);

    /// <summary>The scroll position in pages: 0 shows the first page, 1.5 half of the second and half of the third. Setting it jumps there and stops any motion.</summary>
    public float ScrollPosition
    {
        get => _position;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a scroll position is a finite number of pages");
            }

            _snapping = false;
            _position = Clamp(value, PageCount);
        }
    }

    public bool IsDragging => _dragging;

    /// <summary>The view is gliding onto a page.</summary>
    public bool IsSnapping => _snapping;

    /// <summary>Gap between pages in canvas units (0 unless set).</summary>
    public float Spacing
    {
        get => _spacing;
        set => _spacing = NonNegative(value, nameof(Spacing));
    }

    /// <summary>How far a drag must go, as a share of a page (0.15 unless set), to turn the page when released.</summary>
    public float SwipeThreshold
    {
        get => _swipeThreshold;
        set => _swipeThreshold = NonNegative(value, nameof(SwipeThreshold));
    }

    /// <summary>Pointer speed at the release, in pages per second (1.5 unless set), above which a short flick turns the page.</summary>
    public float FlickSpeed
    {
        get => _flickSpeed;
        set => _flickSpeed = NonNegative(value, nameof(FlickSpeed));
    }

    /// <summary>Seconds (unscaled) the snap onto a page takes, 0.25 unless set; 0 jumps.</summary>
    public float SnapDuration
    {
        get => _snapDuration;
        set => _snapDuration = NonNegative(value, nameof(SnapDuration));
    }

    /// <summary>Whether a released drag snaps onto a page (true unless set); when false the view stays where the drag left it.</summary>
    public bool SnapToPages { get; set; } = true;

    /// <summary>Cuts the pages at the view's edges (drawing and the pointer), true unless set.</summary>
    public bool ClipContent { get; set; } = true;

    /// <summary>
    /// A scroll bar kept in step with the view: its value is the scroll position over the pages
    /// (0 on the first page, 1 on the last), its size one page's share; moving the bar scrolls the
    /// view. Null for none.
    /// </summary>
    public Scrollbar? Scrollbar { get; set; }

    /// <summary>Raised with the new <see cref="CurrentPage"/> whenever it changes, and once on the view's first frame.</summary>
    public CallbackList<int> OnPageChanged { get; } = new();

    /// <summary>Raised once a frame in which the scroll position moved (dragging, snapping, or set by code), and once on the view's first frame.</summary>
    public CallbackList OnValueChanged { get; } = new();

    /// <summary>Turns to a page, gliding there unless <paramref name="animate"/> is false.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The view has no such page.</exception>
    public void GoToPage(int page, bool animate = true)
    {
        int count = PageCount;
        if (page < 0 || page >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(page), page, count == 0 ? "the view has no pages" : $"the view has pages 0..{count - 1}");
        }

        _dragging = false;
        SnapTo(page, animate);
    }

    /// <summary>Turns to the next page; on the last page nothing happens.</summary>
    public void NextPage()
    {
        int count = PageCount;
        if (CurrentPage + 1 < count)
        {
            GoToPage(CurrentPage + 1);
        }
    }

    /// <summary>Turns to the previous page; on the first page nothing happens.</summary>
    public void PreviousPage()
    {
        if (CurrentPage > 0)
        {
            GoToPage(CurrentPage - 1);
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEvent pointer)
    {
        if (PageCount == 0)
        {
            return;
        }

        // The finger takes hold where the content is, even in the middle of a snap.
        _snapping = false;
        _dragging = true;
        _dragStartPosition = _position;
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (!_dragging)
        {
            return;
        }

        float step = Step;
        if (step <= 0f)
        {
            return;
        }

        RectTransform rect = ViewRect;
        float moved = rect.ScreenToLocal(pointer.Position).X - rect.ScreenToLocal(pointer.PressPosition).X;
        _position = Clamp(_dragStartPosition - (moved / step), PageCount);
    }

    void IEndDragHandler.OnEndDrag(PointerEvent pointer)
    {
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        if (!SnapToPages)
        {
            return;
        }

        int count = PageCount;
        float step = Step;
        int start = Nearest(_dragStartPosition, count);
        int target = Nearest(_position, count);
        if (target == start && step > 0f)
        {
            RectTransform rect = ViewRect;
            float localSpeed = rect.ScreenToLocal(pointer.Position + pointer.Velocity).X - rect.ScreenToLocal(pointer.Position).X;
            float pagesPerSecond = -localSpeed / step;
            float moved = _position - _dragStartPosition;
            if (moved > _swipeThreshold || pagesPerSecond > _flickSpeed)
            {
                target = start + 1;
            }
            else if (moved < -_swipeThreshold || pagesPerSecond < -_flickSpeed)
            {
                target = start - 1;
            }
        }

        SnapTo(Math.Clamp(target, 0, Math.Max(0, count - 1)), animate: true);
    }

    void IScrollHandler.OnScroll(PointerEvent pointer)
    {
        if (_dragging || !float.IsFinite(pointer.ScrollDelta))
        {
            return;
        }

        // Whole notches turn pages; a smooth wheel or a touchpad's fractions add up to notches.
        // Turning back the other way drops what was gathered the first way.
        float delta = pointer.ScrollDelta;
        _wheel = MathF.Sign(delta) == MathF.Sign(_wheel) ? _wheel + delta : delta;
        int notches = (int)_wheel;
        if (notches == 0)
        {
            return;
        }

        _wheel -= notches;
        int count = PageCount;
        if (count == 0)
        {
            return;
        }

        // Away from the player (positive) goes back; from a page being snapped onto, onwards from it.
        int target = Math.Clamp(CurrentPage - notches, 0, count - 1);
        if (target != CurrentPage)
        {
            GoToPage(target);
        }
    }

    protected internal override void OnEnable()
    {
        _ = ViewRect;
        _dragging = false;
        _snapping = false;
        _position = Clamp(_startingPage, PageCount);
        World.UI.Register(this);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _wheel = 0f;
        World.UI.Unregister(this);
    }

    /// <summary>Advances the snap, keeps the scroll bar in step and reports changes; once a frame, from the UI system.</summary>
    internal void Tick(float unscaledDeltaTime)
    {
        int count = PageCount;
        if (_snapping)
        {
            _snapElapsed += unscaledDeltaTime;
            float t = _snapDuration <= 0f ? 1f : Math.Clamp(_snapElapsed / _snapDuration, 0f, 1f);
            float eased = 1f - ((1f - t) * (1f - t) * (1f - t));
            _position = _snapFrom + ((_snapTo - _snapFrom) * eased);
            if (t >= 1f)
            {
                _position = _snapTo;
                _snapping = false;
            }
        }

        _position = Clamp(_position, count);
        SyncScrollbar(count);

        // The first frame reports the initial state too, so page dots start out right.
        if (_position != _reportedPosition)
        {
            _reportedPosition = _position;
            World.UI.Raise(this, OnValueChanged, "OnValueChanged");
        }

        int page = CurrentPage;
        if (page != _reportedPage)
        {
            _reportedPage = page;
            World.UI.Raise(this, OnPageChanged, page, "OnPageChanged");
        }
    }

    /// <summary>Lays the content and the pages out for the current scroll position; the layout pass calls it before visiting them.</summary>
    internal void LayoutContent(float pageWidth)
    {
        RectTransform? content = Content;
        if (content is null)
        {
            return;
        }

        float step = pageWidth + _spacing;
        int count = 0;
        List<Transform> children = content.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject page = children[i].SceneObject;
            if (!page.ActiveSelf)
            {
                continue;
            }

            RectTransform? rect = page.GetComponent<RectTransform>();
            rect?.SetLayout(Vector2.Zero, Vector2.UnitY, new Vector2(0f, 0.5f), new Vector2(pageWidth, 0f), new Vector2(count * step, 0f));
            count++;
        }

        float width = count == 0 ? 0f : (count * pageWidth) + ((count - 1) * _spacing);
        float position = Clamp(_position, count);
        content.SetLayout(Vector2.Zero, Vector2.UnitY, new Vector2(0f, 0.5f), new Vector2(width, 0f), new Vector2(-position * step, 0f));
    }

    private RectTransform ViewRect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    private float Step => ViewRect.Size.X + _spacing;

    private static int Nearest(float position, int count) => count == 0 ? 0 : Math.Clamp((int)MathF.Round(position), 0, count - 1);

    private static float Clamp(float position, int count) => Math.Clamp(position, 0f, MathF.Max(0f, count - 1));

    private static float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} is 0 or more");
        }

        return value;
    }

    private void SnapTo(int page, bool animate)
    {
        if (!animate || _snapDuration <= 0f || _position == page)
        {
            _snapping = false;
            _position = page;
            return;
        }

        _snapping = true;
        _snapFrom = _position;
        _snapTo = page;
        _snapElapsed = 0f;
    }

    private void SyncScrollbar(int count)
    {
        Scrollbar? bar = Scrollbar;
        if (!bar.IsAlive() || count < 2)
        {
            return;
        }

        float value = bar.Value;
        if (!float.IsNaN(_barValueSeen) && value != _barValueSeen && !_dragging)
        {
            // Someone moved the bar (the player, or code): the view follows it.
            _snapping = false;
            _position = value * (count - 1);
        }

        bar.Size = 1f / count;
        bar.Value = _position / (count - 1);
        _barValueSeen = bar.Value;
    }
}
