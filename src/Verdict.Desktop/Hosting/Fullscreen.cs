using Raylib_cs;

namespace Verdict.Desktop.Hosting;

/// <summary>Switches the game's window between a window and the whole screen (Alt+Enter, F11).</summary>
internal static class Fullscreen
{
    /// <summary>Whether the game fills the screen, borderless or in a fullscreen video mode.</summary>
    public static bool IsOn => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Fills the screen with a borderless window at the monitor's own resolution, or goes back to
    /// the window it came from (raylib keeps that window's size and place). A game started with
    /// <c>--fullscreen</c> runs in a fullscreen video mode: leaving it gives the window the launch
    /// size, <paramref name="windowedWidth"/> × <paramref name="windowedHeight"/>.
    /// </summary>
    public static void Toggle(int windowedWidth, int windowedHeight)
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            return;
        }

        Raylib.ToggleBorderlessWindowed();
    }
}
