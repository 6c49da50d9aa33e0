using Verdict.Engine;

namespace Verdict.Game.content.enemies;

/// <summary>Pops its object up from small to full size with a little overshoot when it appears.</summary>
public sealed class PopIn : Component
{
    /// <summary>Seconds of the pop.</summary>
    public float seconds = 0.25f;

    protected override void Start()
    {
        Transform.LocalScale = new System.Numerics.Vector3(0.2f);
        Tweens.Scale(Transform, 1f, seconds).SetEase(Ease.OutBack);
    }
}
