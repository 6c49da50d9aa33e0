namespace Verdict.Engine;

/// <summary>
/// Blends motions by one float parameter: each motion sits at a threshold, and a value between two
/// thresholds mixes those two linearly (outside the range the nearest end plays alone). All motions
/// play in step at the same normalised time, so a walk and a run blended together keep their feet
/// in phase; the blend's pace is the weighted pace of its motions. Motions may themselves be blend
/// trees (a walk-run tree per turning rate, say).
/// </summary>
/// <example>
/// <code>
/// var locomotion = new BlendTree1D("Locomotion", "Speed")
///     .Add(idle, 0f, setsPace: false)
///     .Add(walk, 0.4f)
///     .Add(run, 1f);
/// </code>
/// </example>
public sealed class BlendTree1D : Motion
{
    private readonly List<Child> _building = [];
    private Child[] _children = [];
    private bool _loops;

    public BlendTree1D(string name, string parameter)
        : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    /// <summary>The float parameter that selects the blend.</summary>
    public string Parameter { get; }

    internal int ParameterHash { get; }

    public int Count => IsFrozen ? _children.Length : _building.Count;

    public override bool IsLooping => IsFrozen ? _loops : AllLoop();

    internal Child[] Children => _children;

    /// <summary>
    /// Adds a motion at a threshold. A motion that does not set the pace (an idle beside walks)
    /// follows the pace of the others while they have any weight, so mixing an idle into a walk
    /// shortens the steps instead of slowing their rhythm and the feet stay planted.
    /// </summary>
    public BlendTree1D Add(Motion motion, float threshold, bool setsPace = true)
    {
        ArgumentNullException.ThrowIfNull(motion);
        ThrowIfFrozen();
        if (!float.IsFinite(threshold))
        {
            throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "a threshold is a finite number");
        }

        if (ReferenceEquals(motion, this))
        {
            throw new ArgumentException("a blend tree cannot contain itself", nameof(motion));
        }

        foreach (Child c in _building)
        {
            if (c.Threshold == threshold)
            {
                throw new ArgumentException($"blend tree '{Name}' already has a motion at threshold {threshold}", nameof(threshold));
            }
        }

        _building.Add(new Child(motion, threshold, setsPace));
        return this;
    }

    internal override void Freeze()
    {
        lock (_building)
        {
            FreezeCore();
        }
    }

    private void FreezeCore()
    {
        if (IsFrozen)
        {
            return;
        }

        if (_building.Count == 0)
        {
            throw new InvalidOperationException($"blend tree '{Name}' has no motions");
        }

        _building.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        _children = [.. _building];
        IsFrozen = true;
        foreach (Child c in _children)
        {
            c.Motion.Freeze();
        }

        _loops = AllLoop();
    }

    internal override void CollectClips(List<AnimationClip> clips)
    {
        foreach (Child c in Items)
        {
            c.Motion.CollectClips(clips);
        }
    }

    /// <summary>Names of the float parameters of this tree and every tree inside it.</summary>
    internal void CollectParameters(List<BlendTree1D> trees)
    {
        trees.Add(this);
        foreach (Child c in Items)
        {
            if (c.Motion is BlendTree1D inner)
            {
                inner.CollectParameters(trees);
            }
        }
    }

    /// <summary>The (at most two) motions mixed at a parameter value: indices and the weight of the second.</summary>
    internal void Select(float value, out int first, out int second, out float secondWeight)
    {
        Child[] c = _children;
        int last = c.Length - 1;
        if (value <= c[0].Threshold || last == 0)
        {
            first = second = 0;
            secondWeight = 0f;
            return;
        }

        if (value >= c[last].Threshold)
        {
            first = second = last;
            secondWeight = 0f;
            return;
        }

        int i = 0;
        while (c[i + 1].Threshold <= value)
        {
            i++;
        }

        first = i;
        second = i + 1;
        secondWeight = (value - c[i].Threshold) / (c[i + 1].Threshold - c[i].Threshold);
    }

    private IReadOnlyList<Child> Items => IsFrozen ? _children : _building;

    private bool AllLoop()
    {
        foreach (Child c in Items)
        {
            if (!c.Motion.IsLooping)
            {
                return false;
            }
        }

        return true;
    }

    internal readonly record struct Child(Motion Motion, float Threshold, bool SetsPace);
}
