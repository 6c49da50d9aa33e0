using System.Globalization;
using System.Text.RegularExpressions;

namespace Verdict.Desktop.Tests;

/// <summary>The cast's faces and the courtroom's hold ring, in a real window.</summary>
public partial class FacesWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    [Fact]
    public void EveryFigureOfTheCastShowsDarkEyesOnTheSkinOfItsFace()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["faces.png"];
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "faces", "--frames", "20", "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);

        MatchCollection faces = FaceLine().Matches(run.Stdout);
        Assert.True(faces.Count == 9, $"the demo reported {faces.Count} faces, not the nine of the cast\n{run}");
        foreach (Match face in faces)
        {
            string name = face.Groups[1].Value;
            (int lx, int ly, int rx, int ry) = (Int(face, 2), Int(face, 3), Int(face, 4), Int(face, 5));
            int head = Int(face, 6);
            Assert.InRange(head, 15, 120);

            // Skin on the bridge of the nose between the eyes, and the darkest of each eye well below it.
            int skin = Luma(image, (lx + rx) / 2, ((ly + ry) / 2) + 1);
            foreach ((int x, int y) in new[] { (lx, ly), (rx, ry) })
            {
                int darkest = 255;
                for (int dy = -3; dy <= 3; dy++)
                {
                    for (int dx = -3; dx <= 3; dx++)
                    {
                        darkest = Math.Min(darkest, Luma(image, x + dx, y + dy));
                    }
                }

                Assert.True(darkest < skin - 60, $"{name}: the eye at {x},{y} is no darker ({darkest}) than the skin between the eyes ({skin})");
            }
        }
    }

    [Fact]
    public void TheHoldRingIsPartlyFilledWhileTheButtonIsHeld()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();

        // The screens tour presses the hold button at its "evidence" step; a third of a second later
        // (of the 0.8 s three items need) the ring is a little over a third full.
        DesktopProcess.Result find = DesktopProcess.Run(
            ["--headless", "--frames", "700", "--demo", "screens:evidence", "--data-dir", temp["find"]]);
        Match reached = EvidenceLine().Match(find.Stdout);
        Assert.True(reached.Success, "the tour never reached the evidence step\n" + find);
        int frames = Int(reached, 1) + 18;
        string shot = temp["hold.png"];
        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "screens:evidence", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);

        // The ring round the button at the bottom centre, clockwise from the top: the upper right
        // quarter gold, the left half not yet.
        (int cx, int cy) = (image.Width / 2, 570);
        int[] gold = new int[4], all = new int[4];
        for (int y = cy - 110; y <= cy + 110; y++)
        {
            for (int x = cx - 110; x <= cx + 110; x++)
            {
                double r = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                if (r < 88 || r > 103)
                {
                    continue;
                }

                int quarter = (x >= cx ? 0 : 2) + ((y >= cy) == (x >= cx) ? 1 : 0);
                all[quarter]++;
                (int red, int green, int blue) = Pixel(image, x, y);
                if (red > 200 && green > 150 && blue < 110)
                {
                    gold[quarter]++;
                }
            }
        }

        // Quarters clockwise from the top: 0 upper right, 1 lower right, 2 lower left, 3 upper left.
        Assert.True(gold[0] * 10 > all[0] * 6, $"the upper right of the ring is only {gold[0]} of {all[0]} gold");
        Assert.True(gold[2] + gold[3] < (all[2] + all[3]) / 20, $"the left half of the ring is already {gold[2] + gold[3]} of {all[2] + all[3]} gold");
        Assert.InRange(gold[1], 1, all[1] - 1);
    }

    private static int Luma(PngImage image, int x, int y)
    {
        (int r, int g, int b) = Pixel(image, x, y);
        return ((r * 30) + (g * 59) + (b * 11)) / 100;
    }

    private static (int R, int G, int B) Pixel(PngImage image, int x, int y)
    {
        int i = ((Math.Clamp(y, 0, image.Height - 1) * image.Width) + Math.Clamp(x, 0, image.Width - 1)) * 3;
        return (image.Rgb[i], image.Rgb[i + 1], image.Rgb[i + 2]);
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^faces: (\S+) eyes at (\d+),(\d+) (\d+),(\d+) head (\d+)$", RegexOptions.Multiline)]
    private static partial Regex FaceLine();

    [GeneratedRegex(@"^screens: evidence at frame (\d+)$", RegexOptions.Multiline)]
    private static partial Regex EvidenceLine();
}
