using System.Diagnostics;

namespace Verdict.Engine;

/// <summary>
/// The house ads' delivery thread: every callback of the provider runs here, one after another,
/// each at its due time, so the callbacks of one ad arrive in the order they were queued. Loads,
/// shows and closes queue work; nothing per frame does.
/// </summary>
internal sealed class HouseAdsWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(long Due, long Order, Action Work)> _jobs = [];
    private readonly Thread _thread;
    private readonly Action<Exception> _fault;
    private long _order;
    private bool _running;
    private bool _stopping;

    public HouseAdsWorker(Action<Exception> fault)
    {
        _fault = fault;
        _thread = new Thread(Run) { IsBackground = true, Name = "House ads" };
        _thread.Start();
    }

    /// <summary>The delivery thread's id, so tests can tell its callbacks from the game thread's.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Queues <paramref name="work"/> to run <paramref name="delaySeconds"/> real seconds from now (0: as soon as the work before it is done).</summary>
    public void Queue(Action work, float delaySeconds = 0f)
    {
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0f, delaySeconds) * Stopwatch.Frequency);
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            // Work due at the same time keeps its queueing order.
            var job = (due, _order++, work);
            int at = _jobs.Count;
            while (at > 0 && (_jobs[at - 1].Due > due))
            {
                at--;
            }

            _jobs.Insert(at, job);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until no work is queued or running; false when that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_gate)
        {
            while (_jobs.Count > 0 || _running)
            {
                long left = end - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            }

            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _jobs.Clear();
            Monitor.PulseAll(_gate);
        }

        if (Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping)
                    {
                        return;
                    }

                    if (_jobs.Count > 0)
                    {
                        long wait = _jobs[0].Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            break;
                        }

                        Monitor.Wait(_gate, TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }

                work = _jobs[0].Work;
                _jobs.RemoveAt(0);
                _running = true;
            }

            try
            {
                work();
            }
            catch (Exception ex)
            {
                // A subscriber's fault must not end delivery for every other ad.
                _fault(ex);
            }
            finally
            {
                lock (_gate)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
