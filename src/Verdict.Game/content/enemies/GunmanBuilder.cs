using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.content.enemies;

/// <summary>Builds a wandering gunman (<see cref="Verdict.Game.enemies.EnemyAI"/>) standing at a cell of a building.</summary>
internal static class GunmanBuilder
{
    /// <summary>A gunman under <paramref name="parent"/> at <paramref name="position"/>, facing <paramref name="yawDegrees"/> (clockwise from +Z).</summary>
    public static SceneObject Build(World world, Transform parent, Vector3 position, float yawDegrees)
    {
        SceneObject gunman = world.CreateObject("Gunman", parent);
        gunman.Tag = "Enemy";
        gunman.Transform.Position = position;
        gunman.Transform.Rotation = MathX.Euler(0f, yawDegrees, 0f);
        return gunman;
    }
}
