using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.world;

/// <summary>Which local axes a <see cref="moveTween"/> drives.</summary>
public enum movingType
{
    x = 0,
    y = 1,
    z = 2,
    xy = 3,
    xz = 4,
    yz = 5,
    xyz = 6,
}

/// <summary>One way (<see cref="linear"/>) or back and forth without end (<see cref="pinpong"/>).</summary>
public enum movementType
{
    linear = 0,
    pinpong = 1,
}

/// <summary><see cref="withOut"/>: the mover starts when it is enabled; <see cref="with"/>: it waits for <see cref="moveTween.moveObject"/>.</summary>
#pragma warning disable CS8981 // The mover's permission type keeps the name the game's templates use.
public enum permission
#pragma warning restore CS8981
{
    withOut = 0,
    with = 1,
}

/// <summary>
/// A scripted mover set up on a building template: moves its object in local space, linearly, to
/// <see cref="pos"/> on the axes of <see cref="direction"/>, once (then firing its completion
/// callbacks) or back and forth. The exit lifts' cabins carry one, disabled, so the cabin rises
/// only when the player steps in and <see cref="BuildingExit.MoveLiftUp"/> enables it.
/// </summary>
public sealed class moveTween : Component
{
    /// <summary>Fired when a one-way move ends; bound by scene wiring.</summary>
    public CallbackList OnCompleteTween = new();

    /// <summary>Fired 1 s after <see cref="OnCompleteTween"/>.</summary>
    public CallbackList OnCompleteSecTween = new();

    public movingType direction;

    /// <summary>Target local coordinates; only the moving axes are used.</summary>
    public Vector3 pos;

    /// <summary>Seconds one move takes.</summary>
    public float timeTaken;

    /// <summary>Seconds before the move starts; also the wait of <see cref="startTires"/>.</summary>
    public float delay;

    public float distance;

    /// <summary>Cleared each time the mover is enabled.</summary>
    public bool once;

    public movementType movement;

    public permission permissionType;

    public string newTag = string.Empty;

    /// <summary>At the end of a one-way move, the first child is retagged "Untagged".</summary>
    public bool assignTag;

    public bool rotateTires;

    private Action? _manage;

    protected override void OnEnable()
    {
        once = false;
        if (permissionType == permission.withOut)
        {
            moveObject();
        }
    }

    /// <summary>Starts the move on this object: duration <see cref="timeTaken"/>, after <see cref="delay"/>.</summary>
    public void moveObject()
    {
        float? x = null, y = null, z = null;
        switch (direction)
        {
            case movingType.x:
                x = pos.X;
                break;
            case movingType.y:
                y = pos.Y;
                break;
            case movingType.z:
                z = pos.Z;
                break;
            case movingType.xy:
                x = pos.X;
                y = pos.Y;
                break;
            case movingType.xz:
                x = pos.X;
                z = pos.Z;
                break;
            case movingType.yz:
                y = pos.Y;
                z = pos.Z;
                break;
            case movingType.xyz:
                x = pos.X;
                y = pos.Y;
                z = pos.Z;
                break;
            default:
                return;
        }

        bool oneWay = movement == movementType.linear;
        Tween move = Tweens.MoveTo(SceneObject, new TweenArgs
        {
            X = x,
            Y = y,
            Z = z,
            Duration = timeTaken,
            Delay = delay,
            Space = TweenSpace.Local,
            Ease = Ease.Linear,
            Loop = oneWay ? TweenLoop.Once : TweenLoop.PingPong,
        });

        // The completion goes to this mover only, not to every mover on the object.
        if (oneWay)
        {
            move.OnComplete(_manage ??= manageTween);
        }
    }

    /// <summary>A one-way move has ended: the completion callbacks, and the retag when asked.</summary>
    public void manageTween()
    {
        Debug.LogError("tween End");
        if (OnCompleteTween is not null)
        {
            OnCompleteTween.Invoke();
            Schedule(nameof(activeSecEvent), 1f);
        }

        if (assignTag && Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.Tag = SceneObject.Untagged;
        }
    }

    public void activeSecEvent() => OnCompleteSecTween?.Invoke();

    /// <summary>Activates the player's object; for scene wiring on the callback lists. A scene without a player is left alone.</summary>
    public void ActivePlayer()
    {
        SceneObject? player = ReferenceManager.Instance?.playerData.gamePlayer;
        if (player.IsAlive())
        {
            player.SetActive(true);
        }
    }

    /// <summary>Waits <see cref="delay"/> seconds and ends; nothing else.</summary>
    public void startTires() => StartSequence(WaitDelay());

    /// <summary>Kept for scene wiring; it does nothing.</summary>
    public void checkRotateScripts(bool active)
    {
    }

    private IEnumerator<Wait> WaitDelay()
    {
        yield return Wait.Seconds(delay);
    }
}
