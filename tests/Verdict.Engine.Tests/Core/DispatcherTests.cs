/*
 * Checks that work queued from other threads is held back and then run by the frame loop.
 * RunPosters starts the threads, releases them together and joins them, so all posts are queued
 * before a test runs a frame. The posted actions write to plain lists without a lock, which works
 * only because the game thread alone runs them. The last test posts from the game thread, to see
 * what happens to work queued during a drain.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Work posted from library threads runs on the game thread, at the start of the next frame, in order.</summary>
public sealed class DispatcherTests
{
    private const int Posters = 4;
    private const int PostsEach = 500;
    /// <summary>
    /// Bounds both the wait at the start signal and each join, so a stuck thread fails the test and
    /// does not hang it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void PostsFromManyThreadsAllRunOnTheGameThreadNextFrameEachThreadInItsOrder()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        // The test's own thread calls RunFrame, which makes it the game thread here.
        int gameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Poster, int Index, int Thread)>();

        RunPosters((poster, index) =>
            world.Dispatcher.Post(() => ran.Add((poster, index, Environment.CurrentManagedThreadId))));
        // All posters have been joined by now, so an empty list means that posting runs nothing by
        // itself; all 4 * 500 = 2000 actions are still pending.
        Assert.Empty(ran);
        Assert.Equal(Posters * PostsEach, world.Dispatcher.Pending);

        host.RunFrame();

        Assert.Equal(Posters * PostsEach, ran.Count);
        Assert.All(ran, r => Assert.Equal(gameThread, r.Thread));
        for (int poster = 0; poster < Posters; poster++)
        {
            // How the threads interleave differs from run to run, so order is only compared within
            // one poster.
            int[] order = [.. ran.Where(r => r.Poster == poster).Select(r => r.Index)];
            Assert.Equal(Enumerable.Range(0, PostsEach), order);
        }
    }

    [Fact]
    public void PostsRunInTheOrderTheyWereQueuedAcrossThreads()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        var gate = new object();
        int nextTicket = 0;
        var ran = new List<int>();

        // The lock makes the queueing order observable: tickets are handed out in queue order.
        RunPosters((_, _) =>
        {
            lock (gate)
            {
                // Taking the number and posting must happen under the same lock; otherwise another
                // thread could queue a later ticket in between.
                int ticket = nextTicket++;
                world.Dispatcher.Post(() => ran.Add(ticket));
            }
        });
        host.RunFrame();

        Assert.Equal(Enumerable.Range(0, Posters * PostsEach), ran);
    }

    [Fact]
    public void WorkPostedWhileTheQueueDrainsWaitsForTheNextFrame()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        world.AddRecorded("A");
        host.RunFrame();
        journal.Skip();

        world.Dispatcher.Post(() =>
        {
            journal.Add("first");
            world.Dispatcher.Post(() => journal.Add("second"));
        });
        host.RunFrame();
        // "first" comes before A.FixedUpdate, so the queue drains ahead of the ticks, and the
        // nested post is absent from this frame.
        Assert.Equal(["first", "A.FixedUpdate", "A.Update", "A.LateUpdate"], journal.Take());

        host.RunFrame();
        Assert.Equal(["second", "A.FixedUpdate", "A.Update", "A.LateUpdate"], journal.Take());
    }

    /// <summary>Runs <see cref="Posters"/> threads that each call <paramref name="post"/> for indices 0..PostsEach-1, released together.</summary>
    private static void RunPosters(Action<int, int> post)
    {
        using var go = new ManualResetEventSlim();
        var threads = new Thread[Posters];
        for (int p = 0; p < Posters; p++)
        {
            // A for loop has one shared variable, so a lambda capturing p could see a later value;
            // the copy gives each thread its own number.
            int poster = p;
            threads[p] = new Thread(() =>
            {
                go.Wait(Patience);
                for (int i = 0; i < PostsEach; i++)
                {
                    post(poster, i);
                }
            });
            threads[p].Start();
        }

        go.Set();
        foreach (Thread t in threads)
        {
            // Joining also ensures that no thread still uses the event when it is disposed on
            // return.
            Assert.True(t.Join(Patience), "a posting thread did not finish");
        }
    }
}
