/*
 * Checks when a scene change takes effect and what outlives it, for direct, background and
 * immediate loads. Each test builds a headless host from the two-scene list at the bottom, starts
 * scene 0, requests a load and then runs frames, because LoadScene only queues the change.
 * Evidence comes from the world's journal, which recorder components fill with their callbacks;
 * tests empty it before the part they judge, so the expected lists hold only what follows.
 */
using System.Runtime.CompilerServices;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Scene loads replace the scene at the end of a frame; kept objects ride along.</summary>
public sealed class SceneLoadTests
{
    [Fact]
    public void LoadSceneReplacesTheSceneAtTheEndOfTheFrame()
    {
        using HeadlessHost host = Hosts.Create(scenes: TwoScenes());
        World world = host.World;
        Journal journal = Journal.Of(world);
        host.Start(0);
        // Start wakes the scene's objects before any frame is run; their Start callback waits for
        // the first frame.
        Assert.Equal(["TitleCard.Awake", "TitleCard.OnEnable"], journal.Take());
        Assert.Equal(0, world.ActiveSceneBuildIndex);
        Recorder card = world.FindFirstObjectOfType<Recorder>()!;
        host.RunFrame();
        journal.Skip();

        // -2 is neither a scene of the list nor the -1 of the kept objects' scene, so the later
        // check for 0 also proves that the callback ran.
        int indexRightAfterTheCall = -2;
        card.DuringUpdate = () =>
        {
            world.LoadScene(1);
            indexRightAfterTheCall = world.ActiveSceneBuildIndex;
        };
        host.RunFrame();

        Assert.Equal(0, indexRightAfterTheCall);
        // The old scene finishes its whole frame, LateUpdate included, before it is torn down, and
        // the new one wakes only after that. The brightness of 5 shows that Awake waited for the
        // scene's builder to set its data.
        Assert.Equal(
            [
                "TitleCard.FixedUpdate", "TitleCard.Update", "TitleCard.LateUpdate",
                "TitleCard.OnDisable", "TitleCard.OnDestroy",
                "Lamp.Awake(brightness=5)", "Lamp.OnEnable",
            ],
            journal.Take());
        Assert.Equal(1, world.ActiveSceneBuildIndex);
        Assert.Equal("Street", world.ActiveScene!.Name);
        Assert.False(card.IsAlive());
        Assert.Null(world.Find("TitleCard"));
        Assert.NotNull(world.Find("Lamp"));

        host.RunFrame();
        // The new objects woke at the end of the last frame, so their Start opens the next one.
        Assert.Equal("Lamp.Start", journal.Take()[0]);
    }

    [Fact]
    public void KeptObjectsSurviveLoadsAndKeepTicking()
    {
        using HeadlessHost host = Hosts.Create(scenes: TwoScenes());
        World world = host.World;
        Journal journal = Journal.Of(world);
        host.Start(0);
        Recorder music = world.AddRecorded("Music");
        // The child is not marked as kept itself; it must survive because its parent is.
        world.CreateObject("Speaker", music.Transform);
        StrongBox<int> beats = new();
        music.StartSequence(Routines.Counter(world, "beat", beats));
        world.KeepAcrossLoads(music.SceneObject);
        journal.Skip();

        world.LoadScene(1);
        host.RunFrame();
        world.LoadScene(0);
        host.RunFrame();

        string[] lines = journal.Take();
        // The prefix covers OnEnable, OnDisable and OnDestroy: moving a kept object between scenes
        // must not look like switching it off and on.
        Assert.DoesNotContain(lines, line => line.StartsWith("Music.On", StringComparison.Ordinal));
        Assert.Contains("TitleCard.OnDestroy", lines);
        Assert.True(music.IsAlive());
        Assert.Equal(2, music.Updates);
        // One beat when the sequence starts plus one in each of the two frames makes 3, so neither
        // load stopped or restarted it.
        Assert.Equal(3, beats.Value);
        Assert.Same(music.SceneObject, world.Find("Music"));
        Assert.NotNull(world.Find("Speaker"));
        Assert.Equal(0, world.ActiveSceneBuildIndex);
        // The active scene and the one that holds kept objects, which comes last and has no place
        // in the build list, hence its index of -1.
        Assert.Equal(2, world.LoadedScenes.Count);
        Assert.Same(world.LoadedScenes[^1], music.SceneObject.Scene);
        Assert.Equal(-1, music.SceneObject.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed(float timeScale)
    {
        using HeadlessHost host = Hosts.Create(0.125f, scenes: TwoScenes());
        World world = host.World;
        // At 0.125 s a frame the load needs 4 frames. The case with time scale 0 must pass too, so
        // loading has to be measured in unscaled time.
        world.BackgroundLoadSeconds = 0.5f;
        host.Start(0);
        world.Clock.TimeScale = timeScale;

        SceneLoadOperation op = world.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
            progress.Add(op.Progress);
        }

        Assert.True(progress[0] > 0f);
        for (int i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i] >= progress[i - 1], $"progress fell from {progress[i - 1]} to {progress[i]}");
        }

