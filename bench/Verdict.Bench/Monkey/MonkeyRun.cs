using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.ads;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.player;
using Verdict.Game.world;

namespace Verdict.Bench.Monkey;

/// <summary>A fault the monkey ran into: the seed of the run, the frame, and what was thrown.</summary>
public sealed record MonkeyFailure(int Seed, long Frame, string LastAction, Exception Error);

/// <summary>
/// The monkey: the real game from the title on, in strict mode, fed random input a frame at a
/// time from one seed. It holds and taps keys (Escape, Enter, Tab, the arrows, F3, F, Space,
/// Shift, F5 and any other), pushes the stick, presses a gamepad's buttons, clicks and drags
/// anywhere and on the buttons on screen, turns the wheel, puts one or two fingers down, resizes
/// the window, takes its focus away and runs frames shorter or longer than usual. Some of its moves are a tester's shortcuts rather than input, so that it gets everywhere in a
/// run of minutes: starting a building of its choice from the title (what <c>--play</c> does),
/// stepping into the exit lift, taking a guard's bullet, restarting the building or going back to
/// the title as the pause menu does. An exception thrown inside the game is counted with its
/// seed and frame, and the game starts afresh on a fresh store (as it does after the title's
/// Quit); the same seed replays the same run.
/// </summary>
public sealed class MonkeyRun : IDisposable
{
    /// <summary>The frame time of the run: the desktop's fixed 60 frames a second.</summary>
    public const float FrameSeconds = 1f / 60f;

    private static readonly Key[] TapKeys =
    [
        Key.Escape, Key.Escape, Key.Enter, Key.Enter, Key.Enter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.F3, Key.F, Key.F, Key.Space, Key.Space, Key.LeftShift, Key.Backspace, Key.F5, Key.F11, Key.W, Key.S,
    ];

    private static readonly Key[] HoldKeys = [Key.LeftShift, Key.Space, Key.F, Key.Enter, Key.Enter, Key.Escape, Key.Tab, Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right];

