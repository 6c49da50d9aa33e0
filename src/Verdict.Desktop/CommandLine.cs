/*
 * Turns the desktop build's argument list into one immutable options record, or into a message
 * about the first problem met. Parse works in two passes: a loop reads each argument, checks its
 * value and copies the options with that one property changed, then a run of checks after the loop
 * refuses combinations that do not fit together. Those later checks can judge options regardless
 * of the order they were typed in, because they look at the finished options and at a set of the
 * names seen. TryParseSize and ValueHint serve the loop, and each failure leaves through Fail, so
 * a result carries either options or an error. The usage text is plain prose kept beside the
 * parser, so a changed option or limit has to be changed in both.
 */
using System.Globalization;
using Verdict.Desktop.Hosting;

namespace Verdict.Desktop;

/// <summary>How the window is shown.</summary>
internal enum WindowMode
{
    Windowed,
    Fullscreen,
}

/// <summary>What the player (or a test) asked for on the command line.</summary>
internal sealed record LaunchOptions
{
    /// <summary>
    /// The usage text and the size messages spell out 1280x720 literally, so changing either
    /// default means editing those strings too.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// Windowed both when asked for and when nothing was said. The value cannot tell the two apart,
    /// which is why Parse consults its set of names for conflicts.
    /// </summary>
    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;

    /// <summary>True when <c>--size</c> was given; fullscreen then uses that video mode instead of the monitor's.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// Holds the default when no size was given, so a reader that cares whether the player chose it
    /// must look at SizeGiven. The same goes for Height.
    /// </summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The data folder the player named, or null for the user's default one.</summary>
    public string? DataFolder { get; init; }

    public bool ResetPrefs { get; init; }

    public bool Debug { get; init; }

    /// <summary>
    /// Null when no seed was given. Zero and negative numbers are valid seeds, so test for null and
    /// not for zero.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>Frames to run before exiting, or null to play until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame as a PNG (needs <see cref="Frames"/>).</summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// Parse accepts this only together with Frames, except when ShowHelp is set, since help skips
    /// the combination checks.
    /// </summary>
    public bool Stats { get; init; }

    /// <summary>
    /// After a successful parse without ShowHelp, either Frames or Autopilot is set as well, which
    /// gives the windowless run an end.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>The autopilot plays (<c>--autopilot</c>): in the window, or as fast as it can with <c>--headless</c>.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Real seconds the autopilot lingers at each building's start popup before Play (<c>--popup-wait S</c>), as a player reading it does.</summary>
    public float PopupWait { get; init; }

    /// <summary>
    /// When this is set the combination checks have not run, so the other properties may contradict
    /// each other. Act on it before reading them.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Print the analytics report of the data folder instead of playing (<c>--report</c>).</summary>
    public bool Report { get; init; }

    /// <summary>The engine demo to run instead of the game (<c>--demo NAME</c>), or null.</summary>
    public string? Demo { get; init; }

    /// <summary>The building to start playing in (<c>--play L-B</c>), or null to start on the title screen.</summary>
    public BuildingChoice? Play { get; init; }

    /// <summary>
    /// A folder of building files (and optionally a level table) that take the place of the shipped
    /// files of the same name (<c>--buildings DIR</c>), or null to play the shipped ones.
    /// </summary>
    public string? BuildingsFolder { get; init; }

    /// <summary>Every ad fails to load with "No fill" (<c>--ads-no-fill</c>, for testers).</summary>
    public bool AdsNoFill { get; init; }

    /// <summary>Every loaded ad fails to show (<c>--ads-fail-show</c>, for testers).</summary>
    public bool AdsFailShow { get; init; }

    /// <summary>The viewer closes every ad before its countdown ends (<c>--ads-close-early</c>, for testers).</summary>
    public bool AdsCloseEarly { get; init; }
}

/// <summary>The outcome of parsing: options, or the one thing wrong with the arguments.</summary>
internal readonly record struct ParseResult(LaunchOptions? Options, string? Error)
{
    /// <summary>
    /// Judged by the error alone. Parse fills exactly one of the two members, so a true value here
    /// means Options is not null for its results.
    /// </summary>
    public bool IsValid => Error is null;
}

