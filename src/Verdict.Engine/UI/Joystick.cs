using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The on-screen joystick: press anywhere on its background image and drag; the knob follows
/// the finger (or mouse) within the background's radius and the deflection feeds the
/// "Horizontal" and "Vertical" axes, the same axes the keyboard and a gamepad stick feed
/// (the input pushed hardest wins). Up on screen is +1 on "Vertical", right is +1 on
/// "Horizontal". Releasing the pointer, hiding or disabling the joystick springs it back to 0.
/// </summary>
/// <remarks>
/// Put it on an object with a <see cref="RectTransform"/> and a raycast-target <see cref="Image"/>
/// (the background); <see cref="Knob"/> is a child rect centred in it.
/// </remarks>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _deadZone = 0.1f;
    private float _handleRange = 1f;

    /// <summary>The knob that follows the pointer; null draws no knob.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Deflection (fraction of the radius, 0..1) below which the stick reads 0; beyond it the value rises from 0 to 1.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = value is >= 0f and < 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the dead zone is a fraction from 0 up to (not including) 1");
    }

    /// <summary>How far the knob travels, in background radii.</summary>
    public float HandleRange
    {
        get => _handleRange;
        set => _handleRange = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the handle range is 0 or more");
    }

    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>The current deflection, each axis -1..1, magnitude at most 1 (y up).</summary>
    public Vector2 Value { get; private set; }

    public float Horizontal => Value.X;

    public float Vertical => Value.Y;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEvent pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        // The stick follows at once: no drag threshold before the knob moves.
        pointer.UseDragThreshold = false;
        IsHeld = true;
        Track(pointer.Position);
    }

    public void OnDrag(PointerEvent pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        if (IsHeld)
        {
            Track(pointer.Position);
        }
    }

    public void OnPointerUp(PointerEvent pointer) => Release();

    protected internal override void OnDisable() => Release();

    private void Track(Vector2 pointer)
    {
        RectTransform? rect = SceneObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        ScreenRect bounds = rect.ScreenBounds;
        float radius = MathF.Min(bounds.Width, bounds.Height) * 0.5f;
        if (radius <= 0f)
        {
            return;
        }

        // Screen y grows downward; the stick's y is up.
        Vector2 offset = (pointer - bounds.Center) / radius;
        float length = offset.Length();
        Vector2 direction = length > 0f ? offset / length : Vector2.Zero;
        float clamped = MathF.Min(length, 1f);
        float strength = clamped <= _deadZone ? 0f : (clamped - _deadZone) / (1f - _deadZone);
        Value = new Vector2(direction.X, -direction.Y) * strength;
        PlaceKnob(rect, direction * clamped);
        Publish();
    }

    private void Release()
    {
        IsHeld = false;
        Value = Vector2.Zero;
        RectTransform? rect = SceneObject.GetComponent<RectTransform>();
        if (rect is not null)
        {
            PlaceKnob(rect, Vector2.Zero);
        }

        Publish();
    }

    private void PlaceKnob(RectTransform background, Vector2 deflection)
    {
        if (Knob is null)
        {
            return;
        }

        // Knob offsets are in the background's own units, which the canvas scales to the window.
        Vector2 size = background.Size;
        float localRadius = MathF.Min(size.X, size.Y) * 0.5f;
        Knob.AnchoredPosition = deflection * localRadius * _handleRange;
    }

    private void Publish()
    {
        if (IsDestroyed)
        {
            return;
        }

        World.Input.SetVirtualAxis(HorizontalAxis, Value.X);
        World.Input.SetVirtualAxis(VerticalAxis, Value.Y);
    }
}
