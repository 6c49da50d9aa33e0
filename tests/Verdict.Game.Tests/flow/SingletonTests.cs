/*
 * Exercises the static Instance accessors of two singleton base types with small components in a
 * one-scene host. The tests cover lookup before the manager's own start, after a scene reload, on
 * an inactive object and with two managers of one type. Host builds the scene from a callback, and
 * the order in which the callback creates objects decides who wakes first.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.flow;

namespace Verdict.Game.Tests.flow;

/// <summary>How managers are found through their static accessors.</summary>
public sealed class SingletonTests
{
    [Fact]
    public void A_manager_is_found_from_another_components_awake_before_its_own_start()
    {
        // Static, so a value left by an earlier run on this thread must be cleared, or it could
        // hide a lookup that failed.
        Probe.Seen = null;
        using HeadlessHost host = Host(world =>
        {
            // The probe is created first, so it wakes before the manager does.
            world.CreateObject("Probe").AddComponent<Probe>();
            world.CreateObject("Manager").AddComponent<TestManager>();
        });

        Assert.NotNull(Probe.Seen);
        // The lookup succeeds although the manager has not started, so code that uses Instance
        // from Awake must not rely on anything Start sets up.
        Assert.False(Probe.Seen!.Started);
        Assert.Same(host.World.Find("Manager")!.GetComponent<TestManager>(), Probe.Seen);
    }

    [Fact]
    public void After_a_reload_the_accessor_returns_the_new_scenes_manager()
    {
        using HeadlessHost host = Host(world => world.CreateObject("Manager").AddComponent<TestManager>());
        TestManager first = TestManager.Instance!;

        // Loading scene 0 again runs the build callback again, which creates a second manager
        // while the first one dies with its scene.
        host.World.LoadScene(0);
        host.RunFrame();
        TestManager? second = TestManager.Instance;

        // The old reference is still not null in C# terms; IsAlive is what tells a destroyed
        // component from a living one.
        Assert.False(first.IsAlive());
        Assert.True(second.IsAlive());
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_manager_on_an_inactive_object_is_not_found()
    {
        using HeadlessHost host = Host(world =>
        {
            SceneObject obj = world.CreateObject("Manager");
            obj.AddComponent<TestManager>();
            // Deactivated before the accessor is first used, so nothing has been found or
            // remembered yet.
            obj.SetActive(false);
        });

        Assert.Null(TestManager.Instance);
        // Every access searches again while none is found.
        SceneObject inactive = host.World.LoadedScenes[0].GetRoot(0);
        // The earlier miss must not be remembered: the same accessor finds the manager as soon as
        // its object is active.
        inactive.SetActive(true);
        Assert.Same(inactive.GetComponent<TestManager>(), TestManager.Instance);
    }

    [Fact]
    public void A_second_manager_of_the_same_type_is_ignored_while_the_first_lives()
    {
        using HeadlessHost host = Host(world =>
        {
            world.CreateObject("First").AddComponent<OtherManager>();
            world.CreateObject("Second").AddComponent<OtherManager>();
        });
        OtherManager first = host.World.Find("First")!.GetComponent<OtherManager>()!;
        OtherManager second = host.World.Find("Second")!.GetComponent<OtherManager>()!;

        // The manager created first is the one returned.
        Assert.Same(first, OtherManager.Instance);
        host.RunFrames(2);
        // Both run their own lifecycle as ordinary components.
        Assert.True(first.Updates > 0 && second.Updates > 0);

        host.World.Destroy(first.SceneObject);
        // A frame runs after the destroy call before the accessor is asked again; it then moves on
        // to the survivor.
        host.RunFrame();
        Assert.Same(second, OtherManager.Instance);
    }

    private static HeadlessHost Host(Action<World> build)
    {
        var host = new HeadlessHost(new SceneList().Add("Test", build));
        host.Start(0);
        return host;
    }

    private sealed class TestManager : SingletonT<TestManager>
    {
        public bool Started { get; private set; }

        protected override void Start() => Started = true;
    }

    private sealed class OtherManager : Singleton<OtherManager>
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// One value per thread, so tests running in parallel on other threads cannot overwrite it.
        /// Awake and the assertions must therefore run on the same thread.
        /// </summary>
        [ThreadStatic]
        public static TestManager? Seen;

        protected override void Awake() => Seen = TestManager.Instance;
    }
}
