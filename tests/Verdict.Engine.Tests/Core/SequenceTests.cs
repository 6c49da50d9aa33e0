/*
 * Checks the life of sequences, which are iterators that yield a Wait and are resumed by the world
 * when it is over. StartSequence runs the first step inside the call; later steps come as frames
 * are run, after Update, or after the draw for an end-of-frame wait. Routines.Steps notes each
 * step as name:step@frame, so most tests compare those lines, while Routines.Counter counts its
 * resumptions. Stopping, deactivating and destroying end a sequence, and its finally blocks run
 * then.
 */
using System.Runtime.CompilerServices;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Sequences: when their steps run, what pauses them and what ends them.</summary>
public sealed class SequenceTests
{
    /// <summary>Frames of an eighth of a second: game-time sums stay exact.</summary>
    private const float EighthSecond = 0.125f;

    /// <summary>
    /// The ways in which the owner of a sequence can go away, used as test data. It is public
    /// because a public test method takes it as a parameter.
    /// </summary>
    public enum Ending
    {
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyComponent,
    }

    [Fact]
    public void FirstStepRunsAtOnceUpToTheFirstWait()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Recorder owner = world.AddRecorded("A");
        Journal journal = Journal.Of(world);
        journal.Skip();

        Sequence s = owner.StartSequence(Routines.Steps(world, "s", Wait.Frame));

        // The step is noted before any frame has run, so it carries frame 0 and happened inside
        // StartSequence.
        Assert.Equal(["s:0@0"], journal.Take());
        Assert.True(s.IsRunning);
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void WaitFrameResumesInTheNextFrameNeverTheSameOne(string startedIn)
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        host.RunFrame();

        bool started = false;
        Action start = () =>
        {
            // The callbacks run again in later frames, so the flag keeps the sequence from being
            // started more than once.
            if (!started)
            {
                started = true;
                owner.StartSequence(Routines.Steps(world, "s", Wait.Frame, Wait.Frame));
            }
        };
        switch (startedIn)
        {
            case "between frames": start(); break;
            case "FixedUpdate": owner.DuringFixedUpdate = start; break;
            case "Update": owner.DuringUpdate = start; break;
            default: owner.DuringLateUpdate = start; break;
        }

        // Frame 1 is already over. A start between frames is therefore noted as frame 1, while a
        // start from a callback happens in frame 2.
        long first = startedIn == "between frames" ? 1 : 2;
        host.RunFrames(4);

