using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// Navigation entry points for game code: baking (independent of any world) and queries on the
/// navigation mesh of the world current on the calling thread (<see cref="World.Navigation"/>).
/// </summary>
public static class NavMesh
{
    /// <summary>
    /// Bakes a navigation mesh from floor and obstacle boxes: the walkable floor, minus everything
    /// within <see cref="NavMeshBuildSettings.AgentRadius"/> of an obstacle that reaches into the
    /// band between <see cref="NavMeshBuildSettings.MaxStepHeight"/> and
    /// <see cref="NavMeshBuildSettings.AgentHeight"/> above it, and minus the same margin along
    /// floor edges and drops. A building of 40 × 40 m bakes in a few milliseconds.
    /// </summary>
    /// <exception cref="ArgumentException">A source was never initialised, or the floor is too large for the cell size.</exception>
    public static NavMeshData Bake(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings) => NavMeshData.Build(sources, settings);

    /// <summary>Bakes with the default settings (agent radius 0.5, height 2, cells of 0.2 m, steps up to 0.3).</summary>
    public static NavMeshData Bake(IReadOnlyList<NavMeshBuildSource> sources) => NavMeshData.Build(sources, new NavMeshBuildSettings());

    /// <summary>
    /// Finds the walkable point nearest to <paramref name="source"/> (height included) no farther
    /// than <paramref name="maxDistance"/>; a point inside a wall maps to the closest free spot.
    /// False when there is none or no mesh is loaded.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxDistance"/> is negative or NaN.</exception>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance) =>
        World.Current.Navigation.SamplePosition(source, out hit, maxDistance);

    /// <summary>
    /// Computes the shortest walkable path into <paramref name="path"/>; ends off the mesh move to
    /// the nearest walkable point within <see cref="NavMeshData.EndpointSearchDistance"/>, and an
    /// unreachable target gives a partial path to the closest reachable point.
    /// </summary>
    /// <returns>True for a complete or partial path; false (invalid, empty path) when an end is not near the mesh or no mesh is loaded.</returns>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path) =>
        World.Current.Navigation.CalculatePath(source, target, path);

    /// <summary>
    /// Traces a straight line over the walkable area. True when it is cut off before
    /// <paramref name="target"/> (or starts off the mesh, or no mesh is loaded); <paramref name="hit"/>
    /// tells where it stopped and the normal of the edge it met.
    /// </summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit) =>
        World.Current.Navigation.Raycast(source, target, out hit);
}
