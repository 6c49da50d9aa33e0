/*
 * Checks the gameplay screens by building the scene in a headless host, bringing it to a named
 * screen and measuring or clicking what is there. Gameplay starts the full scene, while BareScene
 * builds just the managers and screens for checks on the level table. Reach then moves a freshly
 * started scene to a screen, mostly by real clicks, and Control, Click and ReachableControls find
 * and press what the player can use. UIManager.Instance and GameManager.Instance are static, so
 * the tests read them after a host has been started. Animation tests advance the host's clock
 * until a condition holds or a time limit passes.
 */
using System.Numerics;
using System.Reflection;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.hud;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.store;
using Verdict.Game.ui_effects;

namespace Verdict.Game.Tests.hud;

/// <summary>
/// The gameplay screens as the player meets them: every reference handed to the screens manager,
/// the evidence bars, which buttons can be pressed on each screen at common window sizes, and
/// the document and gem animations firing the events the flow waits for.
/// </summary>
public sealed class HudLayoutTests
{
    /// <summary>
    /// Pairs every window size with every key of Screens, so a new entry in that table is tested at
    /// all sizes without further changes. With eleven screens, each size adds eleven cases.
    /// </summary>
    public static TheoryData<int, int, string> ScreensAtSizes()
    {
        var data = new TheoryData<int, int, string>();
        foreach ((int w, int h) in (ReadOnlySpan<(int, int)>)[.. ScreenFitTests.Sizes, (1024, 768), (2560, 1080)])
        {
            foreach (string screen in Screens.Keys)
            {
                data.Add(w, h, screen);
            }
        }

        return data;
    }

    // The controls a player can press on each screen: everything else is hidden or under a backdrop.
    private static readonly Dictionary<string, string[]> Screens = new()
    {
        ["start"] = ["LevelStartBtn", "StoreBtn"],
        ["store"] = ["StoreCloseBtn", "Weapon0", "Weapon1", "Weapon2", "Weapon3"],
        ["store-buy"] = ["StoreCloseBtn", "Weapon0", "Weapon1", "Weapon2", "Weapon3", "PurchaseButton"],
        ["briefing"] = ["MissionStartBtn"],
        ["hud"] = ["JoyStick", "TapBtn", "SettingBtn"],
        ["settings"] = ["CloseBtn", "MusicToggle", "SoundToggle", "VibrationToggle"],
        ["pause"] = ["ResumeBtn", "SettingsBtn", "RestartBtn", "QuitBtn"],
        ["levelcomplete"] = ["CollectBtn"],
        ["levelcomplete-noevidence"] = ["RVBtn", "NoThanksBtn"],
        ["missioncomplete"] = ["ContinueBtn"],
        ["missionfailed"] = ["RestartBtn", "ContinueBtn"],
    };

    [Fact]
    public void Every_reference_of_the_screens_manager_is_assigned()
    {
        using HeadlessHost host = Gameplay(Store());
        UIManager ui = UIManager.Instance!;

        // Names are collected instead of asserted one by one, so a single failure lists all the
        // unassigned fields.
        var missing = new List<string>();
        foreach (FieldInfo field in typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            CheckAssigned(field.Name, field.FieldType, field.GetValue(ui), missing);
        }

        // The first loop proves just that the popup component itself is alive; its own references
        // need this second pass. The prefix tells the two apart in the failure list.
        foreach (FieldInfo field in typeof(SettingPopup).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            CheckAssigned("settingPopup." + field.Name, field.FieldType, field.GetValue(ui.settingPopup), missing);
        }

        Assert.Empty(missing);
        Assert.True(ui.girlImgOfJudgeScene.Length >= 5);
        Assert.Equal(4, ui.allTotalGemsTextField.Length);
        // The first three counters must be these exact objects in this order. The fourth has no
        // field to compare with, so the next assertion recognises it by its parent's name.
        Assert.Equal([ui.gemCountText, ui.levelCompleteTotalGems, ui.missionTotalGemsText], ui.allTotalGemsTextField[..3]);
        Assert.Equal("StoreBalance", ui.allTotalGemsTextField[3].Transform.Parent!.SceneObject.Name);
        Assert.NotNull(ui.loadingBarFilled.GetComponent<Image>());
        Assert.NotNull(ui.JoyStick.GetComponent<Joystick>());
        Assert.Equal(1, ui.documentBarEndPos.Transform.ChildCount);

        // The fade object has to exist but start switched off.
        SceneObject fade = ReferenceManager.Instance!.FadingObject;
        Assert.True(fade.IsAlive());
        Assert.False(fade.ActiveSelf);
    }

