using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// An axis-aligned rectangle. In screen terms (draw items, clip rectangles, hit tests) it is in
/// window pixels with the origin at the top-left corner and y growing downward; a
/// <see cref="RectTransform.LocalRect"/> uses the same orientation in the element's own units.
/// </summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(Right, Bottom);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public Vector2 Size => new(Width, Height);

    /// <summary>The rectangle between two corners, whichever way round they are given.</summary>
    public static ScreenRect FromCorners(Vector2 a, Vector2 b)
    {
        Vector2 min = Vector2.Min(a, b);
        Vector2 max = Vector2.Max(a, b);
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    /// <summary>Whether the two rectangles share an area of more than zero.</summary>
    public bool Overlaps(ScreenRect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    /// <summary>The common part of two rectangles; a rectangle of zero size when they do not overlap.</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        float x0 = MathF.Max(X, other.X);
        float y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(Right, other.Right);
        float y1 = MathF.Min(Bottom, other.Bottom);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>Where a text sits inside its rectangle: nine positions, rows top to bottom.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>How a canvas turns its units into window pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>
    /// The canvas is laid out at <see cref="Canvas.ReferenceResolution"/> and scaled to the window,
    /// following its width, its height or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).
    /// </summary>
    ScaleWithScreenSize,
}

/// <summary>Which part of an image a fill amount below 1 keeps.</summary>
public enum ImageFillMethod
{
    /// <summary>A horizontal bar growing from the left or the right edge.</summary>
    Horizontal,

    /// <summary>A vertical bar growing from the bottom or the top edge.</summary>
    Vertical,

    /// <summary>A pie sweeping a full turn around the centre, like a timer.</summary>
    Radial360,
}

/// <summary>
/// Where a fill starts: an edge for bars (<see cref="ImageFillMethod.Horizontal"/> takes Left or
/// Right, <see cref="ImageFillMethod.Vertical"/> Bottom or Top), the direction from the centre
/// where the sweep begins for <see cref="ImageFillMethod.Radial360"/> (any of the four).
/// </summary>
public enum ImageFillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}

/// <summary>The direction in which a scroll bar's value grows.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}

/// <summary>The look a selectable shows, which picks its tint.</summary>
public enum SelectableState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// The tints a selectable multiplies into its target graphic's colour in each state, and how long
/// a change of tint takes (unscaled seconds, so menus fade while the game is paused).
/// </summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration)
{
    /// <summary>White when idle, slightly darker under the pointer, darker while pressed, half transparent when disabled; 0.1 s fades.</summary>
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        0.1f);

    /// <summary>The tint of a state.</summary>
    public Color For(SelectableState state) => state switch
    {
        SelectableState.Highlighted => Highlighted,
        SelectableState.Pressed => Pressed,
        SelectableState.Disabled => Disabled,
        _ => Normal,
    };
}
