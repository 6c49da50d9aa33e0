using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>A quit asked for by the game is a flag the host reads once the frame is over.</summary>
public sealed class QuitRequestTests
{
    [Fact]
    public void QuitAskedDuringUpdateLetsTheFrameFinishAndStaysRaised()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Recorder quitter = world.AddRecorded("QuitButton");
        host.RunFrame();
        Assert.False(world.QuitRequested);
        Assert.False(Application.QuitRequested);

        bool seenInLateUpdate = false;
        quitter.DuringUpdate = () =>
        {
            Application.Quit();
            // A second press of the button is the same request.
            Application.Quit();
        };
        quitter.DuringLateUpdate = () => seenInLateUpdate = world.QuitRequested;
        Journal.Of(world).Skip();
        host.RunFrame();

        Assert.True(world.QuitRequested);
        Assert.True(seenInLateUpdate);
        Assert.Equal(["QuitButton.FixedUpdate", "QuitButton.Update", "QuitButton.LateUpdate"], Journal.Of(world).Take());
        Assert.Single(host.LogSink.Infos, line => line.Contains("quit requested", StringComparison.Ordinal));

        // The world does not stop by itself: ending the application is the host's part.
        quitter.DuringUpdate = null;
        host.RunFrame();
        Assert.True(world.QuitRequested);
        Assert.Equal(3, quitter.Updates);
    }

    [Fact]
    public void EachWorldHasItsOwnRequest()
    {
        using HeadlessHost asked = Hosts.Create();
        using HeadlessHost other = Hosts.Create();
        asked.World.RequestQuit();

        Assert.True(asked.World.QuitRequested);
        Assert.False(other.World.QuitRequested);
    }
}
