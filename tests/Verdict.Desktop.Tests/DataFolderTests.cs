/*
 * Pins how the data folder is chosen, created and probed. DataFolder.Resolve gets its override,
 * platform, variable lookup and home folder as arguments, so the rules of all three platforms can
 * be checked on one machine. TryCreate and CanWrite are run against real folders under the temp
 * path, which their tests delete at the end.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Desktop.Tests;

public class DataFolderTests
{
    private const string Home = "/home/ada";

    [Theory]
    [InlineData(HostPlatform.Linux, null, null, "/home/ada/.local/share/verdict")]
    [InlineData(HostPlatform.Linux, "XDG_DATA_HOME", "/data/xdg", "/data/xdg/verdict")]
    // The XDG rules ignore a relative XDG_DATA_HOME.
    [InlineData(HostPlatform.Linux, "XDG_DATA_HOME", "relative/xdg", "/home/ada/.local/share/verdict")]
    [InlineData(HostPlatform.Linux, "XDG_DATA_HOME", "", "/home/ada/.local/share/verdict")]
    [InlineData(HostPlatform.MacOS, null, null, "/home/ada/Library/Application Support/Verdict")]
    [InlineData(HostPlatform.Windows, "LOCALAPPDATA", "/users/ada/AppData/Local", "/users/ada/AppData/Local/Verdict")]
    [InlineData(HostPlatform.Windows, null, null, "/home/ada/AppData/Local/Verdict")]
    public void EachPlatformHasItsUsualFolder(HostPlatform platform, string? variable, string? value, string expected)
    {
        // The lookup answers only to the row's own variable name, so a resolver that asks for
        // another name gets null and falls back to the home folder.
        string result = DataFolder.Resolve(null, platform, name => name == variable ? value : null, Home);

        // The separator is that of the system running the test, not of the platform in the row.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), result);
    }

    [Theory]
    [InlineData(HostPlatform.Linux)]
    [InlineData(HostPlatform.Windows)]
    [InlineData(HostPlatform.MacOS)]
    public void TheFolderThePlayerNamesWinsAndIsMadeAbsolute(HostPlatform platform)
    {
        // This lookup answers every name, so a result under /elsewhere would mean a variable had
        // beaten the override.
        string result = DataFolder.Resolve("saves/mine", platform, _ => "/elsewhere", Home);

        Assert.Equal(Path.GetFullPath("saves/mine"), result);
        Assert.True(Path.IsPathFullyQualified(result));
    }

    [Fact]
    public void WithoutAHomeFolderThereIsNoDefaultButAnOverrideStillWorks()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, HostPlatform.Linux, _ => null, ""));
        Assert.Contains("home folder", ex.Message, StringComparison.Ordinal);

        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x", HostPlatform.Linux, _ => null, null));
    }

    [Fact]
    public void TryCreateMakesNestedFoldersAndReportsOnesThatCannotBeMade()
    {
        string root = Path.Combine(Path.GetTempPath(), "verdict-datafolder-" + Guid.NewGuid().ToString("N"));
        try
        {
            string nested = Path.Combine(root, "a", "b");
            Assert.True(DataFolder.TryCreate(nested, out string? error), error);
            Assert.True(Directory.Exists(nested));
            // Creating a folder that already exists must also succeed.
            Assert.True(DataFolder.TryCreate(nested, out _));

            // A file where the folder should be cannot become one.
            string file = Path.Combine(root, "file");
            File.WriteAllText(file, "x");
            Assert.False(DataFolder.TryCreate(Path.Combine(file, "sub"), out error));
            Assert.Contains(file, error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void CanWriteAsksTheFolderAndLeavesNothingBehind()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["prefs.db"], "x");

        Assert.True(DataFolder.CanWrite(folder.Path));
        Assert.True(DataFolder.CanWrite(folder["prefs.db"]));
        // Probing a missing folder must not create it; the listing below would show it.
        Assert.False(DataFolder.CanWrite(folder["missing"]));
        Assert.Equal(["prefs.db"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        // Unchanged content shows that probing the file itself did not truncate or overwrite it.
        Assert.Equal("x", File.ReadAllText(folder["prefs.db"]));
    }
}
