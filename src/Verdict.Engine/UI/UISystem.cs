using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Verdict.Engine;

/// <summary>
/// The UI of a world (<see cref="World.UI"/>): lays out the canvases for the window size, routes
/// the pointer to the elements under it, keeps the current selection, and hands the renderer the
/// UI draw list.
/// </summary>
/// <remarks>
/// <para>Each frame, right after input is polled and before any Update: every enabled canvas is
/// laid out for the current window size, then the primary pointer (left mouse button or a touch)
/// is routed. The topmost raycast target under the pointer (higher canvas sorting order first,
/// then later in the hierarchy) is hit, and each event goes to the nearest object at or above it
/// that handles that event: hover enter and exit, press, release (to the object that got the
/// press, wherever the pointer is by then), click (a release over the object that got the press;
/// a click pressed and released between two frames presses, releases and clicks in one frame),
/// drag (begin, move, end, once the pointer moved <see cref="DragThreshold"/> pixels) and the
/// mouse wheel. Only components enabled on active objects receive events. Button listeners
/// therefore run before the frame's Update, and they work while the time scale is 0.</para>
/// <para>At render time the canvases are laid out again (Update and tweens may have moved things)
/// and drawn into <see cref="RenderFrame.UIItems"/>.</para>
/// <para>World input (taps on the level, camera drags) should ignore the pointer while
/// <see cref="IsPointerOverUI"/> or <see cref="IsPointerCapturedByUI"/> is true.</para>
/// </remarks>
public sealed partial class UISystem : IWorldSystem
{
    // Pointer speed is measured over about this long, so a release reads the flick of the last
    // few frames even when the release frame itself does not move.
    private const float VelocityWindowSeconds = 0.1f;
    private const int PointerSampleCount = 16;

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _order = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<PagedScrollView> _views = [];
    private readonly List<PagedScrollView> _viewsThisTick = [];
    private readonly List<HitTarget> _hits = [];
    private readonly PointerEvent _pointer = new();
    private long _canvasSequence;
    private float _dragThreshold = 10f;
    private SceneObject? _selected;
    private SceneObject? _hovered;
    private SceneObject? _pressTarget;
    private SceneObject? _dragTarget;
    private bool _pressActive;
    private bool _clickEligible;
    private bool _pressedOnUI;
    private bool _hasLastPointer;
    private Vector2 _lastPointer;
    private readonly Vector2[] _samplePositions = new Vector2[PointerSampleCount];
    private readonly double[] _sampleTimes = new double[PointerSampleCount];
    private int _sampleNext;
    private int _sampleCount;
    private double _pointerClock;

    internal UISystem(World world)
    {
        _world = world;
    }

    private enum Route
    {
        Enter,
        Exit,
        Down,
        Up,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
        Scroll,
    }

    /// <summary>
    /// The object of the selectable pressed last (a button, a scroll bar), or null: none pressed
    /// yet, selection cleared, or that object destroyed. Pressing something that is not an
    /// interactable selectable leaves the selection alone.
    /// </summary>
    public SceneObject? CurrentSelected => _selected.IsAlive() ? _selected : null;

    /// <summary>True when a raycast target lies under the pointer this frame (as of the frame's input).</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>True while a press that began over the UI is held, wherever the pointer has gone since.</summary>
    public bool IsPointerCapturedByUI => _pressActive && _pressedOnUI;

    /// <summary>The object of the topmost raycast target under the pointer this frame, or null.</summary>
    public SceneObject? Hovered => _hovered.IsAlive() ? _hovered : null;

