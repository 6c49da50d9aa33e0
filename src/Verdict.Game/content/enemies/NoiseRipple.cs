using System.Numerics;
using Verdict.Engine;
using Verdict.Game.enemies;

namespace Verdict.Game.content.enemies;

/// <summary>
/// The ring a noise sends over the floor: from the zone it spreads to <see cref="range"/> in
/// <see cref="seconds"/>, fading as it goes. It lies flat on the floor below its parent (the noise
/// effect is created a metre above the zone) whichever way the parent is turned.
/// </summary>
public sealed class NoiseRipple : Component, IReplayed
{
    /// <summary>Radius the ring spreads to, metres.</summary>
    public float range = 8f;

    public float seconds = 0.9f;

    /// <summary>How far below its parent the floor lies.</summary>
    public float drop = 0.97f;

    private float _age;
    private Material? _material;
    private float _alpha;

    protected override void Start()
    {
        if (GetComponent<MeshRenderer>() is { } renderer && renderer.Material is not null)
        {
            _material = renderer.Materials[0];
            _alpha = _material.Color.A;
        }

        Spread();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Spread();
    }

    /// <summary>A kept noise effect sounds again: the ring starts small and bright once more.</summary>
    void IReplayed.Replay()
    {
        _age = 0f;
        Spread();
    }

    private void Spread()
    {
        float t = seconds > 0f ? Math.Clamp(_age / seconds, 0f, 1f) : 1f;
        float eased = Easing.Evaluate(Ease.OutQuad, t);
        float radius = MathX.Lerp(0.4f, MathF.Max(range, 0.4f), eased);
        Transform parent = Transform.Parent ?? Transform;
        Transform.SetPositionAndRotation(parent.Position - new Vector3(0f, drop, 0f), Quaternion.Identity);
        Transform.LocalScale = new Vector3(radius, 1f, radius);
        if (_material is not null)
        {
            _material.Color = _material.Color.WithAlpha(_alpha * (1f - t));
        }
    }
}
