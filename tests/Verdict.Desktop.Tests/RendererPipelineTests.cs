using System.Numerics;
using Verdict.Desktop.Rendering;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Desktop.Tests;

/// <summary>
/// The pieces of the window's renderer that need no window: the engine camera's conversions
/// agree with the projection the window draws with, and every primitive it can merge faces out.
/// </summary>
public class RendererPipelineTests
{
    public static TheoryData<float, float, float, float, float, float> Cases => new()
    {
        // camera x, y, z, yaw, pitch, field of view
        { 0f, 0f, 0f, 0f, 0f, 60f },
        { -6f, 3.2f, -1.5f, 70f, 25f, 55f },
        { 12f, 14f, -9f, -35f, 50f, 40f },
        { 0f, 1.5f, 8f, 180f, -10f, 90f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheEngineCameraPutsAPointWhereTheWindowDrawsIt(float x, float y, float z, float yaw, float pitch, float fov)
    {
        using var host = new HeadlessHost(new SceneList());
        host.Renderer.Width = 1280;
        host.Renderer.Height = 720;
        SceneObject obj = host.World.CreateObject("Camera");
        obj.Transform.SetPositionAndRotation(new Vector3(x, y, z), MathX.Euler(pitch, yaw, 0f));
        Camera camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        Matrix4x4 view = RaylibConvert.ViewMatrix(obj.Transform.Position, obj.Transform.Rotation);
        Matrix4x4 projection = RaylibConvert.Perspective(camera.EffectiveFieldOfView, 1280f / 720f, camera.EffectiveNearClip, camera.EffectiveFarClip);

        foreach (Vector3 screen in new Vector3[] { new(100f, 80f, 6f), new(640f, 360f, 20f), new(1200f, 700f, 3f) })
        {
            Vector3 world = camera.ScreenToWorldPoint(screen);
            Vector4 clip = Vector4.Transform(new Vector4(RaylibConvert.ToRaylib(world), 1f), Matrix4x4.Transpose(view));
            clip = Vector4.Transform(clip, Matrix4x4.Transpose(projection));
            // OpenGL's window mapping, with the engine's screen origin at the top-left.
            float pixelX = ((clip.X / clip.W) + 1f) * 0.5f * 1280f;
            float pixelY = (1f - (clip.Y / clip.W)) * 0.5f * 720f;
            Assert.Equal(screen.X, pixelX, 1);
            Assert.Equal(screen.Y, pixelY, 1);
        }
    }

    public static TheoryData<string> Shapes => ["box", "sphere", "plane", "quad", "coarse sphere", "coarse capsule"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleOfTheMergeableShapesFacesTheWayItsNormalsPoint(string shape)
    {
        MeshData mesh = shape switch
        {
            "box" => PrimitiveMeshBuilder.Box(),
            "sphere" => PrimitiveMeshBuilder.Sphere(16, 12),
            "plane" => PrimitiveMeshBuilder.Plane(10f),
            "quad" => PrimitiveMeshBuilder.Quad(),
            "coarse sphere" => PrimitiveMeshBuilder.Sphere(8, 6),
            _ => PrimitiveMeshBuilder.Capsule(8, 3),
        };

        int faced = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[t * 3];
            int b = mesh.Indices[(t * 3) + 1];
            int c = mesh.Indices[(t * 3) + 2];
            Vector3 pa = Position(mesh, a);
            Vector3 face = Vector3.Cross(Position(mesh, b) - pa, Position(mesh, c) - pa);
            if (face.Length() < 1e-7f)
            {
                continue; // rows meeting at a pole
            }

            // raylib's fronts run counter-clockwise seen from outside: the face normal agrees with the vertex normals.
            Vector3 normals = Normal(mesh, a) + Normal(mesh, b) + Normal(mesh, c);
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{shape} triangle {t} faces inward");
            faced++;
        }

        Assert.True(faced > mesh.TriangleCount / 2, $"{shape}: only {faced} of {mesh.TriangleCount} triangles have an area");
    }

    private static Vector3 Position(MeshData m, int i) => new(m.Positions[i * 3], m.Positions[(i * 3) + 1], m.Positions[(i * 3) + 2]);

    private static Vector3 Normal(MeshData m, int i) => new(m.Normals[i * 3], m.Normals[(i * 3) + 1], m.Normals[(i * 3) + 2]);
}

/// <summary>The renderer's showcase in a real window: every pass draws something.</summary>
public class GalleryWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    [Fact]
    public void SixtyFramesOfTheGallerySaveAPictureWithTheSceneAndItsUI()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["gallery.png"];

        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "gallery", "--frames", "60", "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);

        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.Contrast() > 0.05, $"the picture is nearly blank (contrast {image.Contrast():0.0000})");
        // Lit figures, coloured props, particles, a sprite and the UI make many colours.
        Assert.True(image.DistinctColours() >= 64, $"the picture has only {image.DistinctColours()} colours");
    }
}
