namespace Verdict.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step: the velocity changes by force / mass × 0.02 s.</summary>
    Force,

    /// <summary>An instant push in newton-seconds: the velocity changes by impulse / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity in metres per second, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration in m/s², applied over one fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// Axes along which a <see cref="Rigidbody"/> may not move or about which it may not turn, in
/// world space. Upright characters freeze all rotation; the body then slides against walls
/// instead of tipping over.
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Free to move and turn.</summary>
    None = 0,

    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,

    /// <summary>No movement at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning at all (upright characters).</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither movement nor turning; the body still collides and reports contacts.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query (ray, sphere cast, overlap) reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are invisible to the query (the default: sight and ground rays pass through noise zones and pickups).</summary>
    Ignore,

    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,
}

/// <summary>
/// How the friction (or bounciness) of two touching surfaces makes the contact's. When the two
/// materials ask for different rules, the later one in this list wins.
/// </summary>
public enum PhysicsMaterialCombine
{
    /// <summary>The mean of the two (the default).</summary>
    Average,

    /// <summary>The smaller of the two: an icy sole slips on any floor.</summary>
    Minimum,

    /// <summary>The product of the two.</summary>
    Multiply,

    /// <summary>The larger of the two.</summary>
    Maximum,
}

/// <summary>The local axis a <see cref="CapsuleCollider"/> extends along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>
/// Layer masks for queries and the collision matrix: bit <c>n</c> set means layer <c>n</c> (0..31)
/// takes part. <c>LayerMask.Of(9, 10, 14)</c> is <c>0x4600</c>.
/// </summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    /// <summary>No layer.</summary>
    public const int None = 0;

    /// <summary>The layer of objects that rays pass through unless a query names it explicitly.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>What a query tests when it names no mask: every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask holding exactly the given layers.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0..31.</exception>
    public static int Of(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            CheckLayer(layer, nameof(layers));
            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>Whether <paramref name="mask"/> includes <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer)
    {
        CheckLayer(layer, nameof(layer));
        return (mask & (1 << layer)) != 0;
    }

    internal static void CheckLayer(int layer, string parameter)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(parameter, layer, "a layer is 0..31");
        }
    }
}
