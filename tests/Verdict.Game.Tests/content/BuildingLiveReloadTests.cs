/*
 * Runs BuildingLiveReload against a temporary copy of L0-B0.building. Tests rewrite that copy,
 * then announce the change with FileChanged, call Reload directly or press F5. Whether the new
 * plan is in play is read from two things: the identity of Manager.generatedLevel, which changes
 * when the building reopens, and the position of one sign, which the edited text moves by a cell.
 * Manager and Scenes act on the world bound to the thread, so tests with two hosts depend on the
 * order in which these are started and read.
 */
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.content.buildings;
using Verdict.Game.world;
using static Verdict.Game.Tests.flow.FlowFixture;

namespace Verdict.Game.Tests.content;

/// <summary>
/// A level designer saves the building file while the building is being played: a good file
/// reopens the building on the new plan, a file with a mistake leaves it running and shows the
/// problem.
/// </summary>
public sealed class BuildingLiveReloadTests : IDisposable
{
    /// <summary>
    /// The two texts differ by one cell in x, which is one metre in the world; hence the distance
    /// of 1 expected after a reload.
    /// </summary>
    private const string Sign = "BillboardBar at 13,6";
    private const string SignMoved = "BillboardBar at 12,6";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder and no
    /// test sees another's edits.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("verdict-reload-").FullName;
    private readonly string _path;
    /// <summary>
    /// Kept unchanged as the base of each edit and as the text that mends the file again.
    /// </summary>
    private readonly string _shipped = BuildingFiles.ReadShipped("L0-B0.building")!;

    public BuildingLiveReloadTests()
    {
        _path = Path.Combine(_folder, "L0-B0.building");
        File.WriteAllText(_path, _shipped);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_saved_good_file_reopens_the_building_on_the_new_plan_once_the_writes_settle()
    {
        using HeadlessHost host = Start(out BuildingLiveReload reload);
        // Held for comparison: a reopened building is a new object, while a refused or waiting
        // reload leaves this very one.
        SceneObject before = Manager.generatedLevel;
        Vector3 signBefore = SignPosition();
        Assert.Contains(Sign, _shipped, StringComparison.Ordinal);

        // An editor's save: two writes in a row, the second one the real text.
        File.WriteAllText(_path, string.Empty);
        // The file is empty at this moment. A reload that did not wait would read it and report a
        // problem, which the check on LastProblem below would catch.
        reload.FileChanged();
        host.RunSeconds(0.1f);
        File.WriteAllText(_path, _shipped.Replace(Sign, SignMoved, StringComparison.Ordinal));
        reload.FileChanged();
        // Half the settle time after the second save, nothing may have happened yet: the second
        // FileChanged started the wait afresh.
        host.RunSeconds(BuildingLiveReload.SettleSeconds * 0.5f);
        Assert.Same(before, Manager.generatedLevel);
        Assert.Equal(0, reload.Reloads);

        host.RunSeconds(BuildingLiveReload.SettleSeconds);
        host.RunFrames(2);
        // Two saves, one reload: the writes were taken together.
        Assert.Equal(1, reload.Reloads);
        Assert.Null(reload.LastProblem);
        Assert.NotSame(before, Manager.generatedLevel);
        Assert.Equal(1f, Vector3.Distance(signBefore, SignPosition()), 2);

        // Reopened as a restart does: at its start popup, waiting for Play.
        Assert.True(UI.levelStartPopup.ActiveInHierarchy);
        Assert.True(reload.IsMessageShown);
        Assert.Equal("L0-B0.building reloaded", reload.Message);
    }

    [Fact]
    public void A_file_with_a_mistake_keeps_the_old_building_in_play_and_shows_the_problem_for_a_while()
    {
        using HeadlessHost host = Start(out BuildingLiveReload reload);
        // Both buttons are needed to get past the popups into play, so that the test can show play
        // going on after the bad save.
        UI.levelStartBtn.OnClick.Invoke();
        UI.missionStartBtn.OnClick.Invoke();
        host.RunFrames(2);
        SceneObject before = Manager.generatedLevel;

        // The header now promises two enemies while the guards section still lists one, a mistake
        // the parser reports.
        File.WriteAllText(_path, _shipped.Replace("buildingEnemies: 1", "buildingEnemies: 2", StringComparison.Ordinal));
        reload.FileChanged();
        host.RunSeconds(BuildingLiveReload.SettleSeconds + 0.1f);

        string problem = reload.LastProblem!;
        Assert.NotNull(problem);
        // File, line and reason, with the line left open so that edits to the shipped file do not
        // break the test.
        Assert.Matches(@"^L0-B0\.building:\d+: .*buildingEnemies", problem);
        Assert.Same(before, Manager.generatedLevel);
        Assert.True(before.ActiveInHierarchy);
        Assert.True(Manager.isPlayBtnClicked);
        Assert.True(reload.IsMessageShown);
        Assert.Equal(problem, reload.Message);
        Assert.Contains(problem, host.LogSink.Errors);

        host.RunSeconds(BuildingLiveReload.MessageSeconds);
        Assert.False(reload.IsMessageShown);

        // Mended and reloaded by hand, it opens on the shipped plan again.
        File.WriteAllText(_path, _shipped);
        // F5 stands in for the file signal: no FileChanged is called after the mending, and three
        // frames are enough.
        host.Input.Tap(Key.F5);
        host.RunFrames(3);
        // Still 1, because the refused attempt was not counted.
        Assert.Equal(1, reload.Reloads);
        Assert.Null(reload.LastProblem);
        Assert.NotSame(before, Manager.generatedLevel);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_a_problem_shown_like_a_mistake()
    {
        using HeadlessHost host = Start(out BuildingLiveReload reload);
        SceneObject before = Manager.generatedLevel;
        File.Delete(_path);

        // Reload reports failure through its result and LastProblem instead of throwing when the
        // file is gone.
        Assert.False(reload.Reload());
        host.RunFrame();
        Assert.StartsWith("L0-B0.building: cannot be read", reload.LastProblem, StringComparison.Ordinal);
        Assert.Same(before, Manager.generatedLevel);
        Assert.True(reload.IsMessageShown);
    }

    [Fact]
    public void A_file_saved_while_another_building_is_played_is_taken_when_its_building_opens()
    {
        // One building done puts the player in the second building of the level, while the reload
        // below is attached to the first.
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1), ("currentLevelSubtasks", 1), ("TotalEvidences", 1));
        using HeadlessHost host = Gameplay(prefs);
        BuildingLiveReload reload = BuildingLiveReload.Attach(host.World, "L0-B0", _path, "L0-B0.building");
        host.RunFrame();
        SceneObject playing = Manager.generatedLevel;

        File.WriteAllText(_path, _shipped.Replace(Sign, SignMoved, StringComparison.Ordinal));
        // True means that the file was accepted, even though the building on screen stays as it
        // is.
        Assert.True(reload.Reload());
        host.RunFrames(2);
        Assert.Same(playing, Manager.generatedLevel);
        Assert.Equal("L0-B0.building reloaded: it shows the next time the building opens", reload.Message);

        // Back to the first building; loading the scene again opens it from the plan accepted
        // earlier.
        prefs.SetInt("currentLevelSubtasks", 0);
        Scenes.Load(Verdict.Game.content.GameScenes.Gameplay);
        host.RunFrames(2);
        // Read before the next host starts, because from then on SignPosition looks into that
        // host's world.
        Vector3 moved = SignPosition();

        // The same building as shipped, in a world of its own, for comparison.
        using HeadlessHost shipped = Gameplay(Store(("FirstTimeGameLoad", 1)));
        Assert.Equal(1f, Vector3.Distance(moved, SignPosition()), 2);
    }

