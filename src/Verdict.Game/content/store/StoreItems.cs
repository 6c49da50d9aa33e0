using Verdict.Engine;
using Verdict.Game.store;

namespace Verdict.Game.content.store;

/// <summary>
/// What the store sells and for how much, in card order (a card's place is its id). A building
/// pays 100 gems (300 through the rewarded ad), so the second weapon is three buildings away and
/// the last one about a mission; the bandage (a third of the health bar) costs half a building, and
/// a new player's gems buy one bandage but no weapon.
/// </summary>
public static class StoreItems
{
    /// <summary>Gems of a new player.</summary>
    public const int InitialGems = 100;

    /// <summary>Cards on one page of the list: the weapons fill the first page, armours and the bandage the second.</summary>
    public const int PerPage = 4;

    /// <summary>The share of the health bar one bandage restores (10 of 30 health).</summary>
    public const float BandageHealth = 1f / 3f;

    public const int BandagePrice = 50;

    /// <summary>The weapons' prices by index; weapon 0, the bat, is every player's.</summary>
    public static readonly int[] WeaponPrices = [0, 300, 600, 1000];

    /// <summary>The armours' prices and the bullets each absorbs, by index.</summary>
    public static readonly int[] ArmourPrices = [150, 250, 400];

    public static readonly int[] ArmourPowers = [1, 2, 3];

    /// <summary>Cards in all: the weapons, the armours, the bandage.</summary>
    public static int Count => StoreLooks.WeaponCount + StoreLooks.ArmourCount + 1;

    /// <summary>One card of the list.</summary>
    public readonly record struct Entry(string ObjectName, string Kind, string Caption, Sprite Picture, int Price, int Power, float Health, int Model);

    /// <summary>
    /// Card <paramref name="id"/>. Its object name forms its stored keys ("Unlock" + name, name +
    /// "power"), so the names stay as they are whatever the cards come to look like.
    /// </summary>
    public static Entry At(int id)
    {
        int weapons = StoreLooks.WeaponCount;
        if (id < weapons)
        {
            return new Entry("Weapon" + id, ItemType.WeaponKind, StoreLooks.WeaponName(id), StoreLooks.WeaponPicture(id), WeaponPrices[id], 0, 0f, id);
        }

        int armour = id - weapons;
        if (armour < StoreLooks.ArmourCount)
        {
            return new Entry("Armour" + armour, ItemType.ArmourKind, StoreLooks.ArmourName(armour), StoreLooks.ArmourPicture(armour), ArmourPrices[armour], ArmourPowers[armour], 0f, armour);
        }

        return new Entry("Bandage", ItemType.HealthKind, StoreLooks.BandageName, StoreLooks.BandagePicture, BandagePrice, 0, BandageHealth, -1);
    }
}
