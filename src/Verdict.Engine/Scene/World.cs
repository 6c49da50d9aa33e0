using System.Numerics;
using System.Runtime.ExceptionServices;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;

namespace Verdict.Engine;

/// <summary>
/// A running game: the loaded scenes and their objects, the clock, the frame loop, and the
/// engine services (log, preferences, randomness, input, rendering, audio, templates). One
/// world runs on one thread; the static facades (<see cref="Time"/>, <see cref="Debug"/>,
/// <see cref="Preferences"/>…) read the world current on the calling thread.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? s_current;

    private readonly List<Scene> _scenes = [];
    private readonly List<Component> _fixedList = [];
    private readonly List<Component> _updateList = [];
    private readonly List<Component> _lateList = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<SceneObject> _constructed = [];
    // Walked by index, not foreach: a service may be added while the frame runs the others (the
    // first animator enabled from a trigger callback brings the animation system in mid-step).
    private readonly List<IWorldSystem> _systems = [];
    private readonly Action<Action> _runPosted;
    private Scene? _keptScene;
    private int _constructionDepth;
    private bool _tickListsDirty;
    private bool _disposed;

    public World(SceneList? scenes = null, IPreferenceStore? preferences = null, Log? log = null, int? seed = null)
    {
        SceneList = scenes ?? new SceneList();
        Preferences = preferences ?? new MemoryPreferenceStore();
        Log = log ?? new Log();
        Random = new RandomSource(seed);
        Haptics = new HapticsService(Clock);
        Sequences = new SequenceRunner(this);
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenSystem(this);
        UI = new UISystem(this);
        _runPosted = RunPosted;

        // Systems take part in each frame in this order. Input is completed first, so every later
        // system (the UI routing the pointer) reads a whole frame; animation joins by itself when
        // the first animator wakes.
        AddSystem(new InputFrame(Input, Clock));
        AddSystem(Audio);
        AddSystem(Physics);
        AddSystem(Tweens);
        AddSystem(Navigation);
        AddSystem(UI);
    }

    /// <summary>The world running on this thread.</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static World Current => s_current ?? throw new InvalidOperationException("no world is running on this thread");

    /// <summary>The world running on this thread, or null.</summary>
    public static World? CurrentOrNull => s_current;

    /// <summary>In strict mode (tests) an exception in a component's callback is rethrown instead of logged.</summary>
    public bool StrictMode { get; set; }

    public Log Log { get; }

    public IPreferenceStore Preferences { get; }

    public RandomSource Random { get; }

    public GameClock Clock { get; } = new();

    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>The ads service; the host sets it (the desktop's house ads, a test's scripted provider), null when none.</summary>
    public IAdsSdk? Ads { get; set; }

    /// <summary>The analytics service; the host sets it (the desktop's local log), null when none.</summary>
    public IAnalyticsSdk? Analytics { get; set; }

    public TemplateRegistry Templates { get; } = new();

    public SceneList SceneList { get; }

    public InputState Input { get; } = new();

    /// <summary>Where this frame's input comes from; null leaves the input state as the host writes it.</summary>
    public IInputDevice? InputDevice { get; set; }

    private readonly List<IInputDevice> _inputSources = [];

    /// <summary>
    /// Adds an in-game input source (the autopilot's <see cref="VirtualInput"/>): polled every
    /// frame right after <see cref="InputDevice"/>, into the same input state, so what it feeds
    /// reaches the game exactly as a device's input does, merged with the real devices'.
    /// </summary>
    public void AddInputSource(IInputDevice source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_inputSources.Contains(source))
        {
            _inputSources.Add(source);
        }
    }

    /// <summary>Removes a source added with <see cref="AddInputSource"/>; false when it was not there.</summary>
    public bool RemoveInputSource(IInputDevice source) => _inputSources.Remove(source);

    public RenderWorld Rendering { get; } = new();

    /// <summary>Draws each frame; null draws nothing (headless without a recorder).</summary>
    public IRenderBackend? RenderBackend { get; set; }

    public AudioSystem Audio { get; } = new();

    /// <summary>Haptic feedback (also reached through the <see cref="Verdict.Engine.Haptics"/> facade); requests go to its output.</summary>
    public HapticsService Haptics { get; }

    /// <summary>Rigid bodies, colliders, joints, layer collisions and physics queries (also reached through the <see cref="Verdict.Engine.Physics"/> facade).</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The navigation mesh of the loaded building, its queries, and the agents walking on it.</summary>
    public NavigationSystem Navigation { get; } = new();

    /// <summary>The tween service (also reached through the <see cref="Verdict.Engine.Tweens"/> facade).</summary>
    public TweenSystem Tweens { get; }

    /// <summary>The UI: canvas layout, pointer routing to widgets, the current selection, the UI draw list.</summary>
    public UISystem UI { get; }

    /// <summary>Size of the drawable area in pixels (the window's, or 1280×720 headless).</summary>
    public Vector2 ScreenSize => RenderBackend is null ? new Vector2(1280, 720) : new Vector2(RenderBackend.Width, RenderBackend.Height);

    internal SequenceRunner Sequences { get; }

    internal Scheduler Scheduler { get; }

    /// <summary>Makes this world current on the calling thread until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        World? previous = s_current;
        s_current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Makes this world current on the calling thread for good (hosts do this once).</summary>
    public void BindToThread() => s_current = this;

    /// <summary>Adds an engine service that takes part in the frame (physics, animation, tweens…).</summary>
    public void AddSystem(IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems.Add(system);
    }

    public T? GetSystem<T>()
        where T : class, IWorldSystem
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            IWorldSystem s = _systems[i];
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The world's system of type <typeparamref name="T"/>, made by <paramref name="create"/> and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<World, T> create)
        where T : class, IWorldSystem
    {
        ArgumentNullException.ThrowIfNull(create);
        T? system = GetSystem<T>();
        if (system is null)
        {
            system = create(this);
            AddSystem(system);
        }

        return system;
    }

    // ---- Objects ----------------------------------------------------------------------------

    /// <summary>Creates an empty active object at the origin, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfDisposed();
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            Scene scene = ActiveSceneOrCreate();
            scene.Roots.Add(obj);
            obj.RootScene = scene;
        }
        else
        {
            if (parent.SceneObject.IsDestroyed)
            {
                throw new InvalidOperationException($"cannot create '{name}' under the destroyed object '{parent.SceneObject.Name}'");
            }

            obj.Transform.SetParentOnCreate(parent);
        }

        if (_constructionDepth > 0)
        {
            obj.Constructing = true;
            _constructed.Add(obj);
        }
        else
        {
            obj.SetActiveInHierarchy(obj.ComputeActiveInHierarchy());
        }

        return obj;
    }

    /// <summary>Creates a fresh hierarchy from a template at a position and rotation; Awake runs once it is whole.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root = Construct(template, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        EndConstruction();
        return root;
    }

    /// <summary>Creates a fresh hierarchy from a template under a parent, keeping the template's local pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root = Construct(template, parent);
        EndConstruction();
        return root;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with lifecycle calls held back: every object it creates gets
    /// Awake and OnEnable only after it returns, in creation order, so wiring set up by the
    /// builder is in place when the components wake.
    /// </summary>
    public void Build(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _constructionDepth++;
        try
        {
            build();
        }
        finally
        {
            EndConstruction();
        }
    }

    /// <summary>Destroys an object (with its children) or a component at the end of this frame, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(EngineObject target, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((target, Clock.GameTime + delay));
        }
        else
        {
            _destroyQueue.Add(target);
        }
    }

    /// <summary>Moves an object's root to the scene that survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        SceneObject root = obj.Transform.Root.SceneObject;
        if (_keptScene is null)
        {
            _keptScene = new Scene("Kept", -1);
            _scenes.Add(_keptScene);
        }

        Scene kept = _keptScene;
        if (ReferenceEquals(root.RootScene, kept))
        {
            return;
        }

        root.RootScene?.Roots.Remove(root);
        kept.Roots.Add(root);
        root.RootScene = kept;
    }

    // ---- Lifecycle plumbing -----------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.Constructing)
        {
            RefreshComponent(c);
        }
    }

    /// <summary>Brings a component's awake / enabled / ticking state in line with its flags.</summary>
    internal void RefreshComponent(Component c)
    {
        SceneObject obj = c.SceneObject;
        if (c.IsDestroyed || obj.Constructing || obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            Call(c, Callback.Awake);
            if (c.IsDestroyed)
            {
                return;
            }
        }

        bool shouldLive = obj.ActiveInHierarchy && c.Enabled;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            Call(c, Callback.OnEnable);
            if (!c.Live)
            {
                return;
            }

            if (!c.InTickLists && c.TypeInfo.Ticks)
            {
                c.InTickLists = true;
                if (c.TypeInfo.HasFixedUpdate)
                {
                    _fixedList.Add(c);
                }

                if (c.TypeInfo.HasUpdate)
                {
                    _updateList.Add(c);
                }

                if (c.TypeInfo.HasLateUpdate)
                {
                    _lateList.Add(c);
                }
            }

            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!shouldLive && c.Live)
        {
            c.Live = false;
            _tickListsDirty = true;
            Call(c, Callback.OnDisable);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object whose flag or parent changed.</summary>
    internal void RefreshHierarchy(SceneObject obj)
    {
        if (obj.Constructing)
        {
            return;
        }

        bool now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchy)
        {
            return;
        }

        obj.SetActiveInHierarchy(now);
        if (!now)
        {
            // A sequence dies with its object's activity.
            Sequences.StopAllOf(obj);
        }

        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            RefreshComponent(components[i]);
        }

        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].SceneObject);
        }
    }

    /// <summary>Removes an object from its scene's roots when it is about to get a parent, or adds it when it loses one.</summary>
    internal void DetachRoot(SceneObject obj, bool becomesRoot)
    {
        Scene scene = obj.Scene;
        if (obj.Transform.Parent is null)
        {
            scene.Roots.Remove(obj);
            obj.RootScene = null;
        }

        if (becomesRoot)
        {
            scene.Roots.Add(obj);
            obj.RootScene = scene;
        }
    }

    /// <summary>Runs an engine message with an argument on a component (physics callbacks), with the loop's fault handling.</summary>
    internal void Deliver<TArg>(Component c, Action<Component, TArg> message, TArg arg, string where)
    {
        try
        {
            message(c, arg);
        }
        catch (Exception ex)
        {
            Fault(c, where, ex);
        }
    }

    internal void RunGuarded(Component c, Operation op)
    {
        try
        {
            op.Run(c);
        }
        catch (Exception ex)
        {
            Fault(c, "scheduled or named call", ex);
        }
    }

    /// <summary>Evaluates a sequence's wait condition; one that throws ends the sequence, as a throwing step does.</summary>
    internal bool Evaluate(Sequence sequence, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception ex)
        {
            sequence.Stop();
            Fault(sequence.Owner, "sequence condition", ex);
            return false;
        }
    }

    /// <summary>Runs one step of a sequence; false when it ended (or threw, which ends it).</summary>
    internal bool StepSequence(Component owner, IEnumerator<Wait> routine)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception ex)
        {
            Fault(owner, "sequence", ex);
            return false;
        }
    }

    private void RunPosted(Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            if (StrictMode)
            {
                ExceptionDispatchInfo.Capture(ex).Throw();
            }

            Log.Error($"posted work failed: {ex}");
        }
    }

    private void Fault(Component c, string where, Exception ex)
    {
        if (StrictMode)
        {
            ExceptionDispatchInfo.Capture(ex).Throw();
        }

        string obj = c.SceneObject?.Name ?? "?";
        Log.Error($"{obj}/{c.GetType().Name}.{where}: {ex}");
    }

    private enum Callback
    {
        Awake,
        OnEnable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    private void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.FixedUpdate: c.FixedUpdate(); break;
                case Callback.Update: c.Update(); break;
                case Callback.LateUpdate: c.LateUpdate(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Fault(c, callback.ToString(), ex);
        }
    }

    private SceneObject Construct(ObjectTemplate template, Transform? parent)
    {
        ThrowIfDisposed();
        _constructionDepth++;
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPose: false);
            }
        }
        catch
        {
            EndConstruction();
            throw;
        }

        return root;
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }

        // Wake what was built, in creation order, once the whole hierarchy exists.
        var built = _constructed.ToArray();
        _constructed.Clear();
        foreach (SceneObject obj in built)
        {
            obj.Constructing = false;
        }

        foreach (SceneObject obj in built)
        {
            obj.SetActiveInHierarchy(ActiveThroughAncestors(obj));
        }

        foreach (SceneObject obj in built)
        {
            List<Component> components = obj.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                RefreshComponent(components[i]);
            }
        }
    }

    private static bool ActiveThroughAncestors(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Restores the previously current world of the thread.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;

        internal CurrentScope(World? previous) => _previous = previous;

        public void Dispose() => s_current = _previous;
    }
}

