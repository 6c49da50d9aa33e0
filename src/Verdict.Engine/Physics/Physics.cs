using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The physics of the current world (<see cref="World.Physics"/>) for game code: queries, layer
/// collisions and gravity. Every member reads the world current on the calling thread.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = LayerMask.All;

    /// <summary>Every layer except the "ignore raycast" layer 2: what a query tests when it names no mask.</summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>Acceleration of gravity in m/s².</summary>
    public static Vector3 Gravity
    {
        get => World.Current.Physics.Gravity;
        set => World.Current.Physics.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast(Vector3, Vector3, float, int, QueryTriggers)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Current.Physics.Raycast(origin, direction, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Current.Physics.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Current.Physics.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast(RayBatch, bool)"/>
    public static void Raycast(RayBatch batch, bool parallel = true) => World.Current.Physics.Raycast(batch, parallel);

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.Current.Physics.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <inheritdoc cref="PhysicsWorld.GetIgnoreLayerCollision"/>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.Current.Physics.GetIgnoreLayerCollision(layerA, layerB);

    /// <inheritdoc cref="PhysicsWorld.SyncTransforms"/>
    public static void SyncTransforms() => World.Current.Physics.SyncTransforms();
}
