namespace Verdict.Engine;

/// <summary>
/// Base of the UI elements the player operates (buttons, scroll bars): an interactable flag,
/// a tint per state applied to a target graphic, and the selection. Pressing an interactable
/// selectable makes its object <see cref="UISystem.CurrentSelected"/>.
/// </summary>
/// <remarks>
/// A selectable takes the pointer through a raycast target on its object or below it (usually its
/// own image). It reacts only while it is enabled on an active object. Every press it accepts is
/// followed by exactly one release: at the pointer's release (wherever the pointer is), when a
/// drag above takes the press over, or when the selectable is disabled or its object deactivated
/// while held.
/// </remarks>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _hovered;
    private bool _pressed;
    private Graphic? _tinted;
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _fadeElapsed;
    private float _fadeDuration;
    private SelectableState _shownState;

    /// <summary>Whether the player can use it. A non-interactable selectable shows its disabled tint and ignores the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that gets the state tint; null uses the first graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The tint of each state and the fade between them.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>
    /// Whether a press makes this the current selection (true by default). An overlay's own
    /// controls (an advertisement's close button) clear it so the selection stays on the button
    /// that opened the overlay.
    /// </summary>
    public bool ChangesSelection { get; set; } = true;

    /// <summary>The pointer is over the element.</summary>
    public bool IsHovered => _hovered;

    /// <summary>A press is held on the element.</summary>
    public bool IsPressed => _pressed;

    /// <summary>The state the tint follows.</summary>
    public SelectableState State =>
        !IsInteractable() ? SelectableState.Disabled
        : _pressed && _hovered ? SelectableState.Pressed
        : _hovered ? SelectableState.Highlighted
        : SelectableState.Normal;

    /// <summary>Interactable itself, enabled on an active object, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled)
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEvent pointer) => _hovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEvent pointer) => _hovered = false;

    void IPointerDownHandler.OnPointerDown(PointerEvent pointer)
    {
        if (!IsInteractable())
        {
            return;
        }

        _pressed = true;
        if (ChangesSelection)
        {
            World.UI.SetSelected(SceneObject);
        }

        OnPressed(pointer);
    }

    void IPointerUpHandler.OnPointerUp(PointerEvent pointer) => EndPress(pointer);

    /// <summary>A press was accepted (the element is interactable).</summary>
    protected virtual void OnPressed(PointerEvent pointer)
    {
    }

    /// <summary>The accepted press ended; <paramref name="pointer"/> is null when it ended because the element was switched off.</summary>
    protected virtual void OnReleased(PointerEvent? pointer)
    {
    }

    protected internal override void OnEnable()
    {
        World.UI.Register(this);
        SnapTint();
    }

    protected internal override void OnDisable()
    {
        _hovered = false;
        World.UI.Unregister(this);
        if (_tinted is not null)
        {
            _tinted.Tint = Color.White;
            _tinted = null;
        }

        EndPress(null);
    }

    /// <summary>Moves the tint towards the current state's colour; called once a frame by the UI system.</summary>
    internal void UpdateTint(float unscaledDeltaTime)
    {
        Graphic? target = TargetGraphic ?? DefaultTarget();
        if (!ReferenceEquals(target, _tinted))
        {
            if (_tinted is not null)
            {
                _tinted.Tint = Color.White;
            }

            _tinted = target;
            SnapTint();
            return;
        }

        if (target is null)
        {
            return;
        }

        SelectableState state = State;
        if (state != _shownState)
        {
            _shownState = state;
            _tintFrom = target.Tint;
            _tintTo = Colors.For(state);
            _fadeElapsed = 0f;
            _fadeDuration = Colors.FadeDuration;
        }

        if (_fadeElapsed < _fadeDuration)
        {
            _fadeElapsed += unscaledDeltaTime;
            target.Tint = Color.Lerp(_tintFrom, _tintTo, _fadeElapsed / _fadeDuration);
        }
        else
        {
            target.Tint = _tintTo;
        }
    }

    /// <summary>The graphic tinted when <see cref="TargetGraphic"/> is not set.</summary>
    protected virtual Graphic? DefaultTarget() => SceneObject.GetComponent<Graphic>();

    private void SnapTint()
    {
        _tinted = TargetGraphic ?? DefaultTarget();
        _shownState = State;
        _tintTo = Colors.For(_shownState);
        _fadeElapsed = 0f;
        _fadeDuration = 0f;
        if (_tinted is not null)
        {
            _tinted.Tint = _tintTo;
        }
    }

    private void EndPress(PointerEvent? pointer)
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        OnReleased(pointer);
    }
}

/// <summary>
/// A button: <see cref="OnClick"/> when pressed and released on it, and the press and release
/// listeners of a hold button (<see cref="OnPress"/> when the press lands, <see cref="OnRelease"/>
/// when it ends, even if the pointer has left the button by then).
/// </summary>
/// <remarks>
/// A non-interactable button (<see cref="Selectable.Interactable"/> false, or inside a canvas
/// group that is not interactable) does nothing at all: no press, no release, no click, no
/// selection. A button inside a paged scroll view gives up its press when the player swipes the
/// view instead: the release listeners run and no click follows. Listeners are scene wiring
/// (<see cref="CallbackList.Add(Component, string)"/>) or plain callbacks; one that throws is
/// logged with the button's name and the others still run on the next press.
/// </remarks>
public sealed class Button : Selectable, IPointerClickHandler
{
    // Set by an accepted press: a release on the button clicks only when its press was accepted.
    private bool _armed;

    /// <summary>Raised when a press and release both land on the button.</summary>
    public CallbackList OnClick { get; } = new();

    /// <summary>Raised when a press lands on the button (hold buttons start here).</summary>
    public CallbackList OnPress { get; } = new();

    /// <summary>Raised when a press that landed on the button ends, wherever the pointer is.</summary>
    public CallbackList OnRelease { get; } = new();

    /// <summary>Clicks the button from code, as a press and release on it would: nothing happens when it is not interactable.</summary>
    public void Click()
    {
        if (IsInteractable())
        {
            World.UI.Raise(this, OnClick, "OnClick");
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent pointer)
    {
        if (_armed)
        {
            _armed = false;
            Click();
        }
    }

    protected override void OnPressed(PointerEvent pointer)
    {
        _armed = true;
        World.UI.Raise(this, OnPress, "OnPress");
    }

    protected override void OnReleased(PointerEvent? pointer)
    {
        if (pointer is null)
        {
            // Switched off while held: the press is over and cannot turn into a click any more.
            _armed = false;
        }

        World.UI.Raise(this, OnRelease, "OnRelease");
    }
}
