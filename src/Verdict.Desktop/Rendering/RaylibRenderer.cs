using System.Numerics;
using Raylib_cs;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using EngineColor = Verdict.Engine.Color;
using EngineTexture = Verdict.Engine.Texture;
using Image = Raylib_cs.Image;
using Material = Raylib_cs.Material;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Draws the engine's frames in the raylib window: the primitives flat-shaded under the frame's
/// sun, a soft blob shadow under each caster, then the screen texts. Everything it needs is
/// created once; drawing a frame allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int ShapeCount = (int)PrimitiveShape.Plane + 1;
    private const float OpaqueAlpha = 0.999f;
    private const int BlobTextureSize = 64;
    private static readonly EngineColor NoCameraBackground = new(0.07f, 0.08f, 0.11f);

    private readonly Log _log;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly Mesh _blobMesh;
    private readonly Material _lit;
    private readonly Material _plain;
    private readonly Material _blob;
    private readonly Texture2D _white;
    private readonly bool _lighting;
    private readonly int _lightDirectionLocation;
    private readonly int _lightColorLocation;
    private readonly int _ambientLocation;
    private readonly ShadowPlanner _shadows = new();
    private readonly TextRenderer _text;
    private readonly Dictionary<EngineTexture, UploadedTexture> _textures = [];
    private byte[] _pixelScratch = [];
    private string? _screenshotPath;
    private bool _disposed;

    public RaylibRenderer(Log log)
    {
        _log = log;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _meshes[(int)PrimitiveShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveShape.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 16);
        _meshes[(int)PrimitiveShape.Capsule] = Upload(PrimitiveMeshBuilder.Capsule(16, 6));
        _meshes[(int)PrimitiveShape.Cylinder] = Upload(PrimitiveMeshBuilder.Cylinder(16));
        _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        _blobMesh = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _plain = Raylib.LoadMaterialDefault();
        _blob = Raylib.LoadMaterialDefault();
        _blob.Maps[(int)MaterialMapIndex.Albedo].Texture = BlobTexture();
        _lit = Raylib.LoadMaterialDefault();

        Shader shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error("The lighting shader did not compile on this graphics driver: the scene is drawn in plain colours.");
        }
        else
        {
            _lighting = true;
            _lit.Shader = shader;
            _lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
            _lightColorLocation = Raylib.GetShaderLocation(shader, "lightColor");
            _ambientLocation = Raylib.GetShaderLocation(shader, "ambientColor");
        }

        _text = new TextRenderer(log);
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Meshes, shadow discs and text runs submitted in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The outcome of the last screenshot: null while none was taken, else whether the file was written.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Saves the next rendered frame to <paramref name="path"/> (a PNG), read back before it is shown.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        ScreenshotSaved = null;
    }

    public void Render(RenderFrame frame)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        CameraView? camera = frame.Camera;
        Raylib.ClearBackground(RaylibConvert.ToRaylib(camera?.Background.WithAlpha(1f) ?? NoCameraBackground));
        int calls = 0;
        if (camera is { } view)
        {
            calls += DrawScene(frame, view, width, height);
        }

        calls += _text.Draw(frame.Texts, width, height);
        DrawCalls = calls;

        if (_screenshotPath is not null)
        {
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _text.Dispose();
        foreach (UploadedTexture t in _textures.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        _textures.Clear();
        foreach (Mesh mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadMesh(_blobMesh);

        // UnloadMaterial also frees the material's shader and textures: hand back the shared white
        // texture first, so only what this renderer made is freed.
        _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_plain);
        Raylib.UnloadMaterial(_blob);
    }

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.CopyTo(new Span<float>(mesh.Vertices, data.Positions.Length));
        data.Normals.CopyTo(new Span<float>(mesh.Normals, data.Normals.Length));
        data.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, data.TexCoords.Length));
        data.Indices.CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A white disc whose opacity falls off softly towards the rim.</summary>
    private static Texture2D BlobTexture()
    {
        var pixels = new byte[BlobTextureSize * BlobTextureSize * 4];
        for (int y = 0; y < BlobTextureSize; y++)
        {
            for (int x = 0; x < BlobTextureSize; x++)
            {
                float dx = ((x + 0.5f) / BlobTextureSize * 2f) - 1f;
                float dy = ((y + 0.5f) / BlobTextureSize * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                // Solid in the middle, fading out over the outer two thirds.
                float a = 1f - SmoothStep(0.3f, 1f, r);
                int i = ((y * BlobTextureSize) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = RaylibConvert.ToByte(a);
            }
        }

        return LoadTexture(pixels, BlobTextureSize, BlobTextureSize);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static Texture2D LoadTexture(byte[] rgba, int width, int height)
    {
        uint id;
        fixed (byte* p = rgba)
        {
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private int DrawScene(RenderFrame frame, in CameraView view, int width, int height)
    {
        // BeginMode3D saves the 2D projection for EndMode3D to restore; the matrices it sets are
        // replaced with the engine camera's own (its clip planes, and the handedness conversion).
        Raylib.BeginMode3D(new Camera3D(new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        float near = MathF.Max(view.NearClip, 0.01f);
        float far = MathF.Max(view.FarClip, near + 0.1f);
        float aspect = width / (float)Math.Max(height, 1);
        Rlgl.SetMatrixProjection(RaylibConvert.Perspective(Math.Clamp(view.FieldOfView, 1f, 179f), aspect, near, far));
        Rlgl.SetMatrixModelView(RaylibConvert.ViewMatrix(view.Position, view.Rotation));

        if (_lighting)
        {
            LightSetup light = frame.Light;
            Vector3 direction = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(RaylibConvert.ToRaylib(light.Direction)) : -Vector3.UnitY;
            Raylib.SetShaderValue(_lit.Shader, _lightDirectionLocation, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit.Shader, _lightColorLocation, RaylibConvert.Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit.Shader, _ambientLocation, RaylibConvert.Rgb(light.Ambient), ShaderUniformDataType.Vec3);
        }

        List<MeshDraw> meshes = frame.Meshes;
        int calls = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            if (meshes[i].Color.A >= OpaqueAlpha)
            {
                DrawPrimitive(meshes[i]);
                calls++;
            }
        }

        // Shadows and see-through shapes blend over what is solid, without hiding each other.
        Rlgl.DisableDepthMask();
        _shadows.Plan(meshes);
        ReadOnlySpan<ShadowBlob> blobs = _shadows.Blobs;
        for (int i = 0; i < blobs.Length; i++)
        {
            ShadowBlob b = blobs[i];
            _blob.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(0, 0, 0, (int)RaylibConvert.ToByte(b.Opacity));
            Matrix4x4 m = Matrix4x4.CreateScale(b.RadiusX * 2f, 1f, b.RadiusZ * 2f) * Matrix4x4.CreateTranslation(b.Centre);
            Raylib.DrawMesh(_blobMesh, _blob, RaylibConvert.ModelMatrix(m));
            calls++;
        }

        for (int i = 0; i < meshes.Count; i++)
        {
            if (meshes[i].Color.A < OpaqueAlpha && meshes[i].Color.A > 0f)
            {
                DrawPrimitive(meshes[i]);
                calls++;
            }
        }

        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        return calls;
    }

    private void DrawPrimitive(in MeshDraw draw)
    {
        Material material = _lighting ? _lit : _plain;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(draw.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = draw.Texture is null ? _white : Uploaded(draw.Texture);
        Raylib.DrawMesh(_meshes[(int)draw.Shape], material, RaylibConvert.ModelMatrix(draw.LocalToWorld));
    }

    /// <summary>The GPU copy of a generated picture, uploaded on first use and again when its pixels change.</summary>
    private Texture2D Uploaded(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out UploadedTexture uploaded) && uploaded.Version == texture.Version)
        {
            return uploaded.Texture;
        }

        int bytes = texture.Width * texture.Height * 4;
        if (_pixelScratch.Length < bytes)
        {
            _pixelScratch = new byte[bytes];
        }

        EngineColor[] pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            EngineColor c = pixels[i];
            _pixelScratch[(i * 4) + 0] = RaylibConvert.ToByte(c.R);
            _pixelScratch[(i * 4) + 1] = RaylibConvert.ToByte(c.G);
            _pixelScratch[(i * 4) + 2] = RaylibConvert.ToByte(c.B);
            _pixelScratch[(i * 4) + 3] = RaylibConvert.ToByte(c.A);
        }

        Texture2D gpu;
        if (uploaded.Texture.Id != 0)
        {
            gpu = uploaded.Texture;
            fixed (byte* p = _pixelScratch)
            {
                Raylib.UpdateTexture(gpu, p);
            }
        }
        else
        {
            gpu = LoadTexture(_pixelScratch, texture.Width, texture.Height);
        }

        _textures[texture] = new UploadedTexture(gpu, texture.Version);
        return gpu;
    }

    private void SaveScreenshot(string path)
    {
        // Texts are still in raylib's batch: flush them so the read-back sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            ScreenshotSaved = Raylib.ExportImage(image, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The screenshot folder for '{path}' cannot be created: {ex.Message}");
            ScreenshotSaved = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly record struct UploadedTexture(Texture2D Texture, int Version);
}
