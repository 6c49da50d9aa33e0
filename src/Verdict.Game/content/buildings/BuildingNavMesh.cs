using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Bakes the building's navigation mesh for its guards when the building wakes, once it stands
/// where it was placed: every solid box of the building, floors walkable and the rest obstacles,
/// into the <see cref="NavMeshSurface"/> beside it, which keeps the mesh installed while the
/// building exists. The building's root wakes before the guards, so their agents find the mesh at once.
/// </summary>
public sealed class BuildingNavMesh : Component
{
    /// <summary>The guards keep their bodies this far from the walls: their capsule's radius and a little.</summary>
    public const float AgentRadius = 0.35f;

    public const float AgentHeight = 1.8f;

    public NavMeshSurface surface = null!;

    /// <summary>Adds the surface and the baker to a building's root.</summary>
    public static BuildingNavMesh AddTo(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        NavMeshSurface surface = root.AddComponent<NavMeshSurface>();
        surface.BuildOnEnable = false;
        surface.Settings = new NavMeshBuildSettings { AgentRadius = AgentRadius, AgentHeight = AgentHeight };
        BuildingNavMesh baker = root.AddComponent<BuildingNavMesh>();
        baker.surface = surface;
        return baker;
    }

    protected override void Awake()
    {
        surface.Sources.Clear();
        NavMeshColliderSources.Collect(SceneObject, surface.Sources);
        surface.Build();
    }
}
