using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.courtroom;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;
using Verdict.Game.store;

namespace Verdict.Game.autopilot;

/// <summary>How one building ended for the autopilot.</summary>
/// <param name="Level">The level, counted from 0.</param>
/// <param name="Building">The building of that level, counted from 0.</param>
/// <param name="Beaten">Whether the agent rode an exit lift out of it.</param>
/// <param name="Reason">Why not, when not: "seen by guard at (x,z)", "shot by gunman at (x,z)", "stuck at (x,z)".</param>
/// <param name="SimSeconds">Game seconds from Play to the end.</param>
public readonly record struct BuildingOutcome(int Level, int Building, bool Beaten, string? Reason, float SimSeconds)
{
    /// <summary>The line the desktop prints: "L-B beaten" or "L-B failed: reason".</summary>
    public override string ToString() => Beaten ? $"{Level}-{Building} beaten" : $"{Level}-{Building} failed: {Reason}";
}

/// <summary>
/// Plays the game as a player does, through the player's input only: the stick, the attack key
/// and the keys that press the screens' buttons, fed through a <see cref="VirtualInput"/> the
/// world polls after its real devices. It reads the world freely (the nav mesh, the guards and
/// their cones, the gunmen, the cameras, keys, doors, exits and the screens) but never moves an
/// object or calls a game operation, so the same run can be replayed from its input alone.
/// </summary>
/// <remarks>
/// It lives on an object kept across scene loads, so one autopilot plays building after building
/// and mission after mission. It draws no random numbers at all: given the game's seed a run is
/// the same every time.
/// </remarks>
public sealed partial class Autopilot : Component
{
    /// <summary>Game seconds a building may take before the autopilot gives it up as stuck.</summary>
    public const float BuildingTimeLimit = 240f;

    // Real seconds between presses of a screen's main button, so each press is a fresh one.
    private const float PressInterval = 0.25f;

    // How long the courtroom's button is held: long enough for the judge to see the evidence.
    private const float CourtHoldSeconds = 1.2f;

    private readonly AutopilotPlay _play = new();
    private readonly List<BuildingOutcome> _outcomes = [];
    private float _pressWait;
    private float _courtHeld;
    private bool _inBuilding;
    private bool _buildingEnded;
    private int _level;
    private int _building;
    private float _buildingSeconds;
    private SceneObject? _buildingRoot;
    private bool _missionCounted;
    private bool _restartWanted;
    private float _popupSeconds;

    /// <summary>The device the autopilot presses on; the world polls it after its own devices.</summary>
    public VirtualInput Device { get; } = new();

    /// <summary>What the autopilot is about in the building now, in a word or two (for traces and logs).</summary>
    public string Doing => _play.Doing;

    /// <summary>Every building finished so far, in order.</summary>
    public IReadOnlyList<BuildingOutcome> Outcomes => _outcomes;

    /// <summary>Called once a building is beaten or failed.</summary>
    public Action<BuildingOutcome>? BuildingEnded { get; set; }

    /// <summary>Called with the level and building when the autopilot starts playing a building (Play pressed).</summary>
    public Action<int, int>? BuildingStarted { get; set; }

    /// <summary>Called when a mission's verdict screen comes up.</summary>
    public Action? MissionWon { get; set; }

    public int BuildingsBeaten { get; private set; }

    public int BuildingsFailed { get; private set; }

    public int MissionsWon { get; private set; }

    /// <summary>Game seconds the autopilot has played (the screens included).</summary>
    public float SimSeconds { get; private set; }

    /// <summary>
    /// Real (unscaled) seconds the autopilot lingers at a building's start popup before it presses
    /// Play, as a player reading the popup does; 0 presses straight away. A mission's briefing is
    /// reached without waiting and the wait is served before its Play.
    /// </summary>
    public float StartPopupWait { get; set; }

    /// <summary>When false the autopilot leaves the mission-failed screen up instead of restarting the mission.</summary>
    public bool RestartAfterFailure { get; set; } = true;

