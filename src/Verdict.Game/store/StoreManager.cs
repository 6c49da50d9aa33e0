using System.Globalization;
using System.Text;
using Verdict.Engine;
using Verdict.Game.ads_analytics;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Game.store;

/// <summary>
/// Runs the store: weapons bought once and then chosen, armours bought, worn and used up by
/// bullets, the bandage bought again and again. Every ownership and choice lives in the stored
/// keys; the cards (<see cref="WeaponsUi"/>, an item's id is its place there) show them. The panel
/// opens by itself 2 s into every other building, and into every building while the agent is hurt
/// (then on the page with the bandage).
/// </summary>
public sealed partial class StoreManager : Singleton<StoreManager>
{
    public const string LastSelectedArmerKey = "lastSelectedArmer";
    public const string LastSelectedWeaponIdKey = "lastSelectedWeaponId";
    public const string EquipKey = "Equip";
    public const string StoreShowKey = "StoreShow";

    /// <summary>No armour is selected.</summary>
    public const int NoArmour = -1;

    /// <summary>Stored health at or below which every building starts with the store open.</summary>
    public const float HurtHealth = 29f;

    /// <summary>Seconds the red flash of a purchase without enough gems stays on the card.</summary>
    public const float NotEnoughSeconds = 1.8f;

    // Scene data, in the order the store's designer sets it.
    public SceneObject store = null!;
    public PagedScrollView scrollSnap = null!;
    public SceneObject? mainmenuScreen;
    public SceneObject[] WeaponsUi = [];
    public SceneObject PurchaseButton = null!;
    public SceneObject notEnoughCoins = null!;
    public const string openBtnAnim = "StoreButtonAnimation";
    public const string closeBtnAnim = "CloseAnim";
    public int lastSelectedWeaponId;
    public int lastSelectedArmer = NoArmour;
    public int lockid;
    public int selectedId;
    public bool IsOpen;
    public int InitialGems;
    public int totalUnlock;
    public List<int> UnlockWeapon = [];
    public SceneObject? UnlockRandomButton;
    public PagedScrollView? scrollRect;
    public SceneObject[] dots = [];
    public int lastScrollValue;
    public AudioSource? storeAudioSource;

    private ItemType?[] _items = [];

    /// <summary>The card of item <paramref name="id"/>, or null for an id past the table.</summary>
    public ItemType? ItemAt(int id)
    {
        if (_items.Length != WeaponsUi.Length)
        {
            CacheItems();
        }

        return (uint)id < (uint)_items.Length ? _items[id] : null;
    }

    protected override void Awake()
    {
        CacheItems();
        PurchaseButton.SetActive(false);
        Schedule(nameof(InitalizeStore), 1f);

        // The cards wait in the closed panel, which would never start them: their start-up is
        // counted from the scene's start here.
        for (int i = 0; i < _items.Length; i++)
        {
            _items[i]?.Schedule(nameof(ItemType.DelayInStart), 1.5f);
        }
    }

    private void CacheItems()
    {
        _items = new ItemType?[WeaponsUi.Length];
        for (int i = 0; i < WeaponsUi.Length; i++)
        {
            _items[i] = WeaponsUi[i].IsAlive() ? WeaponsUi[i].GetComponent<ItemType>() : null;
        }
    }

    /// <summary>The store's start-up, 1 s into the scene: the choices, the first weapon, the gems, and whether the panel opens.</summary>
    public void InitalizeStore()
    {
        lastSelectedArmer = Preferences.GetInt(LastSelectedArmerKey, NoArmour);
        lastSelectedWeaponId = Preferences.GetInt(LastSelectedWeaponIdKey);
        if (lastSelectedArmer >= 0)
        {
            SelectForUnlock(lastSelectedArmer);
        }

        if (ItemAt(0) is { } first)
        {
            Preferences.SetInt(first.UnlockKey, 1);
        }

        Preferences.SetInt(GameManager.GemsCollected, Preferences.GetInt(GameManager.GemsCollected, InitialGems));
        updateAllGems();
        PurchaseButton.SetActive(false);
        lockid = 0;

        bool hurt = Preferences.GetFloat(GameManager.MaxPlayerHealth) <= HurtHealth;
        if (Preferences.GetInt(StoreShowKey) == 1 || hurt)
        {
            if (hurt)
            {
                scrollSnap.StartingPage = 1;
            }

            Schedule(nameof(OpenStoreAtStart), 1f);
            Preferences.SetInt(StoreShowKey, 0);
            Analytics_Mediator.Instance.StoreShowEvent(ReportedMission, ReportedLevel);
        }
        else
        {
            Preferences.SetInt(StoreShowKey, 1);
        }
    }