        // A sequence started in FixedUpdate or Update exists before that frame's own resume step,
        // yet it must not be resumed there. Started in frame 2, its steps fall in frames 2, 3 and
        // 4.
        Assert.Equal([$"s:0@{first}", $"s:1@{first + 1}", $"s:2@{first + 2}"], journal.Take("s:"));
    }

    [Fact]
    public void WaitSecondsCountsGameTimeAndStandsStillAtTimeScaleZero()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        owner.StartSequence(Routines.Steps(world, "s", Wait.Seconds(0.5f)));
        journal.Skip();

        host.RunFrames(2);
        world.Clock.TimeScale = 0f;
        host.RunFrames(100);
        Assert.Empty(journal.Take("s:"));

        world.Clock.TimeScale = 1f;
        host.RunFrame();
        Assert.Empty(journal.Take("s:"));
        host.RunFrame();
        // 2 frames, 100 paused ones and 2 more make frame 104. The running frames alone supply the
        // 4 x 0.125 = 0.5 s of game time.
        Assert.Equal(["s:1@104"], journal.Take("s:"));
    }

    [Fact]
    public void UnscaledSecondsRunOnAtTimeScaleZero()
    {
        using HeadlessHost host = Hosts.Create(EighthSecond);
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        world.Clock.TimeScale = 0f;

        owner.StartSequence(Routines.Steps(world, "s.real", Wait.UnscaledSeconds(0.5f)));
        owner.StartSequence(Routines.Steps(world, "s.game", Wait.Seconds(0.5f)));
        journal.Skip();
        host.RunFrames(8);

        // The unscaled wait ends in frame 4, at 4 x 0.125 s. The game-time wait has made no
        // progress after 8 frames, so it leaves no line.
        Assert.Equal(["s.real:1@4"], journal.Take("s."));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WaitOfZeroOrLessSecondsLastsOneFrame(float seconds)
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        host.RunFrames(3);
        journal.Skip();

        owner.StartSequence(Routines.Steps(world, "s.game", Wait.Seconds(seconds)));
        owner.StartSequence(Routines.Steps(world, "s.real", Wait.UnscaledSeconds(seconds)));
        host.RunFrames(2);

        // Both start after frame 3 and resume in frame 4: a wait that is already over still gives
        // up one frame, so a loop on a zero wait cannot spin inside a single frame.
        Assert.Equal(["s.game:0@3", "s.real:0@3", "s.game:1@4", "s.real:1@4"], journal.Take("s."));
    }

    [Fact]
    public void WaitUntilResumesInTheFirstLaterFrameWhoseUpdateMadeItTrue()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        bool open = true;
        bool lit = false;
        // Turns true within the Update of frame 5. The step noted as s:2@5 thus proves that
        // waiting sequences are checked after Update.
        owner.DuringUpdate = () => lit = world.Clock.FrameCount >= 5;

        owner.StartSequence(Routines.Steps(world, "s", Wait.Until(() => open), Wait.Until(() => lit), Wait.While(() => open)));
        host.RunFrames(6);
        // Changed between frames 6 and 7, so the While wait ends in frame 7.
        open = false;
        host.RunFrame();

        // Already true at the start still means "from the next frame"; the frame-5 Update counts in frame 5.
        Assert.Equal(["s:0@0", "s:1@1", "s:2@5", "s:3@7"], journal.Take("s:"));
    }

    [Fact]
    public void WaitEndOfFrameResumesAfterLateUpdateAndTheDrawOfThatFrame()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        host.RunFrame();
        journal.Skip();

        owner.DuringUpdate = () =>
        {
            // The callback removes itself, so that the sequence is started once.
            owner.DuringUpdate = null;
            owner.StartSequence(AfterDraw(host, journal));
        };
        host.RunFrame();

        // One frame was drawn before this one. The count is still 1 when the sequence starts in
        // Update and 2 when it resumes, which places the resumption after LateUpdate and after
        // this frame's draw.
        Assert.Equal(["A.FixedUpdate", "A.Update", "before, drawn 1", "A.LateUpdate", "after, drawn 2"], journal.Take());
    }

    [Fact]
    public void WaitForResumesOnceTheOtherSequenceHasEnded()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        journal.Skip();

        Sequence inner = owner.StartSequence(Routines.Steps(world, "inner", Wait.Frame, Wait.Frame));
        Sequence outer = owner.StartSequence(Routines.Steps(world, "outer", Wait.For(inner)));
        host.RunFrame();
        Assert.True(inner.IsRunning);
        Assert.True(outer.IsRunning);

        host.RunFrames(2);
        Assert.False(inner.IsRunning);
        Assert.False(outer.IsRunning);
        // The inner sequence passes its two waits in frames 1 and 2 and ends there. The outer one,
        // started after it, resumes in that same frame 2 without losing another.
        Assert.Equal(["outer:0@0", "outer:1@2"], journal.Take("outer:"));
    }

    [Fact]
    public void StoppingOneSequenceLeavesTheOthersAndStopAllStopsTheRest()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder owner = world.AddRecorded("A");
        Recorder stranger = world.AddRecorded("B");
        StrongBox<int> a = new(), b = new();
        Sequence sa = owner.StartSequence(Routines.Counter(world, "a", a));
        Sequence sb = owner.StartSequence(Routines.Counter(world, "b", b));
        host.RunFrames(2);
        journal.Skip();

        owner.StopSequence(sa);
        // B did not start this sequence, so its request has no effect and sb runs on.
        stranger.StopSequence(sb);
        Assert.False(sa.IsRunning);
        Assert.True(sb.IsRunning);
        // The cleanup line is there before another frame has run: stopping runs the finally block
        // at once.
        Assert.Equal(["a.cleanup"], journal.Take());
        host.RunFrames(2);
        // Each counter stands at 3 after its start and two frames. Two more frames take b to 5,
        // while a stays.
        Assert.Equal((3, 5), (a.Value, b.Value));

        owner.StopAllSequences();
        host.RunFrames(2);
        Assert.Equal((3, 5), (a.Value, b.Value));
        Assert.False(sb.IsRunning);
        Assert.Equal(0, world.RunningSequenceCount);
    }

    [Theory]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyComponent)]
    public void SequenceDiesWithItsObjectsActivityAndStaysDead(Ending ending)
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        SceneObject parent = world.CreateObject("Parent");
        Recorder owner = world.AddRecorded("A", parent.Transform);
        StrongBox<int> count = new();
        Sequence s = owner.StartSequence(Routines.Counter(world, "s", count));
        host.RunFrames(2);

        switch (ending)
        {
            case Ending.DeactivateObject: owner.SceneObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DestroyObject: world.Destroy(owner.SceneObject); break;
            default: world.Destroy(owner); break;
        }

        host.RunFrame();
        // For the destroying cases the count is only recorded, because the test leaves open
        // whether the sequence gets one more step in the frame of the destruction.
        int afterEnd = count.Value;
        if (ending is Ending.DeactivateObject or Ending.DeactivateParent)
        {
            Assert.Equal(3, afterEnd);
            // Both objects are switched on again, whichever was off, so the owner is active once
            // more. The sequence must still not pick up where it ended.
            owner.SceneObject.SetActive(true);
            parent.SetActive(true);
        }

        host.RunFrames(3);
        Assert.Equal(afterEnd, count.Value);
        Assert.False(s.IsRunning);
        Assert.Contains("s.cleanup", journal.Take());
    }

    [Fact]
    public void CleanupOfAStoppedSequenceMayStartAnotherOne()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Recorder guard = world.AddRecorded("Guard");
        Recorder alarm = world.AddRecorded("Alarm");
        StrongBox<int> rings = new();
        guard.StartSequence(Patrol(alarm, rings));
        host.RunFrame();

        // Deactivating stops the patrol; its finally block raises the alarm on another object.
        guard.SceneObject.SetActive(false);
        Assert.False(guard.SceneObject.ActiveInHierarchy);
        Assert.False(guard.IsActiveAndEnabled);
        host.RunFrames(2);

        // One ring when the sequence starts inside the cleanup and one in each of the two frames.
        // The count of 1 below is this sequence alone; the patrol is gone.
        Assert.Equal(3, rings.Value);
        Assert.Equal(1, world.RunningSequenceCount);
    }

    [Fact]
    public void StartingASequenceOnAnInactiveOrDestroyedObjectThrowsWithoutRunningIt()
    {
        using var host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        SceneObject parent = world.CreateObject("Parent");
        Recorder child = world.AddRecorded("Child", parent.Transform);
        Recorder doomed = world.AddRecorded("Doomed");
        parent.SetActive(false);
        world.Destroy(doomed.SceneObject);
        // Lets the destruction take effect, so that the second case meets a destroyed object and
        // not one merely marked.
        host.RunFrame();
        journal.Skip();

        // The child itself was not switched off; its inactive parent is enough to refuse the
        // start.
        Assert.Throws<InvalidOperationException>(() => child.StartSequence(Routines.Steps(world, "s", Wait.Frame)));
        Assert.Throws<InvalidOperationException>(() => doomed.StartSequence(Routines.Steps(world, "s", Wait.Frame)));
        // StartSequence normally runs the first step inside the call, so an empty journal shows
        // that the refusal came before it.
        Assert.Empty(journal.Take());
        Assert.Equal(0, world.RunningSequenceCount);
    }

    /// <summary>
    /// Loops without end, so the finally block is reached only when the world stops the sequence
    /// and disposes the iterator. The first step must have run for that, since disposing an
    /// iterator that has not entered its try block skips the finally.
    /// </summary>
    private static IEnumerator<Wait> Patrol(Recorder alarm, StrongBox<int> rings)
    {
        try
        {
            while (true)
            {
                yield return Wait.Frame;
            }
        }
        finally
        {
            alarm.StartSequence(Routines.Counter(alarm.World, "ring", rings));
        }
    }

    /// <summary>
    /// Notes the renderer's frame count on both sides of an end-of-frame wait, so the journal shows
    /// whether a draw lay between them.
    /// </summary>
    private static IEnumerator<Wait> AfterDraw(HeadlessHost host, Journal journal)
    {
        journal.Add($"before, drawn {host.Renderer.FramesRendered}");
        yield return Wait.EndOfFrame;
        journal.Add($"after, drawn {host.Renderer.FramesRendered}");
    }
}
