using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content.hud;
using Verdict.Game.courtroom;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.player;

namespace Verdict.Game.content.courtroom;

/// <summary>
/// Builds the courtroom of the gameplay scene: a wood-panelled hall well away from the buildings,
/// with its own camera, the judge behind his bench, the boy before it, the five girls (one shown),
/// the gavels, the evidence pictures, the victory confetti and the hold button. The courtroom is
/// left inactive; <see cref="GameManager.activeJudgeScene"/> shows it at the end of a mission.
/// </summary>
/// <remarks>
/// The courtroom's camera sits inside the courtroom, so it exists for the renderer only while the
/// courtroom is active; it also has a higher depth than the follow camera, so it is the main
/// camera even if both are on. The scene's directional light lights the hall (the renderer uses
/// the first light, so the courtroom brings none of its own). Its canvas sorts below the HUD's,
/// so the mission screens that follow the verdict draw over the hold button.
/// </remarks>
public static class CourtroomBuilder
{
    /// <summary>Where the courtroom stands: beside the buildings, which span up to about 40 m round the origin.</summary>
    public static readonly Vector3 Origin = new(200f, 0f, 0f);

    /// <summary>The courtroom camera's depth: above the gameplay cameras' default 0.</summary>
    public const float CameraDepth = 1f;

    /// <summary>The courtroom canvas's sorting order: below the HUD canvases (0 and up).</summary>
    public const int CanvasSortingOrder = -5;

    /// <summary>The instruction shown with the hold button.</summary>
    public const string TapInstruction = "Press and hold to show the evidence";

    /// <summary>Outer size of the ring round the hold button, canvas pixels (the button is 270).</summary>
    public const float HoldRingSize = 330f;

    /// <summary>Colour of the hold ring's filled part.</summary>
    public static readonly Color HoldFillColor = Color.FromHex("#FFC83A");

    /// <summary>Colour of the hold ring's empty track.</summary>
    public static readonly Color HoldTrackColor = new(0.95f, 0.92f, 0.85f, 0.35f);

    /// <summary>Name of the template of a flying evidence item.</summary>
    public const string EvidenceTemplate = "Evidence";

    // Picture sizes, metres. A flying item is built at the size of the one in the boy's hands and
    // shrinks to the size of the one on the desk (its effect ends at a scale of 0.05).
    private const float CardAspect = GamePictures.CardWidth / (float)GamePictures.CardHeight;
    private const float HandCardHeight = 0.4f;
    private const float DeskCardHeight = 0.375f;
    private const float FlyingCardHeight = DeskCardHeight / 0.05f;

    private static readonly Color s_floor = Color.FromHex("#8A5A35");
    private static readonly Color s_carpet = Color.FromHex("#7A1F2B");
    private static readonly Color s_darkWood = Color.FromHex("#4E2F1A");
    private static readonly Color s_wood = Color.FromHex("#6E4326");
    private static readonly Color s_lightWood = Color.FromHex("#9C6A3E");
    private static readonly Color s_plaster = Color.FromHex("#D8CDB8");
    private static readonly Color s_gold = Color.FromHex("#D4A83A");
    private static readonly Color s_leather = Color.FromHex("#6E1C1C");
    private static readonly Color s_gavelWood = Color.FromHex("#B5773F");
    private static readonly Color s_gavelHead = Color.FromHex("#8A4E22");

    /// <summary>
    /// Builds the courtroom under a new root object at <see cref="Origin"/>, fills every field of
    /// <paramref name="refs"/>' <c>judgeSceneData</c>, registers the "Evidence" template (once per
    /// world), and returns the root, inactive. Call it from the gameplay scene's builder.
    /// </summary>
    public static SceneObject Build(World world, ReferenceManager refs)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(refs);
        RegisterEvidenceTemplate(world);

        GamePictures pictures = GamePictures.Shared;
        Sprite evidence = pictures.Evidence(0);
        SceneObject root = world.CreateObject("JudgeScene");
        root.Transform.Position = Origin;
        Transform room = root.Transform;

