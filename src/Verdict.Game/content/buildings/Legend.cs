namespace Verdict.Game.content.buildings;

/// <summary>The map symbols of a building file (see files/README.md for the designer's view).</summary>
internal static class Legend
{
    public const char Outside = ' ';
    public const char Floor = '.';
    public const char Wall = '#';
    public const char Doorway = 'D';
    public const char LockedDoor = 'L';
    public const char Key = 'K';
    public const char Entrance = 'E';
    public const char Exit = 'X';
    public const char Breakable = 'o';
    public const char Noise = 'n';
    public const char Rail = '=';
    public const char Platform = 'M';
    public const char Fan = 'F';
    public const char Camera = 'V';
    public const char Table = 'T';

    /// <summary>Every symbol a map may use.</summary>
    public const string Symbols = " .#DLKEXon=MFVT12cCdfpsP";

    public static bool IsKnown(char c) => Symbols.Contains(c, StringComparison.Ordinal);

    /// <summary>Beyond the building: no floor there. Lift numbers stand outside, where the cabin goes.</summary>
    public static bool IsOutside(char c) => c is Outside or '1' or '2';

    public static bool IsLiftNumber(char c) => c is '1' or '2';

    public static bool IsLift(char c) => c is Entrance or Exit;

    /// <summary>Part of a wall line: a wall, or a wall with a camera on it.</summary>
    public static bool IsWall(char c) => c is Wall or Camera;

    /// <summary>A door in a wall line, open or locked.</summary>
    public static bool IsDoor(char c) => c is Doorway or LockedDoor;

    /// <summary>Furniture: a solid piece standing on a floor cell.</summary>
    public static bool IsFurniture(char c) => c is 'c' or 'C' or 'd' or 'f' or 'p' or 's' or 'P' or Table;

    /// <summary>Solid things on the floor that are not walls: furniture, fans and the moving platforms' rails.</summary>
    public static bool IsProp(char c) => IsFurniture(c) || c is Fan or Rail or Platform;

    /// <summary>Floor the player walks across freely (a locked door only once it is open).</summary>
    public static bool IsWalkable(char c) => c is Floor or Doorway or Key or Noise or Breakable or Entrance or Exit;

    /// <summary>Floor a guard may stand on or walk to: walkable, but not a lift.</summary>
    public static bool IsGuardFloor(char c) => c is Floor or Doorway or Key or Noise or Breakable;

    /// <summary>What blocks a passage beside it: walls and solid props.</summary>
    public static bool IsSolid(char c) => IsWall(c) || IsProp(c);
}
