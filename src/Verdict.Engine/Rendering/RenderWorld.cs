using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// One shape to draw this frame: a primitive (or <see cref="Mesh"/> when set) at
/// <see cref="LocalToWorld"/> in <see cref="Color"/> times the <see cref="Texture"/>.
/// </summary>
/// <remarks>
/// In <see cref="RenderFrame.Meshes"/> the solid draws come first (<see cref="RenderFrame.OpaqueCount"/>
/// of them, by sorting order), then the translucent ones in the order to draw them (by sorting order,
/// farthest first). A renderer with several materials gives one draw per material.
/// </remarks>
public readonly record struct MeshDraw(PrimitiveShape Shape, Matrix4x4 LocalToWorld, Color Color, Texture? Texture, bool CastsShadow)
{
    /// <summary>A mesh made in code drawn instead of <see cref="Shape"/>, or null.</summary>
    public Mesh? Mesh { get; init; }

    /// <summary>Drawn in the translucent pass: after the solid draws, blended, hiding nothing behind it.</summary>
    public bool Transparent { get; init; }

    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; init; }

    /// <summary>Drawn in its colour without the light's shading.</summary>
    public bool Unlit { get; init; }

    /// <summary>The object never moves nor changes: it may be merged with the other static draws.</summary>
    public bool IsStatic { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Light given off, added to the lit colour (black for none).</summary>
    public Color Emission { get; init; }

    /// <summary>Metres one repeat of the picture covers on a still box (<see cref="Material.TextureTile"/>); 0 for once a face.</summary>
    public float TextureTile { get; init; }

    public Color OutlineColor { get; init; }

    /// <summary>Outline thickness in metres; 0 for none.</summary>
    public float OutlineWidth { get; init; }

    /// <summary>The component that asked for the draw (a renderer, sprite or particle burst), for diagnostics.</summary>
    public Component? Source { get; init; }

    /// <summary>
    /// Where other shapes hide this one, its outline shows through in this colour (drawn over
    /// whatever is in front); fully transparent for none.
    /// </summary>
    public Color Silhouette { get; init; }

    /// <summary>Whether the draw has a glow or an outline, which the renderer draws on their own.</summary>
    public bool HasEffects => OutlineWidth > 0f || Emission.R > 0f || Emission.G > 0f || Emission.B > 0f;
}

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

/// <summary>The camera of this frame: where it is, how it is turned (looking along its +Z), its vertical field of view in degrees and its clip distances.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip, Color Background)
{
    /// <summary>The cone cut out of the still geometry this frame (see <see cref="Engine.SeeThrough"/>).</summary>
    public SeeThrough SeeThrough { get; init; }
}

/// <summary>
/// A cone from the camera to a subject (the agent it follows) inside which the still geometry
/// (the static draws: walls, fixtures, furniture) is cut away, so the subject is never hidden.
/// </summary>
/// <remarks>
/// <para>The cone has its tip at the camera and <see cref="Radius"/> metres round
/// <see cref="Subject"/>; nothing at or beyond the subject's distance along the axis is cut, nor
/// anything at or below <see cref="FloorHeight"/> (the floor the subject stands on). Within the
/// cone the cut is full up to <see cref="SolidCore"/> of the radius and thins out towards the rim,
/// dithered, so its edge is soft.</para>
/// <para><see cref="Strength"/> scales the whole cut from 0 (nothing cut) to 1: easing it in and
/// out over a few tenths of a second fades the walls instead of popping them.</para>
/// <para><see cref="Amount"/> is the renderer's rule without the dither, for the game and its tests.</para>
/// </remarks>
public readonly record struct SeeThrough(Vector3 Subject, float Radius, float FloorHeight, float Strength)
{
    /// <summary>The part of the radius, from the axis out, that is cut whole.</summary>
    public const float SolidCore = 0.55f;

    /// <summary>Whether the cone cuts anything at all.</summary>
    public bool IsActive => Strength > 0f && Radius > 0f;

    /// <summary>
    /// How much of the still geometry at <paramref name="point"/> is cut away seen from
    /// <paramref name="eye"/>: 0 where it is drawn whole, 1 where it is gone.
    /// </summary>
    public float Amount(Vector3 eye, Vector3 point)
    {
        if (!IsActive || point.Y <= FloorHeight)
        {
            return 0f;
        }

        Vector3 axis = Subject - eye;
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-8f)
        {
            return 0f;
        }

        float t = Vector3.Dot(point - eye, axis) / lengthSquared;
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }

        float radius = Radius * t;
        float off = Vector3.Distance(point, eye + (axis * t));
        return Math.Clamp(Strength, 0f, 1f) * (1f - SmoothStep(radius * SolidCore, radius, off));
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float k = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return k * k * (3f - (2f * k));
    }
}

