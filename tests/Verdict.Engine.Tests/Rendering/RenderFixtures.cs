/*
 * Gives the rendering tests a headless host with an empty scene list and a recorder of a chosen
 * size, plus extension methods that put a camera or a coloured shape straight into its world. The
 * caller owns the host and disposes it.
 */
using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Rendering;

/// <summary>Small scenes for the rendering tests: a strict headless world with a 1280×720 recorder.</summary>
internal static class RenderScene
{
    public static HeadlessHost Host(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(new SceneList());
        host.Renderer.Width = width;
        host.Renderer.Height = height;
        return host;
    }

    public static Camera Camera(this HeadlessHost host, Vector3 position, Quaternion rotation, float fieldOfView = 60f)
    {
        SceneObject obj = host.World.CreateObject("Camera");
        obj.Transform.SetPositionAndRotation(position, rotation);
        Camera camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        return camera;
    }

    /// <summary>
    /// Returns the renderer so a test can go on to set its material, mesh or sorting order before
    /// running a frame.
    /// </summary>
    public static MeshRenderer Shape(this HeadlessHost host, string name, Vector3 position, Color color, PrimitiveShape shape = PrimitiveShape.Box)
    {
        SceneObject obj = host.World.CreateObject(name);
        obj.Transform.Position = position;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Measures the length of the difference, not each axis; a NaN component fails too, since its
    /// comparison is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
