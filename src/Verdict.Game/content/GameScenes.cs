using Verdict.Engine;

namespace Verdict.Game.content;

/// <summary>Launch options the desktop host passes to the game's scene builders.</summary>
public sealed record GameOptions
{
    /// <summary>Runs the developer reset of the progress keys at every gameplay scene start.</summary>
    public bool ResetPrefs { get; init; }

    /// <summary>Turns on the game's debug-log lines.</summary>
    public bool ShowDebug { get; init; }

    /// <summary>The interstitial ad unit of the gameplay scene; null for the ads provider's published test unit.</summary>
    public string? InterstitialAdUnitId { get; init; }

    /// <summary>The rewarded ad unit of the gameplay scene; null for the ads provider's published test unit.</summary>
    public string? RewardedAdUnitId { get; init; }

    /// <summary>Called after each scene of the list has been built, with its build index (demos and tools hook in here).</summary>
    public Action<World, int>? SceneBuilt { get; init; }
}

/// <summary>The game's scene list: 0 the title screen, 1 the gameplay scene.</summary>
public static class GameScenes
{
    public const int Title = 0;
    public const int Gameplay = 1;

    /// <summary>Builds the scene list the hosts run.</summary>
    public static SceneList Create(GameOptions? options = null)
    {
        options ??= new GameOptions();
        return new SceneList()
            .Add("Title", world =>
            {
                TitleScene.Build(world);
                options.SceneBuilt?.Invoke(world, Title);
            })
            .Add("Gameplay", world =>
            {
                GameplayScene.Build(world, options);
                options.SceneBuilt?.Invoke(world, Gameplay);
            });
    }
}
