/*
 * Runs the real title scene in a headless host and checks it as a player meets it, through key
 * taps, pointer clicks, drawn text, stored preferences, audio and haptic records. Most tests begin
 * with StartTitle, which runs two frames so the screen exists and has been drawn, then act through
 * Press or Tap and let frames pass before asserting. OpenSettings has to come before any press on
 * a popup widget. The second class calls the static settings rule directly, in a world with no
 * scene, to show that it copes with missing music and tick objects.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.content;

/// <summary>The title screen: Play, the settings popup, Quit, and the carry-on after a won mission.</summary>
public sealed class TitleSceneTests
{
    public static TheoryData<string> Ways => new() { "enter", "space", "click" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Play_starts_the_gameplay_scene(string how)
    {
        using HeadlessHost host = StartTitle();
        // These checks come before the input, so the scene change asserted at the end can be put
        // down to the key or click alone.
        Assert.Contains("Verdict", DrawnTexts(host));
        Assert.Contains("Play", DrawnTexts(host));
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);

        switch (how)
        {
            case "enter":
                host.Input.Tap(Key.Enter);
                break;
            case "space":
                host.Input.Tap(Key.Space);
                break;
            default:
                host.Input.Click(CentreOf(Screen(host).playButton));
                break;
        }

        // Input is only queued by the calls above. Frames have to run before the title sees it and
        // the scene load takes effect.
        host.RunFrames(2);

        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
        Assert.NotNull(GameManager.Instance);
    }

    [Fact]
    public void A_click_beside_the_buttons_does_not_start_the_game()
    {
        using HeadlessHost host = StartTitle();
        // On the courthouse, far from the menu column.
        host.Input.Click(new(1000f, 360f));
        // One frame more than the play test needs to reach gameplay, so a click that wrongly
        // counted as Play would have changed the scene by now.
        host.RunFrames(3);

        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);
        Assert.False(host.World.QuitRequested);
    }

    /// <summary>
    /// The stored level and building counts start at zero while the text starts at one, and level L
    /// has L + 3 buildings. Stored 2, 1, 2 therefore reads as mission 2, building 3 of 4.
    /// Out-of-range values are pulled to the nearest valid ones: level 9 becomes 3, which has six
    /// buildings, and 40 done is shown as building 6 of 6; level -2 with -1 done becomes building 1
    /// of 3.
    /// </summary>
    [Theory]
    // A fresh store: the first building of the first mission.
    [InlineData(null, null, null, "Mission 1 · Building 1 of 3")]
    [InlineData(0, 0, 0, "Mission 1 · Building 1 of 3")]
    [InlineData(1, 0, 2, "Mission 1 · Building 3 of 3")]
    // Mid-mission: level 1 has four buildings, two of them done.
    [InlineData(2, 1, 2, "Mission 2 · Building 3 of 4")]
    [InlineData(7, 3, 0, "Mission 7 · Building 1 of 6")]
    // A damaged store is shown as the gameplay scene will correct it.
    [InlineData(3, 9, 40, "Mission 3 · Building 6 of 6")]
    [InlineData(3, -2, -1, "Mission 3 · Building 1 of 3")]
    public void The_play_button_names_where_the_player_stands(int? mission, int? level, int? subtasks, string shown)
    {
        var prefs = new MemoryPreferenceStore();
        // A null leaves the key out of the store altogether, so the first case covers missing keys
        // and the second covers stored zeros. Both must show the same text.
        SetIf(prefs, "MissionNumber", mission);
        SetIf(prefs, "currentLevelNumber", level);
        SetIf(prefs, "currentLevelSubtasks", subtasks);

        using HeadlessHost host = StartTitle(prefs);

        Assert.Contains(shown, DrawnTexts(host));
    }

    /// <summary>
    /// Walks the whole menu without a pointer. Each step depends on the focus left by the one
    /// before it, so the order of the taps matters.
    /// </summary>
    [Fact]
    public void The_keys_alone_reach_the_settings_switch_one_and_quit()
    {
        var prefs = new MemoryPreferenceStore();
        using HeadlessHost host = StartTitle(prefs);
        TitleScreen title = Screen(host);

        TapKey(host, Key.Down);
        Assert.Same(title.settingsButton, title.menuFocus.FocusedButton);
        TapKey(host, Key.Enter);
        Assert.True(title.settingsPopup.ActiveSelf);
        // Enter also starts play from the title, so this makes sure that with Settings focused it
        // opened the popup and did nothing else.
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);

        // In the popup: Down to Sound, Enter switches it off, Escape closes.
        TapKey(host, Key.Down);
        TapKey(host, Key.Enter);
        Assert.Equal(0, prefs.GetInt("playEffects"));
        // The empty store was seeded with every setting on. Music still being 1 shows that Enter
        // reached the Sound switch and not the one for music.
        Assert.Equal(1, prefs.GetInt("playMusic"));
        TapKey(host, Key.Escape);
        Assert.False(title.settingsPopup.ActiveSelf);

        // With the popup closed the arrow keys drive the title's menu again, and one step to the
        // right must land on Quit.
        TapKey(host, Key.Right);
        Assert.Same(title.quitButton, title.menuFocus.FocusedButton);
        TapKey(host, Key.Enter);
        Assert.True(host.World.QuitRequested);
    }

    private static void TapKey(HeadlessHost host, Key key)
    {
        // The tap is only queued here; the two frames let it be read and its effect settle before
        // the caller asserts or sends the next key.
        host.Input.Tap(key);
        host.RunFrames(2);
    }

    [Theory]
    [InlineData(InputDeviceKind.Keyboard, "Press Enter to play")]
    [InlineData(InputDeviceKind.Gamepad, "Press A to play")]
    [InlineData(InputDeviceKind.Touch, "Tap Play to start")]
    public void The_hint_under_play_names_the_device_in_use(InputDeviceKind device, string hint)
    {
        using HeadlessHost host = StartTitle();
        // The device is set directly rather than by pressing something on it, because a real key
        // or button could start play. The last assertion confirms that a change of device alone
        // leaves the title in place.
        host.World.Input.LastDevice = device;
        host.RunFrames(2);

        Assert.Contains(hint, DrawnTexts(host));
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);
    }

    [Theory]
    // A fresh install: everything missing, the first run turns all three on.
    [InlineData(null, null, null, null, true, true, true)]
    // A later run remembers what the player switched off; the first-run seeding does not undo it.
    [InlineData(1, 0, 0, 0, false, false, false)]
    [InlineData(1, 0, 1, 0, false, true, false)]
    [InlineData(1, 1, 0, 1, true, false, true)]
    public void The_title_applies_the_stored_settings(int? firstRun, int? music, int? effects, int? haptics, bool musicOn, bool effectsOn, bool hapticsOn)
    {
        // Only the keys with a value are written. With FirstTimeGameLoad missing, the title seeds
        // all three settings to 1; with it already 1, the stored zeros must come through
        // unchanged.
        var prefs = new MemoryPreferenceStore();
        SetIf(prefs, "FirstTimeGameLoad", firstRun);
        SetIf(prefs, "playMusic", music);
        SetIf(prefs, "playEffects", effects);
        SetIf(prefs, "playHaptics", haptics);

        using HeadlessHost host = StartTitle(prefs);
        TitleScreen title = Screen(host);

        Assert.Equal(1, prefs.GetInt("FirstTimeGameLoad"));
        Assert.Equal(musicOn ? 1 : 0, prefs.GetInt("playMusic"));
        Assert.Equal(effectsOn ? 1 : 0, prefs.GetInt("playEffects"));
        Assert.Equal(hapticsOn ? 1 : 0, prefs.GetInt("playHaptics"));
        // The same three settings are now checked where the player notices them: the ticks, the
        // music source and the pause state. Switching effects off pauses audio globally, so the
        // expected pause flag is the inverse of effectsOn.
        Assert.Equal(musicOn, title.musicTickImg.ActiveSelf);
        Assert.Equal(effectsOn, title.effectsTickImg.ActiveSelf);
        Assert.Equal(hapticsOn, title.hapticsTickImg.ActiveSelf);
        Assert.Equal(musicOn, title.titleMusic.IsPlaying);
        Assert.Equal(!effectsOn, host.World.Audio.Paused);
        // The pause is read twice, from the world's audio state and from the host's audio side, so
        // a flag that was set but not passed on would be caught.
        Assert.Equal(!effectsOn, host.Audio.Paused);
        if (musicOn)
        {
            // The music plays through the effects mute.
            Assert.True(title.titleMusic.IgnoreGlobalPause);
            Assert.False(title.titleMusic.IsPaused);
            // The last event recorded for this source must belong to the music clip, which shows
            // that the right sound is playing and not merely that something is.
            Assert.Equal(SoundBank.Music, host.Audio.EventsOf(title.titleMusic)[^1].ClipName);
        }
    }

    [Fact]
    public void The_settings_popup_switches_music_on_and_off()
    {
        using HeadlessHost host = StartTitle();
        TitleScreen title = Screen(host);
        OpenSettings(host, title);
        // On a fresh store the music has already started with the title, so the count is taken as
        // a baseline and compared by difference.
        int musicStarts = host.Audio.CountPlayed(SoundBank.Music);

        Press(host, title.musicButton);
        Assert.Equal(0, host.World.Preferences.GetInt("playMusic"));
        Assert.False(title.musicTickImg.ActiveSelf);
        Assert.False(title.titleMusic.IsPlaying);

        Press(host, title.musicButton);
        Assert.Equal(1, host.World.Preferences.GetInt("playMusic"));
        Assert.True(title.musicTickImg.ActiveSelf);
        Assert.True(title.titleMusic.IsPlaying);
        // Switched on again, the music starts over from its beginning.
        Assert.Equal(musicStarts + 1, host.Audio.CountPlayed(SoundBank.Music));
    }

    [Fact]
    public void Muting_sound_effects_silences_everything_but_the_music()
    {
        using HeadlessHost host = StartTitle();
        TitleScreen title = Screen(host);
        OpenSettings(host, title);

        Press(host, title.effectsButton);
        Assert.Equal(0, host.World.Preferences.GetInt("playEffects"));
        Assert.False(title.effectsTickImg.ActiveSelf);
        Assert.True(host.World.Audio.Paused);
        Assert.True(host.Audio.Paused);
        // Music keeps playing because its source ignores the global pause. Without that exemption,
        // muting the effects would stop the music as well.
        Assert.True(title.titleMusic.IsPlaying);
        Assert.False(title.titleMusic.IsPaused);

        // A button's click is a sound effect: muted, it is not heard.
        int clicks = host.Audio.CountPlayed(SoundBank.Click);
        // The vibration button is used because it changes no audio setting, so the click count can
        // only move through the click sound itself.
        Press(host, title.hapticsButton);
        Assert.Equal(clicks, host.Audio.CountPlayed(SoundBank.Click));

        Press(host, title.effectsButton);
        Assert.Equal(1, host.World.Preferences.GetInt("playEffects"));
        Assert.True(title.effectsTickImg.ActiveSelf);
        Assert.False(host.World.Audio.Paused);
        Assert.False(host.Audio.Paused);
        // The press that unmutes is itself heard, although effects were still off when the pointer
        // went down. The total is therefore one above the count taken while muted.
        Assert.Equal(clicks + 1, host.Audio.CountPlayed(SoundBank.Click));
    }

    [Fact]
    public void The_settings_popup_switches_vibration_on_and_off()
    {
        using HeadlessHost host = StartTitle();
        TitleScreen title = Screen(host);
        OpenSettings(host, title);

        Press(host, title.hapticsButton);
        Assert.Equal(0, host.World.Preferences.GetInt("playHaptics"));
        Assert.False(title.hapticsTickImg.ActiveSelf);
        // Switching vibration off must not answer with a tap. As the record covers the whole run,
        // it also shows that opening the popup gave none.
        Assert.False(host.Haptics.WasRequested(HapticFeedback.MediumImpact));

        Press(host, title.hapticsButton);
        Assert.Equal(1, host.World.Preferences.GetInt("playHaptics"));
        Assert.True(title.hapticsTickImg.ActiveSelf);
        // Switching it on gives one tap, so the player feels the setting took.
        Assert.Equal(1, host.Haptics.Count(HapticFeedback.MediumImpact));
    }

    [Fact]
    public void The_open_popup_holds_back_play_until_it_is_closed()
    {
        using HeadlessHost host = StartTitle();
        TitleScreen title = Screen(host);
        OpenSettings(host, title);

        // The dimmed screen covers the Play button, and Enter belongs to the popup meanwhile.
        host.Input.Click(CentreOf(title.playButton));
        host.RunFrames(2);
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);
        Assert.True(title.settingsPopup.ActiveSelf);

        // The popup has two ways out, its close button and Escape. Both are tried, and Play is
        // pressed only after the second, to show that the menu underneath takes input again.
        Press(host, title.closeSettingsButton);
        Assert.False(title.settingsPopup.ActiveSelf);

        OpenSettings(host, title);
        host.Input.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.False(title.settingsPopup.ActiveSelf);

        Press(host, title.playButton);
        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
    }

    [Fact]
    public void After_a_won_mission_the_title_carries_on_into_the_next_one()
    {
        using var host = new HeadlessHost(GameScenes.Create());
        // As the game leaves the courtroom: the marker rides across the load of the title.
        SceneObject marker = host.World.CreateObject(TitleScene.ContinueMarkerName);
        host.World.KeepAcrossLoads(marker);
        // The marker is created and kept before this load, since the title has to find it when it
        // starts. That is the only difference from a plain start.
        host.Start(GameScenes.Title);
        host.RunFrames(2);

        // The title uses the marker up within its first frames. If it stayed alive, a later visit
        // to the title would carry on without being asked.
        Assert.False(marker.IsAlive());
        Assert.Null(host.World.Find(TitleScene.ContinueMarkerName));
        Assert.Contains("Next mission", DrawnTexts(host));
        Assert.DoesNotContain("Press Enter to play", DrawnTexts(host));

        // Together with the next wait this brackets the delay: after the first two frames the
        // title must still be showing 1.2 s later, and gameplay must be active by 1.6 s.
        host.RunSeconds(1.2f);
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);

        host.RunSeconds(0.4f);
        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
        Assert.NotNull(GameManager.Instance);
        Assert.Null(host.World.Find(TitleScene.ContinueMarkerName));
    }

    [Fact]
    public void Without_the_marker_the_title_waits_for_play()
    {
        using HeadlessHost host = StartTitle();
        // Well past the 1.6 s within which a title with the marker has moved on, so an unwanted
        // automatic start would show.
        host.RunSeconds(3f);

        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);
        Assert.Contains("Press Enter to play", DrawnTexts(host));
        Assert.DoesNotContain("Next mission", DrawnTexts(host));
    }

    [Fact]
    public void Quit_asks_the_application_to_end()
    {
        using HeadlessHost host = StartTitle();
        Assert.False(host.World.QuitRequested);

        Press(host, Screen(host).quitButton);

        Assert.True(host.World.QuitRequested);
        // Quitting raises a request on the world for the host to act on; the title neither unloads
        // nor changes scene by itself.
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);
    }

    private static HeadlessHost StartTitle(MemoryPreferenceStore? prefs = null)
    {
        // Without a store the title gets an empty one, which makes it a first run with every
        // setting on. The caller owns the returned host and must dispose it.
        var host = new HeadlessHost(GameScenes.Create(), prefs ?? new MemoryPreferenceStore());
        host.Start(GameScenes.Title);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Looks the screen up afresh on each call. The null-forgiving mark holds only while the title
    /// is the loaded scene, so call it before play has started.
    /// </summary>
    private static TitleScreen Screen(HeadlessHost host) => host.World.FindFirstObjectOfType<TitleScreen>()!;

    private static System.Numerics.Vector2 CentreOf(Button button) => button.GetComponent<RectTransform>()!.ScreenBounds.Center;

    /// <summary>Clicks a widget where the player sees it, then lets the click land.</summary>
    private static void Press(HeadlessHost host, Button button)
    {
        // The position is read at the moment of the press, so the button must already have been
        // laid out. For popup buttons, OpenSettings takes care of that.
        host.Input.Click(CentreOf(button));
        host.RunFrames(2);
    }

    private static void OpenSettings(HeadlessHost host, TitleScreen title)
    {
        Press(host, title.settingsButton);
        Assert.True(title.settingsPopup.ActiveSelf);
        // One more frame draws the popup's widgets, so their screen places are settled.
        host.RunFrame();
    }

    private static List<string> DrawnTexts(HeadlessHost host) => hud.Drawn.Texts(host);

    private static void SetIf(MemoryPreferenceStore prefs, string key, int? value)
    {
        // Null means that the key stays missing, which is not the same as storing 0: a missing
        // FirstTimeGameLoad sets off the first-run seeding.
        if (value is int v)
        {
            prefs.SetInt(key, v);
        }
    }
}

/// <summary>The settings rule shared by the title and the gameplay scene, with parts of the scene missing.</summary>
public sealed class GameSettingsTests
{
    [Fact]
    public void Toggles_work_without_music_or_ticks()
    {
        // The host comes first because the GameSettings calls take no world or store, yet they act
        // on this host's preferences and audio. No scene is ever started.
        using var host = new HeadlessHost(new SceneList());
        IPreferenceStore prefs = host.World.Preferences;
        GameSettings.SeedFirstRun();

        // Seeding has set all three to 1, so one toggle each gives 0, and the second round further
        // down brings them back to 1. Null stands for a missing music source or tick.
        GameSettings.ToggleMusic(null, null);
        GameSettings.ToggleEffects(null);
        GameSettings.ToggleHaptics(null);
        Assert.Equal((0, 0, 0), (prefs.GetInt("playMusic"), prefs.GetInt("playEffects"), prefs.GetInt("playHaptics")));
        Assert.True(host.World.Audio.Paused);

        // Applying the settings must follow the stored effects value of 0 and keep the pause, even
        // with no object to update.
        GameSettings.Apply(null, null, null, null);
        Assert.True(host.World.Audio.Paused);

        GameSettings.ToggleMusic(null, null);
        GameSettings.ToggleEffects(null);
        GameSettings.ToggleHaptics(null);
        Assert.Equal((1, 1, 1), (prefs.GetInt("playMusic"), prefs.GetInt("playEffects"), prefs.GetInt("playHaptics")));
        Assert.False(host.World.Audio.Paused);
    }

    [Fact]
    public void The_first_run_seeding_happens_once()
    {
        using var host = new HeadlessHost(new SceneList());
        IPreferenceStore prefs = host.World.Preferences;
        GameSettings.SeedFirstRun();
        Assert.Equal((1, 1, 1, 1), (prefs.GetInt("FirstTimeGameLoad"), prefs.GetInt("playMusic"), prefs.GetInt("playEffects"), prefs.GetInt("playHaptics")));

        // Stands for a player switching music off after the first run. The second seeding finds
        // its flag already at 1 and must leave this value alone.
        prefs.SetInt("playMusic", 0);
        GameSettings.SeedFirstRun();

        Assert.Equal(0, prefs.GetInt("playMusic"));
    }
}
