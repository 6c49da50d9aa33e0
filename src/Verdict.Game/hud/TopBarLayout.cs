using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.hud;

/// <summary>
/// Keeps the HUD's top row readable at every window size: the document bar sits between the
/// settings cog and the gem balance while the canvas is wide enough for the three side by side,
/// and drops to a row of its own below them on a narrower (portrait or 4:3) canvas.
/// </summary>
public sealed class TopBarLayout : Component
{
    // Scene data, set by the HUD's builder.
    public Canvas canvas = null!;
    public RectTransform bar = null!;

    /// <summary>The narrowest canvas, in canvas units, that holds the cog, the bar and the balance in one row.</summary>
    public float oneRowWidth;

    /// <summary>The bar's anchored position in the shared row, and below it.</summary>
    public Vector2 inRow;

    public Vector2 belowRow;

    protected override void OnEnable() => Arrange();

    // After every Update, so a window resized this frame is laid out before it is drawn.
    protected override void LateUpdate() => Arrange();

    private void Arrange()
    {
        if (!canvas.IsAlive() || !bar.IsAlive())
        {
            return;
        }

        Vector2 wanted = canvas.Size.X >= oneRowWidth ? inRow : belowRow;
        if (bar.AnchoredPosition != wanted)
        {
            bar.AnchoredPosition = wanted;
        }
    }
}
