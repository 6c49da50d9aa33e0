namespace Verdict.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the scene list; -1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => Roots.Count;

    public SceneObject GetRoot(int index) => Roots[index];

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>One entry of the scene list: a name and the builder that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action<World> Build);

/// <summary>The scenes of the game by build index (0 the title screen, 1 the gameplay scene).</summary>
public sealed class SceneList
{
    private readonly List<SceneDefinition> _scenes = [];

    public int Count => _scenes.Count;

    public SceneDefinition this[int buildIndex] => _scenes[buildIndex];

    /// <summary>Appends a scene; its build index is its position in the list.</summary>
    public SceneList Add(string name, Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        _scenes.Add(new SceneDefinition(name, build));
        return this;
    }
}

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 and stops there while
/// <see cref="AllowSceneActivation"/> is false; once allowed, the switch happens at the end of a
/// frame, progress becomes 1 and <see cref="IsDone"/> true.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, float loadSeconds)
    {
        BuildIndex = buildIndex;
        LoadSeconds = loadSeconds;
    }

    public int BuildIndex { get; }

    /// <summary>0..1; 0.9 means loaded and waiting for activation.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false, the loaded scene waits at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal float LoadSeconds { get; }

    internal float Elapsed { get; set; }
}
