namespace Verdict.Engine;

/// <summary>The application around the current world: for game code that ends the game (a title screen's Quit button).</summary>
public static class Application
{
    /// <summary>Asks the host to end the application after this frame (see <see cref="World.RequestQuit"/>).</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static void Quit() => World.Current.RequestQuit();

    /// <summary>Whether the current world has been asked to quit (see <see cref="World.QuitRequested"/>).</summary>
    public static bool QuitRequested => World.Current.QuitRequested;
}
