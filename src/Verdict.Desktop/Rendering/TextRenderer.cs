using System.Numerics;
using System.Text;
using Raylib_cs;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using EngineColor = Verdict.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Draws the frame's screen texts with a system TrueType font: anchored at a fraction of the
/// screen, sized for a 720-pixel-high window and scaled with the real height, aligned left,
/// centre or right about the anchor and centred on it vertically, each with a thin dark outline
/// so light text reads over any background. Large texts (titles, buttons) use the bold face.
/// It also lays out the UI pass's texts in their rectangles (<see cref="DrawBox"/>).
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled (with mipmaps) to the sizes drawn.</summary>
    public const int BaseSize = 96;

    /// <summary>Design sizes from here up use the bold face.</summary>
    public const float BoldFromSize = 40f;

    private const float ReferenceHeight = 720f;
    private const float LineSpacing = 1.15f;

    // Eight directions for the outline, a unit apart.
    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _regularLoaded;
    private readonly bool _boldLoaded;
    private byte[] _utf8 = new byte[256];

    // Byte ranges (start, end) of the laid-out lines of the UI text being drawn, reused.
    private readonly List<(int Start, int End)> _lines = [];
    private readonly TextCache _cache = new();

    public TextRenderer(Log log)
    {
        IReadOnlyList<string> folders = FontLocator.SystemFontFolders();
        int[] codepoints = Codepoints();
        _regularLoaded = TryLoad(FontLocator.Find(folders, FontLocator.RegularNames), codepoints, log, out _regular);
        _boldLoaded = TryLoad(FontLocator.Find(folders, FontLocator.BoldNames), codepoints, log, out _bold);
        if (!_regularLoaded && _boldLoaded)
        {
            _regular = _bold;
        }
        else if (!_regularLoaded)
        {
            log.Info("No system TrueType font found (looked for DejaVu Sans, Liberation Sans, Noto Sans, Segoe UI, Arial): texts use raylib's built-in font.");
            _regular = Raylib.GetFontDefault();
        }

        if (!_boldLoaded)
        {
            _bold = _regular;
        }
    }

    /// <summary>Draws the texts (already in sort order); returns how many were drawn.</summary>
    public int Draw(List<TextDraw> texts, int screenWidth, int screenHeight)
    {
        float scale = screenHeight / ReferenceHeight;
        int drawn = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            TextDraw t = texts[i];
            if (t.FontSize <= 0f || t.Color.A <= 0f)
            {
                continue;
            }

            DrawOne(t, screenWidth, screenHeight, scale);
            drawn++;
        }

        return drawn;
    }

    /// <summary>
    /// Draws a UI text item: its lines (broken at '\n', and at spaces to fit the width with
    /// <see cref="UIDrawItem.Wrap"/>) aligned inside <see cref="UIDrawItem.Bounds"/>, each
    /// <see cref="UIDrawItem.FontSize"/> pixels high, over an outline when one is asked for. A text
    /// that stays the same from frame to frame is drawn from its picture in the cache.
    /// </summary>
    public void DrawBox(in UIDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0f || _cache.TryDraw(item, this))
        {
            return;
        }

        LayOutBox(item, Vector2.Zero, draw: true);
    }

    /// <summary>Starts a frame of the UI pass: cached texts not drawn in the last frame are let go.</summary>
    public void BeginFrame() => _cache.BeginFrame();

    /// <summary>
    /// Lays out a UI text item as <see cref="DrawBox"/> draws it, every glyph moved by
    /// −<paramref name="origin"/> (whole pixels), and draws it when <paramref name="draw"/> is set;
    /// returns the rectangle its lines take (before the move, without their outline).
    /// </summary>
    internal ScreenRect LayOutBox(in UIDrawItem item, Vector2 origin, bool draw)
    {
        string value = item.Text!;
        float lineHeight = item.FontSize;
        // The glyph box is a little smaller than the line, leaving room between lines.
        float size = MathF.Max(1f, lineHeight / LineSpacing);
        Font font = size >= BoldFromSize ? _bold : _regular;
        float spacing = !_regularLoaded && !_boldLoaded ? size / 10f : 0f;
        int length = ToUtf8(value);
        ScreenRect bounds = item.Bounds;
        float left = float.PositiveInfinity;
        float right = float.NegativeInfinity;
        float top = 0f;

        fixed (byte* text = _utf8)
        {
            BreakLines(text, length, font, size, spacing, item.Wrap ? bounds.Width : float.PositiveInfinity);
            float blockHeight = _lines.Count * lineHeight;
            float y = Vertical(item.Alignment) switch
            {
                0 => bounds.Y,
                1 => bounds.Y + ((bounds.Height - blockHeight) * 0.5f),
                _ => bounds.Bottom - blockHeight,
            };
            top = y;
            int horizontal = Horizontal(item.Alignment);
            RlColor fill = RaylibConvert.ToRaylib(item.Color);
            RlColor edge = RaylibConvert.ToRaylib(item.OutlineColor);
            float outline = item.OutlineWidth;
            for (int i = 0; i < _lines.Count; i++)
            {
                (int start, int end) = _lines[i];
                byte saved = text[end];
                text[end] = 0;
                sbyte* line = (sbyte*)(text + start);
                float width = end > start ? Raylib.MeasureTextEx(font, line, size, spacing).X : 0f;
                float x = horizontal switch
                {
                    0 => bounds.X,
                    1 => bounds.X + ((bounds.Width - width) * 0.5f),
                    _ => bounds.Right - width,
                };
                left = MathF.Min(left, x);
                right = MathF.Max(right, x + width);
                // Rounded before the move, so a text drawn from the cache lands on the same pixels.
                var position = new Vector2(MathF.Round(x), MathF.Round(y + ((lineHeight - size) * 0.5f))) - origin;
                if (draw && outline > 0f && item.OutlineColor.A > 0f)
                {
                    for (int o = 0; o < OutlineOffsets.Length; o++)
                    {
                        Raylib.DrawTextEx(font, line, position + (OutlineOffsets[o] * outline), size, spacing, edge);
                    }
                }

                if (draw)
                {
                    Raylib.DrawTextEx(font, line, position, size, spacing, fill);
                }

                text[end] = saved;
                y += lineHeight;
            }
        }

        return float.IsPositiveInfinity(left) ? new ScreenRect(bounds.X, top, 0f, 0f) : new ScreenRect(left, top, right - left, _lines.Count * lineHeight);
    }

    public void Dispose()
    {
        _cache.Dispose();
        if (_regularLoaded)
        {
            Raylib.UnloadFont(_regular);
        }

        if (_boldLoaded)
        {
            Raylib.UnloadFont(_bold);
        }
    }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks game texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2122, 0x2713, 0x2715]);
        return [.. list];
    }

    private static bool TryLoad(string? path, int[] codepoints, Log log, out Font font)
    {
        font = default;
        if (path is null)
        {
            return false;
        }

        font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Error($"The font '{path}' could not be loaded; texts fall back to another face.");
            return false;
        }

        // Mipmaps keep small texts smooth when the large glyphs are scaled down.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    private void DrawOne(in TextDraw t, int screenWidth, int screenHeight, float scale)
    {
        bool bold = t.FontSize >= BoldFromSize;
        Font font = bold ? _bold : _regular;
        bool builtIn = !_regularLoaded && !_boldLoaded;
        float size = MathF.Max(1f, t.FontSize * scale);
        // The built-in font is drawn with one pixel of spacing per ten pixels of size, as raylib does.
        float spacing = builtIn ? size / 10f : 0f;

        int length = ToUtf8(t.Text);
        int lines = 1;
        for (int i = 0; i < length; i++)
        {
            if (_utf8[i] == (byte)'\n')
            {
                lines++;
            }
        }

        float lineHeight = size * LineSpacing;
        float blockHeight = size + ((lines - 1) * lineHeight);
        float anchorX = t.Anchor.X * screenWidth;
        float y = (t.Anchor.Y * screenHeight) - (blockHeight * 0.5f);
        float outline = MathF.Max(1f, MathF.Round(size / 36f));
        RlColor fill = RaylibConvert.ToRaylib(t.Color);
        RlColor edge = RaylibConvert.ToRaylib(new EngineColor(0.04f, 0.05f, 0.08f, 0.7f * t.Color.A));

        fixed (byte* text = _utf8)
        {
            int start = 0;
            while (start <= length)
            {
                int end = start;
                while (end < length && text[end] != (byte)'\n')
                {
                    end++;
                }

                // Draw the line in place: end it with a zero for the moment, then restore.
                byte saved = text[end];
                text[end] = 0;
                sbyte* line = (sbyte*)(text + start);
                float width = Raylib.MeasureTextEx(font, line, size, spacing).X;
                float x = t.Alignment switch
                {
                    TextAlignment.Left => anchorX,
                    TextAlignment.Right => anchorX - width,
                    _ => anchorX - (width * 0.5f),
                };

                var position = new Vector2(MathF.Round(x), MathF.Round(y));
                for (int o = 0; o < OutlineOffsets.Length; o++)
                {
                    Raylib.DrawTextEx(font, line, position + (OutlineOffsets[o] * outline), size, spacing, edge);
                }

                Raylib.DrawTextEx(font, line, position, size, spacing, fill);
                text[end] = saved;
                y += lineHeight;
                start = end + 1;
            }
        }
    }

    private static int Horizontal(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 1,
        _ => 2,
    };

    private static int Vertical(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 1,
        _ => 2,
    };

    /// <summary>
    /// Splits the UTF-8 text into lines at '\n' and, when a line is wider than
    /// <paramref name="maxWidth"/>, at the last space that keeps it within; a word wider than the
    /// width alone stays whole on its line.
    /// </summary>
    private void BreakLines(byte* text, int length, Font font, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        int start = 0;
        while (start <= length)
        {
            int end = start;
            while (end < length && text[end] != (byte)'\n')
            {
                end++;
            }

            if (float.IsPositiveInfinity(maxWidth))
            {
                _lines.Add((start, end));
            }
            else
            {
                Wrap(text, start, end, font, size, spacing, maxWidth);
            }

            start = end + 1;
        }
    }

    private void Wrap(byte* text, int start, int end, Font font, float size, float spacing, float maxWidth)
    {
        int lineStart = start;
        int fitted = -1;
        int i = start;
        while (true)
        {
            // The next candidate break: the next space, or the end of the hard line.
            while (i < end && text[i] != (byte)' ')
            {
                i++;
            }

            if (fitted >= 0 && Width(text, lineStart, i, font, size, spacing) > maxWidth)
            {
                _lines.Add((lineStart, fitted));
                lineStart = fitted + 1;
                fitted = -1;
                continue;
            }

            if (i >= end)
            {
                _lines.Add((lineStart, end));
                return;
            }

            fitted = i;
            i++;
        }
    }

    private static float Width(byte* text, int start, int end, Font font, float size, float spacing)
    {
        if (end <= start)
        {
            return 0f;
        }

        byte saved = text[end];
        text[end] = 0;
        float width = Raylib.MeasureTextEx(font, (sbyte*)(text + start), size, spacing).X;
        text[end] = saved;
        return width;
    }

    /// <summary>Writes the text as zero-terminated UTF-8 into the reused buffer; returns its length in bytes.</summary>
    private int ToUtf8(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return length;
    }
}
