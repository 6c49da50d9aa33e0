using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>
/// The heaviest scene the game draws, to measure the renderer: a 40×40 m building of sixteen
/// rooms (a few hundred static wall boxes on one floor), twenty guards walking their rounds on
/// root motion, each with a two-band vision fan rewritten every frame, and a HUD on top, seen
/// from above and behind the first guard.
/// </summary>
public static class StressDemo
{
    /// <summary>The building's side, metres.</summary>
    public const float Side = 40f;

    /// <summary>Rooms along each side.</summary>
    public const int Rooms = 4;

    /// <summary>Guards walking the building.</summary>
    public const int GuardCount = 20;

    private const float WallHeight = 2.4f;
    private const float WallThickness = 0.3f;
    private const float SegmentLength = 1f;
    private const float DoorWidth = 2f;
    private static readonly Color FloorColor = new(0.56f, 0.58f, 0.62f);
    private static readonly Color WallColor = new(0.84f, 0.8f, 0.72f);
    private static readonly Color TrimColor = new(0.66f, 0.6f, 0.52f);
    private static readonly Color CrateColor = new(0.62f, 0.45f, 0.28f);

    /// <summary>Builds the demo scene into <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            SceneObject building = world.CreateObject("Building");
            Box(world, building.Transform, "Floor", new Vector3(Side / 2f, -0.1f, Side / 2f), new Vector3(Side + 1f, 0.2f, Side + 1f), FloorColor);
            int walls = Walls(world, building.Transform);
            Crates(world, building.Transform);

            var guards = new Transform[GuardCount];
            float room = Side / Rooms;
            for (int i = 0; i < GuardCount; i++)
            {
                // One guard in every room, and a second one on a wider round in four of them.
                int r = i % (Rooms * Rooms);
                var centre = new Vector3(((r % Rooms) + 0.5f) * room, 0f, ((r / Rooms) + 0.5f) * room);
                float radius = i < Rooms * Rooms ? 2.2f : 3.4f;
                guards[i] = Guard(world, i, centre, radius);
            }

