/*
 * Plays one continuous game on a headless host, from the title through a three-building mission to
 * the briefing of the second, and checks the stored progress keys at each stage. A building is a
 * round of its own: strike down the guards, walk into the exit lift, wait for the level-complete
 * screen, take the reward. The third round leads to the courtroom, whose verdict pays the mission
 * reward, and Continue passes through the title. Each stage starts from the preferences and scene
 * the one before it left, so the steps cannot be reordered or run alone.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.store;
using Verdict.Game.courtroom;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using static Verdict.Game.Tests.flow.FlowFixture;
using static Verdict.Game.Tests.flow.GuardHunt;

namespace Verdict.Game.Tests.flow;

/// <summary>A fresh installation plays its whole first mission: three buildings, the courtroom, and on into the second.</summary>
public sealed class MissionWalkTests
{
    // A new player's gems, given by the store once it starts.
    private const int Gems = StoreItems.InitialGems;

    /// <summary>
    /// The parameters are the keys that move during the walk; the assertions below the tuple cover
    /// keys that must hold still throughout. A key that was never written reads as 0, so a zero
    /// here does not prove it was stored.
    /// </summary>
    private static void AssertKeys(MemoryPreferenceStore prefs, string step, int mission, int level, int reached, int subtasks, int evidences, int gems, int girl = 0)
    {
        var actual = (prefs.GetInt("MissionNumber"), prefs.GetInt("currentLevelNumber"), prefs.GetInt("LevelNumber"), prefs.GetInt("currentLevelSubtasks"), prefs.GetInt("TotalEvidences"), prefs.GetInt("GemsCollected"), prefs.GetInt("JudgeSceneGirl"));
        // Compared as one tuple, so a failure prints the whole progress state together with the
        // step, not just the first key that differs.
        Assert.True((mission, level, reached, subtasks, evidences, gems, girl) == actual, $"{step}: expected {(mission, level, reached, subtasks, evidences, gems, girl)}, stored {actual}");
        Assert.Equal(1, prefs.GetInt("FirstTimeGameLoad"));
        Assert.Equal(1, prefs.GetInt("LastLevelLiftNumber"));
        Assert.Equal(1, prefs.GetInt("playMusic"));
        Assert.Equal(1, prefs.GetInt("playEffects"));
        Assert.Equal(1, prefs.GetInt("playHaptics"));
        // Stays zero because the walk only ever takes the plain reward, never the rewarded ad.
        Assert.Equal(0, prefs.GetInt("RvBtnCounter"));
        // The picture is picked at random, so only its range can be checked here; the walk itself
        // checks that it stays the same.
        Assert.InRange(prefs.GetInt("documentSpriteNum"), 0, 5);
    }

    [Fact]
    public void A_whole_first_mission_from_the_title_to_the_next_briefing()
    {
        MemoryPreferenceStore prefs = Store();
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 3);
        host.Start(GameScenes.Title);
        host.RunFrames(3);
        host.Input.Tap(Key.Enter);
        host.RunFrames(3);
        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
        // The balance is still zero this early. The starting gems arrive later, so from the first
        // exit on the expected balances are built on Gems.
        AssertKeys(prefs, "first start", mission: 1, level: 0, reached: 0, subtasks: 0, evidences: 0, gems: 0);
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
        Assert.Equal("Mission 1", UI.missionNumberInMissionPopup.Value);

        // The first building of a mission needs both buttons. Later buildings show only the level
        // popup, so the loop presses only the first.
        UI.levelStartBtn.OnClick.Invoke();
        UI.missionStartBtn.OnClick.Invoke();
        // Remembered to prove that the picture chosen at the start lasts through all three
        // buildings, across the scene reloads between them.
        int picture = prefs.GetInt("documentSpriteNum");

        for (int building = 0; building < 3; building++)
        {
            Assert.True(Manager.isPlayBtnClicked, $"building {building} never started");
            // Every guard struck down from behind, the evidence carrier among them, then out by the exit lift.
            TakeKeys(host);
            // Taken once before the first strike, so the list keeps its full length as guards fall
            // and its count can be compared with the documents collected.
            List<AIHealthManager> guards = Standing();
            foreach (AIHealthManager guard in guards)
            {
                Assert.True(StrikeDown(host, guard), $"building {building}: {guard.Name} still stands; the agent's health is {prefs.GetFloat("MaxPlayerHealth")}");
            }

            // One document per guard, the evidence carrier included.
            Assert.Equal(guards.Count, prefs.GetInt("TotalDocumentsCollected"));
            Assert.True(Manager.isCurrentLevelEvidencePicked);
            Assert.True(WalkIntoExit(host), $"building {building}: the exit lift never took the agent");

            // The lift counts the building only after the walk-in and the fade.
            host.RunSeconds(1.4f);
            // At 1.4 s after the walk-in the old count must still be stored, and by 1.7 s the
            // building must be counted and the screen up.
            Assert.Equal(building, prefs.GetInt("currentLevelSubtasks"));
            host.RunSeconds(0.3f);
            Assert.True(UI.levelCompletePannel.ActiveSelf, $"no level-complete screen after building {building}");
            bool last = building == 2;
            // Mission, level and furthest level advance at the third exit already, before any
            // verdict, while the tallies stay at 3. This building's reward is not paid yet:
            // leaving building 1 expects Gems + 100, from building 0 alone.
            AssertKeys(prefs, $"building {building} left", mission: last ? 2 : 1, level: last ? 1 : 0, reached: last ? 1 : 0, subtasks: building + 1, evidences: building + 1, gems: Gems + (building * 100));
            Assert.Equal(picture, prefs.GetInt("documentSpriteNum"));

            host.RunSeconds(1f);
            // Choice 1 collects the plain 100 gems. After the first two buildings it also reloads
            // the gameplay scene, so what Manager and UI return below belongs to the new scene;
            // after the third it opens the courtroom.
            Manager.nextSubTask(1);
            host.RunFrames(3);
            AssertKeys(prefs, $"building {building} collected", mission: last ? 2 : 1, level: last ? 1 : 0, reached: last ? 1 : 0, subtasks: building + 1, evidences: building + 1, gems: Gems + ((building + 1) * 100));
            if (!last)
            {
                Assert.Equal(0, prefs.GetInt("TotalDocumentsCollected"));
                Assert.True(UI.levelStartPopup.ActiveSelf);
                Assert.False(UI.startMissionPopup.ActiveSelf);
                UI.levelStartBtn.OnClick.Invoke();
            }
        }

        // The courtroom: hold to show the three items, the gavel, the verdict.
        ReferenceManager.JudgeSceneData court = Refs.judgeSceneData;
        Assert.True(court.JudgeSceneObject.ActiveSelf);
        Assert.True(Manager.isAllEvidencesCollected);
        JudgeScene judge = court.JudgeSceneObject.GetComponentInChildren<JudgeScene>(true)!;
        Assert.True(host.RunUntil(() => court.tapButtonToShowEvidenceToJudge.ActiveInHierarchy, 8f));
        judge.TapAndHoldForDocumentsToShow();
        host.RunSeconds(1f);
        judge.UnholdTapToStopDocumentsToShow();
        Assert.True(host.RunUntil(() => UI.missionCompletePannel.ActiveSelf, 10f), "no mission-complete screen");
        // The verdict clears both tallies. The first 300 was collected building by building, the
        // second 300 is the mission reward, three buildings at 100.
        AssertKeys(prefs, "verdict", mission: 2, level: 1, reached: 1, subtasks: 0, evidences: 0, gems: Gems + 300 + 300);
        // The screen shows the balance from before the mission reward, although the stored balance
        // already includes it.
        Assert.Equal((Gems + 300).ToString(System.Globalization.CultureInfo.InvariantCulture), UI.missionTotalGemsText.Value);
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));

        // Continue: the loading screen, the title for a moment, then the second mission's briefing.
        Manager.LoadNextLevel();
        // The title must be awaited first: the gameplay scene is still active at this point, so
        // waiting for gameplay alone would succeed at once.
        Assert.True(host.RunUntil(() => host.World.ActiveSceneBuildIndex == GameScenes.Title, 8f), "never reached the title");
        Assert.True(host.RunUntil(() => host.World.ActiveSceneBuildIndex == GameScenes.Gameplay, 4f), "the title did not carry on");
        host.RunFrames(2);
        // The only check that expects a different girl: the key stays 0 through the verdict and
        // reads 1 once the second mission is up.
        AssertKeys(prefs, "second mission", mission: 2, level: 1, reached: 1, subtasks: 0, evidences: 0, gems: Gems + 600, girl: 1);
        Assert.True(UI.levelStartPopup.ActiveSelf);
        Assert.Equal("Mission 2", UI.missionNumberInMissionPopup.Value);
        Assert.Equal("Rescue Emma", UI.GirlNameInMission.Value);
        Assert.Equal(4, Manager.levelsData[1].levelBuildins.Length);
    }
}