    [Fact]
    public void The_hud_canvas_hides_only_the_hud_and_the_screens_draw_above_it()
    {
        using HeadlessHost host = Gameplay(Store());
        UIManager ui = UIManager.Instance!;
        Canvas screens = ui.levelStartPopup.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;

        // Scene start hides the controls: the HUD canvas is off while the start popup shows.
        Assert.False(ui.GamePlayUICanvas.Enabled);
        Assert.True(screens.Enabled);
        Assert.True(ui.levelStartPopup.ActiveInHierarchy);
        Assert.NotSame(ui.GamePlayUICanvas, screens);
        // A higher sorting order is what puts the popups in front of the HUD when both canvases
        // are enabled.
        Assert.True(screens.SortingOrder > ui.GamePlayUICanvas.SortingOrder);
        Assert.True(ui.JoyStick.Transform.IsChildOf(ui.GamePlayUICanvas.Transform));
        // The settings button must sit outside the HUD canvas, because disabling that canvas would
        // take its children off the screen too.
        Assert.False(ui.settingPopup.settingBtn.Transform.IsChildOf(ui.GamePlayUICanvas.Transform));
    }

    public static TheoryData<int, int[]?> LevelTables() => new()
    {
        { 0, null },
        { 4, null },
        { 6, null },
        // A table that gives level 1 more buildings than it needs still gets a slot for each.
        { 4, [3, 6, 5, 6] },
    };

    [Theory]
    [MemberData(nameof(LevelTables))]
    public void Every_level_has_a_hidden_evidence_bar_with_a_slot_for_each_building(int levels, int[]? buildings)
    {
        using HeadlessHost host = BareScene(levels, buildings);
        UIManager ui = UIManager.Instance!;

        // There are at least four bars whatever the table holds: 0 or 4 levels give four, 6 levels
        // give six.
        Assert.Equal(Math.Max(4, levels), ui.EvidencesBarInLevels.Length);
        for (int level = 0; level < ui.EvidencesBarInLevels.Length; level++)
        {
            SceneObject bar = ui.EvidencesBarInLevels[level];
            Assert.False(bar.ActiveSelf);
            // A level needs its index plus three slots, or its building count if that is larger.
            // For the table 3, 6, 5, 6, level 1 needs max(4, 6) = 6 slots and level 2 needs max(5,
            // 5) = 5. Levels beyond the table count as zero buildings, which leaves the index rule
            // to decide.
            int needed = Math.Max(level + 3, buildings is null || level >= buildings.Length ? 0 : buildings[level]);
            Assert.True(bar.Transform.ChildCount >= needed, $"bar {level} has {bar.Transform.ChildCount} slots, needs {needed}");
            for (int slot = 0; slot < bar.Transform.ChildCount; slot++)
            {
                // The mark must be the first child of its slot, since Marks looks it up by that
                // position.
                Transform s = bar.Transform.GetChild(slot);
                Assert.True(s.ChildCount > 0, $"slot {slot} of bar {level} has no mark");
                SceneObject mark = s.GetChild(0).SceneObject;
                Assert.False(mark.ActiveSelf);
                Assert.NotNull(mark.GetComponent<Image>());
            }
        }
    }

