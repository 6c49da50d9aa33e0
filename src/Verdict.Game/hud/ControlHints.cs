using Verdict.Engine;

namespace Verdict.Game.hud;

/// <summary>The hints that name controls, in the words of the device the player used last.</summary>
public static class ControlHints
{
    public const string MoveKeyboard = "WASD or arrows to move, F to strike a guard.";
    public const string MoveGamepad = "Left stick to move, X to strike a guard.";
    public const string MoveTouch = "Drag the joystick to move. Walk up to a guard to strike.";

    public const string CollectKeyboard = "Press Enter to collect";
    public const string CollectGamepad = "Press A to collect";
    public const string CollectTouch = "Tap to collect";

    public const string PlayKeyboard = "Press Enter to play";
    public const string PlayGamepad = "Press A to play";
    public const string PlayTouch = "Tap Play to start";

    /// <summary>How to move and strike, on the start popup.</summary>
    public static string Move(InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad => MoveGamepad,
        InputDeviceKind.Touch => MoveTouch,
        _ => MoveKeyboard,
    };

    /// <summary>How to take the evidence on the level-complete screen.</summary>
    public static string Collect(InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad => CollectGamepad,
        InputDeviceKind.Touch => CollectTouch,
        _ => CollectKeyboard,
    };

    /// <summary>How to start from the title.</summary>
    public static string Play(InputDeviceKind device) => device switch
    {
        InputDeviceKind.Gamepad => PlayGamepad,
        InputDeviceKind.Touch => PlayTouch,
        _ => PlayKeyboard,
    };
}
