using Verdict.Engine;

namespace Verdict.Game.content.buildings;

/// <summary>The lettered signs of the buildings, painted at start-up.</summary>
internal static class BuildingSigns
{
    private const int Height = 64;
    private const float Letter = 5f;

    /// <summary>A rounded plate of <paramref name="plate"/> colour with the word in white, outlined.</summary>
    public static Texture Sign(string word, Color plate)
    {
        int width = (int)MathF.Ceiling(PixelFont.Width(word, Letter)) + 36;
        var c = new Canvas2D(width, Height);
        c.FillRoundRect(2f, 2f, width - 4f, Height - 4f, 12f, Color.FromHex("#F4F1EA"));
        c.FillRoundRect(6f, 6f, width - 12f, Height - 12f, 9f, plate);
        PixelFont.Draw(c, word, width / 2f, Height / 2f, Letter, Color.White);
        return c.ToTexture("Sign " + word);
    }
}
