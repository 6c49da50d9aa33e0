namespace Verdict.Desktop.Tests;

/// <summary>The game's screens in a real window, reached by the screens tour.</summary>
public class GameScreensWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    [Fact]
    public void TheMissionBriefingDrawsItsPanelPicturesNotBlankWhiteBoxes()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["briefing.png"];

        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "screens:briefing", "--frames", "80", "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);

        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Inside the briefing card, left of the portrait: the card's dark picture, drawn after the
        // title's text (a picture drawn after text once came out as a white box).
        (int r, int g, int b) = Pixel(image, 360, 330);
        Assert.True(r + g + b < 240, $"the briefing card is not drawn with its picture: ({r}, {g}, {b})");
        Assert.True(image.DistinctColours() >= 64, $"the picture has only {image.DistinctColours()} colours");
    }

    private static (int R, int G, int B) Pixel(PngImage image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 3;
        return (image.Rgb[i], image.Rgb[i + 1], image.Rgb[i + 2]);
    }
}