    /// <summary>The player taps item <paramref name="id"/>: a card not owned takes the purchase focus, an owned one is chosen.</summary>
    public void SelectForUnlock(int id)
    {
        if (ItemAt(id) is not { } item)
        {
            return;
        }

        if (!item.IsOwned)
        {
            if (lockid >= 0 && ItemAt(lockid) is { } focused)
            {
                Play(focused, "ScaleDown");
                focused.ShowChild(3, false);
            }

            lockid = id;
            Play(item, "ScaleUp");
            item.ShowChild(3, true);
            PurchaseButton.SetActive(true);
            if (item.MyType == ItemType.HealthKind && Preferences.GetFloat(GameManager.MaxPlayerHealth) >= MaxHealth)
            {
                // Nothing to heal.
                PurchaseButton.SetActive(false);
            }

            return;
        }

        ItemAt(lockid)?.ShowChild(3, false);
        PurchaseButton.SetActive(false);
        ItemType? weapon = ItemAt(lastSelectedWeaponId);
        ItemType? armour = ItemAt(lastSelectedArmer);
        if (!item.isArmer && weapon is not null && item.MyType == weapon.MyType)
        {
            weapon.ShowChild(0, false);
            item.ShowChild(0, true);
            lastSelectedWeaponId = id;
            Preferences.SetInt(LastSelectedWeaponIdKey, id);
        }
        else if (armour is not null && item.MyType == armour.MyType)
        {
            armour.ShowChild(0, false);
            armour.ShowArmour(false);
            item.ShowChild(0, true);
            item.ShowArmour(true);
            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Store: armour {lastSelectedArmer} mark {armour.ChildShown(0)}, armour {id} mark {item.ChildShown(0)}"));
            WearArmour(id);
        }
        else if (item.isArmer && lastSelectedArmer < 0)
        {
            item.ShowChild(0, true);
            item.ShowArmour(true);
            WearArmour(id);
        }

        if (item.MyType == ItemType.WeaponKind)
        {
            Preferences.SetInt(EquipKey, id);
            PlayerWeapon()?.WeaponInit();
        }
    }

    /// <summary>The buy button: buys the item with the purchase focus.</summary>
    public void Unlock()
    {
        Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Store: buying item {lockid}"));
        if (lockid < 0 || ItemAt(lockid) is not { } item || item.IsOwned)
        {
            return;
        }

        int gems = Preferences.GetInt(GameManager.GemsCollected);
        if (gems < item.costOftheWeapon)
        {
            PurchaseButton.SetActive(false);
            item.ShowChild(3, false);
            notEnoughCoins.SetActive(true);
            item.ShowChild(4, true);
            item.GetComponent<IntroAnimation>()?.PlayIntro();
            CloseRedButton(NotEnoughSeconds);
            return;
        }

        if (storeAudioSource.IsAlive() && item.myPurcaseSoundClip is not null)
        {
            storeAudioSource.PlayOneShot(item.myPurcaseSoundClip);
        }

        Preferences.SetInt(GameManager.GemsCollected, gems - item.costOftheWeapon);
        if (item.MyType == ItemType.WeaponKind)
        {
            PurchaseButton.SetActive(false);
        }

        Preferences.SetInt(item.UnlockKey, 1);
        item.ShowChild(0, false);
        item.ShowChild(2, false);

        // The card is owned now: its purchase focus goes.
        item.ShowChild(3, false);
        if (item.MyType == ItemType.HealthKind)
        {
            BuyBandage(item);
        }

        if (item.isArmer && item.ArmerPower <= 0)
        {
            item.ArmerPower = item.ArmerMaxPower;

            // The power belongs to the armour just bought, whichever one is worn.
            Preferences.SetInt(item.PowerKey, item.ArmerMaxPower);
            PurchaseButton.SetActive(false);
            if (lastSelectedArmer < 0)
            {
                // Bought with none worn: he puts it on, and keeps it on in the next building.
                SelectForUnlock(lockid);
            }
        }

        updateAllGems();
    }

    private void BuyBandage(ItemType item)
    {
        if (item.myEffecct.IsAlive())
        {
            // Shown again from hidden, so the effect plays from its start.
            item.myEffecct.SetActive(false);
            item.myEffecct.SetActive(true);
        }

        Preferences.DeleteKey(item.UnlockKey);
        item.ShowChild(3, false);
        item.ShowChild(0, true);
        item.ShowChild(2, true);
        PurchaseButton.SetActive(false);

        float health = Preferences.GetFloat(GameManager.MaxPlayerHealth);
        if (health >= MaxHealth)
        {
            Preferences.SetInt(GameManager.GemsCollected, Preferences.GetInt(GameManager.GemsCollected) + item.costOftheWeapon);
            return;
        }

        Analytics_Mediator.Instance.SelectBandage(ReportedMission, ReportedLevel);
        health = MathF.Min(health + (PlayerAttackAndDamageHandler.FullHealth * item.IncreaseHealth), MaxHealth);
        Preferences.SetFloat(GameManager.MaxPlayerHealth, health);

        // The bar shows the stored health, so the two never disagree.
        Image? bar = ReferenceManager.Instance?.playerData.healthBar;
        if (bar.IsAlive())
        {
            bar.FillAmount = Math.Clamp(health / PlayerAttackAndDamageHandler.FullHealth, 0f, 1f);
        }
    }