    /// <summary>Puts an autopilot into the world, on an object of its own kept across scene loads.</summary>
    public static Autopilot Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject holder = world.CreateObject("Autopilot");
        world.KeepAcrossLoads(holder);
        return holder.AddComponent<Autopilot>();
    }

    protected override void Awake() => World.AddInputSource(Device);

    protected override void OnDestroy() => World.RemoveInputSource(Device);

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        SimSeconds += Time.DeltaTime;
        _pressWait -= dt;
        Vector2 pushed = Device.Stick;
        Device.SetStick(Vector2.Zero);
        Device.Release(Key.F);
        Device.Release(Key.LeftShift);

        if (World.ActiveSceneBuildIndex != GameScenes.Gameplay || GameManager.Instance is not { } game || UIManager.Instance is not { } ui)
        {
            // The title, or the scene between two: its main button starts the game.
            LeaveBuilding();
            Device.Release(Key.Enter);
            Press(Key.Enter);
            return;
        }

        if (!ReferenceEquals(game.generatedLevel, _buildingRoot))
        {
            _buildingRoot = game.generatedLevel;
            _restartWanted = false;
            _storePresses = 0;
            _inBuilding = false;
            _buildingEnded = false;
            _missionCounted = false;
            _popupSeconds = 0f;
        }

        if (Screens(game, ui))
        {
            return;
        }

        Device.Release(Key.Enter);
        if (!game.isPlayBtnClicked || ReferenceManager.Instance is not { } refs || !refs.playerData.gamePlayer.IsAlive())
        {
            return;
        }

        if (!_inBuilding)
        {
            _inBuilding = true;
            _level = Preferences.GetInt(GameManager.CurrentLevelNumber);
            _building = Preferences.GetInt(GameManager.CurrentLevelSubtasks);
            _buildingSeconds = 0f;
            _play.Begin(game, refs);
            BuildingStarted?.Invoke(_level, _building);
        }

        if (_buildingEnded && _restartWanted && RestartAfterFailure)
        {
            // Given up as stuck: the pause menu restarts the building.
            Press(Key.Escape);
            return;
        }

        if (_buildingEnded || game.IsGameWin)
        {
            return;
        }

        _buildingSeconds += Time.DeltaTime;
        if (refs.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>() is { _isDie: true })
        {
            End(false, _play.DeathReason());
            return;
        }

        if (_buildingSeconds > BuildingTimeLimit)
        {
            End(false, AutopilotPlay.At("stuck at", refs.playerData.gamePlayer.Transform.Position));
            _restartWanted = true;
            return;
        }

        _play.Step(Time.DeltaTime, Device, pushed);
    }

    // The screens over the play, topmost first; true when one of them had the keys this frame.
    private bool Screens(GameManager game, UIManager ui)
    {
        if (ui.loadingPanel.ActiveSelf)
        {
            return true;
        }

        if (_restartWanted && ui.pauseMenu.IsOpen)
        {
            // Walk the focus to "Restart building" and press it, as a player with the keys does.
            if (ReferenceEquals(ui.pauseMenu.focus.FocusedButton, ui.pauseMenu.restartBtn))
            {
                Press(Key.Enter);
            }
            else
            {
                Press(Key.Down);
            }

            return true;
        }

        if (StoreManager.Instance is { IsShowing: true } store && !ui.pauseMenu.IsOpen && Shop(store))
        {
            return true;
        }

        if (ui.settingPopup.settingPopup.ActiveSelf || ui.pauseMenu.IsOpen || StoreManager.Instance is { IsShowing: true })
        {
            // Not the autopilot's doing: close it (Escape closes each of them and opens nothing).
            Press(Key.Escape);
            return true;
        }

        if (ui.missionFailPannel.ActiveSelf)
        {
            if (_inBuilding && !_buildingEnded)
            {
                End(false, _play.DeathReason());
            }

            if (RestartAfterFailure)
            {
                Press(Key.Enter);
            }

            return true;
        }

        if (ui.missionCompletePannel.ActiveSelf)
        {
            if (!_missionCounted)
            {
                _missionCounted = true;
                MissionsWon++;
                MissionWon?.Invoke();
            }

            Device.Release(Key.Enter);
            Press(Key.Enter);
            return true;
        }

        if (ui.levelCompletePannel.ActiveSelf)
        {
            if (_inBuilding && !_buildingEnded)
            {
                End(true, null);
            }

            Press(Key.Enter);
            return true;
        }

        if (ui.levelStartPopup.ActiveSelf && StoreManager.Instance is { } shop && ToStore(ui, shop))
        {
            return true;
        }

        if (ui.startMissionPopup.ActiveSelf || ui.levelStartPopup.ActiveSelf)
        {
            // The wait is served only at the button that is Play: on a mission's first building the
            // level-start popup only leads on to the briefing, whose button is Play.
            _popupSeconds += Time.UnscaledDeltaTime;
            bool waiting = _popupSeconds < StartPopupWait
                && (ui.startMissionPopup.ActiveSelf || Preferences.GetInt(GameManager.CurrentLevelSubtasks) != 0);
            if (!waiting)
            {
                Press(Key.Enter);
            }

            return true;
        }

        if (ReferenceManager.Instance is { } refs && refs.judgeSceneData.JudgeSceneObject.IsAlive() && refs.judgeSceneData.JudgeSceneObject.ActiveInHierarchy)
        {
            Court(refs.judgeSceneData.tapButtonToShowEvidenceToJudge);
            return true;
        }

        // An advertisement covers the screen (the game stands still): Enter closes it once it lets.
        if (Time.TimeScale == 0f)
        {
            Press(Key.Enter);
            return true;
        }

        return false;
    }

    // The courtroom: hold the button (Enter holds it as a finger would) once it shows, then let go.
    private void Court(SceneObject holdButton)
    {
        bool shows = holdButton.IsAlive() && holdButton.ActiveInHierarchy && holdButton.GetComponent<Button>() is { } b && b.IsInteractable();
        if (Device.IsHeld(Key.Enter))
        {
            _courtHeld += Time.UnscaledDeltaTime;
            if (_courtHeld >= CourtHoldSeconds || !shows)
            {
                Device.Release(Key.Enter);
                _pressWait = PressInterval;
            }

            return;
        }

        if (shows && _pressWait <= 0f)
        {
            Device.Hold(Key.Enter);
            _courtHeld = 0f;
        }
    }

    private void Press(Key key)
    {
        if (_pressWait <= 0f)
        {
            _pressWait = PressInterval;
            Device.Tap(key);
        }
    }

    private void End(bool beaten, string? reason)
    {
        _buildingEnded = true;
        _inBuilding = true;
        Device.ReleaseAll();
        var outcome = new BuildingOutcome(_level, _building, beaten, reason, _buildingSeconds);
        _outcomes.Add(outcome);
        if (beaten)
        {
            BuildingsBeaten++;
        }
        else
        {
            BuildingsFailed++;
        }

        BuildingEnded?.Invoke(outcome);
    }

    private void LeaveBuilding()
    {
        _buildingRoot = null;
        _inBuilding = false;
        _buildingEnded = false;
    }
}
