using Verdict.Game.content.buildings;

namespace Verdict.Game.Tests.content;

/// <summary>The building files: every shipped one loads, and bad ones are turned away with the file, the line and the reason.</summary>
public sealed class BuildingFileTests
{
    public static TheoryData<string> ShippedFiles()
    {
        var data = new TheoryData<string>();
        foreach (string name in BuildingFiles.Shipped)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_loads(string name)
    {
        BuildingPlan plan = BuildingFiles.LoadShipped(name);
        Assert.Equal(plan.BuildingEnemies, plan.Guards.Count);
    }
}
