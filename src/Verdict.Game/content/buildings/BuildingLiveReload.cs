using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;
using static Verdict.Game.content.hud.HudKit;

namespace Verdict.Game.content.buildings;

/// <summary>
/// Live reload for level designers: the building file being worked on is read again when it is
/// saved (the host's file watcher calls <see cref="FileChanged"/>, from any thread) or when F5 is
/// pressed, and the building reopens in place through the game's own restart, on the new plan. A
/// file with a mistake leaves the building running as it was; its "FILE:LINE: problem" shows at
/// the bottom of the screen for <see cref="MessageSeconds"/> and goes to the log.
/// </summary>
/// <remarks>
/// Editors often save in several writes (truncate, write, rename); the reload waits until the file
/// has been quiet for <see cref="SettleSeconds"/>, so one save is one reload. Both waits run on
/// unscaled time: a paused game still reloads.
/// </remarks>
public sealed class BuildingLiveReload : Component
{
    /// <summary>Seconds without a new change before a saved file is read.</summary>
    public const float SettleSeconds = 0.3f;

    /// <summary>Seconds a problem stays on screen.</summary>
    public const float MessageSeconds = 6f;

    /// <summary>Seconds the note of a good reload stays on screen.</summary>
    public const float NoteSeconds = 2f;

    /// <summary>Above every screen and the testers' ads panel, below a house ad.</summary>
    public const int SortingOrder = 25000;

    /// <summary>The key that reloads by hand.</summary>
    public const Key ReloadKey = Key.F5;

    private const string ObjectName = "BuildingLiveReload";

    private static readonly Color Problem = Color.FromHex("#FF8A80");
    private static readonly Color Good = Color.FromHex("#9BE37D");

    private string _name = string.Empty;
    private string? _path;
    private string _shownAs = string.Empty;
    private SceneObject _panel = null!;
    private Text _message = null!;
    private int _changes;
    private int _changesSeen;
    private float _lastChangeAt;
    private bool _pending;
    private float _hideAt;

    /// <summary>The building file's name without the extension ("L0-B0").</summary>
    public string BuildingName => _name;

    /// <summary>The last problem a reload met ("FILE:LINE: problem"), or null after a good reload.</summary>
    public string? LastProblem { get; private set; }

    /// <summary>Good reloads so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Whether a message (a problem or the note of a good reload) is on screen.</summary>
    public bool IsMessageShown => _panel.ActiveSelf;

    /// <summary>The message on screen, or the last one shown.</summary>
    public string Message => _message.Value;

    /// <summary>
    /// Puts live reload into <paramref name="world"/> (once; a second call returns the first): it
    /// watches building <paramref name="name"/> (a file name of the level table, without the
    /// extension), read from <paramref name="path"/> on disk, or, when that is null, from where the
    /// game reads its building files. Messages name the file <paramref name="shownAs"/> (by default
    /// the path, or the name the game's files give it).
    /// </summary>
    public static BuildingLiveReload Attach(World world, string name, string? path = null, string? shownAs = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (world.Find(ObjectName)?.GetComponent<BuildingLiveReload>() is { } existing)
        {
            return existing;
        }

        Canvas canvas = ScreenCanvas(world, ObjectName, SortingOrder);
        world.KeepAcrossLoads(canvas.SceneObject);
        BuildingLiveReload reload = canvas.SceneObject.AddComponent<BuildingLiveReload>();
        reload._name = name;
        reload._path = path;
        reload._shownAs = shownAs ?? path ?? name + BuildingFiles.Extension;

        RectTransform panel = Node(world, "ReloadMessage", canvas, Bottom, new Vector2(0f, -40f), new Vector2(1800f, 150f));
        Image back = panel.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.06f, 0.07f, 0.1f, 0.88f);
        back.RaycastTarget = false;
        reload._message = Label(world, "Text", panel, string.Empty, 34f, Problem, Centre, Vector2.Zero, new Vector2(1740f, 130f));
        reload._message.RaycastTarget = false;
        reload._panel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        return reload;
    }

    /// <summary>The file has changed on disk. Safe from any thread (a file watcher's); the reload itself runs in the game's frame.</summary>
    public void FileChanged() => Interlocked.Increment(ref _changes);

    /// <summary>
    /// Reads the file now and, when it is good, reopens the building in place if it is the one
    /// being played (from its start popup, as a restart does). Returns whether the file was taken.
    /// </summary>
    public bool Reload()
    {
        _pending = false;
        string file = _shownAs;
        string text;
        try
        {
            if (_path is not null)
            {
                text = File.ReadAllText(_path);
            }
            else
            {
                (file, text) = BuildingFiles.Read(_name + BuildingFiles.Extension) ?? throw new FileNotFoundException($"there is no building file '{_shownAs}'");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refuse($"{file}: cannot be read ({ex.Message.ReplaceLineEndings(" ")}); the building plays on as it was");
        }

        try
        {
            LevelTable.Reload(World, _name, file, text);
        }
        catch (BuildingFileException ex)
        {
            return Refuse(ex.Message.ReplaceLineEndings(" "));
        }

        LastProblem = null;
        Reloads++;
        bool reopened = ReopenIfPlaying();
        World.Log.Info(reopened ? $"{file} reloaded; the building opens again" : $"{file} reloaded; it shows the next time the building opens");
        Show(reopened ? $"{file} reloaded" : $"{file} reloaded: it shows the next time the building opens", Good, NoteSeconds);
        return true;
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        int changes = Volatile.Read(ref _changes);
        if (changes != _changesSeen)
        {
            _changesSeen = changes;
            _lastChangeAt = now;
            _pending = true;
        }

        if (World.Input.GetKeyDown(ReloadKey) || (_pending && now - _lastChangeAt >= SettleSeconds))
        {
            Reload();
        }

        if (_panel.ActiveSelf && now >= _hideAt)
        {
            _panel.SetActive(false);
        }
    }

    private bool Refuse(string problem)
    {
        LastProblem = problem;
        World.Log.Error(problem);
        Show(problem, Problem, MessageSeconds);
        return false;
    }

    private void Show(string message, Color color, float seconds)
    {
        _message.Value = message;
        _message.Color = color;
        _panel.SetActive(true);
        _hideAt = Time.UnscaledTime + seconds;
    }

    // Restarts the building when it is this file's and is open for play: at its start popup, in
    // play or paused. Riding out through an exit, lost, or in the courtroom it is left alone.
    private bool ReopenIfPlaying()
    {
        if (World.ActiveSceneBuildIndex != GameScenes.Gameplay || GameManager.Instance is not { } game)
        {
            return false;
        }

        if (!GameManager.HeldBeforePlay && !game.CanPause)
        {
            return false;
        }

        int level = Preferences.GetInt(GameManager.CurrentLevelNumber);
        int building = Preferences.GetInt(GameManager.CurrentLevelSubtasks);
        IReadOnlyList<IReadOnlyList<string>> files = LevelTable.Files;
        if (level < 0 || level >= files.Count || building < 0 || building >= files[level].Count
            || !string.Equals(files[level][building], _name, StringComparison.Ordinal))
        {
            return false;
        }

        game.RestartBuilding();
        return true;
    }
}