    private static readonly Key[] MoveKeys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right];

    private static readonly string[] PadButtons =
    [
        InputState.SubmitButton, InputState.SubmitButton, InputState.CancelButton, InputState.PauseButton,
        InputState.AttackButton, InputState.JumpButton, InputState.SprintButton,
    ];

    private static readonly int ScreenCount = Enum.GetValues<MonkeyScreen>().Length;

    private readonly Random _random;
    private readonly MonkeyScreens _screens = new();
    private readonly bool[] _up = new bool[ScreenCount];
    private readonly List<Selectable> _selectables = [];
    private readonly List<Selectable> _targets = [];
    private readonly List<MonkeyFailure> _failures = [];
    private readonly long[] _firstFrame = new long[ScreenCount];
    private readonly long[] _framesOn = new long[ScreenCount];
    private HeadlessHost _host = null!;
    private HouseAds _ads = null!;

    // The move under way: what it does each frame and how many frames it has left.
    private MoveKind _move;
    private int _moveFrames;
    private Key _key;
    private Vector2 _from;
    private Vector2 _to;
    private int _moveLength;
    private string _lastMove = "none";
    private int _frameResetIn;

    public MonkeyRun(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
        Array.Fill(_firstFrame, -1);
        NewGame();
    }

    private enum MoveKind
    {
        None,
        HoldKey,
        HoldPointer,
        Drag,
        Finger,
        LoseFocus,
        Wait,
    }

    public int Seed { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Every exception the game threw, in order.</summary>
    public IReadOnlyList<MonkeyFailure> Failures => _failures;

    /// <summary>Times the game was started afresh after its Quit button.</summary>
    public int Quits { get; private set; }

    /// <summary>The frame a screen was first up, or −1 when the run never reached it.</summary>
    public long FirstFrame(MonkeyScreen screen) => _firstFrame[(int)screen];

    /// <summary>Frames a screen was up.</summary>
    public long FramesOn(MonkeyScreen screen) => _framesOn[(int)screen];

    /// <summary>Whether the run has reached that screen.</summary>
    public bool Reached(MonkeyScreen screen) => _firstFrame[(int)screen] >= 0;

    /// <summary>Runs <paramref name="frames"/> more frames of random input.</summary>
    public void Run(long frames)
    {
        // The facades the game and the shortcuts use speak to this run's world.
        _host.World.BindToThread();
        for (long i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void Dispose() => _host.Dispose();

    private void NewGame()
    {
        _host?.Dispose();

        var prefs = new MemoryPreferenceStore();
        _host = new HeadlessHost(GameScenes.Create(), prefs, _random.Next(), strict: true, FrameSeconds);
        _ads = _host.UseHouseAds(latency: 0f);
        GameAdCreatives.AddTo(_ads.Creatives);
        _host.World.Analytics = new RecordingAnalytics();

        // As with --play: F5 reads the first building's file again and reopens it, whatever is on screen.
        BuildingLiveReload.Attach(_host.World, LevelTable.Files[0][0]);
        _move = MoveKind.None;
        _moveFrames = 0;
        _host.Start(GameScenes.Title);
    }

    private void Step()
    {
        try
        {
            Act();

            // The house ads answer on their worker at once; their callbacks reach the game in the
            // next frame, the same frame every time the seed is run.
            _ads.WaitForCallbacks();
            _host.RunFrame();
        }
        catch (Exception ex)
        {
            _failures.Add(new MonkeyFailure(Seed, Frames, _lastMove, ex));
            Frames++;
            NewGame();
            return;
        }

        Frames++;
        if (_host.World.QuitRequested)
        {
            Quits++;
            NewGame();
            return;
        }

        _screens.Read(_host.World, _ads, _up);
        for (int i = 0; i < ScreenCount; i++)
        {
            if (_up[i])
            {
                _framesOn[i]++;
                if (_firstFrame[i] < 0)
                {
                    _firstFrame[i] = Frames;
                }
            }
        }
    }

    // Goes on with the move under way, or starts another.
    private void Act()
    {
        if (_frameResetIn > 0 && --_frameResetIn == 0)
        {
            _host.FrameSeconds = FrameSeconds;
        }

        if (_moveFrames > 0)
        {
            _moveFrames--;
            Continue();

            // Hands do two things at once: a key now and then while a button, the pointer or a finger is held.
            if (_random.Next(40) == 0)
            {
                Key key = TapKeys[_random.Next(TapKeys.Length)];
                _host.Input.QuickTap(key);
                _lastMove += $" + tap {key}";
            }

            return;
        }

        Finish();
        Choose();
    }

    private void Continue()
    {
        ScriptedInput input = _host.Input;
        switch (_move)
        {
            case MoveKind.Drag:
                float t = 1f - (_moveFrames / (float)Math.Max(_moveLength, 1));
                input.PointerPosition = Vector2.Lerp(_from, _to, t);
                break;
            case MoveKind.Finger:
                float f = 1f - (_moveFrames / (float)Math.Max(_moveLength, 1));
                input.TouchMove(1, Vector2.Lerp(_from, _to, f));
                break;
            default:
                break;
        }
    }

    // Lets go of what the finished move held.
    private void Finish()
    {
        ScriptedInput input = _host.Input;
        switch (_move)
        {
            case MoveKind.HoldKey:
                input.Release(_key);
                break;
            case MoveKind.HoldPointer:
            case MoveKind.Drag:
                input.ReleasePointer();
                break;
            case MoveKind.Finger:
                input.TouchUp(1);
                break;
            case MoveKind.LoseFocus:
                _host.World.Input.HasFocus = true;
                break;
            default:
                break;
        }

        _move = MoveKind.None;
    }

    private void Choose()
    {
        ScriptedInput input = _host.Input;

        // In the courtroom the button wants holding for seconds; random presses seldom last so long.
        if (_up[(int)MonkeyScreen.Courtroom] && _random.Next(3) == 0)
        {
            Hold(_random.Next(2) == 0 ? Key.Enter : Key.Space, 30, 400);
            return;
        }

        int roll = _random.Next(100);
        if (roll < 10)
        {
            // The stick, left where it is until the next stick move: the agent walks meanwhile.
            float h = Stick();
            float v = Stick();
            input.SetAxis(InputState.HorizontalAxis, h);
            input.SetAxis(InputState.VerticalAxis, v);
            _lastMove = $"stick {h:0.00},{v:0.00}";
        }
        else if (roll < 16)
        {
            Hold(MoveKeys[_random.Next(MoveKeys.Length)], 10, 150);
        }
        else if (roll < 34)
        {
            Key key = _random.Next(8) == 0 ? (Key)_random.Next(1, (int)Key.F12 + 1) : TapKeys[_random.Next(TapKeys.Length)];
            if (_random.Next(2) == 0)
            {
                input.QuickTap(key);
            }
            else
            {
                input.Tap(key);
            }

            _lastMove = $"tap {key}";
        }
        else if (roll < 40)
        {
            Hold(HoldKeys[_random.Next(HoldKeys.Length)], 5, 200);
        }
        else if (roll < 62)
        {
            ClickButton();
        }
        else if (roll < 66)
        {
            // Mostly the left button; the right and middle ones now and then.
            Vector2 at = Anywhere();
            int button = _random.Next(6) switch { 0 => 1, 1 => 2, _ => 0 };
            input.Click(at, button);
            _lastMove = $"click {at.X:0},{at.Y:0} button {button}";
        }
        else if (roll < 68)
        {
            // A gamepad: its buttons tapped or held, its stick pushed.
            string button = PadButtons[_random.Next(PadButtons.Length)];
            switch (_random.Next(3))
            {
                case 0:
                    input.QuickTapButton(button);
                    _lastMove = $"pad tap {button}";
                    break;
                case 1:
                    input.HoldButton(button);
                    _lastMove = $"pad hold {button}";
                    break;
                default:
                    input.ReleaseButton(button);
                    _lastMove = $"pad release {button}";
                    break;
            }
        }
        else if (roll < 73)
        {
            Drag();
        }
        else if (roll < 75)
        {
            int notches = _random.Next(-3, 4);
            input.PointerPosition = Anywhere();
            input.Scroll(notches);
            _lastMove = $"wheel {notches}";
        }
        else if (roll < 78)
        {
            Finger();
        }
        else if (roll < 79)
        {
            if (_random.Next(2) == 0)
            {
                Resize();
            }
            else
            {
                Stall();
            }
        }
        else if (roll < 80)
        {
            _host.World.Input.HasFocus = false;
            Begin(MoveKind.LoseFocus, _random.Next(1, 90), "focus lost");
        }
        else if (roll < 82)
        {
            input.ReleaseAll();
            _lastMove = "release all";
        }
        else if (roll < 93)
        {
            Begin(MoveKind.Wait, _random.Next(5, 120), "wait");
        }
        else
        {
            Shortcut();
        }
    }

    private void Begin(MoveKind kind, int frames, string what)
    {
        _move = kind;
        _moveFrames = frames;
        _moveLength = frames;
        _lastMove = what;
    }

    private float Stick() => _random.Next(4) switch
    {
        0 => 0f,
        1 => _random.Next(2) == 0 ? -1f : 1f,
        _ => (float)((_random.NextDouble() * 2.0) - 1.0),
    };

    private void Hold(Key key, int minFrames, int maxFrames)
    {
        _key = key;
        _host.Input.Hold(key);
        Begin(MoveKind.HoldKey, _random.Next(minFrames, maxFrames), $"hold {key}");
    }

    /// <summary>A point in the window, now and then just outside it.</summary>
    private Vector2 Anywhere()
    {
        Vector2 size = _host.World.ScreenSize;
        float x = (float)((_random.NextDouble() * 1.1) - 0.05) * size.X;
        float y = (float)((_random.NextDouble() * 1.1) - 0.05) * size.Y;
        return new Vector2(x, y);
    }

    // A click (or a long press) somewhere on a button, toggle or slider that is up and enabled.
    private void ClickButton()
    {
        _selectables.Clear();
        _targets.Clear();
        _host.World.FindObjectsOfType(_selectables);
        TitleScreenQuit(out Selectable? quit);
        foreach (Selectable s in _selectables)
        {
            // The title's Quit ends the run's game; it is pressed now and then, not as often as the rest.
            if (s.SceneObject.ActiveInHierarchy && s.IsInteractable() && (!ReferenceEquals(s, quit) || _random.Next(20) == 0))
            {
                _targets.Add(s);
            }
        }

        if (_targets.Count == 0)
        {
            _lastMove = "no button to click";
            return;
        }

        Selectable target = _targets[_random.Next(_targets.Count)];
        Vector2 at = target.GetComponent<RectTransform>() is { } rect ? Inside(rect.ScreenBounds) : Anywhere();
        if (_random.Next(5) == 0)
        {
            _host.Input.PointerPosition = at;
            _host.Input.HoldPointer();
            Begin(MoveKind.HoldPointer, _random.Next(20, 200), $"press and hold {target.SceneObject.Name}");
            return;
        }

        _host.Input.QuickClick(at);
        _lastMove = $"click {target.SceneObject.Name}";
    }

    private void TitleScreenQuit(out Selectable? quit) => quit = _screens.Title?.quitButton;

    private Vector2 Inside(ScreenRect r) => new(
        r.X + (float)(_random.NextDouble() * r.Width),
        r.Y + (float)(_random.NextDouble() * r.Height));

    private void Drag()
    {
        _from = Anywhere();
        _to = _random.Next(3) == 0 ? Anywhere() : _from + new Vector2(_random.Next(-400, 401), _random.Next(-400, 401));
        _host.Input.PointerPosition = _from;
        _host.Input.HoldPointer();
        Begin(MoveKind.Drag, _random.Next(3, 60), $"drag {_from.X:0},{_from.Y:0} to {_to.X:0},{_to.Y:0}");
    }

    private void Finger()
    {
        _from = Anywhere();
        _to = _from + new Vector2(_random.Next(-300, 301), _random.Next(-300, 301));
        _host.Input.TouchDown(1, _from);
        Begin(MoveKind.Finger, _random.Next(1, 60), $"finger {_from.X:0},{_from.Y:0}");

        // Now and then a second finger lands while the first moves, and stays until the release-all move.
        if (_random.Next(4) == 0)
        {
            try
            {
                _host.Input.TouchDown(2, Anywhere());
                _lastMove += " + second finger";
            }
            catch (InvalidOperationException)
            {
                // Still down from before.
            }
        }
    }

    // The window made as small, as large, as tall or as wide as the desktop lets it be, or back to the usual size.
    private void Resize()
    {
        (int w, int h) = _random.Next(4) == 0 ? (1280, 720) : (_random.Next(160, 3841), _random.Next(160, 2161));
        _host.Renderer.Width = w;
        _host.Renderer.Height = h;
        _lastMove = $"resize {w}x{h}";
    }

    // Frames of another length for a while: a fast monitor, or a machine that stalls (the desktop
    // tells the game of 0.1 s at the most).
    private void Stall()
    {
        float seconds = _random.Next(3) switch
        {
            0 => 1f / 240f,
            1 => 0.1f,
            _ => (float)(0.004 + (_random.NextDouble() * 0.096)),
        };
        _host.FrameSeconds = seconds;
        _frameResetIn = _random.Next(1, 120);
        _lastMove = $"frames of {seconds * 1000f:0.0} ms";
    }

    // A tester's shortcut to the places random input rarely reaches by itself.
    private void Shortcut()
    {
        World world = _host.World;
        GameManager? game = world.ActiveSceneBuildIndex == GameScenes.Gameplay ? GameManager.Instance : null;
        bool inPlay = game is not null && !GameManager.HeldBeforePlay && game.CanPause;
        switch (_random.Next(6))
        {
            case 0 when world.ActiveSceneBuildIndex == GameScenes.Title && _screens.Title is { IsStarting: false, IsContinuing: false }:
                StartBuilding();
                break;
            case 1 when inPlay:
                StepIntoExit();
                break;
            case 2 when game is not null && game.isPlayBtnClicked:
                if (ReferenceManager.Instance?.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>() is { _isDie: false } health)
                {
                    health.TakeDamage(10f);
                    _lastMove = "shot by a guard";
                }

                break;
            case 3 when inPlay:
                game!.RestartBuilding();
                _lastMove = "restart building";
                break;
            case 4 when inPlay:
                game!.QuitToTitle();
                _lastMove = "quit to title";
                break;
            default:
                Begin(MoveKind.Wait, _random.Next(5, 60), "wait");
                break;
        }
    }

    // From the title, as --play L-B does: the mission's earlier buildings done with their evidence,
    // mostly the last building, so the courtroom follows it.
    private void StartBuilding()
    {
        int level = _random.Next(LevelTable.LevelCount);
        int buildings = LevelTable.BuildingsIn(level);
        int building = _random.Next(3) > 0 ? buildings - 1 : _random.Next(buildings);
        GameManager.WriteArrival(World.Current.Preferences, level, building);
        Scenes.Load(GameScenes.Gameplay);
        _lastMove = $"play {level}-{building}";
    }

    // Into the exit lift, as walking in would; mostly with the evidence of the building taken first, as its guard's fall gives it.
    private void StepIntoExit()
    {
        GameManager game = GameManager.Instance!;
        if (!game.generatedLevel.IsAlive() || game.generatedLevel.GetComponentInChildren<BuildingExit>() is not { } exit)
        {
            return;
        }

        if (!game.isCurrentLevelEvidencePicked && _random.Next(6) > 0)
        {
            Preferences.SetInt(GameManager.TotalEvidences, Preferences.GetInt(GameManager.TotalEvidences) + 1);
            game.isCurrentLevelEvidencePicked = true;
        }

        Transform player = ReferenceManager.Instance!.playerData.gamePlayer.Transform;
        player.Position = exit.Transform.Position + new Vector3(0f, 0.1f, 0f);
        if (player.SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }

        _lastMove = "into the exit lift";
    }
}
