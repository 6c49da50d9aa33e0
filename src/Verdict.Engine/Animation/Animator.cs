using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Verdict.Engine;

/// <summary>Which clock an animator or legacy animation follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal,

    /// <summary>Real time: keeps playing while the game is paused (menus, ad overlays).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, layered state machines
/// with cross-fades, a blended pose written to the object's humanoid rig (or to the transforms its
/// clips name), root motion, animation events, state behaviours and inverse kinematics.
/// </summary>
/// <remarks>
/// <para>Each frame, after Update, sequences and scheduled calls and before LateUpdate, every
/// enabled animator on an active object runs these steps in order:</para>
/// <list type="number">
/// <item>State machines, layer by layer: playing states advance; a cross-fade in progress moves on
/// (and ends, leaving its source); then transitions are tested — from any state first, then, when
/// no cross-fade is running, the playing state's own in the order added. The first whose conditions
/// all hold (and whose exit time has come) fires and clears the triggers it tests. A trigger no
/// transition uses stays set until reset.</item>
/// <item>State behaviours: exits and enters in the order they happened, then an update for each
/// playing state.</item>
/// <item>Animation events, as operation calls on the object's components (see below).</item>
/// <item>Root motion (skipped on a frame with no animation time): handed to
/// <see cref="IAnimatorMoveHandler"/> components, or applied when <see cref="ApplyRootMotion"/> is
/// on (to an <see cref="IRootMotionTarget"/> component, else to the transform).</item>
/// <item>The pose: every transform the controller's clips animate starts from its rest pose;
/// layer 0 blends its playing states over it; each later layer overrides the result by its weight
/// on the bones its mask allows. The pose is written to the transforms.</item>
/// <item>Inverse kinematics: <see cref="IAnimatorIKHandler"/> components are called for each layer
/// with an IK pass, then hands, feet and the look-at are solved on the written pose.</item>
/// </list>
/// <para>Events: while a layer cross-fades, the state fading out fires its clip's events only while
/// it still holds more than half the weight, and the state fading in fires its events from its
/// start; within a blend tree only the heaviest clip fires, and a layer at weight 0 fires nothing.
/// Each event fires once per pass of its clip: never twice for a frame that straddles it, at most
/// once for a frame longer than a whole pass, and not at all once its state has been left. An event
/// that no component receives is logged once.</para>
/// <para>Root motion comes from layer 0 only. A disabled animator (or one on an inactive object)
/// holds its pose and does nothing. Parameters can be written before the first frame. A misnamed
/// parameter, layer or state, a type mismatch or a non-finite value is logged as an error once per
/// animator and ignored, so a typo shows in the log rather than stopping the game.</para>
/// </remarks>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private HumanoidRig? _explicitRig;
    private HashSet<long>? _reported;
    private float _speed = 1f;
    private int _generation;
    internal int SystemSlot = -1;

    // Parameter values, by the controller's parameter index.
    private int[] _paramHashes = [];
    private AnimatorParameterType[] _paramTypes = [];
    private float[] _floats = [];
    private float[] _floatVelocities = [];
    private int[] _ints = [];

    public Animator()
    {
        for (int g = 0; g < _goals.Length; g++)
        {
            _goals[g].Rotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// The controller to play. Setting it checks and freezes the controller (an invalid one throws
    /// <see cref="InvalidOperationException"/> naming the problem), resets parameters to their
    /// defaults and every layer to its default state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller))
            {
                return;
            }

            value?.Freeze();
            Unbind();
            _controller = value;
            CreateRuntime();
        }
    }

    /// <summary>
    /// Whether root motion moves the object when no <see cref="IAnimatorMoveHandler"/> takes it.
    /// Off by default: characters moved by their own code (velocity-driven guards) keep clips from
    /// moving them twice.
    /// </summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Multiplies the playback speed of every layer; 0 or more.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "an animator's speed is a finite number of 0 or more");
            }

            _speed = value;
        }
    }

    /// <summary>Game time (the default: stops while the game is paused) or real time (menus, overlays that animate while paused).</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>
    /// Whether states and parameters survive disabling (on by default). When off, enabling the
    /// animator again starts every layer over in its default state.
    /// </summary>
    public bool KeepStateOnDisable { get; set; } = true;

    /// <summary>
    /// The humanoid rig the clips' bone tracks drive: the first <see cref="HumanoidRig"/> on this
    /// object or below it unless set. Setting it rebinds.
    /// </summary>
    public HumanoidRig? Rig
    {
        get => _explicitRig ?? _boundRig ?? SceneObject.GetComponentInChildren<HumanoidRig>(includeInactive: true);
        set
        {
            _explicitRig = value;
            if (_isBound)
            {
                Rebind();
            }
        }
    }

    /// <summary>True when the animator drives a humanoid rig.</summary>
    public bool IsHuman => Rig is not null;

    /// <summary>Number of parameters of the controller (0 without one).</summary>
    public int ParameterCount => _paramHashes.Length;

    /// <summary>
    /// The id of a name, for the id overloads of the parameter calls (compute it once, at wake).
    /// Stable across runs: the same name always gives the same id.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over the UTF-16 code units.
        uint hash = 2166136261u;
        foreach (char ch in name)
        {
            hash ^= ch;
            hash *= 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>The transform of a humanoid bone, or null without a rig.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => Rig?.GetBone(bone);

    // ---- Parameters -------------------------------------------------------------------------

    /// <summary>Whether the controller has a parameter of that name (of any type); nothing is logged either way.</summary>
    public bool HasParameter(string name) => _controller is not null && IndexOf(StringToHash(name)) >= 0;

    /// <summary>Writes a float at once (and stops any damping of it). Unknown names and other types are logged once and ignored.</summary>
    public void SetFloat(string name, float value) => SetFloatCore(StringToHash(name), name, value);

    public void SetFloat(int id, float value) => SetFloatCore(id, null, value);

    /// <summary>
    /// Moves a float towards <paramref name="value"/> with critically damped smoothing over about
    /// <paramref name="dampTime"/> seconds, given the time since the last call; it never overshoots.
    /// A damp time of 0 or less writes the value at once; a frame time of 0 leaves it as it is.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloatDamped(StringToHash(name), name, value, dampTime, deltaTime);

    /// <inheritdoc cref="SetFloat(string, float, float, float)"/>
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloatDamped(id, null, value, dampTime, deltaTime);

    /// <summary>A float's value; 0 (logged once) when there is no such float.</summary>
    public float GetFloat(string name) => GetFloatCore(StringToHash(name), name);

    public float GetFloat(int id) => GetFloatCore(id, null);

    /// <summary>Writes a bool; transitions test it from this frame's animation step on.</summary>
    public void SetBool(string name, bool value) => SetIntCore(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1 : 0);

    public void SetBool(int id, bool value) => SetIntCore(id, null, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => GetIntCore(StringToHash(name), name, AnimatorParameterType.Bool) != 0;

    public bool GetBool(int id) => GetIntCore(id, null, AnimatorParameterType.Bool) != 0;

    /// <summary>Writes an integer (a random variant picked by a state behaviour, say).</summary>
    public void SetInteger(string name, int value) => SetIntCore(StringToHash(name), name, AnimatorParameterType.Int, value);

    public void SetInteger(int id, int value) => SetIntCore(id, null, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => GetIntCore(StringToHash(name), name, AnimatorParameterType.Int);

    public int GetInteger(int id) => GetIntCore(id, null, AnimatorParameterType.Int);

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name) => SetIntCore(StringToHash(name), name, AnimatorParameterType.Trigger, 1);

    public void SetTrigger(int id) => SetIntCore(id, null, AnimatorParameterType.Trigger, 1);

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name) => SetIntCore(StringToHash(name), name, AnimatorParameterType.Trigger, 0);

    public void ResetTrigger(int id) => SetIntCore(id, null, AnimatorParameterType.Trigger, 0);

    /// <summary>Whether a trigger is set (not yet used by a transition, nor reset).</summary>
    public bool IsTriggerSet(string name) => GetIntCore(StringToHash(name), name, AnimatorParameterType.Trigger) != 0;

    // ---- Lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (!KeepStateOnDisable && _hasPlayed)
        {
            ResetLayers();
        }

        AnimationSystem.Of(World).Register(this);
    }

    protected internal override void OnDisable() => AnimationSystem.Of(World).Unregister(this);

    /// <summary>One frame of animation; called by the animation system.</summary>
    internal void Tick(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (_controller is null)
        {
            return;
        }

        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : scaledDeltaTime;
        if (!_isBound)
        {
            Bind();
        }

        _hasPlayed = true;
        _eventNames.Clear();
        _rootLocal = Vector3.Zero;
        _rootYaw = 0f;
        for (int i = 0; i < _layers.Length; i++)
        {
            StepLayer(i, dt);
        }

        // Callbacks may disable the animator or give it another controller: the rest of this
        // frame then belongs to the new state of things.
        int generation = _generation;
        DispatchBehaviours();
        if (!Live || generation != _generation)
        {
            return;
        }

        DispatchEvents();
        if (!Live || generation != _generation)
        {
            return;
        }

        RunRootMotion(dt);
        if (!Live || generation != _generation)
        {
            return;
        }

        EvaluatePose();
        WritePose();
        RunIK();
    }

    // ---- Parameter plumbing -----------------------------------------------------------------

    private void CreateRuntime()
    {
        _generation++;
        _notes.Clear();
        _eventNames.Clear();
        AnimatorController? c = _controller;
        int n = c?.Parameters.Count ?? 0;
        _paramHashes = new int[n];
        _paramTypes = new AnimatorParameterType[n];
        _floats = new float[n];
        _floatVelocities = new float[n];
        _ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            AnimatorParameter p = c!.Parameters[i];
            _paramHashes[i] = p.Hash;
            _paramTypes[i] = p.Type;
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
        }

        CreateLayers();
    }

    private int IndexOf(int hash)
    {
        int[] hashes = _paramHashes;
        for (int i = 0; i < hashes.Length; i++)
        {
            if (hashes[i] == hash)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of a parameter of the expected type, or -1 after logging why not.</summary>
    private int Parameter(int id, string? name, AnimatorParameterType expected)
    {
        if (_controller is null)
        {
            if (ShouldReport(0, 0))
            {
                World.Log.Error($"the animator on '{Name}' has no controller; parameter '{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' was not set");
            }
            return -1;
        }

        int i = IndexOf(id);
        if (i < 0)
        {
            if (ShouldReport(1, id))
            {
                World.Log.Error($"the animator on '{Name}' (controller '{_controller.Name}') has no parameter {Describe(id, name)}");
            }
            return -1;
        }

        if (_paramTypes[i] != expected)
        {
            if (ShouldReport(2, id))
            {
                World.Log.Error($"the animator on '{Name}': parameter '{_controller.Parameters[i].Name}' is a {_paramTypes[i]}, not a {expected}");
            }
            return -1;
        }

        return i;
    }

    private static string Describe(int id, string? name) =>
        name is null ? $"with id {id.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : $"'{name}'";

    private void SetFloatCore(int id, string? name, float value)
    {
        int i = Parameter(id, name, AnimatorParameterType.Float);
        if (i < 0)
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            if (ShouldReport(3, id))
            {
                World.Log.Error($"the animator on '{Name}': parameter '{_controller!.Parameters[i].Name}' was given {value}, which was ignored");
            }
            return;
        }

        _floats[i] = value;
        _floatVelocities[i] = 0f;
    }

    private void SetFloatDamped(int id, string? name, float value, float dampTime, float deltaTime)
    {
        int i = Parameter(id, name, AnimatorParameterType.Float);
        if (i < 0)
        {
            return;
        }

        if (!float.IsFinite(value) || float.IsNaN(dampTime) || !float.IsFinite(deltaTime))
        {
            if (ShouldReport(3, id))
            {
                World.Log.Error($"the animator on '{Name}': parameter '{_controller!.Parameters[i].Name}' was given a value {value}, damp time {dampTime} or frame time {deltaTime} that is not a number; it was ignored");
            }
            return;
        }

        if (dampTime <= 0f)
        {
            _floats[i] = value;
            _floatVelocities[i] = 0f;
            return;
        }

        if (deltaTime <= 0f)
        {
            // No time passed: nothing moves (and the smoothing's velocity stays meaningful).
            return;
        }

        _floats[i] = MathX.SmoothDamp(_floats[i], value, ref _floatVelocities[i], dampTime, deltaTime);
    }

    private float GetFloatCore(int id, string? name)
    {
        int i = Parameter(id, name, AnimatorParameterType.Float);
        return i < 0 ? 0f : _floats[i];
    }

    private void SetIntCore(int id, string? name, AnimatorParameterType type, int value)
    {
        int i = Parameter(id, name, type);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    private int GetIntCore(int id, string? name, AnimatorParameterType type)
    {
        int i = Parameter(id, name, type);
        return i < 0 ? 0 : _ints[i];
    }

    /// <summary>A float parameter by hash for blend trees (checked to exist when the controller froze).</summary>
    private float FloatByHash(int hash)
    {
        int i = IndexOf(hash);
        return i < 0 ? 0f : _floats[i];
    }

    /// <summary>True the first time a kind of problem with a key (a parameter id, an event name's hash…) comes up on this animator, so it is logged once.</summary>
    private bool ShouldReport(int kind, int key)
    {
        _reported ??= [];
        return _reported.Add(((long)kind << 32) | (uint)key);
    }

    /// <summary>A fault in a user callback: logged with the object's name (rethrown in strict mode), and the frame goes on.</summary>
    private void Fault(Exception ex, string where)
    {
        if (World.StrictMode)
        {
            ExceptionDispatchInfo.Capture(ex).Throw();
        }

        World.Log.Error($"{Name}/Animator.{where}: {ex}");
    }
}