/// <summary>
/// An engine service taking part in the frame. Each call has an empty default, so a service
/// implements only the points it needs.
/// </summary>
public interface IWorldSystem
{
    /// <summary>
    /// Once per frame, right before the FixedUpdate calls of the frame's first fixed step; not
    /// called in a frame without a fixed step. Interpolated bodies take back their true pose here.
    /// </summary>
    void BeforeFixedSteps()
    {
    }

    /// <summary>After the FixedUpdate calls of each fixed step (physics steps here).</summary>
    void FixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>
    /// Once per frame after its fixed steps (also when it had none), before Start and Update.
    /// <paramref name="stepFraction"/> is the game time left over towards the next fixed step, as
    /// a fraction of a step (0 to 1). Interpolated bodies show their blended pose here.
    /// </summary>
    void AfterFixedSteps(float stepFraction)
    {
    }

    /// <summary>After Update, sequences and scheduled calls (tweens advance here).</summary>
    void AfterUpdate(float deltaTime, float unscaledDeltaTime)
    {
    }

    /// <summary>Before LateUpdate (animation: state machines, root motion, events, IK).</summary>
    void Animate(float deltaTime)
    {
    }

    /// <summary>When the loaded scenes are about to be replaced.</summary>
    void SceneUnloading()
    {
    }

    /// <summary>Right after input is polled, before starts, fixed steps and Update (the UI routes the pointer here).</summary>
    void InputPolled(float unscaledDeltaTime)
    {
    }

    /// <summary>After the scene's draw lists are gathered, before the backend renders the frame (the UI adds its pass here).</summary>
    void GatherDraws(RenderFrame frame)
    {
    }
}
