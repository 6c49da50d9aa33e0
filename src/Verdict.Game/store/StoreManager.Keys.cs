using Verdict.Engine;
using Verdict.Game.hud;

namespace Verdict.Game.store;

// The store by keyboard and wheel, while it is the screen on top: the arrows (or Tab) move the
// focus from card to card and turn the page with it, Enter taps the focused card and, on the card
// that already has the purchase focus, buys it; Escape closes the store; the wheel turns pages
// anywhere on the screen. The store only opens before play (over the start popups), so it never
// has to hold the game still.
public sealed partial class StoreManager
{
    /// <summary>Scene data: the focus over the cards, in id order.</summary>
    public MenuFocus itemFocus = null!;

    /// <summary>Scene data: how many cards one page of <see cref="scrollSnap"/> holds.</summary>
    public int itemsPerPage = 4;

    private int _focusSeen = -1;
    private int _pageSeen = -1;

    /// <summary>Whether the store panel is up.</summary>
    public bool IsShowing => store.IsAlive() && store.ActiveSelf;

    /// <summary>One frame of the store on top: <paramref name="submit"/> and <paramref name="cancel"/> are this frame's Enter and Escape.</summary>
    public void Drive(bool submit, bool cancel)
    {
        if (cancel)
        {
            CloseStore();
            return;
        }

        InputState input = World.Input;
        if (submit)
        {
            Button? card = itemFocus.FocusedButton;
            if (card is not null && itemFocus.Focused == lockid && PurchaseButton.ActiveSelf)
            {
                Unlock();
            }
            else
            {
                itemFocus.Press();
            }

            return;
        }

        itemFocus.Steer();
        float wheel = input.ScrollDelta;
        if (wheel != 0f && !OverTheList(input))
        {
            // Over the list the view turns its own pages.
            if (wheel < 0f)
            {
                scrollSnap.NextPage();
            }
            else
            {
                scrollSnap.PreviousPage();
            }
        }

        FollowFocusAndPages();
    }

    // The focus moved by keys: its page comes into view. The page turned by the wheel or a swipe:
    // the focus goes to its first card, so Enter never acts on a card out of sight.
    private void FollowFocusAndPages()
    {
        int pages = scrollSnap.PageCount;
        if (pages == 0 || itemsPerPage <= 0)
        {
            return;
        }

        int focused = itemFocus.Focused;
        if (focused != _focusSeen)
        {
            _focusSeen = focused;
            int page = Math.Min(focused / itemsPerPage, pages - 1);
            if (page != scrollSnap.CurrentPage)
            {
                scrollSnap.GoToPage(page);
            }

            _pageSeen = page;
            return;
        }

        int shown = scrollSnap.CurrentPage;
        if (shown != _pageSeen)
        {
            _pageSeen = shown;
            if (focused / itemsPerPage != shown)
            {
                itemFocus.FocusOn(Math.Min(shown * itemsPerPage, itemFocus.items.Length - 1));
                _focusSeen = itemFocus.Focused;
            }
        }
    }

    private bool OverTheList(InputState input) =>
        scrollSnap.GetComponent<RectTransform>() is { } view && view.ScreenBounds.Contains(input.PointerPosition);

    private void OnOpened()
    {
        IsOpen = true;

        // The focus starts on the page the store opens on.
        int page = Math.Min(scrollSnap.StartingPage, Math.Max(0, scrollSnap.PageCount - 1));
        itemFocus.FocusOn(Math.Min(page * itemsPerPage, Math.Max(0, itemFocus.items.Length - 1)));
        _focusSeen = itemFocus.Focused;
        _pageSeen = page;
    }

    private void OnClosed() => IsOpen = false;
}
