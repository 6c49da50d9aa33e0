/*
 * Sets up a playable test scene in a single world.Build callback, without loading any game scene.
 * Managers come first, because the player is later registered on the ReferenceManager created
 * there. The floor, wall and player follow, then the navigation mesh is baked from the colliders
 * in the world, and only then is the gunman built. Camera and sun come last, and nothing here
 * reads them back.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.enemies;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Desktop.Demos;

/// <summary>
/// A small room with a wandering gunman, a wall and a stand-in for the player near his path: he
/// strolls from stop to stop, his detector bar turns red when it meets the player, and he turns
/// and shoots.
/// </summary>
public static class GunmanDemo
{
    private static readonly Color FloorColor = new(0.55f, 0.57f, 0.6f);
    private static readonly Color WallColor = new(0.82f, 0.78f, 0.7f);
    private static readonly Color PlayerColor = new(0.25f, 0.55f, 0.3f);

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            SceneObject managers = world.CreateObject("Managers");
            // Both managers are present but disabled; only the ReferenceManager below stays
            // enabled.
            managers.AddComponent<GameManager>().Enabled = false;
            managers.AddComponent<UIManager>().Enabled = false;
            ReferenceManager refs = managers.AddComponent<ReferenceManager>();

            // The top face lies at y = -0.1 + 0.2 / 2 = 0, the height at which the player and the
            // gunman are placed.
            Box(world, "Floor", new Vector3(0f, -0.1f, 0f), new Vector3(14f, 0.2f, 12f), FloorColor, 0);
            Box(world, "Wall", new Vector3(-2.5f, 1.25f, 1f), new Vector3(0.3f, 2.5f, 5f), WallColor, 10);

            SceneObject player = world.CreateObject("Player");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(0.9f, 0f, 1.6f);
            CapsuleCollider capsule = player.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half the height, so the capsule spans y = 0 to 1.8 and the object's position marks
            // the feet.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            player.AddComponent<Rigidbody>().IsKinematic = true;
            SceneObject look = world.CreateObject("Look", player.Transform);
            look.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            look.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
            MeshRenderer body = look.AddComponent<MeshRenderer>();
            body.Shape = PrimitiveShape.Capsule;
            body.Color = PlayerColor;
            refs.playerData.gamePlayer = player;

            // The bake collects colliders, so the floor and wall must exist by now; a box added
            // later would be missing from the mesh.
            world.Navigation.Bake(NavMeshColliderSources.CollectAll(world), new NavMeshBuildSettings { AgentRadius = 0.4f });
            GunmanBuilder.Build(world, null!, new Vector3(0f, 0f, -1f), 10f);

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(4f, 7f, -7f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0f, 0.5f, 1f) - eye));
            camera.AddComponent<Camera>().FieldOfView = 50f;
            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, 35f, 0f);
            sun.AddComponent<DirectionalLight>();
        });
    }

    private static void Box(World world, string name, Vector3 center, Vector3 size, Color color, int layer)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        // The box shape is one unit wide, so the scale is the size in metres, centred on the
        // position.
        obj.Transform.LocalScale = size;
        MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Color = color;
        obj.AddComponent<BoxCollider>();
    }
}
