namespace Verdict.Engine;

/// <summary>
/// The navigation mesh of a building as a scene component: the scene builder fills
/// <see cref="Sources"/> (floors and obstacles) and <see cref="Settings"/>; when the component is
/// enabled it bakes them (unless <see cref="BuildOnEnable"/> is off) and installs the mesh in its
/// world. Disabling or destroying the component removes the mesh.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private NavMeshBuildSettings _settings = new();

    /// <summary>Bake settings (agent radius and height, cell size, step height).</summary>
    public NavMeshBuildSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The boxes baked by <see cref="Build()"/> and on enable.</summary>
    public List<NavMeshBuildSource> Sources { get; } = [];

    /// <summary>Bake when enabled if no mesh has been baked yet (default on).</summary>
    public bool BuildOnEnable { get; set; } = true;

    /// <summary>The last baked mesh, or null before the first bake.</summary>
    public NavMeshData? Data { get; private set; }

    /// <summary>Bakes <see cref="Sources"/> and, while enabled, installs the result.</summary>
    public NavMeshData Build() => Build(Sources);

    /// <summary>Bakes the given sources (for example collected from colliders) and, while enabled, installs the result.</summary>
    /// <exception cref="ArgumentException">See <see cref="NavMesh.Bake(IReadOnlyList{NavMeshBuildSource}, NavMeshBuildSettings)"/>.</exception>
    public NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources)
    {
        Data = NavMesh.Bake(sources, _settings);
        if (IsActiveAndEnabled)
        {
            World.Navigation.InstallMesh(Data, this);
        }

        return Data;
    }

    protected internal override void OnEnable()
    {
        if (Data is null && BuildOnEnable)
        {
            Data = NavMesh.Bake(Sources, _settings);
        }

        if (Data is not null)
        {
            World.Navigation.InstallMesh(Data, this);
        }
    }

    protected internal override void OnDisable() => World.Navigation.ReleaseMesh(this);
}
