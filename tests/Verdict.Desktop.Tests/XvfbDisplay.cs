using System.Diagnostics;

namespace Verdict.Desktop.Tests;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when there is one, else a private
/// Xvfb started for these tests (it picks a free display number itself, so parallel runs never
/// collide). When there is neither, using it fails the test with what to install: a silent skip
/// would let a broken CI pass.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly Process? _xvfb;
    private readonly string? _problem;

    public XvfbDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing))
        {
            Name = existing;
            return;
        }

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            _problem = "No X display for the window test: DISPLAY is not set and Xvfb is not installed (apt-get install -y xvfb).";
            return;
        }

        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: Xvfb chooses a free display and writes its number once it accepts connections.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        _xvfb = Process.Start(start)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        Task<string?> line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            _problem = $"Xvfb ({xvfb}) did not report a display within {StartTimeout.TotalSeconds} s (exited: {_xvfb.HasExited}).";
            return;
        }

        Name = ":" + line.Result.Trim();
    }

    /// <summary>The DISPLAY value for child processes.</summary>
    public string? Name { get; }

    /// <summary>The display name, or a failed test saying why there is none.</summary>
    public string Require()
    {
        if (Name is null)
        {
            Assert.Fail(_problem);
        }

        return Name;
    }

    public void Dispose()
    {
        if (_xvfb is null)
        {
            return;
        }

        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(TimeSpan.FromSeconds(30));
        }

        _xvfb.Dispose();
    }

    private static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
