using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.ui_effects;

/// <summary>
/// Turns a scroll bar and the children of its own object into a carousel. The children are the
/// pages, evenly spaced along the bar from 0 to 1. While the pointer is held the handler follows
/// the bar; once it is let go it eases the bar a tenth of the way per frame onto the page that
/// was nearest when the pointer was last held. Every frame the page under that position grows
/// towards full size and the others shrink towards 80 %.
/// </summary>
/// <remarks>
/// A page's window is half the gap between pages either side of it, open at both ends: a position
/// exactly half-way between two pages belongs to neither, so nothing eases or scales. The easing
/// is per frame, not per second. With fewer than two pages there is nowhere to swipe and nothing
/// happens.
/// </remarks>
public sealed class SwipeHandler : Component
{
    private const float Ease = 0.1f;
    private const float ShownScale = 1f;
    private const float AsideScale = 0.8f;

    /// <summary>Scene data: the object carrying the <see cref="Scrollbar"/> whose value (0 to 1) is the scroll position.</summary>
    public SceneObject? scrollbar;

    /// <summary>The bar's value the last time the pointer was held.</summary>
    public float scroll_pos;

    /// <summary>The pages' positions along the bar, rebuilt every frame (the array is kept while the page count stays).</summary>
    public float[] pos = [];

    protected override void Update()
    {
        Transform pages = Transform;
        int n = pages.ChildCount;
        if (n < 2)
        {
            return;
        }

        Scrollbar? bar = scrollbar.IsAlive() ? scrollbar.GetComponent<Scrollbar>() : null;
        if (bar is null)
        {
            return;
        }

        if (pos.Length != n)
        {
            pos = new float[n];
        }

        float d = 1f / (n - 1);
        for (int i = 0; i < n; i++)
        {
            pos[i] = i * d;
        }

        float h = d / 2f;
        if (Input.GetPointerButton(0))
        {
            scroll_pos = bar.Value;
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                if (Inside(i, h))
                {
                    bar.Value = MathX.Lerp(bar.Value, pos[i], Ease);
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            if (!Inside(i, h))
            {
                continue;
            }

            for (int j = 0; j < n; j++)
            {
                Transform page = pages.GetChild(j);
                Vector3 scale = page.LocalScale;
                float to = j == i ? ShownScale : AsideScale;
                Vector2 eased = Vector2.Lerp(new Vector2(scale.X, scale.Y), new Vector2(to, to), Ease);
                page.LocalScale = new Vector3(eased.X, eased.Y, 0f);
            }
        }
    }

    private bool Inside(int i, float h) => pos[i] - h < scroll_pos && scroll_pos < pos[i] + h;
}
