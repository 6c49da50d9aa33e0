using System.Numerics;

namespace Verdict.Engine.Tests.UI;

/// <summary>Clicks so quick that the press and the release fall between the same two frames.</summary>
public sealed class QuickClickTests
{
    private static readonly Vector2 OnButton = new(640f, 360f);
    private static readonly Vector2 Beside = new(100f, 100f);

    [Fact]
    public void A_quick_click_presses_releases_and_clicks_the_button_in_one_frame()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Button button = journal.Watch(host.Canvas().Box("Settings", 540f, 310f, 200f, 100f).WithButton(), "settings");

        host.Input.QuickClick(OnButton);
        host.RunFrame();

        Assert.Equal(["settings:press", "settings:release", "settings:click"], journal.Entries);
        Assert.Same(button.SceneObject, host.World.UI.CurrentSelected);
        Assert.False(button.IsPressed);
        Assert.False(host.World.UI.IsPointerCapturedByUI);

        host.RunFrames(2);
        Assert.Equal(1, journal.Count("settings:click"));
    }

    [Fact]
    public void A_quick_click_beside_the_button_does_not_click_it_and_one_on_top_of_a_held_press_ends_that_press_first()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        journal.Watch(host.Canvas().Box("Play", 540f, 310f, 200f, 100f).WithButton(), "play");

        host.Input.QuickClick(Beside);
        host.RunFrame();
        Assert.Empty(journal.Entries);

        // Held on the button, then let go and clicked again before the next frame: the held press
        // ends, and the quick click is a click of its own.
        host.Press(OnButton);
        host.Input.ReleasePointer();
        host.Input.QuickClick(OnButton);
        host.RunFrame();

        Assert.Equal(["play:press", "play:release", "play:click", "play:press", "play:release", "play:click"], journal.Entries);
    }
}
