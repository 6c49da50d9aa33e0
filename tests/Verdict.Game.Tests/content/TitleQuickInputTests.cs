/*
 * Plays the title scene in a headless host with input that is pressed and released before the next
 * frame runs. One test clicks the settings button after two settling frames and allows a single
 * frame for the popup; the other taps a play key before any frame has run.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;

namespace Verdict.Game.Tests.content;

/// <summary>The title as a player's quickest presses reach it: press and release between two frames, from the very first frame on.</summary>
public sealed class TitleQuickInputTests
{
    [Fact]
    public void A_quick_click_on_settings_opens_them()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferenceStore());
        host.Start(GameScenes.Title);
        host.RunFrames(2);
        TitleScreen title = host.World.FindFirstObjectOfType<TitleScreen>()!;

        host.Input.QuickClick(title.settingsButton.GetComponent<RectTransform>()!.ScreenBounds.Center);
        host.RunFrame();

        Assert.True(title.settingsPopup.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void A_quick_press_in_the_title_s_first_frame_starts_play(Key key)
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferenceStore());
        host.Start(GameScenes.Title);
        // Queued after the scene is started but before its first frame, so the press must survive
        // until the title can read it. Two frames later gameplay must be the active scene.
        host.Input.QuickTap(key);
        host.RunFrames(2);

        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
    }
}
