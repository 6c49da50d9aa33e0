/*
 * Measures what the animation step costs when many differently controlled figures move at once.
 * Run fills a headless world through Populate, lets it settle, then times each frame and reads the
 * animation system's own step time straight after it. The load comes from the Driver components,
 * whose Update methods write animator parameters from a clock shifted by Phase, so figures of one
 * kind are spread over different moments of their cycle. Populate must finish before the first
 * frame, and the figures are printed only after the rig count and the error log have been checked.
 */
using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// 60 humanoid figures animated every frame, as a busy building and the courtroom would have them:
/// 20 agents running circles on root motion with damped speed changes and bat swings, 20 guards
/// switching between patrol, chase and shooting, 10 gunmen on the turning walk-run blend with
/// their pistol arm layer, and the courtroom cast (judge, boys, girls) cycling their verdict
/// states. Prints the animation step's cost per frame, the 99th-percentile whole frame, and the
/// bytes allocated per frame once warm.
/// </summary>
public static class AnimScenario
{
    public const string Name = "anim";

    /// <summary>
    /// Must equal the sum of Populate's loops, 20 + 20 + 10 + 10; Run throws when the animation
    /// system counts a different number.
    /// </summary>
    private const int Rigs = 60;
    private const float FrameSeconds = 1f / 60f;
    /// <summary>
    /// At 1/60 s a frame this is 10 simulated seconds, and the measured 3600 frames are 60 more.
    /// </summary>
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3600;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var host = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        using (host.World.MakeCurrent())
        {
            Populate(host.World);
        }

        for (int i = 0; i < WarmUpFrames; i++)
        {
            host.RunFrame();
        }

        AnimationSystem animation = AnimationSystem.Of(host.World);
        // The constant, not the live count, is printed as anim-rigs, so this check is what makes
        // that figure true.
        if (animation.AnimatorCount != Rigs)
        {
            throw new InvalidOperationException($"the scenario should animate {Rigs} figures, it animates {animation.AnimatorCount}");
        }

