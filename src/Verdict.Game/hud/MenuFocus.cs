using Verdict.Engine;

namespace Verdict.Game.hud;

/// <summary>
/// Keyboard and gamepad focus over a popup's buttons: Up/Down (or Left/Right, the stick, Tab)
/// move it, <see cref="Press"/> clicks the focused button, and a ring drawn behind that button
/// shows where it is. The pointer still works: moving it onto a button moves the focus there.
/// </summary>
/// <remarks>
/// The component only steers when told to (<see cref="Steer"/>): the screen that owns the
/// keys decides which popup is on top, so a popup under another never reacts. The ring is a
/// sibling placed just before the focused button, with the button's own anchors and a margin,
/// so it follows whatever layout the popup has.
/// </remarks>
public sealed class MenuFocus : Component
{
    /// <summary>How far the stick must be pushed to move the focus one step.</summary>
    public const float StickThreshold = 0.6f;

    /// <summary>Scene data: the buttons in focus order.</summary>
    public Button[] items = [];

    /// <summary>Scene data: the ring shown behind the focused button.</summary>
    public RectTransform ring = null!;

    /// <summary>Scene data: where the focus starts each time the popup opens.</summary>
    public int firstFocused;

    /// <summary>Pixels (of the popup's layout) the ring stands out around the button.</summary>
    public float margin = 14f;

    private int _focused;
    private bool _stickHeld;
    private System.Numerics.Vector2 _lastPointer;

    /// <summary>Index into <see cref="items"/> of the focused button.</summary>
    public int Focused => _focused;

    /// <summary>The focused button.</summary>
    public Button? FocusedButton => _focused >= 0 && _focused < items.Length ? items[_focused] : null;

    protected override void OnEnable()
    {
        // The buttons may come up a little after the popup; the focus settles on them then.
        _focused = Math.Clamp(firstFocused, 0, Math.Max(0, items.Length - 1));
        _stickHeld = true;
        _lastPointer = World.Input.PointerPosition;
    }

    /// <summary>Reads this frame's navigation keys and moves the focus; the popup's owner calls it while the popup is on top.</summary>
    public void Steer()
    {
        InputState input = World.Input;
        bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            Move(back ? -1 : 1);
            return;
        }

        // The arrows and WASD also drive the movement axes: the step they take here is the only
        // one, so the axis must not count as a stick push until the key is let go.
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.S) || input.GetKeyDown(Key.D))
        {
            _stickHeld = true;
            Move(1);
            return;
        }

        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.A))
        {
            _stickHeld = true;
            Move(-1);
            return;
        }

        // A gamepad steers with its stick: one step per push, not one per frame.
        float stick = input.GetAxisRaw(InputState.VerticalAxis);
        float side = input.GetAxisRaw(InputState.HorizontalAxis);
        float strongest = MathF.Abs(stick) >= MathF.Abs(side) ? -stick : side;
        if (MathF.Abs(strongest) < StickThreshold)
        {
            _stickHeld = false;
        }
        else if (!_stickHeld)
        {
            _stickHeld = true;
            Move(strongest > 0f ? 1 : -1);
        }
    }

    /// <summary>One frame of the popup on top: Submit (<paramref name="submit"/>) presses the focused button, otherwise the keys steer.</summary>
    public void Drive(bool submit)
    {
        if (submit)
        {
            Press();
        }
        else
        {
            Steer();
        }
    }

    /// <summary>Clicks the focused button (nothing when it cannot be used now).</summary>
    public void Press()
    {
        Settle();
        FocusedButton?.Click();
    }

    /// <summary>Moves the focus by <paramref name="step"/> buttons, wrapping, past the ones hidden or switched off.</summary>
    public void Move(int step)
    {
        int count = items.Length;
        if (count == 0)
        {
            return;
        }

        for (int tries = 0; tries < count; tries++)
        {
            _focused = (((_focused + step) % count) + count) % count;
            if (Usable(_focused))
            {
                return;
            }
        }
    }

    /// <summary>Puts the focus on <paramref name="index"/>.</summary>
    public void FocusOn(int index)
    {
        if (index >= 0 && index < items.Length)
        {
            _focused = index;
        }
    }

    protected override void LateUpdate()
    {
        // Only a pointer that moves takes the focus: one resting where the popup opens does not.
        System.Numerics.Vector2 pointer = World.Input.PointerPosition;
        bool moved = pointer != _lastPointer;
        _lastPointer = pointer;
        for (int i = 0; moved && i < items.Length; i++)
        {
            if (items[i].IsHovered && Usable(i))
            {
                _focused = i;
                break;
            }
        }

        Settle();
        PlaceRing();
    }

    // A focused button that went away hands the focus back to the first choice, or the next one shown.
    private void Settle()
    {
        if (items.Length == 0 || Usable(_focused))
        {
            return;
        }

        _focused = Math.Clamp(firstFocused, 0, items.Length - 1);
        if (!Usable(_focused))
        {
            Move(1);
        }
    }

    private void PlaceRing()
    {
        if (!ring.IsAlive())
        {
            return;
        }

        Button? button = FocusedButton;
        RectTransform? target = button is not null && Usable(_focused) ? button.GetComponent<RectTransform>() : null;
        if (target is null || target.Transform.Parent is not { } parent)
        {
            if (ring.SceneObject.ActiveSelf)
            {
                ring.SceneObject.SetActive(false);
            }

            return;
        }

        if (!ring.SceneObject.ActiveSelf)
        {
            ring.SceneObject.SetActive(true);
        }

        if (!ReferenceEquals(ring.Transform.Parent, parent))
        {
            ring.Transform.SetParent(parent, keepWorldPose: false);
        }

        int index = target.Transform.SiblingIndex;
        int own = ring.Transform.SiblingIndex;
        if (own != index - 1)
        {
            ring.Transform.SetSiblingIndex(own < index ? index - 1 : index);
        }

        ring.AnchorMin = target.AnchorMin;
        ring.AnchorMax = target.AnchorMax;
        ring.Pivot = target.Pivot;
        ring.Transform.LocalScale = target.Transform.LocalScale;
        ring.SizeDelta = target.SizeDelta + new System.Numerics.Vector2(margin * 2f, margin * 2f);

        // The pivot stays where the button's is, so the ring grows evenly on every side.
        System.Numerics.Vector2 shift = (target.Pivot - new System.Numerics.Vector2(0.5f, 0.5f)) * (margin * 2f);
        ring.AnchoredPosition = target.AnchoredPosition + shift;
    }

    private bool Usable(int index) => index >= 0 && index < items.Length && items[index].IsAlive() && items[index].IsInteractable();
}
