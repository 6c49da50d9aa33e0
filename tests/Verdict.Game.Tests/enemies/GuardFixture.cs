using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;
using Verdict.Engine.Prefs;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.Tests.world;

namespace Verdict.Game.Tests.enemies;

/// <summary>
/// A yard for guards: a 60 m floor with its top at y = 0, the three managers (not starting a
/// level), and whatever the test puts in it: guards built like the real one (a dynamic body with
/// its rotation frozen, the model with ragdoll bones as child 1, a part hidden at death as child 2,
/// an eye 1.5 m up), walls on the sight-blocking layer 9, and a target tagged "Player" carrying a
/// <see cref="VisionTarget"/>. Frames are 0.02 s: one physics step each.
/// </summary>
internal static class GuardFixture
{
    public const float Frame = 0.02f;

    /// <summary>Height of the guard's eye above its feet: exact in binary, so sight limits can be met exactly.</summary>
    public const float EyeHeight = 1.5f;

    public const string BulletTemplate = "TestBullet";

    /// <summary>Starts the yard; <paramref name="build"/> adds the test's objects (scene data is set before anything wakes).</summary>
    public static HeadlessHost Start(Action<World> build, MemoryPreferenceStore? prefs = null, int seed = 3)
    {
        var host = new HeadlessHost(
            new SceneList().Add("Guard yard", world =>
            {
                SceneObject floor = world.CreateObject("Floor");
                floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
                PropScene.Managers(world);
                build(world);
            }),
            prefs ?? new MemoryPreferenceStore(),
            seed,
            frameSeconds: Frame);
        host.World.Templates.Register(BulletTemplate, Bullet);
        host.Start(0);

        // The yard is in play from the start: guards are held still only before a building's Play.
        using (host.World.MakeCurrent())
        {
            GameManager.Instance!.isPlayBtnClicked = true;
        }

        host.RunFrame();
        return host;
    }

    /// <summary>
    /// A guard standing at <paramref name="at"/> facing <paramref name="yaw"/>. With
    /// <paramref name="still"/> its body is kinematic, so it stays exactly where it is put.
    /// </summary>
    public static SceneObject Guard(World world, Vector3 at, float yaw = 0f, bool eye = true, bool still = false, string name = "Guard")
    {
        SceneObject root = world.CreateObject(name);
        root.Tag = "Enemy";
        root.Layer = 8;
        root.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        body.IsKinematic = still;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);

        // Child 0: the gun's muzzle, chest high in front of the body.
        SceneObject gun = world.CreateObject("Gun", root.Transform);
        SceneObject muzzle = world.CreateObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.45f);

        // Child 1: the animated model, with ragdoll bodies on three of its bones.
        SceneObject model = world.CreateObject("Model", root.Transform);
        HumanoidRig rig = HumanoidRig.Build(world, model.Transform, HumanoidLook.Guard);
        model.AddComponent<Animator>().Controller = AnimatorControllers.Guard();
        model.AddComponent<BulletEvent>();
        Bone(rig, HumanBone.Hips, 0.15f);
        Bone(rig, HumanBone.Chest, 0.15f);
        Bone(rig, HumanBone.Head, 0.12f);

        // Child 2: the part hidden at death.
        world.CreateObject("Badge", root.Transform).Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);

        root.AddComponent<Enemy>();
        EnemyVision vision = root.AddComponent<EnemyVision>();
        if (eye)
        {
            SceneObject eyePoint = world.CreateObject("Eye", root.Transform);
            eyePoint.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
            vision.eye = eyePoint.Transform;
        }

        FireHandler gunScript = root.AddComponent<FireHandler>();
        gunScript.firePoint = muzzle;
        gunScript.laser = world.Templates.Load(BulletTemplate);
        root.AddComponent<AIHealthManager>();
        root.AddComponent<EnemyDemo>();
        return root;
    }

    /// <summary>The target the guards look for, a 1.8 m kinematic capsule tagged "Player"; it is the registry's player.</summary>
    public static SceneObject Target(World world, Vector3 at)
    {
        SceneObject target = PropScene.Body(world, "Player", "Player", at);
        target.AddComponent<VisionTarget>();
        ReferenceManager.Instance!.playerData.gamePlayer = target;
        return target;
    }

    /// <summary>A box on a sight-blocking layer (9 unless told otherwise).</summary>
    public static SceneObject Wall(World world, Vector3 center, Vector3 size, int layer = 9)
    {
        SceneObject wall = world.CreateObject("Wall");
        wall.Layer = layer;
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public static SceneObject Point(World world, string name, Vector3 at)
    {
        SceneObject point = world.CreateObject(name);
        point.Transform.Position = at;
        return point;
    }

    public static Enemy Body(this SceneObject guard) => guard.GetComponent<Enemy>()!;

    public static EnemyVision Vision(this SceneObject guard) => guard.GetComponent<EnemyVision>()!;

    public static FireHandler Gun(this SceneObject guard) => guard.GetComponent<FireHandler>()!;

    public static AIHealthManager Health(this SceneObject guard) => guard.GetComponent<AIHealthManager>()!;

    /// <summary>The ragdoll bones of the model (child 1).</summary>
    public static Rigidbody[] Bones(this SceneObject guard) =>
        guard.Transform.GetChild(1).SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true);

    public static int Count<T>(this HeadlessHost host)
        where T : class
    {
        var found = new List<T>();
        host.World.FindObjectsOfType(found);
        return found.Count;
    }

    /// <summary>The test bullet: a small ball without gravity, so the gun's push carries it straight at 10 m/s.</summary>
    private static SceneObject Bullet(World world)
    {
        SceneObject bullet = world.CreateObject("Bullet");
        bullet.Tag = "Bullet";
        bullet.AddComponent<SphereCollider>().Radius = 0.05f;
        Rigidbody body = bullet.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.ContinuousCollisionDetection = true;
        Bullet script = bullet.AddComponent<Bullet>();
        script.TargetTag = "Player";
        script.waitingTimeToDestroyBullet = 3f;
        script.bulletDamage = 10f;
        return bullet;
    }

    private static void Bone(HumanoidRig rig, HumanBone name, float radius)
    {
        SceneObject bone = rig.GetBone(name)!.SceneObject;
        Rigidbody body = bone.AddComponent<Rigidbody>();
        body.Mass = 10f;
        body.IsKinematic = true;
        bone.AddComponent<SphereCollider>().Radius = radius;
    }
}
