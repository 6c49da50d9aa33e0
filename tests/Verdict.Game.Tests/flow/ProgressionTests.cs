/*
 * Covers what follows a finished building: the progress check, the reward choice, the courtroom,
 * the verdict, and the ways on after a win or a loss. A test describes a saved game with Playing,
 * starts gameplay on it and calls the manager directly, with LeaveBuilding standing in for the
 * exit lift. Stored keys show what was decided, and screens, animator flags and the active scene
 * show what the player sees. Several calls reload the scene, after which Manager and UI return new
 * objects, so these are read afresh and not held.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.flow;

/// <summary>Between buildings and at the end of a mission: the check, the rewards, the courtroom and the verdict.</summary>
public sealed class ProgressionTests
{
    /// <summary>
    /// Builds a save in mid-mission. The subtask is the index of the building about to be played,
    /// so 2 is the third. When reached is left at -1 the furthest level equals the current one; a
    /// larger value describes a replayed level. Mission 4 and 1000 gems are fixed, so the tests can
    /// expect 5 after an advance and 1000 plus rewards.
    /// </summary>
    private static MemoryPreferenceStore Playing(int level, int subtask, int evidences, int reached = -1) => Store(
        ("FirstTimeGameLoad", 1),
        ("currentLevelNumber", level),
        ("LevelNumber", reached < 0 ? level : reached),
        ("currentLevelSubtasks", subtask),
        ("TotalEvidences", evidences),
        ("MissionNumber", 4),
        ("GemsCollected", 1000));

    // What the exit lift does before it hands over: one more building done.
    private static void LeaveBuilding(MemoryPreferenceStore prefs)
    {
        // The count must go up before the check, which compares buildings done with buildings in
        // the level: from subtask 2 it becomes 3, and a three-building level is finished.
        prefs.SetInt("currentLevelSubtasks", prefs.GetInt("currentLevelSubtasks") + 1);
        Manager.CheckSubtasks();
    }

    [Fact]
    public void With_buildings_remaining_the_level_screen_shows_and_nothing_advances()
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 0, evidences: 1);
        using HeadlessHost host = Gameplay(prefs);
        // Set once the scene is running, because the scene start clears the documents. The zero
        // below therefore comes from the check itself.
        prefs.SetInt("TotalDocumentsCollected", 3);
        LeaveBuilding(prefs);

        Assert.True(UI.levelCompletePannel.ActiveSelf);
        Assert.Equal(0, prefs.GetInt("TotalDocumentsCollected"));
        Assert.Equal((0, 0, 4, 1), (prefs.GetInt("LevelNumber"), prefs.GetInt("currentLevelNumber"), prefs.GetInt("MissionNumber"), prefs.GetInt("currentLevelSubtasks")));

        // Once per scene.
        UI.levelCompletePannel.SetActive(false);
        // A second check in the same scene must not bring the screen back; hiding it first makes a
        // repeat visible.
        Manager.CheckSubtasks();
        Assert.False(UI.levelCompletePannel.ActiveSelf);
    }

    [Fact]
    public void The_last_building_with_every_evidence_advances_the_mission()
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 2, evidences: 3);
        // Low on purpose, so that the 30 below shows the health being refilled with the advance.
        prefs.SetFloat("MaxPlayerHealth", 7f);
        using HeadlessHost host = Gameplay(prefs);
        LeaveBuilding(prefs);

        Assert.Equal((1, 1, 5), (prefs.GetInt("LevelNumber"), prefs.GetInt("currentLevelNumber"), prefs.GetInt("MissionNumber")));
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
        // Three buildings at the plain 100 each, none of them finished through the rewarded ad.
        Assert.Equal(300, Manager.getMissionTotalReward());
    }

    [Theory]
    [InlineData(3, 3)] // the last table entry, reached in order
    [InlineData(1, 3)] // a replayed level behind the furthest reached
    public void Past_the_end_of_the_table_one_of_the_last_four_levels_is_replayed(int level, int reached)
    {
        // The replayed level is random, so each seed gives one sample. The set shows that the
        // choice varies, while the range is checked for each run.
        var picked = new HashSet<int>();
        for (int seed = 1; seed <= 24; seed++)
        {
            // A level has three buildings more than its index, so level + 2 is its last: for level
            // 3 that is index 5, and leaving it makes six done with six evidences.
            MemoryPreferenceStore prefs = Playing(level, subtask: level + 2, evidences: level + 3, reached);
            using HeadlessHost host = Gameplay(prefs, seed: seed);
            int entries = Manager.levelsData.Length;
            LeaveBuilding(prefs);

            // The furthest level stays where it was while the mission number still rises from 4 to
            // 5, so the two keys drift apart from here on.
            Assert.Equal(reached, prefs.GetInt("LevelNumber"));
            Assert.Equal(5, prefs.GetInt("MissionNumber"));
            // Indexes of the last four entries. With the four-entry table of the first case, that
            // is 0 to 3.
            Assert.InRange(prefs.GetInt("currentLevelNumber"), entries - 4, entries - 1);
            picked.Add(prefs.GetInt("currentLevelNumber"));
        }

        Assert.True(picked.Count > 1, "the replay is always the same level");
    }

    [Fact]
    public void The_mission_reward_pays_the_rewarded_ad_rate_for_buildings_finished_that_way()
    {
        MemoryPreferenceStore prefs = Playing(level: 1, subtask: 0, evidences: 0);
        using HeadlessHost host = Gameplay(prefs);
        // Set to unequal amounts so that the total shows how many buildings were paid at which
        // rate.
        Manager.levelReward = 100;
        Manager.RVReward = 250;
        Manager.setlastLevel(1);
        prefs.SetInt("RvBtnCounter", 1);
        Manager.calculateTotalEarnedReward();

        // Level 1 has four buildings. The one counted in RvBtnCounter pays 250 and the other three
        // pay 100 each: 250 + 300 = 550.
        Assert.Equal(550, Manager.getMissionTotalReward());
    }

    [Fact]
    public void The_rewarded_choice_pays_once_and_counts_the_balance_up()
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 0, evidences: 0);
        using HeadlessHost host = Gameplay(prefs);
        Manager.RVReward = 300;
        LeaveBuilding(prefs);

        // The first choice wins. The repeated 2 would make 1600 and the late 1 would add the plain
        // reward, but the balance stops at 1000 + 300 and the counter at 1.
        Manager.nextSubTask(2);
        Manager.nextSubTask(2);
        Manager.nextSubTask(1);
        Assert.Equal(1300, prefs.GetInt("GemsCollected"));
        Assert.Equal(1, prefs.GetInt("RvBtnCounter"));
        Assert.All(UI.allTotalGemsTextField, t => Assert.Equal("1300", t.Value));
        Assert.True(UI.gemSpreadAnim.ActiveSelf);
    }

    /// <summary>
    /// Reward type and resulting balance: 1 pays the plain 100, while 0 and the unknown 7 pay
    /// nothing. All three must still move the game on.
    /// </summary>
    public static TheoryData<int, int> PlainChoices => new() { { 1, 1100 }, { 0, 1000 }, { 7, 1000 } };

    [Theory]
    [MemberData(nameof(PlainChoices))]
    public void Every_choice_goes_on_to_the_next_building(int rewardType, int balance)
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 0, evidences: 0);
        using HeadlessHost host = Gameplay(prefs);
        Manager.levelReward = 100;
        LeaveBuilding(prefs);
        // Kept to prove the scene was reloaded: the active scene index is the same before and
        // after, so only a different manager shows it.
        var before = Manager;

        Manager.nextSubTask(rewardType);
        host.RunFrames(3);

        Assert.Equal(balance, prefs.GetInt("GemsCollected"));
        Assert.NotSame(before, Manager);
        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
        Assert.True(UI.levelStartPopup.ActiveSelf);
        Assert.False(UI.startMissionPopup.ActiveSelf);
    }

    [Fact]
    public void After_the_last_building_the_courtroom_replaces_the_level()
    {
        // Two evidences for three buildings: the courtroom opens even when the mission's evidence
        // is incomplete.
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 2, evidences: 2);
        using HeadlessHost host = Gameplay(prefs);
        LeaveBuilding(prefs);
        Manager.nextSubTask(1);
        host.RunFrames(2);

        Assert.True(Refs.judgeSceneData.JudgeSceneObject.ActiveSelf);
        Assert.False(Refs.playerData.gamePlayer.ActiveSelf);
        Assert.False(Refs.playerData.playerCamera.ActiveSelf);
        Assert.False(Manager.generatedLevel.ActiveSelf);
        Assert.False(UI.levelCompletePannel.ActiveSelf);
        Assert.False(UI.JoyStick.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_verdict_plays_for_three_and_a_half_seconds_then_its_screen_shows(bool won)
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 2, evidences: won ? 3 : 2);
        using HeadlessHost host = Gameplay(prefs);
        // Raised only now, after the scene started on the last building, to put the save in the
        // state of a mission with its three buildings done.
        prefs.SetInt("currentLevelSubtasks", 3);
        Manager.activeJudgeScene();
        // Assigned after the courtroom is opened and before the decision, so the verdict goes by
        // this value.
        Manager.isAllEvidencesCollected = won;
        int reward = Manager.getMissionTotalReward();

        Manager.TakeDecisionForGirl();
        // A win clears the building count at once, before any animation. A loss keeps it at 3, so
        // that Continue still has something to lower.
        Assert.Equal(won ? 0 : 3, prefs.GetInt("currentLevelSubtasks"));
        Animator boy = Refs.judgeSceneData.boy.GetComponentInChildren<Animator>(true)!;
        // The waits straddle two moments. The reaction starts between 1.45 and 1.55 s, and the
        // result screen appears between 3.45 and 3.55 s.
        host.RunSeconds(1.45f);
        Assert.False(boy.GetBool(won ? "Happy" : "Guilty"));
        host.RunSeconds(0.1f);
        Assert.True(boy.GetBool(won ? "Happy" : "Guilty"));
        Assert.Equal(won, Refs.judgeSceneData.JudgeSceneVictoryEffect.ActiveSelf);
        host.RunSeconds(1.9f);
        Assert.False(UI.missionCompletePannel.ActiveSelf || UI.missionFailPannel.ActiveSelf);
        host.RunSeconds(0.1f);

        Assert.Equal(won, UI.missionCompletePannel.ActiveSelf);
        Assert.Equal(!won, UI.missionFailPannel.ActiveSelf);
        if (won)
        {
            // The text holds the balance from before the reward, while the stored balance below
            // already has it added.
            Assert.Equal("1000", UI.missionTotalGemsText.Value);
            Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), UI.rvBtnText.Value);
            Assert.Equal(1000 + reward, prefs.GetInt("GemsCollected"));
        }
        else
        {
            // A lost mission pays nothing, so the balance stays at 1000.
            Assert.Equal("Rescue Lily", UI.girlNameInMissionFail.Value);
            Assert.Equal(1000, prefs.GetInt("GemsCollected"));
        }
    }

    [Fact]
    public void Continue_after_a_won_mission_shows_the_loading_screen_and_loads_the_title()
    {
        MemoryPreferenceStore prefs = Playing(level: 1, subtask: 0, evidences: 0);
        using HeadlessHost host = Gameplay(prefs);
        UI.missionCompletePannel.SetActive(true);
        Manager.LoadNextLevel();
        // A double press must not disturb the load already under way.
        Manager.LoadNextLevel();
        Assert.True(UI.gemSpreadAnim.ActiveSelf);

        // The loading screen replaces the mission screen between 2.45 and 2.55 s after the press,
        // leaving the gem animation time to play.
        host.RunSeconds(2.45f);
        Assert.False(UI.loadingPanel.ActiveSelf);
        host.RunSeconds(0.1f);
        Assert.True(UI.loadingPanel.ActiveSelf);
        Assert.False(UI.missionCompletePannel.ActiveSelf);

        Image bar = UI.loadingBarFilled.GetComponent<Image>()!;
        Assert.True(host.RunUntil(() => bar.FillAmount > 0f, 1f));
        // The bar is caught just after it starts to move, when it must not read beyond 0.9.
        Assert.InRange(bar.FillAmount, 0f, 0.9f);

        // The loading screen holds 2 s after the load is ready, then the title takes over.
        Assert.True(host.RunUntil(() => host.World.ActiveSceneBuildIndex == GameScenes.Title, 4f));
        // Continue only changes scenes. The level was already advanced when the last building was
        // left, so it must not move again here.
        Assert.Equal(1, prefs.GetInt("currentLevelNumber"));
    }

    [Theory]
    [InlineData(1, 1, 1, 1)] // lost verdict with one evidence of three: play the second building next
    [InlineData(1, 2, 1, 1)] // died in building 1 just after its carrier: that building again
    [InlineData(3, 1, 1, 1)]
    public void Continue_after_a_loss_lowers_the_larger_counter_to_the_smaller(int subtasks, int evidences, int expectedSubtasks, int expectedEvidences)
    {
        // The scene has to start on an existing building, and a three-building level ends at index
        // 2. The case with 3 subtasks therefore starts at 2 and gets its real value once the scene
        // is up.
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: Math.Min(subtasks, 2), evidences: evidences);
        using HeadlessHost host = Gameplay(prefs, ads: new ads_analytics.ScriptedAds());
        prefs.SetInt("currentLevelSubtasks", subtasks);
        host.RunFrame(); // the rewarded ad has loaded

        // The continue is bought by watching the ad to its end.
        Manager.AddReward(0);
        host.RunFrames(3);

        // Both counters end at the smaller one: (1, 2) gives up an evidence from the unfinished
        // building, and (3, 1) goes back to the second building.
        Assert.Equal(expectedSubtasks, prefs.GetInt("currentLevelSubtasks"));
        Assert.Equal(expectedEvidences, prefs.GetInt("TotalEvidences"));
        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Restart_after_a_loss_begins_the_mission_again_with_its_briefing()
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 2, evidences: 1);
        using HeadlessHost host = Gameplay(prefs);
        Manager.LoadFirstSubTask();
        host.RunFrames(2);

        Assert.Equal((0, 0, 0), (prefs.GetInt("currentLevelSubtasks"), prefs.GetInt("TotalEvidences"), prefs.GetInt("TotalDocumentsCollected")));
        // The mission number stays at 4, since a restart repeats the mission; the filled briefing
        // text shows that it begins at its first building.
        Assert.Equal("Mission 4", UI.missionNumberInMissionPopup.Value);
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
    }

    [Fact]
    public void A_death_in_an_exit_lift_freezes_the_guards_but_fails_nothing()
    {
        MemoryPreferenceStore prefs = Playing(level: 0, subtask: 0, evidences: 0);
        using HeadlessHost host = Gameplay(prefs);
        int frozen = 0;
        Manager.OnAIPauseState += () => frozen++;

        // Marks the building as won already, which is what a death during the lift ride meets.
        Manager.IsGameWin = true;
        Manager.CallAIPause();
        Manager.CallOnMissionFailed();
        // The pause call still reaches its listeners although the building is won; only the
        // failure is held back, both its screen and its log entry.
        Assert.Equal(1, frozen);
        Assert.False(UI.missionFailPannel.ActiveSelf);
        Assert.DoesNotContain(host.LogSink.Errors, l => l.EndsWith("  Failed", StringComparison.Ordinal));

        // The same call without the win does fail the mission, which shows that the flag alone
        // made the difference.
        Manager.IsGameWin = false;
        Manager.CallOnMissionFailed();
        Assert.True(UI.missionFailPannel.ActiveSelf);
        Assert.Contains(host.LogSink.Errors, l => l.EndsWith("  Failed", StringComparison.Ordinal));
    }
}
