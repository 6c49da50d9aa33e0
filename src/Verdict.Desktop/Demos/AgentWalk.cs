using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Desktop.Demos;

/// <summary>
/// The tour's thumb on the stick: steers the agent along the building's nav mesh to a goal that
/// may move, planning the way again a few times a second. Only the player's controls are written
/// (the stick, the sprint key, the attack key); the agent's own movement does the walking.
/// </summary>
internal sealed class AgentWalk(World world, ScriptedInput input)
{
    /// <summary>Seconds between two plans of the way.</summary>
    public const float ReplanSeconds = 0.3f;

    /// <summary>How far the stick is pushed to turn the agent on the spot (he barely steps).</summary>
    public const float FacePush = 0.2f;

    private readonly NavMeshPath _path = new();
    private Vector3[] _corners = new Vector3[32];
    private int _cornerCount;
    private int _next;
    private float _replan;

    private static Vector3 Agent => ReferenceManager.Instance!.playerData.gamePlayer.Transform.Position;

    /// <summary>Sets the stick for the next frame; true once within <paramref name="arrive"/> metres of the goal (the stick is then let go).</summary>
    public bool Toward(Vector3 goal, float arrive = 0.4f)
    {
        Vector3 me = Agent;
        if (GuardsTour.FlatDistance(goal, me) < arrive)
        {
            Stop();
            return true;
        }

        _replan -= world.Clock.DeltaTime;
        if (_replan <= 0f)
        {
            _replan = ReplanSeconds;
            _cornerCount = 0;
            if (world.Navigation.CalculatePath(me, goal, _path))
            {
                if (_corners.Length < _path.CornerCount)
                {
                    _corners = new Vector3[_path.CornerCount];
                }

                _cornerCount = _path.GetCorners(_corners);
            }

            _next = 1;
        }

        while (_next < _cornerCount && GuardsTour.FlatDistance(_corners[_next], me) < 0.35f)
        {
            _next++;
        }

        Stick((_next < _cornerCount ? _corners[_next] : goal) - me);
        return false;
    }

    /// <summary>
    /// For a tour's title-scene hook: a store past its first start that opens building
    /// <paramref name="building"/> of level <paramref name="level"/>.
    /// </summary>
    public static void ChooseBuilding(World world, int level, int building)
    {
        world.Preferences.SetInt(GameManager.firstTimeGameLoad, 1);
        world.Preferences.SetInt(GameManager.CurrentLevelNumber, level);
        world.Preferences.SetInt(GameManager.LevelNumber, level);
        world.Preferences.SetInt(GameManager.CurrentLevelSubtasks, building);
    }

    /// <summary>
    /// Once the game manager has placed the building and the player: Play on the start popup (and
    /// Start on the briefing), as their buttons do, and the player's controls handed to <paramref name="input"/>.
    /// </summary>
    public static void StartPlaying(World world, ScriptedInput input)
    {
        UIManager ui = UIManager.Instance!;
        ui.levelStartBtn.OnClick.Invoke();
        if (ui.missionStartBtn.SceneObject.ActiveInHierarchy)
        {
            ui.missionStartBtn.OnClick.Invoke();
        }

        world.InputDevice = input;
    }

    /// <summary>Lets go of the stick.</summary>
    public void Stop()
    {
        Stick(Vector3.Zero);
        _replan = 0f;
    }

    /// <summary>Pushes the stick all the way towards <paramref name="direction"/> for the next frame.</summary>
    public void Push(Vector3 direction) => Stick(direction);

    /// <summary>Pushes the stick briefly towards <paramref name="direction"/>: the agent turns that way.</summary>
    public void Face(Vector3 direction) => Stick(direction, FacePush);

    /// <summary>Holds or lets go of the sprint key.</summary>
    public void Sprint(bool held)
    {
        if (held)
        {
            input.Hold(Key.LeftShift);
        }
        else
        {
            input.Release(Key.LeftShift);
        }
    }

    /// <summary>Taps the attack key for the next frame.</summary>
    public void Swing() => input.Tap(Key.F);

    // The stick's mapping is fixed: up is world +X, right is world −Z.
    private void Stick(Vector3 direction, float push = 1f)
    {
        Vector3 dir = GuardsTour.Flat(direction) * push;
        input.SetAxis(InputState.HorizontalAxis, -dir.Z);
        input.SetAxis(InputState.VerticalAxis, dir.X);
    }
}
