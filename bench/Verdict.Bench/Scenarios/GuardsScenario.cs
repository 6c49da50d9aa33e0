using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Game.enemies;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The guards' own logic: 30 guards with the real components (body, vision, gun, health,
/// reactions) and an animated model each, in a yard with sight-blocking walls. First they patrol
/// (loops, back-and-forth routes and posts) with the player out of sight, then the player walks a
/// circle among them and they alert, chase and shoot (dry shots: no bullet template, so the figure
/// is the logic's, not the bullets'). Prints the frame's median and 99th-percentile cost and the
/// bytes allocated per frame in each phase once warm, in all and outside the physics library.
/// </summary>
public static class GuardsScenario
{
    public const string Name = "guards";

    private const int Guards = 30;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        SceneObject player = null!;
        var scenes = new SceneList().Add("Guards", world => player = Populate(world));
        using var host = new HeadlessHost(scenes, seed: 1, strict: true, frameSeconds: 1f / 60f);
        host.Start(0);

        Vector3 hidden = new(0f, 0f, -60f);
        player.Transform.Position = hidden;
        Measure(host, output, "guards-patrol", _ => { });

        int chasing = 0;
        Measure(host, output, "guards-chase", frame =>
        {
            // The player walks a 12 m circle through the yard.
            float a = frame * 0.01f;
            player.Transform.Position = new Vector3(MathF.Cos(a) * 12f, 0f, MathF.Sin(a) * 12f);
        });

        foreach (Enemy e in Enemy.enemy_list)
        {
            if (e.follow_target is not null)
            {
                chasing++;
            }
        }

        Figures.Print(output, "guards-following-player", (long)chasing);
    }

    private static void Measure(HeadlessHost host, TextWriter output, string name, Action<int> move)
    {
        int frame = 0;
        for (int i = 0; i < WarmUpFrames; i++)
        {
            move(frame++);
            host.RunFrame();
        }

        var samples = new FrameSamples(MeasuredFrames);
        long libraryBefore = host.World.Physics.SimulationAllocatedBytes;
        samples.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            move(frame++);
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            samples.Add(start);
        }

        samples.End();
        long library = host.World.Physics.SimulationAllocatedBytes - libraryBefore;
        Figures.Print(output, name + "-frame-median-us", samples.Percentile(50));
        Figures.Print(output, name + "-frame-p99-us", samples.Percentile(99));
        Figures.Print(output, name + "-alloc-bytes-per-frame", (double)samples.AllocatedBytes / MeasuredFrames);
        Figures.Print(output, name + "-alloc-bytes-per-frame-outside-physics", (double)(samples.AllocatedBytes - library) / MeasuredFrames);
    }

    private static SceneObject Populate(World world)
    {
        SceneObject floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(160f, 1f, 160f);
        for (int i = 0; i < 8; i++)
        {
            SceneObject wall = world.CreateObject("Wall" + i);
            wall.Layer = 9;
            float a = i * MathF.PI / 4f;
            wall.Transform.Position = new Vector3(MathF.Cos(a) * 20f, 1.5f, MathF.Sin(a) * 20f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.3f);
        }

        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        CapsuleCollider body = player.AddComponent<CapsuleCollider>();
        body.Radius = 0.35f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        player.AddComponent<Rigidbody>().IsKinematic = true;
        player.AddComponent<VisionTarget>();

        for (int i = 0; i < Guards; i++)
        {
            float a = i * MathF.Tau / Guards;
            float r = 6f + (i % 3 * 8f);
            Guard(world, i, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), i * 37f);
        }

        return player;
    }

    private static void Guard(World world, int index, Vector3 at, float yaw)
    {
        SceneObject root = world.CreateObject("Guard" + index);
        root.Tag = "Enemy";
        root.Layer = 8;
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        SceneObject gun = world.CreateObject("Gun", root.Transform);
        SceneObject muzzle = world.CreateObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.45f);
        SceneObject model = world.CreateObject("Model", root.Transform);
        HumanoidRig.Build(world, model.Transform, HumanoidLook.Guard);
        model.AddComponent<Animator>().Controller = AnimatorControllers.Guard();
        model.AddComponent<BulletEvent>();
        world.CreateObject("Badge", root.Transform);
        SceneObject eye = world.CreateObject("Eye", root.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);

        Enemy enemy = root.AddComponent<Enemy>();
        enemy.type = (index % 3) switch { 0 => EnemyPatrolType.Loop, 1 => EnemyPatrolType.Rewind, _ => EnemyPatrolType.FacingOnly };
        enemy.wait_time = 0.5f;
        SceneObject a = world.CreateObject("A" + index);
        a.Transform.Position = at + Vector3.Transform(new Vector3(0f, 0f, 4f), MathX.Euler(0f, yaw, 0f));
        SceneObject b = world.CreateObject("B" + index);
        b.Transform.Position = at + Vector3.Transform(new Vector3(4f, 0f, 4f), MathX.Euler(0f, yaw, 0f));
        enemy.patrol_path = [a, b];
        EnemyVision vision = root.AddComponent<EnemyVision>();
        vision.eye = eye.Transform;
        vision.group_detect = index % 2 == 0;
        root.AddComponent<FireHandler>().firePoint = muzzle;
        root.AddComponent<AIHealthManager>();
        root.AddComponent<EnemyDemo>();
    }
}
