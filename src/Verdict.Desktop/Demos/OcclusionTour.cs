using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Desktop.Demos;

/// <summary>
/// <c>--demo occlusion</c>: the real gameplay scene on a fresh store, in building 0-0 (the Front
/// office), where the agent walks out of the entrance lift and stops just inside the west outer
/// wall, beside a solid stretch of it, with the follow camera outside the building behind him. The
/// wall stands between the camera and his body; the camera's cut shows him. Once he has stood long
/// enough for the cut to come in fully, the tour logs <c>occlusion: beside the wall at frame N</c>
/// and sets the game's time scale to 0, so <c>--frames N --screenshot FILE</c> catches the picture
/// with any N past that frame. The tour steers only through the player's stick.
/// </summary>
internal sealed class OcclusionTour : Component
{
    public const string DemoName = "occlusion";

    /// <summary>How far inside the wall's inner face he stands, metres.</summary>
    public const float Inside = 0.6f;

    /// <summary>How far south of the lift's doorway he stands, metres: beside solid wall, not the opening.</summary>
    public const float SouthOfDoor = 1.6f;

    /// <summary>Game seconds he stands before the picture holds: the cut has long come in by then.</summary>
    public const float SettleSeconds = 1f;

    /// <summary>Game seconds the tour gives him to get there.</summary>
    public const float MaxSeconds = 20f;

    private readonly ScriptedInput _input = new();
    private Action? _reached;

    /// <summary>The scene hook: chooses the building before the gameplay scene starts, then plays it there.</summary>
    public static Action<World, int> Hook(Action? reached = null) => (world, buildIndex) =>
    {
        if (buildIndex == GameScenes.Title)
        {
            world.Preferences.SetInt(GameManager.firstTimeGameLoad, 1);
            world.Preferences.SetInt(GameManager.CurrentLevelNumber, 0);
            world.Preferences.SetInt(GameManager.LevelNumber, 0);
            world.Preferences.SetInt(GameManager.CurrentLevelSubtasks, 0);
        }

        world.CreateObject("OcclusionTour").AddComponent<OcclusionTour>()._reached = reached;
    };

    /// <summary>The world point where the agent stands for the picture.</summary>
    public Vector3 Spot { get; private set; }

    protected override void Start()
    {
        if (World.ActiveSceneBuildIndex == GameScenes.Title)
        {
            Scenes.Load(GameScenes.Gameplay);
            return;
        }

        StartSequence(Play());
    }

    private static Transform Agent => ReferenceManager.Instance!.playerData.gamePlayer.Transform;

    private IEnumerator<Wait> Play()
    {
        yield return Wait.Frame;
        UIManager ui = UIManager.Instance!;
        ui.levelStartBtn.OnClick.Invoke();
        if (ui.missionStartBtn.SceneObject.ActiveInHierarchy)
        {
            ui.missionStartBtn.OnClick.Invoke();
        }

        World.InputDevice = _input;
        yield return Wait.Frame;

        // The west wall beside the lift: a ray east at chest height, south of the doorway.
        Vector3 start = Agent.Position;
        Vector3 from = start + new Vector3(0f, 1f, -SouthOfDoor);
        if (!World.Physics.Raycast(from, Vector3.UnitX, out RaycastHit wall, 6f, LayerMask.Of(9)))
        {
            Debug.LogError($"occlusion: no outer wall east of the lift (the agent is at {start})");
            yield break;
        }

        // Its inner face: the far side of the collider the ray met.
        float inner = wall.Collider!.Bounds.Max.X;
        Spot = new Vector3(inner + Inside, start.Y, from.Z);
        var walk = new AgentWalk(World, _input);
        float started = Time.GameTime;
        while (!walk.Toward(Spot, 0.12f))
        {
            if (Time.GameTime - started > MaxSeconds)
            {
                walk.Stop();
                Debug.LogError($"occlusion: the agent did not reach {Spot} in {MaxSeconds} s (he is at {Agent.Position})");
                yield break;
            }

            yield return Wait.Frame;
        }

        walk.Stop();
        yield return Wait.Seconds(SettleSeconds);
        Debug.Log($"occlusion: beside the wall at frame {World.Clock.FrameCount}");
        _reached?.Invoke();
        Time.TimeScale = 0f;
    }
}
