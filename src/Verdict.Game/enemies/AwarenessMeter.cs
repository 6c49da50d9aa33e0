using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;

namespace Verdict.Game.enemies;

/// <summary>
/// The mark over a guard's head that tells the player how close he is to being caught. While the
/// guard is alerted a "?" fills with the guard's sight balance (<see cref="EnemyVision.vision_timer"/>
/// against <see cref="EnemyVision.detect_time"/>); once he gives chase it turns into a red "!".
/// Calm and dead guards show nothing. It only reads the guard; it changes no rule.
/// </summary>
public sealed class AwarenessMeter : Component
{
    /// <summary>The canvas every guard's mark is drawn on, made by the first meter of a scene.</summary>
    public const string CanvasName = "GuardMarks";

    /// <summary>Marks sit under the HUD and the player's health bar.</summary>
    public const int CanvasOrder = -6;

    /// <summary>Marks stay below this line of the screen (reference pixels): the HUD's bars sit above it.</summary>
    public const float TopMargin = 180f;

    /// <summary>Side of the mark at the canvas's reference height (1080), pixels.</summary>
    public const float MarkSize = 64f;

    private static readonly Color Suspicious = Color.FromHex("#FFD23F");
    private static readonly Color Caught = Color.FromHex("#FF3B30");
    private static readonly Color Back = new(0.05f, 0.06f, 0.1f, 0.78f);

    /// <summary>Scene data: the guard's eyes; found on the guard when not set.</summary>
    public EnemyVision? vision;

    /// <summary>Scene data: how far above the guard's feet the mark floats, metres.</summary>
    public float headHeight = 2.35f;

    private Canvas? _canvas;
    private RectTransform? _mark;
    private Image? _fill;
    private Text? _sign;
    private AwarenessLevel _shown = AwarenessLevel.Hidden;

    /// <summary>What the mark shows.</summary>
    public AwarenessLevel Level => _shown;

    /// <summary>How full the "?" is, 0..1 (1 while the "!" shows).</summary>
    public float Fill => _fill?.FillAmount ?? 0f;

    protected override void Start()
    {
        vision ??= GetComponent<EnemyVision>();
        _canvas = SharedCanvas(World);
        _mark = World.CreateUIObject("AwarenessMark", _canvas);
        _mark.Place(Vector2.Zero, Vector2.Zero, new Vector2(MarkSize, MarkSize));
        Image back = _mark.SceneObject.AddComponent<Image>();
        back.Sprite = GamePictures.Shared.DarkPanel;

        RectTransform fill = World.CreateUIObject("Fill", _mark);
        fill.Stretch(6f);
        // A plain fill, so its colour is exactly the mark's: the game's round pictures are tinted blue.
        _fill = fill.SceneObject.AddComponent<Image>();
        _fill.FillMethod = ImageFillMethod.Vertical;

        RectTransform sign = World.CreateUIObject("Sign", _mark);
        sign.Stretch();
        _sign = sign.SceneObject.AddComponent<Text>();
        _sign.FontSize = 50f;
        _sign.Alignment = TextAnchor.MiddleCenter;
        _sign.Color = Color.White;
        _sign.OutlineColor = Back;
        _sign.OutlineWidth = 3f;
        _mark.SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_mark is null || _fill is null || _sign is null || _canvas is null)
        {
            return;
        }

        AwarenessLevel level = LevelOf(vision, out float fill);
        Camera? camera = Camera.Main;
        Vector3 screen = camera is null ? default : camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, headHeight, 0f));
        if (level == AwarenessLevel.Hidden || camera is null || screen.Z <= 0f || !SceneObject.ActiveInHierarchy)
        {
            Show(AwarenessLevel.Hidden);
            return;
        }

        Show(level);
        _fill.FillAmount = fill;
        Vector2 head = new Vector2(screen.X, screen.Y) / _canvas.ScaleFactor;

        // A far guard stands near the top of the view: keep his mark on screen, under the HUD's bar.
        head.Y = MathF.Max(head.Y, TopMargin + MarkSize);
        _mark.Place(Vector2.Zero, head - new Vector2(MarkSize * 0.5f, MarkSize), new Vector2(MarkSize, MarkSize));
    }

    protected override void OnDestroy()
    {
        if (_mark.IsAlive())
        {
            Objects.Destroy(_mark.SceneObject);
        }
    }

    /// <summary>What a guard's mark shows, and how full its "?" is.</summary>
    public static AwarenessLevel LevelOf(EnemyVision? vision, out float fill)
    {
        fill = 0f;
        Enemy? enemy = vision.IsAlive() ? vision.enemy : null;
        if (vision is null || enemy is null || !vision.Enabled || !enemy.IsAlive() || !enemy.Enabled || enemy.paused)
        {
            return AwarenessLevel.Hidden;
        }

        switch (enemy.state)
        {
            case EnemyState.Chase:
            case EnemyState.Shoot:
                fill = 1f;
                return AwarenessLevel.Caught;
            case EnemyState.Alert:
            case EnemyState.Confused:
                // The balance starts at 0 on the alert and the chase begins above detect_time.
                fill = vision.detect_time > 0f ? Math.Clamp(vision.vision_timer / vision.detect_time, 0f, 1f) : 1f;
                return AwarenessLevel.Suspicious;
            default:
                return AwarenessLevel.Hidden;
        }
    }

    private void Show(AwarenessLevel level)
    {
        if (level == _shown)
        {
            return;
        }

        _shown = level;
        _mark!.SceneObject.SetActive(level != AwarenessLevel.Hidden);
        if (level == AwarenessLevel.Hidden)
        {
            return;
        }

        bool caught = level == AwarenessLevel.Caught;
        _sign!.Value = caught ? "!" : "?";
        _fill!.Color = caught ? Caught : Suspicious;
    }

    private static Canvas SharedCanvas(World world)
    {
        SceneObject? existing = world.Find(CanvasName);
        if (existing?.GetComponent<Canvas>() is { } canvas)
        {
            return canvas;
        }

        canvas = world.CreateCanvas(CanvasName, CanvasOrder);
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        return canvas;
    }
}

/// <summary>The three faces of a guard's awareness mark.</summary>
public enum AwarenessLevel
{
    Hidden = 0,
    Suspicious = 1,
    Caught = 2,
}
