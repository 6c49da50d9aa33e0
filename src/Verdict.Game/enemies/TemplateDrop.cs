using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.enemies;

/// <summary>Creates an object template at a point in the rotation its builder gives it.</summary>
internal static class TemplateDrop
{
    /// <summary>
    /// The object is moved to <paramref name="at"/> before it wakes, so an effect that starts from
    /// where it stands (a dropped document's fly-up) starts from there.
    /// </summary>
    public static void At(World world, ObjectTemplate template, Vector3 at) =>
        world.Build(() => world.Instantiate(template).Transform.Position = at);
}
