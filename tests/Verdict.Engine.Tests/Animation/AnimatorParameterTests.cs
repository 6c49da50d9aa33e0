/*
 * Checks how an animator's parameters are written and read, using a character with the player
 * controller in a headless world. Values are set by name or by hashed id and read back directly,
 * with or without frames in between. For damped writes a ParameterDriver on a separate object
 * calls SetFloat from its Update every frame. Bad writes do not throw: they leave the value alone
 * and show up in the host's log sink.
 */
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class AnimatorParameterTests
{
    /// <summary>
    /// The rows cover a rise, a fall, a slower damp and a target on the other side of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f)]
    [InlineData(1f, 0f, 0.1f)]
    [InlineData(0f, 2f, 0.25f)]
    [InlineData(0.5f, -1f, 0.05f)]
    public void A_damped_float_approaches_its_target_smoothly_and_never_overshoots(float start, float target, float damp)
    {
        using HeadlessHost host = Host();
        Animator animator = Character(host.World, AnimatorControllers.Player());
        animator.SetFloat("Speed", start);
        SceneObject driverObject = host.World.CreateObject("Driver");
        ParameterDriver driver = driverObject.AddComponent<ParameterDriver>();
        driver.Target = animator;
        // Passes on the frame's own delta time, since the damped step depends on how much time has
        // gone by.
        driver.Drive = (a, dt) => a.SetFloat("Speed", target, damp, dt);

        // Plus one for a rising value and minus one for a falling one, so the two checks in the
        // loop work in both directions.
        float sign = MathF.Sign(target - start);
        float previous = start;
        var values = new List<float>();
        // Runs for six damp times at 60 frames a second plus two frames; a damp of 0.25 s gives 90
        // + 2 = 92.
        for (int frame = 0; frame < (int)(damp * 6f * 60f) + 2; frame++)
        {
            host.RunFrame();
            float v = animator.GetFloat("Speed");
            values.Add(v);
            // The small allowance is for float rounding, not for real movement away from the
            // target.
            Assert.True((v - previous) * sign >= -1e-6f, $"moved away from the target at frame {frame}: {previous} → {v}");
            Assert.True((target - v) * sign >= -1e-6f, $"overshot the target at frame {frame}: {v}");
            previous = v;
        }

        // Smooth: the first frame moves only part of the way, and the value settles on the target.
        Assert.True(MathF.Abs(values[0] - start) < MathF.Abs(target - start) * 0.5f);
        // A damped value only draws near its target, so it is compared to two decimal places.
        Assert.Equal(target, values[^1], 2);
    }

    [Fact]
    public void A_damped_write_with_no_frame_time_leaves_the_value_and_a_zero_damp_writes_at_once()
    {
        using HeadlessHost host = Host();
        Animator animator = Character(host.World, AnimatorControllers.Player());

        animator.SetFloat("Speed", 1f, 0.1f, 0f);
        // No time has passed, so the value has not moved from its initial 0.
        Assert.Equal(0f, animator.GetFloat("Speed"));
        animator.SetFloat("Speed", 0.7f, 0f, 0.016f);
        // A zero damp skips the smoothing and writes the full value, however short the frame.
        Assert.Equal(0.7f, animator.GetFloat("Speed"));

        // A paused game calls with zero frame time while the value already sits on its target.
        animator.SetFloat("Speed", 0.7f, 0.1f, 0f);
        animator.SetFloat("Speed", 0.7f, 0.1f, 0.016f);
        // Exact equality: neither the zero-time call nor the normal one after it may nudge a value
        // that is already on its target.
        Assert.Equal(0.7f, animator.GetFloat("Speed"));
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void Parameters_answer_to_their_name_and_to_its_id()
    {
        using HeadlessHost host = Host();
        Animator animator = Character(host.World, AnimatorControllers.Player());
        int speed = Animator.StringToHash("Speed");
        int jump = Animator.StringToHash("Jump");
        int index = Animator.StringToHash("AttackIndex");

        // Written by id and read by name below, which proves that both lead to the same parameter.
        animator.SetFloat(speed, 0.3f);
        animator.SetBool(jump, true);
        animator.SetInteger(index, 1);

        Assert.Equal(0.3f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Jump"));
        Assert.Equal(1, animator.GetInteger("AttackIndex"));
        // Nothing here sets "Grounded", so true is the value the controller starts it with.
        Assert.True(animator.GetBool("Grounded"));
        Assert.Equal(Animator.StringToHash("Speed"), speed);
        Assert.NotEqual(speed, jump);
    }

    [Fact]
    public void A_misnamed_or_mistyped_parameter_is_logged_once_and_changes_nothing()
    {
        using HeadlessHost host = Host();
        Animator animator = Character(host.World, AnimatorControllers.Player());

        // Repeating the three bad calls shows that each distinct mistake is logged the first time
        // only.
        for (int i = 0; i < 3; i++)
        {
            animator.SetFloat("Sped", 1f);
            animator.SetBool("Speed", true);
            animator.SetTrigger("Jump");
        }

        // NaN is refused with an error of its own, the fourth; stored, it would spoil later
        // comparisons and damping.
        animator.SetFloat("Speed", float.NaN);
        host.RunFrames(2);

        Assert.Equal(4, host.LogSink.Errors.Count);
        Assert.Contains(host.LogSink.Errors, e => e.Contains("'Sped'", StringComparison.Ordinal));
        Assert.Contains(host.LogSink.Errors, e => e.Contains("'Speed' is a Float, not a Bool", StringComparison.Ordinal));
        Assert.Contains(host.LogSink.Errors, e => e.Contains("'Jump' is a Bool, not a Trigger", StringComparison.Ordinal));
        // Still at its start value after the Bool write and the NaN write, both aimed at this
        // Float.
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.False(animator.GetBool("Jump"));
    }

    [Fact]
    public void Parameters_written_before_the_first_frame_count_from_the_first_frame()
    {
        using HeadlessHost host = Host();
        Animator animator = Character(host.World, AnimatorControllers.Player());
        animator.SetTrigger("Attack");

        host.RunFrame();

        // After one frame the fade has only begun, so "Attack" is the next state and not yet the
        // current one.
        Assert.True(animator.GetNextStateInfo(0).IsName("Attack"));
        // Taking the transition uses up the trigger; left set, it could start a second attack.
        Assert.False(animator.IsTriggerSet("Attack"));
    }
}
