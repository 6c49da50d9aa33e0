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

    public static Canvas ScreenCanvas(World world, string name, int sortingOrder)
    {
        Canvas canvas = world.CreateCanvas(name, sortingOrder);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = Reference;
        // Landscape: the height decides the scale, so a wide window gains room at the sides instead of losing it at the top and bottom.
        canvas.MatchWidthOrHeight = 1f;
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
        Image pill = Picture(world, name, parent, GamePictures.Shared.DarkPanel, TopRight, new Vector2(-40f, 40f), new Vector2(340f, 100f));
        gemIcon = Picture(world, "Gem", pill, GamePictures.Shared.GemLarge, Left, new Vector2(-22f, 0f), new Vector2(118f, 118f)).RectTransform;
        balance = Label(world, "Balance", pill, "0", 56f, Gold, Right, new Vector2(-26f, -2f), new Vector2(220f, 80f), TextAnchor.MiddleRight, GoldOutline);
        return pill.RectTransform;
    }
}
