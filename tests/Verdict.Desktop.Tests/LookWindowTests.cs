using System.Globalization;
using System.Text.RegularExpressions;

namespace Verdict.Desktop.Tests;

/// <summary>
/// The light in a real window, on the look demo's plain room: the corner where two walls meet the
/// floor is darker than the open floor, and the guard standing in the open throws a shadow on the
/// floor away from the sun. Regions are compared by their mean brightness, not pixel by pixel.
/// </summary>
public partial class LookWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private const int Frames = 30;
    private const int Half = 4;

    [Fact]
    public void TheCornerIsDarkerThanTheOpenFloorAndTheGuardThrowsAShadowAwayFromTheSun()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["look.png"];
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "look", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);
        Assert.True(run.ExitCode == 0, run.ToString());
        Match spots = Spots().Match(run.Stdout);
        Assert.True(spots.Success, "the demo never reported its spots\n" + run);
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The corner's foot, a little way out onto the floor (the walls' feet are above it on screen).
        double corner = Mean(image, Int(spots, 1) - 6, Int(spots, 2) + 6);
        double open = Mean(image, Int(spots, 3), Int(spots, 4));
        Assert.True(corner < open * 0.85, $"the corner ({corner:0}) is not clearly darker than the open floor ({open:0})");

        // The head's shadow lies away from the sun; the same distance towards it the floor is lit.
        double shadow = Mean(image, Int(spots, 7), Int(spots, 8));
        double sunny = Mean(image, Int(spots, 9), Int(spots, 10));
        Assert.True(shadow < sunny * 0.8, $"no shadow of the guard: {shadow:0} where it falls, {sunny:0} on his sunny side");
        // And it is a shadow on the floor, not the guard himself: his dark uniform is far darker.
        Assert.True(shadow > 40, $"the shadow spot ({shadow:0}) is as dark as the guard's uniform: is he standing there?");
    }

    /// <summary>The mean of the three channels over a small square round (x, y).</summary>
    private static double Mean(PngImage image, int x, int y)
    {
        long sum = 0;
        int count = 0;
        for (int py = y - Half; py <= y + Half; py++)
        {
            for (int px = x - Half; px <= x + Half; px++)
            {
                int i = ((Math.Clamp(py, 0, image.Height - 1) * image.Width) + Math.Clamp(px, 0, image.Width - 1)) * 3;
                sum += image.Rgb[i] + image.Rgb[i + 1] + image.Rgb[i + 2];
                count += 3;
            }
        }

        return sum / (double)count;
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^look: corner at (\d+),(\d+) open at (\d+),(\d+) feet at (\d+),(\d+) shadow at (\d+),(\d+) sunny at (\d+),(\d+)$", RegexOptions.Multiline)]
    private static partial Regex Spots();
}
