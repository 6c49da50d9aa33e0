using System.Numerics;
using Verdict.Engine;

namespace Verdict.Desktop.Demos;

/// <summary>
/// One screen showing what the renderer and its neighbours can do: the humanoid figures playing
/// every clip, tweened props looping back and forth, particle bursts, a glowing and an outlined
/// object, a sprite, a two-band vision fan, and a sample UI screen (panel, texts, a button, an
/// animated fill bar, a scroll bar and a paged scroll view with its page dots).
/// </summary>
public static class GalleryDemo
{
    private const float Spacing = 1.15f;
    private const int Columns = 11;
    private static readonly Color FloorColor = new(0.5f, 0.53f, 0.58f);
    private static readonly Color PanelColor = new(0.09f, 0.1f, 0.14f, 0.88f);
    private static readonly Color AccentColor = new(0.98f, 0.72f, 0.2f);

    private static readonly AnimationClip[] Clips =
    [
        HumanoidClips.Idle, HumanoidClips.WalkSlow, HumanoidClips.Walk, HumanoidClips.GuardWalk, HumanoidClips.Run, HumanoidClips.Sprint,
        HumanoidClips.WalkTurnLeft, HumanoidClips.WalkTurnRight, HumanoidClips.RunTurnLeft, HumanoidClips.RunTurnRight, HumanoidClips.Jump,
        HumanoidClips.StepTurnLeft, HumanoidClips.StepTurnRight, HumanoidClips.TurnLeft90, HumanoidClips.TurnRight90, HumanoidClips.TurnLeft180,
        HumanoidClips.TurnRight180, HumanoidClips.PlantTurnLeft, HumanoidClips.PlantTurnRight, HumanoidClips.Attack, HumanoidClips.Attack2, HumanoidClips.Shoot,
        HumanoidClips.AimPistol, HumanoidClips.Surprised, HumanoidClips.Death, HumanoidClips.Happy, HumanoidClips.Guilty, HumanoidClips.IdleBeforeJudge,
        HumanoidClips.GirlIdle, HumanoidClips.JudgeIdle, HumanoidClips.Order, HumanoidClips.ThumbsUp, HumanoidClips.JudgeGuilty,
    ];

    /// <summary>Builds the demo scene into <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Build(() =>
        {
            SceneObject floor = world.CreateObject("Floor");
            floor.Transform.Position = new Vector3(-1.5f, 0f, 2f);
            floor.Transform.LocalScale = new Vector3(2.4f, 1f, 1.6f);
            MeshRenderer floorMesh = floor.AddComponent<MeshRenderer>();
            floorMesh.Shape = PrimitiveShape.Plane;
            floorMesh.Color = FloorColor;
            floorMesh.IsStatic = true;

            Figures(world);
            Props(world);

            SceneObject camera = world.CreateObject("Camera");
            // Aimed right of the scene's middle, so the scene sits left of the UI panel.
            var eye = new Vector3(0.4f, 7.6f, -7f);
            camera.Transform.SetPositionAndRotation(eye, MathX.LookRotation(new Vector3(0.4f, 0.2f, 3f) - eye));
            Camera cam = camera.AddComponent<Camera>();
            cam.FieldOfView = 52f;
            cam.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);

            SceneObject sun = world.CreateObject("Sun");
            sun.Transform.Rotation = MathX.Euler(55f, 35f, 0f);
            sun.AddComponent<DirectionalLight>();

