/*
 * Checks the camera's conversions between world, screen and viewport points, its rays through a
 * pixel, and the values a frame hands to the renderer. Each test builds a headless host, with a
 * 1280×720 window unless it gives a size, and places cameras in it. Hand-worked pixels fix the
 * projection in absolute terms; round trips over several poses then test the inverse against it.
 * Clamping and the choice of main camera are read after RunFrame, because the renderer's
 * LastCamera comes from a frame.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>Where things appear on screen, and what lies under a screen point.</summary>
public sealed class CameraTests
{
    // Camera at the origin looking along +Z with a 90° vertical field in a 1280×720 window:
    // tan(45°) = 1, so a point at depth 10 reaches the top edge at y = 10 and the side edge at x = 10 · 16/9.
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 10f, 10f, 640f, 0f)]
    [InlineData(0f, -5f, 10f, 640f, 540f)]
    [InlineData(10f, 0f, 10f, 1000f, 360f)]
    [InlineData(-17.7777778f, 0f, 10f, 0f, 360f)]
    [InlineData(4f, 2f, 4f, 640f + (360f * 1f), 360f - (360f * 0.5f))]
    public void A_hand_worked_projection_lands_on_the_expected_pixel(float x, float y, float z, float screenX, float screenY)
    {
        using HeadlessHost host = RenderScene.Host();
        Camera camera = host.Camera(Vector3.Zero, Quaternion.Identity, fieldOfView: 90f);

        // With this camera, screen x is 640 + 360 · x/z and screen y is 360 − 360 · y/z, since y
        // grows downwards. The point (4, 2, 4) lands on (1000, 180), and z comes back as the
        // depth.
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        RenderScene.Near(new Vector3(screenX, screenY, z), screen, 0.01f);
        Vector3 viewport = camera.WorldToViewportPoint(new Vector3(x, y, z));
        // Viewport coordinates are the pixel divided by the window size, with the top still at 0:
        // y = 540 becomes 0.75. The depth is not scaled.
        RenderScene.Near(new Vector3(screenX / 1280f, screenY / 720f, z), viewport, 1e-4f);
    }

    [Fact]
    public void Screen_right_is_the_cameras_right_and_up_on_screen_is_the_cameras_up()
    {
        using HeadlessHost host = RenderScene.Host();
        // Behind the player looking along +X: screen-right is world −Z.
        Camera camera = host.Camera(new Vector3(-5f, 1f, 0f), MathX.LookRotation(Vector3.UnitX), fieldOfView: 60f);

        // One unit towards −Z at the camera's height. A mirrored view would put it left of the
        // centre column, 640; its depth is 5, from x = −5 to x = 0.
        Vector3 right = camera.WorldToScreenPoint(new Vector3(0f, 1f, -1f));
        Vector3 above = camera.WorldToScreenPoint(new Vector3(0f, 2f, 0f));

        Assert.True(right.X > 640f, $"a point on world −Z is at x {right.X}");
        Assert.True(above.Y < 360f, $"a higher point is at y {above.Y}");
        Assert.Equal(5f, right.Z, 3);
    }

    /// <summary>
    /// Rows give yaw before pitch, while the tests pass pitch first to MathX.Euler. The last pose,
    /// at 89°, stays just short of vertical.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // position x, y, z, yaw, pitch
        { 0f, 0f, 0f, 0f, 0f },
        { 3f, 8f, -6f, 35f, 40f },
        { -12f, 2.5f, 7f, -120f, -15f },
        { 0.5f, 20f, 0.5f, 180f, 89f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_to_world_undoes_world_to_screen_for_any_pose(float x, float y, float z, float yaw, float pitch)
    {
        using HeadlessHost host = RenderScene.Host(1920, 1080);
        Camera camera = host.Camera(new Vector3(x, y, z), MathX.Euler(pitch, yaw, 0f), fieldOfView: 50f);
        // Two opposite corners, an off-centre pixel and the exact centre, at depths from 0.3 to
        // 25, so errors that grow towards the edges or with distance show up.
        Vector3[] screens = [new(0f, 0f, 1f), new(1920f, 1080f, 25f), new(333f, 901f, 7.5f), new(960f, 540f, 0.3f)];

        foreach (Vector3 s in screens)
        {
            Vector3 world = camera.ScreenToWorldPoint(s);
            // A round trip alone would accept a depth measured in a wrong but consistent way, so
            // the check after it compares the depth with the distance along forward.
            RenderScene.Near(s, camera.WorldToScreenPoint(world), 0.01f);
            // The depth is measured along the camera's forward.
            Assert.Equal(s.Z, Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), 3);
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_ray_through_a_pixel_passes_through_what_is_drawn_there(float x, float y, float z, float yaw, float pitch)
    {
        using HeadlessHost host = RenderScene.Host();
        Camera camera = host.Camera(new Vector3(x, y, z), MathX.Euler(pitch, yaw, 0f), fieldOfView: 70f);
        // A point at depth 12 that is drawn at pixel (200, 600), the same pixel the ray is cast
        // through.
        Vector3 target = camera.ScreenToWorldPoint(new Vector3(200f, 600f, 12f));

        Ray ray = camera.ScreenPointToRay(new Vector2(200f, 600f));

        // The ray starts on the near plane and its line reaches the target.
        Assert.Equal(camera.NearClip, Vector3.Dot(ray.Origin - camera.Transform.Position, camera.Transform.Forward), 4);
        // The dot product is the distance along the ray to the point nearest the target. That
        // holds only for a direction of length 1, which the last assert confirms.
        float along = Vector3.Dot(target - ray.Origin, ray.Direction);
        RenderScene.Near(target, ray.GetPoint(along), 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void The_window_size_sets_the_aspect_and_the_frame_carries_the_clamped_projection()
    {
        using HeadlessHost host = RenderScene.Host(800, 800);
        // Each of the three settings is out of range: 400 must come out as 179, the near distance
        // −1 as MinNearClip, and the far distance 0 as 0.1 beyond the clamped near one.
        Camera camera = host.Camera(Vector3.Zero, Quaternion.Identity, fieldOfView: 400f);
        camera.NearClip = -1f;
        camera.FarClip = 0f;

        host.RunFrame();

        Assert.Equal(1f, camera.Aspect);
        CameraView view = Assert.NotNull(host.Renderer.LastCamera);
        Assert.Equal(179f, view.FieldOfView);
        Assert.Equal(Camera.MinNearClip, view.NearClip);
        Assert.Equal(Camera.MinNearClip + 0.1f, view.FarClip, 5);
        // The conversions use the same clamped field of view the frame hands the renderer.
        Assert.Equal(camera.EffectiveFieldOfView, view.FieldOfView);
    }

    [Fact]
    public void The_main_camera_is_the_deepest_enabled_one()
    {
        using HeadlessHost host = RenderScene.Host();
        Camera low = host.Camera(Vector3.Zero, Quaternion.Identity);
        Camera high = host.Camera(Vector3.One, Quaternion.Identity);
        // The first camera keeps its default depth, so 2 puts this one on top.
        high.Depth = 2f;
        host.RunFrame();
        Assert.Same(high, host.World.Rendering.MainCamera);

        high.Enabled = false;
        host.RunFrame();
        Assert.Same(low, host.World.Rendering.MainCamera);
        // The two cameras stand at (0, 0, 0) and (1, 1, 1), so the position shows that the
        // renderer was given the new main camera as well.
        Assert.Equal(Vector3.Zero, host.Renderer.LastCamera!.Value.Position);
    }
}
