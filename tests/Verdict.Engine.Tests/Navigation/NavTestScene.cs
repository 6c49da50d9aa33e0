using System.Numerics;

namespace Verdict.Engine.Tests.Navigation;

/// <summary>Small building layouts and a strict world to walk agents in.</summary>
internal static class NavTestScene
{
    public const float Dt = 1f / 60f;

    /// <summary>A flat floor of <paramref name="size"/> × <paramref name="size"/> metres centred on the origin, top at y = 0.</summary>
    public static NavMeshBuildSource Floor(float size = 20f) =>
        NavMeshBuildSource.Box(new Vector3(0f, -0.1f, 0f), new Vector3(size, 0.2f, size), NavMeshSourceKind.Walkable);

    /// <summary>An upright wall box standing on the floor.</summary>
    public static NavMeshBuildSource Wall(float centerX, float centerZ, float sizeX, float sizeZ, float height = 2.5f) =>
        NavMeshBuildSource.Box(new Vector3(centerX, height / 2f, centerZ), new Vector3(sizeX, height, sizeZ), NavMeshSourceKind.Obstacle);

    /// <summary>Four walls enclosing a square room of inner half-size <paramref name="half"/> around (x, z), with no door.</summary>
    public static IEnumerable<NavMeshBuildSource> ClosedRoom(float x, float z, float half, float thickness = 0.2f)
    {
        float o = half + (thickness / 2f);
        float len = (2f * half) + (2f * thickness);
        yield return Wall(x, z - o, len, thickness);
        yield return Wall(x, z + o, len, thickness);
        yield return Wall(x - o, z, thickness, len);
        yield return Wall(x + o, z, thickness, len);
    }

    /// <summary>A strict world with a surface baked from the sources.</summary>
    public static World WorldWith(IEnumerable<NavMeshBuildSource> sources, NavMeshBuildSettings? settings = null)
    {
        var world = new World(seed: 7) { StrictMode = true };
        SceneObject building = world.CreateObject("Building");
        var surface = building.AddComponent<NavMeshSurface>();
        surface.BuildOnEnable = false;
        if (settings is not null)
        {
            surface.Settings = settings;
        }

        surface.Sources.AddRange(sources);
        surface.Build();
        return world;
    }

    public static NavMeshAgent Agent(World world, Vector3 position, string name = "Guard")
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<NavMeshAgent>();
    }

    /// <summary>Distance from a point to an upright box's footprint in the XZ plane (0 inside).</summary>
    public static float FlatDistance(NavMeshBuildSource box, Vector3 p)
    {
        Vector3 local = Vector3.Transform(p - box.Center, Quaternion.Inverse(box.Rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - (box.Size.X / 2f), 0f);
        float dz = MathF.Max(MathF.Abs(local.Z) - (box.Size.Z / 2f), 0f);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