            SampleScreen(world);
        });
    }

    /// <summary>Three rows of figures, each on one clip; looks vary by row so every outfit shows.</summary>
    private static void Figures(World world)
    {
        HumanoidLook[] looks = [HumanoidLook.Agent, HumanoidLook.Guard, HumanoidLook.Judge, HumanoidLook.Girl(0)];
        for (int i = 0; i < Clips.Length; i++)
        {
            int row = i / Columns;
            int column = i % Columns;
            HumanoidLook look = Clips[i] == HumanoidClips.GirlIdle ? HumanoidLook.Girl(1) : looks[row % looks.Length];
            SceneObject root = world.CreateObject($"{look.Name}-{Clips[i].Name}");
            // Facing the camera, so faces and gestures read.
            root.Transform.SetPositionAndRotation(new Vector3((column - 7f) * Spacing, 0f, 2.2f + (row * 1.9f)), MathX.Euler(0f, 180f, 0f));
            HumanoidRig.Build(world, root.Transform, look);
            root.AddComponent<EventSink>();
            root.AddComponent<Animator>().Controller = Replaying(Clips[i]);
        }
    }

    /// <summary>The front row: tweens, glow, outline, particles, a sprite and a vision fan.</summary>
    private static void Props(World world)
    {
        // A crate sliding back and forth, a drum turning, a ball breathing.
        MeshRenderer slider = Prop(world, "Slider", PrimitiveShape.Box, new Vector3(-7.5f, 0.3f, 0f), new Vector3(0.6f), new Color(0.3f, 0.6f, 0.9f));
        slider.SceneObject.AddComponent<TweenLoops>().Kind = 0;
        MeshRenderer spinner = Prop(world, "Spinner", PrimitiveShape.Cylinder, new Vector3(-5.6f, 0.5f, 0f), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.85f, 0.4f, 0.35f));
        spinner.SceneObject.AddComponent<TweenLoops>().Kind = 1;
        MeshRenderer breather = Prop(world, "Breather", PrimitiveShape.Sphere, new Vector3(-4.3f, 0.4f, 0f), new Vector3(0.6f), new Color(0.45f, 0.8f, 0.45f));
        breather.SceneObject.AddComponent<TweenLoops>().Kind = 2;

        // The glowing gem: its emission pulses through its own material copy.
        MeshRenderer gem = Prop(world, "Glow", PrimitiveShape.Sphere, new Vector3(-3f, 0.45f, 0f), new Vector3(0.55f, 0.7f, 0.55f), new Color(0.2f, 0.55f, 1f));
        gem.SceneObject.AddComponent<GlowPulse>();

        // The outlined evidence box.
        MeshRenderer box = Prop(world, "Outline", PrimitiveShape.Box, new Vector3(-1.8f, 0.35f, 0f), new Vector3(0.7f), new Color(0.85f, 0.75f, 0.55f));
        Material outlined = box.Materials[0];
        outlined.SetColor(Material.OutlineColorProperty, AccentColor);
        outlined.SetFloat(Material.OutlineWidthProperty, 0.05f);
        box.Transform.Rotation = MathX.Euler(0f, 30f, 0f);

        // Sparks from a looping burst and a slower confetti fountain.
        SceneObject sparks = world.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(-0.5f, 0.1f, 0f);
        ParticleBurst spark = sparks.AddComponent<ParticleBurst>();
        spark.Count = 40;
        spark.Looping = true;
        spark.Interval = 0.7f;
        spark.Speed = 4.5f;
        spark.Spread = 30f;
        spark.Lifetime = 1.1f;
        spark.StartColor = new Color(1f, 0.85f, 0.3f);
        spark.EndColor = new Color(1f, 0.25f, 0.1f, 0f);
        spark.StartSize = 0.1f;
        spark.PlayOnEnable = true;

        SceneObject confetti = world.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(0.8f, 0.1f, 0f);
        ParticleBurst paper = confetti.AddComponent<ParticleBurst>();
        paper.Shape = ParticleShape.Quad;
        paper.Count = 30;
        paper.Looping = true;
        paper.Interval = 0.9f;
        paper.Speed = 3.5f;
        paper.Spread = 20f;
        paper.Gravity = new Vector3(0f, -4f, 0f);
        paper.Drag = 0.6f;
        paper.Lifetime = 1.8f;
        paper.StartSize = 0.14f;
        paper.EndSize = 0.1f;
        paper.StartColor = new Color(0.4f, 0.9f, 1f);
        paper.EndColor = new Color(1f, 0.4f, 0.8f, 0.2f);
        paper.PlayOnEnable = true;

        // A badge picture standing in the world, always turned to the camera.
        SceneObject badge = world.CreateObject("Badge");
        badge.Transform.Position = new Vector3(2.1f, 0.75f, 0f);
        SpriteRenderer sprite = badge.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("Badge", BadgeTexture());
        sprite.Size = new Vector2(1f, 1f);
        sprite.Billboard = true;

        // A vision fan on the floor, as a guard casts it.
        SceneObject fan = world.CreateObject("Fan");
        fan.Transform.SetPositionAndRotation(new Vector3(3.2f, 0.03f, -0.6f), MathX.Euler(0f, -20f, 0f));
        VisionFanDemo vision = fan.AddComponent<VisionFanDemo>();
        vision.NearRange = 0.9f;
        vision.FarRange = 2f;
    }

    private static MeshRenderer Prop(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        SceneObject obj = world.CreateObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Color = color;
        mesh.CastsShadow = true;
        return mesh;
    }

    /// <summary>A round gold badge with a dark star, see-through outside the disc.</summary>
    private static Texture BadgeTexture()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                // A five-pointed star: the radius it reaches swings between two values with the angle.
                float angle = MathF.Atan2(dx, -dy);
                float star = 0.32f + (0.22f * MathF.Cos(5f * angle));
                Color c = r > 0.95f ? Color.Clear
                    : r > 0.85f ? new Color(0.55f, 0.38f, 0.08f)
                    : r < star ? new Color(0.2f, 0.16f, 0.1f)
                    : new Color(0.98f, 0.78f, 0.25f);
                pixels[(y * size) + x] = c;
            }
        }

        return new Texture("Badge", size, size, pixels);
    }

    /// <summary>The sample UI: a panel with a title, a paragraph, a fill bar, a button, a scroll bar and paged cards with dots.</summary>
    private static void SampleScreen(World world)
    {
        Canvas canvas = world.CreateCanvas("Sample UI");
        RectTransform panel = world.CreateUIObject("Panel", canvas);
        panel.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(340f, 660f));
        panel.SceneObject.AddComponent<Image>().Color = PanelColor;

        Label(world, panel, "Title", 20f, 18f, 300f, 40f, "CASE FILE", 34f, TextAnchor.MiddleLeft, AccentColor, 2f);
        Label(world, panel, "Body", 20f, 64f, 300f, 84f, "Every clip, tween, burst, glow and outline the renderer draws, on one screen. Texts wrap inside their box.", 18f, TextAnchor.UpperLeft, new Color(0.88f, 0.9f, 0.95f), 0f);

        Label(world, panel, "Evidence label", 20f, 158f, 200f, 24f, "Evidence", 18f, TextAnchor.MiddleLeft, Color.White, 0f);
        RectTransform track = Box(world, panel, "Track", 20f, 186f, 300f, 20f, new Color(0.2f, 0.22f, 0.28f));
        RectTransform fill = world.CreateUIObject("Fill", track);
        fill.Stretch(3f);
        Image bar = fill.SceneObject.AddComponent<Image>();
        bar.Color = new Color(0.35f, 0.85f, 0.45f);
        fill.SceneObject.AddComponent<FillSweep>().Bar = bar;

        RectTransform button = Box(world, panel, "Button", 20f, 224f, 300f, 56f, new Color(0.86f, 0.3f, 0.25f));
        button.SceneObject.AddComponent<Button>().TargetGraphic = button.SceneObject.GetComponent<Image>();
        Label(world, button, "Label", 0f, 0f, 300f, 56f, "PRESENT EVIDENCE", 24f, TextAnchor.MiddleCenter, Color.White, 1f);

        // Paged cards: the view clips them; the dots below show the page.
        RectTransform view = Box(world, panel, "Pages", 20f, 300f, 300f, 200f, new Color(0f, 0f, 0f, 0.25f));
        PagedScrollView pages = view.SceneObject.AddComponent<PagedScrollView>();
        RectTransform content = world.CreateUIObject("Content", view);
        Color[] cards = [new(0.25f, 0.45f, 0.8f), new(0.6f, 0.35f, 0.75f), new(0.25f, 0.6f, 0.5f)];
        string[] titles = ["Witness", "Motive", "Alibi"];
        for (int i = 0; i < cards.Length; i++)
        {
            RectTransform page = world.CreateUIObject($"Page {i + 1}", content);
            RectTransform card = Box(world, page, "Card", 16f, 16f, 268f, 168f, cards[i]);
            Label(world, card, "Card title", 16f, 12f, 236f, 36f, titles[i], 28f, TextAnchor.UpperLeft, Color.White, 1f);
            Label(world, card, "Card text", 16f, 56f, 236f, 100f, $"Page {i + 1} of {cards.Length}: swipe or wait for the next page.", 18f, TextAnchor.UpperLeft, new Color(1f, 1f, 1f, 0.85f), 0f);
        }

        pages.Content = content;
        var dots = new Image[cards.Length];
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = Box(world, panel, $"Dot {i + 1}", 146f + (i * 20f) - 10f, 512f, 12f, 12f, Color.White).SceneObject.GetComponent<Image>()!;
        }

        PageTurner turner = view.SceneObject.AddComponent<PageTurner>();
        turner.Dots = dots;

        // A horizontal scroll bar driven by the pages.
        RectTransform scroll = Box(world, panel, "Scrollbar", 20f, 544f, 300f, 16f, new Color(0.2f, 0.22f, 0.28f));
        RectTransform handle = world.CreateUIObject("Handle", scroll);
        handle.Stretch();
        Image handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = new Color(0.75f, 0.78f, 0.85f);
        Scrollbar scrollbar = scroll.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.TargetGraphic = handleImage;
        scrollbar.Size = 1f / cards.Length;
        pages.Scrollbar = scrollbar;

        Label(world, panel, "Footer", 20f, 590f, 300f, 50f, "--demo gallery", 16f, TextAnchor.MiddleRight, new Color(1f, 1f, 1f, 0.5f), 0f);
    }

    private static RectTransform Box(World world, Component parent, string name, float x, float y, float width, float height, Color color)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    private static void Label(World world, Component parent, string name, float x, float y, float width, float height, string value, float size, TextAnchor alignment, Color color, float outline)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.OutlineWidth = outline;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        text.RaycastTarget = false;
    }

    /// <summary>A one-state controller; a one-shot clip holds its end a moment and plays again.</summary>
    private static AnimatorController Replaying(AnimationClip clip)
    {
        var c = new AnimatorController(clip.Name);
        AnimatorState state = c.AddLayer("Base Layer").AddState(clip.Name, clip);
        if (!clip.Loop)
        {
            state.AddTransition(state, 0.25f).AfterExitTime(1.6f);
        }

        return c;
    }

    /// <summary>Starts one looping tween on its object: 0 slides, 1 turns, 2 breathes.</summary>
    private sealed class TweenLoops : Component
    {
        public int Kind { get; set; }

        protected override void Start()
        {
            TweenSystem tweens = World.Tweens;
            Tween tween = Kind switch
            {
                0 => tweens.MoveTo(SceneObject, new TweenArgs { Z = 1.2f, Duration = 1.2f, Ease = Ease.InOutSine }),
                1 => tweens.RotateBy(SceneObject, new TweenArgs { Y = 360f, Duration = 2.5f, Ease = Ease.Linear }),
                _ => tweens.ScaleTo(SceneObject, new TweenArgs { X = 0.9f, Y = 0.9f, Z = 0.9f, Duration = 0.8f, Ease = Ease.InOutSine }),
            };
            tween.SetLoops(-1, Kind == 1 ? TweenLoop.Restart : TweenLoop.PingPong);
        }
    }

    /// <summary>Pulses the glow of its renderer's own material copy.</summary>
    private sealed class GlowPulse : Component
    {
        private Material? _material;

        protected override void Start() => _material = GetComponent<MeshRenderer>()?.Materials[0];

        protected override void Update()
        {
            float k = 0.75f + (0.45f * MathF.Sin((float)World.Clock.GameTime * 3f));
            _material?.SetColor(Material.EmissionColorProperty, new Color(0.2f * k, 0.5f * k, 1f * k));
        }
    }

    /// <summary>Sweeps a bar's fill from empty to full and back.</summary>
    private sealed class FillSweep : Component
    {
        public Image? Bar { get; set; }

        protected override void Update()
        {
            if (Bar is not null)
            {
                Bar.FillAmount = 0.5f + (0.45f * MathF.Sin((float)World.Clock.GameTime * 1.4f));
            }
        }
    }

    /// <summary>Turns the pages every few seconds and lights the dot of the page shown.</summary>
    private sealed class PageTurner : Component
    {
        private float _wait = 1.5f;

        public Image[] Dots { get; set; } = [];

        protected override void Update()
        {
            PagedScrollView? view = GetComponent<PagedScrollView>();
            if (view is null)
            {
                return;
            }

            _wait -= World.Clock.DeltaTime;
            if (_wait <= 0f)
            {
                _wait = 2.5f;
                view.GoToPage((view.CurrentPage + 1) % Math.Max(1, view.PageCount));
            }

            for (int i = 0; i < Dots.Length; i++)
            {
                Dots[i].Color = i == view.CurrentPage ? AccentColor : new Color(1f, 1f, 1f, 0.35f);
            }
        }
    }

    /// <summary>Takes the clips' events (weapon colliders, shots, gavel), which the gallery has no use for.</summary>
    private sealed class EventSink : Component
    {
        public int Count { get; private set; }

        public void EnableCollider() => Count++;

        public void DisableCollider() => Count++;

        public void Shoot() => Count++;

        public void PlayerHammerSound() => Count++;

        public void StopPlayerHammerSound() => Count++;

        // The courtroom's event keeps the game's own name.
#pragma warning disable IDE1006
        public void playGavelHitVib() => Count++;
#pragma warning restore IDE1006
    }
}
