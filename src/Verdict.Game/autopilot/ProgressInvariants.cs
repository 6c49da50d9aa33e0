using Verdict.Engine.Prefs;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.player;

namespace Verdict.Game.autopilot;

/// <summary>
/// What the stored progress must always satisfy, however long the game is played: the counters
/// within the level table, the building index within its level, the evidence within the buildings
/// played, gems never negative, and full health within its range when a building starts. The long
/// autopilot runs check it after every building.
/// </summary>
public static class ProgressInvariants
{
    /// <summary>Every rule the store breaks now, one line each (an empty list when it keeps them all).</summary>
    /// <param name="store">The preferences store.</param>
    /// <param name="playedLevel">The level of the building just played: the building counter may count its buildings until the next mission starts.</param>
    /// <param name="atStart">Also check the health a building starts with.</param>
    public static List<string> Check(IPreferenceStore store, int playedLevel, bool atStart)
    {
        ArgumentNullException.ThrowIfNull(store);
        var problems = new List<string>();
        int level = store.GetInt(GameManager.CurrentLevelNumber);
        int reached = store.GetInt(GameManager.LevelNumber);
        int mission = store.GetInt(GameManager.MissionNumber, 1);
        if (level < 0 || level >= LevelTable.LevelCount)
        {
            problems.Add($"currentLevelNumber {level} is outside the level table (0 to {LevelTable.LevelCount - 1})");
        }

        if (reached < 0 || reached >= LevelTable.LevelCount)
        {
            problems.Add($"LevelNumber {reached} is outside the level table (0 to {LevelTable.LevelCount - 1})");
        }

        if (mission < 1)
        {
            problems.Add($"MissionNumber {mission} is below 1");
        }

        int buildings = Math.Max(Buildings(level), Buildings(playedLevel));
        int subtasks = store.GetInt(GameManager.CurrentLevelSubtasks);
        if (subtasks < 0 || subtasks > buildings)
        {
            problems.Add($"currentLevelSubtasks {subtasks} is outside the level's buildings (0 to {buildings})");
        }

        // Within a building its evidence may already be counted before the lift counts the building.
        int evidences = store.GetInt(GameManager.TotalEvidences);
        int most = atStart ? Math.Max(subtasks, 0) : Math.Min(Math.Max(subtasks, 0) + 1, buildings);
        if (evidences < 0 || evidences > most)
        {
            problems.Add($"TotalEvidences {evidences} is outside 0 to {most} (the buildings played)");
        }

        int gems = store.GetInt(GameManager.GemsCollected);
        if (gems < 0)
        {
            problems.Add($"GemsCollected {gems} is negative");
        }

        float health = store.GetFloat(GameManager.MaxPlayerHealth, PlayerAttackAndDamageHandler.FullHealth);
        if (atStart && (health <= 0f || health > PlayerAttackAndDamageHandler.FullHealth))
        {
            problems.Add($"MaxPlayerHealth {health} at a building's start is outside 0 to {PlayerAttackAndDamageHandler.FullHealth}");
        }

        return problems;
    }

    private static int Buildings(int level) => level >= 0 && level < LevelTable.LevelCount ? LevelTable.BuildingsIn(level) : 0;
}
