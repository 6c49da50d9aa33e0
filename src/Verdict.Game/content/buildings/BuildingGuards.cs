using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Where a building's guards start, as the building file lists them, and its noise zones. The
/// building carries them as data on its root; the guards themselves are placed from it.
/// </summary>
public sealed class BuildingGuards : Component
{
    /// <summary>The guards in the order the building file lists them.</summary>
    public List<GuardStart> guards = [];

    /// <summary>The trigger volumes on the floor that make a noise when the player walks in.</summary>
    public List<SceneObject> noiseZones = [];
}

/// <summary>One guard of a building: the marker he starts on (facing his first look), his patrol points and his role.</summary>
public sealed class GuardStart
{
    /// <summary>The start marker: the guard stands here, turned as the marker is.</summary>
    public SceneObject start = null!;

    /// <summary>The patrol points in route order (children of the start marker, fixed in the building).</summary>
    public SceneObject[] patrol_path = [];

    /// <summary>How the route is walked; the values are the guards' own patrol type's.</summary>
    public GuardPatrol type;

    /// <summary>This guard drops the building's evidence instead of a document.</summary>
    public bool IsEvidence;

    /// <summary>A wandering gunman stands here instead of a patrolling guard.</summary>
    public bool IsGunman;
}