            SceneObject camera = world.CreateObject("Camera");
            camera.AddComponent<Camera>().FieldOfView = 55f;
            camera.AddComponent<Follow>().Target = guards[0];

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, 35f, 0f);
            sun.AddComponent<DirectionalLight>();

            Hud(world, walls);
        });
    }

    /// <summary>The outer walls and the walls between the rooms, in one-metre segments with a door in every room's side.</summary>
    private static int Walls(World world, Transform parent)
    {
        int count = 0;
        float room = Side / Rooms;
        for (int line = 0; line <= Rooms; line++)
        {
            float at = line * room;
            bool outer = line == 0 || line == Rooms;
            for (int s = 0; s < (int)(Side / SegmentLength); s++)
            {
                float along = (s + 0.5f) * SegmentLength;
                // A door in the middle of each room's side of the inner walls.
                float inRoom = along % room;
                if (!outer && MathF.Abs(inRoom - (room / 2f)) < DoorWidth / 2f)
                {
                    continue;
                }

                Color color = s % 2 == 0 ? WallColor : TrimColor;
                Box(world, parent, "Wall", new Vector3(along, WallHeight / 2f, at), new Vector3(SegmentLength, WallHeight, WallThickness), color);
                Box(world, parent, "Wall", new Vector3(at, WallHeight / 2f, along), new Vector3(WallThickness, WallHeight, SegmentLength), color);
                count += 2;
            }
        }

        return count;
    }

    private static void Crates(World world, Transform parent)
    {
        float room = Side / Rooms;
        for (int r = 0; r < Rooms * Rooms; r++)
        {
            var corner = new Vector3((r % Rooms) * room, 0f, (r / Rooms) * room);
            Box(world, parent, "Crate", corner + new Vector3(1.2f, 0.45f, 1.2f), new Vector3(0.9f, 0.9f, 0.9f), CrateColor);
            Box(world, parent, "Crate", corner + new Vector3(room - 1.2f, 0.35f, room - 1.4f), new Vector3(1.2f, 0.7f, 0.7f), CrateColor);
        }
    }

    private static void Box(World world, Transform parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        SceneObject obj = world.CreateObject(name, parent);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
        mesh.Color = color;
        mesh.IsStatic = true;
    }

    private static Transform Guard(World world, int index, Vector3 centre, float radius)
    {
        SceneObject root = world.CreateObject($"Guard {index + 1}");
        float start = index * 47f;
        root.Transform.Position = centre + (MathX.Euler(0f, start, 0f).Rotate(Vector3.UnitZ) * radius);
        HumanoidRig.Build(world, root.Transform, HumanoidLook.Guard);
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Guard();
        animator.ApplyRootMotion = true;
        animator.SetBool("Move", true);
        Round round = root.AddComponent<Round>();
        round.Centre = centre;
        round.Radius = radius;

        SceneObject fan = world.CreateObject("Vision", root.Transform);
        fan.Transform.LocalPosition = new Vector3(0f, 0.06f, 0.2f);
        fan.AddComponent<VisionFanDemo>().Phase = index * 0.37f;
        return root.Transform;
    }

    private static void Hud(World world, int walls)
    {
        Canvas canvas = world.CreateCanvas("HUD");
        RectTransform top = world.CreateUIObject("Top bar", canvas);
        top.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        top.Pivot = new Vector2(0.5f, 0f);
        top.SizeDelta = new Vector2(0f, 64f);
        top.AnchoredPosition = Vector2.Zero;
        top.SceneObject.AddComponent<Image>().Color = new Color(0.06f, 0.07f, 0.1f, 0.72f);

        Label(world, top, "Title", new Vector2(24f, 0f), new Vector2(520f, 64f), $"Stress: {GuardCount} guards, {walls} wall boxes", 26f, TextAnchor.MiddleLeft);

        // The alert bar: a dark track and a fill sweeping up and down.
        RectTransform track = world.CreateUIObject("Alert track", top);
        track.Place(new Vector2(1f, 0.5f), new Vector2(-330f, 0f), new Vector2(260f, 18f));
        track.SceneObject.AddComponent<Image>().Color = new Color(0.15f, 0.16f, 0.2f);
        RectTransform fill = world.CreateUIObject("Alert fill", track);
        fill.Stretch();
        Image bar = fill.SceneObject.AddComponent<Image>();
        bar.Color = new Color(0.95f, 0.55f, 0.15f);
        fill.SceneObject.AddComponent<Pulse>().Bar = bar;
        Label(world, top, "Alert", new Vector2(-600f, 0f), new Vector2(120f, 64f), "ALERT", 22f, TextAnchor.MiddleRight, new Vector2(1f, 0.5f));

        for (int i = 0; i < 2; i++)
        {
            RectTransform button = world.CreateUIObject(i == 0 ? "Pause" : "Map", canvas);
            button.Place(new Vector2(1f, 1f), new Vector2(-100f - (i * 170f), -50f), new Vector2(150f, 56f));
            Image image = button.SceneObject.AddComponent<Image>();
            image.Color = i == 0 ? new Color(0.2f, 0.45f, 0.85f) : new Color(0.25f, 0.6f, 0.35f);
            button.SceneObject.AddComponent<Button>().TargetGraphic = image;
            Label(world, button, "Label", Vector2.Zero, new Vector2(150f, 56f), i == 0 ? "Pause" : "Map", 24f, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f));
        }
    }

    private static void Label(World world, Component parent, string name, Vector2 position, Vector2 size, string value, float fontSize, TextAnchor alignment, Vector2? anchor = null)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        Vector2 a = anchor ?? new Vector2(0f, 0.5f);
        rect.Place(a, position, size);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.OutlineWidth = 1f;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.6f);
        text.RaycastTarget = false;
    }

    /// <summary>Keeps a root-motion walker on its round by turning it along the circle's tangent.</summary>
    private sealed class Round : Component
    {
        public Vector3 Centre { get; set; }

        public float Radius { get; set; } = 2f;

        protected override void Update()
        {
            Vector3 radial = Transform.Position - Centre;
            radial.Y = 0f;
            if (radial.LengthSquared() > 1e-6f)
            {
                // Clockwise round the centre, leaning back in when drifting off the circle.
                Vector3 tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, radial));
                Vector3 inward = -Vector3.Normalize(radial) * ((radial.Length() - Radius) * 0.8f);
                Transform.Rotation = MathX.LookRotation(tangent + inward);
            }
        }
    }

    /// <summary>Follows a target from above and behind, smoothly.</summary>
    private sealed class Follow : Component
    {
        private bool _placed;

        public Transform? Target { get; set; }

        protected override void LateUpdate()
        {
            if (Target is null)
            {
                return;
            }

            Vector3 focus = Target.Position + new Vector3(0f, 1f, 0f);
            Vector3 back = Target.Forward;
            back.Y = 0f;
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
            Vector3 wanted = focus - (back * 9f) + new Vector3(0f, 11f, 0f);
            float k = _placed ? 1f - MathF.Exp(-2f * World.Clock.DeltaTime) : 1f;
            _placed = true;
            Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
            Transform.Rotation = MathX.LookRotation(focus - Transform.Position);
        }
    }

    /// <summary>Sweeps a HUD bar's fill up and down.</summary>
    private sealed class Pulse : Component
    {
        public Image? Bar { get; set; }

        protected override void Update()
        {
            if (Bar is not null)
            {
                Bar.FillAmount = 0.5f + (0.5f * MathF.Sin((float)World.Clock.GameTime * 1.3f));
            }
        }
    }
}

