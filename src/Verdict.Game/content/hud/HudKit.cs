using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.content.hud;

/// <summary>
/// The building blocks of the gameplay screens: placed pictures, outlined labels, picture
/// buttons with a caption, dimmed backdrops, cards with a title banner and the gem balance pill.
/// Every screen is laid out on a 1920×1080 canvas; positions follow <see cref="RectTransform.Place"/>
/// (the anchor is also the pivot, y grows downward).
/// </summary>
internal static class HudKit
{
    /// <summary>The size every screen is designed for; the canvases scale it to the window.</summary>
    public static readonly Vector2 Reference = new(1920f, 1080f);

    /// <summary>
    /// The narrow box every screen also fits: the widest card with a margin, and tall enough for
    /// the tallest card to clear the top row (cog, gem balance). A window narrower than the
    /// reference's aspect scales to this box instead of shrinking everything to 1920 units wide.
    /// </summary>
    public static readonly Vector2 NarrowReference = new(1160f, 1400f);

    /// <summary>Room kept between the window's edge and the corner elements (cog, balance).</summary>
    public const float EdgeMargin = 40f;

    /// <summary>The gem balance pill at the top right, and how far its gem hangs out to its left.</summary>
    public static readonly Vector2 BalanceSize = new(340f, 100f);

    public const float BalanceGemOverhang = 22f;

    /// <summary>The close button of a dialog card and its distance from the card's corner.</summary>
    public const float CloseSize = 110f;

    public const float CloseInset = 26f;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    // One palette for every screen: gold for gems and rewards, green to go on, blue for ads, red for failure.
    public static readonly Color Gold = Color.FromHex("#FFD23F");
    public static readonly Color GoldOutline = Color.FromHex("#5A3A00");
    public static readonly Color Ink = Color.FromHex("#10162A");
    public static readonly Color Soft = Color.FromHex("#C9D3EA");
    public static readonly Color FailRed = Color.FromHex("#FF6B6B");
    public static readonly Color Dim = new(0f, 0f, 0f, 0.66f);

    public static Canvas ScreenCanvas(World world, string name, int sortingOrder) => ScaleLikeScreens(world.CreateCanvas(name, sortingOrder));

    /// <summary>
    /// Gives <paramref name="canvas"/> the scale rule every screen of the game shares: the height
    /// decides in a landscape window, so a wide window gains room at the sides; a window too
    /// narrow for the reference (portrait, 4:3) shrinks until the narrow box fits; a short, very
    /// wide one keeps the full height.
    /// </summary>
    public static Canvas ScaleLikeScreens(Canvas canvas)
    {
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 1f;
        canvas.SetMinimumSizes(Reference, NarrowReference);
        return canvas;
    }

    /// <summary>An empty placed element: a group, a marker, an anchor for a flight.</summary>
    public static RectTransform Node(World world, string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rect = world.CreateUIObject(name, parent);
        rect.Place(anchor, position, size);
        return rect;
    }

    /// <summary>A placed picture (or a plain colour when <paramref name="sprite"/> is null) that lets the pointer through.</summary>
    public static Image Picture(World world, string name, Component parent, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        RectTransform rect = Node(world, name, parent, anchor, position, size);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A placed single-line label with a dark outline, so it reads over any picture.</summary>
    public static Text Label(World world, string name, Component parent, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter, Color? outline = null)
    {
        RectTransform rect = Node(world, name, parent, anchor, position, size);
        Text text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.OutlineColor = outline ?? Ink;
        text.OutlineWidth = MathF.Max(2f, fontSize / 22f);
        return text;
    }

    /// <summary>A picture button with a centred caption (none when <paramref name="caption"/> is empty).</summary>
    public static Button PushButton(World world, string name, Component parent, Sprite face, string caption, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, Color? outline = null)
    {
        RectTransform rect = Node(world, name, parent, anchor, position, size);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = face;
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0)
        {
            // The caption sits a little above the middle: the button pictures have a lip below the face.
            Label(world, "Caption", rect, caption, fontSize, Color.White, Centre, new Vector2(0f, -size.Y * 0.05f), new Vector2(size.X - 24f, size.Y * 0.8f), TextAnchor.MiddleCenter, outline ?? Ink);
        }

        return button;
    }

    /// <summary>A round icon button (settings, close, the action button).</summary>
    public static Button IconButton(World world, string name, Component parent, Sprite face, Sprite? icon, Vector2 anchor, Vector2 position, float size, float iconScale = 0.62f)
    {
        Button button = PushButton(world, name, parent, face, string.Empty, 0f, anchor, position, new Vector2(size, size));
        if (icon is not null)
        {
            Picture(world, "Icon", button, icon, Centre, new Vector2(0f, -size * 0.03f), new Vector2(size * iconScale, size * iconScale));
        }

        return button;
    }

    /// <summary>
    /// A full-screen root for one screen: a dimmed backdrop that also keeps the pointer from the
    /// game and the controls behind it.
    /// </summary>
    public static RectTransform ScreenRoot(World world, string name, Component canvas)
    {
        RectTransform rect = world.CreateUIObject(name, canvas);
        rect.Stretch();
        Image backdrop = rect.SceneObject.AddComponent<Image>();
        backdrop.Color = Dim;
        backdrop.RaycastTarget = true;
        return rect;
    }

