using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Verdict.Engine.Hosting;

namespace Verdict.Desktop.Hosting;

/// <summary>What one level's events add up to.</summary>
internal sealed class LevelFigures
{
    public HashSet<int> Missions { get; } = [];

    public int BuildingsCompleted { get; set; }

    public int Failures { get; set; }

    /// <summary>Seconds each timed building took, in the order they ended.</summary>
    public List<double> BuildingSeconds { get; } = [];
}

/// <summary>The figures of a whole analytics log, per level (the stored level number the events name).</summary>
internal sealed class ReportSummary
{
    public SortedDictionary<int, LevelFigures> Levels { get; } = [];

    /// <summary>Lines that are not a whole event (torn, not JSON, missing a field, a level event with a foreign name).</summary>
    public int DamagedLines { get; set; }

    /// <summary>Level events sent as "Game Complete", which name no level.</summary>
    public int GameCompleteEvents { get; set; }
}

/// <summary>
/// <c>--report</c>: reads <c>analytics.jsonl</c> and prints, per level, the missions started,
/// buildings completed, failures and the median time per building. A building starts with a
/// level-start event and is completed by the next level-start of the same mission and level
/// (the next building) or by that mission's level-complete; its time runs between the two. A
/// level-fail counts a failure and ends the building untimed.
/// </summary>
internal static partial class AnalyticsReport
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        string path;
        try
        {
            path = Path.Combine(DataFolder.Resolve(options.DataFolder), DataFolder.AnalyticsFileName);
        }
        catch (InvalidOperationException ex)
        {
            error.WriteLine($"Verdict: no data folder: {ex.Message}. Pass --data-dir DIR to name one.");
            return ExitCode.Failure;
        }

        ReportSummary summary;
        try
        {
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            summary = Summarise(reader);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            error.WriteLine($"Verdict: there is no analytics log at '{path}' yet; it is written as the game is played.");
            return ExitCode.Failure;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Verdict: the analytics log '{path}' cannot be read: {ex.Message}");
            return ExitCode.Failure;
        }

        output.WriteLine($"Analytics of {path}");
        output.WriteLine();
        output.Write(Format(summary));
        return ExitCode.Success;
    }

    /// <summary>Adds up the events of a log read line by line.</summary>
    public static ReportSummary Summarise(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var summary = new ReportSummary();
        var open = new Dictionary<(int Mission, int Level), DateTime>();
        while (reader.ReadLine() is string line)
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }

            if (!TryRead(line, out DateTime time, out string type, out string name))
            {
                summary.DamagedLines++;
                continue;
            }

            Regex? pattern = type switch
            {
                "LevelStart" => StartName(),
                "LevelComplete" => CompleteName(),
                "LevelFail" => FailName(),
                _ => null,
            };
            if (pattern is null)
            {
                continue;
            }

            if (name == "Game Complete")
            {
                summary.GameCompleteEvents++;
                continue;
            }

            Match match = pattern.Match(name);
            if (!match.Success
                || !int.TryParse(match.Groups[1].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int mission)
                || !int.TryParse(match.Groups[2].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
            {
                summary.DamagedLines++;
                continue;
            }

            if (!summary.Levels.TryGetValue(level, out LevelFigures? figures))
            {
                figures = new LevelFigures();
                summary.Levels.Add(level, figures);
            }

            var key = (mission, level);
            bool wasOpen = open.Remove(key, out DateTime started);
            switch (type)
            {
                case "LevelStart":
                    figures.Missions.Add(mission);
                    if (wasOpen)
                    {
                        Complete(figures, started, time);
                    }

                    open[key] = time;
                    break;
                case "LevelComplete":
                    if (wasOpen)
                    {
                        Complete(figures, started, time);
                    }

                    break;
                default:
                    figures.Failures++;
                    break;
            }
        }

        return summary;
    }

    /// <summary>The table, then the count of damaged lines (and of events that name no level, when there are any).</summary>
    public static string Format(ReportSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        string[] headers = ["level", "missions started", "buildings completed", "failures", "median time per building"];
        var text = new StringBuilder();
        AppendRow(text, headers, headers);
        if (summary.Levels.Count == 0)
        {
            text.AppendLine("(no level events)");
        }

        foreach ((int level, LevelFigures figures) in summary.Levels)
        {
            AppendRow(text, headers,
            [
                level.ToString(CultureInfo.InvariantCulture),
                figures.Missions.Count.ToString(CultureInfo.InvariantCulture),
                figures.BuildingsCompleted.ToString(CultureInfo.InvariantCulture),
                figures.Failures.ToString(CultureInfo.InvariantCulture),
                FormatDuration(Median(figures.BuildingSeconds)),
            ]);
        }

        text.AppendLine();
        if (summary.GameCompleteEvents > 0)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"\"Game Complete\" events (no level named, not counted): {summary.GameCompleteEvents}");
        }

        text.AppendLine(CultureInfo.InvariantCulture, $"Damaged lines skipped: {summary.DamagedLines}");
        return text.ToString();
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count), or null for none.</summary>
    public static double? Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return null;
        }

        double[] sorted = [.. values];
        Array.Sort(sorted);
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static void Complete(LevelFigures figures, DateTime started, DateTime ended)
    {
        figures.BuildingsCompleted++;
        figures.BuildingSeconds.Add(Math.Max(0, (ended - started).TotalSeconds));
    }

    private static string FormatDuration(double? seconds)
    {
        if (seconds is not double value)
        {
            return "-";
        }

        long whole = (long)Math.Round(value, MidpointRounding.AwayFromZero);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private static void AppendRow(StringBuilder text, string[] headers, string[] cells)
    {
        for (int i = 0; i < headers.Length; i++)
        {
            if (i > 0)
            {
                text.Append("  ");
            }

            // The level reads from the left, the figures line up on the right.
            text.Append(i == 0 ? cells[i].PadRight(headers[i].Length) : cells[i].PadLeft(headers[i].Length));
        }

        text.Append('\n');
    }

    private static bool TryRead(string line, out DateTime time, out string type, out string name)
    {
        time = default;
        type = string.Empty;
        name = string.Empty;
        try
        {
            using JsonDocument document = JsonDocument.Parse(line);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("time", out JsonElement timeText) || timeText.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("type", out JsonElement typeText) || typeText.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("name", out JsonElement nameText) || nameText.ValueKind != JsonValueKind.String
                || !DateTime.TryParse(timeText.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time))
            {
                return false;
            }

            type = typeText.GetString()!;
            name = nameText.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^Mission    (-?[0-9]+)Level  (-?[0-9]+)Start$", RegexOptions.CultureInvariant)]
    private static partial Regex StartName();

    [GeneratedRegex(@"^Mission    (-?[0-9]+)Level  (-?[0-9]+)Complete$", RegexOptions.CultureInvariant)]
    private static partial Regex CompleteName();

    [GeneratedRegex(@"^Mission  (-?[0-9]+)    Level  (-?[0-9]+)  Failed$", RegexOptions.CultureInvariant)]
    private static partial Regex FailName();
}
