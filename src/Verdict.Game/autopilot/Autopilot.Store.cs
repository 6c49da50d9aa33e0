using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.store;

namespace Verdict.Game.autopilot;

// The store, when it comes up before a building: health carries over from one building to the
// next, so a hurt agent buys bandages with his gems, as a player would, before he closes it.
public sealed partial class Autopilot
{
    // Presses spent in the store since it opened, so a card that never sells cannot hold the run.
    private int _storePresses;

    // Enough presses to reach any card and buy three bandages, and a few more.
    private const int MaxStorePresses = 40;

    // The start popup before the building: while a bandage is wanted, Tab to the store button
    // beside Play and Enter opens the store; once nothing is wanted, the focus goes back to Play.
    private bool ToStore(UIManager ui, StoreManager store)
    {
        MenuFocus focus = ui.levelStartFocus;
        if (!focus.IsAlive() || focus.items.Length < 2)
        {
            return false;
        }

        bool onPlay = ReferenceEquals(focus.FocusedButton, ui.levelStartBtn);
        if (!WantsBandage(store))
        {
            if (onPlay)
            {
                return false;
            }

            Press(Key.Tab);
            return true;
        }

        if (_pressWait <= 0f)
        {
            _storePresses++;
            Press(onPlay ? Key.Tab : Key.Enter);
        }

        return true;
    }

    // Hurt, with the gems for a bandage, and not yet given up on the store in this building.
    private bool WantsBandage(StoreManager store)
    {
        int bandage = BandageCard(store);
        float health = Preferences.GetFloat(GameManager.MaxPlayerHealth, PlayerAttackAndDamageHandler.FullHealth);
        return bandage >= 0 && health < PlayerAttackAndDamageHandler.FullHealth && _storePresses <= MaxStorePresses
            && Preferences.GetInt(GameManager.GemsCollected) >= store.ItemAt(bandage)!.costOftheWeapon;
    }

    // One step of buying a bandage (Tab to its card, Enter to take it, Enter to buy); false once
    // there is nothing to buy, and the store is closed like any other screen.
    private bool Shop(StoreManager store)
    {
        if (!WantsBandage(store))
        {
            return false;
        }

        if (_pressWait > 0f)
        {
            return true;
        }

        _storePresses++;
        Press(store.itemFocus.Focused == BandageCard(store) ? Key.Enter : Key.Tab);
        return true;
    }

    // The card the store sells health on, or -1.
    private static int BandageCard(StoreManager store)
    {
        int cards = store.itemFocus.items.Length;
        for (int id = 0; id < cards; id++)
        {
            if (store.ItemAt(id) is { MyType: ItemType.HealthKind })
            {
                return id;
            }
        }

        return -1;
    }
}
