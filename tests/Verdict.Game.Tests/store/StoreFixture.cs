using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.enemies;
using Verdict.Game.flow;
using Verdict.Game.store;
using Verdict.Game.Tests.hud;

namespace Verdict.Game.Tests.store;

/// <summary>The real gameplay scene with its store, and the few moves a store test makes.</summary>
internal static class StoreFixture
{
    // Card ids of the shipped table: four weapons, three armours, the bandage.
    public const int Armour0 = 4;
    public const int Armour2 = 6;
    public const int Bandage = 7;

    /// <summary>The gameplay scene, run past the store's start-up (1 s) and the cards' (1.5 s).</summary>
    public static HeadlessHost Started(MemoryPreferenceStore prefs)
    {
        HeadlessHost host = HudLayoutTests.Gameplay(prefs);
        host.RunSeconds(1.6f);
        return host;
    }

    public static StoreManager Store => StoreManager.Instance!;

    public static ItemType Item(int id) => Store.ItemAt(id)!;

    public static SceneObject[] Bats => ReferenceManager.Instance!.playerData.bats;

    /// <summary>Taps card <paramref name="id"/> and then the buy button, as the player does.</summary>
    public static void Buy(HeadlessHost host, int id)
    {
        Store.SelectForUnlock(id);
        Store.Unlock();
        host.RunFrame();
    }

    /// <summary>A real guard's bullet dropped onto the agent's head.</summary>
    public static void Shoot(HeadlessHost host)
    {
        Vector3 head = ReferenceManager.Instance!.playerData.gamePlayer.Transform.Position + new Vector3(0f, 2.6f, 0f);
        SceneObject bullet = Objects.Instantiate(EnemyTemplates.Of(host.World).Laser, head, Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, -4f, 0f);
        host.RunSeconds(0.6f);
    }

    public static float Health(MemoryPreferenceStore prefs) => prefs.GetFloat(GameManager.MaxPlayerHealth);
}
