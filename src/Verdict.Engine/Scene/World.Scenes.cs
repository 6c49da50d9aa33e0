namespace Verdict.Engine;

public sealed partial class World
{
    private const int MaxUnloadRounds = 8;
    private Scene? _activeScene;

    /// <summary>Seconds (real time) a background load takes to reach 0.9.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.3f;

    /// <summary>The scene new objects go into; null before the first load.</summary>
    public Scene? ActiveScene => _activeScene;

    /// <summary>Build index of the active scene, or -1 before the first load.</summary>
    public int ActiveSceneBuildIndex => _activeScene?.BuildIndex ?? -1;

    /// <summary>Loaded scenes in load order; the scene of kept objects comes last.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Replaces the loaded scenes with scene <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        CheckBuildIndex(buildIndex);
        if (_pendingLoadOperation is not null)
        {
            // A background load that was about to switch waits for the next frame instead of being lost.
            _asyncLoads.Insert(0, _pendingLoadOperation);
        }

        _pendingLoad = buildIndex;
        _pendingLoadOperation = null;
    }

    /// <summary>
    /// Loads a scene in the background; the operation reports progress and holds at 0.9 until
    /// activation is allowed. The switch itself happens at the end of a frame.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckBuildIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex, BackgroundLoadSeconds);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once: for hosts starting the game and for tests, outside a frame.</summary>
    /// <exception cref="InvalidOperationException">Called during a frame (use <see cref="LoadScene"/> there).</exception>
    public void LoadSceneNow(int buildIndex)
    {
        CheckBuildIndex(buildIndex);
        ThrowIfDisposed();
        if (_inFrame)
        {
            // Unloading mid-frame would pull components out of the tick lists being walked.
            throw new InvalidOperationException("LoadSceneNow runs between frames; during a frame use LoadScene, which switches at the end of it");
        }

        SwitchScene(buildIndex);
    }

    private void SwitchScene(int buildIndex)
    {
        using CurrentScope scope = MakeCurrent();
        UnloadScenes();
        var scene = new Scene(SceneList[buildIndex].Name, buildIndex);
        _scenes.Insert(_keptScene is not null && _scenes.Count > 0 ? _scenes.Count - 1 : _scenes.Count, scene);
        _activeScene = scene;
        Build(() => SceneList[buildIndex].Build(this));
    }

    /// <summary>Releases assets nothing references any more. Generated assets are held by their owners, so this only reports.</summary>
    public void ReleaseUnusedAssets()
    {
        if (Log.IsDevelopmentBuild)
        {
            Log.Info("released unused assets");
        }
    }

    private void CheckBuildIndex(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)SceneList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the scene list has {SceneList.Count} scenes");
        }
    }

    private void AdvanceAsyncLoads(float unscaledDt)
    {
        // Background loads queue: one switch per frame, in the order they were started.
        for (int i = 0; i < _asyncLoads.Count; i++)
        {
            SceneLoadOperation op = _asyncLoads[i];
            op.Elapsed += unscaledDt;
            op.Progress = op.LoadSeconds <= 0f ? 0.9f : MathF.Min(0.9f, 0.9f * op.Elapsed / op.LoadSeconds);
            if (op.Progress >= 0.9f && op.AllowSceneActivation && _pendingLoad < 0)
            {
                _asyncLoads.RemoveAt(i--);
                _pendingLoad = op.BuildIndex;
                _pendingLoadOperation = op;
            }
        }
    }

    private void DropWithoutCallbacks(SceneObject obj)
    {
        Sequences.StopAllOf(obj);
        foreach (Component c in obj.ComponentList)
        {
            c.Live = false;
            c.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        foreach (Transform child in obj.Transform.ChildList)
        {
            DropWithoutCallbacks(child.SceneObject);
        }

        obj.RootScene?.Roots.Remove(obj);
        _tickListsDirty = true;
    }

    private Scene ActiveSceneOrCreate()
    {
        if (_activeScene is null)
        {
            // Objects made before any scene load (tests, tools) live in an untitled scene.
            _activeScene = new Scene("Untitled", -1);
            _scenes.Add(_activeScene);
        }

        return _activeScene;
    }

    private void UnloadScenes()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            IWorldSystem s = _systems[i];
            s.SceneUnloading();
        }

        for (int i = _scenes.Count - 1; i >= 0; i--)
        {
            Scene scene = _scenes[i];
            if (ReferenceEquals(scene, _keptScene))
            {
                continue;
            }

            // OnDestroy handlers may create objects in the dying scene; destroy those too, a few
            // rounds at most, so a handler that always spawns another cannot hold the load forever.
            for (int round = 0; scene.Roots.Count > 0; round++)
            {
                SceneObject[] roots = [.. scene.Roots];
                if (round == MaxUnloadRounds)
                {
                    Log.Error($"scene '{scene.Name}' kept creating objects while unloading; {roots.Length} were dropped without their OnDestroy");
                    foreach (SceneObject root in roots)
                    {
                        DropWithoutCallbacks(root);
                    }

                    break;
                }

                foreach (SceneObject root in roots)
                {
                    DestroyNow(root);
                }
            }

            scene.Roots.Clear();
            scene.IsLoaded = false;
            _scenes.RemoveAt(i);
        }

        if (_keptScene is not null && !_scenes.Contains(_keptScene))
        {
            _scenes.Add(_keptScene);
        }

        _activeScene = null;
        Scheduler.DropDestroyed();
        _destroyQueue.Clear();
        _delayedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        _fixedList.RemoveAll(NotLive);
        _updateList.RemoveAll(NotLive);
        _lateList.RemoveAll(NotLive);
    }

    /// <summary>Destroys everything, kept objects included, and stops the world.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        using (MakeCurrent())
        {
            _keptScene = null;
            _asyncLoads.Clear();
            UnloadScenes();
            Sequences.StopEverything();
            Scheduler.Clear();
            Rendering.Clear();
        }

        _disposed = true;
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }
}