        BuildHall(world, room);
        BuildCamera(world, room);

        SceneObject judge = BuildJudge(world, room, out SceneObject hammerInHand);
        // Lying on its side on the desk, the grip towards the judge's right hand.
        SceneObject deskHammer = Gavel(world, "JudgeDummyHammer", room, new Vector3(-0.5f, 1.85f, 2.45f), MathX.Euler(0f, 60f, 90f));
        SceneObject deskEvidence = Card(world, "DummyJudgeEvidence", room, evidence, new Vector3(0.2f, 1.775f, 2.42f), new Vector3(90f, 8f, 0f), DeskCardHeight);
        deskEvidence.SetActive(false);

        SceneObject boy = BuildBoy(world, room, evidence, out SceneObject handEvidence, out SceneObject handsPose);
        SceneObject[] girls = BuildGirls(world, room);
        SceneObject confetti = BuildConfetti(world, room);

        JudgeScene judgeScene = root.AddComponent<JudgeScene>();
        judgeScene.playerHandsPosOfEvidence = handsPose;
        judgeScene.judgeDummyHammer = deskHammer;
        judgeScene.judgeHammerInHand = hammerInHand;
        root.AddComponent<CourtroomGirl>();

        SceneObject canvasObject = world.CreateObject("CourtroomCanvas", room);
        Canvas canvas = HudKit.ScaleLikeScreens(canvasObject.AddComponent<Canvas>());
        canvas.SortingOrder = CanvasSortingOrder;
        (SceneObject tapText, SceneObject tapButton) = BuildHoldButton(world, canvas, judgeScene);
        BuildVerdictSign(world, canvas, judgeScene);

        ReferenceManager.JudgeSceneData data = refs.judgeSceneData;
        data.JudgeSceneObject = root;
        data.boy = boy;
        data.girlInJudgeScene = girls;
        data.girlNames = [.. GamePictures.GirlNames];
        data.dummyPlayerEvidence = handEvidence;
        data.tapText = tapText;
        data.tapButtonToShowEvidenceToJudge = tapButton;
        data.dummyJudgeEvidence = deskEvidence;
        data.Judge = judge;
        data.JudgeSceneVictoryEffect = confetti;

