using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.enemies;
using Verdict.Game.enemies;

namespace Verdict.Game.Tests.enemies;

/// <summary>
/// Small worlds for the drawn vision cones: a floor, sight-blocking walls where a test wants them,
/// and guards whose cones are created from the world's template and wired the way a guard's
/// vision wires its own when the scene starts. Strict mode, 0.02 s frames.
/// </summary>
internal static class ConeFixture
{
    public const float Frame = 0.02f;

    /// <summary>Walls inside buildings: they block sight.</summary>
    public const int WallLayer = 10;

    public static HeadlessHost Start(Action<World> build)
    {
        var host = new HeadlessHost(new SceneList().Add("Cones", build), new MemoryPreferenceStore(), frameSeconds: Frame);
        host.Start(0);
        return host;
    }

    public static void Floor(World world)
    {
        SceneObject floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.2f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.4f, 60f);
    }

    /// <summary>A solid box on the wall layer, centred at <paramref name="centre"/>.</summary>
    public static SceneObject Wall(World world, Vector3 centre, Vector3 size, int layer = WallLayer)
    {
        SceneObject wall = world.CreateObject("Wall");
        wall.Layer = layer;
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>
    /// A guard body at <paramref name="at"/> turned to <paramref name="yaw"/>, with his vision (eye
    /// at 1.65 m unless <paramref name="withEye"/> is false) and the cone his vision makes from the
    /// world's template: two levels unless <paramref name="twoLevels"/> is false.
    /// </summary>
    public static VisionCone Guard(World world, Vector3 at, float yaw, float angle = 30f, float range = 10f, float near = 5f, bool twoLevels = true, bool withEye = true, int precision = 60)
    {
        SceneObject guard = world.CreateObject("Guard");
        guard.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        Enemy enemy = guard.AddComponent<Enemy>();
        EnemyVision vision = guard.AddComponent<EnemyVision>();
        vision.enemy = enemy;
        vision.vision_angle = angle;
        vision.vision_range = range;
        vision.vision_near_range = near;
        if (withEye)
        {
            SceneObject eye = world.CreateObject("Eye", guard.Transform);
            eye.Transform.LocalPosition = new Vector3(0f, GuardBuilder.EyeHeight, 0f);
            vision.eye = eye.Transform;
        }

        vision.vision_prefab = EnemyTemplates.Of(world).VisionCone;
        SceneObject coneObject = world.Instantiate(vision.vision_prefab, vision.GetEye(), Quaternion.Identity, guard.Transform);
        VisionCone cone = coneObject.GetComponent<VisionCone>()!;
        cone.show_two_levels = twoLevels;
        cone.precision = precision;
        cone.target = vision;
        cone.vision_angle = angle;
        cone.vision_range = range;
        cone.vision_near_range = near;
        vision.vision = cone;
        return cone;
    }

    /// <summary>Where the rim of the fan (or the far band's outer edge) lies along each ray, metres from the eye.</summary>
    public static float[] Rim(Mesh mesh, bool band = false, bool inner = false)
    {
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        int count = band ? v.Length / 2 : v.Length - 1;
        var rim = new float[count];
        for (int i = 0; i < count; i++)
        {
            rim[i] = (band ? v[(2 * i) + (inner ? 0 : 1)] : v[1 + i]).Length();
        }

        return rim;
    }

    /// <summary>The nearest wall along each ray of the cone, one ray at a time, as the cone draws it.</summary>
    public static float[] SingleRays(World world, VisionCone cone, float length)
    {
        var expected = new float[cone.StepCount];
        for (int i = 0; i < expected.Length; i++)
        {
            Vector3 direction = cone.Transform.TransformDirection(cone.LocalDirection(i));
            expected[i] = world.Physics.Raycast(cone.Transform.Position, direction, out RaycastHit hit, length, cone.obstacle_mask) ? hit.Distance : length;
        }

        return expected;
    }

    /// <summary>Whether every triangle of the mesh faces up (its corners clockwise seen from above).</summary>
    public static bool FacesUp(Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<int> t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise fronts in the engine's left-handed space: (b − a) × (c − a) points out of the front.
            Vector3 normal = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (normal.Y < -1e-6f)
            {
                return false;
            }
        }

        return t.Length > 0;
    }
}
