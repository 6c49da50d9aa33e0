using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Verdict.Engine;
using Color = Verdict.Engine.Color;
using EngineTexture = Verdict.Engine.Texture;
using Material = Raylib_cs.Material;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// The static objects of the scene (walls, floors: renderers marked static) merged into a few
/// large meshes, one set per picture, so a building of hundreds of boxes costs a handful of draw
/// calls. The merge is rebuilt only when the static draws change: each frame their shape, matrix,
/// colour and picture are hashed, which costs far less than drawing them one by one.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    /// <summary>Shapes less tall than this, metres, are flat (floor tiles, slabs): the camera's cut never needs them.</summary>
    public const float FlatBelow = 0.3f;

    private readonly List<Group> _groups = [];
    // The upright shapes that lie on the part of the screen the camera's cut reaches, merged afresh
    // each frame the cut is on: far fewer than the whole building.
    private readonly List<Group> _near = [];
    private readonly List<int> _members = [];
    private int[] _order = [];
    private float[] _tops = [];
    // Where each static draw (by its place in _members) sits in the bake's input.
    private int[] _bakeSlot = [];
    private readonly List<MeshDraw> _bakeInput = [];
    private readonly StaticLightBake _bake = new();
    private HashCode _hash;
    private int _builtHash;
    private int _builtCount = -1;

    /// <summary>How many times the merge was rebuilt (the first build included).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Shapes in the merge.</summary>
    public int ShapeCount { get; private set; }

    /// <summary>The light baked into the merge at its last rebuild (contact shadows, lamps' pools).</summary>
    public StaticLightBake Bake => _bake;

    /// <summary>Starts collecting this frame's static draws.</summary>
    public void Begin()
    {
        _members.Clear();
        _hash = default;
    }

    /// <summary>Takes draw <paramref name="index"/> of the frame into the merge.</summary>
    public void Add(int index, in MeshDraw draw)
    {
        _members.Add(index);
        _hash.Add((int)draw.Shape);
        _hash.Add(draw.LocalToWorld);
        _hash.Add(draw.Color);
        _hash.Add(draw.Texture is null ? 0 : RuntimeHelpers.GetHashCode(draw.Texture));
    }

    /// <summary>
    /// Rebuilds the merged meshes when the static draws (or the static lights) differ from the
    /// last build, baking their light afresh.
    /// </summary>
    public void End(List<MeshDraw> draws, MeshData[] shapes, List<PointLightDraw> lights)
    {
        foreach (PointLightDraw l in lights)
        {
            if (l.IsStatic)
            {
                _hash.Add(l);
            }
        }

        int hash = _hash.ToHashCode();
        if (hash == _builtHash && _members.Count == _builtCount)
        {
            return;
        }

        _builtHash = hash;
        _builtCount = _members.Count;
        Rebuilds++;
        foreach (Group g in _groups)
        {
            g.Batch.Begin();
        }

        // Tallest first, floors last: under a software rasteriser the walls then hide most of the
        // floor behind them before it is shaded, instead of being shaded over it.
        int count = _members.Count;
        if (_order.Length < count)
        {
            _order = new int[count];
            _tops = new float[count];
        }

        if (_bakeSlot.Length < draws.Count)
        {
            _bakeSlot = new int[Math.Max(draws.Count, _bakeSlot.Length * 2)];
        }

        _bakeInput.Clear();
        for (int i = 0; i < count; i++)
        {
            MeshDraw d = draws[_members[i]];
            ShadowPlanner.WorldBox(d.Shape, d.LocalToWorld, out Vector3 centre, out Vector3 extents);
            _order[i] = _members[i];
            _tops[i] = -(centre.Y + extents.Y);
            _bakeSlot[_members[i]] = i;
            _bakeInput.Add(d);
        }

        _bake.Bake(_bakeInput, lights);

        Array.Sort(_tops, _order, 0, count);
        foreach (Group g in _groups)
        {
            g.Upright = false;
            g.Rounded = false;
        }

        for (int o = 0; o < count; o++)
        {
            MeshDraw d = draws[_order[o]];
            Group group = GroupFor(d.Texture);
            ShadowPlanner.WorldBox(d.Shape, d.LocalToWorld, out _, out Vector3 extents);
            group.Upright |= 2f * extents.Y >= FlatBelow;
            group.Rounded |= AppendBaked(group.Batch, d, _bakeSlot[_order[o]], shapes);
        }

        ShapeCount = _members.Count;
        for (int i = _groups.Count - 1; i >= 0; i--)
        {
            Group g = _groups[i];
            if (g.Batch.IsEmpty)
            {
                // A picture no static object wears any more: free its meshes.
                g.Batch.Dispose();
                _groups.RemoveAt(i);
            }
            else
            {
                g.Batch.End();
            }
        }
    }

    /// <summary>
    /// Draws the groups holding anything upright (walls, cabinets: <paramref name="upright"/> true)
    /// or the wholly flat ones (floor tiles, slabs), each with its picture; returns the draw calls.
    /// Only the upright ones ever need the shader that cuts the camera's see-through cone, which
    /// drops fragments and so keeps the rasteriser from testing depth before shading.
    /// </summary>
    /// <remarks>
    /// <paramref name="switches"/> are where the material's shader is told a group has no picture
    /// or only flat faces (-1 where it has no such switch); they are left at 0.
    /// </remarks>
    public int Draw(Material material, bool upright, TextureUploads textures, Texture2D white, in ShaderSwitches switches)
    {
        int calls = 0;
        foreach (Group g in _groups)
        {
            if (g.Upright == upright)
            {
                calls += DrawGroup(g, material, textures, white, switches);
            }
        }

        return calls;
    }

    /// <summary>Where a lit shader's switches are: no picture, flat faces (-1: the shader has none).</summary>
    public readonly record struct ShaderSwitches(int NoPicture, int FlatFaces)
    {
        public static ShaderSwitches None => new(-1, -1);
    }

    /// <summary>
    /// Draws again, with <paramref name="cut"/>, only the shapes of the upright groups whose bounding
    /// sphere reaches <paramref name="area"/> on screen (window pixels, top-left origin), merged
    /// afresh; returns the draw calls. The caller has wiped that part of the screen and keeps the
    /// drawing inside it.
    /// </summary>
    public int DrawNear(List<MeshDraw> draws, MeshData[] shapes, in ScreenWindow area, Material cut, TextureUploads textures, Texture2D white, in ShaderSwitches switches)
    {
        foreach (Group g in _near)
        {
            g.Batch.Begin();
            g.Rounded = false;
        }

        // By place among this frame's static draws, not by place in the frame's whole draw list: the
        // merge was built from the same static draws in the same order (else it would have been
        // rebuilt), but moving things drawn before them (a guard struck down, a tracer) shift their
        // places in the list, and a slot looked up by those would name another box, or one past
        // the end of the bake when the last rebuild was of a building with more of them.
        for (int slot = 0; slot < _members.Count; slot++)
        {
            MeshDraw d = draws[_members[slot]];
            ShadowPlanner.WorldBox(d.Shape, d.LocalToWorld, out Vector3 centre, out Vector3 extents);
            // Whatever the whole pass drew in an upright group is wiped there and must come back.
            if (!UprightGroup(d.Texture) || !area.Reaches(centre, extents.Length()))
            {
                continue;
            }

            Group near = GroupFor(_near, d.Texture);
            near.Rounded |= AppendBaked(near.Batch, d, slot, shapes);
        }

        int calls = 0;
        foreach (Group g in _near)
        {
            g.Batch.End();
            if (!g.Batch.IsEmpty)
            {
                calls += DrawGroup(g, cut, textures, white, switches);
            }
        }

        return calls;
    }

    /// <summary>
    /// A static draw into a merge: a box as the bake cut and lit it, any other shape whole, in its
    /// colour times the baked light under its middle. Returns whether the shape is rounded (its
    /// vertices carry smooth normals, not their faces').
    /// </summary>
    private bool AppendBaked(GeometryBatch batch, in MeshDraw d, int slot, MeshData[] shapes)
    {
        BakedSurface baked = _bake.BoxOf(slot);
        if (!baked.IsEmpty)
        {
            batch.Append(baked);
            return false;
        }

        ShadowPlanner.WorldBox(d.Shape, d.LocalToWorld, out Vector3 centre, out Vector3 extents);
        Color shade = _bake.Shade(centre - new Vector3(0f, extents.Y * 0.5f, 0f), Vector3.UnitY);
        var colour = new Color(d.Color.R * shade.R, d.Color.G * shade.G, d.Color.B * shade.B, d.Color.A);
        // Raylib's space in row-vector form: the model matrix before raylib's transpose.
        Matrix4x4 model = Matrix4x4.Transpose(RaylibConvert.ModelMatrix(d.LocalToWorld));
        batch.Append(shapes[(int)d.Shape], model, RaylibConvert.ToRaylib(colour));
        return d.Shape is not (PrimitiveShape.Box or PrimitiveShape.Plane or PrimitiveShape.Quad);
    }

    private static unsafe int DrawGroup(Group g, Material material, TextureUploads textures, Texture2D white, in ShaderSwitches switches)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = g.Texture is null ? white : textures.Get(g.Texture);
        bool noPicture = switches.NoPicture >= 0 && g.Texture is null;
        bool flatFaces = switches.FlatFaces >= 0 && !g.Rounded;
        Switch(material.Shader, switches.NoPicture, noPicture, on: true);
        Switch(material.Shader, switches.FlatFaces, flatFaces, on: true);
        int calls = g.Batch.Draw(material);
        Switch(material.Shader, switches.NoPicture, noPicture, on: false);
        Switch(material.Shader, switches.FlatFaces, flatFaces, on: false);
        return calls;

        static void Switch(Shader shader, int location, bool used, bool on)
        {
            if (used)
            {
                Raylib.SetShaderValue(shader, location, on ? 1 : 0, ShaderUniformDataType.Int);
            }
        }
    }

    public void Dispose()
    {
        foreach (Group g in _groups)
        {
            g.Batch.Dispose();
        }

        foreach (Group g in _near)
        {
            g.Batch.Dispose();
        }

        _groups.Clear();
        _near.Clear();
    }

    private Group GroupFor(EngineTexture? texture) => GroupFor(_groups, texture);

    private bool UprightGroup(EngineTexture? texture)
    {
        foreach (Group g in _groups)
        {
            if (ReferenceEquals(g.Texture, texture))
            {
                return g.Upright;
            }
        }

        return false;
    }

    private static Group GroupFor(List<Group> groups, EngineTexture? texture)
    {
        foreach (Group g in groups)
        {
            if (ReferenceEquals(g.Texture, texture))
            {
                return g;
            }
        }

        var group = new Group(texture, new GeometryBatch(withTexCoords: true));
        group.Batch.Begin();
        groups.Add(group);
        return group;
    }

    /// <summary>A rectangle of the window as the camera of this frame sees it, to test shapes against.</summary>
    public readonly record struct ScreenWindow(Vector3 Eye, Quaternion InverseRotation, float Focal, int Width, int Height, int X, int Y, int RectWidth, int RectHeight)
    {
        /// <summary>Whether a sphere's picture may overlap the rectangle (a sphere round or behind the eye always may).</summary>
        public bool Reaches(Vector3 centre, float radius)
        {
            Vector3 local = Vector3.Transform(centre - Eye, InverseRotation);
            float depth = local.Z - radius;
            if (depth <= 0.05f)
            {
                return local.Z > -radius;
            }

            float cx = (Width * 0.5f) + (local.X / local.Z * Focal);
            float cy = (Height * 0.5f) - (local.Y / local.Z * Focal);
            float r = radius * Focal / depth;
            return cx + r >= X && cx - r <= X + RectWidth && cy + r >= Y && cy - r <= Y + RectHeight;
        }
    }

    private sealed record Group(EngineTexture? Texture, GeometryBatch Batch)
    {
        /// <summary>Whether any of its shapes stands up (a wall, a cabinet) rather than lying flat.</summary>
        public bool Upright { get; set; }

        /// <summary>Whether any of its shapes is rounded, so its facets must be found per pixel.</summary>
        public bool Rounded { get; set; }
    }
}