    /// <summary>
    /// Compares what a press can reach with the table in Screens, then checks that these controls
    /// lie inside the window and apart from each other. A button missing from the table fails the
    /// test just as a missing button does.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAtSizes))]
    public void Each_screen_offers_exactly_its_own_buttons_and_none_overlap(int width, int height, string screen)
    {
        using HeadlessHost host = Gameplay(Store(), width, height);
        Reach(host, screen);

        List<(string Name, ScreenRect Bounds)> reachable = ReachableControls(host);

        // Both lists are sorted, so the order in which controls are found does not matter, yet an
        // extra, missing or duplicate name still breaks equality.
        Assert.Equal(Screens[screen].Order(StringComparer.Ordinal), reachable.Select(c => c.Name).Order(StringComparer.Ordinal));
        var window = new ScreenRect(0f, 0f, width, height);
        foreach ((string name, ScreenRect bounds) in reachable)
        {
            // Clipping to the window leaves the bounds unchanged only when the control lies wholly
            // inside it.
            Assert.True(window.Intersect(bounds) == bounds, $"{name} {bounds} leaves the {width}x{height} window");
        }

        for (int i = 0; i < reachable.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a control with itself.
            for (int j = i + 1; j < reachable.Count; j++)
            {
                Assert.False(reachable[i].Bounds.Overlaps(reachable[j].Bounds), $"{reachable[i].Name} overlaps {reachable[j].Name} at {width}x{height}");
            }
        }
    }

    [Fact]
    public void Every_text_of_the_screens_is_tall_enough_for_its_lines()
    {
        // Glyph widths are only known to the window's font renderer; line heights are exact here.
        using HeadlessHost host = Gameplay(Store());
        var tooSmall = new List<string>();
        var texts = new List<Text>();
        foreach (Canvas canvas in Canvases(host))
        {
            canvas.SceneObject.GetComponentsInChildren(texts, includeInactive: true);
        }

        // Without this, finding no texts at all would let the check pass with nothing measured.
        Assert.NotEmpty(texts);
        foreach (Text text in texts)
        {
            int lines = text.Value.Split('\n').Length;
            float height = text.RectTransform.Size.Y;
            // Half a unit of slack is allowed. Two lines at size 20 need 40, so a height of 39.5
            // passes and 39 fails.
            if (lines * text.FontSize > height + 0.5f)
            {
                tooSmall.Add($"{text.SceneObject.Name} '{text.Value}': {lines} x {text.FontSize} in {height}");
            }
        }

        Assert.Empty(tooSmall);
    }