        var frames = new FrameSamples(MeasuredFrames);
        // Both buffers are made before Begin, which keeps their own allocation out of the bytes
        // per frame.
        var animSteps = new double[MeasuredFrames];
        frames.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            frames.Add(start);
            // Holds only the latest step, so it has to be read after each RunFrame and before the
            // next.
            animSteps[i] = animation.LastStepMicroseconds;
        }

        frames.End();
        // Checked before anything is printed, so a run with errors yields an exception and no
        // figures.
        if (host.LogSink.Errors.Count > 0)
        {
            throw new InvalidOperationException("the scenario logged errors: " + host.LogSink.Errors[0]);
        }

        double mean = animSteps.Average();
        Array.Sort(animSteps);
        Figures.Print(output, "anim-rigs", (long)Rigs);
        Figures.Print(output, "anim-frame-us", mean);
        // Nearest-rank percentile on the sorted steps: 0.99 × 3600 = 3564, less one for the
        // zero-based index gives 3563, leaving 36 slower samples above it.
        Figures.Print(output, "anim-frame-p99-us", animSteps[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1]);
        Figures.Print(output, "frame-p99-us", frames.Percentile(99));
        Figures.Print(output, "alloc-bytes-per-frame", (double)frames.AllocatedBytes / MeasuredFrames);
    }

    private static void Populate(World world)
    {
        // Runs on through all four loops, so each figure gets its own name and grid place, while i
        // restarts and sets the phase within a group.
        int n = 0;
        for (int i = 0; i < 20; i++, n++)
        {
            Animator agent = Figure(world, n, AnimatorControllers.Player(), HumanoidLook.Agent);
            agent.ApplyRootMotion = true;
            agent.SceneObject.AddComponent<AgentDriver>().Phase = i * 0.37f;
        }

        for (int i = 0; i < 20; i++, n++)
        {
            Animator guard = Figure(world, n, AnimatorControllers.Guard(), HumanoidLook.Guard);
            guard.SceneObject.AddComponent<GuardDriver>().Phase = i * 0.53f;
        }

        for (int i = 0; i < 10; i++, n++)
        {
            Animator gunman = Figure(world, n, AnimatorControllers.Gunman(), HumanoidLook.Guard);
            gunman.SetLayerWeight(1, 1f);
            gunman.SceneObject.AddComponent<GunmanDriver>().Phase = i * 0.71f;
        }

        for (int i = 0; i < 10; i++, n++)
        {
            // One judge, four boys (1 to 4) and five girls (5 to 9); Girl receives the loop index
            // itself.
            Animator figure = i switch
            {
                0 => Figure(world, n, AnimatorControllers.Judge(), HumanoidLook.Judge),
                < 5 => Figure(world, n, AnimatorControllers.Boy(), HumanoidLook.Boy),
                _ => Figure(world, n, AnimatorControllers.Girl(), HumanoidLook.Girl(i)),
            };
            figure.SceneObject.AddComponent<CourtroomDriver>().Phase = i * 0.9f;
        }
    }

    private static Animator Figure(World world, int index, AnimatorController controller, HumanoidLook look)
    {
        SceneObject root = world.CreateObject($"Figure{index}");
        // Ten to a row, 3 units apart: index 25 stands at x = 15, z = 6, the row coming from
        // integer division.
        root.Transform.Position = new Vector3((index % 10) * 3f, 0f, (index / 10) * 3f);
        HumanoidRig.Build(world, root.Transform, look);
        root.AddComponent<EventSink>();
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>Receives every event the clips send.</summary>
    private sealed class EventSink : Component
    {
        public int Received { get; private set; }

        public void EnableCollider() => Received++;

        public void DisableCollider() => Received++;

        public void Shoot() => Received++;

        public void PlayerHammerSound() => Received++;

        public void StopPlayerHammerSound() => Received++;

        // The courtroom's event keeps the game's own name.
#pragma warning disable IDE1006
        public void playGavelHitVib() => Received++;
#pragma warning restore IDE1006
    }

    private abstract class Driver : Component
    {
        private Animator? _animator;

        /// <summary>
        /// Assigned only after AddComponent has returned, so a driver should read it in Update, not
        /// while it is being added.
        /// </summary>
        public float Phase { get; set; }

        /// <summary>
        /// Looked up on first use and then kept, which spares a component search per frame. Figure
        /// adds the Animator before any driver is attached, and the lookup relies on that.
        /// </summary>
        protected Animator Animator => _animator ??= GetComponent<Animator>()!;

        protected float Clock => Time.GameTime + Phase;
    }

    /// <summary>Runs in circles, easing between walk, run and a stop, swinging now and then.</summary>
    private sealed class AgentDriver : Driver
    {
        private float _nextSwing;

        protected override void Update()
        {
            float t = Clock;
            // Swings between 0 and 1; the 0.1 passed to SetFloat below damps the change.
            float speed = 0.5f + (0.5f * MathF.Sin(t * 0.7f));
            Animator.SetFloat("Speed", speed, 0.1f, Time.DeltaTime);
            Transform.Rotation = MathX.Euler(0f, t * 40f, 0f);
            if (t > _nextSwing)
            {
                _nextSwing = t + 2.5f;
                Animator.SetTrigger("Attack");
                // Alternates between 0 and 1 by the clock, not by counting swings: swings near
                // 2.5, 5 and 7.5 s give 0, 1 and 1.
                Animator.SetInteger("AttackIndex", (int)(t % 2f));
            }
        }
    }

    /// <summary>Patrols, chases, shoots, and is surprised, in a loop of twelve seconds.</summary>
    private sealed class GuardDriver : Driver
    {
        /// <summary>
        /// No real stage is −1, so the first Update always applies its stage.
        /// </summary>
        private int _lastStage = -1;

        protected override void Update()
        {
            // Four stages of three seconds, 0 to 3: a clock of 19.5 leaves 7.5, which gives stage
            // 2, shooting. Parameters are written only when the stage changes, so the trigger is
            // set once per pass.
            int stage = (int)(Clock % 12f / 3f);
            if (stage == _lastStage)
            {
                return;
            }

            _lastStage = stage;
            Animator.SetBool("Move", stage is 0 or 1);
            Animator.SetBool("Run", stage == 1);
            Animator.SetBool("Shoot", stage == 2);
            if (stage == 3)
            {
                Animator.SetTrigger("Surprised");
            }
        }
    }

    /// <summary>Wanders with changing speed and turning rate, the way its navigation driver feeds it.</summary>
    private sealed class GunmanDriver : Driver
    {
        protected override void Update()
        {
            float t = Clock;
            float dt = Time.DeltaTime;
            // Ranges from 0 to 4, and the turning rate below from −120 to 120; their sine rates
            // differ, so the two blend inputs keep meeting in new combinations.
            Animator.SetFloat("Speed", 2f + (2f * MathF.Sin(t * 0.5f)), 0.1f, dt);
            Animator.SetFloat("AngularSpeed", 120f * MathF.Sin(t * 0.9f), 0.25f, dt);
        }
    }

    /// <summary>Orders, verdicts and the cast's reactions, over and over.</summary>
    private sealed class CourtroomDriver : Driver
    {
        private int _lastStage = -1;

        protected override void Update()
        {
            int stage = (int)(Clock % 16f / 4f);
            if (stage == _lastStage)
            {
                return;
            }

            _lastStage = stage;
            Animator a = Animator;
            // Controllers with an Order parameter are driven by triggers and a direct Play back to
            // Idle; the others take three bools, of which at most one is true, and none in stage
            // 0.
            if (a.HasParameter("Order"))
            {
                switch (stage)
                {
                    case 0:
                        a.Play("Idle");
                        break;
                    case 1:
                        a.SetTrigger("Order");
                        break;
                    case 2:
                        a.SetTrigger("thumbsup");
                        break;
                    default:
                        a.SetTrigger("Guilty");
                        break;
                }

                return;
            }

            a.SetBool("Idle", stage == 1);
            a.SetBool("Happy", stage == 2);
            a.SetBool("Guilty", stage == 3);
        }
    }
}
