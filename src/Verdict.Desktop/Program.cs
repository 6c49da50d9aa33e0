/*
 * Turns the arguments into one outcome, tried in order: usage error, help, analytics report, then
 * the game session, whose result becomes the exit code.
 */
using Verdict.Desktop;
using Verdict.Desktop.Hosting;

ParseResult parsed = CommandLine.Parse(args);
if (!parsed.IsValid)
{
    Console.Error.WriteLine($"Verdict: {parsed.Error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return ExitCode.BadArguments;
}

LaunchOptions options = parsed.Options!;
if (options.ShowHelp)
{
    Console.Out.WriteLine(CommandLine.Usage);
    return ExitCode.Success;
}

if (options.Report)
{
    return AnalyticsReport.Run(options, Console.Out, Console.Error);
}

// Headless short-circuits the display check; otherwise any text from Problem ends the run before
// the session starts.
if (!options.Headless && Display.Problem() is string noWindow)
{
    Console.Error.WriteLine($"Verdict: {noWindow}");
    return ExitCode.Failure;
}

return GameSession.Run(options);