/// <summary>Parses the desktop build's arguments.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Both limits are inclusive and apply to width and height separately: 160x160 passes, 159x720
    /// does not.
    /// </summary>
    public const int MinSide = 160;
    public const int MaxSide = 16384;

    /// <summary>
    /// Raw string literal: the indentation of the closing quotes is stripped from each line, so the
    /// text must stay at least that far in.
    /// </summary>
    public const string Usage =
        """
        usage: Verdict.Desktop [options]

        With no option the game starts in a 1280x720 window.

          --windowed             play in a window (the default)
          --fullscreen           play full screen
          --size WxH             window size in pixels, e.g. --size 1920x1080
          --data-dir DIR         keep prefs.db and verdict.log in DIR instead of the user's data folder
          --reset-prefs          reset the progress at every gameplay start (for developers)
          --debug                development build: the game's debug lines also on the console,
                                 and extra ones (they always go to verdict.log)
          --seed N               seed the game's randomness, to replay a run
          --frames N             run N frames, then exit
          --screenshot FILE      with --frames: save the last frame to FILE (a .png)
          --stats                with --frames: print fps-median, frame-p99-ms, draw-calls and
                                 alloc-bytes-per-frame of the scene the run ends on
          --headless             with --frames or --autopilot: run without a window (no display needed)
          --autopilot            the autopilot plays through the player's own input, from the title (or
                                 from --play L-B to the end of that mission) to the end of the last
                                 mission, printing per building "L-B beaten" or "L-B failed: reason",
                                 then buildings-beaten, buildings-failed, missions-won and sim-seconds;
                                 exit status 0 when every building was beaten
          --popup-wait S         with --autopilot: linger S seconds at each building's start popup
                                 before Play, as a player reading it does (default 0)
          --play L-B             start in building B of level L, both counted from 0 (e.g. 2-3; levels 0 to 3,
                                 level L has L+3 buildings): writes that progress to the store, then plays;
                                 saving that building's file (or F5) reloads the building in place
          --buildings DIR        play the building files (NAME.building) and levels.table found in DIR
                                 in place of the shipped ones of the same name; all are checked at start
          --ads-no-fill          for testers: no ad ever loads ("No fill")
          --ads-fail-show        for testers: every ad fails to show
          --ads-close-early      for testers: every ad is closed before its countdown ends, so
                                 a rewarded ad pays nothing (F3 in play toggles all three)
          --demo NAME            run a demo instead of the game: physics, nav, anim, stress, gallery,
                                 screens (every game screen in turn; screens:NAME stays on one),
                                 building:L-B (building B of level L seen from above), or guards:SHOT
                                 (a fight with the guards played to one moment and held: patrol, alert,
                                 shoot, down)
          --report               print, per level, the missions started, buildings completed, failures
                                 and median time per building from analytics.jsonl of the data folder
                                 (or of --data-dir DIR), then exit
          --help                 show this help

        Options that take a value also accept --name=value.
        """;

    /// <summary>
    /// Returns at the first problem instead of collecting them. Bad arguments come back as an error
    /// result; a null list throws, as that is a mistake of the caller and not of the player.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new LaunchOptions();
        // Holds the names without their values, with -h already turned into --help. It catches
        // repeats in the loop, and afterwards it tells an option that was typed from one left at
        // its default.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // The first equals sign splits the argument, so --data-dir=a=b gives the value "a=b".
            // An equals sign right after the dashes does not split: --=x keeps its whole text as
            // the name and ends as an unknown option.
            int equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            // Must come before the check for leading dashes, which would refuse the short form,
            // and before the repeat check, so that -h --help counts as the same option twice.
            if (name == "-h")
            {
                name = "--help";
            }

            // Also catches a stray value, such as the second word after an option that takes none.
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail($"unexpected argument '{arg}' (options start with --)");
            }

            if (!seen.Add(name))
            {
                return Fail($"{name} is given more than once");
            }

            // This list decides whether the next argument is consumed. A new option with a value
            // has to be added here, to the switch and to ValueHint; if it were missing here, its
            // case would receive an empty string.
            bool takesValue = name is "--size" or "--data-dir" or "--seed" or "--frames" or "--screenshot" or "--demo" or "--play" or "--buildings" or "--popup-wait";
            if (!takesValue && inlineValue is not null)
            {
                return Fail($"{name} takes no value");
            }

            string value = string.Empty;
            if (takesValue)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    // Advancing the index keeps the loop from reading the value as an argument of
                    // its own. A following argument with two dashes is taken as the next option,
                    // while a single dash is let through, so --seed -5 works. A value that itself
                    // starts with two dashes needs the --name=value form.
                    value = args[++i];
                }
                else
                {
                    return Fail($"{name} needs a value ({ValueHint(name)})");
                }

                // Catches --size= as well as a quoted blank. The trim is for this test alone; the
                // value is passed on with its spaces.
                if (value.Trim().Length == 0)
                {
                    return Fail($"{name} needs a value ({ValueHint(name)})");
                }
            }

            switch (name)
            {
                case "--windowed":
                    options = options with { WindowMode = WindowMode.Windowed };
                    break;
                case "--fullscreen":
                    options = options with { WindowMode = WindowMode.Fullscreen };
                    break;
                case "--size":
                    if (!TryParseSize(value, out int width, out int height, out string? sizeError))
                    {
                        return Fail(sizeError!);
                    }

                    // SizeGiven is set even when the size equals the default, since fullscreen
                    // treats a requested 1280x720 differently from no request.
                    options = options with { Width = width, Height = height, SizeGiven = true };
                    break;
                case "--data-dir":
                    options = options with { DataFolder = value };
                    break;
                case "--buildings":
                    options = options with { BuildingsFolder = value };
                    break;
                case "--reset-prefs":
                    options = options with { ResetPrefs = true };
                    break;
                case "--debug":
                    options = options with { Debug = true };
                    break;
                case "--seed":
                    // Accepts digits with an optional leading sign, in the same way under every
                    // system language. Spaces, separators and numbers beyond the int range fail.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        return Fail($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'");
                    }

                    options = options with { Seed = seed };
                    break;
                case "--frames":
                    // The sign is allowed by the parse, so -1 is read as a number and then refused
                    // by the range test, as 0 is.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        return Fail($"--frames needs a whole number of at least 1, not '{value}'");
                    }

                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        return Fail($"--screenshot saves a PNG: the file name must end in .png, not '{value}'");
                    }

                    options = options with { Screenshot = value };
                    break;
                case "--stats":
                    options = options with { Stats = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--autopilot":
                    options = options with { Autopilot = true };
                    break;
                case "--popup-wait":
                    // The finite test is needed because NaN can be parsed and then compares false
                    // with both limits, which would let it through. Decimals and exponents are
                    // accepted: 1e2 means 100 seconds.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float wait) || !float.IsFinite(wait) || wait < 0f || wait > 600f)
                    {
                        return Fail($"--popup-wait needs a number of seconds from 0 to 600, not '{value}'");
                    }

                    options = options with { PopupWait = wait };
                    break;
                case "--help":
                    options = options with { ShowHelp = true };
                    break;
                case "--ads-no-fill":
                    options = options with { AdsNoFill = true };
                    break;
                case "--ads-fail-show":
                    options = options with { AdsFailShow = true };
                    break;
                case "--ads-close-early":
                    options = options with { AdsCloseEarly = true };
                    break;
                case "--report":
                    options = options with { Report = true };
                    break;
                case "--demo":
                    // Checked here so that a mistyped name is answered with the list of demos
                    // before anything starts.
                    if (!Demos.DemoScenes.Exists(value))
                    {
                        return Fail($"--demo: no demo named '{value}' (demos: {Demos.DemoScenes.Names})");
                    }

                    options = options with { Demo = value };
                    break;
                case "--play":
                    if (!BuildingChoice.TryParse(value, out BuildingChoice play, out string? playError))
                    {
                        return Fail("--play " + playError);
                    }

                    options = options with { Play = play };
                    break;
                default:
                    return Fail($"unknown option '{name}'");
            }
        }

        // Help wins over conflicting options, so --help --play 2-3 --demo nav is valid. It does
        // not win over errors found in the loop: --help --bogus still fails.
        if (options.ShowHelp)
        {
            return new ParseResult(options, null);
        }

        if (options.Report)
        {
            // Goes through the typed names and not the options, so even an option that repeats a
            // default, such as --windowed, is refused.
            foreach (string other in seen)
            {
                if (other is not "--report" and not "--data-dir")
                {
                    return Fail($"--report only reads the analytics log, so {other} does not apply (only --data-dir does)");
                }
            }
        }

        if (seen.Contains("--windowed") && seen.Contains("--fullscreen"))
        {
            return Fail("--windowed and --fullscreen cannot both be given");
        }

        if (options.Play is not null)
        {
            if (options.Demo is not null)
            {
                return Fail("--play starts the game itself, so it cannot be combined with --demo");
            }

            if (options.ResetPrefs)
            {
                // The reset at the gameplay start would throw the chosen building away again.
                return Fail("--play cannot be combined with --reset-prefs, which would reset the progress it writes");
            }
        }

        // Asks the set of names because an explicit --popup-wait 0 leaves the same value as not
        // giving it.
        if (seen.Contains("--popup-wait") && !options.Autopilot)
        {
            return Fail("--popup-wait is the autopilot's: it needs --autopilot");
        }

        if (options.Autopilot)
        {
            if (options.Demo is not null)
            {
                return Fail("--autopilot plays the game itself, so it cannot be combined with --demo");
            }

            if (options.ResetPrefs)
            {
                return Fail("--autopilot cannot be combined with --reset-prefs, which would throw its progress away at every building");
            }
        }

        if (options.Frames is null)
        {
            // The order of this list decides which option is named when several lack --frames:
            // with --stats and --screenshot both given, the message is about --screenshot.
            foreach (string needsFrames in (ReadOnlySpan<string>)["--screenshot", "--stats", "--headless"])
            {
                // An autopilot run ends by itself, so it needs no frame count to run windowless.
                // The other two options still need one, autopilot or not.
                if (needsFrames == "--headless" && options.Autopilot)
                {
                    continue;
                }

                if (seen.Contains(needsFrames))
                {
                    return Fail($"{needsFrames} needs --frames N (how many frames to run)");
                }
            }
        }

        if (options.Headless)
        {
            if (options.Screenshot is not null)
            {
                return Fail("--screenshot needs a window, so it cannot be combined with --headless");
            }

            // An explicit --windowed is refused too, though it is the default. --size is let
            // through.
            if (seen.Contains("--windowed") || seen.Contains("--fullscreen"))
            {
                return Fail("--headless runs without a window, so --windowed and --fullscreen do not apply");
            }
        }

        return new ParseResult(options, null);
    }

    /// <summary>Parses "WxH" (an 'x' or 'X' between two whole numbers of pixels).</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string? error)
    {
        // The out values mean something only when the result is true: "800xabc" leaves width at
        // 800 although the parse failed.
        width = 0;
        height = 0;
        error = null;
        int x = text.IndexOfAny(['x', 'X']);
        // An index of -1 means no separator and 0 means no width, and the last position means no
        // height. For 1280x720 the index is 4, giving "1280" and "720". Digits alone are accepted,
        // so a sign, a space or a second x, as in 800x600x2, fails.
        if (x <= 0 || x == text.Length - 1
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--size needs a size of the form WIDTHxHEIGHT in pixels, e.g. 1280x720, not '{text}'";
            return false;
        }

        if (width < MinSide || height < MinSide || width > MaxSide || height > MaxSide)
        {
            error = $"--size {text}: each side must be from {MinSide} to {MaxSide} pixels";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Asked only about options that take a value. The last arm stands for --screenshot, so a new
    /// option left out here would be described as a .png file.
    /// </summary>
    private static string ValueHint(string name) => name switch
    {
        "--size" => "WIDTHxHEIGHT, e.g. 1280x720",
        "--data-dir" or "--buildings" => "a folder",
        "--seed" => "a whole number",
        "--popup-wait" => "a number of seconds",
        "--frames" => "a number of frames",
        "--demo" => "a demo name: " + Demos.DemoScenes.Names,
        "--play" => "LEVEL-BUILDING, e.g. 2-3",
        _ => "a .png file",
    };

    private static ParseResult Fail(string error) => new(null, error);
}
