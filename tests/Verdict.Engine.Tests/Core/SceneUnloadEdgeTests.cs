/*
 * Checks scene switches disturbed from within or by a second load. Two tests unload a scene whose
 * component creates objects in OnDestroy, once a single time and once without end; the third lets
 * a direct load overtake a background one. Each runs the frames in which the switch happens and
 * then looks at what is left in the world and, for the spawning cases, at the logged errors.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Scene switches that meet other work under way: spawning while unloading, loads that overlap.</summary>
public sealed class SceneUnloadEdgeTests
{
    [Fact]
    public void AnObjectSpawnedByOnDestroyDuringAnUnloadDiesWithTheScene()
    {
        var scenes = new SceneList()
            .Add("Room", world => world.CreateObject("Vase").AddComponent<SpawnsOnDestroy>())
            .Add("Next", world => world.CreateObject("Floor"));
        using HeadlessHost host = Hosts.Create(scenes: scenes);
        host.Start(0);

        host.World.LoadScene(1);
        host.RunFrame();

        // Before the fix the shard fell out of every scene and lived on, unreachable and ticking.
        Assert.False(SpawnsOnDestroy.LastSpawned.IsAlive());
        Assert.NotNull(host.World.Find("Floor"));
        // Neither the old scene nor an extra one made to house the late object may remain loaded.
        Assert.All(host.World.LoadedScenes, scene => Assert.Equal("Next", scene.Name));
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void AHandlerThatAlwaysSpawnsAnotherCannotHoldTheLoadForever()
    {
        var scenes = new SceneList()
            .Add("Room", world => world.CreateObject("Hydra").AddComponent<SpawnsItself>())
            .Add("Next", world => world.CreateObject("Floor"));
        using HeadlessHost host = Hosts.Create(scenes: scenes);
        host.Start(0);

        host.World.LoadScene(1);
        host.RunFrame();
        host.RunFrame();

        Assert.Null(host.World.Find("Hydra"));
        Assert.NotNull(host.World.Find("Floor"));
        // Each destroyed Hydra leaves a new one, so the unload has to give up at some point. It
        // reports this once, not once for each spawn, and the next scene still arrives.
        Assert.Single(host.LogSink.Errors);
    }

    [Fact]
    public void ABackgroundLoadOvertakenByADirectLoadStillFinishesAfterIt()
    {
        var scenes = new SceneList()
            .Add("A", world => world.CreateObject("A"))
            .Add("B", world => world.CreateObject("B"))
            .Add("C", world => world.CreateObject("C"));
        using HeadlessHost host = Hosts.Create(scenes: scenes);
        host.Start(0);
        // With no loading time to wait for, the background load is ready at once and competes with
        // the direct one in the same frame.
        host.World.BackgroundLoadSeconds = 0f;

        SceneLoadOperation background = host.World.LoadSceneAsync(2);
        host.World.LoadScene(1);
        host.RunFrame();
        Assert.Equal(1, host.World.ActiveSceneBuildIndex);

        // The overtaken load is delayed, not dropped: scene 1 is active first, then scene 2
        // replaces it. The limit of one second keeps a lost load from hanging the test.
        Assert.True(host.RunUntil(() => background.IsDone, maxSeconds: 1f));
        Assert.Equal(2, host.World.ActiveSceneBuildIndex);
        Assert.Equal(1f, background.Progress);
    }

    private sealed class SpawnsOnDestroy : Component
    {
        /// <summary>
        /// One value per thread, so test classes running in parallel cannot overwrite it. The test
        /// runs its frames on its own thread and therefore reads what OnDestroy wrote there.
        /// </summary>
        [ThreadStatic]
        public static SceneObject? LastSpawned;

        protected internal override void OnDestroy() => LastSpawned = World.CreateObject("Shard");
    }

    private sealed class SpawnsItself : Component
    {
        protected internal override void OnDestroy() => World.CreateObject("Hydra").AddComponent<SpawnsItself>();
    }
}
