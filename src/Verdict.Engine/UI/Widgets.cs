using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A screen-space surface the UI is drawn on. Its rectangle covers the window; the UI below it is
/// laid out in canvas units, which are scaled to pixels as <see cref="ScaleMode"/> says.
/// Disabling the component hides everything on it and lets the pointer through; the objects
/// below keep running.
/// </summary>
/// <remarks>
/// <para>The canvas drives its object's transform: position at the window's centre, no rotation,
/// scale <see cref="ScaleFactor"/>. Place it on a root object (or anywhere outside other UI).</para>
/// <para>Draw order: canvases draw in ascending <see cref="SortingOrder"/>, canvases of equal order
/// in the order they were created; within a canvas, parents before children and children in
/// sibling order, so later siblings are on top. The pointer reaches the topmost element.</para>
/// <para>A canvas placed below another canvas is nested: it is laid out like any element of the
/// outer canvas, draws in the outer canvas's order, and disabling it hides its part of the UI.</para>
/// </remarks>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280f, 720f);
    private float _matchWidthOrHeight = 0.5f;
    private float _constantScaleFactor = 1f;
    private float _scale = 1f;
    private Vector2 _scaledFor;
    private Vector2 _scaledReference;
    private float _scaledMatch = float.NaN;
    private Vector2[] _minimumSizes = [];
    private int _scaledMinimums = -1;
    private int _minimumsVersion;

    /// <summary>Canvases draw in ascending order; the higher one is on top and gets the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>How canvas units become pixels; by default the canvas scales with the window from <see cref="ReferenceResolution"/>.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the UI is designed for (1280×720 unless set); at that size one canvas unit is one pixel.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is not a positive finite number.</exception>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a reference resolution is positive in both directions");
            }

            _referenceResolution = value;
        }
    }

    /// <summary>
    /// 0 scales with the window's width, 1 with its height, values between blend the two
    /// logarithmically (0.5 by default: a wider window neither crops nor shrinks the UI unduly).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is outside 0..1.</exception>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "match width or height is 0..1");
            }

            _matchWidthOrHeight = value;
        }
    }

    /// <summary>
    /// The canvas sizes, in canvas units, that its layout is known to fit (none by default). When
    /// the window is too narrow or too short for the matched scale to keep the canvas at least as
    /// large as one of them, the scale shrinks to the largest at which one of them fits the window.
    /// A layout that works both at a wide 1920×1080 and in a narrow but taller box (1160×1400, say)
    /// lists both, so a portrait window uses the taller box instead of shrinking to a full width.
    /// </summary>
    public ReadOnlySpan<Vector2> MinimumSizes => _minimumSizes;

    /// <summary>Sets <see cref="MinimumSizes"/> (copied); no sizes restores the plain matched scale.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive and finite in both directions.</exception>
    public void SetMinimumSizes(params ReadOnlySpan<Vector2> sizes)
    {
        foreach (Vector2 size in sizes)
        {
            if (!(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(sizes), size, "a minimum canvas size is positive in both directions");
            }
        }

        _minimumSizes = sizes.ToArray();
        _minimumsVersion++;
    }

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a positive finite number.</exception>
    public float ConstantScaleFactor
    {
        get => _constantScaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a scale factor is positive");
            }

            _constantScaleFactor = value;
        }
    }

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return _constantScaleFactor;
            }

            // Every element's layout asks for it; the logarithms are worked out again only when
            // the window or the settings change.
            Vector2 screen = ScreenSize;
            if (screen != _scaledFor || _referenceResolution != _scaledReference || _matchWidthOrHeight != _scaledMatch || _minimumsVersion != _scaledMinimums)
            {
                float logWidth = MathF.Log2(screen.X / _referenceResolution.X);
                float logHeight = MathF.Log2(screen.Y / _referenceResolution.Y);
                _scale = MathF.Pow(2f, logWidth + ((logHeight - logWidth) * _matchWidthOrHeight));
                if (_minimumSizes.Length > 0)
                {
                    _scale = MathF.Min(_scale, LargestFittingScale(screen));
                }

                _scaledFor = screen;
                _scaledReference = _referenceResolution;
                _scaledMatch = _matchWidthOrHeight;
                _scaledMinimums = _minimumsVersion;
            }

            return _scale;
        }
    }

    /// <summary>The canvas's size in canvas units: the window size divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>True when no ancestor carries a canvas: this canvas covers the window and sorts on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The canvas's rect transform (added with the canvas when missing).</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Creation order among canvases, which breaks ties of sorting order.</summary>
    internal long Sequence { get; private set; } = -1;

    /// <summary>The largest scale at which at least one of the minimum sizes still fits <paramref name="screen"/>.</summary>
    private float LargestFittingScale(Vector2 screen)
    {
        float best = 0f;
        foreach (Vector2 size in _minimumSizes)
        {
            best = MathF.Max(best, MathF.Min(screen.X / size.X, screen.Y / size.Y));
        }

        return best;
    }

    // A minimised window reports a zero size; one pixel keeps the scale finite.
    private Vector2 ScreenSize => Vector2.Max(World.ScreenSize, Vector2.One);

    protected internal override void Awake() => Sequence = World.UI.NextCanvasSequence();

    protected internal override void OnEnable()
    {
        _ = RectTransform;
        ApplyScreenTransform();
        World.UI.Register(this);
    }

    protected internal override void OnDisable() => World.UI.Unregister(this);

    /// <summary>Puts the canvas's transform over the window: centred, upright, scaled to pixels.</summary>
    internal void ApplyScreenTransform()
    {
        if (!IsRootCanvas)
        {
            return;
        }

        Vector2 screen = ScreenSize;
        float scale = ScaleFactor;
        var centre = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        Transform t = Transform;
        if (t.Parent is null)
        {
            // Written only when they change, so a steady window leaves the UI's world poses cached.
            if (t.LocalPosition != centre)
            {
                t.LocalPosition = centre;
            }

            if (t.LocalRotation != Quaternion.Identity)
            {
                t.LocalRotation = Quaternion.Identity;
            }

            var localScale = new Vector3(scale, scale, 1f);
            if (t.LocalScale != localScale)
            {
                t.LocalScale = localScale;
            }

            return;
        }

        // Under a plain object the canvas still covers the window, whatever that object's pose.
        if (Vector3.DistanceSquared(t.Position, centre) > 1e-6f)
        {
            t.Position = centre;
        }

        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }

        Vector3 parentScale = t.Parent.LossyScale;
        var wanted = new Vector3(Divide(scale, parentScale.X), Divide(scale, parentScale.Y), Divide(1f, parentScale.Z));
        if (Vector3.DistanceSquared(t.LocalScale, wanted) > 1e-10f)
        {
            t.LocalScale = wanted;
        }
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;
}

