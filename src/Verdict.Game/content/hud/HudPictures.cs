using System.Numerics;
using Verdict.Engine;
using static Verdict.Game.content.PictureKit;

namespace Verdict.Game.content.hud;

/// <summary>
/// The few pictures only the gameplay screens use: the joystick's ring and knob, the action
/// button's bat, the video badge of the rewarded-ad buttons and the round close button. Painted
/// once, on first use, with the same kit as the shared game pictures.
/// </summary>
internal sealed class HudPictures
{
    private const int Icon = GamePictures.IconSize;
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.3f);
    private static readonly Lazy<HudPictures> s_shared = new(() => new HudPictures(), LazyThreadSafetyMode.ExecutionAndPublication);

    private HudPictures()
    {
        JoystickBase = Keep(PaintJoystickBase());
        JoystickKnob = Keep(PaintJoystickKnob());
        Bat = Keep(PaintBat());
        Video = Keep(PaintVideo());
        Close = Keep(PaintClose());
    }

    public static HudPictures Shared => s_shared.Value;

    /// <summary>A translucent ring with four direction notches (128 px).</summary>
    public Sprite JoystickBase { get; }

    /// <summary>A glossy round knob (64 px).</summary>
    public Sprite JoystickKnob { get; }

    /// <summary>A baseball bat, the agent's melee weapon, for the action button.</summary>
    public Sprite Bat { get; }

    /// <summary>A film camera with a play mark: "watch a video".</summary>
    public Sprite Video { get; }

    /// <summary>A red round button with a white cross.</summary>
    public Sprite Close { get; }

    private static Sprite Keep(Texture texture) => new(texture.Name, texture);

    private static Texture PaintJoystickBase()
    {
        const int size = 128;
        const float c0 = size * 0.5f;
        var c = new Canvas2D(size, size);
        c.FillCircle(c0, c0, 60f, new Color(0.08f, 0.1f, 0.16f, 0.45f));
        c.StrokeCircle(c0, c0, 58f, 4f, new Color(1f, 1f, 1f, 0.55f));
        c.StrokeCircle(c0, c0, 40f, 2f, new Color(1f, 1f, 1f, 0.18f));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
            Vector2 side = new(-dir.Y, dir.X);
            Vector2 tip = new Vector2(c0, c0) + (dir * 52f);
            Vector2 back = new Vector2(c0, c0) + (dir * 44f);
            c.FillPolygon([tip, back + (side * 7f), back - (side * 7f)], new Color(1f, 1f, 1f, 0.6f));
        }

        return c.ToTexture("JoystickBase");
    }

    private static Texture PaintJoystickKnob()
    {
        var c = new Canvas2D(Icon, Icon);
        c.Shadow(Sdf.Circle(32f, 34f, 27f), PixelRect.Around(32f, 34f, 28f, 28f), 0f, 2f, 3f, ShadowColor);
        c.FillCircle(32f, 32f, 27f, Paint.Vertical(5f, Hex("#F4F7FB"), 59f, Hex("#AFBBCB")));
        c.StrokeCircle(32f, 32f, 27f, 2.4f, Hex("#45526A"));
        c.FillEllipse(32f, 21f, 16f, 8f, new Color(1f, 1f, 1f, 0.6f));
        return c.ToTexture("JoystickKnob");
    }

    private static Texture PaintBat()
    {
        var c = new Canvas2D(Icon, Icon);
        // Drawn upright, then turned so it swings from the lower left to the upper right.
        DistanceField barrel = Sdf.Polygon([V(27, 6), V(37, 6), V(35.5f, 40), V(28.5f, 40)]);
        DistanceField tipRound = Sdf.Circle(32f, 7.5f, 5f);
        DistanceField handle = Sdf.RoundRect(29.5f, 38f, 5f, 17f, 2f);
        DistanceField knob = Sdf.RoundRect(27f, 54f, 10f, 4.5f, 2f);
        DistanceField bat = Sdf.Rotated(Sdf.Union(Sdf.Union(barrel, tipRound), Sdf.Union(handle, knob)), 32f, 32f, 40f);
        PixelRect b = PixelRect.Around(32f, 32f, 31f, 31f);
        c.Shadow(bat, b, 0f, 3f, 3f, ShadowColor);
        c.Fill(bat, b, Paint.Linear(12f, 12f, Hex("#F2C98A"), 52f, 52f, Hex("#B07430")));
        DistanceField grip = Sdf.Rotated(Sdf.RoundRect(29.5f, 42f, 5f, 12f, 2f), 32f, 32f, 40f);
        c.Fill(grip, b, Hex("#2B2F3A"));
        c.Fill(Sdf.Outline(bat, 2.4f), b, Hex("#4A2C0C"));
        c.Fill(Sdf.Rotated(Sdf.RoundRect(29f, 10f, 2.2f, 24f, 1.1f), 32f, 32f, 40f), b, new Color(1f, 1f, 1f, 0.45f));
        return c.ToTexture("Bat");
    }

    private static Texture PaintVideo()
    {
        var c = new Canvas2D(Icon, Icon);
        DistanceField body = Sdf.RoundRect(6f, 18f, 38f, 30f, 6f);
        DistanceField lens = Sdf.Polygon([V(44, 27), V(58, 19), V(58, 47), V(44, 39)]);
        DistanceField camera = Sdf.Union(body, lens);
        PixelRect b = PixelRect.Around(32f, 33f, 30f, 20f);
        c.Shadow(camera, b, 0f, 3f, 3f, ShadowColor);
        c.Fill(camera, b, Paint.Vertical(18f, Hex("#FFFFFF"), 48f, Hex("#D5E3F5")));
        c.Fill(Sdf.Outline(camera, 2.4f), b, Hex("#143D7C"));
        c.FillPolygon([V(20, 25), V(33, 33), V(20, 41)], Hex("#E03A3A"));
        return c.ToTexture("Video");
    }

    private static Texture PaintClose()
    {
        var c = new Canvas2D(Icon, Icon);
        const float cx = 32f, cy = 30f, r = 26f;
        c.Shadow(Sdf.Circle(cx, cy + 3f, r), PixelRect.Around(cx, cy + 3f, r, r), 0f, 2f, 3f, ShadowColor);
        c.FillCircle(cx, cy + 3f, r, Hex("#9C2424"));
        c.FillCircle(cx, cy, r, Paint.Vertical(cy - r, Hex("#FF6B6B"), cy + r, Hex("#D93A3A")));
        c.FillEllipse(cx, cy - 12f, 16f, 8f, new Color(1f, 1f, 1f, 0.28f));
        c.Line(22f, 20f, 42f, 40f, 6f, Color.White);
        c.Line(42f, 20f, 22f, 40f, 6f, Color.White);
        c.Fill(Sdf.Outline(Sdf.Union(Sdf.Circle(cx, cy, r), Sdf.Circle(cx, cy + 3f, r)), 2.2f), PixelRect.Around(cx, cy + 1.5f, r + 2f, r + 3f), Hex("#6E1515"));
        return c.ToTexture("Close");
    }
}
