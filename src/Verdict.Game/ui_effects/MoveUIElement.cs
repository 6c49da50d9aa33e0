using Verdict.Engine;

namespace Verdict.Game.ui_effects;

/// <summary>
/// On every enabling: snaps its object onto <see cref="startPos"/> (0.1 s, whole units), waits
/// <see cref="delay"/>, glides it onto <see cref="endPos"/> in <see cref="speed"/> seconds and
/// hides it on arrival.
/// </summary>
public sealed class MoveUIElement : Component
{
    private const float SnapSeconds = 0.1f;

    public Transform endPos = null!;
    public Transform startPos = null!;

    /// <summary>Seconds between the two moves.</summary>
    public float delay;

    /// <summary>Seconds the second move takes (a duration, not a speed).</summary>
    public float speed;

    private Action? _toEnd;
    private Action? _arrived;
    private Tween _move;

    protected override void Awake()
    {
        _toEnd = StartMoveToEnd;
        _arrived = Arrived;
    }

    protected override void OnEnable() => MoveObject();

    protected override void OnDisable()
    {
        // A run cut short by hiding the element ends there; the next enabling starts a new one.
        _move.Kill();
        StopAllSequences();
    }

    private void MoveObject()
    {
        _move = Tweens.Move(Transform, startPos.Position, SnapSeconds, snapping: true).OnComplete(_toEnd ??= StartMoveToEnd);
    }

    private void StartMoveToEnd() => StartSequence(MoveToEndPos());

    private IEnumerator<Wait> MoveToEndPos()
    {
        yield return Wait.Seconds(delay);
        _move = Tweens.Move(Transform, endPos.Position, speed, snapping: true).OnComplete(_arrived ??= Arrived);
    }

    private void Arrived() => SceneObject.SetActive(false);
}
