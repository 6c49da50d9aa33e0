/*
 * Runs headless frames in which a new engine system turns up while the frame is still being worked
 * through. The first test has Recruiter call AddSystem from its own FixedStep and then reads the
 * recruit's counters. The second lets a falling ball enter a trigger whose callback adds an
 * Animator, and waits for an AnimationSystem to appear in the world.
 */
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Engine services added while the frame is running them: the first animator enabled from a trigger callback, say.</summary>
public sealed class SystemsJoinTests
{
    private sealed class Counting : IWorldSystem
    {
        public int FixedSteps { get; private set; }

        public int Animations { get; private set; }

        public void FixedStep(float fixedDeltaTime) => FixedSteps++;

        public void Animate(float deltaTime) => Animations++;
    }

    // Adds a second system from inside its own fixed step, once.
    private sealed class Recruiter(World world, Counting recruit) : IWorldSystem
    {
        private bool _done;

        public void FixedStep(float fixedDeltaTime)
        {
            if (!_done)
            {
                // Set before the call, so later fixed steps don't add the recruit again.
                _done = true;
                world.AddSystem(recruit);
            }
        }
    }

    [Fact]
    public void A_system_added_during_a_pass_joins_without_breaking_the_frame()
    {
        using var host = new HeadlessHost(new SceneList(), frameSeconds: 0.02f);
        var recruit = new Counting();
        host.World.AddSystem(new Recruiter(host.World, recruit));

        host.RunFrames(10);

        Assert.Same(recruit, host.World.GetSystem<Counting>());
        // Ten frames of 0.02 s give ten steps; the one in which the recruit joins may or may not
        // count.
        Assert.InRange(recruit.FixedSteps, 9, 10);
        // Animate comes after the fixed steps, so the joining frame already counts here.
        Assert.Equal(10, recruit.Animations);
    }

    [Fact]
    public void The_first_animator_enabled_in_a_physics_callback_starts_animating()
    {
        using var host = new HeadlessHost(new SceneList().Add("Trigger", world =>
        {
            SceneObject zone = world.CreateObject("Zone");
            zone.AddComponent<BoxCollider>().IsTrigger = true;
            zone.AddComponent<EnableAnimatorOnEnter>();

            SceneObject ball = world.CreateObject("Ball");
            ball.Transform.Position = new System.Numerics.Vector3(0f, 2f, 0f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
        }));
        host.Start(0);

        Assert.True(host.RunUntil(() => host.World.GetSystem<AnimationSystem>() is not null, 3f));
        // No assertion follows: the test passes if these frames run without throwing.
        host.RunFrames(5);
    }

    private sealed class EnableAnimatorOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            Animator animator = SceneObject.AddComponent<Animator>();
            animator.Controller = AnimatorControllers.Single(LegacyClips.ScaleUp());
        }
    }
}