    private void WearArmour(int id)
    {
        lastSelectedArmer = id;
        Preferences.SetInt(LastSelectedArmerKey, id);
        Analytics_Mediator.Instance.SelectArmer(ReportedMission, ReportedLevel);
    }

    /// <summary>Writes the stored gem balance into every gem counter of the screens.</summary>
    public void updateAllGems()
    {
        UIManager? ui = UIManager.Instance;
        if (ui is null)
        {
            return;
        }

        string gems = Preferences.GetInt(GameManager.GemsCollected).ToString(CultureInfo.InvariantCulture);
        foreach (Text text in ui.allTotalGemsTextField)
        {
            if (text.IsAlive())
            {
                text.Value = gems;
            }
        }
    }

    /// <summary>
    /// The opening at scene start. It comes over the start popups, which wait for it to close; a
    /// player who already pressed Play is not stopped: the store keeps its turn for the next start.
    /// </summary>
    public void OpenStoreAtStart()
    {
        if (GameManager.Instance is { isGameStart: true })
        {
            Preferences.SetInt(StoreShowKey, 1);
            return;
        }

        OpenStore();
    }

    /// <summary>Shows the store panel (an opening still pending is dropped).</summary>
    public void OpenStore()
    {
        CancelScheduled(nameof(OpenStore));
        CancelScheduled(nameof(OpenStoreAtStart));
        store.SetActive(true);
        OnOpened();
    }

    /// <summary>Hides the store panel.</summary>
    public void CloseStore()
    {
        store.SetActive(false);
        OnClosed();
    }

    /// <summary>Takes the red flash off the card after <paramref name="time"/> seconds and the notice a second later.</summary>
    public Sequence CloseRedButton(float time) => StartSequence(CloseRed(time));

    private IEnumerator<Wait> CloseRed(float time)
    {
        // Unscaled, like the cards' own animations: UI time, whatever the game's time scale.
        yield return Wait.UnscaledSeconds(time);
        ItemAt(lockid)?.ShowChild(4, false);
        yield return Wait.UnscaledSeconds(1f);
        notEnoughCoins.SetActive(false);
    }

    /// <summary>Draws an id from <see cref="UnlockWeapon"/> without repetition; −1 once the pool is empty.</summary>
    public int UniqueRandom()
    {
        if (UnlockWeapon.Count == 0)
        {
            return -1;
        }

        int at = GameRandom.Range(0, UnlockWeapon.Count);
        int id = UnlockWeapon[at];
        UnlockWeapon.RemoveAt(at);
        return id;
    }

    /// <summary>Marks item 0 owned.</summary>
    public void Start1()
    {
        if (ItemAt(0) is { } first)
        {
            Preferences.SetInt(first.UnlockKey, 1);
        }
    }

    public void UnlockRandom()
    {
    }

    public void AutoCloseStore()
    {
    }

    public void ChangeWeapon(int id)
    {
    }

    /// <summary>
    /// Stored choices a damaged or foreign store may hold past the item table: the worn armour must
    /// be an armour, the chosen weapon a weapon, the held weapon a model the agent has. Each falls
    /// back to none or the first weapon and is named in <paramref name="fixes"/>.
    /// </summary>
    internal void CorrectStoredChoices(ref StringBuilder? fixes)
    {
        int armour = Preferences.GetInt(LastSelectedArmerKey, NoArmour);
        if (armour != NoArmour && ItemAt(armour) is not { isArmer: true })
        {
            Corrected(LastSelectedArmerKey, armour, NoArmour, ref fixes);
        }

        int weapon = Preferences.GetInt(LastSelectedWeaponIdKey);
        if (ItemAt(weapon) is not { MyType: ItemType.WeaponKind })
        {
            Corrected(LastSelectedWeaponIdKey, weapon, 0, ref fixes);
        }

        int models = ReferenceManager.Instance?.playerData.bats.Length ?? 0;
        int equip = Preferences.GetInt(EquipKey);
        if (models > 0 && (uint)equip >= (uint)models)
        {
            Corrected(EquipKey, equip, 0, ref fixes);
        }
    }

    private static void Corrected(string key, int stored, int value, ref StringBuilder? fixes)
    {
        Preferences.SetInt(key, value);
        (fixes ??= new StringBuilder()).Append(' ').Append(key).Append(' ').Append(stored).Append(" -> ").Append(value).Append(';');
    }

    private static void Play(ItemType item, string clip) => item.GetComponent<LegacyAnimation>()?.Play(clip);

    private static MyWeapon? PlayerWeapon()
    {
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        return player.IsAlive() ? player.GetComponentInChildren<MyWeapon>(includeInactive: true) : null;
    }

    // The scene sets the cap; without one, full health is the cap.
    private static float MaxHealth => GameManager.Instance is { MaxHealth: > 0 } game ? game.MaxHealth : PlayerAttackAndDamageHandler.FullHealth;

    private static int ReportedMission => Preferences.GetInt(GameManager.MissionNumber, 1);

    private static int ReportedLevel => Preferences.GetInt(GameManager.CurrentLevelNumber, 1);
}
