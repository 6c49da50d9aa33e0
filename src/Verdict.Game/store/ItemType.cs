using Verdict.Engine;

namespace Verdict.Game.store;

/// <summary>
/// One card of the store: what the item is, what it costs and, for an armour, how many bullets it
/// takes. Its stored keys are formed from the card's object name N: "Unlock" + N (1 when owned)
/// and, for an armour, N + "power" (bullets left). <see cref="DelayInStart"/> brings the card's
/// marks up to date from the store at scene start.
/// </summary>
/// <remarks>
/// Children of the card, by index: 0 the selected mark (also shown, under the cover, on items not
/// owned), 1 the face (picture and name, never switched), 2 the lock cover with the price (while
/// not owned), 3 the focus ring (while a not-owned item has the purchase focus), 4 the red flash
/// after a purchase the gems did not cover.
/// </remarks>
public sealed class ItemType : Component
{
    /// <summary>The kinds of item, compared as exact strings.</summary>
    public const string WeaponKind = "Weapon";
    public const string ArmourKind = "Armer";
    public const string HealthKind = "Health";

    public const string UnlockPrefix = "Unlock";
    public const string PowerSuffix = "power";

    // Scene data, in the order the store's designer sets it.
    public string MyType = WeaponKind;
    public Text myCostText = null!;
    public int costOftheWeapon;
    public float IncreaseHealth;
    public AudioClip? myPurcaseSoundClip;
    public SceneObject? myEffecct;
    public bool isArmer;
    public int ArmerMaxPower;
    public int ArmerPower;
    public SceneObject? myArmour;

    /// <summary>The key that marks this item owned.</summary>
    public string UnlockKey => UnlockPrefix + Name;

    /// <summary>The key of this armour's bullets left.</summary>
    public string PowerKey => Name + PowerSuffix;

    public bool IsOwned => Preferences.GetInt(UnlockKey) == 1;

    /// <summary>Shows or hides child <paramref name="index"/> of the card (nothing when the card has fewer children).</summary>
    public void ShowChild(int index, bool shown)
    {
        Transform t = Transform;
        if (index < t.ChildCount)
        {
            t.GetChild(index).SceneObject.SetActive(shown);
        }
    }

    public bool ChildShown(int index) => index < Transform.ChildCount && Transform.GetChild(index).SceneObject.ActiveSelf;

    /// <summary>Shows or hides the armour on the agent.</summary>
    public void ShowArmour(bool shown)
    {
        if (myArmour.IsAlive())
        {
            myArmour.SetActive(shown);
        }
    }

    /// <summary>The card's start-up, 1.5 s after the scene starts: price, armour power, owned and selected marks.</summary>
    public void DelayInStart()
    {
        myCostText.Value = costOftheWeapon.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (isArmer)
        {
            // A missing key takes the card's own power.
            Preferences.SetInt(PowerKey, Preferences.GetInt(PowerKey, ArmerPower));
            ArmerPower = Preferences.GetInt(PowerKey);
            if (ArmerPower <= 0)
            {
                ShowChild(0, true);
                ShowChild(2, true);
                ShowArmour(false);
            }
        }

        if (!IsOwned)
        {
            return;
        }

        ShowChild(0, false);
        ShowChild(2, false);
        StoreManager? store = StoreManager.Instance;
        if (store is null)
        {
            return;
        }

        int armour = Preferences.GetInt(StoreManager.LastSelectedArmerKey, StoreManager.NoArmour);
        if (store.ItemAt(armour) is { } worn)
        {
            worn.ShowChild(0, true);
        }

        int weapon = Preferences.GetInt(StoreManager.LastSelectedWeaponIdKey);
        if (store.ItemAt(weapon) is { } held)
        {
            held.ShowChild(0, true);
            held.ShowChild(2, false);
        }
    }
}
