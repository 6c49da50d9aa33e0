/*
 * Checks when a destroyed object or component stops counting as alive and what remains around it.
 * Each test with a host calls Destroy, which only takes effect when a frame ends, so it must run a
 * frame before it looks for the result. Liveness is read through IsAlive, and lookups, child
 * counts and the journal confirm that the rest of the world agrees.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>A destroyed object tests as missing, through the one liveness idiom, from the end of its frame.</summary>
public sealed class DestroyTests
{
    [Fact]
    public void DestroyedHierarchyIsMissingFromTheEndOfTheFrameOnwards()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        SceneObject crate = world.CreateObject("Crate");
        Pinger lid = crate.AddComponent<Pinger>();
        SceneObject nail = world.CreateObject("Nail", crate.Transform);
        Recorder nailScript = nail.AddComponent<Recorder>();

        world.Destroy(crate);
        // Destroy has been called but no frame has ended, so the whole hierarchy still counts as
        // alive and can still be found by name.
        Assert.True(crate.IsAlive() && nail.IsAlive() && lid.IsAlive() && nailScript.IsAlive());
        Assert.Same(crate, world.Find("Crate"));

        host.RunFrame();
        Assert.False(crate.IsAlive());
        Assert.False(nail.IsAlive());
        Assert.False(lid.IsAlive());
        Assert.False(nailScript.IsAlive());
        Assert.Null(world.Find("Crate"));
        Assert.Null(world.Find("Nail"));
        // Crate was the only root and Nail its child, so an empty root list shows that the scene
        // has let go of the hierarchy too.
        Assert.Equal(0, world.ActiveScene!.RootCount);
    }

    [Fact]
    public void NullIsMissingToo()
    {
        // IsAlive is called on null references here, so it must answer false instead of throwing;
        // callers need no null check of their own.
        SceneObject? nothing = null;
        Component? noComponent = null;

        Assert.False(nothing.IsAlive());
        Assert.False(noComponent.IsAlive());
    }

    [Fact]
    public void GetComponentSkipsDestroyedComponents()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        SceneObject bell = world.CreateObject("Bell");
        Pinger first = bell.AddComponent<Pinger>();
        Pinger second = bell.AddComponent<Pinger>();

        world.Destroy(first);
        // Until the frame ends the first component is still the one returned; afterwards the
        // lookup moves on to the second.
        Assert.Same(first, bell.GetComponent<Pinger>());
        host.RunFrame();
        Assert.Same(second, bell.GetComponent<Pinger>());
        Assert.True(bell.IsAlive());

        world.Destroy(bell);
        host.RunFrame();
        // The object itself is dead now, yet queries on it still answer with null, false or an
        // empty result and do not throw.
        Assert.Null(bell.GetComponent<Pinger>());
        Assert.False(bell.TryGetComponent(out Pinger _));
        Assert.Empty(bell.GetComponents<Pinger>());
    }

    [Fact]
    public void DestroyingAChildDetachesItAndLeavesTheParent()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        SceneObject shelf = world.CreateObject("Shelf");
        SceneObject book = world.CreateObject("Book", shelf.Transform);
        world.CreateObject("Vase", shelf.Transform);

        world.Destroy(book);
        host.RunFrame();

        Assert.True(shelf.IsAlive());
        Assert.Equal(1, shelf.Transform.ChildCount);
        // Vase was the second child and moves up to index 0 once Book is detached.
        Assert.Equal("Vase", shelf.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void DelayedDestroyWaitsForItsGameSecondsAndNotWhilePaused()
    {
        using HeadlessHost host = Hosts.Create(0.125f);
        World world = host.World;
        SceneObject flare = world.CreateObject("Flare");

        // With frames of 0.125 s the delay is four running frames. Two run before the pause (0.25
        // s), the 20 paused ones add nothing, the next reaches 0.375 s and the one after it 0.5 s.
        world.Destroy(flare, 0.5f);
        host.RunFrames(2);
        world.Clock.TimeScale = 0f;
        host.RunFrames(20);
        world.Clock.TimeScale = 1f;
        host.RunFrame();
        Assert.True(flare.IsAlive());

        host.RunFrame();
        Assert.False(flare.IsAlive());
    }

    [Fact]
    public void DestroyingTwiceCallsOnDestroyOnce()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Recorder r = world.AddRecorded("Twice");
        Journal journal = Journal.Of(world);
        host.RunFrame();
        journal.Skip();

        // The component is queued on its own and again through its object, which is itself queued
        // twice and once more after it has died. All of that must end in a single OnDestroy.
        world.Destroy(r);
        world.Destroy(r.SceneObject);
        world.Destroy(r.SceneObject);
        host.RunFrame();
        world.Destroy(r.SceneObject);
        host.RunFrame();

        Assert.Single(journal.Take(), line => line == "Twice.OnDestroy");
    }

    [Fact]
    public void DestroyingOneComponentLeavesItsObjectAndTheOtherComponents()
    {
        using HeadlessHost host = Hosts.Create();
        World world = host.World;
        Journal journal = Journal.Of(world);
        Recorder r = world.AddRecorded("Lamp");
        Pinger p = r.SceneObject.AddComponent<Pinger>();
        host.RunFrame();
        journal.Skip();

        world.Destroy(r);
        host.RunFrame();

        // The component still gets every tick of the frame in which it was destroyed; the two
        // closing callbacks come after LateUpdate.
        Assert.Equal(["Lamp.FixedUpdate", "Lamp.Update", "Lamp.LateUpdate", "Lamp.OnDisable", "Lamp.OnDestroy"], journal.Take());
        Assert.False(r.IsAlive());
        Assert.True(p.IsAlive() && r.SceneObject.IsAlive());
        Assert.Equal(1, r.SceneObject.ComponentCount);
        // One more frame shows that the dead component is no longer ticked while its object lives
        // on.
        host.RunFrame();
        Assert.Empty(journal.Take());
    }
}
