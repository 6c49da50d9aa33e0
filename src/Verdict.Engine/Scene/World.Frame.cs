/*
 * Drives one frame of the world and carries out the changes that had to wait for its end. Step
 * guards and marks the frame, RunFrame fixes the order of the phases, and component callbacks go
 * through DrainStarts and RunTick to Call, which handles their exceptions. Clearing Live silences
 * a component at once, but its slot stays in the tick lists until _tickListsDirty leads to a
 * sweep, so disabling one does not shift a list being walked. Destroys and scene loads are queued
 * in the same way: due delayed destroys join _destroyQueue, the queue is emptied, the lists are
 * swept, and then the scene switches.
 */
namespace Verdict.Engine;

public sealed partial class World
{
    /// <summary>
    /// Besides choosing what to remove, this clears InTickLists so that RefreshComponent can add
    /// the component again later. A component disabled and enabled again before the sweep is Live
    /// here and keeps its slot, without a duplicate.
    /// </summary>
    private static readonly Predicate<Component> NotLive = static c =>
    {
        if (c.Live)
        {
            return false;
        }

        c.InTickLists = false;
        return true;
    };

    // Room set aside up front, so the first destroys of a game allocate nothing.
    private readonly List<EngineObject> _destroyQueue = new(64);
    /// <summary>
    /// At is an absolute Clock.GameTime, not a remaining delay.
    /// </summary>
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new(64);
    private readonly List<SceneLoadOperation> _asyncLoads = [];
    /// <summary>
    /// Build index of the scene to switch to at the end of the frame; -1 means none, since 0 is a
    /// valid index.
    /// </summary>
    private int _pendingLoad = -1;
    /// <summary>
    /// Set when the pending switch came from LoadSceneAsync; null for a plain LoadScene.
    /// </summary>
    private SceneLoadOperation? _pendingLoadOperation;
    private bool _inFrame;

    /// <summary>Number of components in the Update list (for diagnostics and benchmarks).</summary>
    public int UpdatingComponentCount => _updateList.Count;

    public int RunningSequenceCount => Sequences.Count;

    public int ScheduledCallCount => Scheduler.Count;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame => _inFrame;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real seconds: posted work, input, fixed
    /// steps, render interpolation of rigid bodies, Update, sequences and scheduled calls, engine
    /// systems, LateUpdate, render, end-of-frame waits, destroys and a pending scene load.
    /// </summary>
    /// <remarks>
    /// Interpolated bodies take back their true pose before the frame's first FixedUpdate, and
    /// show the pose blended between their last two physics steps from the end of the fixed steps
    /// on, so FixedUpdate and the physics see the simulation while Update, LateUpdate (a follow
    /// camera) and the render see smooth motion.
    /// </remarks>
    public void Step(float deltaSeconds)
    {
        ThrowIfDisposed();
        if (_inFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }

        // NaN needs its own test because every comparison with it is false; 0 is accepted.
        if (deltaSeconds < 0f || float.IsNaN(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "a frame lasts 0 seconds or more");
        }

        using CurrentScope scope = MakeCurrent();
        _inFrame = true;
        try
        {
            RunFrame(deltaSeconds);
        }
        finally
        {
            // In strict mode callback exceptions leave RunFrame; without this reset each later
            // Step would report a frame already running.
            _inFrame = false;
        }
    }

