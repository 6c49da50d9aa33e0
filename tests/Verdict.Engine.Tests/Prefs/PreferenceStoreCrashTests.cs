/*
 * Checks that a preferences file survives the sudden death of the process writing it. Four lanes
 * run at once, and each repeats a cycle on its own folder: read the store, run a PrefsWriter child
 * until it is killed, read the store again. WriterRun follows the child's standard output, where a
 * ready line gives the first step number and plain numbers report finished steps. IsPrefixOfWrites
 * then replays the writes on the earlier state and looks for the one read afterwards. A cycle
 * starts from whatever the previous kill left, so progress adds up within a lane.
 */
using System.Diagnostics;
using System.Globalization;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;

namespace Verdict.Engine.Tests.Prefs;

/// <summary>
/// Kills a writing process (SIGKILL) at random moments and checks what the next start finds:
/// a file that opens cleanly and holds exactly the writes up to some point, at least every step
/// the writer reported as done. Runs a few writers side by side, each on its own folder.
/// </summary>
public sealed class PreferenceStoreCrashTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 13;
    /// <summary>
    /// Has to equal the number of cases in the switch of IsPrefixOfWrites, which turns a write
    /// count into a step and a key with it.
    /// </summary>
    private const int WritesPerStep = 4;

    /// <summary>The four keys of one writer step, as read back after a kill. Null: not stored.</summary>
    private readonly record struct Snapshot(int? A, int? B, int? PairInt, uint? PairFloatBits);

    [Fact]
    public async Task KilledWriterLeavesEveryConfirmedWriteAndNoCorruption()
    {
        // The seed appears in the failure messages, so the same delays can be drawn again; where
        // in a write the kill lands still depends on timing.
        int seed = Environment.TickCount;
        var lanes = new Task[Lanes];
        for (int lane = 0; lane < Lanes; lane++)
        {
            // Each lane gets its own Random because an instance must not be used from several
            // threads at once.
            lanes[lane] = RunLaneAsync(new Random(seed + lane), $"seed {seed}, lane {lane}");
        }

        await Task.WhenAll(lanes);
    }

    private static async Task RunLaneAsync(Random random, string context)
    {
        using var folder = new TempFolder();
        for (int kill = 0; kill < KillsPerLane; kill++)
        {
            string where = $"{context}, kill {kill}";
            Snapshot before = ReadBack(folder, where);
            // The writer is expected to go on from the stored "a", the first key of a step. With
            // nothing stored it starts at 1; with a = 7 it starts at 8, even if the kill cut step
            // 7 short after that key.
            int expectedStart = (before.A ?? 0) + 1;

            WriterRun run = await WriterRun.KillAfterAsync(folder.Path, random.Next(5, 61), where);

            Assert.True(run.Start == expectedStart, $"{where}: writer started at {run.Start}, expected {expectedStart}");
            Snapshot after = ReadBack(folder, where);
            // Both ends count: a start at 8 with 10 confirmed last makes 3 steps. No confirmed
            // line makes 0.
            int confirmedSteps = run.LastConfirmed is int last ? last - run.Start + 1 : 0;
            Assert.True(
                IsPrefixOfWrites(before, run.Start, confirmedSteps, after),
                $"{where}: read back {after} after {before}; steps {run.Start}..{run.LastConfirmed?.ToString(CultureInfo.InvariantCulture) ?? "none"} confirmed");
        }
    }

    /// <summary>
    /// True when <paramref name="after"/> is the state after the first m single writes of the
    /// sequence, for some m from all confirmed steps up to one more (unconfirmed) step.
    /// </summary>
    private static bool IsPrefixOfWrites(Snapshot before, int start, int confirmedSteps, Snapshot after)
    {
        Snapshot state = before;
        // With 3 confirmed steps the accepted states are those after 12 to 16 writes: the 12
        // confirmed ones and up to 4 of the step that was under way.
        int lastWrite = (confirmedSteps + 1) * WritesPerStep;
        for (int writes = 0; ; writes++)
        {
            // A match before the confirmed count is passed over, since it would mean that a
            // reported write was lost. The comparison comes before the limit check so that the
            // last allowed state is tested as well.
            if (writes >= confirmedSteps * WritesPerStep && state == after)
            {
                return true;
            }

            if (writes == lastWrite)
            {
                return false;
            }

            int step = start + (writes / WritesPerStep);
            // The cases follow the order in which the keys are expected to be written. With start
            // 8, write index 5 belongs to step 9 and sets B; index 7 sets the float to 9.5, kept
            // as bits for an exact comparison.
            state = (writes % WritesPerStep) switch
            {
                0 => state with { A = step },
                1 => state with { B = step },
                2 => state with { PairInt = step },
                _ => state with { PairFloatBits = BitConverter.SingleToUInt32Bits(step + 0.5f) },
            };
        }
    }

    private static Snapshot ReadBack(TempFolder folder, string where)
    {
        var log = new Log();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        // Disposed on return, so this process has closed the store before the next writer starts
        // on the same folder.
        using var store = new SqlitePreferenceStore(folder.Path, log);
        Assert.True(sink.Errors.Count == 0, $"{where}: reopening logged {string.Join(" | ", sink.Errors)}");
        Assert.True(folder.AsideNames().Length == 0, $"{where}: the file was moved aside as corrupt");
        // HasKey comes first so that a missing key becomes null and is not mistaken for a stored
        // 0. The NaN default would expose a "pair.float" that exists but cannot be read as a
        // float.
        return new Snapshot(
            store.HasKey("a") ? store.GetInt("a") : null,
            store.HasKey("b") ? store.GetInt("b") : null,
            store.HasKey("pair.int") ? store.GetInt("pair.int") : null,
            store.HasKey("pair.float") ? BitConverter.SingleToUInt32Bits(store.GetFloat("pair.float", float.NaN)) : null);
    }

    /// <summary>One run of the PrefsWriter child process, killed some milliseconds after it started writing.</summary>
    private sealed class WriterRun
    {
        /// <summary>
        /// Continuations run asynchronously so that completing this task does not run the waiting
        /// code inside the read loop and hold up further output.
        /// </summary>
        private readonly TaskCompletionSource<int> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private WriterRun()
        {
        }

        public int Start { get; private set; }

        /// <summary>
        /// Set by the output reader while the child runs; it is final only once that reader has
        /// reached the end of the stream.
        /// </summary>
        public int? LastConfirmed { get; private set; }

        public static async Task<WriterRun> KillAfterAsync(string dataFolder, int delayMs, string where)
        {
            var run = new WriterRun();
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(WriterPath());
            info.ArgumentList.Add(dataFolder);
            info.ArgumentList.Add("60");

            using var process = Process.Start(info) ?? throw new InvalidOperationException("PrefsWriter did not start");
            // Both output streams are read from the start, because a child whose pipe fills up
            // would block and stop writing.
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            Task stdout = run.ReadOutputAsync(process.StandardOutput);
            try
            {
                // Three things can end this wait: the ready line, the end of the output without
                // one, or 60 seconds. Only the first lets the run go on.
                Task first = await Task.WhenAny(run._ready.Task, stdout, Task.Delay(TimeSpan.FromSeconds(60)));
                if (first != run._ready.Task)
                {
                    throw new Xunit.Sdk.XunitException($"{where}: PrefsWriter never reported it was writing; stderr: {await StderrSoFar(stderr)}");
                }

                run.Start = run._ready.Task.Result;
                // The delay counts from the ready line, so a slow process start does not use it up
                // before writing begins.
                await Task.Delay(delayMs);
                // A child that ended by itself was not interrupted, so the kill would prove
                // nothing.
                if (process.HasExited)
                {
                    throw new Xunit.Sdk.XunitException($"{where}: PrefsWriter stopped on its own with code {process.ExitCode}; stderr: {await stderr}");
                }
            }
            finally
            {
                // SIGKILL on Linux: no chance to finish a write or close the file.
                process.Kill();
                // The kill and this wait also run when a check above throws, so no child is left
                // behind. The wait matters because the next read-back opens the file this process
                // was using.
                await process.WaitForExitAsync();
            }

            // Lines sent just before the kill may still be in the pipe. Without reading to the
            // end, LastConfirmed could be too low and shift both bounds of the later check.
            await stdout;
            await stderr;
            return run;
        }

        /// <summary>
        /// Called while the child may still be running, when its error stream has no end yet; the
        /// 5-second limit keeps the failure message from waiting forever.
        /// </summary>
        private static async Task<string> StderrSoFar(Task<string> stderr) =>
            await Task.WhenAny(stderr, Task.Delay(TimeSpan.FromSeconds(5))) == stderr ? stderr.Result : "(still open)";

        private async Task ReadOutputAsync(StreamReader output)
        {
            string? line;
            while ((line = await output.ReadLineAsync()) is not null)
            {
                if (line.StartsWith("ready ", StringComparison.Ordinal))
                {
                    // The number follows the six characters of "ready ", so "ready 8" gives 8.
                    // TrySetResult lets a repeated ready line pass without an exception.
                    _ready.TrySetResult(int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
                }
                else if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int step))
                {
                    LastConfirmed = step;
                }
            }
        }

        private static string WriterPath()
        {
            string path = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
            Assert.True(File.Exists(path), $"PrefsWriter.dll is missing beside the tests ({path})");
            return path;
        }

        /// <summary>The dotnet host running these tests, so the child gets the same runtime.</summary>
        private static string DotnetHost()
        {
            string? current = Environment.ProcessPath;
            if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            {
                return current;
            }

            // Used when the tests run under a host of another name: a non-empty DOTNET_HOST_PATH
            // comes first, then whichever "dotnet" the search path finds.
            return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        }
    }
}
