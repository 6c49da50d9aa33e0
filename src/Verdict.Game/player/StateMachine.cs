using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// An animator state behaviour that picks a random variant whenever its state is entered: the
/// integer parameter <see cref="stateName"/> gets a whole number in [0, <see cref="RandNumLenght"/>).
/// On the player it sits on "Locomotion" and picks the next swing (forehand or backhand).
/// </summary>
/// <remarks>The instance is shared by every animator that runs its controller; it keeps no per-character state.</remarks>
public sealed class StateMachine : StateBehaviour
{
    /// <summary>Exclusive upper bound of the value drawn.</summary>
    public int RandNumLenght;

    /// <summary>The animator integer parameter to set.</summary>
    public string stateName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetInteger(stateName, GameRandom.Range(0, RandNumLenght));
    }
}
