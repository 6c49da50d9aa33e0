using System.Globalization;
using System.Text.RegularExpressions;

namespace Verdict.Desktop.Tests;

/// <summary>The agent in sight and the world under the HUD, in a real window, reached by the occlusion tour.</summary>
public partial class OcclusionWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    // The tour's moments come at about frames 120 and 200; the picture holds from then on.
    private const int Frames = 320;

    [Fact]
    public void BesideAnOuterWallTheAgentHimselfShowsWhereTheWallWouldHideHim()
    {
        (DesktopProcess.Result run, PngImage image) = Take("occlusion", "occlusion.png");
        Match moment = WallMoment().Match(run.Stdout);
        Assert.True(moment.Success, "the tour never reported the moment\n" + run);
        (int x, int kneesY, int chestY) = (Int(moment, 2), Int(moment, 3), Int(moment, 5));
        Assert.InRange(Int(moment, 4), x - 30, x + 30);

        // From his knees to his chest the outer wall stands between him and the camera: its face is
        // light grey and his outline through it yellow; his dark suit shows only where the wall is
        // cut away.
        int suit = 0, all = 0;
        for (int y = chestY; y <= kneesY; y++)
        {
            for (int dx = -5; dx <= 5; dx++)
            {
                (int r, int g, int b) = Pixel(image, x + dx, y);
                all++;
                if (Math.Max(r, Math.Max(g, b)) < 80)
                {
                    suit++;
                }
            }
        }

        Assert.True(suit * 2 > all, $"only {suit} of {all} pixels between his knees and his chest are his dark suit");
    }

    [Fact]
    public void TheExitSignBehindTheDocumentBarStaysUnderIt()
    {
        (DesktopProcess.Result run, PngImage image) = Take("occlusion:sign", "sign.png");
        Match moment = SignMoment().Match(run.Stdout);
        Assert.True(moment.Success, "the tour never reported the moment\n" + run);
        (int x, int y) = (Int(moment, 2), Int(moment, 3));

        // The sign's green board and white letters drawn over the bar would be bright; the bar's
        // track is opaque, so only its own dark blue shows there.
        int brightest = 0;
        for (int py = y - 8; py <= y + 8; py++)
        {
            for (int px = x - 25; px <= x + 25; px++)
            {
                (int r, int g, int b) = Pixel(image, px, py);
                brightest = Math.Max(brightest, Math.Max(r, Math.Max(g, b)));
            }
        }

        Assert.True(brightest < 60, $"a pixel of {brightest} inside the document bar where the sign stands behind it");
    }

    private (DesktopProcess.Result Run, PngImage Image) Take(string demo, string file)
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp[file];
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", demo, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return (run, image);
    }

    private static (int R, int G, int B) Pixel(PngImage image, int x, int y)
    {
        int i = ((Math.Clamp(y, 0, image.Height - 1) * image.Width) + Math.Clamp(x, 0, image.Width - 1)) * 3;
        return (image.Rgb[i], image.Rgb[i + 1], image.Rgb[i + 2]);
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^occlusion: beside the wall at frame (\d+), knees at (\d+),(\d+) chest at (\d+),(\d+)$", RegexOptions.Multiline)]
    private static partial Regex WallMoment();

    [GeneratedRegex(@"^occlusion: sign under the bar at frame (\d+), sign at (\d+),(\d+)$", RegexOptions.Multiline)]
    private static partial Regex SignMoment();
}