    /// <summary>
    /// Follows the evidence from level completion to its mark in the bar. With three evidences
    /// stored, the bar first shows two marks, and the third appears after the animation event has
    /// gone through the relay.
    /// </summary>
    [Fact]
    public void The_evidence_check_pulls_out_the_evidence_and_the_bar_gets_its_mark_after_the_relay()
    {
        MemoryPreferenceStore prefs = Store();
        prefs.SetInt(GameManager.TotalEvidences, 3);
        using HeadlessHost host = Gameplay(prefs);
        UIManager ui = UIManager.Instance!;
        GameManager game = GameManager.Instance!;
        ui.HideControls();
        // Set before the level is completed, because this flag decides which of the two document
        // animations is shown.
        game.isCurrentLevelEvidencePicked = true;
        game.CallOnCompleteLevel();

        SceneObject documents = ui.docmntAnimWithEviInLevel;
        Animator animator = documents.GetComponent<Animator>()!;
        SceneObject bar = ui.EvidencesBarInLevels[0];
        // Kept as a reference because the pull-out moves this object to the last sibling position;
        // asking for child 3 again afterwards could return a different one.
        Transform evidence = documents.Transform.GetChild(3);
        SceneObject badge = evidence.GetChild(0).SceneObject;
        Assert.True(documents.ActiveInHierarchy);
        Assert.False(animator.Enabled);

        Assert.True(host.RunUntil(() => animator.Enabled, 2f));
        host.RunFrame();
        Assert.Equal(2, Marks(bar));

        // The badge becoming active is the visible sign that the animation event fired, and the
        // sibling index checked next is its other effect.
        Assert.True(host.RunUntil(() => badge.ActiveSelf, 1.5f), "setLastChildToEvidence never fired");
        Assert.Equal(documents.Transform.ChildCount - 1, evidence.SiblingIndex);
        double pulledOut = host.World.Clock.GameTime;
        // The mark must not appear together with the pull-out, so the count is still two at this
        // moment.
        Assert.Equal(2, Marks(bar));

        // The clip's evidence moment (0.1 s after the pull-out) reaches the flow through the relay; the mark follows 0.3 s later.
        Assert.True(host.RunUntil(() => Marks(bar) == 3, 1f), "the third mark never appeared");
        double marked = host.World.Clock.GameTime - pulledOut;
        // The expected delay is 0.1 + 0.3 = 0.4 seconds. The range leaves a little room on both
        // sides because time advances in whole frames.
        Assert.InRange(marked, 0.38, 0.48);

        Assert.True(host.RunUntil(() => ui.tapBtnToCollectEvi.ActiveSelf, 2f), "the tap prompt never came up");
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void Without_evidence_the_documents_fan_out_into_a_row()
    {
        using HeadlessHost host = Gameplay(Store());
        UIManager ui = UIManager.Instance!;
        ui.HideControls();
        GameManager.Instance!.CallOnCompleteLevel();

        SceneObject documents = ui.docmntAnimWithoutEviInLevel;
        Assert.True(documents.ActiveInHierarchy);
        Assert.False(ui.docmntAnimWithEviInLevel.ActiveInHierarchy);
        List<ScreenRect> cards = Cards(documents);
        // Proves that the cards overlap at the start; without it, the final count of zero could
        // pass even if nothing had moved.
        Assert.True(Overlapping(cards) > 0, "the documents should start as a stack");

        host.RunSeconds(1.5f + 2.1f);

        // The cards are measured again here, as the earlier list holds the bounds from before the
        // animation.
        Assert.Equal(0, Overlapping(Cards(documents)));
    }

    /// <summary>
    /// Runs the burst once per pattern and follows it through two phases: the animator spreads the
    /// gems, then their movers fly them to the gem bar. The shape is measured at the handover, the
    /// arrival at the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_gem_burst_picks_its_pattern_and_sends_every_gem_to_the_balance(int pattern)
    {
        using HeadlessHost host = Gameplay(Store());
        UIManager ui = UIManager.Instance!;
        ui.HideControls();
        ui.levelCompletePannel.SetActive(true);
        SceneObject spread = ui.gemSpreadAnim;
        spread.SetActive(true);
        Animator animator = spread.GetComponent<Animator>()!;
        // The pattern number is set before any frame runs, so that the animator has it on its
        // first update.
        animator.SetInteger("num", pattern);
        MoveSimpleUIElement[] movers = spread.GetComponentsInChildren<MoveSimpleUIElement>(includeInactive: true);
        Assert.Equal(HudAnimations.GemCount, movers.Length);
        // Movers start disabled so that they do not pull the gems away while the animator is still
        // placing them.
        Assert.All(movers, m => Assert.False(m.Enabled));

        // "disableAnim" ends the burst: the animator stops and the movers take over.
        Assert.True(host.RunUntil(() => movers.All(m => m.Enabled), 1.5f), "disableAnim never sent the gems");
        Assert.False(animator.Enabled);
        Vector2 centre = Flat(spread.Transform.Position);
        float scale = ui.GamePlayUICanvas.ScaleFactor;
        // Offsets from the burst's centre are divided by the canvas scale, which keeps the limits
        // below independent of window size. At a scale of 2, a gem 300 pixels away counts as 150
        // units.
        Vector2[] burst = [.. movers.Select(m => (Flat(m.Transform.Position) - centre) / scale)];
        Assert.True(burst.Max(p => p.X) - burst.Min(p => p.X) > 250f, "the gems did not spread out");
        // Y grows downwards, so negative offsets lie above the centre. Pattern 0 must throw gems
        // to both sides of it, while the other pattern must send them all upwards.
        if (pattern == 0)
        {
            Assert.Contains(burst, p => p.Y > 100f);
            Assert.Contains(burst, p => p.Y < -100f);
        }
        else
        {
            Assert.All(burst, p => Assert.True(p.Y < 0f, $"a fountain gem at {p} is not above the burst"));
        }

        SceneObject target = movers[0].endPos;
        Assert.Same(ui.GemBar.Transform, target.Transform.Parent);
        // Remembers where each gem was last seen active, since the gems are switched off on
        // arrival and the wait ends only when all of them are off.
        var last = new Vector3[movers.Length];
        Assert.True(
            host.RunUntil(
                () =>
                {
                    for (int i = 0; i < movers.Length; i++)
                    {
                        if (movers[i].SceneObject.ActiveSelf)
                        {
                            last[i] = movers[i].Transform.Position;
                        }
                    }

                    return movers.All(m => !m.SceneObject.ActiveSelf);
                },
                2f),
            "the gems never arrived");
        Assert.All(movers, m => Assert.True(m.SceneObject.IsAlive(), "a burst gem must survive its flight to burst again"));
        // The limit works out at 5 + 40.5 = 45.5 units from the target, so a gem that vanishes in
        // mid-flight fails.
        Assert.All(last, p => Assert.True(Vector3.Distance(p, target.Transform.Position) <= 5f + 45f * 45f * 0.02f));
    }

    [Fact]
    public void A_fallen_guards_document_flies_from_mid_screen_into_the_bar()
    {
        using HeadlessHost host = Gameplay(Store());
        UIManager ui = UIManager.Instance!;
        GameManager game = GameManager.Instance!;
        game.StartGame();
        game.StartSequence(game.addDocumentToBar());

        SceneObject? flying = null;
        // The flying document is created while the sequence runs, so the condition searches for it
        // by name on each check and keeps the reference once found.
        Assert.True(host.RunUntil(() => (flying = FindChild(ui.GamePlayUICanvas.Transform, GameplayHud.BarAnimTemplate)) is not null, 2f));
        MoveSimpleUIElement mover = flying!.GetComponent<MoveSimpleUIElement>()!;
        Assert.Same(ui.documentBarStartPos, mover.startPos);
        Assert.Same(ui.documentBarEndPos.Transform.GetChild(0).SceneObject, mover.endPos);
        Vector3 target = mover.endPos.Transform.Position;
        Vector3 lastSeen = flying.Transform.Position;
        // The flight must begin well away from the bar; otherwise the closeness check at the end
        // would prove nothing.
        Assert.True(Vector3.Distance(lastSeen, target) > 100f);

        Assert.True(host.RunUntil(
            () =>
            {
                // The position is recorded while the document is alive and active. Once it is
                // inactive the wait goes on until the object is destroyed, so the last recorded
                // point is the end of the visible flight.
                if (flying.IsAlive() && flying.ActiveSelf)
                {
                    lastSeen = flying.Transform.Position;
                    return false;
                }

                return !flying.IsAlive();
            },
            2f));
        // The limit works out at 5 + 32 = 37 units.
        Assert.True(Vector3.Distance(lastSeen, target) <= 5f + 40f * 40f * 0.02f, $"the document stopped at {lastSeen}, the bar icon is at {target}");
    }

    [Fact]
    public void The_settings_popup_opens_toggles_and_closes_through_its_buttons()
    {
        using HeadlessHost host = Gameplay(Store());
        UIManager ui = UIManager.Instance!;
        Reach(host, "hud");
        SettingPopup settings = ui.settingPopup;

        Click(host, Control(host, "SettingBtn"));
        Assert.True(settings.settingPopup.ActiveSelf);

        (string Toggle, string Key, SceneObject Tick)[] rows =
        [
            ("MusicToggle", GameManager.playMusic, settings.musicTickImg),
            ("SoundToggle", GameManager.playEffects, settings.effectsTickImg),
            ("VibrationToggle", GameManager.playHaptics, settings.hapticsTickImg),
        ];
        // Each row is clicked twice: the first click must store 0 and hide the tick, the second
        // must store 1 and bring it back. This leaves every setting on before the next row.
        foreach ((string toggle, string key, SceneObject tick) in rows)
        {
            Assert.True(tick.ActiveSelf);
            Click(host, Control(host, toggle));
            Assert.Equal(0, host.World.Preferences.GetInt(key));
            Assert.False(tick.ActiveSelf);
            Click(host, Control(host, toggle));
            Assert.Equal(1, host.World.Preferences.GetInt(key));
            Assert.True(tick.ActiveSelf);
        }

        // The popup stops the game after a moment; its close button still works and restarts it.
        host.RunSeconds(1.5f);
        // Game time is stopped here, so the click on the close button also proves that input is
        // handled at a time scale of zero.
        Assert.Equal(0f, host.World.Clock.TimeScale);
        Click(host, Control(host, "CloseBtn"));
        Assert.False(settings.settingPopup.ActiveSelf);
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData("levelcomplete", "CollectBtn")]
    [InlineData("levelcomplete-noevidence", "NoThanksBtn")]
    public void The_plain_choice_of_the_level_complete_screen_pays_the_building(string screen, string button)
    {
        MemoryPreferenceStore prefs = Store();
        prefs.SetInt(GameManager.GemsCollected, 1000);
        using HeadlessHost host = Gameplay(prefs);
        Reach(host, screen);

        Click(host, Control(host, button));

        // Starting from 1000 shows that the reward is added to the balance instead of replacing
        // it.
        Assert.Equal(1000 + GameManager.Instance!.levelReward, prefs.GetInt(GameManager.GemsCollected));
    }

    [Fact]
    public void Restart_on_the_failed_screen_starts_the_mission_over()
    {
        MemoryPreferenceStore prefs = Store();
        // Both counters start at 1, so the zeros asserted at the end show a reset and not merely
        // an untouched store.
        prefs.SetInt(GameManager.CurrentLevelSubtasks, 1);
        prefs.SetInt(GameManager.TotalEvidences, 1);
        using HeadlessHost host = Gameplay(prefs);
        Reach(host, "missionfailed");

        Click(host, Control(host, "RestartBtn"));

        Assert.Equal(0, prefs.GetInt(GameManager.CurrentLevelSubtasks));
        Assert.Equal(0, prefs.GetInt(GameManager.TotalEvidences));
    }

    [Fact]
    public void Continue_on_the_mission_complete_screen_bursts_the_gems_towards_the_next_mission()
    {
        MemoryPreferenceStore prefs = Store();
        prefs.SetInt(GameManager.GemsCollected, 1750);
        using HeadlessHost host = Gameplay(prefs);
        UIManager ui = UIManager.Instance!;
        Reach(host, "missioncomplete");

        Click(host, Control(host, "ContinueBtn"));

        // The amount stored before the scene started must be the one shown on the mission screen's
        // counter.
        Assert.Equal("1750", ui.missionTotalGemsText.Value);
        Assert.True(ui.gemSpreadAnim.ActiveSelf);
    }

    // ---- Fixtures ---------------------------------------------------------------------------

    private static MemoryPreferenceStore Store() => new();

    /// <summary>The real gameplay scene at a window size, one frame in: the start popup is up.</summary>
    internal static HeadlessHost Gameplay(MemoryPreferenceStore prefs, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 5);
        // The size is set before the scene starts, so that the first layout already uses it. The
        // caller owns the returned host and has to dispose it.
        host.Renderer.Width = width;
        host.Renderer.Height = height;
        host.Start(GameScenes.Gameplay);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Only the managers and the screens, built over a level table of the given shape (no frame
    /// runs, so an empty table is fine).
    /// </summary>
    private static HeadlessHost BareScene(int levels, int[]? buildings)
    {
        var building = new ObjectTemplate("Empty building", w => w.CreateObject("Building"));
        var scenes = new SceneList().Add("Screens only", world =>
        {
            GameManager game = world.CreateObject("GameManager").AddComponent<GameManager>();
            // Filled in before the HUD is built, since Build receives this manager. Without a
            // building list, level l gets l + 3 buildings, so four levels hold 3, 4, 5 and 6. A
            // given list needs an entry for every level, or indexing it throws.
            game.levelsData = [.. Enumerable.Range(0, levels).Select(l => new GameManager.LevelData
            {
                levelBuildins = [.. Enumerable.Repeat(building, buildings is null ? l + 3 : buildings[l])],
            })];
            UIManager ui = world.CreateObject("UIManager").AddComponent<UIManager>();
            ReferenceManager refs = world.CreateObject("ReferenceManager").AddComponent<ReferenceManager>();
            GameplayHud.Build(world, ui, game, refs);
        });
        var host = new HeadlessHost(scenes, new MemoryPreferenceStore());
        host.Start(0);
        return host;
    }

    /// <summary>Brings the scene to one of the screens, the way play gets there.</summary>
    internal static void Reach(HeadlessHost host, string screen)
    {
        // Expects a scene that still shows the start popup. Deeper screens call this method again
        // for the screen they open from, so settings goes through hud, which itself clicks through
        // the start popup and the briefing.
        UIManager ui = UIManager.Instance!;
        GameManager game = GameManager.Instance!;
        switch (screen)
        {
            case "start":
                break;
            case "briefing":
                Click(host, ui.levelStartBtn);
                break;
            case "store":
                // Opened by hand from the start popup, once the cards show what the player owns.
                Click(host, Control(host, "StoreBtn"));
                host.RunSeconds(1.6f);
                Assert.True(StoreManager.Instance!.IsShowing, "the store button opens the store");
                break;
            case "store-buy":
                // A weapon not yet owned has the purchase focus: the buy button is up.
                Reach(host, "store");
                Click(host, Control(host, "Weapon1"));
                host.RunSeconds(0.3f);
                Assert.True(StoreManager.Instance!.PurchaseButton.ActiveSelf, "a card not owned brings up the buy button");
                break;
            case "hud":
                Click(host, ui.levelStartBtn);
                Click(host, ui.missionStartBtn);
                break;
            case "settings":
                Reach(host, "hud");
                Click(host, Control(host, "SettingBtn"));
                break;
            case "hud-key":
                Reach(host, "hud");
                // Sets the flag directly instead of finding a key in play, then runs frames so the
                // HUD can react.
                game.isPlayerHasKey = true;
                host.RunFrames(2);
                break;
            case "pause":
                Reach(host, "hud");
                host.Input.Tap(Key.Escape);
                host.RunFrames(3);
                Assert.True(ui.pauseMenu.IsOpen, "Escape in play opens the pause menu");
                break;
            case "levelcomplete":
            case "levelcomplete-noevidence":
                Reach(host, "hud");
                // What the exit lift does before the building is counted.
                ui.HideControls();
                // The same steps serve both variants; this flag alone selects the one with
                // evidence or the one without.
                game.isCurrentLevelEvidencePicked = screen == "levelcomplete";
                game.CallOnCompleteLevel();
                host.RunSeconds(0.2f);
                break;
            case "missioncomplete":
                Reach(host, "hud");
                ui.HideControls();
                game.ActiveOrHideObject(ui.missionCompletePannel, true);
                host.RunFrames(2);
                break;
            case "missionfailed":
                // A death leaves the HUD on: the failed screen must cover it.
                Reach(host, "hud");
                game.CallOnMissionFailed();
                host.RunFrames(2);
                break;
            default:
                // A misspelt name throws here instead of leaving the test to run on the start
                // screen.
                throw new ArgumentException("no screen " + screen, nameof(screen));
        }
    }

    /// <summary>
    /// Presses the middle of the control through the input system, not by invoking its handler, so
    /// a control covered by something else does not get the click. The frames that follow let the
    /// press be processed before the caller checks its effect.
    /// </summary>
    private static void Click(HeadlessHost host, Component control)
    {
        Vector2 centre = control.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center;
        host.Input.Click(centre);
        host.RunFrames(3);
    }

    private static IEnumerable<Canvas> Canvases(HeadlessHost host)
    {
        var canvases = new List<Canvas>();
        foreach (Scene scene in host.World.LoadedScenes)
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                // Inactive objects are included, so popups that are closed at the start are
                // measured as well.
                scene.GetRoot(i).GetComponentsInChildren(canvases, includeInactive: true);
            }
        }

        return canvases;
    }

