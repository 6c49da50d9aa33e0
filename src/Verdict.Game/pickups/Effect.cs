using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.pickups;

/// <summary>
/// A collected item's effect: it spins up to half a metre above the player's height while
/// shrinking, then follows the player, spinning faster and shrinking away; it is switched off
/// when it has shrunk to nothing. The player touching it starts the effect again.
/// </summary>
public sealed class Effect : Component
{
    private static readonly Vector3 s_spin = new(180f, 180f, 180f);

    /// <summary>True once the item is following the player.</summary>
    public bool startFollow;

    /// <summary>The item's own animator, taken at scene start.</summary>
    public Animator anim = null!;

    private Action? _follow;

    protected override void Awake() => _follow = FollowPlayer;

    protected override void Start() => anim = GetComponent<Animator>()!;

    /// <summary>Starts the effect: the rise (0.4 s), then the follow and shrink (0.7 s).</summary>
    public void catchEffect()
    {
        // Without a player in the scene the item rises from where it is and shrinks in place.
        SceneObject? player = Player();
        float riseTo = (player is null ? Transform.Position.Y : player.Transform.Position.Y) + 0.5f;
        Tweens.Scale(Transform, 0.05f, 0.4f);
        Tweens.Rotate(Transform, s_spin, 0.4f).SetLoops(-1, TweenLoop.Restart);
        Tweens.MoveY(Transform, riseTo, 0.4f).OnComplete(_follow ??= FollowPlayer);
    }

    /// <summary>Stops the item's own animation and starts the effect; for scene wiring.</summary>
    public void PickupEffect()
    {
        if (anim.IsAlive())
        {
            anim.Enabled = false;
        }

        catchEffect();
    }

    private void FollowPlayer()
    {
        Tweens.Rotate(Transform, s_spin, 0.3f).SetLoops(-1, TweenLoop.Restart);
        Tweens.Scale(Transform, 0.02f, 0.7f);
        startFollow = true;
    }

    protected override void Update()
    {
        if (startFollow && Player() is { } player)
        {
            Transform.Position = Vector3.Lerp(Transform.Position, player.Transform.Position, 5f * Time.DeltaTime);
        }

        // The 0.7 s shrink ends at 0.02, so the item goes when that tween finishes.
        if (startFollow && Transform.LocalScale.X < 0.021f)
        {
            Tweens.Kill(Transform);
            SceneObject.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            catchEffect();
        }
    }

    private static SceneObject? Player()
    {
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        return player.IsAlive() ? player : null;
    }
}
