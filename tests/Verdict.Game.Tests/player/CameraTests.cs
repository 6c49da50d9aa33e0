/*
 * Checks the two follow cameras by placing a target, running frames and comparing the camera's
 * position and heading with values worked out by hand. Rig gives the trailing camera a bare
 * target, so one damping factor at a time can be tested over a single frame. Playing and Gameplay
 * bring up the game's own scene, to check how the camera is wired to the player. The developer
 * camera gets a small scene of three marks and is driven by key taps.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content.player;
using Verdict.Game.flow;
using Verdict.Game.player;
using static Verdict.Game.Tests.flow.FlowFixture;
using static Verdict.Game.Tests.player.PlayerFixture;

namespace Verdict.Game.Tests.player;

/// <summary>The follow cameras: the trailing rule, and where the game camera sits on the player.</summary>
public sealed class CameraTests
{
    /// <summary>Camera heading, target heading, and the heading half-way there the short way round.</summary>
    public static TheoryData<float, float, float> Headings() => new()
    {
        { 170f, -170f, 180f },
        { 350f, 10f, 0f },
        { 10f, 350f, 0f },
        { 90f, 90f, 90f },
        { 300f, 100f, 20f },
    };

    /// <summary>
    /// Plain averaging would fail here: 170 and -170 average to 0, the opposite of the right
    /// answer, 180. From 300 to 100 the short way is +160 rather than -200, so half-way is 300 + 80
    /// = 380, which is 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Headings))]
    public void The_heading_swings_behind_the_target_the_short_way_round(float from, float to, float halfway)
    {
        // rotationDamping × frame time = 0.5: one frame goes half-way.
        using HeadlessHost host = Rig(out CameraFollowScript camera, out Transform target, cameraYaw: from, targetYaw: to);
        camera.rotationDamping = 30f;
        host.RunFrame();

        // Compared as a gap between angles, because a heading of 359.99 is as good as 0.01 when 0
        // is expected.
        Assert.True(YawGap(camera.Transform.EulerAngles.Y, halfway) < 0.01f, $"heading {camera.Transform.EulerAngles.Y}, expected {halfway}");
        // The camera's forward direction at the half-way heading, scaled to the distance. At
        // heading 90 and distance 4 it is (4, 0, 0), which must equal the flat vector from camera
        // to target. So the position follows the eased heading at once, with no easing of its own.
        Vector3 back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, halfway, 0f)) * camera.distance;
        Vector3 offset = Flat(target.Position - camera.Transform.Position);
        Assert.True(Vector3.Distance(offset, Flat(back)) < 1e-3f, $"offset {offset}, expected {back}");
    }

    /// <summary>
    /// The 240 case needs the factor held at 1: damping × frame time is 4, and unclamped the camera
    /// would reach 1 + 6 × 4 = 25 instead of 7. Both yaws are 90, so the heading plays no part.
    /// </summary>
    [Theory]
    [InlineData(60f, 7f)]   // damping × frame time = 1: there in one frame
    [InlineData(240f, 7f)]  // beyond 1: there, and not past it
    [InlineData(30f, 4f)]   // 0.5: half-way from 1 to 7
    public void The_height_eases_towards_the_target_plus_height(float heightDamping, float after)
    {
        using HeadlessHost host = Rig(out CameraFollowScript camera, out _, cameraYaw: 90f, targetYaw: 90f);
        camera.heightDamping = heightDamping;
        host.RunFrame();

        // Target at y 2 with height 5 wants 7; the camera starts at y 1.
        Assert.Equal(after, camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_heading_damping_the_camera_keeps_its_heading_and_a_lost_target_leaves_it_be()
    {
        using HeadlessHost host = Rig(out CameraFollowScript camera, out Transform target, cameraYaw: 90f, targetYaw: 200f);
        // Rig leaves rotationDamping at its default, and the heading must stay at 90 although the
        // target faces 200.
        host.RunFrames(30);
        Assert.True(YawGap(camera.Transform.EulerAngles.Y, 90f) < 0.01f);

        host.World.Destroy(target.SceneObject);
        // The position is sampled one frame after the target is destroyed, so the comparison
        // covers just the frames without a target.
        host.RunFrame();
        Vector3 kept = camera.Transform.Position;
        host.RunFrames(5);
        Assert.Equal(kept, camera.Transform.Position);
    }

    [Fact]
    public void The_game_camera_trails_behind_and_above_the_player_looking_along_plus_x_whichever_way_he_faces()
    {
        using HeadlessHost host = Playing();
        Transform cam = Refs.playerData.playerCamera.Transform;
        CameraFollowScript follow = cam.SceneObject.GetComponent<CameraFollowScript>()!;
        Transform body = host.Player().Transform;
        Assert.Same(body, follow.target);
        Assert.Equal(4f, follow.distance);
        Assert.Equal(5f, follow.height);

        // He walks up, then turns to the right: the camera follows him, not his facing.
        host.Stick(0f, 1f);
        host.RunSeconds(1f);
        host.Stick(1f, 0f);
        host.RunSeconds(0.5f);
        host.Stick(0f, 0f);
        // With the stick released he stands still, which gives the eased height time to settle
        // near 5 before it is measured.
        host.RunSeconds(3f);

        Vector3 offset = cam.Position - body.Position;
        // Four behind along −X even though he last walked to the right, so his facing has no say
        // in the offset.
        Assert.True(Vector3.Distance(Flat(offset), new Vector3(-4f, 0f, 0f)) < 0.01f, $"offset {offset}");
        Assert.InRange(offset.Y, 4.9f, 5.1f);
        Assert.True(YawGap(cam.EulerAngles.Y, 90f) < 0.01f);
        // It looks at his chest, and the screen's right is world −Z, as the joystick's is.
        Vector3 towardsChest = Vector3.Normalize(body.Position + new Vector3(0f, PlayerBuilder.CameraLookHeight, 0f) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, towardsChest) > 0.9999f);
        // Looking along +X with y up puts the right-hand side at −Z; a mirrored or rolled camera
        // would fail here even with the correct view direction.
        Assert.True(Vector3.Dot(cam.Right, -Vector3.UnitZ) > 0.9999f);
        Assert.Same(Camera.Main, cam.SceneObject.GetComponent<Camera>());
    }

    /// <summary>
    /// The stored values open the game past its first mission, where the distance starts at 0.5
    /// instead of the 4 seen in the previous test.
    /// </summary>
    [Fact]
    public void On_a_later_building_the_camera_starts_close_and_backs_off_as_the_distance_grows()
    {
        using HeadlessHost host = Gameplay(Store(("currentLevelSubtasks", 1), ("MissionNumber", 1), ("FirstTimeGameLoad", 1)));
        CameraFollowScript follow = Refs.playerData.playerCamera.GetComponent<CameraFollowScript>()!;
        Transform body = Refs.playerData.gamePlayer.Transform;
        Assert.Equal(0.5f, follow.distance);

        for (int i = 0; i < 300; i++)
        {
            host.RunFrame();
            // Every frame the camera is exactly as far behind him as the distance says.
            float behind = Flat(body.Position - follow.Transform.Position).Length();
            // To pass 4 within 300 frames the distance must grow by over 0.011 a frame on average,
            // so a camera placed from the previous frame's distance would miss at three decimals.
            Assert.Equal(follow.distance, behind, 3);
        }

        Assert.True(follow.distance > 4f);
    }

    [Fact]
    public void The_developer_camera_cycles_its_targets_on_space_and_wraps_to_the_first()
    {
        // Filled in by the scene builder, so both are read only after Start has run it.
        SceneObject[] marks = [];
        CameraFollow? camera = null;
        using var host = new HeadlessHost(new SceneList().Add("Marks", world =>
        {
            marks = [Mark(world, "A", new Vector3(0f, 0f, 0f)), Mark(world, "B", new Vector3(10f, 0f, 0f)), Mark(world, "C", new Vector3(0f, 0f, 10f))];
            camera = world.CreateObject("DevCamera").AddComponent<CameraFollow>();
            camera.targets = marks;
            // Starting in the middle lets three taps cover a plain step, the wrap from the last
            // mark to the first, and the return to index 1.
            camera.targetId = 1;
        }));
        host.Start(0);
        host.RunFrame();
        Assert.Same(marks[1].Transform, camera!.target);
        // Mark B is at x 10, and the camera stands 10 behind it along −Z.
        Assert.True(Vector3.Distance(Flat(camera.Transform.Position), new Vector3(10f, 0f, -10f)) < 0.01f);

        int[] expected = [2, 0, 1];
        foreach (int id in expected)
        {
            host.Input.Tap(Key.Space);
            // Two frames pass for each tap, yet the index moves by one, so a tap must not be
            // counted again on the second frame.
            host.RunFrames(2);
            Assert.Equal(id, camera.targetId);
            Assert.Same(marks[id].Transform, camera.target);
        }

        // It looks straight at the target.
        Vector3 towards = Vector3.Normalize(marks[1].Transform.Position - camera.Transform.Position);
        // Index 1 is where the cycle above ends, so that mark is the current target.
        Assert.True(Vector3.Dot(camera.Transform.Forward, towards) > 0.9999f);

        // A camera with nothing to cycle through stays quiet.
        camera.targets = [];
        // An empty array has no index to wrap to; the tap must neither throw nor move targetId.
        host.Input.Tap(Key.Space);
        host.RunFrames(2);
        Assert.Equal(1, camera.targetId);
    }

    private static SceneObject Mark(World world, string name, Vector3 at)
    {
        SceneObject mark = world.CreateObject(name);
        mark.Transform.Position = at;
        return mark;
    }

    /// <summary>A bare target at y 2 with the game camera on it (distance 4, height 5), the camera at y 1.</summary>
    private static HeadlessHost Rig(out CameraFollowScript camera, out Transform target, float cameraYaw, float targetYaw)
    {
        // A lambda can't capture out parameters, so these locals carry the objects out and are
        // copied after Start has built the scene.
        CameraFollowScript? c = null;
        Transform? t = null;
        var host = new HeadlessHost(new SceneList().Add("Rig", world =>
        {
            SceneObject aim = world.CreateObject("Target");
            // Away from the origin on all three axes, so a camera placed relative to the world
            // instead of the target would show up.
            aim.Transform.Position = new Vector3(3f, 2f, -1f);
            aim.Transform.EulerAngles = new Vector3(0f, targetYaw, 0f);
            t = aim.Transform;
            SceneObject cam = world.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 1f, 0f);
            cam.Transform.EulerAngles = new Vector3(0f, cameraYaw, 0f);
            c = cam.AddComponent<CameraFollowScript>();
            c.target = aim.Transform;
        }), frameSeconds: FrameSeconds);
        host.Start(0);
        camera = c!;
        target = t!;
        return host;
    }
}