        // Index 3 is the fourth frame, where 4 x 0.125 reaches 0.5 s. From there progress must
        // stand at exactly 0.9 while activation is held back.
        Assert.All(progress[3..], p => Assert.Equal(0.9f, p));
        Assert.False(op.IsDone);
        Assert.Equal(0, world.ActiveSceneBuildIndex);
        Assert.NotNull(world.Find("TitleCard"));

        op.AllowSceneActivation = true;
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, world.ActiveSceneBuildIndex);
        Assert.NotNull(world.Find("Lamp"));
    }

    [Fact]
    public void LoadSceneNowDuringAFrameIsRefusedAndTheFrameCarriesOn()
    {
        using HeadlessHost host = Hosts.Create(strict: false, scenes: TwoScenes());
        World world = host.World;
        Journal journal = Journal.Of(world);
        host.Start(0);
        Recorder card = world.FindFirstObjectOfType<Recorder>()!;
        Recorder bystander = world.AddRecorded("Bystander");
        host.RunFrame();
        journal.Skip();

        card.DuringUpdate = () => world.LoadSceneNow(1);
        host.RunFrame();

        // The refusal ends neither the frame nor the caller's part in it: TitleCard still gets its
        // LateUpdate, and Bystander misses nothing.
        Assert.Equal(["TitleCard.FixedUpdate", "Bystander.FixedUpdate", "TitleCard.Update", "Bystander.Update", "TitleCard.LateUpdate", "Bystander.LateUpdate"], journal.Take());
        Assert.Contains(host.LogSink.Errors, e => e.Contains("LoadSceneNow", StringComparison.Ordinal) && e.Contains("TitleCard", StringComparison.Ordinal));
        Assert.Equal(0, world.ActiveSceneBuildIndex);
        Assert.True(bystander.IsAlive());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(99)]
    public void LoadingABuildIndexOutsideTheSceneListThrowsAndChangesNothing(int buildIndex)
    {
        using HeadlessHost host = Hosts.Create(scenes: TwoScenes());
        World world = host.World;
        host.Start(0);

        // The list has indexes 0 and 1, so 2 is the first one past its end. The exception comes
        // from the call itself, not from the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadScene(buildIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadSceneAsync(buildIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.LoadSceneNow(buildIndex));
        // A load queued in spite of the exception would show itself only when a frame ends.
        host.RunFrames(2);

        Assert.Equal(0, world.ActiveSceneBuildIndex);
        Assert.NotNull(world.Find("TitleCard"));
    }

    /// <summary>
    /// The order of the Add calls gives the build indexes: Title is 0 and Street is 1.
    /// </summary>
    private static SceneList TwoScenes() => new SceneList()
        .Add("Title", w => w.CreateObject("TitleCard").AddComponent<Recorder>())
        .Add("Street", w =>
        {
            // Scene data is set after the component exists; Awake must already see it.
            Lamp lamp = w.CreateObject("Lamp").AddComponent<Lamp>();
            lamp.Brightness = 5;
        });

    private sealed class Lamp : Recorder
    {
        public int Brightness;

        /// <summary>
        /// Replaces the recorder's plain Awake line with one that shows the value Awake found.
        /// </summary>
        protected internal override void Awake() => Note($"Awake(brightness={Brightness})");
    }
}
