namespace Verdict.Engine;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition that tests it fires (which clears it) or it is reset.</summary>
    Trigger,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    /// <summary>A float or integer is above the threshold.</summary>
    Greater,

    /// <summary>A float or integer is below the threshold.</summary>
    Less,

    /// <summary>An integer equals the threshold.</summary>
    Equal,

    /// <summary>An integer differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A parameter of a controller, with the value every animator starts from.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name: the id accepted by the animator's id overloads.</summary>
    public int Hash { get; }

    public AnimatorParameterType Type { get; }

    public float DefaultFloat { get; }

    /// <summary>The start value of an integer (bools and triggers: 1 for true).</summary>
    public int DefaultInt { get; }
}

/// <summary>One test of a transition.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold)
{
    internal int ParameterIndex { get; init; } = -1;
}

/// <summary>
/// The shared definition an <see cref="Animator"/> runs: parameters, and layers of state machines.
/// Build it by chained calls (parameters first, then layers, states and transitions); it is checked
/// and frozen when the first animator takes it, and from then on any number of animators may share
/// it, each with its own parameter values and states.
/// </summary>
/// <example>
/// <code>
/// var c = new AnimatorController("Door").AddBool("Open");
/// AnimatorLayer layer = c.AddLayer("Base Layer");
/// AnimatorState shut = layer.AddState("Shut", shutClip);
/// AnimatorState open = layer.AddState("Open", openClip);
/// shut.AddTransition(open, 0.1f).WhenTrue("Open");
/// </code>
/// </example>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<AnimatorLayer> _layers = [];
    private AnimationClip[] _clips = [];

    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>True once an animator uses the controller; it can no longer be changed.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Every clip the controller's states play.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue, 0);

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, 0f, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, defaultValue ? 1 : 0);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, 0);

    /// <summary>
    /// Adds a layer. Layer 0 is the base pose and always plays at full weight; each later layer
    /// overrides the layers below it by its weight (0..1), only on the bones in its mask if it has one.
    /// </summary>
    /// <param name="name">The layer's name, the first part of its states' full names ("Base Layer.Attack").</param>
    /// <param name="weight">The weight animators start with (ignored for layer 0).</param>
    /// <param name="mask">The humanoid bones the layer moves; null for every transform its clips animate.</param>
    /// <param name="ikPass">Whether the layer calls <see cref="IAnimatorIKHandler.OnAnimatorIK"/> each frame.</param>
    public AnimatorLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null, bool ikPass = false)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (AnimatorLayer l in _layers)
        {
            if (l.Name == name)
            {
                throw new ArgumentException($"controller '{Name}' already has a layer '{name}'", nameof(name));
            }
        }

        var layer = new AnimatorLayer(this, name, _layers.Count, Math.Clamp(weight, 0f, 1f), mask, ikPass);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (AnimatorParameter p in _parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    internal int ParameterIndex(int hash)
    {
        List<AnimatorParameter> ps = _parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            if (ps[i].Hash == hash)
            {
                return i;
            }
        }

        return -1;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"controller '{Name}' is in use by an animator and can no longer be changed");
        }
    }

    /// <summary>Checks the whole definition, resolves names to indices and freezes every motion.</summary>
    internal void Freeze()
    {
        lock (_layers)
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

        if (_layers.Count == 0)
        {
            throw new InvalidOperationException($"controller '{Name}' has no layers");
        }

        var clips = new List<AnimationClip>();
        var trees = new List<BlendTree1D>();
        foreach (AnimatorLayer layer in _layers)
        {
            if (layer.States.Count == 0)
            {
                throw new InvalidOperationException($"layer '{layer.Name}' of controller '{Name}' has no states");
            }

            foreach (AnimatorState state in layer.States)
            {
                if (state.Motion is not null)
                {
                    state.Motion.Freeze();
                    state.Motion.CollectClips(clips);
                    if (state.Motion is BlendTree1D tree)
                    {
                        tree.CollectParameters(trees);
                    }
                }

                if (state.SpeedParameter is not null)
                {
                    state.SpeedParameterIndex = Resolve(state.SpeedParameter, AnimatorParameterType.Float, $"the speed of state '{state.FullName}'");
                }

                foreach (AnimatorTransition t in state.Transitions)
                {
                    t.Resolve(this);
                }
            }

            foreach (AnimatorTransition t in layer.AnyStateTransitions)
            {
                t.Resolve(this);
            }
        }

        foreach (BlendTree1D tree in trees)
        {
            Resolve(tree.Parameter, AnimatorParameterType.Float, $"blend tree '{tree.Name}'");
        }

        _clips = [.. clips];
        IsFrozen = true;
    }

    internal int Resolve(string parameter, AnimatorParameterType expected, string user)
    {
        AnimatorParameter? p = FindParameter(parameter);
        if (p is null)
        {
            throw new InvalidOperationException($"{user} in controller '{Name}' uses the parameter '{parameter}', which the controller does not have");
        }

        if (p.Type != expected)
        {
            throw new InvalidOperationException($"{user} in controller '{Name}' needs '{parameter}' to be a {expected}, but it is a {p.Type}");
        }

        return _parameters.IndexOf(p);
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float f, int i)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        int hash = Animator.StringToHash(name);
        foreach (AnimatorParameter p in _parameters)
        {
            if (p.Name == name)
            {
                throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
            }

            if (p.Hash == hash)
            {
                throw new ArgumentException($"parameters '{p.Name}' and '{name}' of controller '{Name}' have the same id; rename one", nameof(name));
            }
        }

        _parameters.Add(new AnimatorParameter(name, type, f, i));
        return this;
    }
}

