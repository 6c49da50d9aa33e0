namespace Verdict.Engine;

/// <summary>An RGBA picture held in memory (generated at start-up); the renderer uploads it on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, Color[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Width = width;
        Height = height;
        Pixels = pixels ?? new Color[width * height];
        if (Pixels.Length != width * height)
        {
            throw new ArgumentException($"texture '{name}' needs {width * height} pixels, got {Pixels.Length}", nameof(pixels));
        }
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major pixels, top row first.</summary>
    public Color[] Pixels { get; }

    /// <summary>Bumped when the pixels change, so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/>: the renderer uploads the picture again before its next use.</summary>
    public void MarkChanged() => Version++;

    public override string ToString() => Name;
}

/// <summary>
/// A picture for the UI (<see cref="Image.Sprite"/>) or for a flat picture in the world
/// (<see cref="SpriteRenderer"/>): the whole of a texture.
/// </summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public Texture Texture { get; } = texture ?? throw new ArgumentNullException(nameof(texture));

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => Texture.Width / (float)Texture.Height;

    public override string ToString() => Name;
}

/// <summary>
/// How a surface is drawn: a base colour, an optional main texture, and named colour, float and
/// texture properties. Materials are assets: a material assigned to several renderers (through
/// <see cref="MeshRenderer.SharedMaterials"/>) is shared, so changing it changes all of them;
/// <see cref="MeshRenderer.Materials"/> gives a renderer copies of its own.
/// </summary>
/// <remarks>
/// <para>The renderer understands these properties; any other name is stored and returned but
/// draws nothing:</para>
/// <list type="table">
/// <item><term>"_Color"</term><description>the base colour, the same value as <see cref="Color"/>. Its alpha below 1 makes the surface translucent.</description></item>
/// <item><term>"_MainTex"</term><description>the picture, the same value as <see cref="MainTexture"/>; multiplied by the base colour.</description></item>
/// <item><term>"_EmissionColor"</term><description>light the surface gives off, added to its lit colour (a glow); black (the default) for none. Values above 1 glow harder.</description></item>
/// <item><term>"_OutlineColor"</term><description>the colour of the outline (default black).</description></item>
/// <item><term>"_OutlineWidth"</term><description>outline thickness in metres; 0 (the default) draws none. The outline is a hull just larger than the shape, seen round its silhouette.</description></item>
/// </list>
/// <para>Every change bumps <see cref="Version"/>.</para>
/// </remarks>
public sealed class Material
{
    /// <summary>The name of the base colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>The name of the emission (glow) colour property.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>The name of the outline colour property.</summary>
    public const string OutlineColorProperty = "_OutlineColor";

    /// <summary>The name of the outline width property (metres).</summary>
    public const string OutlineWidthProperty = "_OutlineWidth";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private Color _color = Color.White;
    private Texture? _mainTexture;
    private Color _emission = Color.Black;
    private Color _outlineColor = Color.Black;
    private float _outlineWidth;
    private bool _transparent;
    private bool _doubleSided;
    private bool _unlit;
    private float _textureTile;

    /// <summary>A white, opaque, untextured material.</summary>
    public Material(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>A copy of <paramref name="source"/> (every property), under <paramref name="name"/> or the source's name.</summary>
    public Material(Material source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = name ?? source.Name;
        CopyProperties(source);
    }

    public string Name { get; }

    /// <summary>
    /// Makes every property (not the name) what <paramref name="source"/>'s is, as a fresh copy
    /// would have it, without making a new material: a material copied again and again (an effect's
    /// own copy, taken each time it is shown) reuses its storage.
    /// </summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
        {
            return;
        }

        CopyProperties(source);
        Version++;
    }

    private void CopyProperties(Material source)
    {
        _color = source._color;
        _mainTexture = source._mainTexture;
        _emission = source._emission;
        _outlineColor = source._outlineColor;
        _outlineWidth = source._outlineWidth;
        _transparent = source._transparent;
        _doubleSided = source._doubleSided;
        _unlit = source._unlit;
        _textureTile = source._textureTile;
        _floats.Clear();
        foreach (KeyValuePair<string, float> p in source._floats)
        {
            _floats.Add(p.Key, p.Value);
        }

        _colors.Clear();
        foreach (KeyValuePair<string, Color> p in source._colors)
        {
            _colors.Add(p.Key, p.Value);
        }

        _textures.Clear();
        foreach (KeyValuePair<string, Texture?> p in source._textures)
        {
            _textures.Add(p.Key, p.Value);
        }
    }

