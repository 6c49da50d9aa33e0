using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// A lamp's pool of light: a point that lights the surfaces round it out to <see cref="Range"/>
/// metres, softly falling off to nothing there, with no shadows of its own. A static one (the
/// default) never moves nor changes, and the renderer bakes it into the still geometry once per
/// load, so it costs nothing a frame; it lights only what is static.
/// </summary>
public sealed class PointLight : Component
{
    private float _range = 4f;

    public Color Color { get; set; } = Color.White;

    /// <summary>How much the pool adds at its brightest (straight under the lamp, close by), as a fraction of full light.</summary>
    public float Intensity { get; set; } = 0.3f;

    /// <summary>Metres from the light to where its pool ends; more than 0.</summary>
    public float Range
    {
        get => _range;
        set => _range = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A light's range is a positive length.");
    }

    /// <summary>The light never moves nor changes: the renderer may bake it into the still geometry.</summary>
    public bool IsStatic { get; set; } = true;

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>One point light of a frame, in world space.</summary>
public readonly record struct PointLightDraw(Vector3 Position, Color Color, float Intensity, float Range, bool IsStatic);

/// <summary>
/// The look of a place: the lit picture is multiplied by <see cref="Tint"/> (a warm or cold cast
/// per building theme) and its edges and corners darkened by <see cref="EdgeDarkening"/>, so the
/// eye goes to the middle. The first enabled grade of the scene is used; screen texts and the UI
/// are not graded, nor are unlit shapes (vision cones, glows).
/// </summary>
public sealed class ColorGrade : Component
{
    private float _edgeDarkening = 0.35f;

    public Color Tint { get; set; } = Color.White;

    /// <summary>0 (none) to 1 (the corners go black).</summary>
    public float EdgeDarkening
    {
        get => _edgeDarkening;
        set => _edgeDarkening = Math.Clamp(value, 0f, 1f);
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
