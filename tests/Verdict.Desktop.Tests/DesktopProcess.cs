using System.Diagnostics;
using System.Text;

namespace Verdict.Desktop.Tests;

/// <summary>Runs the real desktop build (the Verdict.Desktop.dll built beside these tests) as a child process.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    public static string AppPath
    {
        get
        {
            string path = Path.Combine(AppContext.BaseDirectory, "Verdict.Desktop.dll");
            Assert.True(File.Exists(path), $"the desktop build is missing from the test output: {path}");
            Assert.True(File.Exists(Path.ChangeExtension(path, ".runtimeconfig.json")), "Verdict.Desktop.runtimeconfig.json is missing beside it");
            if (OperatingSystem.IsLinux())
            {
                string native = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
                Assert.True(File.Exists(native), $"raylib's native library is missing: {native}");
            }

            return path;
        }
    }

    public static Result Run(IReadOnlyList<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        using Process process = Start(args, environment, out StringBuilder stdout, out StringBuilder stderr);
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"Verdict.Desktop {string.Join(' ', args)} did not exit within {Timeout.TotalMinutes} minutes.\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }

        // The parameterless wait also waits for the output pipes to drain.
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Starts the build, lets it run for <paramref name="duration"/> and stops it; the result's
    /// exit code is -1 when it was still running then (what a long run should be doing).
    /// </summary>
    public static Result RunFor(IReadOnlyList<string> args, TimeSpan duration, Action<IDictionary<string, string?>>? environment = null)
    {
        using Process process = Start(args, environment, out StringBuilder stdout, out StringBuilder stderr);
        bool exited = process.WaitForExit(duration);
        if (!exited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        return new Result(exited ? process.ExitCode : -1, stdout.ToString(), stderr.ToString());
    }

    private static Process Start(IReadOnlyList<string> args, Action<IDictionary<string, string?>>? environment, out StringBuilder stdout, out StringBuilder stderr)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = AppContext.BaseDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppPath);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        environment?.Invoke(start.Environment);

        var process = new Process { StartInfo = start };
        StringBuilder output = stdout = new StringBuilder();
        StringBuilder errors = stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string DotnetHost()
    {
        // The SDK names the dotnet that runs the tests; fall back to the one on PATH.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static void Append(StringBuilder sb, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Stderr}";
    }
}

/// <summary>A temporary folder deleted at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "verdict-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a dying child process; the temp folder is cleaned by the system.
        }
    }
}
