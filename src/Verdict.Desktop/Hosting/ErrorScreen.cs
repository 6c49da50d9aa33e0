using Raylib_cs;
using Verdict.Engine.Diagnostics;

namespace Verdict.Desktop.Hosting;

/// <summary>
/// The plain screen shown instead of the title when the game cannot start (a building file with
/// a mistake): what is wrong and how to leave, until the player presses Escape or closes the
/// window. A <c>--frames N</c> run shows it for N frames (and saves the last with <c>--screenshot</c>).
/// </summary>
internal static class ErrorScreen
{
    private const string Heading = "The game cannot start";
    private const string Hint = "Press Escape to quit";
    private const int Margin = 48;
    private const int HeadingSize = 36;
    private const int TextSize = 22;
    private const int LineGap = 8;

    private static readonly Color Background = new(24, 26, 32, 255);
    private static readonly Color HeadingColor = new(235, 96, 80, 255);
    private static readonly Color TextColor = new(230, 230, 230, 255);
    private static readonly Color HintColor = new(160, 170, 185, 255);

    public static void Show(string message, LaunchOptions options, Log log)
    {
        bool fixedRun = options.Frames is not null;
        Raylib.SetTraceLogLevel(options.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(fixedRun ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Verdict");
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(fixedRun ? 0 : 30);
            int frames = options.Frames ?? int.MaxValue;
            List<string> lines = [];
            int wrappedFor = -1;
            for (int i = 0; i < frames && !Raylib.WindowShouldClose() && !Raylib.IsKeyPressed(KeyboardKey.Escape); i++)
            {
                int width = Raylib.GetScreenWidth();
                if (width != wrappedFor)
                {
                    Wrap(message, width - (2 * Margin), lines);
                    wrappedFor = width;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                int y = Margin;
                Raylib.DrawText(Heading, Margin, y, HeadingSize, HeadingColor);
                y += HeadingSize + (3 * LineGap);
                foreach (string line in lines)
                {
                    Raylib.DrawText(line, Margin, y, TextSize, TextColor);
                    y += TextSize + LineGap;
                }

                Raylib.DrawText(Hint, Margin, y + (3 * LineGap), TextSize, HintColor);
                if (i == frames - 1 && options.Screenshot is not null)
                {
                    Save(Path.GetFullPath(options.Screenshot), log);
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Breaks <paramref name="text"/> at spaces (or, for a long path, anywhere) into lines at most <paramref name="width"/> pixels wide.</summary>
    private static void Wrap(string text, int width, List<string> lines)
    {
        lines.Clear();
        string rest = text;
        while (rest.Length > 0)
        {
            if (Raylib.MeasureText(rest, TextSize) <= width)
            {
                lines.Add(rest);
                return;
            }

            int fit = 1;
            while (fit < rest.Length && Raylib.MeasureText(rest[..(fit + 1)], TextSize) <= width)
            {
                fit++;
            }

            int space = rest.LastIndexOf(' ', fit - 1);
            int cut = space > 0 ? space : fit;
            lines.Add(rest[..cut]);
            rest = rest[cut..].TrimStart();
        }
    }

    private static void Save(string path, Log log)
    {
        // The texts are still in raylib's batch: flush them so the read-back sees them.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            if (!Raylib.ExportImage(image, path))
            {
                log.Error($"The screenshot could not be saved to '{path}'.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The screenshot folder for '{path}' cannot be created: {ex.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
