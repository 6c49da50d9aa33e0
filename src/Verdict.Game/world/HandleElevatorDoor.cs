using Verdict.Engine;

namespace Verdict.Game.world;

/// <summary>
/// The door frame of a lift; its two children are the door leaves. The leaves slide along the
/// frame's local x (leaf 1 always to the negation of leaf 0's target) while they fold to nothing
/// in x. An ordinary lift opens as soon as it is enabled; a lift with
/// <see cref="doorCloseRequired"/> stays shut until the player walks in, then opens quickly and
/// closes behind him. A <see cref="LiftDoor.Close"/> lift never reacts to the player.
/// </summary>
public sealed class HandleElevatorDoor : Component
{
    private const float OpenSeconds = 1f;

    // The quick opening: leaf 0 always slides to this local x, whatever doorOpenPos says.
    private const float QuickOpenPos = 6f;
    private const float QuickOpenSeconds = 0.23f;
    private const float FoldSeconds = 0.2f;
    private const float StandOpenSeconds = 2f;
    private const float CloseSeconds = 1f;

    public LiftDoor liftDoor;

    /// <summary>Local x of leaf 0 when open; leaf 1 goes to its negation.</summary>
    public float doorOpenPos;

    /// <summary>Local x of leaf 0 when shut; leaf 1 goes to its negation.</summary>
    public float doorClosePos;

    /// <summary>Shut on enable; after the player enters, open quickly and close again behind him.</summary>
    public bool doorCloseRequired;

    /// <summary>Set on the first player entry; cleared each time the lift is enabled.</summary>
    public bool once;

    /// <summary>The leaves, gathered from the frame's children each time the lift is enabled.</summary>
    public List<SceneObject> Doors = [];

    /// <summary>Appends every child of the frame, in child order, to <see cref="Doors"/>.</summary>
    public void getDoors()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Doors.Add(Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>The closing step after the quick opening: the doors stand open for 2 s, then take 1 s to shut.</summary>
    public void ManageTween()
    {
        if (!Leaf(1, out SceneObject leaf1))
        {
            return;
        }

        Fold(leaf1, 0f, FoldSeconds, 0f);
        if (!Leaf(0, out SceneObject leaf0))
        {
            return;
        }

        Fold(leaf0, 0f, FoldSeconds, 0f);
        Slide(leaf0, doorClosePos, CloseSeconds, StandOpenSeconds);
        Slide(leaf1, -doorClosePos, CloseSeconds, StandOpenSeconds);
        Fold(leaf0, 1f, CloseSeconds, StandOpenSeconds);
        Fold(leaf1, 1f, CloseSeconds, StandOpenSeconds);
    }

    protected override void OnEnable()
    {
        once = false;
        getDoors();
        if (doorCloseRequired)
        {
            return;
        }

        // Nothing checks the leaves here: a frame short of a leaf opens what it has.
        SceneObject? leaf0 = Doors.Count > 0 ? Doors[0] : null;
        SceneObject? leaf1 = Doors.Count > 1 ? Doors[1] : null;
        if (leaf0.IsAlive())
        {
            Slide(leaf0, doorOpenPos, OpenSeconds, 0f);
        }

        if (leaf1.IsAlive())
        {
            Slide(leaf1, -doorOpenPos, OpenSeconds, 0f);
        }

        if (leaf0.IsAlive())
        {
            Fold(leaf0, 0f, OpenSeconds, 0f);
        }

        if (leaf1.IsAlive())
        {
            Fold(leaf1, 0f, OpenSeconds, 0f);
        }
    }

    protected override void OnDisable()
    {
        World.Tweens.StopAll();
        Doors.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once)
        {
            return;
        }

        once = true;
        if (liftDoor == LiftDoor.Close)
        {
            return;
        }

        World.Tweens.StopAll();
        if (doorCloseRequired)
        {
            QuickOpen();
        }
        else
        {
            Open();
        }
    }

    private void QuickOpen()
    {
        if (!Leaf(0, out SceneObject leaf0))
        {
            return;
        }

        World.Tweens.MoveTo(leaf0, new TweenArgs
        {
            X = QuickOpenPos,
            Duration = QuickOpenSeconds,
            Space = TweenSpace.Local,
            Ease = Ease.Linear,
            OnComplete = nameof(ManageTween),
            OnCompleteTarget = SceneObject,
        });
        if (!Leaf(1, out SceneObject leaf1))
        {
            return;
        }

        Slide(leaf1, -doorOpenPos, QuickOpenSeconds, 0f);
        Fold(leaf0, 0f, FoldSeconds, 0f);
        Fold(leaf1, 0f, FoldSeconds, 0f);
    }

    private void Open()
    {
        if (!Leaf(0, out SceneObject leaf0))
        {
            return;
        }

        Slide(leaf0, doorOpenPos, OpenSeconds, 0f);
        if (!Leaf(1, out SceneObject leaf1))
        {
            return;
        }

        Slide(leaf1, -doorOpenPos, OpenSeconds, 0f);
        Fold(leaf0, 0f, OpenSeconds, 0f);
        Fold(leaf1, 0f, OpenSeconds, 0f);
    }

    /// <summary>Leaf <paramref name="index"/>, or false after telling the log the frame lacks it.</summary>
    private bool Leaf(int index, out SceneObject leaf)
    {
        if (index < Doors.Count && Doors[index].IsAlive())
        {
            leaf = Doors[index];
            return true;
        }

        Debug.Log("Doors are not available");
        leaf = null!;
        return false;
    }

    private void Slide(SceneObject leaf, float x, float seconds, float delay) =>
        World.Tweens.MoveTo(leaf, new TweenArgs { X = x, Duration = seconds, Delay = delay, Space = TweenSpace.Local, Ease = Ease.Linear });

    private void Fold(SceneObject leaf, float scaleX, float seconds, float delay) =>
        World.Tweens.ScaleTo(leaf, new TweenArgs { X = scaleX, Duration = seconds, Delay = delay, Space = TweenSpace.Local, Ease = Ease.Linear });
}