        root.SetActive(false);
        return root;
    }

    /// <summary>One evidence picture with its (disabled) flight to the judge's desk; the courtroom sets picture and pose.</summary>
    private static void RegisterEvidenceTemplate(World world)
    {
        if (world.Templates.Load(EvidenceTemplate) is not null)
        {
            return;
        }

        world.Templates.Register(EvidenceTemplate, static w =>
        {
            SceneObject item = w.CreateObject(EvidenceTemplate);
            item.Transform.LocalScale = new Vector3(HandCardHeight / FlyingCardHeight);
            SpriteRenderer sprite = item.AddComponent<SpriteRenderer>();
            sprite.Sprite = GamePictures.Shared.Evidence(0);
            sprite.Size = new Vector2(FlyingCardHeight * CardAspect, FlyingCardHeight);
            item.AddComponent<MoveWithCurveEffect>().Enabled = false;
            return item;
        });
    }

    // ---- The hall ---------------------------------------------------------------------------

    private static void BuildHall(World world, Transform room)
    {
        SceneObject hall = world.CreateObject("Hall", room);
        Transform h = hall.Transform;

        Static(world, "Floor", PrimitiveShape.Plane, h, new Vector3(0f, 0f, 0f), new Vector3(1.5f, 1f, 1.3f), s_floor);
        Static(world, "Ceiling", PrimitiveShape.Box, h, new Vector3(0f, 5.05f, -1f), new Vector3(15.3f, 0.1f, 12.7f), Color.FromHex("#E6DED0"));
        Static(world, "Aisle", PrimitiveShape.Box, h, new Vector3(0f, 0.005f, -1.5f), new Vector3(1.3f, 0.01f, 7f), s_carpet);
        Static(world, "WellRug", PrimitiveShape.Box, h, new Vector3(0f, 0.005f, 1.2f), new Vector3(5.5f, 0.01f, 2.2f), s_carpet);

        // Walls: dark panelling to 2.4 m with pilasters, plaster above, a cornice on top.
        Wall(world, h, "BackWall", new Vector3(0f, 0f, 5.2f), 15f, false);
        Wall(world, h, "LeftWall", new Vector3(-7.5f, 0f, -1f), 12.4f, true);
        Wall(world, h, "RightWall", new Vector3(7.5f, 0f, -1f), 12.4f, true);

        // The judge's dais and bench, his high-backed chair behind.
        Static(world, "Dais", PrimitiveShape.Box, h, new Vector3(0f, 0.3f, 3.75f), new Vector3(5.6f, 0.6f, 2.9f), s_wood);
        Static(world, "DaisStep", PrimitiveShape.Box, h, new Vector3(0f, 0.1f, 2.1f), new Vector3(5.6f, 0.2f, 0.4f), s_lightWood);
        Static(world, "Bench", PrimitiveShape.Box, h, new Vector3(0f, 0.86f, 2.45f), new Vector3(3.4f, 1.72f, 0.6f), s_darkWood, shadow: true);
        Static(world, "BenchTop", PrimitiveShape.Box, h, new Vector3(0f, 1.74f, 2.42f), new Vector3(3.6f, 0.06f, 0.8f), s_lightWood);
        Static(world, "BenchPanelLeft", PrimitiveShape.Box, h, new Vector3(-1.05f, 0.9f, 2.14f), new Vector3(1.0f, 1.2f, 0.02f), s_wood);
        Static(world, "BenchPanelRight", PrimitiveShape.Box, h, new Vector3(1.05f, 0.9f, 2.14f), new Vector3(1.0f, 1.2f, 0.02f), s_wood);
        Static(world, "BenchEmblem", PrimitiveShape.Cylinder, h, new Vector3(0f, 1.05f, 2.13f), new Vector3(0.55f, 0.02f, 0.55f), s_gold, rotation: new Vector3(90f, 0f, 0f));
        Static(world, "BenchEmblemInner", PrimitiveShape.Cylinder, h, new Vector3(0f, 1.05f, 2.11f), new Vector3(0.38f, 0.02f, 0.38f), s_darkWood, rotation: new Vector3(90f, 0f, 0f));
        Static(world, "ChairBack", PrimitiveShape.Box, h, new Vector3(0f, 1.75f, 3.75f), new Vector3(1.0f, 2.1f, 0.18f), s_leather, shadow: true);
        Static(world, "ChairCrest", PrimitiveShape.Box, h, new Vector3(0f, 2.85f, 3.75f), new Vector3(1.1f, 0.12f, 0.22f), s_gold);
        Static(world, "Sound block", PrimitiveShape.Cylinder, h, new Vector3(-0.95f, 1.79f, 2.42f), new Vector3(0.3f, 0.022f, 0.3f), s_lightWood);

        // A crest on the back wall between two flags.
        Static(world, "WallCrest", PrimitiveShape.Cylinder, h, new Vector3(0f, 3.75f, 5.02f), new Vector3(0.8f, 0.03f, 0.8f), s_gold, rotation: new Vector3(90f, 0f, 0f));
        Static(world, "WallCrestInner", PrimitiveShape.Cylinder, h, new Vector3(0f, 3.75f, 4.99f), new Vector3(0.6f, 0.03f, 0.6f), Color.FromHex("#2E4A7A"), rotation: new Vector3(90f, 0f, 0f));
        Flag(world, h, "FlagLeft", new Vector3(-2.4f, 0.6f, 4.6f), Color.FromHex("#2E4A7A"), Color.FromHex("#F2F2F2"));
        Flag(world, h, "FlagRight", new Vector3(2.4f, 0.6f, 4.6f), Color.FromHex("#B3202A"), s_gold);

        // The clerk's desk beside the bench, and the bar that closes the well off from the public.
        Static(world, "ClerkDesk", PrimitiveShape.Box, h, new Vector3(-3.6f, 0.5f, 2.5f), new Vector3(1.6f, 1.0f, 0.7f), s_wood, shadow: true);
        Static(world, "WitnessBox", PrimitiveShape.Box, h, new Vector3(3.7f, 0.55f, 2.6f), new Vector3(1.4f, 1.1f, 1.2f), s_wood, shadow: true);
        Static(world, "WitnessRail", PrimitiveShape.Box, h, new Vector3(3.7f, 1.12f, 2.6f), new Vector3(1.5f, 0.05f, 1.3f), s_lightWood);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 3.9f;
            Static(world, side < 0 ? "BarLeft" : "BarRight", PrimitiveShape.Box, h, new Vector3(x, 0.45f, -0.6f), new Vector3(6.4f, 0.9f, 0.08f), s_wood);
            Static(world, side < 0 ? "BarRailLeft" : "BarRailRight", PrimitiveShape.Box, h, new Vector3(x, 0.92f, -0.6f), new Vector3(6.5f, 0.06f, 0.16f), s_lightWood);
        }

        // The public benches, either side of the aisle.
        for (int row = 0; row < 3; row++)
        {
            float z = -1.9f - (row * 1.35f);
            for (int side = -1; side <= 1; side += 2)
            {
                string name = "PublicBench" + row + (side < 0 ? "Left" : "Right");
                float x = side * 3.5f;
                Static(world, name, PrimitiveShape.Box, h, new Vector3(x, 0.45f, z), new Vector3(5f, 0.08f, 0.45f), s_lightWood, shadow: true);
                Static(world, name + "Back", PrimitiveShape.Box, h, new Vector3(x, 0.8f, z - 0.22f), new Vector3(5f, 0.6f, 0.06f), s_wood);
                Static(world, name + "Legs", PrimitiveShape.Box, h, new Vector3(x, 0.21f, z), new Vector3(4.8f, 0.42f, 0.3f), s_darkWood);
            }
        }
    }

    private static void Wall(World world, Transform parent, string name, Vector3 foot, float length, bool alongZ)
    {
        Vector3 Size(float along, float height, float thick) => alongZ ? new Vector3(thick, height, along) : new Vector3(along, height, thick);
        Vector3 Inward(float amount) => alongZ ? new Vector3(-MathF.Sign(foot.X) * amount, 0f, 0f) : new Vector3(0f, 0f, -amount);

        Static(world, name, PrimitiveShape.Box, parent, foot + new Vector3(0f, 2.5f, 0f), Size(length, 5f, 0.3f), s_plaster);
        Static(world, name + "Panelling", PrimitiveShape.Box, parent, foot + new Vector3(0f, 1.2f, 0f) + Inward(0.17f), Size(length, 2.4f, 0.05f), s_wood);
        Static(world, name + "Dado", PrimitiveShape.Box, parent, foot + new Vector3(0f, 2.42f, 0f) + Inward(0.2f), Size(length, 0.08f, 0.1f), s_lightWood);
        Static(world, name + "Cornice", PrimitiveShape.Box, parent, foot + new Vector3(0f, 4.95f, 0f) + Inward(0.2f), Size(length, 0.12f, 0.14f), s_lightWood);
        int pilasters = (int)(length / 1.6f);
        for (int i = 0; i <= pilasters; i++)
        {
            float along = (-length / 2f) + (i * (length / pilasters));
            Vector3 at = alongZ ? new Vector3(0f, 1.2f, along) : new Vector3(along, 1.2f, 0f);
            Static(world, name + "Pilaster" + i, PrimitiveShape.Box, parent, foot + at + Inward(0.21f), Size(0.12f, 2.4f, 0.06f), s_darkWood);
        }
    }

    private static void Flag(World world, Transform parent, string name, Vector3 foot, Color field, Color stripe)
    {
        Static(world, name + "Pole", PrimitiveShape.Cylinder, parent, foot + new Vector3(0f, 1.35f, 0f), new Vector3(0.05f, 1.35f, 0.05f), s_gold);
        Static(world, name + "Finial", PrimitiveShape.Sphere, parent, foot + new Vector3(0f, 2.75f, 0f), new Vector3(0.12f, 0.12f, 0.12f), s_gold);
        Static(world, name + "Base", PrimitiveShape.Cylinder, parent, foot + new Vector3(0f, 0.05f, 0f), new Vector3(0.35f, 0.05f, 0.35f), s_darkWood);
        float side = foot.X < 0f ? 1f : -1f;
        Vector3 cloth = foot + new Vector3(side * 0.5f, 2.15f, 0f);
        Static(world, name + "Cloth", PrimitiveShape.Box, parent, cloth, new Vector3(0.9f, 0.95f, 0.02f), field, rotation: new Vector3(0f, side * 12f, 0f));
        Static(world, name + "Stripe", PrimitiveShape.Box, parent, cloth + new Vector3(0f, 0f, -0.015f), new Vector3(0.9f, 0.2f, 0.02f), stripe, rotation: new Vector3(0f, side * 12f, 0f));
    }

    private static void BuildCamera(World world, Transform room)
    {
        SceneObject obj = world.CreateObject("CourtroomCamera", room);
        obj.Tag = "MainCamera";
        // Behind the boy's left shoulder: the evidence in his hands, the judge, the girl beside him.
        var eye = new Vector3(-3f, 2.7f, -1.2f);
        var look = new Vector3(0.4f, 1.45f, 1.9f);
        obj.Transform.LocalPosition = eye;
        obj.Transform.LocalRotation = MathX.LookRotation(look - eye);
        Camera camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.Depth = CameraDepth;
        camera.BackgroundColor = Color.FromHex("#1B1410");
    }

    // ---- The cast ---------------------------------------------------------------------------

    private static SceneObject BuildJudge(World world, Transform room, out SceneObject hammerInHand)
    {
        SceneObject judge = world.CreateObject("Judge", room);
        // On the dais behind the bench, facing the room; his hands rest on the bench top.
        judge.Transform.LocalPosition = new Vector3(0f, 0.6f, 3.05f);
        judge.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        HumanoidRig rig = HumanoidRig.Build(world, judge.Transform, HumanoidLook.Judge);
        Animator animator = judge.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Judge();

        // The gavel's events ("Order") reach the components beside the animator.
        SceneObject sound = world.CreateObject("HammerSound", judge.Transform);
        AudioSource hammering = sound.AddComponent<AudioSource>();
        hammering.Clip = SoundBank.Shared[SoundBank.Hammering];
        hammering.Loop = true;
        judge.AddComponent<AnimEvents>().handHamerAudioSource = hammering;

        // The gavel in his hand carries on from the forearm; its head strikes downwards.
        Transform hand = rig.GetBone(HumanBone.RightHand)!;
        hammerInHand = Gavel(world, "JudgeHammerInHand", hand, new Vector3(0f, -0.1f, 0.02f), Quaternion.Identity);
        hammerInHand.SetActive(false);
        return judge;
    }

    private static SceneObject BuildBoy(World world, Transform room, Sprite evidence, out SceneObject handEvidence, out SceneObject handsPose)
    {
        SceneObject boy = world.CreateObject("Boy", room);
        boy.Transform.LocalPosition = new Vector3(-0.2f, 0f, 0.95f);
        HumanoidRig.Build(world, boy.Transform, HumanoidLook.Boy);
        Animator animator = boy.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Boy();

        // The evidence held up before the chest, its face towards the boy (and the camera behind him).
        var cardPosition = new Vector3(0f, 1.12f, 0.36f);
        var cardAngles = new Vector3(-15f, 0f, 0f);
        handEvidence = Card(world, "DummyPlayerEvidence", boy.Transform, evidence, cardPosition, cardAngles, HandCardHeight);
        handEvidence.SetActive(false);
        handsPose = world.CreateObject("PlayerHandsPosOfEvidence", boy.Transform);
        handsPose.Transform.LocalPosition = cardPosition;
        handsPose.Transform.LocalEulerAngles = cardAngles;

        // The hands grip the card's sides, fingers pointing forward and in.
        float halfWidth = HandCardHeight * CardAspect / 2f;
        SceneObject left = world.CreateObject("LeftHandPin", boy.Transform);
        left.Transform.LocalPosition = cardPosition + new Vector3(-halfWidth - 0.02f, -0.04f, -0.02f);
        left.Transform.LocalRotation = MathX.Euler(-75f, 0f, 35f);
        SceneObject right = world.CreateObject("RightHandPin", boy.Transform);
        right.Transform.LocalPosition = cardPosition + new Vector3(halfWidth + 0.02f, -0.04f, -0.02f);
        right.Transform.LocalRotation = MathX.Euler(-75f, 0f, -35f);

        rigControl rigging = boy.AddComponent<rigControl>();
        rigging.ikActive = true;
        rigging.IKPoints.leftHand = left.Transform;
        rigging.IKPoints.rightHand = right.Transform;
        // The courtroom enables it while the boy holds the evidence.
        rigging.Enabled = false;
        return boy;
    }

    private static SceneObject[] BuildGirls(World world, Transform room)
    {
        var girls = new SceneObject[GamePictures.GirlNames.Count];
        for (int i = 0; i < girls.Length; i++)
        {
            SceneObject girl = world.CreateObject("Girl" + i + " " + GamePictures.GirlNames[i], room);
            // Beside the boy, turned half towards him and the room.
            girl.Transform.LocalPosition = new Vector3(1.45f, 0f, 0.55f);
            girl.Transform.LocalRotation = MathX.Euler(0f, -140f, 0f);
            HumanoidRig.Build(world, girl.Transform, HumanoidLook.Girl(i));
            girl.AddComponent<Animator>().Controller = AnimatorControllers.Girl();
            girl.SetActive(false);
            girls[i] = girl;
        }

        return girls;
    }

    private static SceneObject BuildConfetti(World world, Transform room)
    {
        SceneObject effect = world.CreateObject("JudgeSceneVictoryEffect", room);
        Color[] colours =
        [
            Color.FromHex("#F2C14E"), Color.FromHex("#E86A92"), Color.FromHex("#5DA9E9"), Color.FromHex("#5CC8A1"), Color.FromHex("#F4F4F4"),
        ];
        for (int i = 0; i < colours.Length; i++)
        {
            SceneObject obj = world.CreateObject("Confetti" + i, effect.Transform);
            obj.Transform.LocalPosition = new Vector3(-2f + i, 0.3f, 0.6f + ((i % 2) * 0.8f));
            ParticleBurst burst = obj.AddComponent<ParticleBurst>();
            burst.Shape = ParticleShape.Quad;
            burst.Count = 30;
            burst.MaxParticles = 240;
            burst.Looping = true;
            burst.Interval = 0.45f + (i * 0.05f);
            burst.PlayOnEnable = true;
            burst.Speed = 7f;
            burst.SpeedRandomness = 0.45f;
            burst.Spread = 28f;
            burst.Gravity = new Vector3(0f, -4f, 0f);
            burst.Drag = 0.9f;
            burst.Lifetime = 2.4f;
            burst.StartSize = 0.07f;
            burst.EndSize = 0.05f;
            burst.StartColor = colours[i];
            burst.EndColor = colours[i].WithAlpha(0.2f);
        }

        effect.SetActive(false);
        return effect;
    }

    private static (SceneObject Text, SceneObject Button) BuildHoldButton(World world, Canvas canvas, JudgeScene judgeScene)
    {
        // Bottom centre, laid out on the screens' 1920x1080 canvas: the hold button, the instruction above it.
        RectTransform textRect = world.CreateUIObject("TapText", canvas);
        textRect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -375f), new Vector2(1100f, 90f));
        Text text = textRect.SceneObject.AddComponent<Text>();
        text.Value = TapInstruction;
        text.FontSize = 57f;
        text.Color = Color.White;
        text.OutlineColor = Color.FromHex("#1B1410");
        text.OutlineWidth = 4.5f;
        textRect.SceneObject.SetActive(false);

        RectTransform buttonRect = world.CreateUIObject("TapButtonToShowEvidenceToJudge", canvas);
        buttonRect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(270f, 270f));

        // Round the button (clear of its face), a dark track and the gold ring that fills clockwise from the top as it is held.
        var ringSize = new Vector2(HoldRingSize, HoldRingSize);
        Picture(world, "HoldTrack", buttonRect, GamePictures.Shared.HoldRing, new Vector2(0f, -10f), ringSize).Color = HoldTrackColor;
        Image fill = Picture(world, "HoldFill", buttonRect, GamePictures.Shared.HoldRing, new Vector2(0f, -10f), ringSize);
        fill.Color = HoldFillColor;
        fill.FillMethod = ImageFillMethod.Radial360;
        fill.FillOrigin = ImageFillOrigin.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        HoldButtonFill ring = buttonRect.SceneObject.AddComponent<HoldButtonFill>();
        ring.judgeScene = judgeScene;
        ring.fill = fill;

        Image image = buttonRect.SceneObject.AddComponent<Image>();
        image.Sprite = GamePictures.Shared.RoundButton;
        Button button = buttonRect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnPress.Add(judgeScene, nameof(JudgeScene.TapAndHoldForDocumentsToShow));
        button.OnRelease.Add(judgeScene, nameof(JudgeScene.UnholdTapToStopDocumentsToShow));

        RectTransform iconRect = world.CreateUIObject("Icon", buttonRect);
        iconRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -27f), new Vector2(105f, 105f));
        Image icon = iconRect.SceneObject.AddComponent<Image>();
        icon.Sprite = GamePictures.Shared.EvidenceMark;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        RectTransform labelRect = world.CreateUIObject("Label", buttonRect);
        labelRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 57f), new Vector2(255f, 60f));
        Text label = labelRect.SceneObject.AddComponent<Text>();
        label.Value = "HOLD";
        label.FontSize = 45f;
        label.Color = Color.White;
        label.OutlineColor = Color.FromHex("#143D7C");
        label.OutlineWidth = 3f;
        buttonRect.SceneObject.SetActive(false);
        return (textRect.SceneObject, buttonRect.SceneObject);
    }

    /// <summary>
    /// The verdict over the judge, big enough to read across the room the moment the gavel strikes:
    /// a green tick when the girl goes free, "Guilty" in red when evidence is missing.
    /// </summary>
    private static void BuildVerdictSign(World world, Canvas canvas, JudgeScene judgeScene)
    {
        GamePictures pictures = GamePictures.Shared;
        RectTransform signRect = world.CreateUIObject("VerdictSign", canvas);
        // Above the judge's head, clear of his thumbs-up or his pointing finger.
        signRect.Place(new Vector2(0.5f, 0f), new Vector2(-240f, 112f), new Vector2(420f, 200f));

        RectTransform wonRect = Picture(world, "VerdictFree", signRect, pictures.DarkPanel, Vector2.Zero, new Vector2(250f, 200f)).RectTransform;
        Picture(world, "Tick", wonRect, pictures.Tick, new Vector2(0f, -6f), new Vector2(165f, 165f)).PreserveAspect = true;

        RectTransform lostRect = Picture(world, "VerdictGuilty", signRect, pictures.DarkPanel, Vector2.Zero, new Vector2(420f, 160f)).RectTransform;
        RectTransform wordRect = world.CreateUIObject("Word", lostRect);
        wordRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(400f, 130f));
        Text word = wordRect.SceneObject.AddComponent<Text>();
        word.Value = VerdictSign.GuiltyText;
        word.FontSize = 96f;
        word.Color = Color.FromHex("#FF4A4A");
        word.OutlineColor = Color.FromHex("#3A0A0A");
        word.OutlineWidth = 5f;
        word.RaycastTarget = false;

        VerdictSign sign = signRect.SceneObject.AddComponent<VerdictSign>();
        sign.judgeScene = judgeScene;
        sign.won = wonRect.SceneObject;
        sign.lost = lostRect.SceneObject;
        wonRect.SceneObject.SetActive(false);
        lostRect.SceneObject.SetActive(false);
    }

    // ---- Pieces -----------------------------------------------------------------------------

    /// <summary>A picture centred in <paramref name="parent"/> at <paramref name="offset"/>, letting the pointer through.</summary>
    private static Image Picture(World world, string name, RectTransform parent, Sprite sprite, Vector2 offset, Vector2 size)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        rect.Place(new Vector2(0.5f, 0.5f), offset, size);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    private static SceneObject Card(World world, string name, Transform parent, Sprite picture, Vector3 position, Vector3 eulerAngles, float height)
    {
        SceneObject card = world.CreateObject(name, parent);
        card.Transform.LocalPosition = position;
        card.Transform.LocalEulerAngles = eulerAngles;
        SpriteRenderer sprite = card.AddComponent<SpriteRenderer>();
        sprite.Sprite = picture;
        sprite.Size = new Vector2(height * CardAspect, height);
        return card;
    }

    /// <summary>
    /// A gavel: a handle running down its local -Y from the grip, and a head across its end along
    /// local Z, banded in brass. It is drawn larger than life and lighter than the bench and the
    /// judge's robe, so it reads from the back of the courtroom.
    /// </summary>
    private static SceneObject Gavel(World world, string name, Transform parent, Vector3 position, Quaternion rotation)
    {
        SceneObject gavel = world.CreateObject(name, parent);
        gavel.Transform.LocalPosition = position;
        gavel.Transform.LocalRotation = rotation;
        Shape(world, "Handle", PrimitiveShape.Cylinder, gavel.Transform, new Vector3(0f, -0.17f, 0f), new Vector3(0.05f, 0.18f, 0.05f), s_gavelWood, Vector3.Zero);
        Shape(world, "Head", PrimitiveShape.Cylinder, gavel.Transform, new Vector3(0f, -0.37f, 0f), new Vector3(0.16f, 0.13f, 0.16f), s_gavelHead, new Vector3(90f, 0f, 0f));
        for (int side = -1; side <= 1; side += 2)
        {
            Shape(world, side < 0 ? "BandBack" : "BandFront", PrimitiveShape.Cylinder, gavel.Transform, new Vector3(0f, -0.37f, side * 0.085f), new Vector3(0.165f, 0.018f, 0.165f), s_gold, new Vector3(90f, 0f, 0f));
        }

        return gavel;
    }

    private static SceneObject Static(World world, string name, PrimitiveShape shape, Transform parent, Vector3 position, Vector3 scale, Color color, bool shadow = false, Vector3 rotation = default)
    {
        SceneObject obj = SceneKit.Shape(world, name, shape, position, scale, color, parent, shadow);
        obj.Transform.LocalEulerAngles = rotation;
        obj.GetComponent<MeshRenderer>()!.IsStatic = true;
        return obj;
    }

    private static void Shape(World world, string name, PrimitiveShape shape, Transform parent, Vector3 position, Vector3 scale, Color color, Vector3 rotation)
    {
        SceneObject obj = SceneKit.Shape(world, name, shape, position, scale, color, parent);
        obj.Transform.LocalEulerAngles = rotation;
    }
}

/// <summary>
/// Shows the girl of this mission when the courtroom opens: hides every girl of the courtroom,
/// then lets <see cref="GameManager.ActiveGirlInJudgeScene"/> show the one of "JudgeSceneGirl".
/// </summary>
public sealed class CourtroomGirl : Component
{
    protected override void OnEnable()
    {
        ReferenceManager? refs = ReferenceManager.Instance;
        GameManager? game = GameManager.Instance;
        if (refs is null || game is null)
        {
            return;
        }

        foreach (SceneObject girl in refs.judgeSceneData.girlInJudgeScene)
        {
            game.ActiveOrHideObject(girl, false);
        }

        game.ActiveGirlInJudgeScene();
    }
}
