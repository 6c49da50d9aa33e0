using System.Numerics;
using Verdict.Desktop.Hosting;
using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.world;

namespace Verdict.Desktop.Demos;

/// <summary>
/// <c>--demo building:L-B</c> (for example <c>building:2-3</c>): the real gameplay scene with
/// building B of level L, play started, seen from high over the entrance so the whole floor plan
/// reads: for looking at a building and for its screenshots.
/// </summary>
internal sealed class BuildingView : Component
{
    private const string Prefix = "building:";

    /// <summary>Whether <paramref name="demo"/> names a building view of the level table; the level and building it names.</summary>
    public static bool Accepts(string demo, out int level, out int building)
    {
        level = building = -1;
        if (!demo.StartsWith(Prefix, StringComparison.Ordinal) || !BuildingChoice.TryParse(demo[Prefix.Length..], out BuildingChoice choice, out _))
        {
            return false;
        }

        (level, building) = (choice.Level, choice.Building);
        return true;
    }

    /// <summary>The scene hook: chooses the building before the gameplay scene starts, then frames it there.</summary>
    public static Action<World, int> Hook(int level, int building) => (world, buildIndex) =>
    {
        if (buildIndex == GameScenes.Title)
        {
            world.Preferences.SetInt(GameManager.firstTimeGameLoad, 1);
            world.Preferences.SetInt(GameManager.CurrentLevelNumber, level);
            world.Preferences.SetInt(GameManager.LevelNumber, level);
            world.Preferences.SetInt(GameManager.CurrentLevelSubtasks, building);
        }

        world.CreateObject("BuildingView").AddComponent<BuildingView>();
    };

    protected override void Start()
    {
        if (World.ActiveSceneBuildIndex == GameScenes.Title)
        {
            Scenes.Load(GameScenes.Gameplay);
            return;
        }

        StartSequence(FrameBuilding());
    }

    // Once the game manager has placed the building and the player: play, and the camera high over it.
    private IEnumerator<Wait> FrameBuilding()
    {
        yield return Wait.Frame;
        GameManager game = GameManager.Instance!;
        UIManager ui = UIManager.Instance!;
        if (Preferences.GetInt(GameManager.CurrentLevelSubtasks) == 0)
        {
            game.HideStartMissionPopup();
        }

        game.StartGame();
        ui.HideControls();
        SceneObject building = game.generatedLevel;
        SceneObject walls = building.GetComponent<BuildingData>()?.wallsParent is { } w && w.IsAlive() ? w : building;
        Bounds bounds = default;
        bool any = false;
        foreach (MeshRenderer r in walls.GetComponentsInChildren<MeshRenderer>())
        {
            bounds = any ? bounds.Encapsulate(r.Bounds) : r.Bounds;
            any = true;
        }

        SceneObject camera = ReferenceManager.Instance!.playerData.playerCamera;
        if (camera.GetComponent<CameraFollowScript>() is { } follow)
        {
            follow.Enabled = false;
        }

        // From the entrance side (−X), high and back, looking down across the whole floor.
        float span = MathF.Max(bounds.Size.X, bounds.Size.Z);
        camera.Transform.Position = bounds.Center + new Vector3(-span * 0.78f, span * 0.9f, 0f);
        camera.Transform.LookAt(bounds.Center - new Vector3(span * 0.06f, 0f, 0f));
        World.Log.Info($"building view: {building.Name}");
    }
}