/// <summary>The light of this frame.</summary>
public readonly record struct LightSetup(Vector3 Direction, Color Color, float Intensity, Color Ambient)
{
    /// <summary>The colour grade the lit picture is multiplied by (white for none): see <see cref="ColorGrade"/>.</summary>
    public Color Grade { get; init; } = Color.White;

    /// <summary>How much darker the screen's edges and corners are drawn, 0 (none) to 1: see <see cref="ColorGrade"/>.</summary>
    public float EdgeDarkening { get; init; }
}

/// <summary>
/// Everything the backend draws for one frame, gathered from the enabled renderers. The lists
/// are reused from frame to frame, so building a frame allocates nothing.
/// </summary>
public sealed class RenderFrame
{
    /// <summary>The shapes of the frame: the solid ones first, then the translucent ones, each in drawing order (see <see cref="MeshDraw"/>).</summary>
    public List<MeshDraw> Meshes { get; } = [];

    /// <summary>How many of <see cref="Meshes"/>, from the start, are solid.</summary>
    public int OpaqueCount { get; internal set; }

    public List<TextDraw> Texts { get; } = [];

    /// <summary>
    /// Null when no camera is enabled: the backend clears the screen and draws only texts and UI.
    /// The field of view and clip distances are those the camera's conversions use (already kept
    /// within their limits); the aspect ratio is the backend's width over height.
    /// </summary>
    public CameraView? Camera { get; internal set; }

    /// <summary>The light of a frame whose scene has no <see cref="DirectionalLight"/>.</summary>
    public static LightSetup DefaultLight { get; } = new(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Color.White, 1f, new Color(0.35f, 0.37f, 0.42f));

    public LightSetup Light { get; internal set; } = DefaultLight;

    /// <summary>The enabled point lights of the frame (lamps' pools of light), in no particular order.</summary>
    public List<PointLightDraw> PointLights { get; } = [];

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
        OpaqueCount = 0;
        PointLights.Clear();
        Texts.Clear();
        UIItems.Clear();
        UIVertices.Clear();
        Camera = null;
    }
}

