using System.Globalization;
using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>
/// A plain room to judge the light by: a pale floor, two walls meeting in a corner, a cabinet and a
/// guard standing in the open under the game's sun, seen from above at the game's angle. On its
/// first frame it logs where, on screen, the corner's foot, a spot of open floor, the guard's feet,
/// the shadow of his head and the same spot mirrored to his sunny side are:
/// <c>look: corner at X,Y open at X,Y feet at X,Y shadow at X,Y sunny at X,Y</c>.
/// </summary>
public static class LookDemo
{
    public const string Name = "look";

    private static readonly Color FloorColor = new(0.78f, 0.76f, 0.72f);
    private static readonly Color WallColor = new(0.86f, 0.84f, 0.8f);
    private static readonly Vector3 SunAngles = new(55f, 35f, 0f);

    // The walls' inner faces stand on the floor along x = 2 and z = 2.
    private static readonly Vector3 Corner = new(1.85f, 0f, 1.85f);
    private static readonly Vector3 Open = new(-0.6f, 0f, 0.9f);
    private static readonly Vector3 Feet = new(-0.4f, 0f, -1.2f);
    private const float HeadHeight = 1.6f;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            Still(world, "Floor", new Vector3(0f, -0.05f, 0f), new Vector3(9f, 0.1f, 9f), FloorColor);
            Still(world, "WallEast", new Vector3(2.1f, 1.1f, -0.25f), new Vector3(0.2f, 2.2f, 4.7f), WallColor);
            Still(world, "WallNorth", new Vector3(-0.25f, 1.1f, 2.1f), new Vector3(4.7f, 2.2f, 0.2f), WallColor);
            Still(world, "Cabinet", new Vector3(-2.6f, 0.55f, 1.4f), new Vector3(0.9f, 1.1f, 0.5f), new Color(0.45f, 0.33f, 0.22f));

            HumanoidRig guard = HumanoidRig.Build(world, null, HumanoidLook.Guard);
            guard.Transform.Position = Feet;
            guard.Transform.Rotation = MathX.Euler(0f, 200f, 0f);

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(-1.5f, 7.5f, -7.5f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0f, 0f, 0.3f) - eye));
            camera.AddComponent<Camera>().FieldOfView = 55f;
            camera.AddComponent<Report>();

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(SunAngles.X, SunAngles.Y, SunAngles.Z);
            sun.AddComponent<DirectionalLight>();
        });
    }

    private static void Still(World world, string name, Vector3 centre, Vector3 size, Color color)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = PrimitiveShape.Box;
        mesh.Color = color;
        mesh.IsStatic = true;
    }

    /// <summary>Logs the spots on screen once the window's size is known.</summary>
    private sealed class Report : Component
    {
        protected override void Start()
        {
            Camera camera = GetComponent<Camera>()!;
            Vector3 sun = Vector3.Transform(Vector3.UnitZ, MathX.Euler(SunAngles.X, SunAngles.Y, SunAngles.Z));
            // Where the sun throws the head's shadow on the floor, and the same distance towards the sun.
            Vector3 along = new Vector3(sun.X, 0f, sun.Z) * (HeadHeight / -sun.Y);
            World.Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"look: corner at {At(camera, Corner)} open at {At(camera, Open)} feet at {At(camera, Feet)} shadow at {At(camera, Feet + along)} sunny at {At(camera, Feet - along)}"));
        }

        private static string At(Camera camera, Vector3 point)
        {
            Vector3 p = camera.WorldToScreenPoint(point);
            return string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(p.X)},{(int)MathF.Round(p.Y)}");
        }
    }
}