    private void RunFrame(float dt)
    {
        Clock.BeginFrame(dt);
        Log.Frame = Clock.FrameCount;
        Dispatcher.Drain(_runPosted);

        Input.BeginFrame();
        InputDevice?.Poll(Input);
        for (int i = 0; i < _inputSources.Count; i++)
        {
            _inputSources[i].Poll(Input);
        }
        for (int i = 0; i < _systems.Count; i++)
        {
            IWorldSystem s = _systems[i];
            s.InputPolled(Clock.UnscaledDeltaTime);
        }

        // RunTick skips components that have not started, so this drain lets newly enabled ones
        // receive this frame's first FixedUpdate.
        DrainStarts();
        int steps = 0;
        while (Clock.TryTakeFixedStep(steps))
        {
            if (steps == 0)
            {
                for (int i = 0; i < _systems.Count; i++)
                {
                    IWorldSystem s = _systems[i];
                    s.BeforeFixedSteps();
                }
            }

            steps++;
            Clock.InFixedStep = true;
            RunTick(_fixedList, Callback.FixedUpdate);
            for (int i = 0; i < _systems.Count; i++)
            {
                IWorldSystem s = _systems[i];
                s.FixedStep(GameClock.FixedStep);
            }

            Clock.InFixedStep = false;
            Sequences.ResumeFixedWaits();
        }

        // The accumulator may end a hair below zero (the step tolerance) or at a whole step (a
        // frame that hit the step limit).
        float stepFraction = (float)Math.Clamp(Clock.FixedAccumulator / GameClock.FixedStep, 0d, 1d);
        for (int i = 0; i < _systems.Count; i++)
        {
            IWorldSystem s = _systems[i];
            s.AfterFixedSteps(stepFraction);
        }

        // Components enabled during the fixed steps start here and still get this frame's Update.
        // Those enabled from Update on wait for the next frame's first drain.
        DrainStarts();
        RunTick(_updateList, Callback.Update);
        Scheduler.RunDue();
        Sequences.ResumeFrameWaits();
        for (int i = 0; i < _systems.Count; i++)
        {
            IWorldSystem s = _systems[i];
            s.AfterUpdate(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        }

        // Runs before the end-of-frame switch, so an operation that reaches 0.9 here with
        // activation allowed can switch in this same frame.
        AdvanceAsyncLoads(Clock.UnscaledDeltaTime);
        for (int i = 0; i < _systems.Count; i++)
        {
            IWorldSystem s = _systems[i];
            s.Animate(Clock.DeltaTime);
        }

        RunTick(_lateList, Callback.LateUpdate);

        if (RenderBackend is not null)
        {
            RenderFrame frame = Rendering.Gather(Clock.FrameCount);
            for (int i = 0; i < _systems.Count; i++)
            {
                IWorldSystem s = _systems[i];
                s.GatherDraws(frame);
            }

            RenderBackend.Render(frame);
        }

        Sequences.ResumeEndOfFrameWaits();
        // Must precede RunDestroyQueue, so that targets falling due now are destroyed in this
        // frame.
        RunDelayedDestroys();
        RunDestroyQueue();
        if (_tickListsDirty)
        {
            _tickListsDirty = false;
            _fixedList.RemoveAll(NotLive);
            _updateList.RemoveAll(NotLive);
            _lateList.RemoveAll(NotLive);
        }

        if (_pendingLoad >= 0)
        {
            int index = _pendingLoad;
            SceneLoadOperation? op = _pendingLoadOperation;
            // Cleared before the switch, because OnDestroy handlers and the scene's builder may
            // call LoadScene; clearing afterwards would lose that request.
            _pendingLoad = -1;
            _pendingLoadOperation = null;
            SwitchScene(index);
            if (op is not null)
            {
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    private void DrainStarts()
    {
        // Starts may enable further components; they start in the same drain.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            // Cleared even when Start is skipped, so a component disabled before its turn can be
            // queued again when it is next enabled.
            c.StartQueued = false;
            if (c.Live && !c.Started)
            {
                // Set before the call, so a Start that throws, or that disables and re-enables its
                // component, does not run again.
                c.Started = true;
                Call(c, Callback.Start);
            }
        }

        _startQueue.Clear();
    }

    private void RunTick(List<Component> list, Callback callback)
    {
        // The count is fixed up front: with 3 entries, a fourth added by a callback waits for the
        // next walk.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = list[i];
            if (c.Live && c.Started)
            {
                Call(c, callback);
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
        {
            return;
        }

        double now = Clock.GameTime;
        // Walking backwards keeps RemoveAt from shifting entries not yet visited. Targets due in
        // the same frame are therefore queued in reverse order of their requests.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At <= now + GameClock.DueTolerance)
            {
                _destroyQueue.Add(_delayedDestroys[i].Target);
                _delayedDestroys.RemoveAt(i);
            }
        }
    }

    private void RunDestroyQueue()
    {
        // OnDestroy handlers may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            // A target can be queued twice, since Destroy rejects only those already destroyed;
            // the second DestroyNow returns early.
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    DestroyNow(obj);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Two passes over the subtree: its live components get OnDisable before any gets
        // OnDestroy, so OnDisable handlers still find their neighbours undestroyed.
        DisableSubtree(obj);
        DestroySubtree(obj);
        Transform? parent = obj.Transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildOnDestroy(obj.Transform);
        }
        else
        {
            obj.RootScene?.Roots.Remove(obj);
        }
    }

    private void DisableSubtree(SceneObject obj)
    {
        Sequences.StopAllOf(obj);
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Live)
            {
                // Cleared before the handler runs, so a refresh triggered inside OnDisable does
                // not call it a second time.
                c.Live = false;
                _tickListsDirty = true;
                Call(c, Callback.OnDisable);
            }
        }

        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DisableSubtree(children[i].SceneObject);
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsDestroyed)
            {
                // A component whose object was never active had no Awake, so it gets no OnDestroy
                // either.
                if (c.Awoken)
                {
                    Call(c, Callback.OnDestroy);
                }

                c.IsDestroyed = true;
            }
        }

        obj.IsDestroyed = true;
        // Stops sequences again, for those that OnDisable or OnDestroy handlers started after the
        // first stop.
        Sequences.StopAllOf(obj);
        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DestroySubtree(children[i].SceneObject);
        }
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.Live)
        {
            c.Live = false;
            _tickListsDirty = true;
            Call(c, Callback.OnDisable);
        }

        c.StopAllSequences();
        if (c.Awoken)
        {
            Call(c, Callback.OnDestroy);
        }

        c.IsDestroyed = true;
        // Only a component destroyed alone leaves its object's list; DestroySubtree leaves the
        // lists intact while it walks them by index.
        c.SceneObject.ComponentList.Remove(c);
    }
}