    /// <summary>How far, in pixels, the pointer must move from the press before a drag starts (10 unless set).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The distance is negative or not finite.</exception>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a drag threshold is 0 pixels or more");
            }

            _dragThreshold = value;
        }
    }

    /// <summary>Enabled canvases (root and nested).</summary>
    public int CanvasCount => _canvases.Count;

    /// <summary>Makes an object the current selection (null clears it).</summary>
    public void SetSelected(SceneObject? selected) => _selected = selected;

    /// <summary>
    /// The object of the topmost raycast target at a window-pixel point, or null, using the layout
    /// made at the start of this frame.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            HitTarget h = _hits[i];
            if (!h.Graphic.IsActiveAndEnabled || (h.Clipped && !h.Clip.Contains(screenPoint)))
            {
                continue;
            }

            if (RectTransform.QuadContains(h.A, h.B, h.C, h.D, screenPoint))
            {
                return h.Graphic.SceneObject;
            }
        }

        return null;
    }

    void IWorldSystem.InputPolled(float unscaledDeltaTime)
    {
        _hits.Clear();
        Traverse(drawInto: null);
        RoutePointer(unscaledDeltaTime);
        TickWidgets(unscaledDeltaTime);
    }

    void IWorldSystem.GatherDraws(RenderFrame frame) => Traverse(frame);

    void IWorldSystem.SceneUnloading()
    {
        // Whatever the pointer held belongs to the scene that is going; the next press starts afresh.
        _pressActive = false;
        _pressTarget = null;
        _dragTarget = null;
        _hovered = null;
        _selected = null;
        _pointer.IsDragging = false;
    }

    internal long NextCanvasSequence() => _canvasSequence++;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Selectable selectable)
    {
        if (!_selectables.Contains(selectable))
        {
            _selectables.Add(selectable);
        }
    }

    internal void Unregister(Selectable selectable) => _selectables.Remove(selectable);

    internal void Register(PagedScrollView view)
    {
        if (!_views.Contains(view))
        {
            _views.Add(view);
        }
    }

    internal void Unregister(PagedScrollView view) => _views.Remove(view);

    /// <summary>Raises a widget's callback list; a listener's exception is logged with the widget's name (rethrown in strict mode).</summary>
    internal void Raise(Component owner, ActionEvent callbacks, string name)
    {
        if (callbacks.Count == 0)
        {
            return;
        }

        try
        {
            callbacks.Invoke();
        }
        catch (Exception ex)
        {
            Fault(owner, name, ex);
        }
    }

    internal void Raise<T>(Component owner, ActionEvent<T> callbacks, T value, string name)
    {
        if (callbacks.Count == 0)
        {
            return;
        }

        try
        {
            callbacks.Invoke(value);
        }
        catch (Exception ex)
        {
            Fault(owner, name, ex);
        }
    }

    private static bool Handles(Component c, Route route) => route switch
    {
        Route.Enter => c is IPointerEnterHandler,
        Route.Exit => c is IPointerExitHandler,
        Route.Down => c is IPointerDownHandler,
        Route.Up => c is IPointerUpHandler,
        Route.Click => c is IPointerClickHandler,
        Route.BeginDrag => c is IBeginDragHandler,
        Route.Drag => c is IDragHandler,
        Route.EndDrag => c is IEndDragHandler,
        _ => c is IScrollHandler,
    };

    private static bool HasHandler(SceneObject obj, Route route)
    {
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsActiveAndEnabled && Handles(c, route))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with a live handler of the event.</summary>
    private static SceneObject? FindHandler(SceneObject? from, Route route)
    {
        for (Transform? t = from?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler(t.SceneObject, route))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private void Fault(Component c, string where, Exception ex)
    {
        if (_world.StrictMode)
        {
            ExceptionDispatchInfo.Capture(ex).Throw();
        }

        _world.Log.Error($"{c.SceneObject?.Name ?? "?"}/{c.GetType().Name}.{where}: {ex}");
    }

    private void RoutePointer(float dt)
    {
        InputState input = _world.Input;
        Vector2 position = input.PointerPosition;
        bool down = input.GetPointerButtonDown(0);
        bool held = input.GetPointerButton(0);

        // A touch lands wherever the finger does: the jump to it is no movement.
        Vector2 delta = _hasLastPointer && !down ? position - _lastPointer : Vector2.Zero;
        _lastPointer = position;
        _hasLastPointer = true;
        _pointerClock += dt;
        if (down)
        {
            _sampleCount = 0;
        }

        Vector2 velocity = SampleVelocity(position);

        SceneObject? hit = Raycast(position);
        IsPointerOverUI = hit is not null;
        _pointer.Position = position;
        _pointer.Delta = delta;
        _pointer.Velocity = velocity;
        _pointer.ScrollDelta = input.ScrollDelta;
        _pointer.Hovered = hit;

        UpdateHover(hit);
        if (down)
        {
            // A press still open here ended between two frames, before this one began.
            if (_pressActive)
            {
                Release(hit);
            }

            Press(hit);
        }

        if (_pressActive && held)
        {
            Drag(delta != Vector2.Zero);
        }

        if (_pressActive && !held)
        {
            Release(hit);
        }

        if (input.ScrollDelta != 0f)
        {
            SceneObject? target = FindHandler(hit, Route.Scroll);
            if (target is not null)
            {
                Send(target, Route.Scroll);
            }
        }
    }

    /// <summary>Records this frame's pointer position and returns the speed over the last window.</summary>
    private Vector2 SampleVelocity(Vector2 position)
    {
        _samplePositions[_sampleNext] = position;
        _sampleTimes[_sampleNext] = _pointerClock;
        _sampleNext = (_sampleNext + 1) % PointerSampleCount;
        _sampleCount = Math.Min(_sampleCount + 1, PointerSampleCount);

        // The oldest sample still inside the window (or the oldest kept, at very high frame rates).
        int newest = (_sampleNext + PointerSampleCount - 1) % PointerSampleCount;
        int oldest = newest;
        for (int i = 1; i < _sampleCount; i++)
        {
            int index = (newest + PointerSampleCount - i) % PointerSampleCount;
            if (_pointerClock - _sampleTimes[index] > VelocityWindowSeconds + 1e-6)
            {
                break;
            }

            oldest = index;
        }

        double span = _sampleTimes[newest] - _sampleTimes[oldest];
        return span > 0 ? (_samplePositions[newest] - _samplePositions[oldest]) / (float)span : Vector2.Zero;
    }

    private void UpdateHover(SceneObject? hit)
    {
        if (ReferenceEquals(hit, _hovered))
        {
            return;
        }

        // Objects above both the old and the new element stay hovered: only the branches that
        // differ get exit and enter.
        Transform? common = null;
        if (_hovered is not null && hit is not null)
        {
            for (Transform? t = _hovered.Transform; t is not null; t = t.Parent)
            {
                if (hit.Transform.IsChildOf(t))
                {
                    common = t;
                    break;
                }
            }
        }

        SceneObject? previous = _hovered;
        _hovered = hit;
        for (Transform? t = previous?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Send(t.SceneObject, Route.Exit);
        }

        for (Transform? t = hit?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Send(t.SceneObject, Route.Enter);
        }
    }

    private void Press(SceneObject? hit)
    {
        _pressActive = true;
        _pressedOnUI = hit is not null;
        _clickEligible = true;
        _pointer.PressPosition = _pointer.Position;
        _pointer.IsDragging = false;
        _pointer.UseDragThreshold = true;
        _pressTarget = FindHandler(hit, Route.Down) ?? FindHandler(hit, Route.Click);
        _dragTarget = FindHandler(hit, Route.Drag);
        if (_pressTarget is not null)
        {
            Send(_pressTarget, Route.Down);
        }
    }

    private void Drag(bool moving)
    {
        if (_dragTarget is null || !moving)
        {
            return;
        }

        if (!_pointer.IsDragging)
        {
            float threshold = _pointer.UseDragThreshold ? _dragThreshold : 0f;
            if (Vector2.DistanceSquared(_pointer.Position, _pointer.PressPosition) < threshold * threshold)
            {
                return;
            }

            _pointer.IsDragging = true;
            Send(_dragTarget, Route.BeginDrag);

            // A drag handler above the pressed element (a scroll view around a button) takes the
            // press over: the element's press ends here and no click can follow.
            if (_pressTarget is not null && !ReferenceEquals(_pressTarget, _dragTarget))
            {
                SceneObject pressed = _pressTarget;
                _pressTarget = null;
                _clickEligible = false;
                Send(pressed, Route.Up);
            }
        }

        if (_dragTarget is not null)
        {
            Send(_dragTarget, Route.Drag);
        }
    }

    private void Release(SceneObject? hit)
    {
        _pressActive = false;
        SceneObject? pressed = _pressTarget;
        SceneObject? dragged = _pointer.IsDragging ? _dragTarget : null;
        _pressTarget = null;
        _dragTarget = null;
        if (pressed is not null)
        {
            Send(pressed, Route.Up);
            if (_clickEligible && ReferenceEquals(FindHandler(hit, Route.Click), pressed))
            {
                Send(pressed, Route.Click);
            }
        }

        if (dragged is not null)
        {
            Send(dragged, Route.EndDrag);
        }

        _pointer.IsDragging = false;
        _pressedOnUI = false;
    }

    /// <summary>Delivers an event to every live handler on the object, in component order.</summary>
    private void Send(SceneObject obj, Route route)
    {
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled || !Handles(c, route))
            {
                continue;
            }

            try
            {
                switch (route)
                {
                    case Route.Enter: ((IPointerEnterHandler)c).OnPointerEnter(_pointer); break;
                    case Route.Exit: ((IPointerExitHandler)c).OnPointerExit(_pointer); break;
                    case Route.Down: ((IPointerDownHandler)c).OnPointerDown(_pointer); break;
                    case Route.Up: ((IPointerUpHandler)c).OnPointerUp(_pointer); break;
                    case Route.Click: ((IPointerClickHandler)c).OnPointerClick(_pointer); break;
                    case Route.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(_pointer); break;
                    case Route.Drag: ((IDragHandler)c).OnDrag(_pointer); break;
                    case Route.EndDrag: ((IEndDragHandler)c).OnEndDrag(_pointer); break;
                    case Route.Scroll: ((IScrollHandler)c).OnScroll(_pointer); break;
                }
            }
            catch (Exception ex)
            {
                Fault(c, route.ToString(), ex);
            }
        }
    }

    private void TickWidgets(float dt)
    {
        for (int i = 0; i < _selectables.Count; i++)
        {
            _selectables[i].UpdateTint(dt);
        }

        // Page listeners may switch views on or off; the views of this tick are fixed first.
        _viewsThisTick.Clear();
        _viewsThisTick.AddRange(_views);
        for (int i = 0; i < _viewsThisTick.Count; i++)
        {
            PagedScrollView view = _viewsThisTick[i];
            if (view.IsActiveAndEnabled)
            {
                view.Tick(dt);
            }
        }
    }

    private readonly record struct HitTarget(Graphic Graphic, Vector2 A, Vector2 B, Vector2 C, Vector2 D, bool Clipped, ScreenRect Clip);
}
