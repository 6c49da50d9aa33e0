using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The pointer as the UI sees it during one event call: where it is, where the current press
/// began, how it moves. One instance is reused for every event, so read it during the call and
/// keep the values you need, not the object.
/// </summary>
/// <remarks>
/// The pointer is the primary pointer button: the left mouse button or a touch. Positions are
/// window pixels (origin top-left, y down).
/// </remarks>
public sealed class PointerEvent
{
    internal PointerEvent()
    {
    }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Pointer speed in pixels per second, measured over the last tenth of a second (zero right after a press lands).</summary>
    public Vector2 Velocity { get; internal set; }

    /// <summary>Where the current press went down; valid from the press until the release.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame (scroll events): positive away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object of the topmost raycast target under the pointer, or null.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>True once the press turned into a drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>
    /// Whether a drag waits until the pointer has moved <see cref="UISystem.DragThreshold"/>
    /// pixels from the press. A press handler that also handles the drag (a scroll bar, a
    /// joystick) may clear it in its pointer-down call so the drag follows the first movement.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
}

/// <summary>Receives the pointer arriving over the element or one of its descendants.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent pointer);
}

/// <summary>Receives the pointer leaving the element and its descendants.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent pointer);
}

/// <summary>
/// Receives a press that lands on the element or a descendant (the nearest handler above the
/// topmost raycast target gets it). The same object then gets the release.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>
/// Receives the release of a press it received, wherever the pointer is by then, or earlier when
/// a drag handler above takes the press over (a swipe of the scroll view the button sits in).
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>Receives a press and release on the same element, when no drag took the press over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent pointer);
}

/// <summary>Receives the start of a drag of a press that landed on the element or a descendant.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent pointer);
}

/// <summary>Receives every movement of a drag (the nearest drag handler above the pressed element).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}

/// <summary>Receives the end of a drag, at the release.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent pointer);
}

/// <summary>Receives the mouse wheel turned over the element or a descendant.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent pointer);
}
