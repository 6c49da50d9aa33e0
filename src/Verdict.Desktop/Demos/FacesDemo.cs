using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;

namespace Verdict.Desktop.Demos;

/// <summary>
/// The cast face to face with the camera: the agent, a guard, the judge and the boy in front, the
/// five girls on a riser behind them, standing still in their rest pose, with the girls'
/// portraits along the top of the screen in the same order. On its first frame the demo logs
/// where each face is on screen (<c>faces: NAME eyes at X,Y X,Y head R</c>, head R its radius
/// in pixels), so a screenshot can be checked for the eyes drawn there.
/// </summary>
public static class FacesDemo
{
    private static readonly Color FloorColor = Color.FromHex("#4A505A");
    private static readonly Color RiserColor = Color.FromHex("#5E6570");
    private const float RiserHeight = 0.72f;
    private const float PortraitSize = 104f;

    /// <summary>Builds the demo scene into <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            SceneObject cast = world.CreateObject("Cast");
            HumanoidLook[] front = [HumanoidLook.Agent, HumanoidLook.Guard, HumanoidLook.Judge, HumanoidLook.Boy];
            for (int i = 0; i < front.Length; i++)
            {
                Figure(world, cast.Transform, front[i], new Vector3((i - 1.5f) * 0.95f, 0f, 0f));
            }

            for (int i = 0; i < HumanoidLook.GirlCount; i++)
            {
                Figure(world, cast.Transform, HumanoidLook.Girl(i) with { Name = "Girl" + i.ToString(CultureInfo.InvariantCulture) }, new Vector3((i - 2f) * 0.82f, RiserHeight, 1.1f));
            }

            Box(world, "Floor", new Vector3(0f, -0.05f, 1f), new Vector3(12f, 0.1f, 8f), FloorColor);
            Box(world, "Riser", new Vector3(0f, RiserHeight / 2f, 1.3f), new Vector3(5f, RiserHeight, 1.2f), RiserColor);

            SceneObject camera = world.CreateObject("Camera");
            var eye = new Vector3(0f, 1.95f, -3.3f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0f, 1.72f, 1f) - eye));
            Camera lens = camera.AddComponent<Camera>();
            lens.FieldOfView = 36f;
            lens.BackgroundColor = Color.FromHex("#202634");

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(35f, -25f, 0f);
            sun.AddComponent<DirectionalLight>();

            Portraits(world);
            cast.AddComponent<FaceReport>();
        });
    }

    private static void Figure(World world, Transform parent, HumanoidLook look, Vector3 at)
    {
        SceneObject root = world.CreateObject(look.Name + "Stand", parent);

        // Facing the camera, which looks along +Z.
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, 180f, 0f));
        HumanoidRig.Build(world, root.Transform, look);
    }

    private static void Box(World world, string name, Vector3 centre, Vector3 size, Color color)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Color = color;
        r.IsStatic = true;
    }

    private static void Portraits(World world)
    {
        Canvas canvas = world.CreateCanvas("Portraits");
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        int count = HumanoidLook.GirlCount;
        float gap = 18f;
        float left = (1280f - (count * PortraitSize) - ((count - 1) * gap)) / 2f;
        for (int i = 0; i < count; i++)
        {
            RectTransform card = world.CreateUIObject("Portrait" + i.ToString(CultureInfo.InvariantCulture), canvas);
            card.Place(Vector2.Zero, new Vector2(left + (i * (PortraitSize + gap)), 8f), new Vector2(PortraitSize, PortraitSize));
            Image image = card.SceneObject.AddComponent<Image>();
            image.Sprite = GamePictures.Shared.GirlPortrait(i);
            image.RaycastTarget = false;
        }
    }

    /// <summary>Logs where every face of the cast is on screen, once, on the first frame.</summary>
    private sealed class FaceReport : Component
    {
        private bool _done;

        protected override void LateUpdate()
        {
            if (_done || Camera.Main is not { } camera)
            {
                return;
            }

            _done = true;
            foreach (HumanoidRig rig in SceneObject.GetComponentsInChildren<HumanoidRig>())
            {
                Transform head = rig.GetBone(HumanBone.Head)!;
                Vector3 left = camera.WorldToScreenPoint(head.TransformPoint(HumanoidRig.EyeCentre(left: true)));
                Vector3 right = camera.WorldToScreenPoint(head.TransformPoint(HumanoidRig.EyeCentre(left: false)));
                Vector3 centre = camera.WorldToScreenPoint(head.TransformPoint(HumanoidRig.HeadCentre));
                Vector3 top = camera.WorldToScreenPoint(head.TransformPoint(HumanoidRig.HeadCentre + new Vector3(0f, HumanoidRig.HeadRadius, 0f)));
                World.Log.Info($"faces: {rig.Name} eyes at {Pixel(left)} {Pixel(right)} head {MathF.Abs(centre.Y - top.Y).ToString("0", CultureInfo.InvariantCulture)}");
            }
        }

        private static string Pixel(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Round(p.X)},{(int)MathF.Round(p.Y)}");
    }
}
