/*
 * Drives the real gameplay scene through a headless host and checks that the pause menu stops the
 * clock, hands play back, and can restart or quit without altering stored progress. Most tests
 * start from Playing, which presses the two start popups away, then send keys, stick pushes or
 * focus changes and run a few frames before they look at the result. Input takes effect only when
 * frames run, so each assertion depends on the frames before it. UI, Manager and Refs come from
 * the flow fixture and follow the loaded scene, so they must be read again after a restart. Stored
 * snapshots the preferences, which lets the restart and quit tests compare the store before and
 * after an aborted try.
 */
using System.Numerics;
using System.Reflection;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.Tests.flow;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.hud;

/// <summary>The pause menu: it stops the game, gives it back, and leaves a building without touching what is stored.</summary>
public sealed class PauseMenuTests
{
    [Fact]
    public void While_paused_nothing_moves_and_resume_gives_the_game_back()
    {
        using HeadlessHost host = Playing(Store());
        host.RunSeconds(1f);
        // The transforms are gathered once, before the pause, so the later comparisons look at the
        // same guards in the same order. The check for a non-empty list keeps the test from
        // passing with nobody to watch.
        List<Transform> guards = [.. GuardHunt.Standing().Select(g => g.Transform)];
        Assert.NotEmpty(guards);

        host.Input.Tap(Key.Escape);
        host.RunFrame();
        Assert.True(UI.pauseMenu.IsOpen);
        Assert.Equal(0f, host.World.Clock.TimeScale);

        // The stick pushed hard all the while.
        GuardHunt.Stick(host, Vector3.UnitX);
        // Positions are taken once the menu is open and the stick is already pushed, so the
        // comparison after two seconds can be exact: even a tiny drift counts as movement.
        Vector3 player = GuardHunt.Player.Position;
        Vector3[] posts = [.. guards.Select(g => g.Position)];
        host.RunSeconds(2f);
        Assert.Equal(player, GuardHunt.Player.Position);
        Assert.Equal(posts, guards.Select(g => g.Position));

        host.Input.Tap(Key.Escape);
        host.RunFrame();
        Assert.False(UI.pauseMenu.IsOpen);
        Assert.Equal(1f, host.World.Clock.TimeScale);
        // The stick is not set again after the second Escape. The walk measured here comes from
        // the push made during the pause, which shows that held input still counts once play
        // resumes.
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(player, GuardHunt.Player.Position) > 0.5f, "the player walks again after Resume");
        // Each guard is paired with its own post by position in the list. One guard moving more
        // than 0.05 is enough, because a guard may be standing still at this moment of its round.
        Assert.True(guards.Zip(posts).Any(g => Vector3.Distance(g.First.Position, g.Second) > 0.05f), "the guards go on with their rounds");
    }

    /// <summary>
    /// Space has two meanings, pressing the focused button on the menu and jumping in play. The
    /// press that closes the menu must be used up there, or the agent would leap on the first
    /// running frame.
    /// </summary>
    [Fact]
    public void The_space_that_presses_resume_is_not_also_a_jump()
    {
        using HeadlessHost host = Playing(Store());
        GuardHunt.Stick(host, Vector3.UnitX);
        host.RunSeconds(0.6f);
        host.Input.Tap(Key.Escape);
        host.RunFrames(3);

        host.Input.Tap(Key.Space);
        host.RunFrame();
        Assert.False(UI.pauseMenu.IsOpen);
        // Height is measured from the frame that closed the menu, and the highest point over the
        // next 60 frames is kept. Comparing only the final height would miss a jump that had
        // already landed.
        float ground = GuardHunt.Player.Position.Y;
        float highest = ground;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            highest = MathF.Max(highest, GuardHunt.Player.Position.Y);
        }

        // The limit of 0.2 leaves room for small height changes while the agent walks, as the
        // stick is still pushed.
        Assert.True(highest - ground < 0.2f, $"the agent rose {highest - ground} m after Resume");
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void The_keys_walk_the_menu_and_settings_opened_from_it_return_to_it_with_the_game_still_stopped()
    {
        using HeadlessHost host = Playing(Store());
        host.Input.Tap(Key.Escape);
        host.RunFrame();
        MenuFocus focus = UI.pauseMenu.focus;
        // Resume has the focus when the menu opens. The key counts in this test, and in the
        // restart and quit tests, start from that button.
        Assert.Same(UI.pauseMenu.resumeBtn, focus.FocusedButton);

        // A key held for a while is one step, though it also pushes the movement axis all along.
        host.RunFrames(3);
        // Down is held for 8 frames and the focus may move just once, from Resume to Settings. If
        // the menu repeated on a held key, or counted the axis as a second push, the focus would
        // end further down.
        host.Input.Hold(Key.Down);
        host.RunFrames(8);
        host.Input.Release(Key.Down);
        host.RunFrames(8);
        Assert.Same(UI.pauseMenu.settingsBtn, focus.FocusedButton);
        // Tab steps forward like Down, from Settings to Restart, and Up then goes back to
        // Settings, so the Enter that follows opens the settings popup.
        Tap(host, Key.Tab);
        Assert.Same(UI.pauseMenu.restartBtn, focus.FocusedButton);
        Tap(host, Key.Up);
        Tap(host, Key.Enter);
        Assert.True(UI.settingPopup.settingPopup.ActiveSelf);

        // Enter on the first toggle switches the music off; Escape comes back to the menu.
        Assert.Equal(1, host.World.Preferences.GetInt("playMusic"));
        Tap(host, Key.Enter);
        Assert.Equal(0, host.World.Preferences.GetInt("playMusic"));
        Assert.False(UI.settingPopup.musicTickImg.ActiveSelf);
        Tap(host, Key.Escape);
        Assert.False(UI.settingPopup.settingPopup.ActiveSelf);
        Assert.True(UI.pauseMenu.IsOpen);
        // Two more seconds run after the popup closes, so a clock restarted late by closing the
        // settings would be caught as well as one restarted at once.
        host.RunSeconds(2f);
        Assert.Equal(0f, host.World.Clock.TimeScale);

        // The focus ring sits behind the focused button.
        RectTransform ring = focus.ring;
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        ScreenRect button = UI.pauseMenu.settingsBtn.GetComponent<RectTransform>()!.ScreenBounds;
        // The ring shares the button's centre and is larger in both directions, so its rim shows
        // on all sides. Its sibling index must be exactly one below the button's, which places it
        // directly before the button in drawing order.
        Assert.True(Vector2.Distance(button.Center, ring.ScreenBounds.Center) < 0.01f);
        Assert.True(ring.ScreenBounds.Width > button.Width && ring.ScreenBounds.Height > button.Height);
        Assert.Equal(UI.pauseMenu.settingsBtn.Transform.SiblingIndex - 1, ring.Transform.SiblingIndex);
    }

    [Fact]
    public void Restart_building_opens_it_again_and_drops_what_the_aborted_try_stored()
    {
        MemoryPreferenceStore prefs = Store(("currentLevelSubtasks", 1), ("MissionNumber", 1), ("TotalEvidences", 1), ("GemsCollected", 250));
        prefs.SetFloat("MaxPlayerHealth", 24f);
        using HeadlessHost host = Gameplay(prefs);
        // The snapshot is taken after the scene has run a frame, so anything that opening the
        // building writes by itself is part of the baseline. Taken earlier, it would make those
        // writes look like leftovers of the try.
        host.RunFrame();
        Dictionary<string, float> opened = Stored(prefs);
        GameManager first = Manager;
        UI.levelStartBtn.OnClick.Invoke();
        host.RunSeconds(0.5f);

        // The try: the evidence guard falls, the player is hit.
        DefeatGuard(prefs, carriesEvidence: true);
        Refs.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!.TakeDamage(6f);
        // Proves that the try really changed the store. Without this, the equality at the end
        // would also hold if the guard and the hit had stored nothing.
        Assert.NotEqual(opened, Stored(prefs));

        host.Input.Tap(Key.Escape);
        host.RunFrame();
        Tap(host, Key.Down);
        Tap(host, Key.Down);
        Assert.Same(UI.pauseMenu.restartBtn, UI.pauseMenu.focus.FocusedButton);
        Tap(host, Key.Enter);
        host.RunFrames(2);

        // A different manager instance shows that the scene was loaded afresh and not merely
        // reset. The clock must be back at 1, since the restart was chosen while it stood at 0.
        Assert.NotSame(first, Manager);
        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.True(UI.levelStartPopup.ActiveSelf);
        Assert.StartsWith(Verdict.Game.content.buildings.LevelTable.TemplateName(0, 1), Manager.generatedLevel.Name, StringComparison.Ordinal);
        Assert.Equal(opened, Stored(prefs));
    }

    [Fact]
    public void Quit_to_title_keeps_every_finished_building_and_the_title_names_the_same_place()
    {
        MemoryPreferenceStore prefs = Store(("MissionNumber", 2), ("currentLevelNumber", 1), ("LevelNumber", 1), ("currentLevelSubtasks", 2), ("TotalEvidences", 2), ("GemsCollected", 700), ("FirstTimeGameLoad", 1), ("playMusic", 1), ("playEffects", 1), ("playHaptics", 1));
        prefs.SetFloat("MaxPlayerHealth", 18f);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, 7);
        host.Start(GameScenes.Title);
        host.RunFrames(2);
        // The seeded values lead to this line: MissionNumber 2 is shown as it is, while
        // currentLevelSubtasks 2 counts from zero and so reads as building 3.
        Assert.Contains("Mission 2 · Building 3 of 4", Drawn.Texts(host));

        // Only the keyboard: Enter on the title, Enter on the start popup, a hit taken, Escape, Up to the last entry, Enter.
        Tap(host, Key.Enter);
        host.RunFrames(2);
        // Taken after the title has opened the building but before play starts, so the final
        // comparison covers just what the aborted try changed.
        Dictionary<string, float> opened = Stored(prefs);
        Tap(host, Key.Enter);
        Assert.True(Manager.isPlayBtnClicked);
        host.RunSeconds(0.5f);
        DefeatGuard(prefs, carriesEvidence: true);
        Refs.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!.TakeDamage(6f);
        Tap(host, Key.Escape);
        // The menu wraps around: one Up from Resume, the first entry, lands on Quit, the last.
        Tap(host, Key.Up);
        Assert.Same(UI.pauseMenu.quitBtn, UI.pauseMenu.focus.FocusedButton);

        // A pad's stick steps once per push.
        host.Input.SetAxis("Vertical", -1f);
        host.RunFrames(8);
        host.Input.SetAxis("Vertical", 0f);
        host.RunFrames(2);
        Assert.Same(UI.pauseMenu.resumeBtn, UI.pauseMenu.focus.FocusedButton);
        host.Input.SetAxis("Vertical", 1f);
        host.RunFrames(8);
        host.Input.SetAxis("Vertical", 0f);
        host.RunFrames(2);
        Assert.Same(UI.pauseMenu.quitBtn, UI.pauseMenu.focus.FocusedButton);
        Tap(host, Key.Enter);
        host.RunFrames(2);

        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.Equal(opened, Stored(prefs));
        Assert.Contains("Mission 2 · Building 3 of 4", Drawn.Texts(host));
    }

    /// <summary>
    /// The menu reacts to the moment the focus is lost during play, not to the focus being absent.
    /// That is why it can be resumed while the window is still away.
    /// </summary>
    [Fact]
    public void Losing_the_window_focus_pauses_play_and_getting_it_back_does_not_resume()
    {
        using HeadlessHost host = Gameplay(Store());

        // On the start popup the game is not running: nothing to pause.
        host.World.Input.HasFocus = false;
        host.RunFrames(2);
        Assert.False(UI.pauseMenu.IsOpen);
        // Focus is given back before play starts, so the later loss is a fresh change and not the
        // continuation of this one.
        host.World.Input.HasFocus = true;

        UI.levelStartBtn.OnClick.Invoke();
        UI.missionStartBtn.OnClick.Invoke();
        host.RunFrames(2);
        host.World.Input.HasFocus = false;
        host.RunFrame();
        Assert.True(UI.pauseMenu.IsOpen);
        Assert.Equal(0f, host.World.Clock.TimeScale);

        host.World.Input.HasFocus = true;
        host.RunSeconds(1f);
        Assert.True(UI.pauseMenu.IsOpen);
        Assert.Equal(0f, host.World.Clock.TimeScale);

        // Resumed while the window is away (a pad's Start), the game runs until the focus goes again.
        host.World.Input.HasFocus = false;
        host.RunFrame();
        UI.pauseMenu.Resume();
        host.RunFrames(3);
        Assert.False(UI.pauseMenu.IsOpen);
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void The_paused_frame_and_the_keys_on_the_menu_allocate_nothing()
    {
        using HeadlessHost host = Playing(Store());
        host.Input.Tap(Key.Escape);
        // Thirty frames let the menu open and settle before measuring, so that the cost of opening
        // it is not counted against the steady paused frame.
        host.RunFrames(30);
        Assert.True(UI.pauseMenu.IsOpen);

        // Steering the focus up and down the menu, the ring following it.
        int step = 0;
        // Each stretch taps Down, Up, Down, Up. The step counter lives outside the lambda and
        // grows by 4 per stretch, an even number, so every stretch starts with Down and leaves the
        // focus where it began.
        int quiet = Allocations.QuietStretches(4, () =>
        {
            for (int i = 0; i < 4; i++)
            {
                host.Input.Tap(step++ % 2 == 0 ? Key.Down : Key.Up);
                host.RunFrames(3);
            }
        });

        // One stretch of the four may allocate without failing the test; a menu that allocates on
        // each frame or key would spoil them all.
        Assert.True(quiet >= 3, $"only {quiet} of 4 stretches of the paused menu allocated nothing");
    }

    /// <summary>
    /// Three ways for play to end: a deadly hit, the step into the exit, and the judge scene. One
    /// frame runs after each before Escape is tapped, so the game has taken in the ending when the
    /// key arrives.
    /// </summary>
    [Theory]
    [InlineData("dead")]
    [InlineData("exit")]
    [InlineData("courtroom")]
    public void Escape_does_not_pause_once_play_is_over(string moment)
    {
        using HeadlessHost host = Playing(Store());
        switch (moment)
        {
            case "dead":
                Refs.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!.TakeDamage(100f);
                break;
            case "exit":
                StepIntoExit(host);
                break;
            default:
                Manager.activeJudgeScene();
                break;
        }

        host.RunFrame();
        host.Input.Tap(Key.Escape);
        host.RunFrames(2);

        Assert.False(UI.pauseMenu.IsOpen);
    }

    [Theory]
    [InlineData(540, 720)]
    [InlineData(800, 600)]
    [InlineData(1280, 400)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void The_menu_fits_the_window_and_its_buttons_do_not_overlap(int width, int height)
    {
        var host = new HeadlessHost(GameScenes.Create(), Store(), 7);
        using (host)
        {
            // The size is set before the scene starts, so the first layout already uses it.
            host.Renderer.Width = width;
            host.Renderer.Height = height;
            host.Start(GameScenes.Gameplay);
            host.RunFrame();
            UI.levelStartBtn.OnClick.Invoke();
            UI.missionStartBtn.OnClick.Invoke();
            host.RunFrame();
            host.Input.Tap(Key.Escape);
            host.RunFrames(3);

            PauseMenu menu = UI.pauseMenu;
            Button[] buttons = [menu.resumeBtn, menu.settingsBtn, menu.restartBtn, menu.quitBtn];
            var window = new ScreenRect(0f, 0f, width, height);
            // The card is found as the parent of the Resume button, so this check depends on the
            // buttons being direct children of the card.
            ScreenRect card = menu.resumeBtn.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
            // The intersection with the window equals the rectangle itself only when no part of it
            // sticks out. The same test is used for each button below.
            Assert.True(window.Intersect(card) == card, $"the card {card} leaves the {width}x{height} window");
            for (int i = 0; i < buttons.Length; i++)
            {
                ScreenRect bounds = buttons[i].GetComponent<RectTransform>()!.ScreenBounds;
                Assert.True(window.Intersect(bounds) == bounds, $"{buttons[i].SceneObject.Name} leaves the window");
                // The raycast at the button's centre may hit the button or something inside it,
                // such as its label. Any other hit means that an element lies on top and would
                // take the click.
                SceneObject? hit = host.World.UI.Raycast(bounds.Center);
                Assert.True(hit is not null && (hit == buttons[i].SceneObject || hit.Transform.IsChildOf(buttons[i].Transform)), $"{buttons[i].SceneObject.Name} cannot be clicked");
                // Starting at i + 1 compares each pair once and no button with itself: 6 pairs for
                // 4 buttons.
                for (int j = i + 1; j < buttons.Length; j++)
                {
                    Assert.False(bounds.Overlaps(buttons[j].GetComponent<RectTransform>()!.ScreenBounds));
                }
            }

            // A click on Resume works as well as the keys.
            host.Input.Click(menu.resumeBtn.GetComponent<RectTransform>()!.ScreenBounds.Center);
            host.RunFrames(2);
            Assert.False(menu.IsOpen);
            Assert.Equal(1f, host.World.Clock.TimeScale);
        }
    }

    /// <summary>The real gameplay scene on a fresh store, the start popups pressed: the player is in play.</summary>
    private static HeadlessHost Playing(MemoryPreferenceStore prefs)
    {
        // The scene has to be loaded before the buttons are pressed, because UI refers to the
        // loaded scene. The listeners are invoked directly, so no key press is left over to
        // disturb the test's own input.
        HeadlessHost host = Gameplay(prefs);
        UI.levelStartBtn.OnClick.Invoke();
        UI.missionStartBtn.OnClick.Invoke();
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Runs two frames after the tap, so the key has been handled before the next one is sent.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Tap(key);
        host.RunFrames(2);
    }

    /// <summary>Every key the game stores, read as numbers (missing ones left out).</summary>
    private static Dictionary<string, float> Stored(MemoryPreferenceStore prefs)
    {
        var values = new Dictionary<string, float>();
        // The key names are read by reflection from the public static string fields of
        // GameManager, so a key added there is covered without touching this test. Keys absent
        // from the store are left out, so a key that appears or vanishes also makes two snapshots
        // differ.
        foreach (FieldInfo field in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is string key && prefs.HasKey(key))
            {
                // MaxPlayerHealth is the one key read as a float; the rest are read as integers.
                // Another float key would need its own case here.
                values[key] = key == "MaxPlayerHealth" ? prefs.GetFloat(key) : prefs.GetInt(key);
            }
        }

        return values;
    }
}
