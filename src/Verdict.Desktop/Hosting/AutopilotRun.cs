using System.Globalization;
using Verdict.Engine;
using Verdict.Game.autopilot;
using Verdict.Game.content.buildings;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// <c>--autopilot</c>: puts the autopilot into the world once the first scene is up, prints a line
/// per building as it ends, and says when the run has done what was asked: the mission of the
/// <c>--play</c> building, or every mission up to the last level's. A run that keeps failing stops
/// after <see cref="MaxFailures"/> lost buildings.
/// </summary>
internal sealed class AutopilotRun
{
    /// <summary>Lost buildings after which the run gives up (each loss restarts the mission).</summary>
    public const int MaxFailures = 3;

    private readonly Autopilot _pilot;
    private readonly TextWriter _output;
    private readonly bool _oneMission;

    private AutopilotRun(Autopilot pilot, TextWriter output, bool oneMission)
    {
        _pilot = pilot;
        _output = output;
        _oneMission = oneMission;
        pilot.BuildingEnded = Report;
        pilot.MissionWon = MissionWon;
    }

    /// <summary>Whether everything asked is done, or the run gave up.</summary>
    public bool Done { get; private set; }

    public static AutopilotRun Start(World world, LaunchOptions options, TextWriter output)
    {
        Autopilot pilot = Autopilot.Attach(world);
        pilot.StartPopupWait = options.PopupWait;
        return new AutopilotRun(pilot, output, options.Play is not null);
    }

    /// <summary>Prints the figures; the exit status is 0 when every building played was beaten and the run got to its end.</summary>
    public int Finish()
    {
        _output.WriteLine($"buildings-beaten: {_pilot.BuildingsBeaten}");
        _output.WriteLine($"buildings-failed: {_pilot.BuildingsFailed}");
        _output.WriteLine($"missions-won: {_pilot.MissionsWon}");
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sim-seconds: {_pilot.SimSeconds:0.0}"));
        return _pilot.BuildingsFailed == 0 && Done ? ExitCode.Success : ExitCode.Failure;
    }

    private void Report(BuildingOutcome outcome)
    {
        _output.WriteLine(outcome.ToString());
        if (_pilot.BuildingsFailed >= MaxFailures)
        {
            Done = true;
        }
    }

    private void MissionWon()
    {
        IReadOnlyList<BuildingOutcome> outcomes = _pilot.Outcomes;
        int level = outcomes.Count > 0 ? outcomes[^1].Level : 0;
        if (_oneMission || level >= LevelTable.LevelCount - 1)
        {
            Done = true;
        }
    }
}