    [Fact]
    public void A_reload_in_one_world_leaves_the_building_of_another_as_shipped()
    {
        using HeadlessHost other = Gameplay(Store(("FirstTimeGameLoad", 1)));
        using HeadlessHost host = Start(out BuildingLiveReload reload);
        File.WriteAllText(_path, _shipped.Replace(Sign, SignMoved, StringComparison.Ordinal));
        Assert.True(reload.Reload());
        host.RunFrames(2);
        Vector3 moved = SignPosition();

        // The host started last is the current one, so the other world has to be bound again
        // before Scenes and Manager refer to it.
        other.World.BindToThread();
        // The building must be opened afresh here; the one already standing was built before the
        // reload and could not show a leaked plan.
        Scenes.Load(Verdict.Game.content.GameScenes.Gameplay);
        other.RunFrames(2);
        // One metre apart: this world still has the sign at its shipped place, while the reloaded
        // world moved it.
        Assert.Equal(1f, Vector3.Distance(moved, SignPosition()), 2);
    }

    /// <summary>
    /// Starts play in the first building and attaches the reload to the temporary copy; the frame
    /// run here comes before any test reads the level. The caller owns the host and disposes it.
    /// </summary>
    private HeadlessHost Start(out BuildingLiveReload reload)
    {
        MemoryPreferenceStore prefs = Store(("FirstTimeGameLoad", 1));
        HeadlessHost host = Gameplay(prefs);
        reload = BuildingLiveReload.Attach(host.World, "L0-B0", _path, "L0-B0.building");
        host.RunFrame();
        return host;
    }

    private static Vector3 SignPosition() => Manager.generatedLevel.GetComponentInChildren<BillboardBar>()!.Transform.Position;
}
