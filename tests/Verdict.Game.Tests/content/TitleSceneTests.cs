using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.content;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.content;

/// <summary>The title screen hands over to the gameplay scene.</summary>
public sealed class TitleSceneTests
{
    public static TheoryData<string> Ways => new() { "enter", "click" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Play_starts_the_gameplay_scene(string how)
    {
        using var host = new HeadlessHost(GameScenes.Create());
        host.Start(GameScenes.Title);
        host.RunFrames(3);
        Assert.Contains("Verdict", host.Renderer.LastTexts);
        Assert.Equal(GameScenes.Title, host.World.ActiveSceneBuildIndex);

        if (how == "enter")
        {
            host.Input.Tap(Key.Enter);
        }
        else
        {
            host.Input.Click(new Vector2(640f, 400f));
        }

        host.RunFrames(2);

        Assert.Equal(GameScenes.Gameplay, host.World.ActiveSceneBuildIndex);
        Assert.NotNull(GameManager.Instance);
        Assert.NotNull(host.World.FindWithTag("Player"));
    }
}
