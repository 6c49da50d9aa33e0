using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.content;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.autopilot;

/// <summary>Starts a shipped building from its entrance with the autopilot at the controls.</summary>
internal static class AutopilotFixture
{
    /// <summary>Game seconds a building is given before the run counts as lost.</summary>
    public const float BuildingSeconds = Autopilot.BuildingTimeLimit + 20f;

    /// <summary>The store as a player finds it arriving in that building with the earlier evidence, at full health, by the first lift.</summary>
    public static MemoryPreferenceStore StoreAt(int level, int building)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.firstTimeGameLoad, 1);
        prefs.SetInt(GameManager.MissionNumber, level + 1);
        GameManager.WriteArrival(prefs, level, building);
        return prefs;
    }

    /// <summary>A headless, strict host in the gameplay scene of that building, the autopilot attached before the first frame.</summary>
    /// <remarks><paramref name="popupWait"/> is how long the autopilot lingers at the start popup before Play, in real seconds.</remarks>
    public static HeadlessHost Start(MemoryPreferenceStore prefs, int seed, out Autopilot pilot, IInputDevice? input = null, bool withPilot = true, float popupWait = 0f)
    {
        var host = new HeadlessHost(GameScenes.Create(), prefs, seed);
        host.Start(GameScenes.Gameplay);
        pilot = withPilot ? Autopilot.Attach(host.World) : null!;
        if (withPilot)
        {
            pilot.StartPopupWait = popupWait;
        }

        if (input is not null)
        {
            host.World.AddInputSource(input);
        }

        return host;
    }
}
