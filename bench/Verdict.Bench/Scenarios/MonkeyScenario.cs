/*
 * Turns command-line options into one timed MonkeyRun and reports it as figures, failure records
 * and an exit code. The argument-taking Run goes through TryParse first, so a bad option ends the
 * run before any game starts. Figures and one-line failure records go to the given writer, while
 * usage errors and full exceptions go to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using Verdict.Bench.Monkey;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The monkey (<see cref="MonkeyRun"/>): 100,000 frames of random input over the real game from
/// the title on, in strict mode. Prints the frames run, the exceptions met (each with its seed and
/// frame, so <c>monkey --seed N</c> replays it), and the frames spent on each screen of the game.
/// </summary>
public static class MonkeyScenario
{
    public const string Name = "monkey";

    public const int DefaultSeed = 1;
    public const long DefaultFrames = 100_000;

    public const string Usage = "monkey [--seed N] [--frames N]";

    /// <summary>
    /// An empty list keeps both defaults. The exit code is dropped here, so failures show only in
    /// what is printed.
    /// </summary>
    public static void Run(TextWriter output) => Run(output, []);

    /// <summary>Runs the monkey as the arguments say; 0 when the game threw nothing, 1 when it did, 2 for bad arguments.</summary>
    public static int Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(arguments);
        if (!TryParse(arguments, out int seed, out long frames, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine($"usage: dotnet run --project bench/Verdict.Bench -c Release -- {Usage}");
            return 2;
        }

        // The clock starts before the constructor, so monkey-run-seconds covers setting up the run
        // as well as its frames.
        long start = Stopwatch.GetTimestamp();
        using var monkey = new MonkeyRun(seed);
        monkey.Run(frames);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        Figures.Print(output, "monkey-seed", seed);
        Figures.Print(output, "monkey-frames", monkey.Frames);
        Figures.Print(output, "monkey-exceptions", monkey.Failures.Count);
        Figures.Print(output, "monkey-quits", monkey.Quits);
        Figures.Print(output, "monkey-run-seconds", seconds);
        int reached = 0;
        foreach (MonkeyScreen screen in Enum.GetValues<MonkeyScreen>())
        {
            reached += monkey.Reached(screen) ? 1 : 0;
        }

        Figures.Print(output, "monkey-screens-reached", reached);
        foreach (MonkeyScreen screen in Enum.GetValues<MonkeyScreen>())
        {
            Figures.Print(output, "monkey-frames-on-" + ScreenName(screen), monkey.FramesOn(screen));
        }

        foreach (MonkeyFailure failure in monkey.Failures)
        {
            // Line endings in the message become spaces so that each failure record stays on one
            // line; the full exception follows on standard error.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"monkey-failure: seed {failure.Seed} frame {failure.Frame} after '{failure.LastAction}': {failure.Error.GetType().Name}: {failure.Error.Message.ReplaceLineEndings(" ")}"));
            // The option is a count while Frame is treated as a zero-based index, hence the added
            // one: a failure at frame 499 replays with --frames 500.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  replay: dotnet run --project bench/Verdict.Bench -c Release -- monkey --seed {failure.Seed} --frames {failure.Frame + 1}"));
            Console.Error.WriteLine(failure.Error);
        }

        return monkey.Failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The screen's name as the figures print it: "level-complete", "house-ad".</summary>
    public static string ScreenName(MonkeyScreen screen)
    {
        // A hyphen goes before each capital except the first, so LevelComplete becomes
        // level-complete. The extra 4 is only spare starting capacity; the builder grows if a name
        // needs more.
        string name = screen.ToString();
        var text = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsUpper(name[i]) && i > 0)
            {
                text.Append('-');
            }

            text.Append(char.ToLowerInvariant(name[i]));
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads option and value pairs from left to right, so a repeated option takes its last value.
    /// On false, error is set and the numbers must not be used, since a failed parse overwrites its
    /// target with zero.
    /// </summary>
    internal static bool TryParse(IReadOnlyList<string> arguments, out int seed, out long frames, out string? error)
    {
        seed = DefaultSeed;
        frames = DefaultFrames;
        error = null;
        for (int i = 0; i < arguments.Count; i++)
        {
            string option = arguments[i];
            if (option is not ("--seed" or "--frames"))
            {
                error = $"unknown monkey argument '{option}'";
                return false;
            }

            if (i + 1 >= arguments.Count)
            {
                error = $"{option} needs a number";
                return false;
            }

            // Advancing i here consumes the value, so the loop's own increment lands on the next
            // option.
            string value = arguments[++i];
            // The option test comes first so that a --frames value never reaches the seed parse
            // and overwrites it. Negative seeds are accepted.
            if (option == "--seed" && !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
            {
                error = $"--seed wants a whole number, not '{value}'";
                return false;
            }

            if (option == "--frames" && (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1))
            {
                error = $"--frames wants a positive whole number, not '{value}'";
                return false;
            }
        }

        return true;
    }
}
