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
internal sealed class QueryWorkers
{
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private Thread[]? _threads;
    private IQueryJob? _job;
    private int _count;
    private int _chunk;
    private int _next;
    private int _running;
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
            _next = 0;
            _error = null;
            _running = WorkerCount + 1;
            _done.Reset();
            _wake.Release(WorkerCount);
            Work(0);
            if (Interlocked.Decrement(ref _running) != 0)
            {
                _done.Wait();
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
            Work(slot);
            if (Interlocked.Decrement(ref _running) == 0)
            {
                _done.Set();
            }
        }
    }

    private void Work(int slot)
    {
        IQueryJob job = _job!;
        int count = _count;
        int chunk = _chunk;
        while (true)
        {
            int start = Interlocked.Add(ref _next, chunk) - chunk;
            if (start >= count)
            {
                return;
            }

            try
            {
                job.Run(slot, start, Math.Min(start + chunk, count));
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref _error, ex, null);
            }
        }
    }
}