/// <summary>A layer of a controller: a state machine, its weight, mask and IK pass.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];
    private AnimatorState? _defaultState;

    internal AnimatorLayer(AnimatorController controller, string name, int index, float weight, BoneMask? mask, bool ikPass)
    {
        Controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = weight;
        Mask = mask;
        IKPass = ikPass;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int Index { get; }

    public float DefaultWeight { get; }

    public BoneMask? Mask { get; }

    public bool IKPass { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions tested from whatever state plays, before the state's own, even during a cross-fade.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in: the first state added unless set.</summary>
    public AnimatorState DefaultState
    {
        get => _defaultState ?? throw new InvalidOperationException($"layer '{Name}' has no states");
        set
        {
            Controller.ThrowIfFrozen();
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value.Layer, this))
            {
                throw new ArgumentException($"state '{value.FullName}' is not in layer '{Name}'", nameof(value));
            }

            _defaultState = value;
        }
    }

    /// <summary>
    /// Adds a state playing <paramref name="motion"/> (null plays nothing: the layer leaves the
    /// pose to the layers below). Its full name is "<c>Layer.State</c>".
    /// </summary>
    /// <param name="name">The state's name, unique in the layer.</param>
    /// <param name="motion">A clip or blend tree, or null.</param>
    /// <param name="speed">Playback speed factor, 0 or more.</param>
    public AnimatorState AddState(string name, Motion? motion, float speed = 1f)
    {
        Controller.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        }

        var state = new AnimatorState(this, name, _states.Count, motion, speed);
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    /// <summary>A transition into <paramref name="destination"/> from any state of the layer.</summary>
    /// <param name="destination">A state of this layer.</param>
    /// <param name="duration">Cross-fade seconds.</param>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.1f)
    {
        Controller.ThrowIfFrozen();
        CheckOwn(destination);
        var t = new AnimatorTransition(null, destination, duration);
        _anyState.Add(t);
        return t;
    }

    /// <summary>The state named <paramref name="name"/> (its own name or its full name), or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
        {
            if (s.Name == name || s.FullName == name)
            {
                return s;
            }
        }

        return null;
    }

    internal int FindStateIndex(int hash)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].FullNameHash == hash || _states[i].NameHash == hash)
            {
                return i;
            }
        }

        return -1;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.Layer, this))
        {
            throw new ArgumentException($"state '{state.FullName}' is not in layer '{Name}'", nameof(state));
        }
    }

    public override string ToString() => Name;
}

/// <summary>A state of a layer: the motion it plays, its speed, its outgoing transitions and behaviours.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = [];
    private readonly List<StateBehaviour> _behaviours = [];
    private float _speed;
    private string? _speedParameter;
    private string? _tag;

    internal AnimatorState(AnimatorLayer layer, string name, int index, Motion? motion, float speed)
    {
        Layer = layer;
        Name = name;
        Index = index;
        Motion = motion;
        FullName = layer.Name + "." + name;
        NameHash = Animator.StringToHash(name);
        FullNameHash = Animator.StringToHash(FullName);
        Speed = speed;
    }

    public AnimatorLayer Layer { get; }

    /// <summary>The state's own name ("Idle").</summary>
    public string Name { get; }

    /// <summary>Layer name and state name joined by a dot ("Locomotion.Idle").</summary>
    public string FullName { get; }

    public int NameHash { get; }

    public int FullNameHash { get; }

    public int Index { get; }

    public Motion? Motion { get; }

    /// <summary>Playback speed factor, 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            Layer.Controller.ThrowIfFrozen();
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a state's speed is a finite number of 0 or more");
            }

            _speed = value;
        }
    }

    /// <summary>A float parameter multiplying the speed (negative values count as 0), or null.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set
        {
            Layer.Controller.ThrowIfFrozen();
            _speedParameter = value;
        }
    }

    /// <summary>A label tested by <see cref="AnimatorStateInfo.IsTag"/> ("Attack" on every swing state, say).</summary>
    public string? Tag
    {
        get => _tag;
        set
        {
            Layer.Controller.ThrowIfFrozen();
            _tag = value;
            TagHash = value is null ? 0 : Animator.StringToHash(value);
        }
    }

    public int TagHash { get; private set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Behaviours called when the state is entered, each frame it plays, and when it is left.</summary>
    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    internal int SpeedParameterIndex { get; set; } = -1;

    /// <summary>Adds a transition from this state to <paramref name="destination"/>, tested in the order added.</summary>
    /// <param name="destination">A state of the same layer.</param>
    /// <param name="duration">Cross-fade seconds.</param>
    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.1f)
    {
        Layer.Controller.ThrowIfFrozen();
        Layer.CheckOwn(destination);
        var t = new AnimatorTransition(this, destination, duration);
        _transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Attaches a behaviour. The instance is shared by every animator that runs the controller, so
    /// keep per-character data on the character's components (the animator passed to each call
    /// tells which character it is).
    /// </summary>
    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        Layer.Controller.ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return this;
    }

    public override string ToString() => FullName;
}