    /// <summary>The base colour ("_Color"); alpha below 1 draws the surface translucent.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>The picture on the surface ("_MainTex"), multiplied by <see cref="Color"/>; null for plain colour.</summary>
    public Texture? MainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            Version++;
        }
    }

    /// <summary>
    /// How many metres one repeat of <see cref="MainTexture"/> covers on a still box (a floor's
    /// boards, say), so the picture keeps its scale whatever the box's size; 0 (the default)
    /// stretches it once over each face.
    /// </summary>
    public float TextureTile
    {
        get => _textureTile;
        set
        {
            _textureTile = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A texture tile is a finite length of 0 or more.");
            Version++;
        }
    }

    /// <summary>
    /// Draw in the translucent pass even when the colour is opaque (for a texture with see-through
    /// pixels, or a colour that fades in and out). Translucent surfaces are drawn after the solid
    /// ones, farthest first, and hide nothing behind them.
    /// </summary>
    public bool Transparent
    {
        get => _transparent;
        set
        {
            _transparent = value;
            Version++;
        }
    }

    /// <summary>Draw both sides of each triangle (flat fans and cards seen from either side).</summary>
    public bool DoubleSided
    {
        get => _doubleSided;
        set
        {
            _doubleSided = value;
            Version++;
        }
    }

    /// <summary>Draw in the colour itself, neither lit nor shaded by the sun (markers, vision cones); also the cheapest to draw.</summary>
    public bool Unlit
    {
        get => _unlit;
        set
        {
            _unlit = value;
            Version++;
        }
    }

    /// <summary>Incremented on every property change.</summary>
    public int Version { get; private set; }

    /// <summary>The emission colour ("_EmissionColor"), black for none.</summary>
    public Color EmissionColor => _emission;

    /// <summary>The outline colour ("_OutlineColor").</summary>
    public Color OutlineColor => _outlineColor;

    /// <summary>The outline width in metres ("_OutlineWidth"), 0 for none.</summary>
    public float OutlineWidth => _outlineWidth;

    /// <summary>Whether this material is drawn in the translucent pass (see <see cref="Transparent"/>).</summary>
    public bool IsTranslucent => _transparent || _color.A < 1f;

    /// <summary>Sets a float property. "_OutlineWidth" must be finite and not negative.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="property"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A negative or non-finite outline width.</exception>
    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (property == OutlineWidthProperty)
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"material '{Name}': the outline width is a finite number of metres, 0 or more");
            }

            _outlineWidth = value;
        }

        _floats[property] = value;
        Version++;
    }

    /// <summary>A float property; 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    /// <summary>Sets a colour property; "_Color" sets <see cref="Color"/>.</summary>
    public void SetColor(string property, Color value)
    {
        ArgumentNullException.ThrowIfNull(property);
        switch (property)
        {
            case ColorProperty:
                Color = value;
                return;
            case EmissionColorProperty:
                _emission = value;
                break;
            case OutlineColorProperty:
                _outlineColor = value;
                break;
        }

        _colors[property] = value;
        Version++;
    }

    /// <summary>
    /// A colour property: "_Color" is <see cref="Color"/>; "_EmissionColor" and "_OutlineColor"
    /// are black until set; any other name never set is <see cref="Color.Clear"/>.
    /// </summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => _color,
        EmissionColorProperty => _emission,
        OutlineColorProperty => _outlineColor,
        _ => _colors.TryGetValue(property, out Color c) ? c : Color.Clear,
    };

    /// <summary>Sets a texture property; "_MainTex" sets <see cref="MainTexture"/>.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (property == MainTextureProperty)
        {
            MainTexture = texture;
            return;
        }

        _textures[property] = texture;
        Version++;
    }

    /// <summary>A texture property ("_MainTex" is <see cref="MainTexture"/>); null when never set.</summary>
    public Texture? GetTexture(string property) =>
        property == MainTextureProperty ? _mainTexture : _textures.GetValueOrDefault(property);

    /// <summary>Whether the property was set (the base colour and main texture always exist).</summary>
    public bool HasProperty(string property) =>
        property is ColorProperty or MainTextureProperty
        || _floats.ContainsKey(property) || _colors.ContainsKey(property) || _textures.ContainsKey(property);

    public override string ToString() => Name;
}
