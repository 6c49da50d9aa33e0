using System.Collections.Concurrent;

namespace Verdict.Engine;

/// <summary>
/// Hands work from any thread to the game thread: posted work runs at the start of the next
/// frame, in the order posted. Library callbacks (ads, analytics) arrive on worker threads and go
/// through here before they touch game state.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Number of posts waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues <paramref name="work"/> for the game thread. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain(Action<Action> run)
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out Action? work); i++)
        {
            run(work);
        }
    }
}
