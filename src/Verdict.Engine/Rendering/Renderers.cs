using System.Numerics;

namespace Verdict.Engine;

/// <summary>The primitive shapes the renderer draws, each of unit size centred on its object.</summary>
public enum PrimitiveShape
{
    /// <summary>A 1×1×1 cube.</summary>
    Box,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere,

    /// <summary>A capsule of diameter 1 and height 2 along Y.</summary>
    Capsule,

    /// <summary>A cylinder of diameter 1 and height 2 along Y.</summary>
    Cylinder,

    /// <summary>A 10×10 horizontal plane facing +Y.</summary>
    Plane,

    /// <summary>A 1×1 square in the object's XY plane facing −Z (towards a camera looking along +Z), its texture upright.</summary>
    Quad,
}

/// <summary>
/// Draws a primitive shape, or a <see cref="Mesh"/> made in code, at its object's transform,
/// flat-shaded under the scene's light.
/// </summary>
/// <remarks>
/// <para>Materials: with no material the renderer draws in <see cref="Color"/>. With materials,
/// each material draws the whole shape once, in list order (a second material is an overlay
/// pass). <see cref="SharedMaterials"/> are the assets themselves, shared with every other
/// renderer using them; reading <see cref="Materials"/> the first time replaces them by copies
/// of this renderer's own (named "… (Instance)"), so a glow or tint changes this renderer only.
/// Setting <see cref="SharedMaterials"/> or <see cref="Material"/> again drops the copies.</para>
/// <para>Drawing order: solid surfaces first, by <see cref="SortingOrder"/>; then translucent
/// ones (material alpha below 1 or <see cref="Material.Transparent"/>) by
/// <see cref="SortingOrder"/> and, within an order, farthest from the camera first.</para>
/// <para><see cref="IsStatic"/> tells the renderer the object never moves or changes, so it can be
/// merged with the other static objects into a few large meshes (walls and floors of a building).
/// A static object that does change is still drawn right, at the cost of rebuilding the merge.</para>
/// </remarks>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _shared = [];
    private bool _instanced;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>A mesh made in code, drawn instead of <see cref="Shape"/>; null draws the shape.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The colour drawn when the renderer has no material.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// The first material (shared: its colour and texture win over <see cref="Color"/>), or null for
    /// none. Setting it makes it the only material.
    /// </summary>
    public Material? Material
    {
        get => _shared.Count > 0 ? _shared[0] : null;
        set
        {
            _shared.Clear();
            _instanced = false;
            if (value is not null)
            {
                _shared.Add(value);
            }
        }
    }

    /// <summary>The first shared material; the same as <see cref="Material"/>.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>The materials as assigned (or this renderer's copies once <see cref="Materials"/> was read). Setting copies the list.</summary>
    /// <exception cref="ArgumentException">A null entry.</exception>
    public IReadOnlyList<Material> SharedMaterials
    {
        get => _shared;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetList(value);
            _instanced = false;
        }
    }

    /// <summary>
    /// This renderer's own materials: on first read each shared material is replaced by a copy
    /// (a renderer without material gets one copy made from <see cref="Color"/>); later reads
    /// return the same copies. Setting assigns the given materials as this renderer's own.
    /// </summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            if (!_instanced)
            {
                if (_shared.Count == 0)
                {
                    _shared.Add(new Material($"{Name} (Instance)") { Color = Color });
                }
                else
                {
                    for (int i = 0; i < _shared.Count; i++)
                    {
                        _shared[i] = new Material(_shared[i], $"{_shared[i].Name} (Instance)");
                    }
                }

                _instanced = true;
            }

            return _shared;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetList(value);
            _instanced = true;
        }
    }

    /// <summary>Whether the shape casts a soft shadow blob on the ground.</summary>
    public bool CastsShadow { get; set; }

    /// <summary>The object never moves nor changes: the renderer may merge it with the other static objects.</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Where other shapes hide this one, its outline shows through in this colour, so a character
    /// behind a wall is still seen; fully transparent (the default) for none. Only solid,
    /// plain-coloured draws show one.
    /// </summary>
    public Color Silhouette { get; set; }

    /// <summary>Drawing order within its pass: lower first (so higher draws over lower where depth allows).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The world box round the drawn shape or mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Bounds local = Mesh?.Bounds ?? new Bounds(Vector3.Zero, PrimitiveSize(Shape));
            return TransformBounds(local, Transform.LocalToWorld);
        }
    }

    /// <summary>The full size of a unit primitive along its local axes.</summary>
    public static Vector3 PrimitiveSize(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vector3(1f, 2f, 1f),
        PrimitiveShape.Plane => new Vector3(10f, 0f, 10f),
        PrimitiveShape.Quad => new Vector3(1f, 1f, 0f),
        _ => Vector3.One,
    };

    /// <summary>The world box round a local box drawn with a local-to-world matrix (row-vector form).</summary>
    public static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        Vector3 h = local.Extents;
        Vector3 centre = Vector3.Transform(local.Center, m);
        var extents = new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
        return new Bounds(centre, extents * 2f);
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);

    private void SetList(IReadOnlyList<Material> materials)
    {
        for (int i = 0; i < materials.Count; i++)
        {
            if (materials[i] is null)
            {
                throw new ArgumentException($"renderer '{Name}': material {i} is null", nameof(materials));
            }
        }

        _shared.Clear();
        for (int i = 0; i < materials.Count; i++)
        {
            _shared.Add(materials[i]);
        }
    }
}

/// <summary>The sun: a directional light along its object's forward, plus the ambient light of the scene.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text drawn over the scene at a point of the screen given in fractions of its width and height
/// (0,0 top-left; 1,1 bottom-right). Sizes are in pixels of a 720-pixel-high window and scale with it.
/// Screen texts are drawn after the scene and before the UI pass.
/// </summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = string.Empty;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public int SortOrder { get; set; }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
