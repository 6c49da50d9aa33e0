using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.pickups;

/// <summary>
/// A collected item's flight: it rises to y = 8 while growing a little, then glides onto
/// <see cref="endPos"/> while shrinking; when it has shrunk away it fires
/// <see cref="OnCompleteAction"/>, stops its tweens and hides itself. Every enable starts a new
/// flight. The courtroom's flying evidence uses it to land on the judge's desk.
/// </summary>
public sealed class MoveWithCurveEffect : Component
{
    private static readonly Vector3 s_landingLift = new(0f, 0.05f, 0f);

    /// <summary>Called once per flight, when the item has shrunk away; filled by scene wiring.</summary>
    public CallbackList OnCompleteAction = new();

    /// <summary>True once the item is gliding to <see cref="endPos"/>.</summary>
    private bool _startFollow;

    /// <summary>Scene data: where the item glides to; may be missing.</summary>
    public SceneObject endPos = null!;

    private Action? _glide;

    protected override void Awake() => _glide = StartGlide;

    protected override void OnEnable() => catchEffect();

    /// <summary>Starts the flight: up and slightly larger over 0.4 s, then the glide.</summary>
    public void catchEffect()
    {
        // A new flight: the last one ended shrunk and gliding, and must not count as landed at
        // once; and a flight cut short by hiding the item must not finish this one either.
        Tweens.Kill(Transform);
        _startFollow = false;
        Tweens.Scale(Transform, 0.06f, 0.4f);
        Tweens.MoveY(Transform, 8f, 0.4f).OnComplete(_glide ??= StartGlide);
    }

    private void StartGlide()
    {
        Tweens.Scale(Transform, 0.05f, 2f);
        _startFollow = true;
    }

    protected override void Update()
    {
        if (!_startFollow)
        {
            return;
        }

        SceneObject target = endPos;
        if (target.IsAlive())
        {
            Transform.Position = Vector3.Lerp(Transform.Position, target.Transform.Position + s_landingLift, 3f * Time.DeltaTime);
            Transform.EulerAngles = target.Transform.EulerAngles;
        }
        else if (GameManager.Instance is { showDebug: true })
        {
            Debug.Log("End Pos not defined");
        }

        // The 2 s shrink ends at 0.05, so the callbacks fire when that tween finishes.
        if (Transform.LocalScale.X < 0.051f)
        {
            if (OnCompleteAction.Count > 0)
            {
                OnCompleteAction.Invoke();
            }

            Tweens.Kill(Transform);
            SceneObject.SetActive(false);
        }
    }
}
