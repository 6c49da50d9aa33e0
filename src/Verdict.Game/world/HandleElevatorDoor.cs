using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.world;

/// <summary>
/// The door frame of a lift; its two children are the door leaves. The leaves slide along the
/// frame's local x (leaf 1 always to the negation of leaf 0's target) while they fold to nothing
/// in x. An ordinary lift opens as soon as it is enabled; a lift with
/// <see cref="doorCloseRequired"/> stays shut until the player walks in, then opens quickly and
/// closes behind him. A <see cref="LiftDoor.Close"/> lift never reacts to the player.
/// <para>The doors of such a lift never shut in the player's face: they stand open for as long as he
/// stays at the door (in its trigger, or in the cabin of the lift's exit while it has not taken him),
/// and the two seconds they stand open before closing count from when he rode off or walked away. A
/// player who comes back to the shut doors of a lift he has not ridden has them open again.</para>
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

    // Where the leaves of a lift that closes behind the player are (shut counts shutting too). While
    // they stand open the close waits for the player to leave the door, counted down in game time,
    // so a paused game holds the doors as they are.
    private enum Leaves
    {
        Shut,
        Opening,
        StandingOpen,
    }

    private Leaves _leaves;
    private float _standOpenLeft;
    private bool _playerInTrigger;
    private Collider? _playerCollider;
    private bool _exitLooked;
    private BuildingExit? _exit;
    private Collider? _cabin;

    /// <summary>Appends every child of the frame, in child order, to <see cref="Doors"/>.</summary>
    public void getDoors()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Doors.Add(Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// The closing step after the quick opening: the leaves fold thin, stand open for 2 s and then
    /// take 1 s to shut; the 2 s start again for as long as the player stays at the door.
    /// </summary>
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
        _leaves = Leaves.StandingOpen;
        _standOpenLeft = StandOpenSeconds;
    }

    protected override void Update()
    {
        if (_leaves != Leaves.StandingOpen)
        {
            return;
        }

        if (PlayerAtDoor())
        {
            _standOpenLeft = StandOpenSeconds;
            return;
        }

        _standOpenLeft -= Time.DeltaTime;
        if (_standOpenLeft <= 0f)
        {
            Close();
        }
    }

    protected override void OnEnable()
    {
        once = false;
        _leaves = Leaves.Shut;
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
        _playerInTrigger = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        _playerInTrigger = true;
        _playerCollider = other;
        if (once)
        {
            // Back at the doors that shut behind him (or are shutting) before he rode: they open again.
            if (liftDoor == LiftDoor.Open && doorCloseRequired && _leaves == Leaves.Shut && !Ridden())
            {
                for (int i = 0; i < Doors.Count; i++)
                {
                    World.Tweens.Kill(Doors[i]);
                }

                QuickOpen();
            }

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

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            _playerInTrigger = false;
        }
    }

    /// <summary>Whether the player stands at the door of a lift that has not taken him yet.</summary>
    private bool PlayerAtDoor()
    {
        if (Ridden())
        {
            return false;
        }

        if (_playerInTrigger)
        {
            return true;
        }

        FindExit();
        return _cabin is not null && _playerCollider is not null && _playerCollider.IsAlive() && _cabin.Bounds.Intersects(_playerCollider.Bounds);
    }

    /// <summary>Whether the exit of this lift has taken the player (the ride has begun), or the building is over.</summary>
    private bool Ridden()
    {
        FindExit();
        if (_exit is not null && _exit.IsPlayerExit)
        {
            return true;
        }

        GameManager? game = GameManager.Instance;
        return game is not null && (game.IsGameWin || game.IsGameOver);
    }

    /// <summary>The exit lift this door belongs to, and the trigger filling its cabin (none for an entrance lift).</summary>
    private void FindExit()
    {
        if (_exitLooked)
        {
            return;
        }

        // Looked up on first need: the lift's exit joins the lift after its door frame is built.
        _exitLooked = true;
        _exit = GetComponentInParent<BuildingExit>();
        _cabin = _exit?.GetComponent<Collider>();
    }

    private void Close()
    {
        _leaves = Leaves.Shut;
        if (!Leaf(0, out SceneObject leaf0) || !Leaf(1, out SceneObject leaf1))
        {
            return;
        }

        Slide(leaf0, doorClosePos, CloseSeconds, 0f);
        Slide(leaf1, -doorClosePos, CloseSeconds, 0f);
        Fold(leaf0, 1f, CloseSeconds, 0f);
        Fold(leaf1, 1f, CloseSeconds, 0f);
    }

    private void QuickOpen()
    {
        _leaves = Leaves.Opening;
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
