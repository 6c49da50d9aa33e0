using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.world;

namespace Verdict.Game.Tests.flow;

/// <summary>Starts the real gameplay scene on a given stored state.</summary>
internal static class FlowFixture
{
    /// <param name="ads">The ads provider the host sets on the world before the scene is built; none when null.</param>
    public static HeadlessHost Gameplay(MemoryPreferenceStore prefs, Action<GameManager>? beforeStart = null, int seed = 7, IAdsSdk? ads = null, GameOptions? options = null)
    {
        var host = new HeadlessHost(GameScenes.Create(options), prefs, seed);
        host.World.Ads = ads;
        host.Start(GameScenes.Gameplay);
        beforeStart?.Invoke(GameManager.Instance!);
        host.RunFrame();
        return host;
    }

    public static MemoryPreferenceStore Store(params (string Key, int Value)[] values)
    {
        var prefs = new MemoryPreferenceStore();
        foreach ((string key, int value) in values)
        {
            prefs.SetInt(key, value);
        }

        return prefs;
    }

    public static GameManager Manager => GameManager.Instance!;

    public static UIManager UI => UIManager.Instance!;

    public static ReferenceManager Refs => ReferenceManager.Instance!;

    /// <summary>What a guard's death does to the tallies (the guards arrive with the enemies).</summary>
    public static void DefeatGuard(MemoryPreferenceStore prefs, bool carriesEvidence)
    {
        prefs.SetInt("TotalDocumentsCollected", prefs.GetInt("TotalDocumentsCollected") + 1);
        if (carriesEvidence)
        {
            prefs.SetInt("TotalEvidences", prefs.GetInt("TotalEvidences") + 1);
            Manager.isCurrentLevelEvidencePicked = true;
        }
    }

    /// <summary>Puts the player into the first exit lift's trigger, as walking in would.</summary>
    public static BuildingExit StepIntoExit(HeadlessHost host)
    {
        BuildingExit exit = Manager.generatedLevel.GetComponentInChildren<BuildingExit>()!;
        Transform player = Refs.playerData.gamePlayer.Transform;
        player.Position = exit.Transform.Position + new Vector3(0f, 0.1f, 0f);
        if (player.SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        host.RunFrames(3);
        return exit;
    }

    /// <summary>A building whose guard count is known, for the document bar.</summary>
    public static ObjectTemplate BuildingWithGuards(int guards) => new("Test building", world =>
    {
        SceneObject root = world.CreateObject("TestBuilding");
        world.CreateObject("PlayerPos1", root.Transform);
        BuildingData data = root.AddComponent<BuildingData>();
        data.buildingEnemies = guards;
        data.entranceLiftDoors = 1;
        return root;
    });
}
