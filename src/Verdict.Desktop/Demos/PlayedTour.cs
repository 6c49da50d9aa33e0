using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.flow;

namespace Verdict.Desktop.Demos;

/// <summary>
/// A tour that plays the real gameplay scene through the player's own controls. Made on the title
/// scene, it loads the gameplay scene; made there, it waits until the game manager has placed the
/// building and the player, presses Play (and Start on a briefing) as the popups' buttons do,
/// takes the controls and runs <see cref="Tour"/>.
/// </summary>
internal abstract class PlayedTour : Component
{
    private readonly ScriptedInput _input = new();

    protected static Transform Agent => ReferenceManager.Instance!.playerData.gamePlayer.Transform;

    protected override void Start()
    {
        if (World.ActiveSceneBuildIndex == GameScenes.Title)
        {
            Scenes.Load(GameScenes.Gameplay);
            return;
        }

        StartSequence(Play());
    }

    /// <summary>What the tour does once it holds the controls; <paramref name="walk"/> is its thumb on the stick.</summary>
    protected abstract IEnumerator<Wait> Tour(AgentWalk walk);

    private IEnumerator<Wait> Play()
    {
        yield return Wait.Frame;
        AgentWalk.StartPlaying(World, _input);
        yield return Wait.Frame;
        yield return Wait.For(StartSequence(Tour(new AgentWalk(World, _input))));
    }
}
