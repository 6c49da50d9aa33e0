/*
 * Checks which building LevelScript1 creates from the subtask number kept in the preferences, and
 * whether the start popup is shown. Setup stores the number, then builds a scene with managers, a
 * hidden popup, a chosen count of building records and the script itself. The result is read from
 * GameManager's generatedLevel and by looking up the building by name. The number has to be stored
 * before the scene starts, because the script acts on being enabled.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.world;

namespace Verdict.Game.Tests.world;

/// <summary>The fixed three-building set-up: which building the stored subtask builds, where, and the start popup.</summary>
public sealed class LevelScriptTests
{
    [Theory]
    [InlineData(0, "Building0", true)]
    [InlineData(1, "Building1", false)]
    [InlineData(2, "Building2", false)]
    [InlineData(3, null, false)]
    [InlineData(-1, null, false)]
    public void The_stored_subtask_picks_the_building_and_only_the_first_shows_the_start_popup(int subtask, string? building, bool popup)
    {
        using HeadlessHost host = Setup(subtask, buildings: 3);
        GameManager game = GameManager.Instance!;

        Assert.Equal(popup, UIManager.Instance!.levelStartPopup.ActiveSelf);
        if (building is null)
        {
            Assert.Null(game.generatedLevel);
            // The chain gives null only when none of the three names is found, so a building made
            // but not recorded in generatedLevel would still be caught.
            Assert.Null(host.World.Find("Building0") ?? host.World.Find("Building1") ?? host.World.Find("Building2"));
            return;
        }

        SceneObject level = game.generatedLevel;
        Assert.Equal(building, level.Name);
        Assert.Same(level, host.World.Find(building));
        // The set-up object stands at (5, 1, 5) and is turned by 90 degrees, so these checks show
        // that the building takes neither its place nor its turn.
        Assert.Null(level.Transform.Parent);
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.Equal(Quaternion.Identity, level.Transform.Rotation);
    }

    [Fact]
    public void Each_enabling_builds_the_building_again()
    {
        using HeadlessHost host = Setup(1, buildings: 3);
        LevelScript1 setup = host.World.FindFirstObjectOfType<LevelScript1>()!;
        SceneObject first = GameManager.Instance!.generatedLevel;

        // No frame runs between the two switches and the check, so the new building must be made
        // by the enabling itself.
        setup.Enabled = false;
        setup.Enabled = true;

        Assert.NotSame(first, GameManager.Instance!.generatedLevel);
        Assert.Equal("Building1", GameManager.Instance!.generatedLevel.Name);
    }

    [Fact]
    public void A_subtask_without_its_building_record_builds_nothing_and_says_so()
    {
        using HeadlessHost host = Setup(2, buildings: 2);

        // Two records have the indexes 0 and 1, so subtask 2 is a known number whose record is
        // missing. That is reported as an error and must not throw.
        Assert.Null(GameManager.Instance!.generatedLevel);
        Assert.Contains(host.LogSink.Errors, e => e.Contains("subtask 2", StringComparison.Ordinal));
    }

    private static HeadlessHost Setup(int subtask, int buildings)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.CurrentLevelSubtasks, subtask);
        return PropScene.Start(
            world =>
            {
                ReferenceManager refs = PropScene.Managers(world);
                SceneObject popup = world.CreateObject("LevelStartPopup");
                // Hidden to begin with, so finding it active means the script showed it.
                popup.SetActive(false);
                UIManager.Instance!.levelStartPopup = popup;
                refs.buildingData = new ReferenceManager.BuildingData[buildings];
                for (int i = 0; i < buildings; i++)
                {
                    string name = "Building" + i;
                    // Each template creates an object with its own index in the name, which lets a
                    // test tell from the name alone which record was used.
                    refs.buildingData[i] = new ReferenceManager.BuildingData
                    {
                        building = new ObjectTemplate(name, w => w.CreateObject(name)),
                    };
                }

                SceneObject setup = world.CreateObject("LevelSetup");
                setup.Transform.Position = new Vector3(5f, 1f, 5f);
                setup.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
                // Added last, when the managers, the popup and the records it depends on are in
                // place.
                setup.AddComponent<LevelScript1>();
            },
            prefs);
    }
}
