/*
 * Brings up each screen at each window size and measures the rectangles the engine drew and laid
 * out. Show builds the host and leads it to the screen, Drawn reads the last frame's draw list,
 * and Bounds finds an element by name and returns its layout rectangle. The main test gathers
 * every fault it finds before failing, so one run reports all that is wrong with a screen. The
 * names in the Apart table must match elements that are shown on that screen, because a missing or
 * ambiguous name fails the lookup.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.Tests.courtroom;

namespace Verdict.Game.Tests.hud;

/// <summary>
/// Every screen at the window sizes players use, from a portrait window to 4K: all that is drawn
/// lies inside the window, each text inside the box it labels, each button inside its card, and
/// the elements that share a corner or a row keep apart.
/// </summary>
public sealed class ScreenFitTests
{
    /// <summary>Portrait, 4:3, short and very wide, and the three common 16:9 sizes.</summary>
    public static readonly (int W, int H)[] Sizes = [(540, 720), (800, 600), (1280, 400), (1280, 720), (1920, 1080), (3840, 2160)];

    // Per screen, the pairs that must not overlap ("Parent/Child" names a child of a shown element).
    // A new screen or top-bar element joins by one line here and, if play reaches it differently, a case in Show.
    private static readonly Dictionary<string, (string A, string B)[]> Apart = new()
    {
        ["hud"] =
        [
            ("DocumentBar", "GemCounter"), ("DocumentBar", "GemCounter/Gem"), ("DocumentBar", "SettingBtn"),
            ("SettingBtn", "GemCounter"), ("JoyStick", "TapBtn"),
        ],
        ["hud-key"] = [("KeyIcon", "GemCounter"), ("KeyIcon", "GemCounter/Gem"), ("KeyIcon", "SettingBtn"), ("KeyIcon", "DocumentBar")],
        ["settings"] = [("CloseBtn", "Banner"), ("CloseBtn", "MusicRow")],
        ["pause"] = [("ResumeBtn", "SettingsBtn"), ("SettingsBtn", "RestartBtn"), ("RestartBtn", "QuitBtn"), ("ResumeBtn", "Banner")],
        ["start"] = [("Goal", "Controls"), ("Controls", "LevelStartBtn"), ("Controls", "StoreBtn"), ("LevelStartBtn", "StoreBtn")],
        ["store"] = [("StoreCloseBtn", "StorePanel/Card/Banner"), ("ItemList", "Dots"), ("StoreBalance", "StorePanel/Card"), ("StoreBalance/Gem", "StorePanel/Card"), ("Weapon0", "Weapon1"), ("Weapon2", "Weapon3")],
        ["store-buy"] = [("Dots", "PurchaseButton"), ("ItemList", "PurchaseButton"), ("Weapon1", "Weapon2")],
        ["briefing"] = [("GirlNameInMission", "Brief"), ("Brief", "MissionStartBtn"), ("MissionGirlImgFrame", "GirlNameInMission")],
        ["levelcomplete"] = [("GemBar", "Card"), ("GemBar/Gem", "Card"), ("GemBar", "Banner")],
        ["levelcomplete-noevidence"] = [("GemBar", "Card"), ("GemBar/Gem", "Card"), ("RVBtn", "NoThanksBtn")],
        ["missioncomplete"] = [("MissionBalance", "Card"), ("MissionBalance/Gem", "Card")],
        ["missionfailed"] = [("RestartBtn", "ContinueBtn"), ("RewardAtStake", "RestartBtn")],
        ["title"] = [("PlayButton", "SettingsButton"), ("PlayButton", "QuitButton"), ("SettingsButton", "QuitButton"), ("Hint", "SettingsButton"), ("Tagline", "PlayButton")],
        ["title-settings"] = [("CloseBtn", "Banner"), ("CloseBtn", "MusicRow")],
        ["courtroom"] = [("TapText", "TapButtonToShowEvidenceToJudge")],
    };

    /// <summary>
    /// Crosses every size with every key of Apart, so a screen listed there is tested at all sizes
    /// without further work: 6 sizes and 15 screens give 90 cases.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach ((int w, int h) in Sizes)
        {
            foreach (string screen in Apart.Keys)
            {
                data.Add(w, h, screen);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_fits_the_window_and_nothing_on_it_collides(int width, int height, string screen)
    {
        using HeadlessHost host = Show(screen, width, height);
        // The faults below rest on two sources. This one holds what was really drawn, while Bounds
        // gives the laid-out rectangle of a named element even if that element draws nothing
        // itself.
        Dictionary<SceneObject, ScreenRect> drawn = Drawn(host);
        var faults = new List<string>();
        var window = new ScreenRect(0f, 0f, width, height);

        foreach ((SceneObject obj, ScreenRect bounds) in drawn)
        {
            // Within allows half a pixel: in a window 1280 wide, a right edge at 1280.4 passes and
            // one at 1280.6 is a fault.
            if (!Within(window, bounds))
            {
                faults.Add($"{obj.Name} {bounds} leaves the window");
            }

            // A text reads inside the nearest picture it sits on: a button, a bar, a card.
            if (obj.GetComponent<Text>() is not null && Box(obj, drawn) is { } box && !Within(box.Bounds, bounds))
            {
                faults.Add($"text {obj.Name} {bounds} leaves its box {box.Name} {box.Bounds}");
            }
        }

        // Controls are looked up by name, so each reachable control must have a name that is
        // unique among the shown elements.
        foreach ((string name, ScreenRect bounds) in HudLayoutTests.ReachableControls(host))
        {
            SceneObject control = Shown(host, name);
            // Buttons that stand outside a card, such as those of the top bar, have no ancestor
            // named Card and are skipped. A card that was not drawn gives no rectangle to compare
            // with and is skipped too.
            if (Ancestor(control, "Card") is { } card && drawn.TryGetValue(card, out ScreenRect cardBounds) && !Within(cardBounds, bounds))
            {
                faults.Add($"button {name} {bounds} leaves its card {cardBounds}");
            }
        }

        foreach ((string a, string b) in Apart[screen])
        {
            // Looking up both names also checks that they are there: if either is hidden or
            // renamed, the lookup throws and the case fails at once instead of passing unseen.
            ScreenRect ra = Bounds(host, a), rb = Bounds(host, b);
            if (ra.Overlaps(rb))
            {
                faults.Add($"{a} {ra} overlaps {b} {rb}");
            }
        }

        // The message lists one fault per line under the screen name and size, which is all that
        // is needed to reproduce the case.
        Assert.True(faults.Count == 0, $"{screen} at {width}x{height}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(800, 600, false)]
    [InlineData(540, 720, true)]
    public void The_document_bar_takes_a_row_of_its_own_only_when_the_top_row_is_too_narrow(int width, int height, bool belowRow)
    {
        using HeadlessHost host = Show("hud", width, height);
        ScreenRect bar = Bounds(host, "DocumentBar");
        ScreenRect cog = Bounds(host, "SettingBtn");

        // The bar counts as having its own row when its top edge is at or below the bottom edge of
        // the settings button. Of the four sizes only the portrait one, 540 wide, expects this.
        Assert.Equal(belowRow, bar.Y >= cog.Bottom);

        // Back to a wide window, the bar returns to the shared row.
        host.Renderer.Width = 1920;
        host.Renderer.Height = 1080;
        host.RunFrames(2);
        Assert.True(Bounds(host, "DocumentBar").Y < Bounds(host, "SettingBtn").Bottom);
    }

    /// <summary>
    /// Opens the dialog once from the title and once from play, at the same size, and compares the
    /// parts one by one. Moving or restyling a part in one place alone makes this fail.
    /// </summary>
    [Fact]
    public void Both_settings_dialogs_are_the_same_card()
    {
        using HeadlessHost title = Show("title-settings", 1280, 720);
        using HeadlessHost play = Show("settings", 1280, 720);

        string[] parts = ["Card", "Banner", "Banner/Title", "CloseBtn", "MusicToggle", "SoundToggle", "VibrationToggle", "MusicRow/Label"];
        foreach (string part in parts)
        {
            Assert.Equal(Bounds(play, part), Bounds(title, part));
        }

        // The title is compared as a whole draw item, which covers more than its place. For the
        // card the texture is enough here, as its rectangle is already in the list above.
        Assert.Equal(Drawn(play, "Banner/Title"), Drawn(title, "Banner/Title"));
        Assert.Equal(Drawn(play, "Card").Texture, Drawn(title, "Card").Texture);
    }

    // ---- Fixtures ---------------------------------------------------------------------------

    /// <summary>A host showing one screen at one window size, as play reaches it.</summary>
    private static HeadlessHost Show(string screen, int width, int height)
    {
        // The caller owns the returned host and must dispose it. Names without a case of their own
        // go to HudLayoutTests.Reach, so a new gameplay screen has to be known there.
        switch (screen)
        {
            case "title":
            case "title-settings":
            {
                var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferenceStore(), seed: 5);
                host.Renderer.Width = width;
                host.Renderer.Height = height;
                host.Start(GameScenes.Title);
                host.RunFrames(2);
                if (screen == "title-settings")
                {
                    TitleScreen title = host.World.FindFirstObjectOfType<TitleScreen>()!;
                    // The popup is opened by a real click at the centre of the button, so the
                    // button must be reachable at this window size. The assertion that follows
                    // stops the test here if the click missed, before the wrong screen is
                    // measured.
                    host.Input.Click(title.settingsButton.GetComponent<RectTransform>()!.ScreenBounds.Center);
                    host.RunFrames(3);
                    Assert.True(title.settingsPopup.ActiveSelf);
                }

                return host;
            }

            case "courtroom":
            {
                // The fixture opens the courtroom at its own size and waits for the button, so the
                // window is resized afterwards and two frames run to lay it out again.
                CourtroomFixture court = CourtroomFixture.Open(3).WaitForButton();
                court.Host.Renderer.Width = width;
                court.Host.Renderer.Height = height;
                court.Host.RunFrames(2);
                return court.Host;
            }

            default:
            {
                HeadlessHost host = HudLayoutTests.Gameplay(new MemoryPreferenceStore(), width, height);
                HudLayoutTests.Reach(host, screen);
                // One more frame runs after the screen is reached, so the draw list read by the
                // tests includes it.
                host.RunFrame();
                return host;
            }
        }
    }

    /// <summary>The window rectangle of every UI element the last frame drew (pictures and texts).</summary>
    private static Dictionary<SceneObject, ScreenRect> Drawn(HeadlessHost host)
    {
        var drawn = new Dictionary<SceneObject, ScreenRect>();
        foreach (UIDrawItem item in host.World.Rendering.Frame.UIItems)
        {
            if (item.Source is Component source)
            {
                // Keyed by scene object, so if one object draws several items the last one's
                // rectangle is kept. Items whose source is not a component cannot be tied to an
                // element and are left out.
                drawn[source.SceneObject] = item.Bounds;
            }
        }

        return drawn;
    }

    private static UIDrawItem Drawn(HeadlessHost host, string name)
    {
        SceneObject obj = Shown(host, name);
        foreach (UIDrawItem item in host.World.Rendering.Frame.UIItems)
        {
            if (item.Source is Component source && source.SceneObject == obj)
            {
                // Source and FirstVertex belong to one host's frame and would differ between two
                // hosts. Clearing them lets two items be compared by value for their looks alone.
                return item with { Source = null, FirstVertex = 0 };
            }
        }

        throw new InvalidOperationException(name + " was not drawn");
    }

    /// <summary>The element's laid-out rectangle in window pixels.</summary>
    private static ScreenRect Bounds(HeadlessHost host, string name) => Shown(host, name).GetComponent<RectTransform>()!.ScreenBounds;

    /// <summary>The one shown element of that name ("Parent/Child" for a child of a shown element).</summary>
    private static SceneObject Shown(HeadlessHost host, string path)
    {
        // For "GemBar/Gem" the whole scene tree is searched for GemBar, and Gem is then looked for
        // among its direct children. This tells apart children that share a name under different
        // parents.
        string[] names = path.Split('/');
        var found = new List<SceneObject>();
        foreach (Scene scene in host.World.LoadedScenes)
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                Collect(scene.GetRoot(i).Transform, names[0], found);
            }
        }

        // Fails when no shown element has the name and also when several do, so a test can never
        // measure the wrong one of two.
        SceneObject obj = Assert.Single(found);
        foreach (string child in names.AsSpan(1))
        {
            // Looks one level down per path part and throws unless exactly one child fits. A path
            // without a slash has no further parts and skips this loop.
            obj = Enumerable.Range(0, obj.Transform.ChildCount).Select(c => obj.Transform.GetChild(c).SceneObject).Single(o => o.Name == child);
        }

        return obj;
    }

    private static void Collect(Transform t, string name, List<SceneObject> found)
    {
        // A hidden object hides all that is below it, so the whole branch is skipped. This lets
        // several screens use the same name, such as Card or Banner, as long as one of them is
        // shown at a time.
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Asking for a RectTransform keeps objects of the 3D world with the same name out of the
        // result.
        if (t.SceneObject.Name == name && t.SceneObject.GetComponent<RectTransform>() is not null)
        {
            found.Add(t.SceneObject);
        }

        // The search goes on below a match, so a second element of that name nested inside the
        // first is found and reported as ambiguous.
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), name, found);
        }
    }

    /// <summary>The nearest ancestor that was drawn as a picture: the box a text labels.</summary>
    private static (string Name, ScreenRect Bounds)? Box(SceneObject obj, Dictionary<SceneObject, ScreenRect> drawn)
    {
        // Starts at the parent, so an object is never its own box. Pictures that were not drawn in
        // this frame are passed over in favour of the next one further up.
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Image>() is not null && drawn.TryGetValue(t.SceneObject, out ScreenRect bounds))
            {
                return (t.SceneObject.Name, bounds);
            }
        }

        return null;
    }

    /// <summary>
    /// Matches by name alone and returns the nearest one; the caller decides whether that element
    /// was also drawn.
    /// </summary>
    private static SceneObject? Ancestor(SceneObject obj, string name)
    {
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name == name)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    // Half a pixel of slack for the float layout.
    private static bool Within(ScreenRect outer, ScreenRect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
