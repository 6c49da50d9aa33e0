using Verdict.Engine;

namespace Verdict.Game.ads_analytics;

/// <summary>
/// The ads provider raises its callbacks on its own worker threads; a handler touches game state,
/// so each callback is posted to the game thread and runs there, in the order it was raised.
/// </summary>
internal static class AdCallbacks
{
    public static EventHandler Handed(MainThreadDispatcher dispatcher, EventHandler handler) =>
        (sender, args) => dispatcher.Post(() => handler(sender, args));

    public static EventHandler<T> Handed<T>(MainThreadDispatcher dispatcher, EventHandler<T> handler) =>
        (sender, args) => dispatcher.Post(() => handler(sender, args));
}
