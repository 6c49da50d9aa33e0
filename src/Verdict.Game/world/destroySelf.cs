using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>Destroys its own object <see cref="waitingTimeToHide"/> seconds after it is enabled.</summary>
public sealed class destroySelf : Component
{
    public float waitingTimeToHide;

    protected override void OnEnable() => StartSequence(destroyBody());

    private IEnumerator<Wait> destroyBody()
    {
        yield return Wait.Seconds(waitingTimeToHide);
        Objects.Destroy(SceneObject);
    }
}
