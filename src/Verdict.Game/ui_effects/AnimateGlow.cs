using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.ui_effects;

/// <summary>
/// While enabled, adds a copy of the registry's glow material to its object's renderer (as the
/// third material of a two-material renderer) and pulses its colour: a counter climbs 0 → 10 and
/// back, one step every <see cref="time"/> seconds after a first 0.5 s. The player's hit flash.
/// Disabling takes the copy off again; the counter carries on from where it stopped next time.
/// </summary>
public sealed class AnimateGlow : Component
{
    /// <summary>Replaced on every enabling by <see cref="ReferenceManager.glowMaterial"/>.</summary>
    public Material glowMaterial = null!;

    /// <summary>Written to "_Color"; its alpha is replaced by the pulse.</summary>
    public Color GlowColor = new(0f, 1f, 0f, 1f);

    /// <summary>Written to "_EmissionColor"; its alpha is replaced by the pulse.</summary>
    public Color GlowEmissionColor = new(0f, 1f, 0f, 1f);

    public float offset = -0.05f;
    public float outter = 0.173f;
    public float power = 0.216f;

    /// <summary>Scales the alpha of "_Color".</summary>
    public float persent = 0.5f;

    /// <summary>Seconds between two pulse steps.</summary>
    public float time = 0.05f;

    public int MaxOutLineWidth = 8;

    /// <summary>Scales both alphas.</summary>
    public float speed = 1.0f;

    /// <summary>The material being pulsed: the renderer's third.</summary>
    public Material glow = null!;

    /// <summary>The glow copy this component added.</summary>
    public Material g = null!;

    public float innerspeed;

    /// <summary>Direction of the counter: up when true.</summary>
    public bool Increse = true;

    /// <summary>The pulse counter, 0 to 10.</summary>
    public int num;

    /// <summary>The renderer found at the last enabling or disabling.</summary>
    public MeshRenderer rander = null!;

    private Sequence? _pulse;

    // Kept from one flash to the next, so a flash allocates no material or list of its own.
    private Material? _copiedFrom;
    private readonly Material[] _withGlow = new Material[3];
    private readonly List<Material> _without = new(3);

    protected override void OnEnable()
    {
        if (ReferenceManager.Instance is { } refs)
        {
            glowMaterial = refs.glowMaterial;
        }

        rander = GetRandrar()!;
        if (rander is null)
        {
            return;
        }

        IReadOnlyList<Material> materials = rander.Materials;
        if (materials.Count == 2 && glowMaterial is not null)
        {
            // A fresh copy of the glow each time; the copy of an earlier flash is made one again
            // rather than a new one made (the player flashes at every hit).
            if (g is not null && ReferenceEquals(_copiedFrom, glowMaterial))
            {
                g.CopyFrom(glowMaterial);
            }
            else
            {
                g = new Material(glowMaterial);
                _copiedFrom = glowMaterial;
            }

            _withGlow[0] = materials[0];
            _withGlow[1] = materials[1];
            _withGlow[2] = g;
            rander.Materials = _withGlow;
            materials = rander.Materials;
        }

        if (materials.Count < 3)
        {
            Debug.Log($"{Name}: the renderer has no third material to glow ({materials.Count} materials)");
            return;
        }

        glow = materials[2];
        _pulse = StartSequence(StartAnimationOutLine());
    }

    protected override void OnDisable()
    {
        rander = GetRandrar()!;
        if (rander is null)
        {
            return;
        }

        StopSequence(_pulse);
        _pulse = null;
        List<Material> materials = _without;
        materials.Clear();
        IReadOnlyList<Material> current = rander.Materials;
        for (int i = 0; i < current.Count; i++)
        {
            materials.Add(current[i]);
        }

        if (materials.Count > 1 && g is not null)
        {
            materials.Remove(g);
        }

        if (materials.Count > 2)
        {
            materials.RemoveRange(2, materials.Count - 2);
        }

        rander.Materials = materials;
    }

    /// <summary>The renderer to glow: none for a sprite, else the object's own, else the first below it (hidden ones too).</summary>
    private MeshRenderer? GetRandrar()
    {
        try
        {
            if (GetComponent<SpriteRenderer>() is not null)
            {
                return null;
            }

            if (GetComponent<MeshRenderer>() is { } own)
            {
                return own;
            }

            return Transform.ChildCount > 0 ? GetComponentInChildren<MeshRenderer>(includeInactive: true) : null;
        }
        catch (InvalidOperationException ex)
        {
            if (Debug.IsDevelopmentBuild)
            {
                Debug.Log(ex.Message);
            }

            return null;
        }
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
        glow.SetColor(Material.ColorProperty, GlowColor.WithAlpha(speed * persent * num * 0.1f));
        glow.SetColor(Material.EmissionColorProperty, GlowEmissionColor.WithAlpha(speed * num * 0.1f));
    }
}
