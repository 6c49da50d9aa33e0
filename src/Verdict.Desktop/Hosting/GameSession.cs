using System.Diagnostics;
using Raylib_cs;
using Verdict.Desktop.Demos;
using Verdict.Desktop.Platform;
using Verdict.Desktop.Rendering;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content;
using Verdict.Game.content.ads;
using Verdict.Game.content.buildings;

namespace Verdict.Desktop.Hosting;

/// <summary>Exit statuses of the desktop build.</summary>
internal static class ExitCode
{
    public const int Success = 0;

    /// <summary>The game could not run or finish what was asked (no display, no window, screenshot not written, a crash).</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong; the usage was printed.</summary>
    public const int BadArguments = 2;
}

/// <summary>
/// One run of the game: data folder, log and preferences, then the world in a raylib window (or
/// without one for <c>--headless</c>), until the window closes or the asked frames are done.
/// </summary>
internal static class GameSession
{
    /// <summary>Frame time fed to the world in <c>--frames</c> runs, so their pictures repeat exactly.</summary>
    public const float FixedFrameSeconds = 1f / 60f;

    /// <summary>The longest frame the world is told about: a stall (a dragged window, a breakpoint) must not fling the game forward.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>A log past this size at start is kept as <c>verdict.log.1</c> and a new one begun.</summary>
    public const long LogRotateBytes = 4L * 1024 * 1024;