    /// <summary>The dark card of a popup, centred at <paramref name="centre"/>, with a coloured banner carrying its title.</summary>
    public static RectTransform Card(World world, Component screen, Vector2 centre, Vector2 size, Sprite banner, float bannerWidth, out Text title, string heading, float headingSize = 80f)
    {
        Image card = Picture(world, "Card", screen, GamePictures.Shared.DarkPanel, Centre, centre, size);
        card.RaycastTarget = true;
        RectTransform rect = card.RectTransform;
        Image ribbon = Picture(world, "Banner", rect, banner, Top, new Vector2(0f, -50f), new Vector2(bannerWidth, 140f));
        title = Label(world, "Title", ribbon, heading, headingSize, Color.White, Centre, new Vector2(0f, -8f), new Vector2(bannerWidth - 60f, 110f));
        return rect;
    }

    /// <summary>
    /// The card every dialog of the game shares (settings on the title and in play, the pause
    /// menu): a dark card centred on <paramref name="screen"/> with a coloured title banner and a
    /// round close button inside its top-right corner, clear of the banner. The caller wires the
    /// close button.
    /// </summary>
    public static RectTransform DialogCard(World world, Component screen, Vector2 size, Sprite banner, string heading, out Text title, out Button close)
    {
        float bannerWidth = size.X - (2f * (CloseSize + CloseInset + 16f));
        RectTransform card = Card(world, screen, Vector2.Zero, size, banner, bannerWidth, out title, heading);
        close = IconButton(world, "CloseBtn", card, HudPictures.Shared.Close, null, TopRight, new Vector2(-CloseInset, CloseInset), CloseSize);
        return card;
    }

    /// <summary>
    /// The settings dialog of the title and of play, built once so both look the same: a dimmed
    /// screen named <paramref name="name"/> (hidden), the dialog card and one row per setting with
    /// its toggle box and tick. The caller wires the buttons to its own operations.
    /// </summary>
    public static SettingsDialogParts SettingsDialog(World world, Component canvas, string name)
    {
        RectTransform screen = ScreenRoot(world, name, canvas);
        RectTransform card = DialogCard(world, screen, SettingsCardSize, GamePictures.Shared.BlueButton, "Settings", out _, out Button close);
        Button music = SettingRow(world, card, "Music", 0, out SceneObject musicTick);
        Button sound = SettingRow(world, card, "Sound", 1, out SceneObject soundTick);
        Button vibration = SettingRow(world, card, "Vibration", 2, out SceneObject vibrationTick);
        screen.SceneObject.SetActive(false);
        return new SettingsDialogParts(screen.SceneObject, close, music, sound, vibration, musicTick, soundTick, vibrationTick);
    }

    private static readonly Vector2 SettingsCardSize = new(840f, 660f);

    /// <summary>A setting's name and its tick box (the box is the toggle); the tick comes out.</summary>
    private static Button SettingRow(World world, RectTransform card, string caption, int row, out SceneObject tick)
    {
        const float firstRow = 150f, pitch = 150f, height = 130f;
        RectTransform line = Node(world, caption + "Row", card, Top, new Vector2(0f, firstRow + (row * pitch)), new Vector2(680f, height));
        Label(world, "Label", line, caption, 60f, Color.White, Left, Vector2.Zero, new Vector2(460f, 100f), TextAnchor.MiddleLeft);
        Button box = PushButton(world, caption + "Toggle", line, GamePictures.Shared.Panel, string.Empty, 0f, Right, Vector2.Zero, new Vector2(height, height));
        tick = Picture(world, "Tick", box, GamePictures.Shared.Tick, Centre, new Vector2(0f, -4f), new Vector2(104f, 104f)).SceneObject;
        return box;
    }

    /// <summary>A framed picture: a light card with the picture inset.</summary>
    public static Image Framed(World world, string name, Component parent, Sprite? sprite, Vector2 anchor, Vector2 position, float size)
    {
        Image frame = Picture(world, name + "Frame", parent, GamePictures.Shared.Panel, anchor, position, new Vector2(size, size));
        return Picture(world, name, frame, sprite, Centre, new Vector2(0f, -3f), new Vector2(size - 34f, size - 34f));
    }

    /// <summary>
    /// The gem balance at the top right of the screen (the same place on the HUD and on every
    /// end screen, so flying gems always land on it). Returns the pill; the text and the gem
    /// icon come out.
    /// </summary>
    public static RectTransform BalancePill(World world, string name, Component parent, out Text balance, out RectTransform gemIcon)
    {
        Image pill = Picture(world, name, parent, GamePictures.Shared.DarkPanel, TopRight, new Vector2(-EdgeMargin, EdgeMargin), BalanceSize);
        gemIcon = Picture(world, "Gem", pill, GamePictures.Shared.GemLarge, Left, new Vector2(-BalanceGemOverhang, 0f), new Vector2(118f, 118f)).RectTransform;
        balance = Label(world, "Balance", pill, "0", 56f, Gold, Right, new Vector2(-26f, -2f), new Vector2(220f, 80f), TextAnchor.MiddleRight, GoldOutline);
        return pill.RectTransform;
    }
}

/// <summary>What <see cref="HudKit.SettingsDialog"/> builds: the (hidden) screen, its buttons and the ticks shown while a setting is on.</summary>
internal readonly record struct SettingsDialogParts(
    SceneObject Screen,
    Button Close,
    Button Music,
    Button Sound,
    Button Vibration,
    SceneObject MusicTick,
    SceneObject SoundTick,
    SceneObject VibrationTick);
