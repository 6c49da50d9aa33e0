/*
 * Starts the gameplay scene from stores holding different progress and checks what comes up:
 * popups and briefing, camera distance, the player's place in the lift, and stored values brought
 * back into range. Each test fills its store first, because the scene reads it while starting, and
 * Gameplay then builds the scene on a host. UI, Refs and Manager give access to the scene started
 * last, so tests that need several scenes dispose one before starting the next. Buttons are
 * pressed by invoking their OnClick, and anything that takes time needs frames run on the host.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.player;
using Verdict.Game.world;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.flow;

/// <summary>What a building shows and where the player stands when the gameplay scene starts.</summary>
public sealed class LevelStartTests
{
    [Fact]
    public void A_fresh_installation_opens_the_first_mission_with_its_briefing()
    {
        MemoryPreferenceStore prefs = Store();
        using HeadlessHost host = Gameplay(prefs);

        Assert.True(UI.levelStartPopup.ActiveInHierarchy);
        Assert.False(UI.startMissionPopup.ActiveSelf);
        Assert.Equal("Mission 1", UI.missionNumberInMissionPopup.Value);
        Assert.Equal("Rescue Lily", UI.GirlNameInMission.Value);
        Assert.Same(UI.girlImgOfJudgeScene[0], UI.MissionGirlImg.Sprite);
        Assert.Equal(0, prefs.GetInt("JudgeSceneGirl"));

        // The default of -1 makes a key that was never written fail the range check instead of
        // passing as picture 0.
        int picture = prefs.GetInt("documentSpriteNum", -1);
        Assert.InRange(picture, 0, Refs.doucmentSprite.Length - 1);
        Transform docs = UI.docmntAnimWithEviInLevel.Transform;
        // One stored index selects from both arrays, so evidence and document must show the same
        // picture number.
        Assert.Same(Refs.evidenceSprite[picture], docs.GetChild(3).SceneObject.GetComponent<Image>()!.Sprite);
        Assert.Same(Refs.doucmentSprite[picture], docs.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite);

        Assert.Equal(System.Numerics.Vector3.Zero, Manager.generatedLevel.Transform.Position);
        Assert.StartsWith(Verdict.Game.content.buildings.LevelTable.TemplateName(0, 0), Manager.generatedLevel.Name, StringComparison.Ordinal);
        // The movement brings the joystick back each frame, but its canvas stays off until play.
        Assert.False(UI.GamePlayUICanvas.Enabled);

        // No pull-back on a mission's first building.
        CameraFollowScript camera = Refs.playerData.playerCamera.GetComponent<CameraFollowScript>()!;
        // A later building's pull-back begins after 0.3 s, so one second would be enough to reveal
        // it here.
        host.RunSeconds(1f);
        Assert.Equal(4f, camera.distance);

        // Level start → briefing → play.
        UI.levelStartBtn.OnClick.Invoke();
        Assert.True(UI.startMissionPopup.ActiveSelf);
        Assert.False(UI.levelStartPopup.ActiveSelf);
        UI.missionStartBtn.OnClick.Invoke();
        Assert.False(UI.startMissionPopup.ActiveSelf);
        Assert.True(Manager.isPlayBtnClicked);
        Assert.True(UI.JoyStick.ActiveSelf);
        Assert.True(UI.GamePlayUICanvas.Enabled);
        Assert.True(UI.settingPopup.settingBtn.ActiveSelf);

        // Later calls bring back only the action button.
        UI.HideControls();
        UI.ShowControls();
        Assert.True(UI.TapBtn.ActiveSelf);
        // Joystick and canvas were both on after play began, so these two checks show that
        // HideControls switched them off and ShowControls left them so.
        Assert.False(UI.JoyStick.ActiveSelf);
        Assert.False(UI.GamePlayUICanvas.Enabled);
    }

    [Fact]
    public void A_later_building_starts_from_the_level_popup_and_pulls_the_camera_back()
    {
        MemoryPreferenceStore prefs = Store(("currentLevelSubtasks", 1), ("MissionNumber", 1), ("FirstTimeGameLoad", 1));
        // Health of 12 differs from the 30 a fresh game begins with, so a refill at the start of a
        // later building would show.
        prefs.SetFloat("MaxPlayerHealth", 12f);
        using HeadlessHost host = Gameplay(prefs);

        CameraFollowScript camera = Refs.playerData.playerCamera.GetComponent<CameraFollowScript>()!;
        Assert.Equal(0.5f, camera.distance);
        Assert.Equal(12f, prefs.GetFloat("MaxPlayerHealth"));
        Assert.True(UI.levelStartPopup.ActiveSelf);

        UI.levelStartBtn.OnClick.Invoke();
        Assert.True(Manager.isPlayBtnClicked);
        Assert.False(UI.startMissionPopup.ActiveSelf);
        Assert.False(UI.levelStartPopup.ActiveSelf);

        // A quarter of a second still falls within the 0.3 s wait, so the distance must not have
        // changed yet.
        host.RunSeconds(0.25f);
        Assert.Equal(0.5f, camera.distance);

        // 0.3 s, then 1.1 m a second up to just past 4 m, then it stays.
        host.RunSeconds(3.5f);
        // From 0.5 to 4 is 3.5 m, about 3.2 s at 1.1 m a second; with the wait that makes roughly
        // 3.5 s of the 3.75 s run so far. The last step may overshoot 4 by part of a frame's
        // travel, hence the small upper margin.
        Assert.InRange(camera.distance, 4f, 4.05f);
        float settled = camera.distance;
        host.RunSeconds(1f);
        Assert.Equal(settled, camera.distance);
    }

    [Fact]
    public void The_player_arrives_in_the_lift_matching_the_exit_he_took()
    {
        // Every building of the table, arriving after exit lift 2.
        MemoryPreferenceStore probe = Store();
        using HeadlessHost first = Gameplay(probe);
        // The table is reachable only through a started scene, so its sizes are copied out before
        // that scene goes. The host is disposed by hand ahead of the loop and again by its using
        // at the end, so Dispose has to bear a second call.
        int levels = Manager.levelsData.Length;
        int[] counts = Array.ConvertAll(Manager.levelsData, l => l.levelBuildins.Length);
        first.Dispose();

        bool sawTwoLifts = false;
        for (int level = 0; level < levels; level++)
        {
            for (int subtask = 0; subtask < counts[level]; subtask++)
            {
                MemoryPreferenceStore prefs = Store(("currentLevelNumber", level), ("LevelNumber", level), ("currentLevelSubtasks", subtask), ("LastLevelLiftNumber", 2));
                using HeadlessHost host = Gameplay(prefs);
                BuildingData building = Manager.generatedLevel.GetComponent<BuildingData>()!;
                // Exit lift 2 leads to PlayerPos2 only where the building has two entrance lifts;
                // with one, the player falls back to PlayerPos1 despite the stored 2.
                string expected = building.entranceLiftDoors == 2 ? "PlayerPos2" : "PlayerPos1";
                sawTwoLifts |= building.entranceLiftDoors == 2;
                SceneObject marker = host.World.Find(expected)!;
                Assert.Equal(marker.Transform.Position, Refs.playerData.gamePlayer.Transform.Position);
                Assert.Equal(marker.Transform.EulerAngles.Y, Refs.playerData.gamePlayer.Transform.EulerAngles.Y, 3);

                // Arriving after exit lift 1 is always PlayerPos1.
                prefs.SetInt("LastLevelLiftNumber", 1);
                // setPlayerPos reads the lift number from the store anew, so the same scene serves
                // for the second case without a restart.
                Manager.setPlayerPos();
                Assert.Equal(host.World.Find("PlayerPos1")!.Transform.Position, Refs.playerData.gamePlayer.Transform.Position);
            }
        }

        // Without such a building the PlayerPos2 case would never have been exercised, and the
        // loop would pass all the same.
        Assert.True(sawTwoLifts, "the table has no building with two entrance lifts");
    }

    /// <summary>
    /// Each row holds the key, the stored value, the value expected after the start and the name
    /// the log line must contain. Values go to the nearest valid end: level 99 becomes 3 and -4
    /// becomes 0, while subtask 40 becomes 2, the last index of level 0's three buildings.
    /// </summary>
    public static TheoryData<string, int, int, string> OutOfRange => new()
    {
        { "currentLevelNumber", 99, 3, "currentLevelNumber" },
        { "currentLevelNumber", -4, 0, "currentLevelNumber" },
        { "currentLevelSubtasks", 40, 2, "currentLevelSubtasks" },
        { "JudgeSceneGirl", 9, 4, "JudgeSceneGirl" },
        { "documentSpriteNum", 77, 5, "documentSpriteNum" },
        { "LevelNumber", 12, 3, "LevelNumber" },
        { "GemsCollected", -50, 0, "GemsCollected" },
        { "GemsCollected", int.MinValue, 0, "GemsCollected" },
        // Level 0 is played as three buildings, so its mission holds at most three pieces of evidence.
        { "TotalEvidences", -1, 0, "TotalEvidences" },
        { "TotalEvidences", 9, 3, "TotalEvidences" },
    };

    /// <summary>
    /// In the currentLevelSubtasks row that key is given to Store twice, so the later pair, the
    /// row's own, has to win.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Stored_progress_past_the_tables_falls_back_and_is_written_back(string key, int stored, int corrected, string named)
    {
        // A later building (subtask 1) keeps the stored girl and picture; subtask 0 would choose anew.
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("currentLevelSubtasks", 1), (key, stored));
        using HeadlessHost host = Gameplay(prefs);
        host.RunFrames(5);

        Assert.Equal(corrected, prefs.GetInt(key));
        string[] lines = host.LogSink.Errors.Where(l => l.Contains("corrected", StringComparison.Ordinal)).ToArray();
        // Exactly one line: a correction is reported once, not again on each of the five frames or
        // by each reader of the value.
        Assert.Single(lines);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
        Assert.True(Manager.generatedLevel.IsAlive());
    }

    [Fact]
    public void A_valid_store_is_left_alone()
    {
        // Several values sit on the edge of what is allowed: level 3 and girl 4 are the highest
        // that corrections fall back to, and 0 gems is the lowest balance. Subtask 5 and six
        // pieces of evidence need a level of at least six buildings.
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("currentLevelNumber", 3), ("LevelNumber", 3), ("currentLevelSubtasks", 5), ("JudgeSceneGirl", 4), ("TotalEvidences", 6), ("GemsCollected", 0));
        using HeadlessHost host = Gameplay(prefs);

        Assert.DoesNotContain(host.LogSink.Errors, l => l.Contains("corrected", StringComparison.Ordinal));
        Assert.Equal(5, prefs.GetInt("currentLevelSubtasks"));
        Assert.Equal(6, prefs.GetInt("TotalEvidences"));
        Assert.Equal(0, prefs.GetInt("GemsCollected"));
    }

    [Fact]
    public void A_negative_gem_balance_never_reaches_the_hud()
    {
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("currentLevelSubtasks", 1), ("GemsCollected", -50));
        using HeadlessHost host = Gameplay(prefs);
        host.RunFrames(3);

        // Checks the text itself, since a corrected store alone would not prove that the display
        // follows it.
        Assert.Equal("0", UI.gemCountText.Value);
    }

    [Fact]
    public void The_girl_moves_on_only_when_a_new_mission_after_the_first_starts()
    {
        MemoryPreferenceStore first = Store();
        using (Gameplay(first))
        {
            Assert.Equal(0, first.GetInt("JudgeSceneGirl"));
        }

        // JudgeSceneGirl is left unset and counts as 0, so starting the second mission moves it on
        // to 1.
        MemoryPreferenceStore second = Store(("currentLevelNumber", 1), ("LevelNumber", 1), ("MissionNumber", 2));
        using (Gameplay(second))
        {
            Assert.Equal(1, second.GetInt("JudgeSceneGirl"));
            Assert.Equal("Rescue Emma", UI.GirlNameInMission.Value);
            Assert.Equal("Mission 2", UI.missionNumberInMissionPopup.Value);
        }

        // From the last girl on, the pick is random in 0..4.
        var seen = new HashSet<int>();
        // Every round gets a new store set to the last girl, because the pick is written back and
        // would change the next start. Numbered seeds vary the pick while keeping the run
        // repeatable.
        for (int seed = 1; seed <= 30; seed++)
        {
            MemoryPreferenceStore prefs = Store(("currentLevelNumber", 2), ("LevelNumber", 2), ("JudgeSceneGirl", 4));
            using (Gameplay(prefs, seed: seed))
            {
                seen.Add(prefs.GetInt("JudgeSceneGirl"));
            }
        }

        Assert.Subset(new HashSet<int> { 0, 1, 2, 3, 4 }, seen);
        // The subset check alone would pass if the same girl came up every time; three different
        // ones in thirty starts show that the pick varies.
        Assert.True(seen.Count >= 3);
    }
}
