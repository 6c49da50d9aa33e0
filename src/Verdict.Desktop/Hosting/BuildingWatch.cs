using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using Verdict.Game.content;
using Verdict.Game.content.buildings;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// Live reload with <c>--play L-B</c>: watches that building's file on disk — the copy in
/// <c>--buildings DIR</c> when there is one, else the shipped file in the source tree the game was
/// built from — and tells the game's <see cref="BuildingLiveReload"/> when it is saved. The game
/// reads the file and reopens the building in its own frame; F5 does it by hand.
/// </summary>
internal sealed class BuildingWatch : IDisposable
{
    /// <summary>Where the shipped building files lie in the source tree, from its root.</summary>
    public static readonly string ShippedFolder = Path.Combine("src", "Verdict.Game", "content", "buildings", "files");

    private readonly string _name;
    private readonly string? _path;
    private readonly string _shownAs;
    private readonly Log _log;
    private FileSystemWatcher? _watcher;
    private BuildingLiveReload? _reload;

    private BuildingWatch(string name, string? path, string shownAs, Log log)
    {
        _name = name;
        _path = path;
        _shownAs = shownAs;
        _log = log;
    }

    /// <summary>The file watched, or null when the building's file is nowhere on disk (F5 then reads the game's own copy).</summary>
    public string? WatchedPath => _path;

    /// <summary>
    /// The watch for the building <c>--play</c> names, or null without <c>--play</c>. Call it once
    /// the building files are checked (the level table must be readable).
    /// </summary>
    public static BuildingWatch? For(LaunchOptions options, Log log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        if (options.Play is not BuildingChoice play || options.Demo is not null)
        {
            return null;
        }

        string name = LevelTable.Files[play.Level][play.Building];
        string file = name + BuildingFiles.Extension;
        if (options.BuildingsFolder is string folder && File.Exists(Path.Combine(folder, file)))
        {
            string path = Path.GetFullPath(Path.Combine(folder, file));
            return new BuildingWatch(name, path, Path.Combine(folder, file), log);
        }

        if (FindShipped(file, [Environment.CurrentDirectory, AppContext.BaseDirectory]) is string shipped)
        {
            return new BuildingWatch(name, shipped, Shown(shipped), log);
        }

        log.Info($"Live reload: {file} is not on disk here (no source tree); F5 reads the game's own copy again.");
        return new BuildingWatch(name, null, file, log);
    }

    /// <summary>
    /// The shipped file of that name in the source tree that holds one of <paramref name="starts"/>
    /// (each folder and the folders above it are looked at), or null.
    /// </summary>
    public static string? FindShipped(string file, IEnumerable<string> starts)
    {
        ArgumentNullException.ThrowIfNull(starts);
        foreach (string start in starts)
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, ShippedFolder, file);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>The scene hook that puts live reload into the game when the gameplay scene is first built.</summary>
    public void SceneBuilt(World world, int buildIndex)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (buildIndex != GameScenes.Gameplay || _reload is not null)
        {
            return;
        }

        _reload = BuildingLiveReload.Attach(world, _name, _path, _shownAs);
        if (_path is not null)
        {
            Watch(_path);
        }
    }

    public void Dispose() => _watcher?.Dispose();

    private void Watch(string path)
    {
        try
        {
            // The folder is watched, not the file: editors save by writing a new file and renaming it over the old.
            _watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!, Path.GetFileName(path))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            _watcher.Changed += OnChanged;
            _watcher.Created += OnChanged;
            _watcher.Renamed += OnChanged;
            _watcher.EnableRaisingEvents = true;
            _log.Info($"Live reload: watching {_shownAs}; saving it reopens the building, F5 does it by hand.");
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _watcher?.Dispose();
            _watcher = null;
            _log.Warning($"Live reload cannot watch {_shownAs} ({ex.Message.ReplaceLineEndings(" ")}); F5 still reloads it.");
        }
    }

    private void OnChanged(object sender, FileSystemEventArgs e) => Volatile.Read(ref _reload)?.FileChanged();

    // A path under the working folder is shown from there, as a designer typed it.
    private static string Shown(string path)
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
    }
}
