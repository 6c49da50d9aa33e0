/*
 * Checks what happens when component code or posted work throws, with strict mode off and on.
 * AddThrower builds a "Crate" whose Thrower fails at one named point: a lifecycle callback, a
 * sequence step, a wait condition or a scheduled call. With strict off, the tests run frames and
 * count the logged errors and the ticks of the neighbouring components. With strict on, the
 * exception must come out of the call that triggered it, which is RunFrames for most points and
 * AddThrower for Awake.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>
/// A fault in one component is logged with its object and component names and the frame goes on;
/// in strict mode (tests) it surfaces instead.
/// </summary>
public sealed class FaultTests
{
    /// <summary>
    /// The second value is the number of errors logged over three frames. FixedUpdate gives 3 like
    /// the other ticks because the default frame holds exactly one fixed step.
    /// </summary>
    [Theory]
    [InlineData("Awake", 1)]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 3)]
    [InlineData("Update", 3)]
    [InlineData("LateUpdate", 3)]
    [InlineData("sequence", 1)]
    [InlineData("condition", 1)]
    [InlineData("scheduled", 1)]
    public void FaultIsLoggedWithObjectAndComponentAndTheFrameGoesOn(string where, int expectedErrors)
    {
        using HeadlessHost host = Hosts.Create(strict: false);
        World world = host.World;
        Journal journal = Journal.Of(world);
        // "Before" and "After" are created on either side of the Crate, so their tick counts show
        // that a fault cuts off neither earlier nor later components.
        world.AddRecorded("Before");
        Thrower thrower = AddThrower(world, where);
        world.AddRecorded("After");
        // With "Awake" the fault has already happened inside AddThrower. Skipping the journal does
        // not touch the log sink, so that error is still counted below.
        journal.Skip();

        host.RunFrames(3);

        string[] lines = journal.Take();
        Assert.Equal(3, lines.Count(line => line == "Before.Update"));
        Assert.Equal(3, lines.Count(line => line == "After.Update"));
        Assert.Equal(3, lines.Count(line => line == "After.LateUpdate"));
        // A ticking callback faults every frame; a sequence whose step or wait threw is over, and Start runs once.
        IReadOnlyList<string> errors = host.LogSink.Errors;
        Assert.Equal(expectedErrors, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Contains($"boom in {where}", e, StringComparison.Ordinal);
            Assert.Contains("Crate", e, StringComparison.Ordinal);
            Assert.Contains(nameof(Thrower), e, StringComparison.Ordinal);
        });
        Assert.Equal(3, world.Clock.FrameCount);
        // A fault does not destroy the component that raised it.
        Assert.True(thrower.IsAlive());
    }

    /// <summary>
    /// Awake is missing from these cases because it would throw inside AddThrower, before RunFrames
    /// is reached.
    /// </summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("sequence")]
    [InlineData("condition")]
    [InlineData("scheduled")]
    public void InStrictModeTheFaultLeavesTheFrame(string where)
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        AddThrower(world, where);

        var ex = Assert.Throws<InvalidOperationException>(() => host.RunFrames(3));

        Assert.Equal($"boom in {where}", ex.Message);
        // The world must leave its in-frame state even when an exception cuts the frame short.
        Assert.False(world.InFrame);
        // A fault that surfaces in strict mode is not logged as well.
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void InStrictModeAFaultInAwakeLeavesTheCallThatCreatedTheComponent()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;

        Assert.Throws<InvalidOperationException>(() => AddThrower(world, "Awake"));
    }

    [Fact]
    public void FaultingPostedWorkIsLoggedAndTheRestOfTheQueueRuns()
    {
        using HeadlessHost host = Hosts.Create(strict: false);
        World world = host.World;
        var ran = new List<string>();
        world.Dispatcher.Post(() => ran.Add("one"));
        // Queued between two good actions, so that "three" in the result shows that the drain
        // carried on past the exception.
        world.Dispatcher.Post(() => throw new InvalidOperationException("bad callback"));
        world.Dispatcher.Post(() => ran.Add("three"));

        host.RunFrame();

        Assert.Equal(["one", "three"], ran);
        Assert.Contains(host.LogSink.Errors, e => e.Contains("bad callback", StringComparison.Ordinal));
    }

    /// <summary>An object "Crate" whose Thrower fails at one point; Awake faults need the object built in one go.</summary>
    private static Thrower AddThrower(World world, string where)
    {
        Thrower? thrower = null;
        world.Build(() =>
        {
            thrower = world.CreateObject("Crate").AddComponent<Thrower>();
            // An active object's component wakes as soon as it is added, which would be before
            // this assignment. Inside Build waking is held back, so Awake sees the chosen point.
            thrower.FailIn = where;
        });
        // These three points are not lifecycle callbacks, so they are set going from here once the
        // Crate is awake. For any other value the matching callback fails by itself.
        if (where == "sequence")
        {
            thrower!.StartSequence(thrower.Fuse());
        }
        else if (where == "condition")
        {
            thrower!.StartSequence(thrower.Tripwire());
        }
        else if (where == "scheduled")
        {
            thrower!.Schedule(nameof(Thrower.Explode), 0f);
        }

        return thrower!;
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Holds the name of the callback that should throw. "sequence", "condition" and
        /// "scheduled" match no callback, so Fail stays quiet for them.
        /// </summary>
        public string FailIn = "";

        public void Explode() => throw new InvalidOperationException("boom in scheduled");

        public IEnumerator<Wait> Fuse()
        {
            // A sequence runs its first step inside StartSequence. Waiting a frame moves the throw
            // into the frame loop; without it the exception would arise while AddThrower is still
            // running.
            yield return Wait.Frame;
            throw new InvalidOperationException("boom in sequence");
        }

        public IEnumerator<Wait> Tripwire()
        {
            // The throw happens when the wait is tested, not when the sequence body advances, so
            // this covers a different path from Fuse.
            yield return Wait.Until(() => throw new InvalidOperationException("boom in condition"));
        }

        protected internal override void Awake() => Fail("Awake");

        protected internal override void Start() => Fail("Start");

        protected internal override void FixedUpdate() => Fail("FixedUpdate");

        protected internal override void Update() => Fail("Update");

        protected internal override void LateUpdate() => Fail("LateUpdate");

        private void Fail(string point)
        {
            if (FailIn == point)
            {
                throw new InvalidOperationException($"boom in {point}");
            }
        }
    }
}
