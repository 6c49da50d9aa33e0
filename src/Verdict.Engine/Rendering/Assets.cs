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

    public void MarkChanged() => Version++;

    public override string ToString() => Name;
}

/// <summary>A picture for the UI: a texture, or a rectangle of one.</summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public Texture Texture { get; } = texture ?? throw new ArgumentNullException(nameof(texture));

    public override string ToString() => Name;
}

/// <summary>
/// How a surface is drawn: a base colour, an optional main texture, and named colour and float
/// properties (glow strength, outline width…). Materials are shared assets: changing one changes
/// every renderer that uses it.
/// </summary>
public sealed class Material(string name)
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property);

    public void SetColor(string property, Color value) => _colors[property] = value;

    public Color GetColor(string property) => _colors.TryGetValue(property, out Color c) ? c : Color;

    public override string ToString() => Name;
}
