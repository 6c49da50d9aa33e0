namespace Verdict.Game.world;

/// <summary>Whether a lift reacts to the player (<see cref="Open"/>) or ignores him (<see cref="Close"/>).</summary>
public enum LiftDoor
{
    Open = 0,
    Close = 1,
}
