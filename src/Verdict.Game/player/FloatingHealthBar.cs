using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// Keeps the player's health bar above his head on screen, and out of sight while he is hidden
/// (the courtroom) or behind the camera.
/// </summary>
public sealed class FloatingHealthBar : Component
{
    /// <summary>The player the bar belongs to.</summary>
    public SceneObject player = null!;

    /// <summary>The bar itself: a child of the health canvas, placed by its centre.</summary>
    public RectTransform bar = null!;

    /// <summary>How far above the player's feet the bar floats, in metres.</summary>
    public float headHeight = 2.25f;

    protected override void LateUpdate()
    {
        Camera? camera = Camera.Main;
        Canvas? canvas = GetComponent<Canvas>();
        bool visible = player.IsAlive() && player.ActiveInHierarchy && camera is not null && canvas is not null;
        Vector3 screen = visible ? camera!.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, headHeight, 0f)) : default;
        visible &= screen.Z > 0f;
        if (bar.SceneObject.ActiveSelf != visible)
        {
            bar.SceneObject.SetActive(visible);
        }

        if (visible)
        {
            Vector2 size = bar.SizeDelta;
            Vector2 head = new Vector2(screen.X, screen.Y) / canvas!.ScaleFactor;
            bar.Place(Vector2.Zero, head - new Vector2(size.X * 0.5f, size.Y), size);
        }
    }
}
