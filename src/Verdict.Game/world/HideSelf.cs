using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>Deactivates its own object <see cref="waitingTimeToHide"/> seconds after each enabling.</summary>
public sealed class HideSelf : Component
{
    public float waitingTimeToHide;

    protected override void OnEnable() => StartSequence(HideBody());

    private IEnumerator<Wait> HideBody()
    {
        yield return Wait.Seconds(waitingTimeToHide);
        SceneObject.SetActive(false);
    }
}
