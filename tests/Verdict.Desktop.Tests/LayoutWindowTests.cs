namespace Verdict.Desktop.Tests;

/// <summary>The screens at window sizes other than the default, in a real window.</summary>
public class LayoutWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    [Theory]
    [InlineData(540, 720)]
    [InlineData(1280, 400)]
    public void The_settings_close_button_is_drawn_whole_inside_a_narrow_or_short_window(int width, int height)
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["settings.png"];

        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "screens:settings", "--size", $"{width}x{height}", "--frames", "120", "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);

        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));

        // The close button is the one strongly red thing on this screen: all of its disc must
        // be in the picture, clear of the window's edges (it was once cut in half at the right).
        int count = 0, left = width, top = height, right = -1, bottom = -1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 3;
                if (image.Rgb[i] > 180 && image.Rgb[i + 1] < 90 && image.Rgb[i + 2] < 90)
                {
                    count++;
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        Assert.True(count > 200, $"only {count} red pixels: the close button is not drawn");
        Assert.True(left > 4 && top > 4 && right < width - 5 && bottom < height - 5, $"the close button spans ({left}, {top})-({right}, {bottom}) in a {width}x{height} window");
        // A whole disc is about as wide as it is tall.
        Assert.InRange((right - left + 1) / (float)(bottom - top + 1), 0.8f, 1.25f);
    }
}
