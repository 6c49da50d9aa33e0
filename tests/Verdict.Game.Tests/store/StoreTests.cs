/*
 * Runs the real gameplay scene headlessly and checks the store by what it leaves in the
 * preferences, on the cards, in the interface and in the log. A test fills a MemoryPreferenceStore
 * first, because the scene reads it while starting, then opens a host over it, moves time on and
 * drives the store by method calls or simulated input. The preferences outlive the host, so a
 * second host over the same store stands for a restart. Store, Item and Bats look up static
 * instances, so they are asked only while the test's own host is open. Many checks depend on
 * elapsed scene time: start-up at 1 s, cards at 1.5 s, opening by itself at 2 s.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.enemies;
using Verdict.Game.content.store;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.store;
using Verdict.Game.Tests.hud;
using static Verdict.Game.Tests.store.StoreFixture;

namespace Verdict.Game.Tests.store;

/// <summary>
/// The store as a player meets it: what a new player owns, when the store opens by itself, buying
/// with and without the gems, choosing a weapon, wearing armour until the guards' bullets use it
/// up, the bandage, a damaged store put right, and the keys.
/// </summary>
public sealed class StoreTests
{
    /// <summary>
    /// Two things make the opening due: a stored 1 from the start before, or low health. Health 29
    /// opens the armour page (1) and 29.5 does not, so the limit lies between them. An opening
    /// leaves the flag at 0; a start without one leaves 1, which makes the next start due.
    /// </summary>
    public static TheoryData<string, float, int, bool, int, int> Starts() => new()
    {
        // case, stored health (0: none yet), "StoreShow" before, opens, page, "StoreShow" after
        { "first run", 0f, 0, false, 0, 1 },
        { "every other play", 0f, 1, true, 0, 0 },
        { "hurt", 29f, 0, true, 1, 0 },
        { "hurt on an alternate play", 12f, 1, true, 1, 0 },
        { "barely scratched", 29.5f, 0, false, 0, 1 },
    };

    /// <summary>
    /// Time is cut into 1.1 s, 0.7 s and 0.4 s, which puts the checks at about 1.1, 1.8 and 2.2 s:
    /// after the store's start-up, just before the opening, and just after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void At_scene_start_the_store_seeds_the_first_weapon_and_gems_and_opens_2_s_in_when_due(string name, float health, int shownBefore, bool opens, int page, int shownAfter)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreManager.StoreShowKey, shownBefore);
        // Zero stands for a player with no health key at all, so nothing is written and the scene
        // starts as on a first run.
        if (health > 0f)
        {
            // A later building: the first one of a mission starts at full health.
            prefs.SetInt(GameManager.CurrentLevelSubtasks, 1);
            prefs.SetFloat(GameManager.MaxPlayerHealth, health);
        }

        using HeadlessHost host = HudLayoutTests.Gameplay(prefs);
        // The gems must still be missing here; otherwise the check after start-up would not show
        // that the store itself seeded them.
        Assert.False(prefs.HasKey(GameManager.GemsCollected), name);
        host.RunSeconds(1.1f);

        Assert.Equal(StoreItems.InitialGems, prefs.GetInt(GameManager.GemsCollected));
        Assert.Equal(StoreItems.InitialGems.ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.Instance!.gemCountText.Value);
        Assert.Equal(1, prefs.GetInt("UnlockWeapon0"));
        // The flag already has its new value at 1.1 s, ahead of the opening it belongs to.
        Assert.Equal(shownAfter, prefs.GetInt(StoreManager.StoreShowKey));
        // Comparing the whole array also fixes the number of weapon models at four, with only the
        // first one showing.
        Assert.Equal([true, false, false, false], Bats.Select(b => b.ActiveSelf));

        host.RunSeconds(0.7f);
        Assert.False(Store.IsShowing, "not before 2 s");
        Assert.True(Item(0).ChildShown(0), "the bat is the chosen weapon");
        Assert.False(Item(0).ChildShown(2), "the bat is owned");
        Assert.True(Item(1).ChildShown(2), "the second weapon is for sale");

        host.RunSeconds(0.4f);
        Assert.Equal(opens, Store.IsShowing);
        // The opening is reported through the error log, so the line must be there when the store
        // opens and absent when it does not. The match is exact, double spaces included.
        Assert.Equal(opens, host.LogSink.Errors.Contains("Mission  1 Level  1   Store Show"));
        // The page is checked only for an open store; the 0 in the other rows is just a filler.
        if (opens)
        {
            Assert.Equal(page, Store.scrollSnap.CurrentPage);
        }
    }

    [Fact]
    public void A_store_closed_at_the_first_start_opens_at_the_next_and_then_rests_again()
    {
        // One preference store serves all three starts. The flag runs 0 to 1 (closed), 1 to 0
        // (open), 0 to 1 (closed), which gives the expected false, true, false.
        var prefs = new MemoryPreferenceStore();
        bool[] opened = new bool[3];
        for (int start = 0; start < opened.Length; start++)
        {
            using HeadlessHost host = HudLayoutTests.Gameplay(prefs);
            host.RunSeconds(2.2f);
            opened[start] = Store.IsShowing;
        }

        Assert.Equal([false, true, false], opened);
    }

    [Fact]
    public void The_opening_waits_for_nobody_who_already_plays_and_keeps_its_turn()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreManager.StoreShowKey, 1);
        using HeadlessHost host = HudLayoutTests.Gameplay(prefs);
        // Play begins before the store's start-up at 1 s, so by the time the opening would be
        // decided the player is already in the game. The flag must then stay 1, or he would lose
        // the opening he was due.
        GameManager.Instance!.StartGame();

        host.RunSeconds(2.5f);

        Assert.False(Store.IsShowing);
        Assert.Equal(1, prefs.GetInt(StoreManager.StoreShowKey));
    }

    /// <summary>
    /// 300 and 299 gems sit on either side of card 1's price, so having exactly the price is enough
    /// and leaves 0. The last row stores a balance of 0, which must stay 0: a stored zero is not a
    /// new player to be given the initial gems.
    /// </summary>
    public static TheoryData<int, int, bool> Purchases() => new()
    {
        // card, gems, bought
        { 1, 300, true },
        { 1, 299, false },
        { 3, 5000, true },
        { Armour0, 150, true },
        { Armour2, 0, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_takes_the_price_and_unlocks_the_card_or_shakes_it_when_the_gems_fall_short(int id, int gems, bool bought)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.GemsCollected, gems);
        using HeadlessHost host = Started(prefs);
        ItemType item = Item(id);

        // Buying takes two calls: the first gives a card for sale the focus and brings up the buy
        // button, the second pays. They are made separately here, not through Buy, so that the
        // state between them can be checked.
        Store.SelectForUnlock(id);
        Assert.True(item.ChildShown(3), "the tapped card has the purchase focus");
        Assert.True(Store.PurchaseButton.ActiveSelf);
        Store.Unlock();
        host.RunFrame();

        Assert.Equal(bought ? gems - item.costOftheWeapon : gems, prefs.GetInt(GameManager.GemsCollected));
        Assert.Equal(bought, item.IsOwned);
        // Child 2 is the for-sale mark: it goes with a purchase and stays after a refusal, while
        // the focus mark and the buy button go in both cases.
        Assert.Equal(!bought, item.ChildShown(2));
        Assert.False(item.ChildShown(3));
        Assert.False(Store.PurchaseButton.ActiveSelf);
        Assert.Equal(!bought, Store.notEnoughCoins.ActiveSelf);
        Assert.Equal(!bought, item.ChildShown(4));
        if (bought)
        {
            Assert.Equal(prefs.GetInt(GameManager.GemsCollected).ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.Instance!.gemCountText.Value);
            Assert.Contains(host.Audio.Events, e => e.Kind == AudioEventKind.PlayOneShot && e.ClipName == SoundBank.Purchase);
            return;
        }

        // The card shakes; its red flash goes after 1.8 s, the notice a second later.
        Assert.True(item.Transform.GetChild(1).SceneObject.GetComponent<LegacyAnimation>()!.IsPlayingClip("Intro"));
        // Counted from the refusal, the checks fall at about 1.7 s (still red), 1.9 s (flash gone,
        // notice still up) and 2.9 s (notice gone), either side of the 1.8 s and 2.8 s limits.
        host.RunSeconds(1.7f);
        Assert.True(item.ChildShown(4));
        host.RunSeconds(0.2f);
        Assert.False(item.ChildShown(4));
        Assert.True(Store.notEnoughCoins.ActiveSelf);
        host.RunSeconds(1f);
        Assert.False(Store.notEnoughCoins.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_weapon_chosen_in_the_store_is_the_one_the_agent_holds_and_swings_and_keeps(int n)
    {
        var prefs = new MemoryPreferenceStore();
        // With the unlock key stored beforehand the card counts as owned, so a single tap chooses
        // the weapon and no gems are needed.
        prefs.SetInt("UnlockWeapon" + n, 1);
        using (HeadlessHost host = Started(prefs))
        {
            Store.SelectForUnlock(n);
            host.RunFrame();

            // The choice is written under two keys, and both must agree with the model shown in
            // his hand.
            Assert.Equal(n, prefs.GetInt(StoreManager.EquipKey));
            Assert.Equal(n, prefs.GetInt(StoreManager.LastSelectedWeaponIdKey));
            Assert.Equal(Enumerable.Range(0, Bats.Length).Select(i => i == n), Bats.Select(b => b.ActiveSelf));
            Assert.True(Item(n).ChildShown(0));
            Assert.False(Item(0).ChildShown(0));

            // The swing switches the hitting capsule of the weapon in his hand.
            PlayerAttackAndDamageHandler combat = ReferenceManager.Instance!.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!;
            combat.EnableCollider();
            Assert.True(Bats[n].GetComponent<CapsuleCollider>()!.Enabled);
            Assert.False(Bats[0].GetComponent<CapsuleCollider>()!.Enabled);
            combat.DisableCollider();
        }

        // A second scene over the same preferences: nothing is tapped here, so the weapon can only
        // come from the stored choice.
        using (Started(prefs))
        {
            Assert.True(Bats[n].ActiveSelf, "the choice outlives the scene");
            Assert.True(Item(n).ChildShown(0));
            Assert.False(Item(0).ChildShown(0));
        }
    }

    [Theory]
    [InlineData(Armour0, 1)]
    [InlineData(Armour2, 3)]
    public void Armour_of_power_n_takes_exactly_n_bullets_breaks_on_the_last_and_the_next_one_hurts(int id, int power)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.GemsCollected, 1000);
        using HeadlessHost host = Started(prefs);
        ItemType armour = Item(id);
        Buy(host, id);

        // Bought with none worn: he wears it at once, and the choice is stored.
        Assert.Equal(id, prefs.GetInt(StoreManager.LastSelectedArmerKey));
        Assert.True(armour.myArmour!.ActiveSelf);
        Assert.True(armour.ChildShown(0));
        Assert.Equal(power, prefs.GetInt(armour.PowerKey));
        Assert.Contains("Armer Selected on Mission    1   Level  1", host.LogSink.Errors);

        // With power 3 the armour still shows after bullets 1 and 2 and is gone after the third.
        // Health stays at the full 30 throughout, so the bullet that breaks the armour does no
        // harm either.
        for (int bullet = 1; bullet <= power; bullet++)
        {
            Shoot(host);
            Assert.Equal(30f, Health(prefs));
            Assert.Equal(bullet < power, armour.myArmour.ActiveSelf);
        }

        // Worn-out armour has its power and unlock keys deleted, not set to zero, and -1 stands
        // for no armour worn, both in the preferences and in the running store.
        Assert.False(prefs.HasKey(armour.PowerKey));
        Assert.False(prefs.HasKey(armour.UnlockKey));
        Assert.Equal(-1, prefs.GetInt(StoreManager.LastSelectedArmerKey));
        Assert.Equal(-1, Store.lastSelectedArmer);
        Assert.True(armour.ChildShown(0) && armour.ChildShown(2), "the card is for sale again");

        Shoot(host);
        Assert.Equal(30f - EnemyTemplates.BulletDamage, Health(prefs));
    }

    [Fact]
    public void Armour_bought_while_another_is_worn_gets_its_own_power_and_is_worn_once_tapped_even_after_a_restart()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.GemsCollected, 1000);
        using (HeadlessHost host = Started(prefs))
        {
            Buy(host, Armour0);
            // Armour0 has power 1, so this one bullet breaks it. Buying it again puts it on, since
            // nothing is worn, and Armour2 is then bought while Armour0 is in use.
            Shoot(host);
            Buy(host, Armour0);
            Buy(host, Armour2);

            // Each armour keeps its power under its own key: the new one gets its 3 without
            // touching the 1 of the armour being worn.
            Assert.Equal(3, prefs.GetInt(Item(Armour2).PowerKey));
            Assert.Equal(1, prefs.GetInt(Item(Armour0).PowerKey));
            Assert.Equal(Armour0, prefs.GetInt(StoreManager.LastSelectedArmerKey));
            Assert.False(Item(Armour2).myArmour!.ActiveSelf);

            // Armour2 is already owned, so this tap puts it on at once, without a purchase, and
            // takes the other one off.
            Store.SelectForUnlock(Armour2);
            Assert.Equal(Armour2, prefs.GetInt(StoreManager.LastSelectedArmerKey));
            Assert.True(Item(Armour2).myArmour!.ActiveSelf);
            Assert.False(Item(Armour0).myArmour!.ActiveSelf);
            Assert.False(Item(Armour0).ChildShown(0));
        }

        using (HeadlessHost host = Started(prefs))
        {
            Assert.Equal(Armour2, Store.lastSelectedArmer);
            Assert.True(Item(Armour2).myArmour!.ActiveSelf);
            Assert.True(Item(Armour2).ChildShown(0));
            Assert.Equal(3, Item(Armour2).ArmerPower);
            // The restored armour has to work, not just show: the bullet takes its power from 3 to
            // 2 and leaves health at 30.
            Shoot(host);
            Assert.Equal(30f, Health(prefs));
            Assert.Equal(2, prefs.GetInt(Item(Armour2).PowerKey));
        }
    }

    /// <summary>
    /// The bar is 30, so a bandage is worth 10: 12 becomes 22, 25 would become 35 and is held at
    /// 30, and at 30 there is nothing to heal and nothing is charged.
    /// </summary>
    public static TheoryData<float, float, bool> Bandages() => new()
    {
        // stored health, health after, paid
        { 12f, 22f, true },
        { 25f, 30f, true },
        { 30f, 30f, false },
    };

    [Theory]
    [MemberData(nameof(Bandages))]
    public void A_bandage_adds_a_third_of_the_bar_up_to_full_and_the_bar_shows_the_stored_health(float before, float after, bool paid)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreManager.StoreShowKey, 0);
        prefs.SetInt(GameManager.GemsCollected, 500);
        // Marks a later building, so that the stored health is kept and not refilled at the start.
        prefs.SetInt(GameManager.CurrentLevelSubtasks, 1);
        prefs.SetFloat(GameManager.MaxPlayerHealth, before);
        using HeadlessHost host = Started(prefs);
        ItemType bandage = Item(Bandage);

        Store.SelectForUnlock(Bandage);
        Assert.True(bandage.ChildShown(3));
        Assert.Equal(paid, Store.PurchaseButton.ActiveSelf);
        // Called even when the buy button is hidden, to show that at full health this path takes
        // no gems either.
        Store.Unlock();
        host.RunFrame();

        Assert.Equal(after, Health(prefs), 3);
        Assert.Equal(after / 30f, ReferenceManager.Instance!.playerData.healthBar.FillAmount, 3);
        Assert.Equal(paid ? 500 - bandage.costOftheWeapon : 500, prefs.GetInt(GameManager.GemsCollected));
        Assert.False(bandage.IsOwned, "a bandage can be bought again");
        Assert.True(bandage.ChildShown(2));
        Assert.True(bandage.myEffecct!.ActiveSelf, "the effect plays either way");
        Assert.Equal(paid, host.LogSink.Errors.Contains("Bandage Selected On Mission    1   Level  1"));
    }

    /// <summary>
    /// Not only numbers outside the table are wrong: 1 is a real card but a weapon, so it cannot be
    /// worn, and Armour0 is a real card but cannot be the weapon. For the equip key 4 is the first
    /// index past the four weapons.
    /// </summary>
    public static TheoryData<string, int, int> DamagedStores() => new()
    {
        // key, stored, corrected
        { StoreManager.LastSelectedArmerKey, 99, -1 },
        { StoreManager.LastSelectedArmerKey, 1, -1 },
        { StoreManager.LastSelectedArmerKey, -7, -1 },
        { StoreManager.LastSelectedWeaponIdKey, 12, 0 },
        { StoreManager.LastSelectedWeaponIdKey, Armour0, 0 },
        { StoreManager.EquipKey, -3, 0 },
        { StoreManager.EquipKey, 4, 0 },
        { GameManager.GemsCollected, -50, 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_store_choice_outside_the_item_table_is_corrected_at_start_with_one_error_line(string key, int stored, int corrected)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(key, stored);
        using HeadlessHost host = Started(prefs);

        Assert.Equal(corrected, prefs.GetInt(key));
        // Single fails on a second such line as well as on none, so a bad value must be reported
        // exactly once.
        string line = Assert.Single(host.LogSink.Errors, e => e.StartsWith("Stored progress was out of range", StringComparison.Ordinal));
        Assert.Contains($" {key} {stored} -> {corrected};", line, StringComparison.Ordinal);
        Assert.True(Bats[0].ActiveSelf);
        Assert.Equal(-1, Store.lastSelectedArmer);
    }

    [Fact]
    public void The_keys_page_the_store_move_the_focus_buy_with_enter_and_close_it_with_escape()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreManager.StoreShowKey, 1);
        prefs.SetInt(GameManager.GemsCollected, 1000);
        using HeadlessHost host = Started(prefs);
        // Adds up to about 2.1 s with the 1.6 s of Started, just past the moment the store opens
        // by itself.
        host.RunSeconds(0.5f);
        Assert.True(Store.IsShowing);
        MenuFocus focus = Store.itemFocus;
        Assert.Equal(0, focus.Focused);

        // The wheel turns to the armours; the focus follows onto the page.
        host.Input.Scroll(-1f);
        host.RunSeconds(0.4f);
        Assert.Equal(1, Store.scrollSnap.CurrentPage);
        Assert.Equal(Armour0, focus.Focused);

        host.Input.Tap(Key.Right);
        host.RunFrames(2);
        Assert.Equal(Armour0 + 1, focus.Focused);

        // Enter on a card for sale gives it the focus, Enter again buys it.
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);
        Assert.True(Store.PurchaseButton.ActiveSelf);
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);
        Assert.True(Item(Armour0 + 1).IsOwned);
        Assert.Equal(1000 - Item(Armour0 + 1).costOftheWeapon, prefs.GetInt(GameManager.GemsCollected));

        // Left, and Left again, back over the page's edge: the weapons come into view.
        host.Input.Tap(Key.Left);
        host.RunFrames(2);
        host.Input.Tap(Key.Left);
        host.RunSeconds(0.4f);
        // The focus went from 5 to 4 and then to 3, the last weapon. That card is on page 0, so
        // the list had to turn back with it.
        Assert.Equal(3, focus.Focused);
        Assert.Equal(0, Store.scrollSnap.CurrentPage);

        host.Input.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.False(Store.IsShowing);
        // One press of Escape must close only the store and not open the pause menu as well.
        Assert.False(UIManager.Instance!.pauseMenu.IsOpen);
        Assert.True(UIManager.Instance.levelStartPopup.ActiveSelf, "the start popup waited under the store");
    }

    [Fact]
    public void Dragging_the_list_leftwards_turns_to_the_armours_without_tapping_a_card()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(StoreManager.StoreShowKey, 1);
        using HeadlessHost host = Started(prefs);
        host.RunSeconds(0.5f);
        // The finger goes down on a card for sale: a tap there would bring up the buy button.
        System.Numerics.Vector2 from = Item(1).GetComponent<RectTransform>()!.ScreenBounds.Center;

        host.Input.PointerPosition = from;
        host.Input.HoldPointer();
        host.RunFrame();
        // Moves the held pointer 300 units left in ten steps, one a frame, so the list sees a drag
        // and not a single jump.
        for (int step = 1; step <= 10; step++)
        {
            host.Input.PointerPosition = from - new System.Numerics.Vector2(step * 30f, 0f);
            host.RunFrame();
        }

        host.Input.ReleasePointer();
        host.RunSeconds(0.5f);

        // The drag must turn the page, and letting go must not count as a tap on the card where it
        // began.
        Assert.Equal(1, Store.scrollSnap.CurrentPage);
        Assert.False(Store.PurchaseButton.ActiveSelf, "the drag tapped a card");
        Assert.Equal(0, Store.lockid);
    }

    [Fact]
    public void On_the_start_popup_the_arrow_reaches_the_store_button_and_enter_opens_the_store()
    {
        using HeadlessHost host = Started(new MemoryPreferenceStore());
        UIManager ui = UIManager.Instance!;

        // With empty preferences no opening is due, and the scene is still short of 2 s, so if the
        // store shows it was the keys that opened it.
        host.Input.Tap(Key.Right);
        host.RunFrames(2);
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);

        Assert.True(Store.IsShowing);
        Assert.True(ui.levelStartPopup.ActiveSelf);
        // Enter must act on the store button alone; had it reached Play too, the game would have
        // started under the open store.
        Assert.False(GameManager.Instance!.isPlayBtnClicked);
    }
}