/// <summary>
/// Draws frames: the desktop window, or a recorder in headless runs. A frame is drawn in this
/// order: the solid meshes, the soft shadows of the casters, the translucent meshes, the
/// <see cref="RenderFrame.Texts"/>, then the UI pass on top.
/// </summary>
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
    // A cached delegate: sorting with an IComparer would make a new delegate on every call.
    private static readonly Comparison<DrawKey> KeyOrder = CompareKeys;
    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<ParticleBurst> _particles = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<PointLight> _pointLights = [];
    private readonly List<ColorGrade> _grades = [];
    private readonly List<ScreenText> _texts = [];
    private readonly List<MeshDraw> _translucent = [];
    private DrawKey[] _keys = new DrawKey[64];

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

    internal void Add(SpriteRenderer r) => _sprites.Add(r);

    internal void Remove(SpriteRenderer r) => _sprites.Remove(r);

    internal void Add(ParticleBurst p) => _particles.Add(p);

    internal void Remove(ParticleBurst p) => _particles.Remove(p);

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(DirectionalLight l) => _lights.Add(l);

    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    internal void Add(PointLight l) => _pointLights.Add(l);

    internal void Remove(PointLight l) => _pointLights.Remove(l);

    internal void Add(ColorGrade g) => _grades.Add(g);

    internal void Remove(ColorGrade g) => _grades.Remove(g);

    internal void Add(ScreenText t) => _texts.Add(t);

    internal void Remove(ScreenText t) => _texts.Remove(t);

    internal void Clear()
    {
        _meshes.Clear();
        _sprites.Clear();
        _particles.Clear();
        _cameras.Clear();
        _lights.Clear();
        _pointLights.Clear();
        _grades.Clear();
        _texts.Clear();
    }

    /// <summary>Gathers this frame's draw lists.</summary>
    internal RenderFrame Gather(long frameNumber)
    {
        RenderFrame f = Frame;
        f.Clear();
        f.FrameNumber = frameNumber;
        Camera? cam = MainCamera;
        Vector3 eye = Vector3.Zero;
        Quaternion? cameraRotation = null;
        if (cam is not null)
        {
            Transform t = cam.Transform;
            eye = t.Position;
            cameraRotation = t.Rotation;
            f.Camera = new CameraView(t.Position, t.Rotation, cam.EffectiveFieldOfView, cam.EffectiveNearClip, cam.EffectiveFarClip, cam.BackgroundColor)
            {
                SeeThrough = cam.SeeThrough,
            };
        }

        LightSetup light = _lights.Count > 0
            ? new LightSetup(_lights[0].Transform.Forward, _lights[0].Color, _lights[0].Intensity, _lights[0].Ambient)
            : RenderFrame.DefaultLight;
        if (_grades.Count > 0)
        {
            light = light with { Grade = _grades[0].Tint, EdgeDarkening = _grades[0].EdgeDarkening };
        }

        f.Light = light;
        foreach (PointLight p in _pointLights)
        {
            f.PointLights.Add(new PointLightDraw(p.Transform.Position, p.Color, p.Intensity, p.Range, p.IsStatic));
        }

        List<MeshDraw> opaque = f.Meshes;
        _translucent.Clear();
        bool ordered = false;
        foreach (MeshRenderer r in _meshes)
        {
            Matrix4x4 m = r.Transform.LocalToWorld;
            IReadOnlyList<Material> materials = r.SharedMaterials;
            if (materials.Count == 0)
            {
                var draw = new MeshDraw(r.Shape, m, r.Color, null, r.CastsShadow)
                {
                    Mesh = r.Mesh,
                    Transparent = r.Color.A < 1f,
                    IsStatic = r.IsStatic,
                    SortingOrder = r.SortingOrder,
                    Silhouette = r.Silhouette,
                    Source = r,
                };
                ordered |= Add(opaque, draw);
                continue;
            }

            for (int i = 0; i < materials.Count; i++)
            {
                Material mat = materials[i];
                var draw = new MeshDraw(r.Shape, m, mat.Color, mat.MainTexture, r.CastsShadow && i == 0)
                {
                    Mesh = r.Mesh,
                    Transparent = mat.IsTranslucent,
                    DoubleSided = mat.DoubleSided,
                    Unlit = mat.Unlit,
                    IsStatic = r.IsStatic,
                    SortingOrder = r.SortingOrder,
                    Emission = mat.EmissionColor,
                    TextureTile = mat.TextureTile,
                    OutlineColor = mat.OutlineColor,
                    OutlineWidth = mat.OutlineWidth,
                    Silhouette = r.Silhouette,
                    Source = r,
                };
                ordered |= Add(opaque, draw);
            }
        }

        foreach (SpriteRenderer s in _sprites)
        {
            if (s.Sprite is null)
            {
                continue;
            }

            _translucent.Add(new MeshDraw(PrimitiveShape.Quad, s.QuadMatrix(cameraRotation), s.Color, s.Sprite.Texture, false)
            {
                Transparent = true,
                DoubleSided = true,
                SortingOrder = s.SortingOrder,
                Source = s,
            });
        }

        foreach (ParticleBurst p in _particles)
        {
            if (!p.WriteMesh(cameraRotation ?? Quaternion.Identity))
            {
                continue;
            }

            var draw = new MeshDraw(PrimitiveShape.Box, Matrix4x4.Identity, Color.White, null, false)
            {
                Mesh = p.Mesh,
                Transparent = p.IsTranslucent,
                SortingOrder = p.SortingOrder,
                Source = p,
            };
            ordered |= Add(opaque, draw);
        }

        if (ordered)
        {
            SortOpaque(opaque);
        }

        f.OpaqueCount = opaque.Count;
        AppendTranslucent(opaque, eye);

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

    /// <summary>The point a draw is sorted by: the centre of what it shows.</summary>
    private static Vector3 SortPoint(in MeshDraw d)
    {
        if (d.Source is ParticleBurst burst)
        {
            return burst.Transform.Position;
        }

        return d.Mesh is { } mesh ? Vector3.Transform(mesh.Bounds.Center, d.LocalToWorld) : d.LocalToWorld.Translation;
    }

    /// <summary>Adds a solid draw to the frame, or keeps a translucent one for later; true when it needs the solid list sorted.</summary>
    private bool Add(List<MeshDraw> opaque, in MeshDraw draw)
    {
        if (draw.Transparent)
        {
            _translucent.Add(draw);
            return false;
        }

        opaque.Add(draw);
        return draw.SortingOrder != 0;
    }

    private void SortOpaque(List<MeshDraw> opaque)
    {
        int n = opaque.Count;
        EnsureKeys(n);
        for (int i = 0; i < n; i++)
        {
            _keys[i] = new DrawKey(opaque[i].SortingOrder, 0f, i);
        }

        _keys.AsSpan(0, n).Sort(KeyOrder);
        // Reorder through the translucent list as scratch space: it is empty until the sprites,
        // particles and translucent renderers are gathered again below.
        List<MeshDraw> scratch = _translucent;
        int kept = scratch.Count;
        for (int i = 0; i < n; i++)
        {
            scratch.Add(opaque[_keys[i].Index]);
        }

        opaque.Clear();
        for (int i = 0; i < n; i++)
        {
            opaque.Add(scratch[kept + i]);
        }

        scratch.RemoveRange(kept, n);
    }

    private void AppendTranslucent(List<MeshDraw> into, Vector3 eye)
    {
        int n = _translucent.Count;
        EnsureKeys(n);
        for (int i = 0; i < n; i++)
        {
            MeshDraw d = _translucent[i];
            _keys[i] = new DrawKey(d.SortingOrder, -Vector3.DistanceSquared(SortPoint(d), eye), i);
        }

        _keys.AsSpan(0, n).Sort(KeyOrder);
        for (int i = 0; i < n; i++)
        {
            into.Add(_translucent[_keys[i].Index]);
        }

        _translucent.Clear();
    }

    private void EnsureKeys(int n)
    {
        if (_keys.Length < n)
        {
            _keys = new DrawKey[Math.Max(n, _keys.Length * 2)];
        }
    }

    /// <summary>Sorting order first, then the depth key (the negated squared distance: farthest first), then gather order.</summary>
    private readonly record struct DrawKey(int Order, float Depth, int Index);

    private static int CompareKeys(DrawKey a, DrawKey b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0)
        {
            return c;
        }

        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }
}

