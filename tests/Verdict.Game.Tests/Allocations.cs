namespace Verdict.Game.Tests;

/// <summary>
/// Counting a thread's allocated bytes while other test threads run is not exact: now and then the
/// runtime charges a few kilobytes of its own to the thread. A real per-frame allocation shows in
/// every stretch of frames, a stray charge in one, so checks count the stretches that allocated nothing.
/// </summary>
internal static class Allocations
{
    /// <summary>Runs <paramref name="stretch"/> <paramref name="count"/> times and returns how many of them allocated nothing.</summary>
    public static int QuietStretches(int count, Action stretch)
    {
        int quiet = 0;
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            if (GC.GetAllocatedBytesForCurrentThread() == before)
            {
                quiet++;
            }
        }

        return quiet;
    }
}
