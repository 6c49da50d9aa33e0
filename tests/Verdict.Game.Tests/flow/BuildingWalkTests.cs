using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.world;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.flow;

/// <summary>
/// Every shipped building is played the way a player plays it: the joystick alone steers the agent
/// from the entrance lift to an exit lift (through the key first when a door is locked), and the
/// mission carries on into the next building and, after the last, into the courtroom. The route
/// comes from the nav mesh baked from the building's colliders; only the stick moves the agent.
/// </summary>
public sealed class BuildingWalkTests
{
    private const float ArriveDistance = 0.45f;
    private const float SecondsPerLeg = 40f;

    public static TheoryData<int> Levels => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_building_of_a_level_is_walked_to_its_exit_with_the_stick_alone(int level)
    {
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("currentLevelNumber", level), ("LevelNumber", level), ("MissionNumber", level + 1));
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 11);
        host.Start(GameScenes.Gameplay);
        host.RunFrames(2);
        int buildings = Manager.levelsData[level].levelBuildins.Length;

        for (int building = 0; building < buildings; building++)
        {
            string where = $"level {level} building {building}";
            Assert.Equal(building, prefs.GetInt("currentLevelSubtasks"));
            Press(building == 0);
            host.RunFrames(2);

            // The layout is on trial here, not the sneaking: the guards look straight through him.
            Refs.playerData.gamePlayer.GetComponent<VisionTarget>()!.setVisible();

            host.World.Navigation.Bake(NavMeshColliderSources.CollectAll(host.World));
            foreach (Vector3 goal in Goals())
            {
                Walk(host, goal, where);
            }

            Assert.True(host.RunUntil(() => Manager.IsGameWin, 3f), $"{where}: the exit lift never took the player");
            SetStick(host, Vector2.Zero);
            Assert.True(host.RunUntil(() => UI.levelCompletePannel.ActiveSelf, 4f), $"{where}: no level-complete screen");
            Assert.Equal(building + 1, prefs.GetInt("currentLevelSubtasks"));
            Manager.nextSubTask(1);
            host.RunFrames(3);
        }

        Assert.True(Refs.judgeSceneData.JudgeSceneObject.ActiveSelf, $"level {level}: the courtroom did not follow the last building");
    }

    private static void Press(bool firstOfMission)
    {
        UI.levelStartBtn.OnClick.Invoke();
        if (firstOfMission)
        {
            UI.missionStartBtn.OnClick.Invoke();
        }
    }

    // The key first when the building has one, then the nearest exit lift's cabin.
    private static IEnumerable<Vector3> Goals()
    {
        SceneObject building = Manager.generatedLevel;
        var keys = new List<PickupObject>();
        foreach (PickupObject pickup in building.GetComponentsInChildren<PickupObject>())
        {
            if (pickup.pickable == PickableItems.key)
            {
                keys.Add(pickup);
            }
        }

        foreach (PickupObject key in keys)
        {
            yield return key.Transform.Position;
        }

        Vector3 from = Refs.playerData.gamePlayer.Transform.Position;
        BuildingExit? nearest = null;
        foreach (BuildingExit exit in building.GetComponentsInChildren<BuildingExit>())
        {
            if (nearest is null || Vector3.DistanceSquared(exit.Transform.Position, from) < Vector3.DistanceSquared(nearest.Transform.Position, from))
            {
                nearest = exit;
            }
        }

        Assert.NotNull(nearest);
        yield return nearest.targetPos.Transform.Position;
    }

    // Steers along the nav-mesh path with the stick: up is world +X, right is world −Z.
    private static void Walk(HeadlessHost host, Vector3 goal, string where)
    {
        Transform player = Refs.playerData.gamePlayer.Transform;
        var path = new NavMeshPath();
        Assert.True(host.World.Navigation.CalculatePath(player.Position, goal, path) && path.Status == NavMeshPathStatus.Complete, $"{where}: no path to {goal}");
        Vector3[] corners = path.Corners.ToArray();
        int next = 1;
        float elapsed = 0f;
        while (next < corners.Length && !Manager.IsGameWin)
        {
            Vector3 to = corners[next] - player.Position;
            to.Y = 0f;
            if (to.Length() < ArriveDistance)
            {
                next++;
                continue;
            }

            Vector3 dir = Vector3.Normalize(to);
            SetStick(host, new Vector2(-dir.Z, dir.X));
            host.RunFrame();
            elapsed += host.FrameSeconds;
            Assert.True(elapsed < SecondsPerLeg, $"{where}: stuck at {player.Position} on the way to {corners[next]}");
        }
    }

    private static void SetStick(HeadlessHost host, Vector2 stick)
    {
        host.Input.SetAxis("Horizontal", stick.X);
        host.Input.SetAxis("Vertical", stick.Y);
    }
}
