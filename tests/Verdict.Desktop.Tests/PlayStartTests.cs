/*
 * Checks the way from a "level-building" argument to a running building. The first test tries
 * BuildingChoice.TryParse at the edges of each level in LevelTable. The second fills an in-memory
 * store with old progress, lets PlayStart.WriteProgress overwrite it, then starts the gameplay
 * scene in a HeadlessHost on that same store. It reads the outcome from the store and the
 * GameManager and UIManager instances, and clicks through the popups until play begins.
 */
using Verdict.Desktop.Hosting;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Desktop.Tests;

/// <summary><c>--play L-B</c>: the building named on the command line is the one the real game start-up plays.</summary>
public class PlayStartTests
{
    /// <summary>
    /// Numbers count from 0, so a level with 6 buildings accepts 0 and 5 and refuses 6. Limits come
    /// from the table itself, so adding a building needs no change here.
    /// </summary>
    [Fact]
    public void EveryBuildingOfTheShippedLevelTableCanBeNamedAndNoneBeyondIt()
    {
        IReadOnlyList<IReadOnlyList<string>> table = LevelTable.Files;
        for (int level = 0; level < table.Count; level++)
        {
            int buildings = table[level].Count;
            // The parser's own error doubles as the failure message when a valid name is refused.
            Assert.True(BuildingChoice.TryParse($"{level}-0", out BuildingChoice first, out string? error), error);
            Assert.Equal(new BuildingChoice(level, 0), first);
            Assert.True(BuildingChoice.TryParse($"{level}-{buildings - 1}", out BuildingChoice last, out error), error);
            Assert.Equal(new BuildingChoice(level, buildings - 1), last);
            Assert.False(BuildingChoice.TryParse($"{level}-{buildings}", out _, out error));
            Assert.Contains($"level {level} has {buildings} buildings", error, StringComparison.Ordinal);
        }

        // The table's count is the first level number past its end.
        Assert.False(BuildingChoice.TryParse($"{table.Count}-0", out _, out string? past));
        Assert.Contains($"there is no level {table.Count}", past, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void TheGameStartsInTheChosenBuildingWithItsStartPopup(int level, int building)
    {
        // A store left behind by earlier play: another mission, dead, out through lift 2.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.firstTimeGameLoad, 1);
        prefs.SetInt(GameManager.CurrentLevelNumber, 1);
        prefs.SetInt(GameManager.LevelNumber, 3);
        prefs.SetInt(GameManager.CurrentLevelSubtasks, 2);
        // None of the cases expects 1 piece of evidence, 2 on the counter or lift 2, so a value
        // that was not reset is noticed.
        prefs.SetInt(GameManager.TotalEvidences, 1);
        prefs.SetInt(GameManager.RvBtnCounter, 2);
        prefs.SetInt(GameManager.LastLevelLiftNumber, 2);
        // Gems and mission number belong to the player rather than to the building, and must come
        // through unchanged.
        prefs.SetInt(GameManager.GemsCollected, 340);
        prefs.SetInt(GameManager.MissionNumber, 6);
        prefs.SetFloat(GameManager.MaxPlayerHealth, -4f);

        // The progress has to be in the store before the scene starts, since the building is set
        // up from it.
        PlayStart.WriteProgress(prefs, new BuildingChoice(level, building));
        // The fixed seed keeps random choices the same from run to run.
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 3);
        host.Start(GameScenes.Gameplay);
        host.RunFrame();

        GameManager game = GameManager.Instance!;
        UIManager ui = UIManager.Instance!;
        // A prefix match, because the generated level's name may carry more after the template
        // name.
        Assert.StartsWith(LevelTable.TemplateName(level, building), game.generatedLevel.Name, StringComparison.Ordinal);
        // Both level keys hold the level and the subtask key holds the building: choosing 2-3
        // gives (2, 2, 3).
        Assert.Equal((level, level, building), (prefs.GetInt(GameManager.CurrentLevelNumber), prefs.GetInt(GameManager.LevelNumber), prefs.GetInt(GameManager.CurrentLevelSubtasks)));
        // The earlier buildings brought their evidence, so the mission can still be won.
        Assert.Equal(building, prefs.GetInt(GameManager.TotalEvidences));
        Assert.Equal(0, prefs.GetInt(GameManager.RvBtnCounter));
        // The lift goes back to 1 whatever the earlier play left there.
        Assert.Equal(1, prefs.GetInt(GameManager.LastLevelLiftNumber));
        Assert.Equal(PlayStart.FullHealth, prefs.GetFloat(GameManager.MaxPlayerHealth));
        Assert.Equal((340, 6), (prefs.GetInt(GameManager.GemsCollected), prefs.GetInt(GameManager.MissionNumber)));

        // Nothing moves until Play, as in a normal game.
        Assert.True(ui.levelStartPopup.ActiveInHierarchy);
        // The popup must be what holds the game back, so the flag is checked before the button is
        // clicked.
        Assert.False(game.isPlayBtnClicked);
        ui.levelStartBtn.OnClick.Invoke();
        if (building == 0)
        {
            // A mission's first building opens with the briefing.
            Assert.True(ui.startMissionPopup.ActiveSelf);
            // The number is the stored mission, 6, and not derived from the chosen level.
            Assert.Equal("Mission 6", ui.missionNumberInMissionPopup.Value);
            ui.missionStartBtn.OnClick.Invoke();
        }
        else
        {
            // Later buildings skip the briefing, so the start button alone has to begin play.
            Assert.False(ui.startMissionPopup.ActiveSelf);
        }

        Assert.True(game.isPlayBtnClicked);

        // The building plays on (strict mode: any component's fault fails the test).
        host.RunSeconds(0.5f);
    }
}
