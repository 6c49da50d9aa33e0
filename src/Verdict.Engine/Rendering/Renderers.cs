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
}

/// <summary>Draws a primitive shape at its object's transform with a flat-shaded lit colour.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>Used when no material is set.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A shared material; its colour and texture win over <see cref="Color"/>.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the shape casts a soft shadow blob on the ground.</summary>
    public bool CastsShadow { get; set; }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>A perspective camera. The renderer draws through the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = new(0.18f, 0.2f, 0.26f);

    /// <summary>Among enabled cameras the highest depth is the main one.</summary>
    public float Depth { get; set; }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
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
/// </summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = string.Empty;

    public System.Numerics.Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public int SortOrder { get; set; }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
