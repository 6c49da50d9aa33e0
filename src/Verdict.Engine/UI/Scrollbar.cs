namespace Verdict.Engine;

/// <summary>
/// A scroll bar: a handle sliding along a track, its position the <see cref="Value"/> (0 at the
/// start of the track, 1 at its end) and its length the <see cref="Size"/> (the share of the track
/// it covers). The player drags the handle, or presses the track to bring the handle there and
/// drag on.
/// </summary>
/// <remarks>
/// Build it as: the scroll bar's object (its rectangle is the track, usually with a background
/// image) → a sliding-area child stretched over the track → the handle, a child of the sliding
/// area with an image, set as <see cref="HandleRect"/>. The scroll bar owns the handle's anchors
/// (leave the handle's offsets at 0 so it spans exactly its share); the handle's image gets the
/// state tint. A <see cref="PagedScrollView"/> can drive a scroll bar and follow it.
/// </remarks>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;
    private RectTransform? _handleRect;
    private float _grabOffset;

    /// <summary>The position, 0..1 (clamped, and rounded to the steps when <see cref="NumberOfSteps"/> is set). Setting a new value raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a share of the track, 0..1 (clamped).</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    /// <summary>0 for a continuous bar; otherwise the number of positions (at least 2) the value snaps to.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The count is negative or 1.</exception>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            if (value < 0 || value == 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a scroll bar has 0 (continuous) or at least 2 steps");
            }

            _numberOfSteps = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Which way the value grows along the track.</summary>
    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateHandle();
        }
    }

    /// <summary>The handle; its parent's rectangle is the sliding area.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect.IsAlive() ? _handleRect : null;
        set
        {
            _handleRect = value;
            UpdateHandle();
        }
    }

    /// <summary>Raised with the new value whenever it changes (by the player or by code).</summary>
    public CallbackList<float> OnValueChanged { get; } = new();

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IBeginDragHandler.OnBeginDrag(PointerEvent pointer)
    {
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (IsPressed && IsInteractable())
        {
            Value = ValueAt(pointer.Position);
        }
    }

    protected override void OnPressed(PointerEvent pointer)
    {
        // The handle follows the pointer from the first pixel, not after the drag threshold.
        pointer.UseDragThreshold = false;
        RectTransform? handle = HandleRect;
        if (handle is not null && handle.ContainsScreenPoint(pointer.Position) && Measure(out float length, out float handleLength, out _))
        {
            float centre = (_value * (length - handleLength)) + (handleLength * 0.5f);
            _grabOffset = Along(pointer.Position) - centre;
            return;
        }

        _grabOffset = 0f;
        Value = ValueAt(pointer.Position);
    }

    protected override Graphic? DefaultTarget() => HandleRect?.SceneObject.GetComponent<Graphic>();

    /// <summary>Places the handle's anchors for the value and size; the layout pass calls it every frame.</summary>
    internal void UpdateHandle()
    {
        RectTransform? handle = HandleRect;
        if (handle is null || IsDestroyed)
        {
            return;
        }

        float free = 1f - _size;
        float forward = _value * free;
        float backward = (1f - _value) * free;
        switch (_direction)
        {
            case ScrollbarDirection.LeftToRight:
                handle.SetAnchorsIfChanged(new(forward, 0f), new(forward + _size, 1f));
                break;
            case ScrollbarDirection.RightToLeft:
                handle.SetAnchorsIfChanged(new(backward, 0f), new(backward + _size, 1f));
                break;
            case ScrollbarDirection.TopToBottom:
                handle.SetAnchorsIfChanged(new(0f, forward), new(1f, forward + _size));
                break;
            default:
                handle.SetAnchorsIfChanged(new(0f, backward), new(1f, backward + _size));
                break;
        }
    }

    private void Set(float value, bool notify)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (_numberOfSteps > 1)
        {
            v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        }

        if (v == _value)
        {
            return;
        }

        _value = v;
        UpdateHandle();
        if (notify && SceneObject is not null)
        {
            World.UI.Raise(this, OnValueChanged, v, "OnValueChanged");
        }
    }

    private RectTransform Area => HandleRect?.ParentRect ?? SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    private bool IsHorizontal => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;

    private bool Measure(out float length, out float handleLength, out ScreenRect area)
    {
        area = Area.LocalRect;
        length = IsHorizontal ? area.Width : area.Height;
        handleLength = length * _size;
        return length - handleLength > 0f;
    }

    /// <summary>How far along the track, in the value's direction, a window point lies (sliding-area units).</summary>
    private float Along(System.Numerics.Vector2 screenPoint)
    {
        System.Numerics.Vector2 local = Area.ScreenToLocal(screenPoint);
        ScreenRect r = Area.LocalRect;
        return _direction switch
        {
            ScrollbarDirection.LeftToRight => local.X - r.X,
            ScrollbarDirection.RightToLeft => r.Right - local.X,
            ScrollbarDirection.TopToBottom => local.Y - r.Y,
            _ => r.Bottom - local.Y,
        };
    }

    private float ValueAt(System.Numerics.Vector2 screenPoint)
    {
        if (!Measure(out float length, out float handleLength, out _))
        {
            return _value;
        }

        return (Along(screenPoint) - _grabOffset - (handleLength * 0.5f)) / (length - handleLength);
    }
}
