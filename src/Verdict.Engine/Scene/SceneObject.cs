namespace Verdict.Engine;

/// <summary>
/// An entity of a scene: a name, a tag, a physics layer, an active flag, a transform and
/// components. Created through <see cref="World.CreateObject"/> or by instantiating a template;
/// destroyed through <see cref="World.Destroy"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>The tag every object starts with.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene => RootScene ?? Transform.Root.SceneObject.RootScene!;

    internal Scene? RootScene { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Physics layer 0..31; queries and collisions filter on it.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0..31");
            }

            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active too.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    internal bool Constructing { get; set; }

    internal List<Component> ComponentList => _components;

    public int ComponentCount => _components.Count;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the active flag; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        World.RefreshHierarchy(this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>First component of type T on this object or a descendant (depth first), on active objects unless asked otherwise.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (Transform child in Transform.ChildList)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (Transform child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the parameterless operation of that name on every component of this object that has
    /// one (as animation events and scene wiring do). Returns whether any component received it.
    /// </summary>
    public bool SendMessage(string operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        bool received = false;
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            Operation? op = c.TypeInfo.FindOperation(operation);
            if (op is not null)
            {
                received = true;
                World.RunGuarded(c, op);
            }
        }

        return received;
    }

    public override string ToString() => Name;

    internal void OnParentChanged(bool wasActive)
    {
        if (wasActive != ComputeActiveInHierarchy())
        {
            World.RefreshHierarchy(this);
        }
    }

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    private void Attach(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        component.SceneObject = this;
        component.TypeInfo = ComponentTypeInfo.Of(component.GetType());
        _components.Add(component);
        World.OnComponentAdded(component);
    }
}
