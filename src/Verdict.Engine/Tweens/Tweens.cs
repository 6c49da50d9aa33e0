using System.Numerics;

namespace Verdict.Engine;

/// <summary>
/// The tween service of the current world (<see cref="World.Tweens"/>); see <see cref="TweenSystem"/>
/// for when tweens play, complete and stop.
/// </summary>
/// <example>
/// Argument-list style, a door leaf sliding open on its local x and a rotator swinging without end:
/// <code>
/// Tweens.MoveTo(leaf, new TweenArgs { X = openX, Duration = 1f, Space = TweenSpace.Local, Ease = Ease.Linear });
/// Tweens.RotateTo(SceneObject, new TweenArgs { Y = 45f, Duration = 2f, Delay = 0.5f, Space = TweenSpace.Local,
///     Ease = Ease.Linear, Loop = TweenLoop.PingPong });
/// </code>
/// Chained style, a picked-up item rising, spinning and shrinking:
/// <code>
/// Tweens.Scale(Transform, 0.05f, 0.4f);
/// Tweens.Rotate(Transform, new Vector3(180f, 180f, 180f), 0.4f).SetLoops(-1, TweenLoop.Restart);
/// Tweens.MoveY(Transform, player.Position.Y + 0.5f, 0.4f).OnComplete(FollowPlayer);
/// …
/// Tweens.Kill(Transform);
/// </code>
/// </example>
public static class Tweens
{
    /// <inheritdoc cref="TweenSystem.MoveTo"/>
    public static Tween MoveTo(SceneObject target, in TweenArgs args) => World.Current.Tweens.MoveTo(target, args);

    /// <inheritdoc cref="TweenSystem.MoveBy"/>
    public static Tween MoveBy(SceneObject target, in TweenArgs args) => World.Current.Tweens.MoveBy(target, args);

    /// <inheritdoc cref="TweenSystem.RotateTo"/>
    public static Tween RotateTo(SceneObject target, in TweenArgs args) => World.Current.Tweens.RotateTo(target, args);

    /// <inheritdoc cref="TweenSystem.RotateBy"/>
    public static Tween RotateBy(SceneObject target, in TweenArgs args) => World.Current.Tweens.RotateBy(target, args);

    /// <inheritdoc cref="TweenSystem.ScaleTo"/>
    public static Tween ScaleTo(SceneObject target, in TweenArgs args) => World.Current.Tweens.ScaleTo(target, args);

    /// <inheritdoc cref="TweenSystem.Move"/>
    public static Tween Move(Transform target, Vector3 to, float duration, bool snapping = false) =>
        World.Current.Tweens.Move(target, to, duration, snapping);

    /// <inheritdoc cref="TweenSystem.MoveX"/>
    public static Tween MoveX(Transform target, float x, float duration, bool snapping = false) =>
        World.Current.Tweens.MoveX(target, x, duration, snapping);

    /// <inheritdoc cref="TweenSystem.MoveY"/>
    public static Tween MoveY(Transform target, float y, float duration, bool snapping = false) =>
        World.Current.Tweens.MoveY(target, y, duration, snapping);

    /// <inheritdoc cref="TweenSystem.MoveZ"/>
    public static Tween MoveZ(Transform target, float z, float duration, bool snapping = false) =>
        World.Current.Tweens.MoveZ(target, z, duration, snapping);

    /// <inheritdoc cref="TweenSystem.Rotate"/>
    public static Tween Rotate(Transform target, Vector3 eulerDegrees, float duration, TweenSpace space = TweenSpace.World) =>
        World.Current.Tweens.Rotate(target, eulerDegrees, duration, space);

    /// <inheritdoc cref="TweenSystem.Scale(Transform, Vector3, float)"/>
    public static Tween Scale(Transform target, Vector3 to, float duration) => World.Current.Tweens.Scale(target, to, duration);

    /// <inheritdoc cref="TweenSystem.Scale(Transform, float, float)"/>
    public static Tween Scale(Transform target, float to, float duration) => World.Current.Tweens.Scale(target, to, duration);

    /// <inheritdoc cref="TweenSystem.Value"/>
    public static Tween Value(SceneObject owner, float from, float to, float duration, Action<float> onUpdate) =>
        World.Current.Tweens.Value(owner, from, to, duration, onUpdate);

    /// <inheritdoc cref="TweenSystem.Kill(SceneObject)"/>
    public static int Kill(SceneObject target) => World.Current.Tweens.Kill(target);

    /// <inheritdoc cref="TweenSystem.Kill(Transform)"/>
    public static int Kill(Transform target) => World.Current.Tweens.Kill(target);

    /// <inheritdoc cref="TweenSystem.StopAll"/>
    public static int StopAll() => World.Current.Tweens.StopAll();

    /// <inheritdoc cref="TweenSystem.IsTweening"/>
    public static bool IsTweening(SceneObject target) => World.Current.Tweens.IsTweening(target);
}
