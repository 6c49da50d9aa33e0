using System.Text;
using Verdict.Bench.Monkey;

namespace Verdict.Game.Tests.robustness;

/// <summary>
/// Short runs of the monkey (the bench's <c>monkey</c> scenario): random input over the real game
/// from the title on, in strict mode, so any exception a component throws is a failure here.
/// </summary>
public sealed class MonkeyTests
{
    private const long Frames = 4000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_input_from_the_title_throws_nothing_and_gets_into_play(int seed)
    {
        using var monkey = new MonkeyRun(seed);
        monkey.Run(Frames);

        Assert.Equal(Frames, monkey.Frames);
        Assert.True(monkey.Failures.Count == 0, Describe(monkey.Failures));

        // The run left the title: Play was pressed and the agent was steered in a building.
        Assert.True(monkey.Reached(MonkeyScreen.Title));
        Assert.True(monkey.Reached(MonkeyScreen.Start), "the monkey never got past the title");
        Assert.True(monkey.Reached(MonkeyScreen.Play), "the monkey never got into play");
    }

    [Fact]
    public void A_seed_replays_the_same_run()
    {
        using var first = new MonkeyRun(9);
        using var second = new MonkeyRun(9);
        first.Run(1500);
        second.Run(1500);

        foreach (MonkeyScreen screen in Enum.GetValues<MonkeyScreen>())
        {
            Assert.Equal(first.FramesOn(screen), second.FramesOn(screen));
            Assert.Equal(first.FirstFrame(screen), second.FirstFrame(screen));
        }
    }

    private static string Describe(IReadOnlyList<MonkeyFailure> failures)
    {
        var text = new StringBuilder();
        foreach (MonkeyFailure f in failures)
        {
            text.AppendLine($"seed {f.Seed} frame {f.Frame} after '{f.LastAction}': {f.Error}");
        }

        return text.ToString();
    }
}
