using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.pickups;

/// <summary>
/// A prop that pops where it stands: it grows to full size, spins up to a height of 4, then spins
/// faster and shrinks to nothing. It stays in the scene, invisible and still spinning.
/// </summary>
public sealed class PropsEffect : Component
{
    private static readonly Vector3 s_spin = new(180f, 180f, 180f);

    private Action? _vanish;

    protected override void Awake() => _vanish = Vanish;

    protected override void Start() => PickupEffect();

    /// <summary>Starts the pop: the rise (0.4 s; full size after 1 s), then the shrink (0.7 s).</summary>
    public void PickupEffect()
    {
        Tweens.Scale(Transform, Vector3.One, 1f);
        Tweens.Rotate(Transform, s_spin, 0.4f).SetLoops(-1, TweenLoop.Restart);
        Tweens.MoveY(Transform, 4f, 0.4f).OnComplete(_vanish ??= Vanish);
    }

    private void Vanish()
    {
        Tweens.Rotate(Transform, s_spin, 0.3f).SetLoops(-1, TweenLoop.Restart);
        Tweens.Scale(Transform, Vector3.Zero, 0.7f);
    }
}
