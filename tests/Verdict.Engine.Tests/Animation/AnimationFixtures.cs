using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Animation;

/// <summary>Small builders shared by the animation tests: a headless world, characters, probe clips.</summary>
internal static class AnimationFixtures
{
    /// <summary>A strict headless world at 60 frames a second with no scenes (objects go into an untitled one).</summary>
    public static HeadlessHost Host(float frameSeconds = 1f / 60f) => new(new SceneList(), frameSeconds: frameSeconds);

    /// <summary>A character root with a humanoid figure and an animator playing <paramref name="controller"/>.</summary>
    public static Animator Character(World world, AnimatorController controller, HumanoidLook? look = null, string name = "Character")
    {
        SceneObject root = world.CreateObject(name);
        HumanoidRig.Build(world, root.Transform, look ?? HumanoidLook.Agent with { Height = HumanoidRig.ReferenceHeight });
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>An object without a rig whose animator plays clips on the object itself.</summary>
    public static Animator Prop(World world, AnimatorController controller, string name = "Prop")
    {
        SceneObject obj = world.CreateObject(name);
        Animator animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>A clip that turns the object about Y from 0 to 90 degrees, with events at the given times.</summary>
    public static AnimationClip Probe(string name, float length, bool loop, params (float Time, string Name)[] events)
    {
        var clip = new AnimationClip(name, length, loop) { DefaultInterpolation = Interpolation.Linear }
            .RotationKey(string.Empty, 0f, Vector3.Zero)
            .RotationKey(string.Empty, length, new Vector3(0f, 90f, 0f));
        foreach ((float time, string fn) in events)
        {
            clip.AddEvent(time, fn);
        }

        return clip;
    }

    public static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

/// <summary>Counts the animation events it receives, in order.</summary>
internal sealed class EventRecorder : Component
{
    public List<string> Received { get; } = [];

    public int Count(string name) => Received.Count(r => r == name);

    public void Ping() => Received.Add("Ping");

    public void Pong() => Received.Add("Pong");

    public void EnableCollider() => Received.Add("EnableCollider");

    public void DisableCollider() => Received.Add("DisableCollider");

    public void Shoot() => Received.Add("Shoot");

    public void PlayerHammerSound() => Received.Add("PlayerHammerSound");

    public void StopPlayerHammerSound() => Received.Add("StopPlayerHammerSound");

    public void playGavelHitVib() => Received.Add("playGavelHitVib");
}

/// <summary>Writes one animator parameter every frame from Update, as the game's movement code does.</summary>
internal sealed class ParameterDriver : Component
{
    public Action<Animator, float>? Drive { get; set; }

    public Animator? Target { get; set; }

    protected internal override void Update()
    {
        if (Target is not null)
        {
            Drive?.Invoke(Target, Time.DeltaTime);
        }
    }
}
