using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.flow;
using Verdict.Game.hud;

namespace Verdict.Game.Tests.world;

/// <summary>
/// Small one-scene worlds for the level props, movers, pickups and screen effects: a scene built
/// by the test, run in strict mode with 0.02 s frames (one physics step each), and, where a
/// component reaches for them, the three managers with their own start-up switched off.
/// </summary>
internal static class PropScene
{
    public const float Frame = 0.02f;

    public static HeadlessHost Start(Action<World> build, MemoryPreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(new SceneList().Add("Props", build), prefs ?? new MemoryPreferenceStore(), frameSeconds: Frame);
        host.Start(0);
        return host;
    }

    /// <summary>Game seconds since the world started.</summary>
    public static float Now(this HeadlessHost host) => (float)host.World.Clock.GameTime;

    /// <summary>Runs frames until <paramref name="condition"/> holds and returns the game time then.</summary>
    public static float TimeWhen(this HeadlessHost host, Func<bool> condition, float maxSeconds = 10f)
    {
        Assert.True(host.RunUntil(condition, maxSeconds), "the awaited moment never came");
        return host.Now();
    }

    /// <summary>The managers object: a <see cref="GameManager"/> and a <see cref="UIManager"/> that do not start a level, and the registry.</summary>
    public static ReferenceManager Managers(World world)
    {
        SceneObject managers = world.CreateObject("Managers");
        managers.AddComponent<GameManager>().Enabled = false;
        managers.AddComponent<UIManager>().Enabled = false;
        return managers.AddComponent<ReferenceManager>();
    }

    /// <summary>A body tagged "Player": a capsule on a kinematic body, so it only goes where a test puts it.</summary>
    public static SceneObject Body(World world, string name, string tag, Vector3 at)
    {
        SceneObject body = world.CreateObject(name);
        body.Tag = tag;
        body.Transform.Position = at;
        CapsuleCollider capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        return body;
    }

    /// <summary>A trigger box of 1 m at <paramref name="at"/>.</summary>
    public static SceneObject TriggerBox(World world, string name, Vector3 at)
    {
        SceneObject box = world.CreateObject(name);
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>().IsTrigger = true;
        return box;
    }
}

/// <summary>Wiring target for callback lists: records the game time of every call.</summary>
public sealed class Calls : Component
{
    public List<float> Done { get; } = [];

    public List<float> Later { get; } = [];

    public void Hit() => Done.Add((float)World.Clock.GameTime);

    public void SecondHit() => Later.Add((float)World.Clock.GameTime);
}
