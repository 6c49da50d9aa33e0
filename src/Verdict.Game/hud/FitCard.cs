using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.hud;

/// <summary>
/// Shrinks a centred popup card when its canvas is too small for it (a narrow or short window),
/// so the whole card and its buttons stay on screen; it never grows past its designed size.
/// </summary>
public sealed class FitCard : Component
{
    /// <summary>Canvas units kept clear around the card.</summary>
    public float margin = 24f;

    /// <summary>Scene data: the card's designed size, the room its banner takes above it included.</summary>
    public Vector2 designedSize;

    private Canvas? _canvas;

    protected override void LateUpdate()
    {
        _canvas ??= GetComponentInParent<Canvas>();
        if (_canvas is null || designedSize.X <= 0f || designedSize.Y <= 0f)
        {
            return;
        }

        Vector2 room = _canvas.Size - new Vector2(margin * 2f, margin * 2f);
        float scale = MathF.Min(1f, MathF.Min(room.X / designedSize.X, room.Y / designedSize.Y));
        scale = MathF.Max(scale, 0.1f);
        if (Transform.LocalScale.X != scale)
        {
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
