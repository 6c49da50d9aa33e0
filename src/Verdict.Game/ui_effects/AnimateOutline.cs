using Verdict.Engine;

namespace Verdict.Game.ui_effects;

/// <summary>
/// While enabled, gives its object's one-material renderer a glow and an outline (mask and fill)
/// and pulses them together: a counter climbs 0 → 10 and back, one step every <see cref="time"/>
/// seconds after a first 0.5 s; the outline's width follows the counter up to
/// <see cref="MaxOutLineWidth"/> × <see cref="speed"/>. Disabling takes the added materials off;
/// the counter carries on from where it stopped next time.
/// </summary>
public sealed class AnimateOutline : Component
{
    /// <summary>Switches the glow part of each step.</summary>
    public bool useGlow = true;

    /// <summary>Source of the glow copy.</summary>
    public Material glowMaterial = null!;

    public Color GlowColor = new(0f, 1f, 0f, 1f);
    public Color GlowEmissionColor = new(0f, 1f, 0f, 1f);
    public float offset = -0.05f;
    public float outter = 0.173f;
    public float power = 0.216f;

    /// <summary>Scales the alpha of "_Color".</summary>
    public float persent = 0.5f;

    /// <summary>Switches the outline part of each step.</summary>
    public bool useOut = true;

    /// <summary>Written whole to "_OutlineColor" at every step.</summary>
    public Color outLineColor = new(0f, 1f, 0f, 1f);

    /// <summary>Source of the outline fill copy.</summary>
    public Material outlineFillMaterial = null!;

    /// <summary>Source of the outline mask copy.</summary>
    public Material outlineMaskMaterial = null!;

    /// <summary>Seconds between two steps.</summary>
    public float time = 0.05f;

    /// <summary>The outline's width at counter 10 is this × <see cref="speed"/>.</summary>
    public int MaxOutLineWidth = 8;

    /// <summary>Scales the alphas and the width.</summary>
    public float speed = 1.0f;

    /// <summary>The glow material pulsed: the renderer's second.</summary>
    public Material glow = null!;

    /// <summary>The glow copy this component added.</summary>
    public Material g = null!;

    /// <summary>The outline material pulsed: the renderer's fourth.</summary>
    public Material OutLine = null!;

    /// <summary>The outline fill copy this component added.</summary>
    public Material o = null!;

    public Material OutLineMask = null!;

    /// <summary>The outline mask copy this component added.</summary>
    public Material om = null!;

    public float innerspeed;

    /// <summary>Direction of the counter: up when true.</summary>
    public bool Increse = true;

    /// <summary>The pulse counter, 0 to 10.</summary>
    public int num;

    private Sequence? _pulse;

    protected override void OnEnable()
    {
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return;
        }

        IReadOnlyList<Material> materials = renderer.Materials;
        if (materials.Count == 1 && glowMaterial is not null && outlineFillMaterial is not null && outlineMaskMaterial is not null)
        {
            g = new Material(glowMaterial);
            o = new Material(outlineFillMaterial);
            om = new Material(outlineMaskMaterial);
            renderer.Materials = [materials[0], g, om, o];
            materials = renderer.Materials;
        }

        if (materials.Count < 4)
        {
            Debug.Log($"{Name}: the renderer has no glow and outline slots ({materials.Count} materials)");
            return;
        }

        glow = materials[1];
        OutLine = materials[3];
        _pulse = StartSequence(StartAnimationOutLine());
    }

    protected override void OnDisable()
    {
        StopSequence(_pulse);
        _pulse = null;
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            return;
        }

        var materials = new List<Material>(renderer.Materials);
        if (materials.Count > 1)
        {
            materials.Remove(o);
            materials.Remove(g);
            materials.Remove(om);
        }

        renderer.Materials = materials.Count > 1 ? materials.GetRange(0, 1) : materials;
    }

    private IEnumerator<Wait> StartAnimationOutLine()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.Frame;
        while (true)
        {
            ApplyValue();
            yield return Wait.Seconds(time);
        }
    }

    private void ApplyValue()
    {
        innerspeed = MaxOutLineWidth / 10f;
        if (num > 9)
        {
            Increse = false;
        }
        else if (num < 1)
        {
            Increse = true;
        }

        num += Increse ? 1 : -1;
        if (useOut)
        {
            OutLine.SetColor(Material.OutlineColorProperty, outLineColor);
            OutLine.SetFloat(Material.OutlineWidthProperty, innerspeed * num * speed);
        }

        if (useGlow)
        {
            glow.SetColor(Material.ColorProperty, GlowColor.WithAlpha(speed * persent * num * 0.1f));
            glow.SetColor(Material.EmissionColorProperty, GlowEmissionColor.WithAlpha(speed * num * 0.1f));
        }
    }
}
