namespace Verdict.Engine;

/// <summary>A screen-space surface the UI is drawn on; disabling it hides everything on it.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>An image: a picture or a plain colour, optionally filled only in part (bars).</summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The part of the image shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}