/// <summary>
/// A move from one state to another: when every condition holds (and the source has reached its
/// exit time, if it has one) the destination fades in over <see cref="Duration"/> seconds while
/// the source fades out. A transition that fires clears the triggers its conditions test.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];
    private float _duration;

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination, float duration)
    {
        Source = source;
        Destination = destination;
        Duration = duration;
    }

    /// <summary>The source state, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }

    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            Controller.ThrowIfFrozen();
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a cross-fade lasts a finite number of seconds, 0 or more");
            }

            _duration = value;
        }
    }

    /// <summary>Whether the transition waits for the source's normalised time to reach <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; private set; }

    /// <summary>
    /// Normalised time of the source (0.9 = 90 % of its clip) at which the transition may fire. On
    /// a looping source below 1 it is tested once per pass, at the moment playback crosses it;
    /// otherwise it holds from that time on.
    /// </summary>
    public float ExitTime { get; private set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; private set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to (off by default).</summary>
    public bool CanTransitionToSelf { get; private set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    internal AnimatorCondition[] ResolvedConditions { get; private set; } = [];

    private AnimatorController Controller => Destination.Layer.Controller;

    /// <summary>Fires when the bool parameter is true (or the trigger is set; the firing clears it).</summary>
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If, 0f);

    /// <summary>Fires when the bool parameter is false.</summary>
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot, 0f);

    /// <summary>Fires when the trigger is set, and clears it.</summary>
    public AnimatorTransition WhenTriggered(string trigger) => When(trigger, AnimatorConditionMode.If, 0f);

    /// <summary>Fires when the float or integer parameter is above <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    /// <summary>Fires when the float or integer parameter is below <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>Fires when the integer parameter equals <paramref name="value"/>.</summary>
    public AnimatorTransition WhenEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.Equal, value);

    /// <summary>Fires when the integer parameter differs from <paramref name="value"/>.</summary>
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Adds a condition; every condition must hold for the transition to fire.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Controller.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Waits for the source to reach the normalised time <paramref name="normalizedTime"/> (see <see cref="ExitTime"/>).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        Controller.ThrowIfFrozen();
        if (Source is null)
        {
            throw new InvalidOperationException("a transition from any state has no source to wait for");
        }

        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "an exit time is a normalised time of 0 or more");
        }

        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    /// <summary>Starts the destination at normalised time <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition StartingAt(float normalizedTime)
    {
        Controller.ThrowIfFrozen();
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "an offset is a normalised time of 0 or more");
        }

        Offset = normalizedTime;
        return this;
    }

    /// <summary>Lets a transition from any state restart its destination while it plays.</summary>
    public AnimatorTransition AllowTransitionToSelf()
    {
        Controller.ThrowIfFrozen();
        CanTransitionToSelf = true;
        return this;
    }

    internal void Resolve(AnimatorController controller)
    {
        if (Source is not null && !HasExitTime && _conditions.Count == 0)
        {
            throw new InvalidOperationException($"the transition {Source.FullName} → {Destination.FullName} has neither conditions nor an exit time; it would fire at once, every time");
        }

        var resolved = new AnimatorCondition[_conditions.Count];
        string user = $"the transition {(Source?.FullName ?? "Any State")} → {Destination.FullName}";
        for (int i = 0; i < _conditions.Count; i++)
        {
            AnimatorCondition c = _conditions[i];
            AnimatorParameter? p = controller.FindParameter(c.Parameter)
                ?? throw new InvalidOperationException($"{user} in controller '{controller.Name}' tests the parameter '{c.Parameter}', which the controller does not have");
            bool fits = p.Type switch
            {
                AnimatorParameterType.Trigger => c.Mode == AnimatorConditionMode.If,
                AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual,
            };
            if (!fits)
            {
                throw new InvalidOperationException($"{user} in controller '{controller.Name}' tests the {p.Type} '{p.Name}' with {c.Mode}, which does not apply to a {p.Type}");
            }

            resolved[i] = c with { ParameterIndex = controller.ParameterIndex(p.Hash) };
        }

        ResolvedConditions = resolved;
    }
}
