using System.Numerics;
using System.Runtime.CompilerServices;

namespace Verdict.Engine.Tests.Core;

/// <summary>
/// A game that loads building after building for hours must let each unloaded scene go: nothing
/// the engine keeps for the next scene (pooled contact records, draw lists, tick lists) may still
/// point into the old one, or every building played stays in memory.
/// </summary>
public sealed class UnloadedSceneTests
{
    private const int Yard = 0;
    private const int Empty = 1;

    [Fact]
    public void A_scene_whose_bodies_touched_and_overlapped_is_collected_once_another_is_loaded()
    {
        using var world = new World(Scenes(), seed: 3) { StrictMode = true, RenderBackend = new RecordingRenderBackend() };
        using World.CurrentScope current = world.MakeCurrent();
        WeakReference[] yard = PlayYard(world);

        world.LoadSceneNow(Empty);
        Frames(world, 3);

        Assert.All(yard, AssertCollected);
    }

    [Fact]
    public void Reloading_the_same_scene_many_times_keeps_one_copy_alive()
    {
        // Loaded again and again, as a restarted building is: each copy dies with its successor's load.
        using var world = new World(Scenes(), seed: 3) { StrictMode = true, RenderBackend = new RecordingRenderBackend() };
        using World.CurrentScope current = world.MakeCurrent();
        var copies = new List<WeakReference>();
        for (int i = 0; i < 6; i++)
        {
            copies.AddRange(PlayYard(world));
        }

        world.LoadSceneNow(Empty);
        Frames(world, 3);

        Assert.All(copies, AssertCollected);
    }

    [Fact]
    public void A_call_scheduled_for_later_does_not_keep_its_unloaded_scene_alive()
    {
        // Game time stands still (a building waiting at its start popup), so the call never comes due.
        using var world = new World(Scenes(), seed: 3) { StrictMode = true };
        using World.CurrentScope current = world.MakeCurrent();
        SceneObject kept = world.CreateObject("Kept");
        world.KeepAcrossLoads(kept);
        Alarm keptAlarm = kept.AddComponent<Alarm>();
        WeakReference alarm = ScheduleInEmpty(world);
        keptAlarm.Schedule(nameof(Alarm.Ring), 0.1f);

        world.Clock.TimeScale = 0f;
        world.LoadSceneNow(Yard);
        Frames(world, 3);
        AssertCollected(alarm);

        // The kept object's call is still there and runs once time moves.
        world.Clock.TimeScale = 1f;
        Frames(world, 10);
        Assert.Equal(1, keptAlarm.Rings);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ScheduleInEmpty(World world)
    {
        world.LoadSceneNow(Empty);
        Alarm alarm = world.Find("Nothing")!.AddComponent<Alarm>();
        alarm.Schedule(nameof(Alarm.Ring), 60f);
        return new WeakReference(alarm);
    }

    // Kept apart (and not inlined) so no local of the test's own frame holds the yard's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] PlayYard(World world)
    {
        world.LoadSceneNow(Yard);

        // Long enough for the crate to land on the floor and the ball to settle inside the zone.
        Frames(world, 90);
        Assert.True(world.Physics.TouchingPairCount >= 2, $"only {world.Physics.TouchingPairCount} pairs touching: the yard tests nothing");
        Scene scene = world.ActiveScene!;
        return
        [
            new WeakReference(scene),
            new WeakReference(world.Find("Floor")),
            new WeakReference(world.Find("Crate")),
            new WeakReference(world.Find("Zone")),
            new WeakReference(world.Find("Ball")),
        ];
    }

    private static void AssertCollected(WeakReference reference)
    {
        for (int i = 0; i < 3 && reference.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(reference.IsAlive, $"{reference.Target} of an unloaded scene is still alive");
    }

    private static void Frames(World world, int count)
    {
        for (int i = 0; i < count; i++)
        {
            world.Step(GameClock.FixedStep);
        }
    }

    private static SceneList Scenes() => new SceneList()
        .Add("Yard", w =>
        {
            SceneObject floor = w.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
            floor.AddComponent<MeshRenderer>();

            SceneObject crate = w.CreateObject("Crate");
            crate.Transform.Position = new Vector3(-3f, 1f, 0f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<Rigidbody>();
            crate.AddComponent<MeshRenderer>();

            SceneObject zone = w.CreateObject("Zone");
            zone.Transform.Position = new Vector3(3f, 0.5f, 0f);
            BoxCollider area = zone.AddComponent<BoxCollider>();
            area.Size = new Vector3(2f, 1f, 2f);
            area.IsTrigger = true;

            SceneObject ball = w.CreateObject("Ball");
            ball.Transform.Position = new Vector3(3f, 1.5f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 0.4f;
            ball.AddComponent<Rigidbody>();
        })
        .Add("Empty", w => w.CreateObject("Nothing"));

    private sealed class Alarm : Component
    {
        public int Rings { get; private set; }

        public void Ring() => Rings++;
    }
}
