using System.Numerics;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Integration;

/// <summary>A character driven by its animation's root motion through a physics body, as the player is.</summary>
public sealed class RootMotionBodyTests
{
    [Fact]
    public void A_running_character_with_a_body_covers_ground_then_stops_flat_at_a_wall()
    {
        using var host = new HeadlessHost(new SceneList().Add("Yard", _ => { }));
        host.Start(0);
        World world = host.World;
        SceneObject floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        SceneObject wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(6f, 1f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 6f);

        SceneObject agent = world.CreateObject("Agent");
        // Facing +X, straight at the wall.
        agent.Transform.Rotation = MathX.LookRotation(Vector3.UnitX);
        CapsuleCollider capsule = agent.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        Rigidbody body = agent.AddComponent<Rigidbody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        HumanoidRig.Build(world, agent.Transform, HumanoidLook.Agent);
        Animator animator = agent.AddComponent<Animator>();
        animator.Controller = AnimatorControllers.Player();
        animator.ApplyRootMotion = true;

        animator.SetFloat("Speed", 1f);
        host.RunSeconds(0.75f);
        float early = agent.Transform.Position.X;
        // The run clip carries about 4 m/s; after the blend-in it has clearly got going.
        Assert.InRange(early, 1.2f, 3.2f);

        host.RunSeconds(3f);
        Vector3 p = agent.Transform.Position;
        // The wall's near face is at x = 5.75 and the capsule is 0.3 thick: it stops there, not through it.
        Assert.InRange(p.X, 5.2f, 5.5f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.2f);
        Assert.InRange(p.Y, -0.05f, 0.1f);
        Assert.True(MathX.Angle(agent.Transform.Forward, Vector3.UnitX) < 1f);
    }
}
