/*
 * Checks which building file BuildingWatch.For picks for live reload: the shipped file in the
 * source tree, or a copy in the folder given as BuildingsFolder, which takes precedence. Without a
 * Play choice there is no watch at all. The first test needs the source tree to be present on the
 * machine that runs it.
 */
using Verdict.Desktop.Hosting;
using Verdict.Engine.Diagnostics;
using Verdict.Game.content.buildings;

namespace Verdict.Desktop.Tests;

/// <summary>Live reload with <c>--play L-B</c>: which file the desktop watches, and the usage that says so.</summary>
public class BuildingWatchTests
{
    [Fact]
    public void PlayWatchesTheShippedFileOfTheSourceTreeTheGameWasBuiltFrom()
    {
        BuildingWatch watch = BuildingWatch.For(new LaunchOptions { Play = new BuildingChoice(1, 2) }, new Log())!;

        string name = LevelTable.Files[1][2] + BuildingFiles.Extension;
        Assert.NotNull(watch.WatchedPath);
        Assert.EndsWith(Path.Combine(BuildingWatch.ShippedFolder, name), watch.WatchedPath, StringComparison.Ordinal);
        // Comparing the contents shows that the watched file on disk holds the same text as the
        // building the game ships, not merely the same name.
        Assert.Equal(BuildingFiles.ReadShipped(name), File.ReadAllText(watch.WatchedPath));
    }

    [Fact]
    public void ADesignersCopyInTheBuildingsFolderIsWatchedInsteadAndNothingWithoutPlay()
    {
        DirectoryInfo folder = Directory.CreateTempSubdirectory("verdict-watch-");
        try
        {
            string copy = Path.Combine(folder.FullName, "L0-B0.building");
            File.WriteAllText(copy, BuildingFiles.ReadShipped("L0-B0.building"));
            BuildingWatch watch = BuildingWatch.For(new LaunchOptions { Play = new BuildingChoice(0, 0), BuildingsFolder = folder.FullName }, new Log())!;
            Assert.Equal(copy, watch.WatchedPath);

            Assert.Null(BuildingWatch.For(new LaunchOptions(), new Log()));
            // The folder does hold a file of this name, yet the search for a shipped file must not
            // accept a copy lying directly in it.
            Assert.Null(BuildingWatch.FindShipped("L0-B0.building", [folder.FullName]));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheUsageTellsOfTheReloadUnderPlay()
    {
        Assert.Contains("(or F5) reloads the building in place", CommandLine.Usage, StringComparison.Ordinal);
    }
}
