using Verdict.Engine;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// The facade through which the game reports progress. Until the analytics provider is wired in,
/// each report is written to the debug log with its event name.
/// </summary>
public sealed class Analytics_Mediator : Component
{
    [ThreadStatic]
    private static Analytics_Mediator? Analytics_Mediator_instance;

    /// <summary>The mediator, created and kept across scene loads when missing.</summary>
    public static Analytics_Mediator Instance
    {
        get
        {
            if (!Analytics_Mediator_instance.IsAlive() || !ReferenceEquals(Analytics_Mediator_instance.World, World.Current))
            {
                Analytics_Mediator_instance = World.Current.FindFirstObjectOfType<Analytics_Mediator>();
                if (Analytics_Mediator_instance is null)
                {
                    SceneObject obj = World.Current.CreateObject("Ads_Mediator");
                    Analytics_Mediator_instance = obj.AddComponent<Analytics_Mediator>();
                    World.Current.KeepAcrossLoads(obj);
                }
            }

            return Analytics_Mediator_instance;
        }
    }

    public void LevelStart_Event(int Chapter_ID, int Level_ID) =>
        Send("Mission    " + Chapter_ID + "Level  " + Level_ID + "Start");

    public void LevelComplete_Event(int Chapter_ID, int Level_ID) =>
        Send("Mission    " + Chapter_ID + "Level  " + Level_ID + "Complete");

    public void LevelFail_Event(int Chapter_ID, int Level_ID) =>
        Send("Mission  " + Chapter_ID + "    Level  " + Level_ID + "  Failed");

    public void StoreShowEvent(int Chapter_ID, int Level_ID) =>
        Send("Mission  " + Chapter_ID + " Level  " + Level_ID + "   Store Show");

    public void SelectArmer(int Chapter_ID, int Level_ID) =>
        Send("Armer Selected on Mission    " + Chapter_ID + "   Level  " + Level_ID);

    public void SelectBandage(int Chapter_ID, int Level_ID) =>
        Send("Bandage Selected On Mission    " + Chapter_ID + "   Level  " + Level_ID);

    private static void Send(string eventName) => Debug.Log("analytics: " + eventName);
}