/// <summary>A backend for headless runs: draws nothing, keeps the last frame's counts (and a copy of its mesh draws) for tests.</summary>
public sealed class RecordingRenderBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int FramesRendered { get; private set; }

    public int LastMeshCount { get; private set; }

    /// <summary>How many of the last frame's mesh draws were solid (the rest translucent).</summary>
    public int LastOpaqueCount { get; private set; }

    /// <summary>The last frame's mesh draws in drawing order.</summary>
    public List<MeshDraw> LastMeshes { get; } = [];

    /// <summary>The last frame's point lights.</summary>
    public List<PointLightDraw> LastPointLights { get; } = [];

    /// <summary>The last frame's light.</summary>
    public LightSetup LastLight { get; private set; } = RenderFrame.DefaultLight;

    /// <summary>Items in the last frame's UI pass.</summary>
    public int LastUIItemCount { get; private set; }

    public List<string> LastTexts { get; } = [];

    public CameraView? LastCamera { get; private set; }

    public void Render(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        FramesRendered++;
        LastMeshCount = frame.Meshes.Count;
        LastOpaqueCount = frame.OpaqueCount;
        LastUIItemCount = frame.UIItems.Count;
        LastCamera = frame.Camera;
        LastMeshes.Clear();
        LastMeshes.AddRange(frame.Meshes);
        LastPointLights.Clear();
        LastPointLights.AddRange(frame.PointLights);
        LastLight = frame.Light;
        LastTexts.Clear();
        foreach (TextDraw t in frame.Texts)
        {
            LastTexts.Add(t.Text);
        }
    }
}