/// <summary>
/// Base of the UI elements that draw: a colour, and whether the element takes the pointer. A
/// graphic needs a <see cref="Verdict.Engine.RectTransform"/> on its object; one is added when the graphic is
/// first enabled if the object has none.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The button tint multiplied into the colour; white when no selectable tints this graphic.</summary>
    internal Color Tint = Color.White;

    /// <summary>The element's colour (straight alpha). Images multiply their picture by it; texts are drawn in it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Whether the element takes the pointer: the topmost raycast target under the pointer receives
    /// presses and clicks (passing them up to the nearest ancestor that handles them) and makes
    /// <see cref="UISystem.IsPointerOverUI"/> true. An element that is not a target lets the pointer through.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rect transform (added when missing).</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnEnable() => _ = RectTransform;
}

/// <summary>
/// An image: a picture (<see cref="Sprite"/>) or, without one, a plain rectangle of
/// <see cref="Graphic.Color"/>. A fill amount below 1 shows only part of it: a bar growing from an
/// edge, or a pie sweeping around the centre.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private ImageFillMethod _fillMethod = ImageFillMethod.Horizontal;
    private ImageFillOrigin _fillOrigin = ImageFillOrigin.Left;

    /// <summary>The picture, stretched over the element's rectangle; null draws a plain colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The part of the image shown, 0..1 (values outside are clamped); 1 shows all of it whatever the fill method.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// How a fill below 1 cuts the image (horizontal bar by default). Changing the method resets
    /// <see cref="FillOrigin"/> to that method's usual start: left for horizontal bars, bottom for
    /// vertical ones, top for radial sweeps. Set the method first, then the origin.
    /// </summary>
    public ImageFillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (value == _fillMethod)
            {
                return;
            }

            _fillMethod = value;
            _fillOrigin = value switch
            {
                ImageFillMethod.Vertical => ImageFillOrigin.Bottom,
                ImageFillMethod.Radial360 => ImageFillOrigin.Top,
                _ => ImageFillOrigin.Left,
            };
        }
    }

    /// <summary>Where the fill starts: Left or Right for horizontal bars, Bottom or Top for vertical ones, any for a radial sweep.</summary>
    /// <exception cref="ArgumentException">The origin does not suit the current <see cref="FillMethod"/>.</exception>
    public ImageFillOrigin FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (!Suits(_fillMethod, value))
            {
                throw new ArgumentException($"a {_fillMethod} fill cannot start at {value}", nameof(value));
            }

            _fillOrigin = value;
        }
    }

    /// <summary>Radial fills: sweep clockwise on screen (the default) or counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Draws the picture at its own aspect ratio, as large as fits the rectangle, placed by the pivot (centred by default).</summary>
    public bool PreserveAspect { get; set; }

    private static bool Suits(ImageFillMethod method, ImageFillOrigin origin) => method switch
    {
        ImageFillMethod.Horizontal => origin is ImageFillOrigin.Left or ImageFillOrigin.Right,
        ImageFillMethod.Vertical => origin is ImageFillOrigin.Bottom or ImageFillOrigin.Top,
        _ => true,
    };
}

/// <summary>
/// A text drawn in the renderer's font, laid out in the element's rectangle. It does not take the
/// pointer unless <see cref="Graphic.RaycastTarget"/> is set (a text on a button lets the press
/// reach the button's image either way).
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;
    private float _fontSize = 24f;
    private float _outlineWidth;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The string shown ("\n" breaks a line); null reads back as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>Line height in canvas units (24 unless set); scaled to pixels with the canvas and the transform.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The size is not a positive finite number.</exception>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a font size is positive");
            }

            _fontSize = value;
        }
    }

    /// <summary>Where the text sits in its rectangle (centred unless set).</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at spaces to keep them within the rectangle's width (on by default). The size never changes to fit.</summary>
    public bool Wrap { get; set; } = true;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 (the default) draws none.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The width is negative or not finite.</exception>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "an outline width is 0 or more");
            }

            _outlineWidth = value;
        }
    }
}

/// <summary>
/// Controls a whole subtree of UI at once: its opacity (fades), whether its selectables can be
/// used, and whether it takes the pointer. Groups nest: alphas multiply and a non-interactable or
/// non-blocking group wins over the groups inside it, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplied into every element below, 0..1 (clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, the buttons and scroll bars below show their disabled look and ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below takes the pointer: it reaches whatever lies underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts afresh from this group: the settings of groups above do not apply below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>
/// Clips everything below its object to its rectangle (drawing and the pointer alike); masks
/// nest by intersection. A rotated mask clips to the window-aligned box around it.
/// </summary>
public sealed class RectMask : Component
{
}