    public static int Run(LaunchOptions options)
    {
        var log = new Log { IsDevelopmentBuild = options.Debug };
        // A demo's report of what it reached is its output.
        log.AddSink(new ConsoleLogSink(gameLines: options.Debug, hostInfo: options.Debug || options.Demo is not null));
        FileLogSink? fileLog = null;
        IPreferenceStore? prefs = null;
        World? world = null;
        HouseAds? ads = null;
        LocalAnalytics? analytics = null;
        BuildingWatch? watch = null;
        try
        {
            string? folder = OpenDataFolder(options, log, out fileLog);
            if (CheckContent(options, log) is string contentError)
            {
                if (!options.Headless)
                {
                    ErrorScreen.Show(contentError, options, log);
                }

                return ExitCode.Failure;
            }

            // A demo that plays the game never touches the saved progress (the screens tour starts by
            // wiping its store).
            prefs = folder is null || DemoScenes.PlaysTheGame(options.Demo) ? new MemoryPreferenceStore() : PreferenceStores.Open(folder, log);
            if (options.Play is BuildingChoice play)
            {
                PlayStart.WriteProgress(prefs, play);
                if (options.Debug)
                {
                    log.Info($"Playing building {play.Building} of level {play.Level}");
                }
            }

            // Made before the scenes, so the screens tour can say when the screen it measures is up.
            var stats = new FrameStats();
            var gameOptions = new GameOptions { ResetPrefs = options.ResetPrefs, ShowDebug = options.Debug };

            // --play: saving that building's file (or F5) reopens it in place.
            watch = BuildingWatch.For(options, log);
            SceneList scenes = options.Demo is null
                ? GameScenes.Create(watch is null ? gameOptions : gameOptions with { SceneBuilt = watch.SceneBuilt })
                : ScreensTour.Accepts(options.Demo, out string? screen)
                    ? GameScenes.Create(gameOptions with { SceneBuilt = ScreensTour.Hook(screen, stats.Restart) })
                    : BuildingView.Accepts(options.Demo, out int level, out int building)
                        ? GameScenes.Create(gameOptions with { SceneBuilt = BuildingView.Hook(level, building) })
                        : GuardsTour.Accepts(options.Demo, out string? shot)
                            ? GameScenes.Create(gameOptions with { SceneBuilt = GuardsTour.Hook(shot!, stats.Restart) })
                            : OcclusionTour.Accepts(options.Demo)
                                ? GameScenes.Create(gameOptions with { SceneBuilt = OcclusionTour.Hook(options.Demo, stats.Restart) })
                                : GunmanTour.Accepts(options.Demo)
                                    ? GameScenes.Create(gameOptions with { SceneBuilt = GunmanTour.Hook(stats.Restart) })
                                    : DemoScenes.Create(options.Demo);
            // The guards' and the gunman's tours play the same fight every time unless a seed is asked for.
            int? seed = options.Seed ?? (options.Demo is not null && (GuardsTour.Accepts(options.Demo, out _) || GunmanTour.Accepts(options.Demo)) ? GuardsTour.Seed : null);
            world = new World(scenes, prefs, log, seed) { StrictMode = false };
            ads = HouseAds.Attach(world);
            ads.Failures.NoFill = options.AdsNoFill;
            ads.Failures.FailToShow = options.AdsFailShow;
            ads.Failures.CloseEarly = options.AdsCloseEarly;

            // The tours take the screens' pictures: no advertisement may cover one.
            if (options.Demo is not null)
            {
                ads.Failures.NoFill = true;
            }
            if (options.Demo is null || DemoScenes.PlaysTheGame(options.Demo))
            {
                GameAdCreatives.AddTo(ads.Creatives);
            }

            // Demos leave the analytics log alone, as they leave the progress.
            if (folder is not null && options.Demo is null)
            {
                analytics = new LocalAnalytics(folder, log);
                world.Analytics = analytics;
            }

            return options.Headless ? RunHeadless(world, options, stats) : RunWindowed(world, options, stats, log);
        }
        catch (Exception ex)
        {
            ReportCrash(ex, log, fileLog, Console.Error);
            return ExitCode.Failure;
        }
        finally
        {
            watch?.Dispose();
            ads?.Dispose();
            world?.Dispose();
            analytics?.Dispose();
            (prefs as IDisposable)?.Dispose();
            if (fileLog is not null)
            {
                log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>Resolves and creates the data folder and starts the log file there; null when nothing can be saved.</summary>
    private static string? OpenDataFolder(LaunchOptions options, Log log, out FileLogSink? fileLog)
    {
        fileLog = null;
        string folder;
        try
        {
            folder = DataFolder.Resolve(options.DataFolder);
        }
        catch (InvalidOperationException ex)
        {
            log.Error($"No data folder: {ex.Message}. Pass --data-dir DIR to choose one; nothing is saved this session.");
            return null;
        }

        if (!DataFolder.TryCreate(folder, out string? error))
        {
            log.Error($"{error}. Nothing is saved this session.");
            return null;
        }

        try
        {
            string logPath = Path.Combine(folder, DataFolder.LogFileName);
            FileLogSink.RotateIfLarger(logPath, LogRotateBytes);
            fileLog = new FileLogSink(logPath);
            log.AddSink(fileLog);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The log file in '{folder}' cannot be written ({ex.Message}); the log goes to the console only.");
        }

        if (options.Debug)
        {
            log.Info($"Data folder: {folder}");
        }

        return folder;
    }

    /// <summary>
    /// Reads the level table and every building file before the first scene, so a mistake is
    /// reported at once instead of when the player reaches that building. Returns the one-line
    /// problem ("FILE:LINE: problem"), already logged, or null when all is well. Engine demos
    /// that do not play the game skip it.
    /// </summary>
    private static string? CheckContent(LaunchOptions options, Log log)
    {
        if (options.Demo is not null && !DemoScenes.PlaysTheGame(options.Demo))
        {
            return null;
        }

        try
        {
            if (options.BuildingsFolder is string buildings)
            {
                BuildingFiles.UseFolder(buildings);
                if (options.Debug)
                {
                    log.Info($"Building files are read from '{BuildingFiles.Folder}' before the shipped ones.");
                }
            }

            LevelTable.CheckContent();
            return null;
        }
        catch (BuildingFileException ex)
        {
            string problem = ex.Message.ReplaceLineEndings(" ");
            log.Error(problem);
            return problem;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A missing --buildings folder, or a file in it that cannot be read.
            string problem = $"The building files cannot be read: {ex.Message.ReplaceLineEndings(" ")}";
            log.Error(problem);
            return problem;
        }
    }

    /// <summary>
    /// An error nothing else caught: the whole trace goes to verdict.log, the console gets one line
    /// saying what and where the trace is. Without a log file the console gets the trace itself.
    /// </summary>
    internal static void ReportCrash(Exception ex, Log log, FileLogSink? fileLog, TextWriter console)
    {
        string what = $"{ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}";
        if (fileLog is null)
        {
            log.Error($"Verdict stopped on an unexpected error: {ex}");
            return;
        }

        fileLog.Write(new LogEntry(LogLevel.Error, $"Verdict stopped on an unexpected error: {ex}", log.Frame));
        console.WriteLine($"[error] Verdict stopped on an unexpected error ({what}); the details are in {fileLog.Path}");
    }

    /// <summary>The scene a run starts in: the title, or the gameplay scene straight away for <c>--play</c>.</summary>
    private static int FirstScene(LaunchOptions options) => options.Play is null ? GameScenes.Title : GameScenes.Gameplay;

    private static int RunHeadless(World world, LaunchOptions options, FrameStats stats)
    {
        var renderer = new HeadlessRenderer(options.Width, options.Height);
        world.RenderBackend = renderer;
        world.BindToThread();
        world.LoadSceneNow(FirstScene(options));
        AutopilotRun? pilot = options.Autopilot ? AutopilotRun.Start(world, options, Console.Out) : null;
        int frames = options.Frames ?? (pilot is null ? 1 : int.MaxValue);
        for (int i = 0; i < frames && !world.QuitRequested && pilot is not { Done: true }; i++)
        {
            Scene? scene = world.ActiveScene;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            world.Step(FixedFrameSeconds);
            Record(stats, world, scene, start, allocated);
        }

        if (options.Stats)
        {
            Console.Out.Write(stats.Format(renderer.DrawCalls));
        }

        return pilot?.Finish() ?? ExitCode.Success;
    }

    private static int RunWindowed(World world, LaunchOptions options, FrameStats stats, Log log)
    {
        bool fixedRun = options.Frames is not null;
        // A run of N frames goes as fast as it can: tests finish sooner and --stats measures the
        // cost of a frame, not the monitor's refresh. No multisampling: under a software
        // rasteriser four samples a pixel nearly doubled the cost of the scene and made the
        // resolve at present cost five times the rest of it; the flat-shaded, low-poly look
        // reads without it.
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!fixedRun)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetTraceLogLevel(options.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Verdict");
        if (!Raylib.IsWindowReady())
        {
            log.Error("The game window could not be opened (no usable display or OpenGL 3.3 driver).");
            return ExitCode.Failure;
        }

        // Every press and release as it happens, so a click or a key pressed and released within
        // one frame counts; without the hook the input is sampled once a frame.
        if (!GlfwEvents.TryInstall(out string? noHook) && options.Debug)
        {
            log.Info($"Input is read once a frame ({noHook}): a click shorter than a frame may be missed.");
        }

        RaylibRenderer? renderer = null;
        RaylibAudio? audio = null;
        try
        {
            // Escape belongs to the game (menus), not to raylib's quit shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(CommandLine.MinSide, CommandLine.MinSide);
            if (options.WindowMode == WindowMode.Fullscreen)
            {
                int monitor = Raylib.GetCurrentMonitor();
                if (!options.SizeGiven)
                {
                    Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                }

                Raylib.ToggleFullscreen();
            }

            Raylib.SetTargetFPS(fixedRun ? 0 : 60);
            renderer = new RaylibRenderer(log);
            audio = new RaylibAudio(log, libraryLines: options.Debug);
            var shake = new ViewShake();
            world.RenderBackend = renderer;
            world.InputDevice = new RaylibInput();
            world.Audio.Output = audio;
            world.Haptics.Output = shake;
            if (audio.IsReady)
            {
                audio.Preload(SoundBank.Shared.Clips);
            }

            world.BindToThread();
            world.LoadSceneNow(FirstScene(options));
            AutopilotRun? pilot = options.Autopilot ? AutopilotRun.Start(world, options, Console.Out) : null;

            int status = fixedRun ? RunFrames(world, options, stats, renderer, audio, shake, log) : Play(world, options, renderer, audio, shake, pilot);
            return pilot is null || status != ExitCode.Success ? status : pilot.Finish();
        }
        finally
        {
            // Components may still stop sounds or release pictures while the world unloads.
            world.Dispose();
            audio?.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Play(World world, LaunchOptions options, RaylibRenderer renderer, RaylibAudio audio, ViewShake shake, AutopilotRun? pilot)
    {
        // The game's Quit button asks the world to end; the frame that asked is finished first.
        while (!Raylib.WindowShouldClose() && !world.QuitRequested && pilot is not { Done: true })
        {
            float frame = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            shake.Advance(frame);
            renderer.ViewShake = shake.Offset;
            world.Step(frame);
            audio.Update();
            ApplyWindowKeys(options);
        }

        return ExitCode.Success;
    }

    /// <summary>Alt+Enter or F11 pressed during the frame: fullscreen on or off, between frames.</summary>
    private static void ApplyWindowKeys(LaunchOptions options)
    {
        if (RaylibInput.TakeFullscreenRequest())
        {
            Fullscreen.Toggle(options.Width, options.Height);
        }
    }

    /// <summary>
    /// Records a frame begun at <paramref name="start"/> with <paramref name="allocated"/> bytes
    /// allocated so far; a frame that loaded a scene starts the figures afresh, since building a
    /// scene is not a frame of play.
    /// </summary>
    private static void Record(FrameStats stats, World world, Scene? sceneBefore, long start, long allocated)
    {
        double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (!ReferenceEquals(world.ActiveScene, sceneBefore))
        {
            stats.Restart();
        }

        stats.Add(milliseconds, bytes);
    }

    private static int RunFrames(World world, LaunchOptions options, FrameStats stats, RaylibRenderer renderer, RaylibAudio audio, ViewShake shake, Log log)
    {
        int frames = options.Frames!.Value;
        for (int i = 0; i < frames; i++)
        {
            if (Raylib.WindowShouldClose() || world.QuitRequested)
            {
                log.Info(world.QuitRequested ? $"The game quit after {i} of {frames} frames." : $"The window was closed after {i} of {frames} frames.");
                return options.Screenshot is null ? ExitCode.Success : ExitCode.Failure;
            }

            if (i == frames - 1 && options.Screenshot is not null)
            {
                renderer.RequestScreenshot(Path.GetFullPath(options.Screenshot));
            }

            Scene? scene = world.ActiveScene;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            FrameProfile.BeginFrame(measuredFromHere: i == frames / 5);
            shake.Advance(FixedFrameSeconds);
            renderer.ViewShake = shake.Offset;
            world.Step(FixedFrameSeconds);
            audio.Update();
            FrameProfile.Mark(FrameProfile.Phase.After);
            Record(stats, world, scene, start, allocated);
            ApplyWindowKeys(options);
        }

        if (options.Screenshot is not null && renderer.ScreenshotSaved != true)
        {
            log.Error($"The screenshot could not be saved to '{options.Screenshot}'.");
            return ExitCode.Failure;
        }

        if (options.Stats)
        {
            Console.Out.Write(stats.Format(renderer.DrawCalls));
            Console.Out.Write(FrameProfile.Format());
        }

        return ExitCode.Success;
    }
}