/// <summary>
/// A guard's field of view drawn on the floor: a translucent fan, its near band in one colour and
/// its far band in another, rebuilt every frame (here its reach breathes, as a real one changes
/// when walls cut it) into the same reused arrays.
/// </summary>
public sealed class VisionFanDemo : Component
{
    /// <summary>Segments along the arc.</summary>
    public const int Segments = 60;

    private readonly Vector3[] _vertices = new Vector3[1 + (3 * (Segments + 1))];
    private readonly Vector3[] _normals = new Vector3[1 + (3 * (Segments + 1))];
    private readonly Color[] _colors = new Color[1 + (3 * (Segments + 1))];
    private readonly int[] _triangles = new int[9 * Segments];
    private Mesh? _mesh;

    /// <summary>Opening angle in degrees.</summary>
    public float Angle { get; set; } = 100f;

    /// <summary>Where the near band ends, metres.</summary>
    public float NearRange { get; set; } = 2.5f;

    /// <summary>Where the far band ends, metres.</summary>
    public float FarRange { get; set; } = 6f;

    public Color NearColor { get; set; } = new(1f, 0.25f, 0.2f, 0.42f);

    public Color FarColor { get; set; } = new(1f, 0.85f, 0.3f, 0.26f);

    /// <summary>Offsets the breathing, so fans do not pulse together.</summary>
    public float Phase { get; set; }

    protected override void Awake()
    {
        _mesh = new Mesh("Vision fan");
        _mesh.MarkDynamic();
        MeshRenderer renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        renderer.Material = new Material("Vision") { Transparent = true, DoubleSided = true, Unlit = true };
        Array.Fill(_normals, Vector3.UnitY);
    }

    protected override void LateUpdate()
    {
        if (_mesh is null)
        {
            return;
        }

        float breathe = 1f + (0.08f * MathF.Sin(((float)World.Clock.GameTime * 2f) + Phase));
        float near = NearRange * breathe;
        float far = FarRange * breathe;
        int ring = Segments + 1;
        _vertices[0] = Vector3.Zero;
        _colors[0] = NearColor;
        for (int i = 0; i < ring; i++)
        {
            float a = ((i / (float)Segments) - 0.5f) * Angle * MathX.Deg2Rad;
            var direction = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // Near rim, the far band's inner rim (same place, other colour), and the far rim.
            _vertices[1 + i] = direction * near;
            _colors[1 + i] = NearColor;
            _vertices[1 + ring + i] = direction * near;
            _colors[1 + ring + i] = FarColor;
            _vertices[1 + (2 * ring) + i] = direction * far;
            _colors[1 + (2 * ring) + i] = FarColor.WithAlpha(FarColor.A * 0.4f);
        }

        int t = 0;
        for (int i = 0; i < Segments; i++)
        {
            // Clockwise seen from above, so the fan's front faces up.
            _triangles[t++] = 0;
            _triangles[t++] = 1 + i;
            _triangles[t++] = 2 + i;
            int inner = 1 + ring + i;
            int outer = 1 + (2 * ring) + i;
            _triangles[t++] = inner;
            _triangles[t++] = outer;
            _triangles[t++] = outer + 1;
            _triangles[t++] = inner;
            _triangles[t++] = outer + 1;
            _triangles[t++] = inner + 1;
        }

        _mesh.SetVertices(_vertices);
        _mesh.SetNormals(_normals);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(_triangles);
    }
}
