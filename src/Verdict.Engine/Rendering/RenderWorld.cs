using System.Numerics;

namespace Verdict.Engine;

/// <summary>One primitive to draw this frame.</summary>
public readonly record struct MeshDraw(PrimitiveShape Shape, Matrix4x4 LocalToWorld, Color Color, Texture? Texture, bool CastsShadow);

/// <summary>One text to draw this frame.</summary>
public readonly record struct TextDraw(string Text, Vector2 Anchor, float FontSize, Color Color, TextAlignment Alignment, int SortOrder);

/// <summary>The camera of this frame.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, Color Background);

/// <summary>The light of this frame.</summary>
public readonly record struct LightSetup(Vector3 Direction, Color Color, float Intensity, Color Ambient);

/// <summary>
/// Everything the backend draws for one frame, gathered from the enabled renderers. The lists
/// are reused from frame to frame, so building a frame allocates nothing.
/// </summary>
public sealed class RenderFrame
{
    public List<MeshDraw> Meshes { get; } = [];

    public List<TextDraw> Texts { get; } = [];

    /// <summary>Null when no camera is enabled: the backend clears the screen and draws only texts.</summary>
    public CameraView? Camera { get; internal set; }

    public LightSetup Light { get; internal set; } = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Color.White, 1f, new Color(0.35f, 0.37f, 0.42f));

    public long FrameNumber { get; internal set; }

    internal void Clear()
    {
        Meshes.Clear();
        Texts.Clear();
        Camera = null;
    }
}

/// <summary>Draws frames: the desktop window, or a recorder in headless runs.</summary>
public interface IRenderBackend
{
    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void Render(RenderFrame frame);
}

/// <summary>The renderers of a world and the gathering of a frame from them.</summary>
public sealed class RenderWorld
{
    private static readonly Comparison<TextDraw> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<ScreenText> _texts = [];

    public RenderFrame Frame { get; } = new();

    public int MeshRendererCount => _meshes.Count;

    /// <summary>The enabled camera with the highest depth (the first of equals), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in _cameras)
            {
                if (best is null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal void Add(MeshRenderer r) => _meshes.Add(r);

    internal void Remove(MeshRenderer r) => _meshes.Remove(r);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(DirectionalLight l) => _lights.Add(l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    internal void Add(ScreenText t) => _texts.Add(t);

    internal void Remove(ScreenText t) => _texts.Remove(t);

    internal void Clear()
    {
        _meshes.Clear();
        _cameras.Clear();
        _lights.Clear();
        _texts.Clear();
    }

    /// <summary>Gathers this frame's draw lists.</summary>
    internal RenderFrame Gather(long frameNumber)
    {
        RenderFrame f = Frame;
        f.Clear();
        f.FrameNumber = frameNumber;
        Camera? cam = MainCamera;
        if (cam is not null)
        {
            Transform t = cam.Transform;
            f.Camera = new CameraView(t.Position, t.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip, cam.BackgroundColor);
        }

        if (_lights.Count > 0)
        {
            DirectionalLight l = _lights[0];
            f.Light = new LightSetup(l.Transform.Forward, l.Color, l.Intensity, l.Ambient);
        }

        foreach (MeshRenderer r in _meshes)
        {
            Material? m = r.Material;
            f.Meshes.Add(new MeshDraw(r.Shape, r.Transform.LocalToWorld, m?.Color ?? r.Color, m?.MainTexture, r.CastsShadow));
        }

        foreach (ScreenText t in _texts)
        {
            if (t.Text.Length > 0)
            {
                f.Texts.Add(new TextDraw(t.Text, t.Anchor, t.FontSize, t.Color, t.Alignment, t.SortOrder));
            }
        }

        f.Texts.Sort(BySortOrder);
        return f;
    }
}

/// <summary>A backend for headless runs: draws nothing, keeps the last frame's counts for tests.</summary>
public sealed class RecordingRenderBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int FramesRendered { get; private set; }

    public int LastMeshCount { get; private set; }

    public List<string> LastTexts { get; } = [];

    public CameraView? LastCamera { get; private set; }

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastMeshCount = frame.Meshes.Count;
        LastCamera = frame.Camera;
        LastTexts.Clear();
        foreach (TextDraw t in frame.Texts)
        {
            LastTexts.Add(t.Text);
        }
    }
}
