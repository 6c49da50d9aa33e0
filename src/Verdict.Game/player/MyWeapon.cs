using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.player;

/// <summary>
/// Shows the weapon the player has equipped: of the weapon models in
/// <see cref="ReferenceManager.PlayerData.bats"/> only the one the stored "Equip" names is active,
/// and it becomes <see cref="ReferenceManager.PlayerData.playerBat"/>, the weapon whose collider the
/// swing switches. Runs each time the component is enabled, and when the store equips a weapon.
/// </summary>
public sealed class MyWeapon : Component
{
    private const string EquipKey = "Equip";

    protected override void OnEnable() => WeaponInit();

    /// <summary>Hides every weapon model and shows the equipped one.</summary>
    public void WeaponInit()
    {
        ReferenceManager? refs = ReferenceManager.Instance;
        if (refs is null)
        {
            return;
        }

        ReferenceManager.PlayerData data = refs.playerData;
        SceneObject[] bats = data.bats;
        for (int i = 0; i < bats.Length; i++)
        {
            if (bats[i].IsAlive())
            {
                bats[i].SetActive(false);
            }
        }

        if (bats.Length == 0)
        {
            return;
        }

        int equip = Preferences.GetInt(EquipKey);
        if ((uint)equip >= (uint)bats.Length)
        {
            // Only an edited or damaged store gets here; the first weapon is always owned.
            Debug.LogError($"{Name}/MyWeapon: \"{EquipKey}\" is {equip}, but the player has {bats.Length} weapons; he holds weapon 0");
            equip = 0;
        }

        data.playerBat = bats[equip];
        if (data.playerBat.IsAlive())
        {
            data.playerBat.SetActive(true);
        }
    }
}
