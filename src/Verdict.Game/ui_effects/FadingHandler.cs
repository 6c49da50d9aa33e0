using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.ui_effects;

/// <summary>Hides its object 2 s after each enabling, or after 1.5 s with <see cref="stopInMiddle"/>.</summary>
public sealed class FadingHandler : Component
{
    /// <summary>Hide after the first wait (1.5 s) instead of after both (2 s).</summary>
    public bool stopInMiddle;

    protected override void OnEnable() => StartSequence(StartFading());

    private IEnumerator<Wait> StartFading()
    {
        yield return Wait.Seconds(1.5f);
        if (!stopInMiddle)
        {
            yield return Wait.Seconds(0.5f);
        }

        Hide();
    }

    private void Hide()
    {
        GameManager? game = GameManager.Instance;
        if (game is not null)
        {
            game.ActiveOrHideObject(SceneObject, false);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