    /// <summary>Buttons and joysticks that are shown and that a press at their centre reaches.</summary>
    internal static List<(string Name, ScreenRect Bounds)> ReachableControls(HeadlessHost host)
    {
        var controls = new List<Component>();
        foreach (Scene scene in host.World.LoadedScenes)
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                SceneObject root = scene.GetRoot(i);
                controls.AddRange(root.GetComponentsInChildren<Button>());
                controls.AddRange(root.GetComponentsInChildren<Joystick>());
            }
        }

        var reachable = new List<(string, ScreenRect)>();
        foreach (Component control in controls)
        {
            if (!control.IsActiveAndEnabled)
            {
                continue;
            }

            ScreenRect bounds = control.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
            SceneObject? hit = host.World.UI.Raycast(bounds.Center);
            // A hit on a child, such as a button's label, counts as the control. If a backdrop
            // lies on top, the hit is an unrelated object and the control is left out.
            if (hit is not null && (hit == control.SceneObject || hit.Transform.IsChildOf(control.Transform)))
            {
                reachable.Add((control.SceneObject.Name, bounds));
            }
        }

        return reachable;
    }

    /// <summary>
    /// Finds a button by name among those now shown. The active check matters because names repeat:
    /// RestartBtn exists on both the pause and the failed screen. Joysticks are not searched, and a
    /// name with no shown button throws.
    /// </summary>
    private static Component Control(HeadlessHost host, string name)
    {
        foreach (Scene scene in host.World.LoadedScenes)
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                foreach (Button button in scene.GetRoot(i).GetComponentsInChildren<Button>())
                {
                    if (button.SceneObject.Name == name && button.IsActiveAndEnabled)
                    {
                        return button;
                    }
                }
            }
        }

        throw new InvalidOperationException("no shown button named " + name);
    }

    /// <summary>
    /// Adds the name to the list when a reference is unusable. Engine objects must be set and
    /// alive; arrays of engine objects or sprites must also have at least one element and no null
    /// or destroyed ones. Fields of other types are passed over, so numbers and strings are never
    /// reported.
    /// </summary>
    private static void CheckAssigned(string name, Type type, object? value, List<string> missing)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (value is not EngineObject obj || !obj.IsAlive())
            {
                missing.Add(name);
            }
        }
        else if (type.IsArray && (typeof(EngineObject).IsAssignableFrom(type.GetElementType()) || type.GetElementType() == typeof(Sprite)))
        {
            if (value is not Array array || array.Length == 0 || array.Cast<object?>().Any(e => e is null || (e is EngineObject o && !o.IsAlive())))
            {
                missing.Add(name);
            }
        }
    }

    /// <summary>
    /// Counts the slots whose first child is active. Every slot must have a child, which the
    /// evidence bar test checks.
    /// </summary>
    private static int Marks(SceneObject bar)
    {
        int shown = 0;
        for (int i = 0; i < bar.Transform.ChildCount; i++)
        {
            if (bar.Transform.GetChild(i).GetChild(0).SceneObject.ActiveSelf)
            {
                shown++;
            }
        }

        return shown;
    }

    private static List<ScreenRect> Cards(SceneObject documents)
    {
        var cards = new List<ScreenRect>();
        for (int i = 0; i < HudAnimations.DocumentCount; i++)
        {
            // Looks the cards up by name, because their sibling order can change and other
            // children may sit among them. A missing card fails at once with a null reference.
            cards.Add(FindChild(documents.Transform, HudAnimations.DocumentName(i))!.GetComponent<RectTransform>()!.ScreenBounds);
        }

        return cards;
    }

    /// <summary>
    /// Counts overlapping pairs, not cards: three cards in one stack give 3, and a clean row gives
    /// 0.
    /// </summary>
    private static int Overlapping(List<ScreenRect> cards)
    {
        int pairs = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            for (int j = i + 1; j < cards.Count; j++)
            {
                pairs += cards[i].Overlaps(cards[j]) ? 1 : 0;
            }
        }

        return pairs;
    }

    /// <summary>
    /// Searches direct children only, active or not, and returns the first match, or null when
    /// there is none.
    /// </summary>
    private static SceneObject? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.Name == name)
            {
                return parent.GetChild(i).SceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Drops the depth so that positions can be compared in the screen plane.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
