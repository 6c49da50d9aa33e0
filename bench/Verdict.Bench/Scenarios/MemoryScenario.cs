using System.Diagnostics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.hud;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// A long stretch of play in the first building (as <c>--play 0-0</c> starts it): play pressed,
/// the agent standing at the entrance while the guards walk their rounds. Prints how the managed
/// heap (after a full collection) and the process's resident memory grow per minute of play, and
/// how many log lines the minute wrote: a game that runs for hours must stay flat in memory.
/// </summary>
public static class MemoryScenario
{
    public const string Name = "memory";

    private const int FramesPerMinute = 60 * 60;
    private const int WarmUpMinutes = 1;
    private const int MeasuredMinutes = 10;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstTimeGameLoad", 1);
        prefs.SetInt("currentLevelSubtasks", 1);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 1, strict: true);
        host.Start(GameScenes.Gameplay);
        host.RunFrames(2);
        using (host.World.MakeCurrent())
        {
            UIManager.Instance!.levelStartBtn.OnClick.Invoke();
        }

        host.RunFrames(WarmUpMinutes * FramesPerMinute);
        int linesBefore = host.LogSink.Entries.Count;
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long residentBefore = Resident();
        for (int minute = 0; minute < MeasuredMinutes; minute++)
        {
            host.RunFrames(FramesPerMinute);
        }

        int lines = host.LogSink.Entries.Count - linesBefore;
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        long residentAfter = Resident();
        Figures.Print(output, "memory-minutes-played", (long)MeasuredMinutes);
        Figures.Print(output, "memory-heap-mb", heapAfter / 1048576.0);
        Figures.Print(output, "memory-heap-growth-kb-per-minute", (heapAfter - heapBefore) / 1024.0 / MeasuredMinutes);
        Figures.Print(output, "memory-resident-growth-kb-per-minute", (residentAfter - residentBefore) / 1024.0 / MeasuredMinutes);
        Figures.Print(output, "memory-log-lines-per-minute", (double)lines / MeasuredMinutes);
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
