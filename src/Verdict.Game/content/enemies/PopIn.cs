using Verdict.Engine;
using Verdict.Game.enemies;

namespace Verdict.Game.content.enemies;

/// <summary>Pops its object up from small to full size with a little overshoot when it appears (and again each time a kept effect is shown again).</summary>
public sealed class PopIn : Component, IReplayed
{
    /// <summary>Seconds of the pop.</summary>
    public float seconds = 0.25f;

    protected override void Start() => Pop();

    void IReplayed.Replay() => Pop();

    private void Pop()
    {
        Transform.LocalScale = new System.Numerics.Vector3(0.2f);
        Tweens.Scale(Transform, 1f, seconds).SetEase(Ease.OutBack);
    }
}
