using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.enemies;
using Verdict.Game.flow;

namespace Verdict.Desktop.Demos;

/// <summary>
/// <c>--demo gunman:building</c>: the real gameplay scene on a fresh store, in building 2-3 (the
/// Evidence vault: a gunman wandering the open south-east hall). The tour plays through the player's own
/// stick, as <see cref="GuardsTour"/> does: the agent leaves the lift and walks at the gunman until
/// the gunman's detector bar turns red on him and his pistol flashes. Then it logs
/// <c>gunman: shoot at frame N</c> and sets the game's time scale to 0, so <c>--frames N
/// --screenshot FILE</c> catches the moment with any N past that frame. The run is the same every
/// time, with <see cref="GuardsTour.Seed"/> unless <c>--seed</c> gives another.
/// </summary>
internal sealed class GunmanTour : PlayedTour
{
    public const string DemoName = "gunman:building";

    public const int Level = 2;

    public const int Building = 3;

    /// <summary>Game seconds the tour gives the gunman to catch the agent before it gives up.</summary>
    public const float MaxSeconds = 60f;

    private Action? _reached;

    public static bool Accepts(string demo) => demo == DemoName;

    /// <summary>The scene hook: chooses the building before the gameplay scene starts, then plays it there.</summary>
    public static Action<World, int> Hook(Action? reached = null) => (world, buildIndex) =>
    {
        if (buildIndex == GameScenes.Title)
        {
            AgentWalk.ChooseBuilding(world, Level, Building);
        }

        world.CreateObject("GunmanTour").AddComponent<GunmanTour>()._reached = reached;
    };

    protected override IEnumerator<Wait> Tour(AgentWalk walk)
    {
        EnemyAI? gunman = World.FindFirstObjectOfType<EnemyAI>();
        if (gunman is null)
        {
            World.Log.Error($"gunman: building {Level}-{Building} has no gunman");
            yield break;
        }

        FireHandler gun = gunman.GetComponent<FireHandler>()!;
        float started = Time.GameTime;
        while (!(gunman.isPlayerVisible && gun.muzzleFlash is { AliveCount: > 0 }))
        {
            if (Time.GameTime - started > MaxSeconds)
            {
                walk.Stop();
                World.Log.Error($"gunman: he did not shoot at the agent in {MaxSeconds} s of play (the agent is at {Agent.Position})");
                yield break;
            }

            // Walk up to him and stand a little way in front of him, where his bar reaches.
            Vector3 front = gunman.Transform.Position + (gunman.Transform.Forward * 2.2f);
            if (gunman.isPlayerVisible)
            {
                walk.Stop();
            }
            else
            {
                walk.Toward(front, 0.3f);
            }

            yield return Wait.Frame;
        }

        walk.Stop();
        World.Log.Info($"gunman: shoot at frame {World.Clock.FrameCount}");
        _reached?.Invoke();
        Time.TimeScale = 0f;
    }
}
