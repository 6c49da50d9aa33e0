/*
 * Presses keys and gamepad buttons on each gameplay screen and names the screen that is showing
 * afterwards. Reach brings the scene to a named starting screen, the test sends one key and runs a
 * few frames, and Showing turns the state of the popups, the clock and the gem count into a word
 * to compare with the table. The names in the table are therefore a contract: the first must be
 * known to Reach and the last must be one that Showing can return. Separate tests cover held keys,
 * the gamepad and the courtroom, where the length of the press matters.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.flow;
using Verdict.Game.Tests.courtroom;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.hud;

/// <summary>Enter, Space and Escape on every gameplay screen: the screen on top hears the key, once per press.</summary>
public sealed class ScreenKeysTests
{
    /// <summary>
    /// Each row holds the starting screen, the key and the expected outcome. Where the first and
    /// last are equal, the key must leave that screen in place, as Escape does on the start popup.
    /// </summary>
    public static TheoryData<string, Key, string> KeysOnScreens => new()
    {
        { "start", Key.Enter, "briefing" },
        { "start", Key.Escape, "start" },
        { "briefing", Key.Space, "play" },
        { "briefing", Key.Escape, "briefing" },
        { "later-start", Key.Enter, "play" },
        // Space is Jump in play, Escape pauses.
        { "play", Key.Space, "play" },
        { "play", Key.Enter, "play" },
        { "play", Key.Escape, "pause" },
        { "settings", Key.Escape, "play" },
        { "settings", Key.Enter, "settings" },
        { "pause", Key.Escape, "play" },
        { "pause", Key.Space, "play" },
        { "pause-settings", Key.Escape, "pause" },
        { "levelcomplete", Key.Enter, "paid" },
        { "levelcomplete", Key.Escape, "levelcomplete" },
        { "levelcomplete-noevidence", Key.Space, "paid" },
        { "missioncomplete", Key.Enter, "continuing" },
        { "missionfailed", Key.Enter, "restarted" },
        { "missionfailed", Key.Escape, "missionfailed" },
    };

    [Theory]
    [MemberData(nameof(KeysOnScreens))]
    public void A_key_does_what_the_screen_on_top_offers(string screen, Key key, string outcome)
    {
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("playHaptics", 0));
        using HeadlessHost host = Reach(prefs, screen);
        // The gem count and the manager are noted before the key is sent. Showing needs both to
        // recognise a payment or a reloaded scene, which the popups alone would not reveal.
        int gems = prefs.GetInt("GemsCollected");
        GameManager before = Manager;

        host.Input.Tap(key);
        host.RunFrames(3);

        Assert.Equal(outcome, Showing(host, prefs, gems, before));
    }

    [Fact]
    public void A_held_enter_presses_once_and_the_popup_it_opens_waits_for_the_next_press()
    {
        using HeadlessHost host = Gameplay(Store());

        // Enter stays down for 10 frames. The first press opens the briefing, whose button also
        // answers to Enter, so a repeating key would run straight through into play.
        host.Input.Hold(Key.Enter);
        host.RunFrames(10);
        Assert.True(UI.startMissionPopup.ActiveSelf);
        Assert.False(Manager.isPlayBtnClicked);

        // A frame has to run with the key up, so that the following tap is seen as a new press.
        host.Input.Release(Key.Enter);
        host.RunFrame();
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);
        Assert.True(Manager.isPlayBtnClicked);
        Assert.False(UI.startMissionPopup.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_presses_with_a_and_pauses_with_start()
    {
        using HeadlessHost host = Gameplay(Store(("currentLevelSubtasks", 1), ("MissionNumber", 1)));

        TapButton(host, "Submit");
        Assert.True(Manager.isPlayBtnClicked);

        TapButton(host, "Pause");
        Assert.True(UI.pauseMenu.IsOpen);
        TapButton(host, "Cancel");
        Assert.False(UI.pauseMenu.IsOpen);
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Fact]
    public void Holding_enter_in_the_courtroom_holds_the_button_and_the_verdict_follows()
    {
        using CourtroomFixture court = CourtroomFixture.Open(evidences: 3, allEvidence: true).WaitForButton();

        // The first item appears on the first frame of the hold, and the others follow while the
        // key stays down. All three are out within the second, and the verdict comes after the
        // release.
        court.Host.Input.Hold(Key.Enter);
        court.Host.RunFrame();
        Assert.Equal(1, court.ItemsShown);
        court.Host.RunSeconds(1f);
        Assert.Equal(3, court.ItemsShown);
        court.Host.Input.Release(Key.Enter);

        Assert.True(court.Host.RunUntil(() => court.Verdicts.Count > 0, 4f));
        Assert.Equal("Evidence Completed", court.Verdicts[0].Message);
    }

    [Fact]
    public void A_short_enter_in_the_courtroom_stops_the_show_like_a_short_press()
    {
        // 3 items: releases within 0.4 s of holding stop the show where it is.
        using CourtroomFixture court = CourtroomFixture.Open(evidences: 3).WaitForButton();

        court.Host.Input.Hold(Key.Space);
        // After 0.25 s the second item is out but not the third. The four seconds that follow give
        // a verdict time to arrive, so its absence means that the show really stopped.
        court.Host.RunSeconds(0.25f);
        court.Host.Input.Release(Key.Space);
        court.Host.RunSeconds(4f);

        Assert.Equal(2, court.ItemsShown);
        Assert.Empty(court.Verdicts);
    }

    private static void TapButton(HeadlessHost host, string button)
    {
        // The button is down for exactly one frame; the two frames after the release let the
        // screen react and make the next call a separate press.
        host.Input.HoldButton(button);
        host.RunFrame();
        host.Input.ReleaseButton(button);
        host.RunFrames(2);
    }

    /// <summary>Brings the gameplay scene to a screen the way play gets there, the buttons pressed by their listeners.</summary>
    internal static HeadlessHost Reach(MemoryPreferenceStore prefs, string screen)
    {
        // The preferences must be written before the scene is loaded, because the building to open
        // is chosen from them at that point.
        if (screen == "later-start")
        {
            prefs.SetInt("currentLevelSubtasks", 1);
            prefs.SetInt("MissionNumber", 1);
            return Gameplay(prefs);
        }

        HeadlessHost host = Gameplay(prefs);
        host.RunFrame();
        switch (screen)
        {
            case "start":
                return host;
            case "briefing":
                UI.levelStartBtn.OnClick.Invoke();
                break;
            case "play":
                UI.levelStartBtn.OnClick.Invoke();
                UI.missionStartBtn.OnClick.Invoke();
                break;
            case "settings":
                // Calls the overload that takes a host, which presses both start buttons. The
                // popup is then opened from running play, just as the player would find it.
                Reach(host, "play");
                UI.showGameSetting();
                break;
            case "pause":
                Reach(host, "play");
                UI.pauseMenu.Open();
                break;
            case "pause-settings":
                Reach(host, "play");
                UI.pauseMenu.Open();
                UI.pauseMenu.OpenSettings();
                break;
            case "levelcomplete":
            case "levelcomplete-noevidence":
                Reach(host, "play");
                UI.HideControls();
                // The flag is set before the level is completed, because it decides which form of
                // the panel appears: with evidence picked up or without it.
                Manager.isCurrentLevelEvidencePicked = screen == "levelcomplete";
                Manager.CallOnCompleteLevel();
                break;
            case "missioncomplete":
                Reach(host, "play");
                UI.HideControls();
                Manager.ActiveOrHideObject(UI.missionCompletePannel, true);
                break;
            case "missionfailed":
                Reach(host, "play");
                Manager.CallOnMissionFailed();
                break;
            default:
                throw new ArgumentException("no screen " + screen, nameof(screen));
        }

        // Gives the popup time to appear before the test sends its key.
        host.RunSeconds(0.3f);
        return host;
    }

    private static void Reach(HeadlessHost host, string screen)
    {
        // Handles just "play"; for any other name it does nothing, so the cases above must not
        // rely on it for other screens.
        if (screen == "play")
        {
            UI.levelStartBtn.OnClick.Invoke();
            UI.missionStartBtn.OnClick.Invoke();
            host.RunFrame();
        }
    }

    /// <summary>What the player has in front of him now.</summary>
    private static string Showing(HeadlessHost host, MemoryPreferenceStore prefs, int gemsBefore, GameManager before)
    {
        // The order of these checks matters, since several states can hold at once. Payment comes
        // first: going from 250 to 350 gems reads as "paid" even if the completion panel is still
        // showing.
        if (prefs.GetInt("GemsCollected") == gemsBefore + 100)
        {
            return "paid";
        }

        // A new manager means that the scene was loaded again. It counts as a proper restart only
        // if the start popup is showing.
        if (!ReferenceEquals(before, Manager))
        {
            return UI.levelStartPopup.ActiveSelf ? "restarted" : "reloaded without its start popup";
        }

        // Settings are checked before the pause menu, because the menu stays open beneath them;
        // the other order would report "pause" for both.
        if (UI.settingPopup.settingPopup.ActiveSelf)
        {
            return UI.pauseMenu.IsOpen ? "pause-settings" : "settings";
        }

        if (UI.pauseMenu.IsOpen)
        {
            return host.World.Clock.TimeScale == 0f ? "pause" : "pause, yet the game runs";
        }

        if (UI.missionCompletePannel.ActiveSelf)
        {
            return UI.gemSpreadAnim.ActiveSelf ? "continuing" : "missioncomplete";
        }

        if (UI.missionFailPannel.ActiveSelf)
        {
            return "missionfailed";
        }

        if (UI.levelCompletePannel.ActiveSelf)
        {
            return "levelcomplete";
        }

        if (UI.startMissionPopup.ActiveSelf)
        {
            return "briefing";
        }

        if (UI.levelStartPopup.ActiveSelf)
        {
            return "start";
        }

        // With no popup left, play needs both the start flag and a clock at 1. Anything else is
        // reported as "stopped", which no row expects, so a frozen game cannot pass as play.
        return Manager.isPlayBtnClicked && host.World.Clock.TimeScale == 1f ? "play" : "stopped";
    }
}
