using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.world;

/// <summary>
/// A locked door. Its animator is disabled on the template; when the player arrives carrying the
/// key the key is used up, the "locked" text goes away and the animator is enabled, which plays
/// the door's opening. Without the key nothing happens, and the door can be tried again later.
/// </summary>
public sealed class DoorHandler : Component
{
    // The door's own animator, taken at scene start.
    private Animator? _doorAnim;

    /// <summary>Shown at the door while it is locked.</summary>
    public SceneObject doorText = null!;

    // Set once the door has opened.
    private bool _IsEntered;

    protected override void Start()
    {
        _IsEntered = false;
        _doorAnim = GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameManager? game = GameManager.Instance;
        if (!other.CompareTag("Player") || game is null || !game.isPlayerHasKey || _IsEntered)
        {
            return;
        }

        game.isPlayerHasKey = false;
        _IsEntered = true;
        game.ActiveOrHideObject(ReferenceManager.Instance?.playerData.pickedKeyObject, false);
        if (doorText.IsAlive())
        {
            doorText.SetActive(false);
        }

        if (_doorAnim is not null)
        {
            _doorAnim.Enabled = true;
        }
    }
}
