using System.Numerics;
using Raylib_cs;
using Verdict.Engine;
using EngineColor = Verdict.Engine.Color;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// The UI's texts that stay the same from frame to frame, each kept as a picture of itself. An
/// outlined text is drawn nine times a glyph (eight outline copies, then the fill), and under a
/// software rasteriser the glyphs' mostly clear quads cost more than all of a popup's panels; a
/// text drawn from its picture costs one quad the size of its lines.
/// </summary>
/// <remarks>
/// A text is pictured in its second frame running (a text that changes every frame, a countdown or
/// a growing button, is drawn directly), and let go after a frame without it. The picture holds the
/// colours already weighted by their opacity, and its own opacity, so laid over the screen it gives
/// the same pixels as the glyphs blended one by one; it is drawn at whole pixels, where the glyphs
/// were rounded to, so the cache changes nothing on screen.
/// </remarks>
internal sealed class TextCache : IDisposable
{
    /// <summary>Most texts pictured at once; past it the rest are drawn directly.</summary>
    public const int MaxEntries = 64;

    // Room round the lines for the outline and the parts of glyphs past their advance.
    private const float MarginOfSize = 0.25f;
    private const int MarginPixels = 3;

    // OpenGL's blend factors, for the picture's own blending.
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int FuncAdd = 0x8006;

    private readonly Dictionary<TextKey, Entry> _entries = [];
    private readonly Dictionary<TextKey, long> _seen = [];
    private long _frame;

    /// <summary>A new frame of the UI: what was not drawn in the last one is let go.</summary>
    public void BeginFrame()
    {
        _frame++;
        foreach ((TextKey key, Entry entry) in _entries)
        {
            if (entry.LastUsed < _frame - 1)
            {
                Raylib.UnloadRenderTexture(entry.Picture);
                _entries.Remove(key);
            }
        }

        foreach ((TextKey key, long last) in _seen)
        {
            if (last < _frame - 1)
            {
                _seen.Remove(key);
            }
        }
    }

    /// <summary>Draws the item from its picture, making the picture first if the text was also drawn in the last frame; false when it must be drawn directly.</summary>
    public bool TryDraw(in UIDrawItem item, TextRenderer text)
    {
        var key = TextKey.Of(item);
        if (!_entries.TryGetValue(key, out Entry entry))
        {
            bool steady = _seen.TryGetValue(key, out long last) && last == _frame - 1;
            _seen[key] = _frame;
            // A picture is made outside any clip: the clip's rectangle is the window's, not the picture's.
            if (!steady || item.Clipped || _entries.Count >= MaxEntries || !TryPicture(item, text, out entry))
            {
                return false;
            }
        }

        entry.LastUsed = _frame;
        _entries[key] = entry;
        float x = MathF.Floor(item.Bounds.X) + entry.OffsetX;
        float y = MathF.Floor(item.Bounds.Y) + entry.OffsetY;
        Texture2D picture = entry.Picture.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // A render texture's rows run bottom up: the negative height turns it the right way.
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(x, y, picture.Width, picture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
        {
            Raylib.UnloadRenderTexture(entry.Picture);
        }

        _entries.Clear();
        _seen.Clear();
    }

    private static bool TryPicture(in UIDrawItem item, TextRenderer text, out Entry entry)
    {
        entry = default;
        ScreenRect lines = text.LayOutBox(item, Vector2.Zero, draw: false);
        int margin = (int)MathF.Ceiling(item.OutlineWidth + (item.FontSize * MarginOfSize)) + MarginPixels;
        var origin = new Vector2(MathF.Floor(lines.X) - margin, MathF.Floor(lines.Y) - margin);
        int width = (int)MathF.Ceiling(lines.Right) + margin - (int)origin.X;
        int height = (int)MathF.Ceiling(lines.Bottom) + margin - (int)origin.Y;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        RenderTexture2D picture = Raylib.LoadRenderTexture(width, height);
        if (picture.Id == 0)
        {
            return false;
        }

        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colours blend as on screen; the opacity adds up as "over" does, so the picture holds
        // colour times opacity and the opacity itself: what laying it over a pixel needs.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        text.LayOutBox(item, origin, draw: true);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        entry = new Entry(picture, (int)(origin.X - MathF.Floor(item.Bounds.X)), (int)(origin.Y - MathF.Floor(item.Bounds.Y)), 0);
        return true;
    }

    /// <summary>
    /// What makes a text's picture: the string, its look, its box's size and where in a pixel the
    /// box starts (the glyphs are rounded to whole pixels from there).
    /// </summary>
    private readonly record struct TextKey(
        string Text,
        float FontSize,
        EngineColor Color,
        EngineColor OutlineColor,
        float OutlineWidth,
        TextAnchor Alignment,
        bool Wrap,
        float Width,
        float Height,
        float FractionX,
        float FractionY)
    {
        public static TextKey Of(in UIDrawItem item)
        {
            ScreenRect b = item.Bounds;
            return new TextKey(item.Text!, item.FontSize, item.Color, item.OutlineColor, item.OutlineWidth, item.Alignment, item.Wrap, b.Width, b.Height, b.X - MathF.Floor(b.X), b.Y - MathF.Floor(b.Y));
        }
    }

    /// <summary>A pictured text: the picture, where it sits from the box's whole-pixel corner, and the frame it was last drawn in.</summary>
    private record struct Entry(RenderTexture2D Picture, int OffsetX, int OffsetY, long LastUsed);
}
