using System.Runtime.ExceptionServices;

namespace Verdict.Engine;

/// <summary>Work split into index ranges that any thread may run.</summary>
internal interface IQueryJob
{
    /// <summary>Runs items [start, end) on the thread holding <paramref name="slot"/> (0 is the caller).</summary>
    void Run(int slot, int start, int end);
}

/// <summary>
/// A small pool of background threads shared by every world for batched queries. A batch is
/// cut into chunks that the caller and the workers take in turn; the caller returns when all
/// are done. Nothing is allocated per batch. Worlds on other threads that find the pool busy run
/// their batch on their own thread instead of waiting.
/// </summary>
/// <remarks>
/// The caller never waits for a worker that has not started: it takes chunks itself until none
/// is left and then waits only for the chunks workers are running. On a busy machine a worker may
/// wake milliseconds late; it then finds the batch done and goes back to sleep, and the frame
/// that asked for the batch has not waited for it. Chunks are handed out through one counter that
/// also carries the batch's number, so a worker that wakes late never takes a chunk of a batch
/// other than the one whose job and sizes it read.
/// </remarks>
internal sealed class QueryWorkers
{
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _wake = new(0);

    // Released once by the worker that finishes a batch's last chunk (not when the caller does).
    // A semaphore makes its lock up front, so the first wait of a run allocates nothing.
    private readonly SemaphoreSlim _finished = new(0);
    private Thread[]? _threads;

    // The batch: written by the caller before it publishes the batch's number in _claim, read by a
    // worker after it has read _claim and trusted only when its claim of a chunk succeeds.
    private IQueryJob? _job;
    private int _count;
    private int _chunk;
    private int _chunks;

    // The batch's number in the high half, the next chunk to hand out in the low half.
    private long _claim;
    private int _batch;

    // Chunks of the batch not finished yet, handed out or not.
    private int _unfinished;

    // Workers still to be woken for the batch: each worker that wakes wakes up to two more.
    private int _toWake;
    private Exception? _error;

    private QueryWorkers(int workers)
    {
        WorkerCount = workers;
    }

    public static QueryWorkers Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 15));

    /// <summary>Background threads besides the caller.</summary>
    public int WorkerCount { get; }

    /// <summary>Slots a job may see: the caller's (0) and one per worker.</summary>
    public int SlotCount => WorkerCount + 1;

    /// <summary>Runs the job over <paramref name="count"/> items; false, having done nothing, when another thread holds the pool.</summary>
    public bool TryRun(IQueryJob job, int count, int chunk)
    {
        if (WorkerCount == 0 || !_gate.TryEnter())
        {
            return false;
        }

        try
        {
            EnsureStarted();
            _job = job;
            _count = count;
            _chunk = chunk;
            _chunks = (count + chunk - 1) / chunk;
            _error = null;
            _unfinished = _chunks;
            _batch++;
            Volatile.Write(ref _claim, (long)_batch << 32);

            // Waking a sleeping thread is a system call that costs tens of microseconds on a
            // virtual machine, so the caller wakes one worker and each worker passes the wake on
            // to two more: the wakes spread over the threads instead of delaying the caller's own
            // share. Permits left over from workers that have not woken yet still count.
            int helpers = Math.Min(WorkerCount, _chunks - 1) - _wake.CurrentCount;
            Volatile.Write(ref _toWake, helpers - 1);
            if (helpers > 0)
            {
                _wake.Release();
            }

            if (!Work(0))
            {
                _finished.Wait();
            }

            _job = null;
            if (_error is { } error)
            {
                ExceptionDispatchInfo.Throw(error);
            }

            return true;
        }
        finally
        {
            _gate.Exit();
        }
    }

    private void EnsureStarted()
    {
        if (_threads is not null)
        {
            return;
        }

        _threads = new Thread[WorkerCount];
        for (int i = 0; i < WorkerCount; i++)
        {
            int slot = i + 1;
            var thread = new Thread(() => Loop(slot))
            {
                IsBackground = true,
                Name = $"physics queries {slot}",
            };
            _threads[i] = thread;
            thread.Start();
        }
    }

    private void Loop(int slot)
    {
        while (true)
        {
            _wake.Wait();
            for (int i = 0; i < 2 && Interlocked.Decrement(ref _toWake) >= 0; i++)
            {
                _wake.Release();
            }

            Work(slot);
        }
    }

    /// <summary>
    /// Takes chunks of the current batch and runs them until none is left to take; true when this
    /// thread finished the batch's last chunk.
    /// </summary>
    private bool Work(int slot)
    {
        while (true)
        {
            long claim = Volatile.Read(ref _claim);
            int next = (int)claim;
            IQueryJob? job = _job;
            int count = _count;
            int chunk = _chunk;
            if (job is null || next >= _chunks)
            {
                return false;
            }

            // Taking chunk `next` succeeds only while the counter still holds this batch's number
            // and that chunk: the batch cannot have ended (its chunk is untaken), so the job and
            // sizes read above are its own.
            if (Interlocked.CompareExchange(ref _claim, claim + 1, claim) != claim)
            {
                continue;
            }

            int start = next * chunk;
            try
            {
                job.Run(slot, start, Math.Min(start + chunk, count));
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
            }

            if (Interlocked.Decrement(ref _unfinished) == 0)
            {
                if (slot != 0)
                {
                    _finished.Release();
                }

                return true;
            }
        }
    }
}
