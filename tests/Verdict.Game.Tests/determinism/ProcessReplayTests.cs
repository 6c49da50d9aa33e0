using System.Diagnostics;
using System.Globalization;
using Verdict.Bench.Scenarios;

namespace Verdict.Game.Tests.determinism;

/// <summary>
/// A seed replays a run in any process, not only in the one that first played it: each process
/// seeds its own hashing afresh, so anything the game lets follow hash codes or object identity
/// shows here as two processes parting. The bench's trace scenario plays building 3-1 with the
/// autopilot and prints, every ten frames, a hash of every body's position and velocity and one of
/// every physics callback so far in its order; three fresh processes and this one must print the
/// same lines.
/// </summary>
public sealed class ProcessReplayTests
{
    private const int Processes = 3;
    private const int Frames = 900;
    private const int Every = 10;

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_seeded_building_plays_out_the_same_in_separate_processes()
    {
        string[] arguments = ["trace", "--play", "3-1", "--seed", "7", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--every", Every.ToString(CultureInfo.InvariantCulture)];
        var runs = new Task<string[]>[Processes];
        for (int i = 0; i < Processes; i++)
        {
            runs[i] = TraceAsync(arguments);
        }

        // And once here, in a process that has run other tests on other threads meanwhile.
        var here = new StringWriter();
        TraceScenario.Trace(3, 1, 7, Frames, Every, here, details: null);

        string[][] traces = [.. await Task.WhenAll(runs), here.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        string[] first = traces[0];

        // A real trace: a line every ten frames (the building is not beaten that soon), bodies and
        // callbacks in it, and its closing lines.
        string[] lines = Array.FindAll(first, l => l.StartsWith("trace ", StringComparison.Ordinal));
        Assert.Equal(Frames / Every, lines.Length);
        Assert.True(long.Parse(lines[^1].Split(' ')[4], CultureInfo.InvariantCulture) > 100, lines[^1]);
        Assert.Contains(first, l => l.StartsWith("trace-hash: ", StringComparison.Ordinal));

        for (int run = 1; run < traces.Length; run++)
        {
            string[] other = traces[run];
            int n = Math.Min(first.Length, other.Length);
            for (int i = 0; i < n; i++)
            {
                Assert.True(first[i] == other[i], $"{(run < Processes ? $"process {run + 1}" : "the test's own run")} parted from process 1 at line {i + 1}:\n  {first[i]}\n  {other[i]}");
            }

            Assert.Equal(first.Length, other.Length);
        }
    }

    private static async Task<string[]> TraceAsync(string[] arguments)
    {
        string bench = Path.Combine(AppContext.BaseDirectory, "Verdict.Bench.dll");
        Assert.True(File.Exists(bench), $"the bench build is missing beside the tests: {bench}");

        // The SDK names the dotnet that runs the tests; else the one on PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(!string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet")
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(bench);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the trace did not end within {Timeout.TotalMinutes} minutes");
        }

        string output = await stdout;
        string errors = await stderr;
        Assert.True(process.ExitCode == 0, $"the trace exited with {process.ExitCode}\n{output}\n{errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
