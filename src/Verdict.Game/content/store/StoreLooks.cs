using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.player;

namespace Verdict.Game.content.store;

/// <summary>
/// What the store sells, as the player sees it: the weapon models in the agent's right hand, the
/// armours he wears, their pictures on the store's cards and the bandage's effect. The store's item
/// table pairs them with prices by index: weapon <c>i</c> is <c>bats[i]</c>, armour <c>i</c> the
/// <c>i</c>-th of <see cref="flow.ReferenceManager.PlayerData.armours"/>.
/// </summary>
internal static class StoreLooks
{
    /// <summary>How many weapons the agent can hold; weapon 0 is the bat every player owns.</summary>
    public const int WeaponCount = 4;

    /// <summary>How many armours the agent can wear.</summary>
    public const int ArmourCount = 3;

    /// <summary>The weapons' names on their cards, by index.</summary>
    public static string WeaponName(int index) => "Weapon " + (index + 1);

    /// <summary>The armours' names on their cards, by index.</summary>
    public static string ArmourName(int index) => "Armour " + (index + 1);

    /// <summary>The bandage's name on its card.</summary>
    public const string BandageName = "Bandage";

    /// <summary>
    /// Every weapon model in the agent's right hand, all hidden but the bat: each tagged "weapon",
    /// with its hitting trigger capsule switched off (the swing switches it on).
    /// </summary>
    public static SceneObject[] Weapons(World world, HumanoidRig rig)
    {
        var weapons = new SceneObject[WeaponCount];
        for (int i = 0; i < weapons.Length; i++)
        {
            weapons[i] = PlayerBuilder.Bat(world, rig);
            weapons[i].Name = "Weapon" + i;
            weapons[i].SetActive(i == 0);
        }

        return weapons;
    }

    /// <summary>Every armour the agent can wear, on his body and hidden.</summary>
    public static SceneObject[] Armours(World world, HumanoidRig rig)
    {
        Transform chest = rig.GetBone(HumanBone.Chest)!;
        var armours = new SceneObject[ArmourCount];
        for (int i = 0; i < armours.Length; i++)
        {
            armours[i] = world.CreateObject("Armour" + i, chest);
            SceneKit.Shape(world, "Vest", PrimitiveShape.Box, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.3f), Color.FromHex("#3C4A5A"), armours[i].Transform);
            armours[i].SetActive(false);
        }

        return armours;
    }

    /// <summary>The picture of weapon <paramref name="index"/> on its card.</summary>
    public static Sprite WeaponPicture(int index) => GamePictures.Shared.Key;

    /// <summary>The picture of armour <paramref name="index"/> on its card.</summary>
    public static Sprite ArmourPicture(int index) => GamePictures.Shared.Lock;

    /// <summary>The bandage's picture on its card.</summary>
    public static Sprite BandagePicture => GamePictures.Shared.Tick;

    /// <summary>The effect a bought bandage plays on the agent: hidden until the store activates it.</summary>
    public static SceneObject BandageEffect(World world, Transform parent)
    {
        SceneObject effect = world.CreateObject("BandageEffect", parent);
        effect.SetActive(false);
        return effect;
    }
}
