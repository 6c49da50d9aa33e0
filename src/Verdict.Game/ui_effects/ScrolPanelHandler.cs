using Verdict.Engine;

namespace Verdict.Game.ui_effects;

/// <summary>
/// Keeps a row of page dots in step with a paged scroll view: the dot of the page shown lights up
/// (its child 1, the lit look, is shown), every other dot goes dark. Bind <see cref="OnChangeValue"/>
/// to the view's <see cref="PagedScrollView.OnValueChanged"/>; the view reports once on its first
/// frame, so the dots start out right.
/// </summary>
/// <remarks>
/// Every dot but the current one is darkened, however many pages there are: darkening only the
/// two dots after the current one suits three pages alone, leaving stale lit dots on longer rows
/// and darkening the current dot itself on rows of one or two. A row without pages changes
/// nothing, and a page past the last dot lights the last one.
/// </remarks>
public sealed class ScrolPanelHandler : Component
{
    /// <summary>Scene data: the view whose current page is shown.</summary>
    public PagedScrollView? scrollbar;

    /// <summary>Scene data: one dot per page in page order; child 1 of each is its lit look.</summary>
    public SceneObject[] alldotsObject = [];

    /// <summary>Scene data: the number of pages.</summary>
    public int totalPages;

    /// <summary>Lights the dot of the current page and darkens the others.</summary>
    public void OnChangeValue()
    {
        int dots = Math.Min(totalPages, alldotsObject.Length);
        if (dots <= 0 || !scrollbar.IsAlive())
        {
            return;
        }

        int page = Math.Clamp(scrollbar.CurrentPage, 0, dots - 1);
        for (int i = 0; i < dots; i++)
        {
            SceneObject dot = alldotsObject[i];
            if (dot.IsAlive() && dot.Transform.ChildCount > 1)
            {
                dot.Transform.GetChild(1).SceneObject.SetActive(i == page);
            }
        }
    }
}
