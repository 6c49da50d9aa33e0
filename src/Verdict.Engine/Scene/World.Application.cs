namespace Verdict.Engine;

public sealed partial class World
{
    private bool _quitRequested;

    /// <summary>
    /// True once <see cref="RequestQuit"/> has been called. The host reads it after each frame and
    /// ends the application: the desktop build closes its window and exits with status 0. Headless
    /// hosts and tests only read it; the world itself keeps running if it is stepped again.
    /// </summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Asks the host to end the application after the frame in which this is called (also reached
    /// through <see cref="Application.Quit"/>). The rest of the frame runs as usual; asking again
    /// changes nothing. Nothing is lost by quitting: the preferences store commits every write
    /// before the write returns.
    /// </summary>
    public void RequestQuit()
    {
        if (_quitRequested)
        {
            return;
        }

        _quitRequested = true;
        Log.Info("quit requested");
    }
}
