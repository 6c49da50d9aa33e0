/*
 * Drives the wall camera's alarm through simulated frames and reads the result from the eye's
 * raised flag, its beam and the states of nearby guards. Most tests build a bare yard, calm the
 * near guard to patrol, move the agent by setting its position, run some frames and then assert,
 * so a guard found alert must have been raised in between. One test plays a generated building
 * through the real start button instead, and the last checks only how the mount turns. Each test
 * owns its host and disposes it.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;
using Verdict.Game.content.enemies;
using Verdict.Game.flow;
using Verdict.Game.Tests.flow;
using Verdict.Game.world;

namespace Verdict.Game.Tests.enemies;

/// <summary>A wall camera's eye: it raises the guards near it once per sighting of the agent, and not through a wall.</summary>
public sealed class CameraAlarmTests
{
    // The camera hangs 2 m up at the origin looking north (+Z), slightly down; a guard 6 m off hears it, one 30 m off does not.
    private static HeadlessHost Yard(out CameraAlarm eye, out SceneObject near, out SceneObject far, out SceneObject player, bool wall = false)
    {
        // The world is built inside a lambda, which cannot capture out parameters, so the objects
        // go into locals first and are handed out once Start has returned.
        CameraAlarm e = null!;
        SceneObject n = null!, f = null!, p = null!;
        HeadlessHost host = GuardFixture.Start(world =>
        {
            SceneObject camera = world.CreateObject("WallCamera");
            camera.Transform.Position = new Vector3(0f, 2f, 0f);
            SceneObject lens = world.CreateObject("Lens", camera.Transform);
            lens.Transform.LocalRotation = MathX.Euler(12f, 0f, 0f);
            NoiseSource noise = camera.AddComponent<NoiseSource>();
            noise.alert_range = 10f;
            e = camera.AddComponent<CameraAlarm>();
            e.lens = lens.Transform;
            e.alarm = noise;
            e.beam = world.CreateObject("AlarmBeam", lens.Transform);
            // The beam starts dark, so a lit one later shows that the alarm switched it on.
            e.beam.SetActive(false);
            n = GuardFixture.Guard(world, new Vector3(6f, 0f, 0f), eye: false, still: true, name: "Near");
            f = GuardFixture.Guard(world, new Vector3(-30f, 0f, 0f), eye: false, still: true, name: "Far");
            // The agent starts behind the camera, so nothing is sighted until a test moves it.
            p = GuardFixture.Target(world, new Vector3(0f, 0f, -5f));
            if (wall)
            {
                // Stands halfway to the InSight spot: the straight line from the lens at 2 m to
                // the floor 5 m out passes z = 2.5 at a height of 1 m.
                GuardFixture.Wall(world, new Vector3(0f, 1.5f, 2.5f), new Vector3(4f, 3f, 0.3f), layer: 10);
            }
        });
        (eye, near, far, player) = (e, n, f, p);
        return host;
    }

    private static readonly Vector3 InSight = new(0f, 0f, 5f);
    private static readonly Vector3 Behind = new(0f, 0f, -5f);

    /// <summary>
    /// Rounds up, so a span that is not a whole number of frames runs slightly long, never short.
    /// </summary>
    private static void Run(HeadlessHost host, float seconds) => host.RunFrames((int)MathF.Ceiling(seconds / GuardFixture.Frame));

    /// <summary>
    /// An alerted guard would hide a second alarm; put back on patrol, it shows one by changing
    /// state again.
    /// </summary>
    private static void Calm(SceneObject guard) => guard.Body().ChangeState(EnemyState.Patrol);

    [Fact]
    public void A_sighting_alerts_the_guards_in_range_once_and_again_only_after_the_agent_left_and_came_back()
    {
        using HeadlessHost host = Yard(out CameraAlarm eye, out SceneObject near, out SceneObject far, out SceneObject player);
        Calm(near);
        Run(host, 0.5f);
        Assert.Equal(EnemyState.Patrol, near.Body().state);

        player.Transform.Position = InSight;
        Run(host, 0.1f);
        Assert.Equal(EnemyState.Alert, near.Body().state);
        Assert.NotEqual(EnemyState.Alert, far.Body().state);
        Assert.True(eye.Raised);
        Assert.True(eye.beam!.ActiveSelf, "the red beam shows while the alarm is up");

        // Still in sight, and out of it for less than the re-arm time: no second alarm.
        Calm(near);
        // The eye stays raised throughout while the guard was calmed by hand, so only a fresh
        // alarm could alert it. The second away has to stay shorter than eye.rearm for this step
        // to hold.
        Run(host, 1f);
        player.Transform.Position = Behind;
        Run(host, 1f);
        player.Transform.Position = InSight;
        Run(host, 0.5f);
        Assert.Equal(EnemyState.Patrol, near.Body().state);

        // Gone long enough, the camera is armed again and the next sighting raises the guard.
        player.Transform.Position = Behind;
        // Waits by the component's own re-arm time plus a margin, so the test follows if that
        // value is changed.
        Run(host, eye.rearm + 0.2f);
        Assert.False(eye.Raised);
        Assert.False(eye.beam!.ActiveSelf, "the beam goes out with the alarm");
        Assert.Equal(EnemyState.Patrol, near.Body().state);
        player.Transform.Position = InSight;
        Run(host, 0.1f);
        Assert.Equal(EnemyState.Alert, near.Body().state);
    }

    /// <summary>
    /// Each row breaks one condition: (0, 8) is dead ahead but about 8.2 m from the lens, while (5,
    /// 3) is only about 6.2 m away but some 59 degrees off its heading.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, "beyond its range")]
    [InlineData(5f, 3f, "outside its cone")]
    public void The_camera_does_not_see_the_agent_out_of_its_reach(float x, float z, string where)
    {
        using HeadlessHost host = Yard(out CameraAlarm eye, out SceneObject near, out _, out SceneObject player);
        Calm(near);
        player.Transform.Position = new Vector3(x, 0f, z);
        Run(host, 0.5f);
        Assert.False(eye.Raised, where);
        Assert.Equal(EnemyState.Patrol, near.Body().state);
    }

    [Fact]
    public void Until_Play_the_camera_raises_nothing()
    {
        using HeadlessHost host = Yard(out CameraAlarm eye, out SceneObject near, out _, out SceneObject player);
        Calm(near);
        using (host.World.MakeCurrent())
        {
            GameManager.Instance!.isPlayBtnClicked = false;
        }

        player.Transform.Position = InSight;
        Run(host, 0.5f);
        Assert.False(eye.Raised);
        Assert.Equal(EnemyState.Patrol, near.Body().state);
        using (host.World.MakeCurrent())
        {
            GameManager.Instance!.isPlayBtnClicked = true;
        }

        // The agent has not moved, so the flag alone held the alarm back, and being in view before
        // Play did not use up the sighting.
        Run(host, 0.1f);
        Assert.True(eye.Raised);
    }

    [Fact]
    public void In_a_real_building_the_camera_turns_to_the_agent_throws_its_beam_and_raises_the_guards_in_earshot()
    {
        // Building 1-2: a camera on the wall between the middle and east rooms, looking east.
        using HeadlessHost host = FlowFixture.Gameplay(FlowFixture.Store(("FirstTimeGameLoad", 1), ("currentLevelNumber", 1), ("LevelNumber", 1), ("currentLevelSubtasks", 2)));
        FlowFixture.UI.levelStartBtn.OnClick.Invoke();
        host.RunFrame();
        SceneObject building = FlowFixture.Manager.generatedLevel;
        CameraAlarm eye = building.GetComponentInChildren<CameraAlarm>()!;
        Assert.NotNull(eye);
        Transform mount = eye.Transform;
        Transform agent = FlowFixture.Refs.playerData.gamePlayer.Transform;

        // Three metres out from the wall, off to one side of the head's sweep.
        Vector3 forward = mount.Forward with { Y = 0f };
        // The cross product with up gives a level direction square to the mount's heading. Three
        // metres out and 1.5 m along it puts the agent about 27 degrees off centre, and keeping
        // its own Y leaves it at its standing height.
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        agent.Position = (mount.Position + (Vector3.Normalize(forward) * 3f) + (right * 1.5f)) with { Y = agent.Position.Y };
        Assert.True(host.RunUntil(() => eye.Raised, 4f), "the camera never caught the agent standing in front of it");
        Assert.True(eye.beam!.ActiveSelf);

        int inEarshot = 0;
        foreach (Enemy guard in building.GetComponentsInChildren<Enemy>())
        {
            // The half metre taken off the range leaves out guards at the very edge, where a few
            // steps decide whether they heard it.
            if (Vector3.Distance(guard.Transform.Position, mount.Position) <= EnemyTemplates.NoiseRange - 0.5f)
            {
                inEarshot++;
                // Accepts any state but patrol, since a guard may already have moved on from the
                // alert by the time it is checked.
                Assert.NotEqual(EnemyState.Patrol, guard.state);
            }
        }

        // Without a guard in range the loop would assert nothing and the test would pass empty.
        Assert.True(inEarshot > 0, "no guard walks within earshot of the camera in this building");
    }

    [Fact]
    public void A_wall_between_hides_the_agent_from_the_camera()
    {
        using HeadlessHost host = Yard(out CameraAlarm eye, out SceneObject near, out _, out SceneObject player, wall: true);
        Calm(near);
        // The same spot raises the alarm in the open yard, so the wall is the only difference
        // here.
        player.Transform.Position = InSight;
        Run(host, 0.5f);
        Assert.False(eye.Raised);
        Assert.Equal(EnemyState.Patrol, near.Body().state);
    }

    // The turning itself belongs to AILookUpdated, whose behaviour lands with the gunmen's branch.
    [Theory]
    [InlineData(5f, true)]
    [InlineData(9f, false)]
    public void The_camera_mount_turns_toward_the_agent_only_within_its_distance(float east, bool turns)
    {
        SceneObject mount = null!;
        using HeadlessHost host = GuardFixture.Start(world =>
        {
            mount = world.CreateObject("WallCamera");
            mount.Transform.Position = new Vector3(0f, 2f, 0f);
            AILookUpdated look = mount.AddComponent<AILookUpdated>();
            look.TargetTag = ["Player"];
            look.Distance = 7f;
            look.KeepUpright = true;
            GuardFixture.Target(world, new Vector3(east, 0f, 0f));
        });

        Run(host, 4f);

        // The unrotated mount faces +Z, giving an X of 0. For a level heading X is the sine of the
        // turn toward east, so above 0.9 means at least about 64 degrees turned, and below 0.1
        // less than about 6 degrees toward the agent.
        Vector3 forward = mount.Transform.Forward;
        float towardAgent = new Vector2(forward.X, forward.Z).X;
        Assert.True(turns ? towardAgent > 0.9f : towardAgent < 0.1f, $"mount forward {forward} with the agent {east} m east");

        // The mount stays level, whatever the height it hangs at: its head's own tilt aims the lens.
        Assert.InRange(forward.Y, -1e-4f, 1e-4f);
    }
}
