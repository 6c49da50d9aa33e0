using Verdict.Engine.Hosting;
using Verdict.Game.autopilot;
using Verdict.Game.flow;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

/// <summary>
/// The autopilot reads the world every frame and plans its walk a few times a second (paths,
/// samples of the nav mesh, guards' cones): none of that may allocate, or a long run with it at
/// the controls churns the collector the game itself leaves alone.
/// </summary>
public sealed class AllocationTests
{
    // Longer than the pause between two plans of the walk and between two choices of what to do.
    private const float StretchSeconds = 0.5f;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void Playing_a_building_the_autopilot_has_stretches_that_allocate_nothing(int level, int building)
    {
        using HeadlessHost host = Start(StoreAt(level, building), seed: 5, out Autopilot pilot);
        Assert.True(host.RunUntil(() => !GameManager.HeldBeforePlay, 10f), "the autopilot never pressed Play");

        // Fights, pickups and rebuilt paths round an opened door allocate now and then, the game's
        // share or the autopilot's; a cost of every plan or every frame shows in every stretch.
        var stretches = new List<string>();
        long least = long.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunSeconds(StretchSeconds);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            least = Math.Min(least, allocated);
            stretches.Add($"{pilot.Doing}: {allocated} B");
        }

        Assert.True(least == 0, $"every stretch allocated: {string.Join(", ", stretches)}");
    }
}
