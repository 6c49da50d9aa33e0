using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The rectangle of a UI element, placed against its parent's rectangle: anchors, pivot, size and
/// position, as in widespread UI layout systems. It lives on an ordinary scene object beside the
/// element's image, text or button, so showing and hiding the element is the object's active flag.
/// </summary>
/// <remarks>
/// <para>Orientation: UI space follows the window, y grows downward. An anchor or pivot of (0, 0)
/// is the top-left corner of a rectangle, (1, 1) its bottom-right corner. <see cref="OffsetMin"/>
/// is therefore the top-left inset and <see cref="OffsetMax"/> the bottom-right one.</para>
/// <para>Layout: the anchors mark two points in the parent's rectangle (<see cref="AnchorMin"/>,
/// <see cref="AnchorMax"/>, as fractions of it). The element's size is the distance between them
/// plus <see cref="SizeDelta"/>; with both anchors on one point the size is just the size delta.
/// <see cref="AnchoredPosition"/> is where the <see cref="Pivot"/> sits, measured from the point
/// the pivot would occupy between the anchors. Everything is recomputed from the window size every
/// frame, so an element anchored to the right edge stays there when the window is resized.</para>
/// <para>Position and the transform: the pivot's place is the transform's
/// <see cref="Transform.LocalPosition"/> (x, y; z is left alone) in the parent's local space,
/// whose origin is the parent's pivot. Moving the transform directly (tweens, movers, setting
/// <see cref="Transform.Position"/>) is the same as changing the anchored position: the move
/// sticks and the element keeps that anchored position when the parent is resized. UI world space
/// is window pixels (origin top-left, y down), so <c>Transform.Position</c> of a UI element can be
/// compared with <see cref="InputState.PointerPosition"/> directly. A positive rotation about Z
/// turns an element clockwise on screen.</para>
/// <para>A fresh rect transform has both anchors and the pivot at the centre, a 100×100 size and
/// anchored position (0, 0): it is centred in its parent. Place it through its own properties; a
/// transform move made before the rect is first used is replaced by that centring.</para>
/// <para>The rect transform of a root <see cref="Canvas"/> is driven by the canvas: it covers
/// the window, its pivot is its centre and its own anchors, size and position are ignored. A
/// rect transform under a parent without one measures against an empty rectangle at the
/// parent's origin.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    // The local x, y this rect last wrote into the transform; a different value found there means
    // someone else moved the transform, and that move becomes the new anchored position.
    private Vector2 _written;
    private bool _placed;

    /// <summary>The anchor of the top-left corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            CheckFinite(value, nameof(AnchorMin));
            Absorb();
            _anchorMin = value;
            ApplyPosition();
        }
    }

    /// <summary>The anchor of the bottom-right corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            CheckFinite(value, nameof(AnchorMax));
            Absorb();
            _anchorMax = value;
            ApplyPosition();
        }
    }

    /// <summary>The point of the element that its position places and that it scales and turns about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => IsDrivenByCanvas ? Half : _pivot;
        set
        {
            CheckFinite(value, nameof(Pivot));
            Absorb();
            _pivot = value;
            ApplyPosition();
        }
    }

    /// <summary>The pivot as set, for the layout pass, which knows the element is not a root canvas.</summary>
    internal Vector2 RawPivot => _pivot;

    /// <summary>The size added to the distance between the anchors (the plain size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            CheckFinite(value, nameof(SizeDelta));
            Absorb();
            _sizeDelta = value;
            ApplyPosition();
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point, in the parent's units (y down).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Absorb();
            return _anchoredPosition;
        }

        set
        {
            CheckFinite(value, nameof(AnchoredPosition));
            Absorb();
            _anchoredPosition = value;
            ApplyPosition();
        }
    }

    /// <summary>The top-left corner's offset from <see cref="AnchorMin"/>'s point. Setting it moves that corner only.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Absorb();
            return _anchoredPosition - (_sizeDelta * _pivot);
        }

        set
        {
            CheckFinite(value, nameof(OffsetMin));
            Absorb();
            Vector2 change = value - (_anchoredPosition - (_sizeDelta * _pivot));
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            ApplyPosition();
        }
    }

    /// <summary>The bottom-right corner's offset from <see cref="AnchorMax"/>'s point. Setting it moves that corner only.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Absorb();
            return _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        }

        set
        {
            CheckFinite(value, nameof(OffsetMax));
            Absorb();
            Vector2 change = value - (_anchoredPosition + (_sizeDelta * (Vector2.One - _pivot)));
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            ApplyPosition();
        }
    }

    /// <summary>The element's width and height in its parent's units (before the transform's own scale).</summary>
    public Vector2 Size
    {
        get
        {
            Canvas? canvas = DrivingCanvas;
            if (canvas is not null)
            {
                return canvas.Size;
            }

            RectTransform? parent = ParentRect;
            Vector2 parentSize = parent is null ? Vector2.Zero : parent.Size;
            return ((_anchorMax - _anchorMin) * parentSize) + _sizeDelta;
        }
    }

    /// <summary>The element's rectangle in its own local space: the pivot is the origin, y grows downward.</summary>
    public ScreenRect LocalRect
    {
        get
        {
            Vector2 size = Size;
            Vector2 min = -Pivot * size;
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent object's rect transform, or null.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>The smallest window-pixel rectangle holding the element's four corners.</summary>
    public ScreenRect ScreenBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return Bounds(corners);
        }
    }

    /// <summary>
    /// Writes the element's corners in window pixels: top-left, top-right, bottom-right,
    /// bottom-left (as seen unrotated). They follow the transform's scale and rotation.
    /// </summary>
    /// <exception cref="ArgumentException">The span holds fewer than four entries.</exception>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners need a span of at least four entries", nameof(corners));
        }

        ResolvePosition();
        ScreenRect r = LocalRect;
        Matrix4x4 m = Transform.LocalToWorld;
        corners[0] = ToScreen(r.X, r.Y, m);
        corners[1] = ToScreen(r.Right, r.Y, m);
        corners[2] = ToScreen(r.Right, r.Bottom, m);
        corners[3] = ToScreen(r.X, r.Bottom, m);
    }

    /// <summary>Whether a window-pixel point lies on the element (rotation and scale taken into account).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        GetWorldCorners(corners);
        return QuadContains(corners, screenPoint);
    }

    /// <summary>A window-pixel point in the element's local space (pivot at the origin, y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        ResolvePosition();
        Vector3 p = Vector3.Transform(new Vector3(screenPoint, 0f), Transform.WorldToLocal);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of the element's local space in window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        ResolvePosition();
        return ToScreen(localPoint.X, localPoint.Y, Transform.LocalToWorld);
    }

    /// <summary>Sets both anchors at once (the size delta and anchored position stay as they are).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        CheckFinite(min, nameof(min));
        CheckFinite(max, nameof(max));
        Absorb();
        _anchorMin = min;
        _anchorMax = max;
        ApplyPosition();
    }

    /// <summary>Fills the parent's rectangle, less an inset on every side (0 fills it exactly).</summary>
    public void Stretch(float inset = 0f) => Stretch(inset, inset, inset, inset);

    /// <summary>Fills the parent's rectangle less the given insets from its left, top, right and bottom edges.</summary>
    public void Stretch(float left, float top, float right, float bottom)
    {
        CheckFinite(new Vector2(left, top), nameof(left));
        CheckFinite(new Vector2(right, bottom), nameof(right));
        Absorb();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2(left, top) + (_sizeDelta * _pivot);
        ApplyPosition();
    }

    /// <summary>
    /// Pins the element to one point of its parent: anchors and pivot at <paramref name="anchor"/>
    /// (for example (1, 0) for the top-right corner), the pivot <paramref name="position"/> away
    /// from it, and a fixed <paramref name="size"/>.
    /// </summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        CheckFinite(anchor, nameof(anchor));
        CheckFinite(position, nameof(position));
        CheckFinite(size, nameof(size));
        Absorb();
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        ApplyPosition();
    }

    protected internal override void Awake() => ResolvePosition();

    /// <summary>Takes in an outside move of the transform, then places the transform where the anchors say.</summary>
    internal void ResolvePosition()
    {
        Absorb();
        ApplyPosition();
    }

    /// <summary>
    /// The layout pass's version of <see cref="ResolvePosition"/>: the parent's size and pivot come
    /// from the pass, which works down from the canvas, instead of being looked up again for every
    /// element. Returns the element's size.
    /// </summary>
    internal Vector2 LayOut(Vector2 parentSize, Vector2 parentPivot)
    {
        Vector2 parentMin = -parentPivot * parentSize;
        Vector2 a = parentMin + (_anchorMin * parentSize);
        Vector2 b = parentMin + (_anchorMax * parentSize);
        Vector2 reference = a + ((b - a) * _pivot);
        Vector3 local = Transform.LocalPosition;
        if (_placed && (local.X != _written.X || local.Y != _written.Y))
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }

        Vector2 desired = reference + _anchoredPosition;
        if (local.X != desired.X || local.Y != desired.Y)
        {
            Transform.LocalPosition = new Vector3(desired.X, desired.Y, local.Z);
        }

        _written = desired;
        _placed = true;
        return ((_anchorMax - _anchorMin) * parentSize) + _sizeDelta;
    }

    /// <summary>
    /// Sets the whole layout at once, for widgets that own their children's layout (called by the
    /// layout pass before it reaches the child, which places it); an outside move is overridden.
    /// </summary>
    internal void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        Vector3 local = Transform.LocalPosition;
        _written = new Vector2(local.X, local.Y);
        _placed = true;
    }

    /// <summary>Sets the anchors only, keeping an outside move of the transform.</summary>
    internal void SetAnchorsIfChanged(Vector2 min, Vector2 max)
    {
        if (min == _anchorMin && max == _anchorMax)
        {
            return;
        }

        SetAnchors(min, max);
    }

    internal static Vector2 ToScreen(float x, float y, in Matrix4x4 m)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    internal static ScreenRect Bounds(ReadOnlySpan<Vector2> points)
    {
        Vector2 min = points[0];
        Vector2 max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }

        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static bool QuadContains(ReadOnlySpan<Vector2> quad, Vector2 p) => QuadContains(quad[0], quad[1], quad[2], quad[3], p);

    /// <summary>Point in a convex quadrilateral given in order (either winding); edges count as inside.</summary>
    internal static bool QuadContains(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 p)
    {
        float ab = Cross(a, b, p);
        float bc = Cross(b, c, p);
        float cd = Cross(c, d, p);
        float da = Cross(d, a, p);
        bool anyPositive = ab > 0f || bc > 0f || cd > 0f || da > 0f;
        bool anyNegative = ab < 0f || bc < 0f || cd < 0f || da < 0f;

        // A collapsed element (zero width or height) covers nothing.
        float area = Cross(a, b, c) + Cross(a, c, d);
        return area != 0f && !(anyPositive && anyNegative);

        static float Cross(Vector2 from, Vector2 to, Vector2 point) =>
            ((to.X - from.X) * (point.Y - from.Y)) - ((to.Y - from.Y) * (point.X - from.X));
    }

    private bool IsDrivenByCanvas => DrivingCanvas is not null;

    private Canvas? DrivingCanvas
    {
        get
        {
            Canvas? canvas = SceneObject.GetComponent<Canvas>();
            return canvas is not null && canvas.IsRootCanvas ? canvas : null;
        }
    }

    private static void CheckFinite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentException($"{name} must be finite, got {value}", name);
        }
    }

    /// <summary>The point between the anchors the pivot is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        RectTransform? parent = ParentRect;
        if (parent is null)
        {
            return Vector2.Zero;
        }

        Vector2 parentSize = parent.Size;
        Vector2 parentMin = -parent.Pivot * parentSize;
        Vector2 a = parentMin + (_anchorMin * parentSize);
        Vector2 b = parentMin + (_anchorMax * parentSize);
        return a + ((b - a) * _pivot);
    }

    private void Absorb()
    {
        if (!_placed || IsDestroyed || IsDrivenByCanvas)
        {
            return;
        }

        Vector3 local = Transform.LocalPosition;
        if (local.X != _written.X || local.Y != _written.Y)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
            _written = new Vector2(local.X, local.Y);
        }
    }

    private void ApplyPosition()
    {
        if (IsDestroyed || IsDrivenByCanvas)
        {
            return;
        }

        Vector2 desired = AnchorReference() + _anchoredPosition;
        Vector3 local = Transform.LocalPosition;
        if (local.X != desired.X || local.Y != desired.Y)
        {
            // Only real changes are written: a write marks the whole subtree's world poses stale.
            Transform.LocalPosition = new Vector3(desired.X, desired.Y, local.Z);
        }

        _written = desired;
        _placed = true;
    }
}
