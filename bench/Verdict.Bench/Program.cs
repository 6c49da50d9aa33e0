/*
 * Looks up the first argument in ScenarioRegistry and exits with the scenario's own status, with
 * 0, or with 2 after the usage text.
 */
using Verdict.Bench;

// Runs one benchmark scenario and prints its figures, one "name: value" a line.
if (args.Length >= 1 && ScenarioRegistry.Find(args[0]) is { } scenario)
{
    if (scenario.RunWithArguments is { } withArguments)
    {
        return withArguments(Console.Out, args[1..]);
    }

    // Extra arguments after a scenario that takes none fall through to the unknown-scenario error
    // and status 2.
    if (args.Length == 1)
    {
        scenario.Run(Console.Out);
        return 0;
    }
}

if (args.Length > 0)
{
    Console.Error.WriteLine($"unknown scenario '{string.Join(' ', args)}'");
}

Console.WriteLine("usage: dotnet run --project bench/Verdict.Bench -c Release -- SCENARIO");
Console.WriteLine("scenarios:");
foreach (Scenario s in ScenarioRegistry.All)
{
    Console.WriteLine($"  {s.Name,-10} {s.Summary}");
}

return 2;
