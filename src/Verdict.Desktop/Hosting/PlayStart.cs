using System.Globalization;
using Verdict.Engine.Prefs;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// One building of the level table as the command line names it, "L-B": level L and building
/// B of that level, both counted from 0 (<c>--play 2-3</c>, <c>--demo building:2-3</c>).
/// </summary>
internal readonly record struct BuildingChoice(int Level, int Building)
{
    /// <summary>
    /// Reads "L-B" and checks it against the level table: L from 0 to the last level, B from 0
    /// to the last of level L's L + 3 buildings. <paramref name="error"/> says what is wrong,
    /// without the option's name.
    /// </summary>
    public static bool TryParse(string text, out BuildingChoice choice, out string? error)
    {
        choice = default;
        error = null;
        int dash = text.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || dash == text.Length - 1
            || !int.TryParse(text.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || !int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int building))
        {
            error = $"needs LEVEL-BUILDING, both counted from 0, e.g. 2-3, not '{text}'";
            return false;
        }

        int lastLevel = LevelTable.LevelCount - 1;
        if (level > lastLevel)
        {
            error = $"{text}: there is no level {level}; the levels are 0 to {lastLevel}";
            return false;
        }

        int buildings = LevelTable.BuildingsIn(level);
        if (building >= buildings)
        {
            error = $"{text}: level {level} has {buildings} buildings, 0 to {buildings - 1}";
            return false;
        }

        choice = new BuildingChoice(level, building);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Level}-{Building}");
}

/// <summary>
/// <c>--play L-B</c>: the progress the gameplay scene reads at its start, written into the store
/// before that scene loads, so the real start-up plays building B of level L: the start popup
/// shows and waits for play, and building 0 opens with the mission briefing as a mission does.
/// </summary>
internal static class PlayStart
{
    /// <summary>Full health, what the game writes at the start of every mission.</summary>
    public const float FullHealth = 30f;

    /// <summary>
    /// Writes the mission's progress as if the player had just come to the chosen building through
    /// the first entrance lift, at full health (see <see cref="GameManager.WriteArrival"/>).
    /// </summary>
    public static void WriteProgress(IPreferenceStore store, BuildingChoice choice) =>
        GameManager.WriteArrival(store, choice.Level, choice.Building);
}
