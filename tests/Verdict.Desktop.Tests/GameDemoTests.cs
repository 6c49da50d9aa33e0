using System.Globalization;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;
using System.Text.RegularExpressions;

namespace Verdict.Desktop.Tests;

/// <summary>The guards tour in a real window: a fight played by the stick to the moment a guard shoots.</summary>
public partial class GuardsTourWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    // The tour reaches the shooting at about frame 560; the picture holds from then on.
    private const int Frames = 800;

    [Fact]
    public void TheShootMomentIsReachedAndHoldsTheRedConeOfTheGuardWhoShoots()
    {
        string displayName = display.Require();
        using var temp = new TempFolder();
        string shot = temp["guards-shoot.png"];

        DesktopProcess.Result run = DesktopProcess.Run(
            ["--demo", "guards:shoot", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", temp["data"]],
            env => env["DISPLAY"] = displayName);

        Assert.True(run.ExitCode == 0, run.ToString());
        Match reached = ReachedLine().Match(run.Stdout);
        Assert.True(reached.Success, "the tour never reported the moment\n" + run);
        Assert.InRange(int.Parse(reached.Groups[1].Value, CultureInfo.InvariantCulture), 1, Frames - 1);

        PngImage image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // A chasing guard's cone lies over the floor in red, far redder than the wood or a calm
        // (yellow) or alerted (orange) cone; the calm moments of the same hall have next to none.
        int red = 0;
        for (int i = 0; i < image.Rgb.Length; i += 3)
        {
            int r = image.Rgb[i], g = image.Rgb[i + 1], b = image.Rgb[i + 2];
            if (r > 150 && r * 10 > g * 22 && r * 10 > b * 22)
            {
                red++;
            }
        }

        Assert.True(red > image.Width * image.Height / 100, $"only {red} red pixels: no chasing guard's cone in the picture");
    }

    [Fact]
    public void TheGunmanTourComesToTheGunmanShootingAtTheAgentInARealBuilding()
    {
        using var temp = new TempFolder();
        DesktopProcess.Result run = DesktopProcess.Run(["--demo", "gunman:building", "--headless", "--frames", "3000", "--data-dir", temp["data"]]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(GunmanReachedLine().IsMatch(run.Stdout), "the gunman never caught and shot at the agent\n" + run);
    }

    [GeneratedRegex(@"^guards: shoot at frame (\d+)$", RegexOptions.Multiline)]
    private static partial Regex ReachedLine();

    [GeneratedRegex(@"^gunman: shoot at frame \d+$", RegexOptions.Multiline)]
    private static partial Regex GunmanReachedLine();
}

/// <summary>The demos that play the real game leave the player's saved progress alone.</summary>
public class GameDemoStoreTests
{
    [Theory]
    [InlineData("screens:title")]
    [InlineData("building:2-3")]
    [InlineData("guards:patrol")]
    [InlineData("occlusion")]
    [InlineData("gunman:building")]
    public void ADemoThatPlaysTheGameLeavesTheSavedProgressAsItWas(string demo)
    {
        using var temp = new TempFolder();
        string data = temp["data"];
        Directory.CreateDirectory(data);
        IPreferenceStore saved = PreferenceStores.Open(data, new Log());
        saved.SetInt("currentLevelNumber", 3);
        saved.SetInt("currentLevelSubtasks", 2);
        saved.SetInt("GemsCollected", 1234);
        (saved as IDisposable)?.Dispose();

        // The screens tour wipes the store it plays on at its start; the others write their level.
        DesktopProcess.Result run = DesktopProcess.Run(["--demo", demo, "--headless", "--frames", "90", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        IPreferenceStore after = PreferenceStores.Open(data, new Log());
        (int, int, int) kept = (after.GetInt("currentLevelNumber"), after.GetInt("currentLevelSubtasks"), after.GetInt("GemsCollected"));
        (after as IDisposable)?.Dispose();
        Assert.Equal((3, 2, 1234), kept);
    }
}
