using System.Diagnostics.CodeAnalysis;

namespace Verdict.Engine;

/// <summary>
/// Base of everything the scene owns (scene objects and components). A destroyed object stays
/// in memory while something references it, but tests as missing: check liveness with
/// <see cref="EngineObjectExtensions.IsAlive"/>, the one idiom used everywhere, which also
/// treats <c>null</c> as missing.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => GetType().Name;
}

/// <summary>The liveness idiom: <c>if (obj.IsAlive()) …</c> is false for null and for destroyed objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
