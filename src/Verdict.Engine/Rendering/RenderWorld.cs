using System.Numerics;

namespace Verdict.Engine;

/// <summary>One primitive to draw this frame.</summary>
public readonly record struct MeshDraw(PrimitiveShape Shape, Matrix4x4 LocalToWorld, Color Color, Texture? Texture, bool CastsShadow);

/// <summary>One text to draw this frame.</summary>
public readonly record struct TextDraw(string Text, Vector2 Anchor, float FontSize, Color Color, TextAlignment Alignment, int SortOrder);

/// <summary>What a <see cref="UIDrawItem"/> asks the renderer to draw.</summary>
public enum UIDrawKind
{
    /// <summary>Coloured (optionally textured) triangles taken from <see cref="RenderFrame.UIVertices"/>.</summary>
    Triangles,

    /// <summary>A text laid out in a screen rectangle.</summary>
    Text,
}

/// <summary>
/// One corner of a UI triangle: a position in window pixels (origin top-left, y down) and a
/// texture coordinate (0..1, origin at the texture's top-left pixel, matching
/// <see cref="Texture.Pixels"/>' top-row-first order).
/// </summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 TexCoord);

/// <summary>
/// One item of the UI pass, in draw order (later items are drawn over earlier ones).
/// </summary>
/// <remarks>
/// <para>Coordinates are window pixels with the origin at the top-left corner and y growing
/// downward, the same space as <see cref="InputState.PointerPosition"/>. Everything is already
/// scaled for the window size: the renderer draws what it is given, one to one.</para>
/// <para>Colours are straight (not premultiplied) alpha in 0..1, with the opacity of the
/// widget's canvas groups and its button tint already multiplied in. Blend as
/// <c>src.rgb * src.a + dst.rgb * (1 - src.a)</c>.</para>
/// <para><see cref="UIDrawKind.Triangles"/>: <see cref="VertexCount"/> vertices (a multiple of
/// three, a plain triangle list) starting at <see cref="FirstVertex"/> in
/// <see cref="RenderFrame.UIVertices"/>, every triangle wound counter-clockwise as seen on screen
/// (so back-face culling may stay on). Each pixel is <see cref="Color"/> times the texel of
/// <see cref="Texture"/> at the interpolated texture coordinate, or <see cref="Color"/> alone when
/// the texture is null. Partly filled images (bars, radial timers) and aspect-preserving pictures
/// are already cut into their final triangles: the renderer never sees a fill amount.</para>
/// <para><see cref="UIDrawKind.Text"/>: <see cref="Text"/> in the renderer's font at
/// <see cref="FontSize"/> pixels (the line height), placed inside <see cref="Bounds"/> by
/// <see cref="Alignment"/> (horizontal alignment per line; the block of lines aligned vertically
/// as a whole). '\n' breaks a line; with <see cref="Wrap"/> the renderer also breaks lines at
/// spaces so that no line is wider than the bounds (a single word wider than the bounds stays
/// whole). Text running past the bounds is still drawn (clipped only by <see cref="Clip"/>).
/// With <see cref="OutlineWidth"/> above 0 the glyphs get an outline of that many pixels in
/// <see cref="OutlineColor"/>, drawn under the text (for example the text drawn offset by the
/// width in the eight compass directions). Texts are never rotated.</para>
/// <para>When <see cref="Clipped"/> is set, only the part inside <see cref="Clip"/> is drawn (a
/// scissor rectangle; scroll views use it). Items wholly outside their clip or fully transparent
/// are left out of the list.</para>
/// </remarks>
public readonly record struct UIDrawItem
{
    public UIDrawKind Kind { get; init; }

    /// <summary>The widget that produced the item (an <see cref="Image"/> or a <see cref="Verdict.Engine.Text"/>), for diagnostics.</summary>
    public Component? Source { get; init; }

    /// <summary>Straight-alpha colour of the whole item (texture multiplier, or text colour).</summary>
    public Color Color { get; init; }

    /// <summary>Triangles: the bounding box of the vertices. Text: the rectangle the text is laid out in.</summary>
    public ScreenRect Bounds { get; init; }

    public bool Clipped { get; init; }

    /// <summary>The scissor rectangle, valid when <see cref="Clipped"/> is set.</summary>
    public ScreenRect Clip { get; init; }

    /// <summary>Triangles: the picture, or null for a plain colour.</summary>
    public Texture? Texture { get; init; }

    public int FirstVertex { get; init; }

    public int VertexCount { get; init; }

    /// <summary>Text: the string to draw (never empty).</summary>
    public string? Text { get; init; }

    /// <summary>Text: the line height in pixels.</summary>
    public float FontSize { get; init; }

    public TextAnchor Alignment { get; init; }

    public bool Wrap { get; init; }

    public Color OutlineColor { get; init; }

    /// <summary>Text: outline thickness in pixels; 0 for none.</summary>
    public float OutlineWidth { get; init; }
}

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

    /// <summary>
    /// The UI pass, in draw order, to be drawn after the scene (and over it). Filled by the UI
    /// system; see <see cref="UIDrawItem"/> for the drawing rules.
    /// </summary>
    public List<UIDrawItem> UIItems { get; } = [];

    /// <summary>The vertices the <see cref="UIDrawKind.Triangles"/> items of <see cref="UIItems"/> point into.</summary>
    public List<UIVertex> UIVertices { get; } = [];

    internal void Clear()
    {
        Meshes.Clear();
        Texts.Clear();
        UIItems.Clear();
        UIVertices.Clear();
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
