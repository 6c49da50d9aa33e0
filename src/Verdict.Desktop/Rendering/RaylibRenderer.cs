using System.Numerics;
using Raylib_cs;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using EngineColor = Verdict.Engine.Color;
using Image = Raylib_cs.Image;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Draws the engine's frames in the raylib window, in this order: the solid shapes flat-shaded
/// under the frame's sun (static ones merged into a few large meshes, with the camera's see-through
/// cone cut out of them, moving plain-coloured ones merged afresh every frame, the rest one by one
/// with their glow and outline; the agent last, over his silhouette), a soft blob
/// shadow under each caster, the translucent shapes farthest first, the screen texts, and the
/// UI pass on top. Everything it needs is created once; drawing a frame allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int ShapeCount = (int)PrimitiveShape.Quad + 1;
    private const int BlobTextureSize = 64;
    private const int CullFront = 0;
    private const int CullBack = 1;
    // Cast shadows: two layers, their directions this far apart (radians, about), each this dark.
    private const int CastLayers = 2;
    private const float CastSpread = 0.05f;
    private static readonly Raylib_cs.Color CastShade = new(0, 0, 0, 80);
    private const float ShadowReach = 2.5f;
    // Half-size, metres, under which a part casts no shadow of its own.
    private const float SmallestCaster = 0.04f;
    private static readonly EngineColor NoCameraBackground = new(0.07f, 0.08f, 0.11f);

    private readonly Log _log;
    // Projected size, in pixels, below which round shapes are merged in their coarse form.
    private const float CoarseBelowPixels = 48f;

    private readonly MeshData[] _shapes = new MeshData[ShapeCount];
    private readonly MeshData[] _coarse = new MeshData[ShapeCount];
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly Material _lit;
    private readonly Material _litCut;
    // Every shader of the scene with the uniform that folds a popup's backdrop in (ScreenDim).
    private readonly List<(Shader Shader, int Location)> _dimTargets = [];
    private readonly Shader _defaultShader;
    private readonly Shader _plainShader;
    private readonly bool _folding;
    private readonly Material _plain;
    private readonly Material _blob;
    private readonly Texture2D _white;
    private readonly bool _lighting;
    private readonly int _lightDirectionLocation;
    private readonly int _lightColorLocation;
    private readonly int _ambientLocation;
    private readonly int _emissionLocation;
    // Where the lit and the see-through shaders are told the shapes drawn have no picture or only flat faces (-1: not lit).
    private readonly StaticBatches.ShaderSwitches _litSwitches = StaticBatches.ShaderSwitches.None;
    private readonly StaticBatches.ShaderSwitches _cutSwitches = StaticBatches.ShaderSwitches.None;
    private readonly int[] _gradeLocations = new int[4];
    private readonly bool _cutting;
    private readonly int[] _cutLightLocations = new int[3];
    private readonly int _cutEyeLocation;
    private readonly int _cutSubjectLocation;
    private readonly int _cutShapeLocation;
    private readonly ShadowPlanner _shadows = new();
    private readonly TextRenderer _text;
    private readonly TextureUploads _textures = new();
    private readonly MeshUploads _engineMeshes = new();
    private readonly UIRenderer _ui;
    private readonly StaticBatches _static = new();
    private readonly GeometryBatch _dynamic = new(withTexCoords: false);
    // The agent (and whatever else shows a silhouette): drawn after the building, over his outline.
    private readonly GeometryBatch _figures = new(withTexCoords: false);
    private readonly GeometryBatch _silhouettes = new(withTexCoords: false);
    private readonly GeometryBatch _blobs = new(withTexCoords: true);
    private readonly GeometryBatch[] _cast = [new(withTexCoords: false), new(withTexCoords: false)];
    private readonly List<GeometryBatch> _runs = [];
    private readonly List<int> _singles = [];
    private bool _emissionSet;
    private ViewVolume _view;
    private Vector4 _dim = ScreenDim.None;
    private int[] _casters = new int[64];
    private float[] _casterSurfaces = new float[64];
    private string? _screenshotPath;
    private bool _disposed;

    public RaylibRenderer(Log log)
    {
        _log = log;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        _shapes[(int)PrimitiveShape.Box] = PrimitiveMeshBuilder.Box();
        _shapes[(int)PrimitiveShape.Sphere] = PrimitiveMeshBuilder.Sphere(16, 12);
        _shapes[(int)PrimitiveShape.Capsule] = PrimitiveMeshBuilder.Capsule(16, 6);
        _shapes[(int)PrimitiveShape.Cylinder] = PrimitiveMeshBuilder.Cylinder(16);
        _shapes[(int)PrimitiveShape.Plane] = PrimitiveMeshBuilder.Plane(10f);
        _shapes[(int)PrimitiveShape.Quad] = PrimitiveMeshBuilder.Quad();
        for (int i = 0; i < ShapeCount; i++)
        {
            _meshes[i] = Upload(_shapes[i]);
            _coarse[i] = _shapes[i];
        }

        // Far-off figures: a limb a few pixels wide shows no difference, and a third of the
        // triangles is a third of the software rasteriser's set-up work.
        _coarse[(int)PrimitiveShape.Sphere] = PrimitiveMeshBuilder.Sphere(8, 6);
        _coarse[(int)PrimitiveShape.Capsule] = PrimitiveMeshBuilder.Capsule(8, 3);
        _coarse[(int)PrimitiveShape.Cylinder] = PrimitiveMeshBuilder.Cylinder(8);

        _plain = Raylib.LoadMaterialDefault();
        _blob = Raylib.LoadMaterialDefault();
        _blob.Maps[(int)MaterialMapIndex.Albedo].Texture = BlobTexture();
        _lit = Raylib.LoadMaterialDefault();
        _defaultShader = _plain.Shader;
        _plainShader = Raylib.LoadShaderFromMemory(LitShader.PlainVertex, LitShader.PlainFragment);
        if (_plainShader.Id != 0 && _plainShader.Id != Rlgl.GetShaderIdDefault())
        {
            // The plain look as raylib draws it, able to fold a popup's backdrop in.
            _folding = true;
            _plain.Shader = _plainShader;
            _blob.Shader = _plainShader;
            _dimTargets.Add((_plainShader, Raylib.GetShaderLocation(_plainShader, "dim")));
        }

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
            _emissionLocation = Raylib.GetShaderLocation(shader, "emissionColor");
            _litSwitches = new(Raylib.GetShaderLocation(shader, "noPicture"), Raylib.GetShaderLocation(shader, "flatFaces"));
            _gradeLocations[0] = Raylib.GetShaderLocation(shader, "grade");
            _gradeLocations[1] = Raylib.GetShaderLocation(shader, "edgeShape");
            _dimTargets.Add((shader, Raylib.GetShaderLocation(shader, "dim")));
        }

        _litCut = Raylib.LoadMaterialDefault();
        Shader cut = _lighting ? Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.SeeThroughFragment) : default;
        if (_lighting && (cut.Id == 0 || cut.Id == Rlgl.GetShaderIdDefault()))
        {
            log.Error("The see-through shader did not compile on this graphics driver: walls in front of the agent are drawn whole.");
        }
        else if (_lighting)
        {
            _cutting = true;
            _litCut.Shader = cut;
            _cutLightLocations[0] = Raylib.GetShaderLocation(cut, "lightDirection");
            _cutLightLocations[1] = Raylib.GetShaderLocation(cut, "lightColor");
            _cutLightLocations[2] = Raylib.GetShaderLocation(cut, "ambientColor");
            _cutEyeLocation = Raylib.GetShaderLocation(cut, "cutEye");
            _cutSubjectLocation = Raylib.GetShaderLocation(cut, "cutSubject");
            _cutShapeLocation = Raylib.GetShaderLocation(cut, "cutShape");
            _cutSwitches = new(Raylib.GetShaderLocation(cut, "noPicture"), Raylib.GetShaderLocation(cut, "flatFaces"));
            _gradeLocations[2] = Raylib.GetShaderLocation(cut, "grade");
            _gradeLocations[3] = Raylib.GetShaderLocation(cut, "edgeShape");
            _dimTargets.Add((cut, Raylib.GetShaderLocation(cut, "dim")));
        }

        _text = new TextRenderer(log);
        _ui = new UIRenderer(_text, _textures);
    }

    /// <summary>The colour the background is cleared to: the camera's, opaque, under the folded backdrop if there is one.</summary>
    private Raylib_cs.Color Background(EngineColor colour)
    {
        Vector3 rgb = ScreenDim.Apply(_dim, new Vector3(colour.R, colour.G, colour.B));
        return RaylibConvert.ToRaylib(new EngineColor(rgb.X, rgb.Y, rgb.Z, 1f));
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>Meshes, shadow batches, text runs and UI items submitted in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Shapes merged into the static and per-frame meshes in the last frame (drawn without a call of their own).</summary>
    public int MergedShapes { get; private set; }

    /// <summary>How many times the static merge was built.</summary>
    public int StaticRebuilds => _static.Rebuilds;

    /// <summary>An offset of the camera in its own axes (x right, y up, metres) for this frame: the haptics' view shake.</summary>
    public Vector3 ViewShake { get; set; }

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
        FrameProfile.Mark(FrameProfile.Phase.Game);
        Raylib.BeginDrawing();
        CameraView? camera = frame.Camera;
        // A popup's translucent backdrop over the whole window is folded into the scene's shaders
        // and the background instead of being blended over the finished picture.
        bool folded = _folding && ScreenDim.TryFold(frame.UIItems, frame.UIVertices, width, height, out _dim);
        if (!folded)
        {
            _dim = ScreenDim.None;
        }

        foreach ((Shader shader, int location) in _dimTargets)
        {
            Raylib.SetShaderValue(shader, location, _dim, ShaderUniformDataType.Vec4);
        }

        Raylib_cs.Color background = Background(camera?.Background ?? NoCameraBackground);
        if (GlStencil.Available)
        {
            // The stencil is cleared with the rest: the cast shadows count on a 0 there.
            Rlgl.ClearColor(background.R, background.G, background.B, background.A);
            GlStencil.ClearFrame();
        }
        else
        {
            Raylib.ClearBackground(background);
        }

        int calls = 0;
        MergedShapes = 0;
        FrameProfile.Mark(FrameProfile.Phase.Clear);
        if (camera is { } view)
        {
            calls += DrawScene(frame, view, width, height);
        }

        // Screen texts sit over the scene (under the backdrop, when one is folded in); the UI is the top layer.
        if (folded)
        {
            Raylib.BeginShaderMode(_plainShader);
        }

        calls += _text.Draw(frame.Texts, width, height);
        if (folded)
        {
            Raylib.EndShaderMode();
        }

        FrameProfile.Mark(FrameProfile.Phase.Texts);
        calls += _ui.Draw(frame, width, height, firstItem: folded ? 1 : 0);
        FrameProfile.Mark(FrameProfile.Phase.UI);
        DrawCalls = calls;

        if (_screenshotPath is not null)
        {
            SaveScreenshot(_screenshotPath);
            _screenshotPath = null;
        }

        Raylib.EndDrawing();
        FrameProfile.Mark(FrameProfile.Phase.Present);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _text.Dispose();
        _textures.Dispose();
        _engineMeshes.Dispose();
        _static.Dispose();
        _dynamic.Dispose();
        _figures.Dispose();
        _silhouettes.Dispose();
        _blobs.Dispose();
        foreach (GeometryBatch layer in _cast)
        {
            layer.Dispose();
        }

        foreach (GeometryBatch run in _runs)
        {
            run.Dispose();
        }

        foreach (Mesh mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        // UnloadMaterial also frees the material's shader and textures: hand back the shared white
        // texture first, so only what this renderer made is freed.
        _lit.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _litCut.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_litCut);
        // The two share the plain shader: it is freed once, with the first.
        Material blob = _blob;
        blob.Shader = _defaultShader;
        Raylib.UnloadMaterial(_plain);
        Raylib.UnloadMaterial(blob);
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

        return TextureUploads.Load(pixels, BlobTextureSize, BlobTextureSize);
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Raylib's space in row-vector form: the model matrix before raylib's transpose.</summary>
    private static Matrix4x4 RowModel(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(RaylibConvert.ModelMatrix(localToWorld));

    private int DrawScene(RenderFrame frame, in CameraView view, int width, int height)
    {
        // BeginMode3D saves the 2D projection for EndMode3D to restore; the matrices it sets are
        // replaced with the engine camera's own (its clip planes, and the handedness conversion).
        Raylib.BeginMode3D(new Camera3D(new Vector3(0f, 0f, 1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        float near = MathF.Max(view.NearClip, 0.01f);
        float far = MathF.Max(view.FarClip, near + 0.1f);
        float aspect = width / (float)Math.Max(height, 1);
        Rlgl.SetMatrixProjection(RaylibConvert.Perspective(Math.Clamp(view.FieldOfView, 1f, 179f), aspect, near, far));
        Rlgl.SetMatrixModelView(RaylibConvert.ViewMatrix(view.Position + Vector3.Transform(ViewShake, view.Rotation), view.Rotation));

        if (_lighting)
        {
            LightSetup light = frame.Light;
            Vector3 direction = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(RaylibConvert.ToRaylib(light.Direction)) : -Vector3.UnitY;
            Raylib.SetShaderValue(_lit.Shader, _lightDirectionLocation, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit.Shader, _lightColorLocation, RaylibConvert.Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit.Shader, _ambientLocation, RaylibConvert.Rgb(light.Ambient), ShaderUniformDataType.Vec3);
            SetEmission(Vector3.Zero);
            SetGrade(_lit.Shader, _gradeLocations[0], _gradeLocations[1], light, width, height);
            if (_cutting)
            {
                SetGrade(_litCut.Shader, _gradeLocations[2], _gradeLocations[3], light, width, height);
            }
        }

        SeeThrough cut = view.SeeThrough;
        bool cutting = _cutting && cut.IsActive;
        if (cutting)
        {
            LightSetup light = frame.Light;
            Vector3 direction = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(RaylibConvert.ToRaylib(light.Direction)) : -Vector3.UnitY;
            Shader shader = _litCut.Shader;
            Raylib.SetShaderValue(shader, _cutLightLocations[0], direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _cutLightLocations[1], RaylibConvert.Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _cutLightLocations[2], RaylibConvert.Rgb(light.Ambient), ShaderUniformDataType.Vec3);
            // The cone starts at the camera itself: a view shake moves the picture, not the cut.
            Raylib.SetShaderValue(shader, _cutEyeLocation, RaylibConvert.ToRaylib(view.Position), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _cutSubjectLocation, RaylibConvert.ToRaylib(cut.Subject), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _cutShapeLocation, new Vector3(cut.Radius, cut.FloorHeight, Math.Clamp(cut.Strength, 0f, 1f)), ShaderUniformDataType.Vec3);
        }

        _engineMeshes.BeginFrame(frame.FrameNumber);
        List<MeshDraw> meshes = frame.Meshes;
        int opaque = Math.Min(frame.OpaqueCount, meshes.Count);
        // Pixels per metre at one metre's distance, for choosing the coarse shapes.
        float focal = height / (2f * MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f));
        _view = new ViewVolume(view.Position, Quaternion.Inverse(view.Rotation), MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f), aspect);
        Sort(meshes, opaque, view.Position, focal, frame.PointLights);
        FrameProfile.Mark(FrameProfile.Phase.Merge);

        // The figures before the building, so the walls and floor they cover are never shaded.
        Material material = _lighting ? _lit : _plain;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        int calls = 0;
        // The eye the frame is drawn from, view shake and all: what shows in the wiped part is tested from there.
        Vector3 drawnEye = view.Position + Vector3.Transform(ViewShake, view.Rotation);
        if (cutting && CutArea(drawnEye, view.Rotation, cut, width, height, focal) is { } area)
        {
            // The walls first, whole; then, inside the part of the screen the cut can reach, wiped
            // and the walls that show there drawn again through the cut. The shader that cuts drops
            // fragments, so the rasteriser shades all it covers before testing depth: it is paid
            // for only there, and only for the few walls seen there.
            calls += _static.Draw(material, upright: true, _textures, _white, _litSwitches);
            // The rasteriser's workers shade the walls while the rest of the frame is prepared.
            RasterHandoff.Send();
            Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);
            Raylib.ClearBackground(Background(view.Background));
            var window = new StaticBatches.ScreenWindow(drawnEye, Quaternion.Inverse(view.Rotation), focal, width, height, area.X, area.Y, area.Width, area.Height);
            calls += _static.DrawNear(meshes, _shapes, window, _litCut, _textures, _white, _cutSwitches);
            Raylib.EndScissorMode();
            calls += DrawUntextured(_dynamic, material);
        }
        else
        {
            calls += DrawUntextured(_dynamic, material);
            calls += _static.Draw(material, upright: true, _textures, _white, _litSwitches);
            RasterHandoff.Send();
        }

        calls += _static.Draw(material, upright: false, _textures, _white, _litSwitches);
        MergedShapes = _static.ShapeCount + _dynamic.ShapeCount + _figures.ShapeCount;
        foreach (int i in _singles)
        {
            calls += DrawSingle(meshes[i]);
        }

        FrameProfile.Mark(FrameProfile.Phase.Solid);
        // And the floors and the rest of the solid scene while the figures and shadows are merged.
        RasterHandoff.Send();
        calls += DrawFigures(material);
        FrameProfile.Mark(FrameProfile.Phase.Figures);

        // Shadows and see-through shapes blend over what is solid, without hiding each other.
        calls += DrawCastShadows(meshes, opaque, frame.Light);
        FrameProfile.Mark(FrameProfile.Phase.CastShadows);
        Rlgl.DisableDepthMask();
        calls += DrawShadows(meshes);
        calls += DrawTranslucent(meshes, opaque);
        FrameProfile.Mark(FrameProfile.Phase.Translucent);

        Rlgl.EnableDepthMask();
        SetEmission(Vector3.Zero);
        Raylib.EndMode3D();
        return calls;
    }

    /// <summary>
    /// Where the see-through cone lies on screen: its tip is the eye, so it covers the disc of its
    /// radius round the subject seen from there (with a margin for the perspective's stretch off
    /// the middle of the screen), clipped to the window; null when nothing of it is in sight.
    /// </summary>
    private static PixelRect? CutArea(Vector3 eye, Quaternion rotation, in SeeThrough cut, int width, int height, float focal)
    {
        Vector3 local = Vector3.Transform(cut.Subject - eye, Quaternion.Inverse(rotation));
        if (local.Z <= 0.05f)
        {
            return null;
        }

        float cx = (width * 0.5f) + (local.X / local.Z * focal);
        float cy = (height * 0.5f) - (local.Y / local.Z * focal);
        float r = (cut.Radius / local.Z * focal * 1.15f) + 4f;
        int x0 = Math.Clamp((int)MathF.Floor(cx - r), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(cy - r), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(cx + r), 0, width);
        int y1 = Math.Clamp((int)MathF.Ceiling(cy + r), 0, height);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>What the camera of this frame takes in: a sphere wholly outside it is not drawn.</summary>
    private readonly record struct ViewVolume(Vector3 Eye, Quaternion InverseRotation, float TanHalfHeight, float Aspect)
    {
        public bool Sees(Vector3 centre, float radius)
        {
            Vector3 local = Vector3.Transform(centre - Eye, InverseRotation);
            if (local.Z < -radius)
            {
                return false;
            }

            // The margin grows the sides by the radius measured across them (at most 1.5 radius for fields of view up to 96 degrees).
            float depth = MathF.Max(local.Z, 0f);
            float margin = radius * 1.5f;
            return MathF.Abs(local.Y) <= (depth * TanHalfHeight) + margin
                && MathF.Abs(local.X) <= (depth * TanHalfHeight * Aspect) + margin;
        }
    }

    /// <summary>A rectangle of whole window pixels, top-left origin.</summary>
    private readonly record struct PixelRect(int X, int Y, int Width, int Height);

    /// <summary>
    /// The shapes with a silhouette, after everything solid: first their outline in its colour over
    /// whatever stands in front (depth test off), then the shapes themselves, which cover the outline
    /// wherever they are in sight. What remains of the outline is where walls hide them.
    /// </summary>
    private int DrawFigures(Material material)
    {
        if (_figures.IsEmpty)
        {
            return 0;
        }

        _plain.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        int calls = _silhouettes.Draw(_plain);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        return calls + DrawUntextured(_figures, material);
    }

    /// <summary>
    /// A merge of shapes without a picture (the moving shapes, the figures): drawn with the white
    /// texture bound, whatever the still groups drawn before left there (after the see-through pass
    /// a wall's picture was left, and one texel of it tinted every moving shape), and with the lit
    /// shader told, so it samples no texture at all.
    /// </summary>
    private int DrawUntextured(GeometryBatch batch, Material material)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        int noPicture = _litSwitches.NoPicture;
        bool told = _lighting && noPicture >= 0 && material.Shader.Id == _lit.Shader.Id;
        if (told)
        {
            Raylib.SetShaderValue(_lit.Shader, noPicture, 1, ShaderUniformDataType.Int);
        }

        int calls = batch.Draw(material);
        if (told)
        {
            Raylib.SetShaderValue(_lit.Shader, noPicture, 0, ShaderUniformDataType.Int);
        }

        return calls;
    }

    /// <summary>Sorts the solid draws into the static merge, this frame's merge and those drawn on their own.</summary>
    private void Sort(List<MeshDraw> meshes, int opaque, Vector3 eye, float focal, List<PointLightDraw> lights)
    {
        _singles.Clear();
        _static.Begin();
        _dynamic.Begin();
        _figures.Begin();
        _silhouettes.Begin();
        for (int i = 0; i < opaque; i++)
        {
            MeshDraw d = meshes[i];
            if (d.Color.A <= 0f)
            {
                continue;
            }

            // Glows, outlines, two-sided and code-made meshes need their own draw state.
            bool mergeable = d.Mesh is null && !d.HasEffects && !d.DoubleSided && !d.Unlit;
            if (StaticLightBake.Takes(d))
            {
                _static.Add(i, d);
            }
            else if (mergeable && d.Texture is null)
            {
                ShadowPlanner.WorldBox(d.Shape, d.LocalToWorld, out Vector3 centre, out Vector3 extents);
                if (!_view.Sees(centre, extents.Length()))
                {
                    // Out of the picture: neither merged nor shaded.
                    continue;
                }

                MeshData shape = IsSmallOnScreen(d, eye, focal) ? _coarse[(int)d.Shape] : _shapes[(int)d.Shape];
                Matrix4x4 model = RowModel(d.LocalToWorld);
                if (d.Silhouette.A > 0f)
                {
                    _figures.Append(shape, model, RaylibConvert.ToRaylib(d.Color));
                    _silhouettes.Append(shape, model, RaylibConvert.ToRaylib(d.Silhouette));
                }
                else
                {
                    _dynamic.Append(shape, model, RaylibConvert.ToRaylib(d.Color));
                }
            }
            else
            {
                if (InView(d))
                {
                    _singles.Add(i);
                }
            }
        }

        _static.End(meshes, _shapes, lights);
        _dynamic.End();
        _figures.End();
        _silhouettes.End();
    }

    /// <summary>Whether any of a draw (a primitive, or a code-made mesh by its bounds) may be in the camera's picture.</summary>
    private bool InView(in MeshDraw d)
    {
        Matrix4x4 m = d.LocalToWorld;
        if (d.Mesh is { } mesh)
        {
            float scale = MathF.Max(
                MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length()),
                new Vector3(m.M31, m.M32, m.M33).Length());
            return _view.Sees(Vector3.Transform(mesh.Bounds.Center, m), mesh.Bounds.Extents.Length() * scale);
        }

        ShadowPlanner.WorldBox(d.Shape, m, out Vector3 centre, out Vector3 extents);
        return _view.Sees(centre, extents.Length());
    }

    /// <summary>Whether the shape's widest side spans fewer than <see cref="CoarseBelowPixels"/> pixels on screen.</summary>
    private static bool IsSmallOnScreen(in MeshDraw d, Vector3 eye, float focal)
    {
        Matrix4x4 m = d.LocalToWorld;
        Vector3 h = ShadowPlanner.LocalHalfExtents(d.Shape);
        float size = 2f * MathF.Max(
            MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length() * h.X, new Vector3(m.M21, m.M22, m.M23).Length() * h.Y),
            new Vector3(m.M31, m.M32, m.M33).Length() * h.Z);
        float distance = Vector3.Distance(m.Translation, eye);
        return size * focal < CoarseBelowPixels * distance;
    }

    /// <summary>
    /// The translucent draws in their order. Neighbours that share a picture and sidedness and have
    /// no glow or outline are merged into one mesh: triangles blend in the order they are sent,
    /// so the merged run looks the same as the draws one by one.
    /// </summary>
    private int DrawTranslucent(List<MeshDraw> meshes, int opaque)
    {
        int calls = 0;
        int runs = 0;
        int i = opaque;
        while (i < meshes.Count)
        {
            MeshDraw d = meshes[i];
            int end = i + 1;
            if (Mergeable(d))
            {
                while (end < meshes.Count && Mergeable(meshes[end]) && SameState(d, meshes[end]))
                {
                    end++;
                }
            }

            if (end - i == 1)
            {
                calls += d.Color.A > 0f && InView(d) ? DrawSingle(d) : 0;
                i = end;
                continue;
            }

            if (runs == _runs.Count)
            {
                _runs.Add(new GeometryBatch(withTexCoords: true));
            }

            GeometryBatch run = _runs[runs++];
            run.Begin();
            for (int k = i; k < end; k++)
            {
                MeshDraw m = meshes[k];
                if (m.Color.A <= 0f || !InView(m))
                {
                    continue;
                }

                if (m.Mesh is { } mesh)
                {
                    run.Append(mesh, RowModel(m.LocalToWorld), m.Color);
                }
                else
                {
                    run.Append(_shapes[(int)m.Shape], RowModel(m.LocalToWorld), RaylibConvert.ToRaylib(m.Color));
                }
            }

            run.End();
            Material material = _lighting && !d.Unlit ? _lit : _plain;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture is null ? _white : _textures.Get(d.Texture);
            if (d.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            calls += run.Draw(material);
            if (d.DoubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }

            i = end;
        }

        return calls;

        static bool Mergeable(in MeshDraw d) => !d.HasEffects && (d.Mesh is null || GeometryBatch.Fits(d.Mesh));

        static bool SameState(in MeshDraw a, in MeshDraw b) =>
            ReferenceEquals(a.Texture, b.Texture) && a.DoubleSided == b.DoubleSided && a.Unlit == b.Unlit;
    }

    /// <summary>
    /// The shadows of the moving shapes (characters, doors, lifts, pickups) from the key light:
    /// each shape flattened along the light onto the still surface under it, in two layers a
    /// little apart in direction, so the edge is soft where only one covers the floor. Each layer
    /// is drawn with the strict depth test and writes its depth, so where the parts of one
    /// figure overlap in shadow the floor darkens once, not once a part (the stencil keeps count;
    /// without it, one layer is drawn).
    /// </summary>
    private int DrawCastShadows(List<MeshDraw> meshes, int opaque, in LightSetup light)
    {
        Vector3 l = light.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        if (l.Y > -0.2f)
        {
            // A low sun would smear shadows across the building: none then.
            return 0;
        }

        _shadows.TakeSurfaces(meshes, opaque, _static.Rebuilds);
        Vector3 side = Vector3.Normalize(Vector3.Cross(l, MathF.Abs(l.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        int layers = GlStencil.Available ? CastLayers : 1;
        int calls = 0;
        _plain.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        // Flattened shapes have faces both ways up.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (GlStencil.Available)
        {
            GlStencil.Begin();
        }

        // The casters in the picture and the surfaces under them, once for all layers. Parts too
        // small to show in a shadow (eyes, buttons) are left out.
        int casters = 0;
        for (int i = 0; i < opaque; i++)
        {
            MeshDraw d = meshes[i];
            if (!ShadowPlanner.CastsProjected(d))
            {
                continue;
            }

            ShadowPlanner.WorldBox(d.Shape, d.LocalToWorld, out Vector3 centre, out Vector3 extents);
            // A shape just out of the picture may still throw its shadow into it.
            if (MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z)) < SmallestCaster || !_view.Sees(centre, extents.Length() + ShadowReach))
            {
                continue;
            }

            if (casters == _casters.Length)
            {
                Array.Resize(ref _casters, casters * 2);
                Array.Resize(ref _casterSurfaces, casters * 2);
            }

            _casters[casters] = i;
            _casterSurfaces[casters] = _shadows.SurfaceUnder(centre.X, centre.Z, centre.Y - extents.Y);
            casters++;
        }

        for (int layer = 0; layer < layers; layer++)
        {
            GeometryBatch batch = _cast[layer];
            batch.Begin();
            Vector3 direction = Vector3.Normalize(l + (side * CastSpread * (layer - ((CastLayers - 1) * 0.5f))));
            for (int c = 0; c < casters; c++)
            {
                MeshDraw d = meshes[_casters[c]];
                Matrix4x4 flatten = Flatten(direction, _casterSurfaces[c] + ShadowPlanner.Lift);
                batch.Append(_coarse[(int)d.Shape], RowModel(d.LocalToWorld * flatten), CastShade);
            }

            batch.End();
            if (GlStencil.Available)
            {
                GlStencil.Layer(layer);
            }

            calls += batch.Draw(_plain);
        }

        if (GlStencil.Available)
        {
            GlStencil.End();
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    /// <summary>The matrix (row-vector form, engine space) that slides every point along <paramref name="direction"/> onto the level y = <paramref name="height"/>.</summary>
    private static Matrix4x4 Flatten(Vector3 direction, float height)
    {
        float kx = direction.X / direction.Y;
        float kz = direction.Z / direction.Y;
        return new Matrix4x4(
            1f, 0f, 0f, 0f,
            -kx, 0f, -kz, 0f,
            0f, 0f, 1f, 0f,
            kx * height, height, kz * height, 1f);
    }

    private int DrawShadows(List<MeshDraw> meshes)
    {
        _shadows.Plan(meshes);
        ReadOnlySpan<ShadowBlob> blobs = _shadows.Blobs;
        if (blobs.Length == 0)
        {
            return 0;
        }

        _blobs.Begin();
        for (int i = 0; i < blobs.Length; i++)
        {
            ShadowBlob b = blobs[i];
            Vector3 c = RaylibConvert.ToRaylib(b.Centre);
            float rx = b.RadiusX;
            float rz = b.RadiusZ;
            var shade = new Raylib_cs.Color(0, 0, 0, (int)RaylibConvert.ToByte(b.Opacity));
            _blobs.AppendQuad(
                c + new Vector3(-rx, 0f, rz),
                c + new Vector3(rx, 0f, rz),
                c + new Vector3(rx, 0f, -rz),
                c + new Vector3(-rx, 0f, -rz),
                Vector3.UnitY,
                shade);
        }

        _blobs.End();
        return _blobs.Draw(_blob);
    }

    /// <summary>One shape on its own: its outline hull first, then the shape with its glow and sidedness.</summary>
    private int DrawSingle(in MeshDraw d)
    {
        Mesh mesh;
        if (d.Mesh is { } engineMesh)
        {
            if (!_engineMeshes.TryGet(engineMesh, out mesh))
            {
                return 0;
            }
        }
        else
        {
            mesh = _meshes[(int)d.Shape];
        }

        int calls = 0;
        if (d.OutlineWidth > 0f && d.OutlineColor.A > 0f)
        {
            // The hull: the shape grown by the outline width, its inside faces drawn in the
            // outline colour, so only the rim round the silhouette shows past the shape itself.
            Rlgl.SetCullFace(CullFront);
            _plain.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(d.OutlineColor);
            _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            Raylib.DrawMesh(mesh, _plain, RaylibConvert.ModelMatrix(OutlineHull(d)));
            Rlgl.SetCullFace(CullBack);
            calls++;
        }

        Material material = _lighting && !d.Unlit ? _lit : _plain;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(d.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture is null ? _white : _textures.Get(d.Texture);
        EngineColor e = d.Emission;
        bool glows = e.R > 0f || e.G > 0f || e.B > 0f;
        if (glows && _lighting && !d.Unlit)
        {
            SetEmission(new Vector3(e.R, e.G, e.B));
        }

        if (d.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        Raylib.DrawMesh(mesh, material, RaylibConvert.ModelMatrix(d.LocalToWorld));
        calls++;
        if (d.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }

        if (glows && _lighting)
        {
            SetEmission(Vector3.Zero);
        }

        return calls;
    }

    private static void SetGrade(Shader shader, int gradeLocation, int edgeLocation, in LightSetup light, int width, int height)
    {
        Raylib.SetShaderValue(shader, gradeLocation, RaylibConvert.Rgb(light.Grade), ShaderUniformDataType.Vec3);
        var edge = new Vector3(Math.Clamp(light.EdgeDarkening, 0f, 1f), 1f / Math.Max(width, 1), 1f / Math.Max(height, 1));
        Raylib.SetShaderValue(shader, edgeLocation, edge, ShaderUniformDataType.Vec3);
    }

    private void SetEmission(Vector3 rgb)
    {
        if (!_lighting || (rgb == Vector3.Zero && !_emissionSet))
        {
            return;
        }

        Raylib.SetShaderValue(_lit.Shader, _emissionLocation, rgb, ShaderUniformDataType.Vec3);
        _emissionSet = rgb != Vector3.Zero;
    }

    /// <summary>The local-to-world matrix of the outline hull: the shape scaled about its centre so each side grows by the width.</summary>
    private static Matrix4x4 OutlineHull(in MeshDraw d)
    {
        Vector3 centre;
        Vector3 half;
        if (d.Mesh is { } mesh)
        {
            centre = mesh.Bounds.Center;
            half = mesh.Bounds.Extents;
        }
        else
        {
            centre = Vector3.Zero;
            half = ShadowPlanner.LocalHalfExtents(d.Shape);
        }

        Matrix4x4 m = d.LocalToWorld;
        float w = d.OutlineWidth;
        var axes = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        Vector3 size = 2f * half * axes;
        var grow = new Vector3(Grow(size.X, w), Grow(size.Y, w), Grow(size.Z, w));
        return Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(grow) * Matrix4x4.CreateTranslation(centre) * m;

        // A flat side (a plane's thickness) is not grown: it has no rim to show.
        static float Grow(float size, float width) => size > 1e-4f ? (size + (2f * width)) / size : 1f;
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
}
