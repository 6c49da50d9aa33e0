using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.player;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.Tests.flow;

namespace Verdict.Game.Tests.player;

/// <summary>
/// Where the player is tried out: an open yard (a floor, and a wall when asked) with the real
/// player from <see cref="PlayerBuilder"/>, or the real gameplay scene with play pressed.
/// </summary>
internal static class PlayerFixture
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>X of the face of the yard's wall that looks towards the player's start.</summary>
    public const float WallFace = 5f;

    /// <summary>The yard: a 60 m floor with its top at y = 0 and the player at the origin, facing <paramref name="yaw"/>.</summary>
    public static HeadlessHost Yard(float yaw = 90f, bool wall = false, Action<World>? extra = null, MemoryPreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(new SceneList().Add("Yard", world =>
        {
            SceneObject floor = world.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            if (wall)
            {
                SceneObject w = world.CreateObject("Wall");
                w.Transform.Position = new Vector3(WallFace + 0.15f, 1.5f, 0f);
                w.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 3f, 20f);
            }

            ReferenceManager refs = world.CreateObject("Managers").AddComponent<ReferenceManager>();
            SceneObject player = PlayerBuilder.Build(world, refs);
            player.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            extra?.Invoke(world);
        }), prefs, frameSeconds: FrameSeconds);
        host.Start(0);
        host.RunFrames(3);
        return host;
    }

    /// <summary>The real gameplay scene on a fresh store (or the one given), started and with play pressed.</summary>
    public static HeadlessHost Playing(MemoryPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        HeadlessHost host = FlowFixture.Gameplay(prefs);
        UIManager ui = UIManager.Instance!;
        if (ui.levelStartPopup.ActiveSelf)
        {
            ui.levelStartBtn.OnClick.Invoke();
        }

        if (ui.startMissionPopup.ActiveSelf)
        {
            ui.missionStartBtn.OnClick.Invoke();
        }

        host.RunFrames(3);
        Assert.True(GameManager.Instance!.isPlayBtnClicked);
        return host;
    }

    public static SceneObject Player(this HeadlessHost host) => host.World.FindWithTag("Player")!;

    public static BasicBehaviour Manager(this HeadlessHost host) => host.Player().GetComponent<BasicBehaviour>()!;

    public static Animator Animator(this HeadlessHost host) => host.Player().GetComponent<Animator>()!;

    public static float Yaw(this HeadlessHost host) => host.Player().Transform.EulerAngles.Y;

    /// <summary>Metres a second the run clip carries this figure (clips are authored for the reference height).</summary>
    public static float ClipSpeed(this HeadlessHost host, AnimationClip clip) =>
        clip.AverageRootSpeed * host.Player().GetComponentInChildren<HumanoidRig>()!.Scale;

    public static void Stick(this HeadlessHost host, float horizontal, float vertical)
    {
        host.Input.SetAxis("Horizontal", horizontal);
        host.Input.SetAxis("Vertical", vertical);
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Smallest angle between two yaws, degrees.</summary>
    public static float YawGap(float a, float b) => MathF.Abs(MathX.DeltaAngle(a, b));
}
