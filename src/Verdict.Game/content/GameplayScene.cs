using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.content;

/// <summary>Scene 1: the gameplay scene. For now a lit room with the managers in place.</summary>
internal static class GameplayScene
{
    public static void Build(World world, GameOptions options)
    {
        SceneObject managers = world.CreateObject("Managers");
        GameManager game = managers.AddComponent<GameManager>();
        game.resetPrefs = options.ResetPrefs;
        game.showDebug = options.ShowDebug;
        managers.AddComponent<ReferenceManager>();

        SceneKit.Camera(world, new Vector3(-7f, 7f, 0f), new Vector3(1f, 0f, 0f), Color.FromHex("#202634"));
        SceneKit.Sun(world, new Vector3(55f, 35f, 0f));

        Color wall = Color.FromHex("#8E9AAF");
        SceneKit.Shape(world, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(1.2f, 1f, 1.2f), Color.FromHex("#CBC0AD"));
        SceneKit.Shape(world, "WallNorth", PrimitiveShape.Box, new Vector3(6f, 1f, 0f), new Vector3(0.3f, 2f, 12f), wall);
        SceneKit.Shape(world, "WallSouth", PrimitiveShape.Box, new Vector3(-6f, 0.25f, 0f), new Vector3(0.3f, 0.5f, 12f), wall);
        SceneKit.Shape(world, "WallEast", PrimitiveShape.Box, new Vector3(0f, 1f, 6f), new Vector3(12f, 2f, 0.3f), wall);
        SceneKit.Shape(world, "WallWest", PrimitiveShape.Box, new Vector3(0f, 1f, -6f), new Vector3(12f, 2f, 0.3f), wall);
        SceneKit.Shape(world, "Desk", PrimitiveShape.Box, new Vector3(3f, 0.4f, 2f), new Vector3(1.6f, 0.8f, 0.8f), Color.FromHex("#7A5230"), shadow: true);
        SceneKit.Shape(world, "Cabinet", PrimitiveShape.Box, new Vector3(4.5f, 0.9f, -4f), new Vector3(0.8f, 1.8f, 1.2f), Color.FromHex("#5B6C5D"), shadow: true);
        SceneKit.Shape(world, "Plant", PrimitiveShape.Sphere, new Vector3(-4f, 0.5f, 4.5f), new Vector3(0.9f, 0.9f, 0.9f), Color.FromHex("#4F7942"), shadow: true);

        SceneObject player = SceneKit.Shape(world, "Player", PrimitiveShape.Capsule, new Vector3(-2f, 1f, 0f), new Vector3(0.6f, 0.9f, 0.6f), Color.FromHex("#2F6FDE"), shadow: true);
        player.Tag = "Player";
        SceneKit.Shape(world, "Guard", PrimitiveShape.Capsule, new Vector3(3f, 1f, -2f), new Vector3(0.6f, 0.9f, 0.6f), Color.FromHex("#C0392B"), shadow: true);
    }
}
