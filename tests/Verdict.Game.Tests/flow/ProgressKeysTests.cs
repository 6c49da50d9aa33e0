/*
 * Checks which preference keys the start of the gameplay scene writes, which it leaves alone, and
 * what the two kinds of reset clear. A test fills an in-memory store, starts the scene on it
 * through StartGameplay and reads the store back; because the store outlives the host, a second
 * start on it stands for a later launch. The last test pins the key texts themselves, since saved
 * progress is found only by them.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.flow;

/// <summary>What the gameplay scene's start does to the stored progress.</summary>
public sealed class ProgressKeysTests
{
    /// <summary>
    /// Goes straight to gameplay without the title and runs one frame, so the scene's start code
    /// has done its writes when this returns. The caller disposes the host but keeps the store.
    /// With resetPrefs the developer reset runs as part of that same start.
    /// </summary>
    private static HeadlessHost StartGameplay(IPreferenceStore prefs, bool resetPrefs = false)
    {
        var host = new HeadlessHost(GameScenes.Create(new GameOptions { ResetPrefs = resetPrefs }), prefs);
        host.Start(GameScenes.Gameplay);
        host.RunFrame();
        return host;
    }

    [Fact]
    public void A_fresh_installation_is_seeded_at_the_first_scene_start()
    {
        var prefs = new MemoryPreferenceStore();
        using HeadlessHost host = StartGameplay(prefs);

        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
        Assert.Equal(1, prefs.GetInt("MissionNumber"));
        Assert.Equal(1, prefs.GetInt("FirstTimeGameLoad"));
        Assert.Equal(1, prefs.GetInt("playMusic"));
        Assert.Equal(1, prefs.GetInt("playEffects"));
        Assert.Equal(1, prefs.GetInt("playHaptics"));
        Assert.Equal(1, prefs.GetInt("LastLevelLiftNumber"));
        Assert.True(prefs.HasKey("TotalDocumentsCollected"));
        // The default of -1 tells a stored zero from a missing key, which would otherwise read as
        // 0 as well.
        Assert.Equal(0, prefs.GetInt("TotalDocumentsCollected", -1));
        // These are not seeded. Code that reads them on a fresh installation gets the default of
        // 0, which means first level, first building and nothing collected.
        foreach (string untouched in new[] { "LevelNumber", "currentLevelNumber", "currentLevelSubtasks", "TotalEvidences", "JudgeSceneGirl" })
        {
            Assert.False(prefs.HasKey(untouched), untouched);
        }
    }

    /// <summary>
    /// Only equality with zero triggers the refill to 30: -5 is kept although it is below zero, and
    /// 12.5 is carried over from the building before.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(-5f, -5f)]
    [InlineData(12.5f, 12.5f)]
    public void Only_a_health_of_exactly_zero_is_refilled(float stored, float expected)
    {
        // On a later building: the first building of a mission always starts at full health.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("currentLevelSubtasks", 1);
        prefs.SetFloat("MaxPlayerHealth", stored);
        using HeadlessHost host = StartGameplay(prefs);

        Assert.Equal(expected, prefs.GetFloat("MaxPlayerHealth"));
    }

    [Fact]
    public void A_setting_turned_off_stays_off_on_later_starts()
    {
        var prefs = new MemoryPreferenceStore();
        // The empty body is the whole first launch: it seeds the store and shuts down, leaving the
        // preferences for the second start.
        using (StartGameplay(prefs))
        {
        }

        prefs.SetInt("playMusic", 0);
        // Given a leftover so that the zero read after the second start proves a clearing and not
        // just a fresh key.
        prefs.SetInt("TotalDocumentsCollected", 4);
        using HeadlessHost again = StartGameplay(prefs);

        // Seeding must not mistake a stored 0 for a missing setting, or music would come back on
        // at each launch.
        Assert.Equal(0, prefs.GetInt("playMusic", -1));
        Assert.Equal(1, prefs.GetInt("playEffects"));
        // Documents count per building: every scene start clears them.
        Assert.Equal(0, prefs.GetInt("TotalDocumentsCollected"));
    }

    [Fact]
    public void The_developer_reset_rewrites_progress_and_leaves_settings_store_and_pacing_keys()
    {
        var prefs = new MemoryPreferenceStore();
        // ("RvBtnCounter" and "documentSpriteNum" are left by the reset too, but the mission's first
        // building that follows it starts them afresh.)
        var kept = new Dictionary<string, int>
        {
            ["playMusic"] = 0,
            ["playEffects"] = 0,
            ["playHaptics"] = 0,
            ["FirstTimeGameLoad"] = 1,
            ["AddOnThisLevelUp"] = 1,
            ["StoreShow"] = 1,
            ["lastSelectedArmer"] = 4,
            ["UnlockBat"] = 1,
        };
        // Written before the scene starts, because the reset runs during the start. The three
        // settings are 0 here, unlike their seeded value of 1, so a reset that reseeded them would
        // be noticed.
        foreach ((string key, int value) in kept)
        {
            prefs.SetInt(key, value);
        }

        var progress = new[] { "JudgeSceneGirl", "currentLevelSubtasks", "LevelNumber", "currentLevelNumber", "TotalEvidences", "TotalDocumentsCollected", "GemsCollected" };
        // Any non-zero value would do: a key that still reads 3 afterwards was skipped by the
        // reset.
        foreach (string key in progress)
        {
            prefs.SetInt(key, 3);
        }

        prefs.SetInt("LastLevelLiftNumber", 2);
        prefs.SetInt("MissionNumber", 7);
        prefs.SetFloat("MaxPlayerHealth", 11f);

        using HeadlessHost host = StartGameplay(prefs, resetPrefs: true);

        foreach (string key in progress)
        {
            Assert.Equal(0, prefs.GetInt(key, -1));
        }

        // These three go back to their starting values of 1, 1 and 30 and not to zero.
        Assert.Equal(1, prefs.GetInt("LastLevelLiftNumber"));
        Assert.Equal(1, prefs.GetInt("MissionNumber"));
        Assert.Equal(30f, prefs.GetFloat("MaxPlayerHealth"));
        foreach ((string key, int value) in kept)
        {
            // With -99 as the default, a key that the reset deleted fails as clearly as one it
            // changed.
            Assert.Equal(value, prefs.GetInt(key, -99));
        }
    }

    [Fact]
    public void The_mission_reset_clears_only_the_mission_tallies()
    {
        var prefs = new MemoryPreferenceStore();
        using HeadlessHost host = StartGameplay(prefs);
        // Set after the scene is up, since the start itself clears TotalDocumentsCollected and the
        // 5 would be gone before the reset was called.
        prefs.SetInt("currentLevelSubtasks", 3);
        prefs.SetInt("TotalEvidences", 2);
        prefs.SetInt("TotalDocumentsCollected", 5);
        prefs.SetInt("currentLevelNumber", 2);
        prefs.SetInt("GemsCollected", 400);

        // The narrower reset: it drops how far the mission has come, but keeps the level and the
        // gems.
        GameManager.Instance!.ResetPrefs();

        Assert.Equal(0, prefs.GetInt("currentLevelSubtasks", -1));
        Assert.Equal(0, prefs.GetInt("TotalEvidences", -1));
        Assert.Equal(0, prefs.GetInt("TotalDocumentsCollected", -1));
        Assert.Equal(2, prefs.GetInt("currentLevelNumber"));
        Assert.Equal(400, prefs.GetInt("GemsCollected"));
    }

    // The stored key texts are the save format: a "tidied" name would orphan every player's progress.
    [Theory]
    [InlineData(nameof(GameManager.LastLevelLiftNumber), "LastLevelLiftNumber")]
    [InlineData(nameof(GameManager.LevelNumber), "LevelNumber")]
    [InlineData(nameof(GameManager.CurrentLevelNumber), "currentLevelNumber")]
    [InlineData(nameof(GameManager.CurrentLevelSubtasks), "currentLevelSubtasks")]
    [InlineData(nameof(GameManager.TotalEvidences), "TotalEvidences")]
    [InlineData(nameof(GameManager.TotalDocumentsCollected), "TotalDocumentsCollected")]
    [InlineData(nameof(GameManager.GemsCollected), "GemsCollected")]
    [InlineData(nameof(GameManager.MissionNumber), "MissionNumber")]
    [InlineData(nameof(GameManager.MaxPlayerHealth), "MaxPlayerHealth")]
    [InlineData(nameof(GameManager.RvBtnCounter), "RvBtnCounter")]
    [InlineData(nameof(GameManager.playMusic), "playMusic")]
    [InlineData(nameof(GameManager.playEffects), "playEffects")]
    [InlineData(nameof(GameManager.playHaptics), "playHaptics")]
    [InlineData(nameof(GameManager.firstTimeGameLoad), "FirstTimeGameLoad")]
    [InlineData(nameof(GameManager.JudgeSceneGirl), "JudgeSceneGirl")]
    [InlineData(nameof(GameManager.documentSpriteNum), "documentSpriteNum")]
    public void Key_names_keep_their_stored_texts(string field, string text)
    {
        // Found by reflection so that the field name and its text are checked separately:
        // CurrentLevelNumber, for one, holds "currentLevelNumber". The fields must stay public and
        // static, or the lookup fails.
        object? value = typeof(GameManager).GetField(field)!.GetValue(null);
        Assert.Equal(text, value);
    }
}
