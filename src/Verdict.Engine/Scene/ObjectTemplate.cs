namespace Verdict.Engine;

/// <summary>
/// A stored object hierarchy: a named builder that creates a fresh hierarchy each time it is
/// instantiated. The builder creates the root and its children through the world; the root is
/// then placed where the caller asks.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<World, SceneObject> _build;

    public ObjectTemplate(string name, Func<World, SceneObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal SceneObject Build(World world) => _build(world);

    public override string ToString() => Name;
}

/// <summary>The templates loadable at run time by name ("BarAnim", "Evidence", …).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);

    public int Count => _templates.Count;

    /// <summary>Registers a template under its name; a second registration of a name is an error.</summary>
    public ObjectTemplate Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_templates.TryAdd(template.Name, template))
        {
            throw new InvalidOperationException($"a template named '{template.Name}' is already registered");
        }

        return template;
    }

    public ObjectTemplate Register(string name, Func<World, SceneObject> build) => Register(new ObjectTemplate(name, build));

    /// <summary>The template of that name, or null when none is registered (as a failed resource load).</summary>
    public ObjectTemplate? Load(string name) => _templates.GetValueOrDefault(name);

    public IEnumerable<string> Names => _templates.Keys;
}
