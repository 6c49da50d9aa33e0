/*
 * Checks CommandLine.Parse, which turns an argument array into either LaunchOptions or a refusal
 * with a reason. Accepted lines are rows of ValidTable, each paired with the complete options it
 * must give; refused lines are inline cases paired with a piece of the expected message. The last
 * test ties the usage text to the parser, so that an option listed there is both documented and
 * recognised.
 */
using Verdict.Desktop;
using Verdict.Desktop.Hosting;

namespace Verdict.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsPlaysInTheDefaultWindow()
    {
        ParseResult r = CommandLine.Parse([]);

        Assert.True(r.IsValid, r.Error);
        LaunchOptions o = r.Options!;
        Assert.Equal(WindowMode.Windowed, o.WindowMode);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        // SizeGiven separates the default 1280x720 from a size the user asked for, so it must stay
        // false here although Width and Height have values.
        Assert.False(o.SizeGiven);
        Assert.Null(o.DataFolder);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Screenshot);
        // The flags are joined with "or", so a single one being on by default fails the test.
        Assert.False(o.ResetPrefs || o.Debug || o.Stats || o.Headless || o.ShowHelp);
    }

    /// <summary>
    /// Must stay above ValidTable: static fields are initialised in textual order, and the rows
    /// there copy this object, which would still be null if it were declared later.
    /// </summary>
    private static readonly LaunchOptions Default = new();

    /// <summary>
    /// Each row states only what differs from Default, and the test compares whole option objects,
    /// so an option set by accident fails as surely as one left out. The rows also cover both
    /// spellings, "--size 1920x1080" and "--size=800X600", the capital X, an upper-case .PNG ending
    /// and a negative seed. "--windowed" expects plain Default because windowed is already the
    /// default mode.
    /// </summary>
    private static readonly (string[] Args, LaunchOptions Expected)[] ValidTable =
    [
        (["--fullscreen"], Default with { WindowMode = WindowMode.Fullscreen }),
        (["--windowed"], Default),
        (["--size", "1920x1080"], Default with { Width = 1920, Height = 1080, SizeGiven = true }),
        (["--size=800X600"], Default with { Width = 800, Height = 600, SizeGiven = true }),
        (["--fullscreen", "--size", "1920x1080"], Default with { WindowMode = WindowMode.Fullscreen, Width = 1920, Height = 1080, SizeGiven = true }),
        (["--data-dir", "/tmp/some where"], Default with { DataFolder = "/tmp/some where" }),
        (["--data-dir=rel/dir"], Default with { DataFolder = "rel/dir" }),
        (["--reset-prefs", "--debug"], Default with { ResetPrefs = true, Debug = true }),
        (["--seed", "42"], Default with { Seed = 42 }),
        (["--seed", "-7"], Default with { Seed = -7 }),
        (["--frames", "3"], Default with { Frames = 3 }),
        (["--frames", "60", "--screenshot", "out/shot.png"], Default with { Frames = 60, Screenshot = "out/shot.png" }),
        (["--screenshot", "a.PNG", "--frames", "1"], Default with { Frames = 1, Screenshot = "a.PNG" }),
        (["--frames", "10", "--stats"], Default with { Frames = 10, Stats = true }),
        (["--headless", "--frames", "5", "--stats", "--size", "640x360"], Default with { Headless = true, Frames = 5, Stats = true, Width = 640, Height = 360, SizeGiven = true }),
        (["--play", "2-3"], Default with { Play = new BuildingChoice(2, 3) }),
        (["--play=0-0", "--headless", "--frames", "30"], Default with { Play = new BuildingChoice(0, 0), Headless = true, Frames = 30 }),
        (["--autopilot"], Default with { Autopilot = true }),
        (["--autopilot", "--popup-wait", "5"], Default with { Autopilot = true, PopupWait = 5f }),
        (["--popup-wait=0.5", "--autopilot"], Default with { Autopilot = true, PopupWait = 0.5f }),
        (["--autopilot", "--headless", "--play", "1-0", "--seed", "3"], Default with { Autopilot = true, Headless = true, Play = new BuildingChoice(1, 0), Seed = 3 }),
        (["--autopilot", "--play", "1-0", "--frames", "600", "--screenshot", "a.png"], Default with { Autopilot = true, Play = new BuildingChoice(1, 0), Frames = 600, Screenshot = "a.png" }),
        (["--data-dir", "d", "--play", "3-5", "--frames", "900", "--stats"], Default with { DataFolder = "d", Play = new BuildingChoice(3, 5), Frames = 900, Stats = true }),
        // The statistics keep fixed memory, so the largest run is as good as any.
        (["--headless", "--frames", "2147483647", "--stats"], Default with { Headless = true, Frames = int.MaxValue, Stats = true }),
        (["--buildings", "my buildings", "--play", "1-0"], Default with { BuildingsFolder = "my buildings", Play = new BuildingChoice(1, 0) }),
        (["--ads-no-fill"], Default with { AdsNoFill = true }),
        (["--ads-fail-show", "--play", "0-1"], Default with { AdsFailShow = true, Play = new BuildingChoice(0, 1) }),
        (["--ads-close-early", "--ads-no-fill", "--ads-fail-show"], Default with { AdsCloseEarly = true, AdsNoFill = true, AdsFailShow = true }),
        (["--help"], Default with { ShowHelp = true }),
        (["-h"], Default with { ShowHelp = true }),
        // Asking for help wins over the rest of a line that would otherwise be refused.
        (["--screenshot", "x.png", "--help"], Default with { Screenshot = "x.png", ShowHelp = true }),
    ];

    /// <summary>
    /// Gives each case its joined command line, as readable text, and its row number in ValidTable.
    /// The text cannot stand in for the arguments: joining "--data-dir" and "/tmp/some where" with
    /// spaces loses where the path begins and ends. The first row becomes ("--fullscreen", 0).
    /// </summary>
    public static TheoryData<string, int> ValidCases
    {
        get
        {
            var data = new TheoryData<string, int>();
            for (int i = 0; i < ValidTable.Length; i++)
            {
                data.Add(string.Join(' ', ValidTable[i].Args), i);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(ValidCases))]
    public void ValidArgumentsGiveTheirOptions(string commandLine, int index)
    {
        // Parses the row's own array, found by index; commandLine only labels a failure.
        ParseResult r = CommandLine.Parse(ValidTable[index].Args);

        Assert.True(r.IsValid, $"{commandLine}: {r.Error}");
        // Relies on LaunchOptions comparing by value, since the parser builds its own object.
        Assert.Equal(ValidTable[index].Expected, r.Options);
    }

    /// <summary>
    /// Each reason is a fragment of the message, so the wording around it may change freely. Near
    /// neighbours mark the borders between errors: "--size 0x720" is well formed but out of range,
    /// while "1280x-720" is malformed; "--play 4-0" names a missing level, while a number too large
    /// for an int is refused as malformed. After --frames, "--debug" counts as the next option, so
    /// the value is missing, but "-5" is read as a value and fails the range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "-x" }, "unexpected argument '-x'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--debug" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-5" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "at least 1, not 'ten'")]
    [InlineData(new[] { "--frames", "99999999999" }, "at least 1")]
    [InlineData(new[] { "--frames=" }, "--frames needs a value")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--size", "1280" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x720" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1280x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1280x-720" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "axb" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "0x720" }, "from 160 to 16384")]
    [InlineData(new[] { "--size", "1280x99999" }, "from 160 to 16384")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--frames", "2", "--screenshot", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--stats" }, "--stats needs --frames")]
    [InlineData(new[] { "--headless" }, "--headless needs --frames")]
    [InlineData(new[] { "--autopilot", "--demo", "gallery" }, "--autopilot plays the game itself")]
    [InlineData(new[] { "--autopilot", "--reset-prefs" }, "--autopilot cannot be combined with --reset-prefs")]
    [InlineData(new[] { "--autopilot=1" }, "--autopilot takes no value")]
    [InlineData(new[] { "--popup-wait", "5" }, "--popup-wait is the autopilot's")]
    [InlineData(new[] { "--autopilot", "--popup-wait", "-1" }, "--popup-wait needs a number of seconds from 0 to 600")]
    [InlineData(new[] { "--autopilot", "--popup-wait", "soon" }, "--popup-wait needs a number of seconds")]
    [InlineData(new[] { "--autopilot", "--popup-wait", "NaN" }, "--popup-wait needs a number of seconds")]
    [InlineData(new[] { "--headless", "--frames", "2", "--screenshot", "s.png" }, "cannot be combined with --headless")]
    [InlineData(new[] { "--headless", "--frames", "2", "--fullscreen" }, "do not apply")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "cannot both be given")]
    [InlineData(new[] { "--debug=yes" }, "--debug takes no value")]
    [InlineData(new[] { "--ads-no-fill=1" }, "--ads-no-fill takes no value")]
    [InlineData(new[] { "--ads-close-early", "--ads-close-early" }, "--ads-close-early is given more than once")]
    [InlineData(new[] { "--buildings" }, "--buildings needs a value (a folder)")]
    [InlineData(new[] { "--frames", "2", "--frames", "3" }, "--frames is given more than once")]
    [InlineData(new[] { "--play" }, "--play needs a value (LEVEL-BUILDING")]
    [InlineData(new[] { "--play", "2" }, "--play needs LEVEL-BUILDING, both counted from 0, e.g. 2-3, not '2'")]
    [InlineData(new[] { "--play", "2-" }, "not '2-'")]
    [InlineData(new[] { "--play", "-1-0" }, "not '-1-0'")]
    [InlineData(new[] { "--play", "1-x" }, "not '1-x'")]
    [InlineData(new[] { "--play", "1-2-3" }, "not '1-2-3'")]
    [InlineData(new[] { "--play", "+1-2" }, "not '+1-2'")]
    [InlineData(new[] { "--play", "4-0" }, "--play 4-0: there is no level 4; the levels are 0 to 3")]
    [InlineData(new[] { "--play", "99999999999-0" }, "not '99999999999-0'")]
    [InlineData(new[] { "--play", "0-3" }, "--play 0-3: level 0 has 3 buildings, 0 to 2")]
    [InlineData(new[] { "--play", "3-6" }, "level 3 has 6 buildings, 0 to 5")]
    [InlineData(new[] { "--play", "1-1", "--play", "2-2" }, "--play is given more than once")]
    [InlineData(new[] { "--play", "1-1", "--demo", "physics" }, "cannot be combined with --demo")]
    [InlineData(new[] { "--play", "1-1", "--reset-prefs" }, "cannot be combined with --reset-prefs")]
    public void BadArgumentsAreRefusedWithAClearReason(string[] args, string reason)
    {
        ParseResult r = CommandLine.Parse(args);

        Assert.False(r.IsValid);
        // A refusal hands out no partly filled options, so a caller cannot start the game from
        // them by mistake.
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        // The list is kept by hand: a new option is checked only once it is added here.
        foreach (string option in new[] { "--windowed", "--fullscreen", "--size", "--data-dir", "--reset-prefs", "--debug", "--seed", "--frames", "--screenshot", "--stats", "--headless", "--autopilot", "--popup-wait", "--play", "--buildings", "--demo", "--help" })
        {
            Assert.Contains(option, CommandLine.Usage, StringComparison.Ordinal);
            // Only an error starting with "unknown" fails, as '--bogus' would give. The added "x"
            // may be a bad value or a stray argument, and either complaint still proves the option
            // is recognised: "--frames x" is refused for its number. When there is no error, the
            // null-conditional call gives null, which differs from true, so the check passes.
            Assert.True(CommandLine.Parse(option == "--help" ? [option] : [option, "x"]).Error?.StartsWith("unknown", StringComparison.Ordinal) != true, option);
        }
    }
}
