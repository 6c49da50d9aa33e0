/*
 * Plays one building with the autopilot and prints a running trace of positions, health, stick and
 * enemy states to the test output. It asserts nothing and returns at once unless BOT_TRACE is set,
 * so an ordinary test run passes straight through it.
 */
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Xunit.Abstractions;
using static Verdict.Game.Tests.autopilot.AutopilotFixture;

namespace Verdict.Game.Tests.autopilot;

public sealed class DebugTrace(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        string? which = Environment.GetEnvironmentVariable("BOT_TRACE");
        if (which is null) { return; }
        // Read by position: "2-1" gives level 2, building 1. The character between is ignored,
        // both numbers are single digits, and the value needs at least three characters.
        int level = which[0] - '0', building = which[2] - '0';
        MemoryPreferenceStore prefs = StoreAt(level, building);
        using HeadlessHost host = Start(prefs, seed: 7, out Autopilot pilot);
        // Stops at the first outcome or after 7200 frames, which the trace's clock counts as 120
        // seconds; every fifteenth frame may print, four lines a second.
        for (int i = 0; i < 60 * 120 && pilot.Outcomes.Count == 0; i++)
        {
            host.RunFrame();
            if (i % 15 == 0 && GameManager.Instance is { isPlayBtnClicked: true })
            {
                var p = ReferenceManager.Instance!.playerData.gamePlayer.Transform.Position;
                string s = $"t={i / 60f:0.00} me=({p.X:0.0},{p.Z:0.0}) hp={prefs.GetFloat("MaxPlayerHealth")} stick={pilot.Device.Stick} ";
                foreach (AIHealthManager f in GameManager.Instance.generatedLevel.GetComponentsInChildren<AIHealthManager>())
                {
                    var e = f.GetComponent<Enemy>();
                    s += $"| {f.Name} ({f.Transform.Position.X:0.0},{f.Transform.Position.Z:0.0}) {(f._isDie ? "dead" : e?.state.ToString() ?? "gunman")} ";
                }
                output.WriteLine(s);
            }
        }
        output.WriteLine(string.Join("; ", pilot.Outcomes));
    }
}
