using System.Runtime.InteropServices;
using Verdict.Engine.Hosting;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. raylib takes the process down when it opens a window
/// without a display, so the desktop build asks first.
/// </summary>
internal static unsafe class Display
{
    /// <summary>The message for a machine with no display at all.</summary>
    public const string NoDisplay = "no display: set DISPLAY or use --headless";

    /// <summary>
    /// Null when a window can be opened, else why not. On Linux the bundled raylib draws through
    /// X11 (on a Wayland desktop, XWayland provides DISPLAY): the display named by DISPLAY must
    /// accept a connection. Windows and macOS desktops always have one.
    /// </summary>
    public static string? Problem()
    {
        string? missing = MissingDisplay(DataFolder.CurrentPlatform, Environment.GetEnvironmentVariable);
        if (missing is not null || DataFolder.CurrentPlatform != HostPlatform.Linux)
        {
            return missing;
        }

        return CannotConnect(Environment.GetEnvironmentVariable("DISPLAY")!);
    }

    /// <summary>The message when the environment names no display for the platform, else null.</summary>
    public static string? MissingDisplay(HostPlatform platform, Func<string, string?> environment)
    {
        if (platform != HostPlatform.Linux || !string.IsNullOrWhiteSpace(environment("DISPLAY")))
        {
            return null;
        }

        return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
            ? NoDisplay
            : NoDisplay + " (the game draws through X11: on Wayland, run it where XWayland sets DISPLAY)";
    }

    private static string? CannotConnect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "cannot open a window: the X11 library (libX11.so.6) is not installed; install it or use --headless";
        }

        // The library stays loaded: the window opens through it moments later.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            return "cannot open a window: the X11 library on this machine is unusable; use --headless";
        }

        // A null name makes Xlib use DISPLAY, exactly as the window will.
        IntPtr connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            return $"cannot connect to the display '{display}': set DISPLAY to a running X server or use --headless";
        }

        _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
        return null;
    }
}
