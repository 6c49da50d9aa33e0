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
/// enough for the cut to come in fully, the tour logs <c>occlusion: beside the wall at frame N,
/// knees at X,Y chest at X,Y</c> (where his knees and chest are on screen, in window pixels) and
/// sets the game's time scale to 0, so <c>--frames N --screenshot FILE</c> catches the picture with
/// any N past that frame. <c>--demo occlusion:sign</c> walks him on east through the doorway instead,
/// until the "EXIT" sign over the far lift stands behind the HUD's document bar, and logs
/// <c>occlusion: sign under the bar at frame N, sign at X,Y</c>. The tour steers only through the
/// player's stick.
/// </summary>
internal sealed class OcclusionTour : PlayedTour
{
    public const string DemoName = "occlusion";

    /// <summary>The moment with the world's sign behind the document bar.</summary>
    public const string SignDemoName = "occlusion:sign";

    /// <summary>How far inside the wall's inner face he stands, metres.</summary>
    public const float Inside = 0.6f;

    /// <summary>How far south of the lift's doorway he stands, metres: beside solid wall, not the opening.</summary>
    public const float SouthOfDoor = 1.6f;

    /// <summary>Game seconds he stands before the picture holds: the cut has long come in by then.</summary>
    public const float SettleSeconds = 1f;

    /// <summary>Game seconds the tour gives him to get there.</summary>
    public const float MaxSeconds = 20f;

    private Action? _reached;
    private bool _sign;

    /// <summary>Whether <paramref name="demo"/> names the tour.</summary>
    public static bool Accepts(string demo) => demo is DemoName or SignDemoName;

    /// <summary>The scene hook: chooses the building before the gameplay scene starts, then plays it there.</summary>
    public static Action<World, int> Hook(string demo, Action? reached = null) => (world, buildIndex) =>
    {
        if (buildIndex == GameScenes.Title)
        {
            AgentWalk.ChooseBuilding(world, 0, 0);
        }

        OcclusionTour tour = world.CreateObject("OcclusionTour").AddComponent<OcclusionTour>();
        tour._reached = reached;
        tour._sign = demo == SignDemoName;
    };

    /// <summary>The world point where the agent stands for the picture.</summary>
    public Vector3 Spot { get; private set; }

    protected override IEnumerator<Wait> Tour(AgentWalk walk)
    {
        if (_sign)
        {
            yield return Wait.For(StartSequence(SignUnderTheBar(walk, UIManager.Instance!)));
            yield break;
        }

        // The west wall beside the lift: a ray east at chest height, south of the doorway.
        Vector3 start = Agent.Position;
        Vector3 from = start + new Vector3(0f, 1f, -SouthOfDoor);
        if (!World.Physics.Raycast(from, Vector3.UnitX, out RaycastHit wall, 6f, LayerMask.Of(9)))
        {
            World.Log.Error($"occlusion: no outer wall east of the lift (the agent is at {start})");
            yield break;
        }

        // Its inner face: the far side of the collider the ray met.
        float inner = wall.Collider!.Bounds.Max.X;
        Spot = new Vector3(inner + Inside, start.Y, from.Z);
        float started = Time.GameTime;
        while (!walk.Toward(Spot, 0.12f))
        {
            if (Time.GameTime - started > MaxSeconds)
            {
                walk.Stop();
                World.Log.Error($"occlusion: the agent did not reach {Spot} in {MaxSeconds} s (he is at {Agent.Position})");
                yield break;
            }

            yield return Wait.Frame;
        }

        walk.Stop();
        yield return Wait.Seconds(SettleSeconds);
        Camera camera = Camera.Main!;
        Vector3 knees = camera.WorldToScreenPoint(Agent.Position + new Vector3(0f, 0.4f, 0f));
        Vector3 chest = camera.WorldToScreenPoint(Agent.Position + new Vector3(0f, 1.2f, 0f));
        Hold($"beside the wall at frame {World.Clock.FrameCount}, knees at {Pixel(knees)} chest at {Pixel(chest)}");
    }

    // Through the doorway a metre north of the lift's row and on east across the office, a little south of the lift's row, until the
    // sign's centre is inside the bar and clear of its "0%" in the middle.
    private IEnumerator<Wait> SignUnderTheBar(AgentWalk walk, UIManager ui)
    {
        Vector3 goal = Agent.Position + new Vector3(11f, 0f, -0.8f);
        Transform sign = World.Find("ExitSign")!.Transform;
        RectTransform bar = ui.documentBarText.SceneObject.GetComponent<RectTransform>()!.ParentRect!;
        Camera camera = Camera.Main!;
        float started = Time.GameTime;
        while (true)
        {
            ScreenRect inside = bar.ScreenBounds;
            Vector3 at = camera.WorldToScreenPoint(sign.Position);
            float fromText = MathF.Abs(at.X - inside.Center.X);
            if (at.Z > 0f && at.Y > inside.Y + 12f && at.Y < inside.Bottom - 12f && fromText > inside.Width * 0.2f && at.X < inside.Right - 30f)
            {
                walk.Stop();
                Hold($"sign under the bar at frame {World.Clock.FrameCount}, sign at {Pixel(at)}");
                yield break;
            }

            if (Time.GameTime - started > MaxSeconds)
            {
                walk.Stop();
                World.Log.Error($"occlusion: the sign never came under the bar (it is at {at}, the bar at {inside})");
                yield break;
            }

            walk.Toward(goal, 0.2f);
            yield return Wait.Frame;
        }
    }

    private void Hold(string moment)
    {
        World.Log.Info("occlusion: " + moment);
        _reached?.Invoke();
        Time.TimeScale = 0f;
    }

    private static string Pixel(Vector3 screen) => $"{(int)MathF.Round(screen.X)},{(int)MathF.Round(screen.Y)}";
}
