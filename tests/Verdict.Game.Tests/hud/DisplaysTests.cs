/*
 * Checks what the gameplay screens show over time: counting gem texts, the evidence and document
 * bars, the document check, the exit fade and the settings popup. Most tests start a later
 * building from Later, trigger one sequence on UI or Manager and then step the host's clock to
 * just before and just after an expected change. Watch records the successive values of a text
 * where the whole count matters. Because the windows are narrow, changing a delay in a sequence
 * means changing the waits here too.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.Tests.flow;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.hud;

/// <summary>Counters, the evidence bar, the document bar, the document check and the settings on the gameplay screens.</summary>
public sealed class DisplaysTests
{
    /// <summary>
    /// A save on the second building with sound and haptics switched on and 1000 gems. Being past
    /// the first building, it also skips what a mission's start sets afresh.
    /// </summary>
    private static MemoryPreferenceStore Later(int evidences = 0) => Store(("FirstTimeGameLoad", 1), ("playMusic", 1), ("playEffects", 1), ("playHaptics", 1), ("currentLevelSubtasks", 1), ("TotalEvidences", evidences), ("GemsCollected", 1000));

    // Every value a text shows, frame by frame, until the sequence is done.
    private static List<string> Watch(HeadlessHost host, Text text, int frames)
    {
        var shown = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            // Empty texts and unchanged values are dropped, so the list holds one entry per
            // change, however many frames a value stays up.
            if (text.Value.Length > 0 && (shown.Count == 0 || shown[^1] != text.Value))
            {
                shown.Add(text.Value);
            }
        }

        return shown;
    }

    [Fact]
    public void A_reward_counts_up_from_zero_in_steps_of_two_percent()
    {
        using HeadlessHost host = Gameplay(Later());
        Text text = UI.levelCompleteGemsCountText;
        // Emptied so that the first count value is recognisable and leftover text is not recorded.
        text.Value = "";

        UI.StartSequence(UI.UpdateCurrnecy(text, 500, true));
        // The count waits about 0.2 s: nothing is shown after 0.15 s, and the next test already
        // finds its text after 0.21 s.
        host.RunSeconds(0.15f);
        Assert.Equal("", text.Value);
        List<string> shown = Watch(host, text, 70);

        // Two percent of 500 is 10, so the texts run from 0 to 490 in fifty steps, and the full
        // 500 follows as the fifty-first.
        var expected = Enumerable.Range(0, 50).Select(i => "+" + UIManager_Grouped(i * 10)).Append("+500").ToList();
        Assert.Equal(expected, shown);
        // Zero is written with two digits, so the count opens with "+00".
        Assert.Equal("+00", shown[0]);
    }

    /// <summary>
    /// Two percent of 40 is less than one, so it could not be counted in whole steps. 50 is shown
    /// directly too, and a negative amount keeps its own sign behind the plus.
    /// </summary>
    [Theory]
    [InlineData(40, "+40")]
    [InlineData(50, "+50")]
    [InlineData(-30, "+-30")]
    public void Small_and_negative_rewards_appear_at_once(int reward, string text)
    {
        using HeadlessHost host = Gameplay(Later());
        Text target = UI.missionGemsText;
        UI.StartSequence(UI.UpdateCurrnecy(target, reward, true));
        host.RunSeconds(0.21f);

        Assert.Equal(text, target.Value);
    }

    [Fact]
    public void The_balance_counts_up_by_two_percent_of_the_new_total()
    {
        using HeadlessHost host = Gameplay(Later());
        Text text = UI.levelCompleteTotalGems;
        UI.updateGemsTotalText(300);
        host.RunSeconds(0.4f);
        List<string> shown = Watch(host, text, 30);
        // Anything shown before the count begins is cut off, so the list starts at the old
        // balance.
        List<string> counted = shown.Skip(shown.IndexOf("1,000")).ToList();

        // 1,000, 1,026, … 1,286, then the target.
        Assert.Equal(13, counted.Count);
        Assert.Equal("1,026", counted[1]);
        Assert.Equal("1,286", counted[^2]);
        Assert.Equal("1,300", counted[^1]);
    }

    [Fact]
    public void Evidence_marks_fill_once_after_quick_repeats()
    {
        using HeadlessHost host = Gameplay(Later(evidences: 2));
        UI.levelCompletePannel.SetActive(true);
        Manager.CallOnCompleteLevel();
        SceneObject bar = UI.EvidencesBarInLevels[0];
        Assert.True(bar.ActiveSelf);
        // A slot's first child is its filling; the slot itself is only the frame around it.
        SceneObject Mark(int slot) => bar.Transform.GetChild(slot).GetChild(0).SceneObject;
        int before = host.Haptics.Count(HapticFeedback.MediumImpact);

        // Two calls 0.2 s apart imitate the event arriving twice while the first filling is still
        // running.
        Manager.PlayVibWhenEvidenceCollected();
        host.RunSeconds(0.2f);
        Manager.PlayVibWhenEvidenceCollected();
        host.RunSeconds(0.25f);
        // At 0.45 s after the first call the second mark is still empty, and 0.1 s later it is
        // full. The third stays empty throughout, because only two evidences are stored.
        Assert.False(Mark(1).ActiveSelf);
        host.RunSeconds(0.1f);

        Assert.True(Mark(0).ActiveSelf);
        Assert.True(Mark(1).ActiveSelf);
        Assert.False(Mark(2).ActiveSelf);
        Assert.True(host.Haptics.Count(HapticFeedback.MediumImpact) >= before + 2);
    }

    [Fact]
    public void A_building_with_its_evidence_shows_the_document_check_and_one_mark_less()
    {
        MemoryPreferenceStore prefs = Later(evidences: 2);
        using HeadlessHost host = Gameplay(prefs);
        // Must be set before the level is completed, since it decides which document check is
        // shown and whether the ad is offered.
        Manager.isCurrentLevelEvidencePicked = true;
        Manager.CallOnCompleteLevel();

        Assert.True(UI.levelCompletePannel.ActiveSelf);
        Assert.True(UI.docmntAnimWithEviInLevel.ActiveSelf);
        Assert.False(UI.RVBtn.ActiveSelf);
        Assert.False(UI.noThanksBtn.ActiveSelf);
        SceneObject bar = UI.EvidencesBarInLevels[0];
        // The check stands still at first: its animator is switched on between 1.45 and 1.55 s.
        host.RunSeconds(1.45f);
        Assert.False(UI.docmntAnimWithEviInLevel.GetComponent<Animator>()!.Enabled);
        host.RunSeconds(0.1f);
        Assert.True(UI.docmntAnimWithEviInLevel.GetComponent<Animator>()!.Enabled);
        Assert.True(bar.Transform.GetChild(0).GetChild(0).SceneObject.ActiveSelf);
        // Two evidences are stored but only one mark is full, because the item just found is held
        // back until the animation delivers it.
        Assert.False(bar.Transform.GetChild(1).GetChild(0).SceneObject.ActiveSelf);

        // The animation hands the new item to the bar.
        host.RunSeconds(2.5f);
        Assert.True(bar.Transform.GetChild(1).GetChild(0).SceneObject.ActiveSelf);
        Assert.False(bar.Transform.GetChild(2).GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal("+100", UI.levelCompleteGemsCountText.Value);
    }

    [Fact]
    public void A_building_without_its_evidence_offers_the_ad_and_vibrates_for_about_two_seconds()
    {
        MemoryPreferenceStore prefs = Later(evidences: 1);
        using HeadlessHost host = Gameplay(prefs);
        Manager.CallOnCompleteLevel();

        Assert.True(UI.docmntAnimWithoutEviInLevel.ActiveSelf);
        Assert.True(UI.RVBtn.ActiveSelf);
        Assert.True(UI.noThanksBtn.ActiveSelf);
        int before = host.Haptics.Count(HapticFeedback.MediumImpact);
        // Runs well past the two seconds, so a vibration that failed to stop would push the count
        // above 22. About 20 impacts in two seconds is one every tenth of a second.
        host.RunSeconds(5f);
        int impacts = host.Haptics.Count(HapticFeedback.MediumImpact) - before;
        Assert.InRange(impacts, 19, 22);
        Assert.True(UI.EvidencesBarInLevels[0].Transform.GetChild(0).GetChild(0).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Several seeds, because a single one might happen to choose picture 5 again and hide a stale
    /// picture.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_papers_without_evidence_show_the_picture_of_the_mission_just_chosen(int seed)
    {
        // The last mission's picture is still stored while the screens are built.
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("documentSpriteNum", 5));
        using HeadlessHost host = Gameplay(prefs, seed: seed);
        Manager.CallOnCompleteLevel();

        // Read after the start, when the new choice has replaced the stored 5.
        Sprite expected = Refs.doucmentSprite[prefs.GetInt("documentSpriteNum")];
        Assert.Same(expected, UI.docmntAnimWithoutEviInLevel.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_document_bar_eases_towards_the_share_of_guards_defeated()
    {
        using HeadlessHost host = TwoOfFourGuardsDefeated();
        Manager.StartSequence(Manager.addDocumentToBar());
        // The bar stays empty at 1.9 s while the paper flies in, and only then begins to fill.
        host.RunSeconds(1.9f);
        Assert.Equal(0f, UI.documentBar.FillAmount);
        host.RunSeconds(1.2f);

        // At 3.1 s the bar is close to its target but may still be easing, so a range is accepted
        // here and the exact value only after another half second.
        Assert.InRange(UI.documentBar.FillAmount, 0.45f, 0.5f);
        Assert.Contains(UI.documentBarText.Value, new[] { "45%", "46%", "47%", "48%", "49%", "50%" });

        // And when the easing stops it lands on the share exactly: two of four reads 50 %.
        host.RunSeconds(0.5f);
        Assert.Equal(0.5f, UI.documentBar.FillAmount);
        Assert.Equal("50%", UI.documentBarText.Value);
    }

    [Fact]
    public void The_document_bar_fills_without_making_a_text_every_frame()
    {
        using HeadlessHost host = TwoOfFourGuardsDefeated();
        Manager.StartSequence(Manager.addDocumentToBar());

        // The paper has flown in; the bar fills for the next second, its percentage changing as it goes.
        host.RunSeconds(2.1f);
        string early = UI.documentBarText.Value;
        // Four stretches of 0.2 s, all within the filling. One may allocate without failing the
        // test, and the changed text below proves that the bar was really moving meanwhile.
        int quiet = Allocations.QuietStretches(4, () => host.RunSeconds(0.2f));

        Assert.NotEqual(early, UI.documentBarText.Value);
        Assert.True(quiet >= 3, $"only {quiet} of 4 stretches of the filling allocated nothing");
    }

    /// <summary>
    /// The fill is rounded, not cut off: 0.995 already reads 100, while 0.99 reads 99.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 50)]
    [InlineData(0.99f, 99)]
    [InlineData(0.995f, 100)]
    [InlineData(1f, 100)]
    public void The_document_bar_never_reads_past_one_hundred_percent(float fill, int percent)
    {
        Assert.Equal(percent, GameManager.DocumentPercent(fill));
    }

    [Fact]
    public void The_exit_fade_turns_black_over_half_a_second_and_clears_after_two()
    {
        using HeadlessHost host = Gameplay(Later());
        SceneObject fade = Refs.FadingObject;
        CanvasGroup group = fade.GetComponent<CanvasGroup>()!;
        Manager.ActiveOrHideObject(fade, true);
        host.RunFrame();
        // One frame in, the fade has begun but is barely visible. After another quarter second it
        // is about half black, as expected of an even half-second rise.
        Assert.InRange(group.Alpha, 0.01f, 0.1f);
        host.RunSeconds(0.25f);
        Assert.InRange(group.Alpha, 0.4f, 0.65f);
        host.RunSeconds(0.3f);
        Assert.Equal(1f, group.Alpha);
        host.RunSeconds(1.5f);
        // About two seconds after it was shown, the fade object switches itself off.
        Assert.False(fade.ActiveSelf);
    }

    [Fact]
    public void The_settings_popup_stops_the_game_only_after_it_has_been_open_a_moment()
    {
        using HeadlessHost host = Gameplay(Later());
        // The same call opens and closes the popup. Here it is closed again after 1 s, before the
        // stop was due, and the second wait proves that the pending stop was dropped.
        UI.showGameSetting();
        host.RunSeconds(1f);
        UI.showGameSetting();
        host.RunSeconds(1f);
        Assert.Equal(1f, host.World.Clock.TimeScale);

        UI.showGameSetting();
        // Left open for 1.3 s the game does stop, and closing the popup must restore the time
        // scale at once, without a frame in between.
        host.RunSeconds(1.3f);
        Assert.Equal(0f, host.World.Clock.TimeScale);
        UI.showGameSetting();
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.False(UI.settingPopup.settingPopup.ActiveSelf);
    }

    [Fact]
    public void The_settings_switch_music_effects_and_vibration()
    {
        MemoryPreferenceStore prefs = Later();
        using HeadlessHost host = Gameplay(prefs);
        AudioSource music = Refs.bgSound;
        Assert.True(music.IsPlaying);

        // Each setting call flips the stored value and applies it immediately; no frame is run
        // anywhere in this test.
        Manager.MusicSetting();
        Assert.Equal(0, prefs.GetInt("playMusic"));
        Assert.False(music.IsPlaying);
        Assert.False(UI.settingPopup.musicTickImg.ActiveSelf);
        Manager.MusicSetting();
        Assert.Equal(1, prefs.GetInt("playMusic"));
        Assert.True(music.IsPlaying);

        // Effects off: everything but the music falls silent.
        Manager.EffectsSetting();
        Assert.Equal(0, prefs.GetInt("playEffects"));
        Assert.True(host.World.Audio.Paused);
        // The pause covers the audio as a whole, so the music source has to be exempt from it to
        // play on.
        Assert.False(music.IsPaused);
        Assert.False(UI.settingPopup.effectsTickImg.ActiveSelf);
        Manager.EffectsSetting();
        Assert.False(host.World.Audio.Paused);

        Manager.HapticsSetting();
        Assert.Equal(0, prefs.GetInt("playHaptics"));
        Assert.False(UI.settingPopup.hapticsTickImg.ActiveSelf);
        Manager.HapticsSetting();
        Assert.True(UI.settingPopup.hapticsTickImg.ActiveSelf);
    }

    [Fact]
    public void Settings_stored_off_are_applied_at_scene_start()
    {
        MemoryPreferenceStore prefs = Later();
        // Stored before the scene starts: the values must be applied from the preferences alone,
        // with no setting call made.
        prefs.SetInt("playMusic", 0);
        prefs.SetInt("playEffects", 0);
        prefs.SetInt("playHaptics", 0);
        using HeadlessHost host = Gameplay(prefs);

        Assert.False(Refs.bgSound.IsPlaying);
        Assert.True(host.World.Audio.Paused);
        Assert.False(UI.settingPopup.musicTickImg.ActiveSelf);
        Assert.False(UI.settingPopup.effectsTickImg.ActiveSelf);
        Assert.False(UI.settingPopup.hapticsTickImg.ActiveSelf);
    }

    // A later building of four guards, play started, two of them down.
    private static HeadlessHost TwoOfFourGuardsDefeated()
    {
        MemoryPreferenceStore prefs = Later();
        // The building is replaced before play begins, at index 1 because Later stores one
        // building as done. Two of its four guards defeated give the share of 0.5 that the bar
        // tests expect. The caller disposes the host.
        HeadlessHost host = Gameplay(prefs, game => game.levelsData[0].levelBuildins[1] = BuildingWithGuards(4));
        Manager.StartGame();
        DefeatGuard(prefs, carriesEvidence: false);
        DefeatGuard(prefs, carriesEvidence: false);
        return host;
    }

    /// <summary>
    /// Uses the game's own formatting, so the expected texts follow its digit grouping. The full
    /// name is needed because hud alone would mean this test namespace.
    /// </summary>
    private static string UIManager_Grouped(int value) => Verdict.Game.hud.UIManager.Grouped(value);
}
