/*
 * Verifies that every press heard by a held button is followed by exactly one release, however the
 * hold ends. The tests drive the pointer through the host and compare the journal, whose entries
 * carry the "hold" label, with the expected sequence. A click is added only when the pointer is
 * let go over a button that is still pressed.
 */
using System.Numerics;

namespace Verdict.Engine.Tests.UI;

/// <summary>Press-and-hold buttons (the courtroom's evidence button): a press, then exactly one release.</summary>
public sealed class HoldButtonTests
{
    /// <summary>
    /// Has to stay on the button that HoldButton anchors to the bottom middle of the window.
    /// </summary>
    private static readonly Vector2 OnButton = new(640f, 600f);

    private static Button HoldButton(Verdict.Engine.Hosting.HeadlessHost host, Journal journal) =>
        journal.Watch(host.Canvas().Element("Hold", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(300f, 120f)).WithButton(), "hold");

    [Fact]
    public void Holding_calls_the_press_listener_at_once_and_the_release_listener_when_let_go()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Button button = HoldButton(host, journal);

        host.Press(OnButton);
        Assert.Equal(["hold:press"], journal.Entries);

        // Thirty frames of holding must not repeat the press event.
        host.RunFrames(30);
        Assert.True(button.IsPressed);
        Assert.Equal(["hold:press"], journal.Entries);

        host.Release();
        Assert.Equal(["hold:press", "hold:release", "hold:click"], journal.Entries);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Letting_go_outside_the_button_still_releases_it_without_a_click()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        HoldButton(host, journal);

        host.Press(OnButton);
        // Leaving the button does not end the hold; the release waits until the pointer is let go.
        host.Drag(new Vector2(100f, 100f), 10);
        Assert.Equal(["hold:press"], journal.Entries);

        host.Release();
        Assert.Equal(["hold:press", "hold:release"], journal.Entries);
    }

    [Theory]
    [InlineData("object hidden")]
    [InlineData("button disabled")]
    public void Switching_the_button_off_while_held_releases_it_once(string how)
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        Button button = HoldButton(host, journal);
        host.Press(OnButton);

        if (how == "object hidden")
        {
            button.SceneObject.SetActive(false);
        }
        else
        {
            button.Enabled = false;
        }

        // No frame has run since the switch-off, so the release must be raised immediately and not
        // at the next update.
        Assert.Equal(["hold:press", "hold:release"], journal.Entries);

        // Back on and let go over it: that press is over, so nothing more is heard.
        button.SceneObject.SetActive(true);
        button.Enabled = true;
        // The pointer is still down over the re-enabled button during this frame, which must not
        // count as a new press.
        host.RunFrame();
        host.Release();
        Assert.Equal(["hold:press", "hold:release"], journal.Entries);
    }

    [Fact]
    public void Every_press_of_a_series_gets_its_own_release()
    {
        using var host = UIScene.Host();
        var journal = new Journal();
        HoldButton(host, journal);

        for (int i = 0; i < 3; i++)
        {
            host.Press(OnButton);
            // Holds for 0, 5 and 10 extra frames, so the shortest press is let go without any
            // frame in between.
            host.RunFrames(i * 5);
            host.Release();
        }

        Assert.Equal(3, journal.Count("hold:press"));
        Assert.Equal(3, journal.Count("hold:release"));
        // Steps by three because each cycle logs press, release and click.
        for (int i = 0; i < journal.Entries.Count; i += 3)
        {
            Assert.Equal("hold:press", journal.Entries[i]);
            Assert.Equal("hold:release", journal.Entries[i + 1]);
        }
    }
}
