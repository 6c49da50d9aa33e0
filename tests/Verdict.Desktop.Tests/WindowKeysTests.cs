using Raylib_cs;
using Verdict.Desktop.Platform;

namespace Verdict.Desktop.Tests;

/// <summary>The window's own keys, quick presses as the window's callbacks record them, and finding those callbacks in raylib.</summary>
public class WindowKeysTests
{
    [Theory]
    // key events in order (P press, R release, T auto-repeat; "+alt" with Alt down), which of them
    // the game sees (1) or the window takes (0), and how many fullscreen switches were asked for
    [InlineData("P:Enter+alt R:Enter+alt", "00", 1)]
    [InlineData("P:KpEnter+alt R:KpEnter", "00", 1)]
    [InlineData("P:Enter R:Enter", "11", 0)]
    [InlineData("P:F11 R:F11 P:F11 R:F11", "0000", 2)]
    // Alt let go before Enter: the Enter's release still belongs to the window.
    [InlineData("P:LeftAlt P:Enter+alt R:LeftAlt R:Enter", "1010", 1)]
    // Held with Alt, the auto-repeat neither reaches the game nor switches again.
    [InlineData("P:Enter+alt T:Enter+alt T:Enter+alt R:Enter+alt", "0000", 1)]
    // Enter first, Alt after: a plain Enter, and so is its repeat.
    [InlineData("P:Enter T:Enter+alt R:Enter+alt", "111", 0)]
    [InlineData("P:Space+alt R:Space+alt", "11", 0)]
    public void Alt_Enter_and_F11_switch_fullscreen_and_never_reach_the_game(string events, string seen, int switches)
    {
        var keys = new WindowKeys();
        string got = "";
        int asked = 0;
        foreach (string e in events.Split(' '))
        {
            string[] parts = e.Split(':', '+');
            KeyAction action = parts[0] switch { "P" => KeyAction.Press, "R" => KeyAction.Release, _ => KeyAction.Repeat };
            bool taken = keys.Filter(Enum.Parse<KeyboardKey>(parts[1]), action, altHeld: parts.Length > 2);
            got += taken ? "0" : "1";
            asked += keys.TakeFullscreenRequest() ? 1 : 0;
        }

        Assert.Equal(seen, got);
        Assert.Equal(switches, asked);
    }

    [Theory]
    // events between two frames (P press, R release), then: held, pressed and released within them
    [InlineData("P R", false, true)]
    [InlineData("P", true, false)]
    [InlineData("P R P", true, true)]
    // A release with no press seen (the Enter that launched the game from a terminal) is nothing.
    [InlineData("R", false, false)]
    [InlineData("R P R", false, true)]
    public void Presses_between_two_frames_are_recorded_even_when_released_again(string events, bool held, bool tapped)
    {
        bool[] heldKeys = new bool[4];
        bool[] pressed = new bool[4];
        bool[] taps = new bool[4];
        foreach (string e in events.Split(' '))
        {
            GlfwEvents.Record(heldKeys, pressed, taps, 2, e == "P" ? KeyAction.Press : KeyAction.Release);
        }

        Assert.Equal(held, heldKeys[2]);
        Assert.Equal(tapped, taps[2]);
    }

    [Fact]
    public void A_key_held_from_an_earlier_frame_and_released_is_no_quick_press()
    {
        bool[] held = new bool[4];
        bool[] pressed = new bool[4];
        bool[] taps = new bool[4];
        GlfwEvents.Record(held, pressed, taps, 1, KeyAction.Press);

        // The frame read it: what was pressed since the last frame starts again.
        Array.Clear(pressed);
        GlfwEvents.Record(held, pressed, taps, 1, KeyAction.Release);

        Assert.False(held[1]);
        Assert.False(taps[1]);
    }

    [Fact]
    public void The_bundled_raylib_still_names_the_window_callbacks_in_its_symbol_table()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Dictionary<string, ulong>? offsets = ElfSymbols.Read(File.ReadAllBytes(library), "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "noSuchFunction");

        Assert.NotNull(offsets);
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback"], offsets.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(5, offsets.Values.Distinct().Count());
        Assert.Null(ElfSymbols.Read("not a library at all, only text long enough to pass the size check"u8.ToArray()));
    }
}
