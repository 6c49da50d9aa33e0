/*
 * Exercises the animator's state machine: state names, cross-fades, triggers, exit times,
 * any-state transitions, conditions, state behaviours and controller changes. A typical test
 * creates a headless host, puts a figure or prop in its world, writes parameters, runs frames and
 * then reads the state info. Order matters, because a parameter write shows its effect on states
 * only once a frame has run. While a fade runs, the source is still the current state and the
 * target is the next state, so the tests read one or the other depending on how far the fade
 * should be. The private behaviours at the end record callbacks or act from inside them.
 */
using System.Numerics;
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    /// <summary>
    /// A name matches either in full or by its last part. The prefix of a full name here is the
    /// group, "Locomotion", so "Base Layer.Idle" does not match even though the state is found on
    /// layer 0.
    /// </summary>
    [Fact]
    public void States_answer_to_their_full_and_own_names()
    {
        using HeadlessHost host = Host();
        Animator gunman = Character(host.World, AnimatorControllers.Gunman());
        host.RunFrame();

        AnimatorStateInfo info = gunman.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Locomotion.Idle"));
        Assert.True(info.IsName("Idle"));
        Assert.False(info.IsName("Locomotion.WalkRun"));
        Assert.False(info.IsName("Base Layer.Idle"));
        Assert.Equal("Locomotion.Idle", gunman.GetCurrentStateName(0));
        Assert.Equal("Arms.HoldPistol", gunman.GetCurrentStateName(1));

        // Half a second outlasts the 0.25 s fade, so WalkRun has become the current state and is
        // no longer only the next one.
        gunman.SetFloat("Speed", 1.4f);
        host.RunSeconds(0.5f);
        Assert.True(gunman.GetCurrentStateInfo(0).IsName("Locomotion.WalkRun"));
    }

    [Fact]
    public void A_transition_cross_fades_for_its_duration_then_leaves_the_source()
    {
        using HeadlessHost host = Host(frameSeconds: 0.01f);
        Animator gunman = Character(host.World, AnimatorControllers.Gunman());
        host.RunFrame();
        gunman.SetFloat("Speed", 1.4f);

        // Idle → WalkRun fades over 0.25 s.
        host.RunFrame();
        // The fade starts in the same frame that sees the new speed. Idle stays current until the
        // fade is over, and WalkRun is reported as next.
        Assert.True(gunman.IsInTransition(0));
        Assert.True(gunman.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(gunman.GetNextStateInfo(0).IsName("WalkRun"));
        // Twelve more frames add 0.12 s, which is 0.48 of the 0.25 s fade. The range of 0.4 to 0.6
        // leaves room for whether the starting frame counts.
        host.RunFrames(12);
        Assert.True(gunman.IsInTransition(0));
        Assert.InRange(gunman.GetTransitionProgress(0), 0.4f, 0.6f);
        // This brings the time since the first fade frame to 26 frames, or 0.26 s, just past the
        // 0.25 s fade.
        host.RunFrames(14);
        Assert.False(gunman.IsInTransition(0));
        Assert.True(gunman.GetCurrentStateInfo(0).IsName("WalkRun"));
        // Outside a transition the next state info holds a null State, so callers can tell that
        // there is no target.
        Assert.Null(gunman.GetNextStateInfo(0).State);
    }

    [Fact]
    public void A_trigger_is_used_by_one_transition_once_and_an_unused_trigger_waits_until_reset()
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        host.RunFrame();

        // The trigger is cleared as soon as the transition it fires begins, not when the fade
        // ends: the same frame shows Attack as next and the trigger as unset.
        player.SetTrigger("Attack");
        host.RunFrame();
        Assert.True(player.GetNextStateInfo(0).IsName("Attack"));
        Assert.False(player.IsTriggerSet("Attack"));

        // The swing ends and, with no new trigger, the player stays in locomotion.
        host.RunSeconds(1.5f);
        Assert.True(player.GetCurrentStateInfo(0).IsName("Locomotion"));
        Assert.False(player.IsInTransition(0));

        // Set while jumping, nothing uses it: it stays set until the game resets it.
        player.SetBool("Jump", true);
        // The jump gets half a second to become the current state first. Set earlier, the trigger
        // could still be taken by the transition out of Locomotion.
        host.RunSeconds(0.5f);
        player.SetTrigger("Attack");
        host.RunSeconds(0.5f);
        Assert.True(player.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.True(player.IsTriggerSet("Attack"));
        // The reset has to come before the jump is released. A trigger still set on the return to
        // Locomotion would be free to start a swing there.
        player.ResetTrigger("Attack");
        player.SetBool("Jump", false);
        host.RunSeconds(1f);
        Assert.True(player.GetCurrentStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void An_exit_time_returns_a_one_shot_state_at_that_point_of_its_clip()
    {
        using HeadlessHost host = Host(frameSeconds: 0.01f);
        Animator player = Character(host.World, AnimatorControllers.Player());
        // Set before the first frame, so that frame already starts the fade into Attack and the
        // times below count from it.
        player.SetTrigger("Attack");
        host.RunFrame();
        Assert.True(player.GetNextStateInfo(0).IsName("Attack"));

        // The swing lasts 0.8 s and leaves at 85 %: 0.68 s after it began (0.1 s of that fading in).
        host.RunSeconds(0.66f);
        // At 0.66 s the swing is still short of 0.85 × 0.8 = 0.68 s, so no return has begun. The
        // next 0.04 s takes it to 0.70 s, past the exit point but still early enough to catch the
        // fade under way.
        Assert.False(player.GetNextStateInfo(0).IsName("Locomotion"));
        host.RunSeconds(0.04f);
        Assert.True(player.GetNextStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void Any_state_transitions_cut_in_from_every_state_and_do_not_restart_their_own_state()
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        player.SetTrigger("Attack");
        host.RunSeconds(0.2f);
        // Either side of a fade is accepted, so the check does not depend on how long the fade
        // into Attack lasts.
        Assert.True(player.GetCurrentStateInfo(0).IsName("Attack") || player.GetNextStateInfo(0).IsName("Attack"));

        // The swing is only 0.2 s old and would not leave by itself before 0.68 s, so reaching
        // Death shows that the trigger interrupts a state in mid-clip.
        player.SetTrigger("Death");
        host.RunSeconds(0.5f);
        Assert.True(player.GetCurrentStateInfo(0).IsName("Death"));

        // The boy's "Happy" is a bool: held true, it enters once and then keeps playing.
        Animator boy = Character(host.World, AnimatorControllers.Boy(), name: "Boy");
        host.RunFrame();
        boy.SetBool("Happy", true);
        host.RunSeconds(1f);
        // Normalized time keeps counting past 1 as the clip loops. A gain of more than 1 in the
        // following second means over one full loop without a restart; re-entering Happy would
        // have set the count back.
        float time = boy.GetCurrentStateInfo(0).NormalizedTime;
        host.RunSeconds(1f);
        Assert.True(boy.GetCurrentStateInfo(0).IsName("Happy"));
        Assert.False(boy.IsInTransition(0));
        Assert.True(boy.GetCurrentStateInfo(0).NormalizedTime > time + 1f);
    }

    /// <summary>
    /// Each row gives the parameter type, the condition mode, the threshold, the value to write and
    /// whether the transition fires. Rows with the value equal to the threshold pin Greater and
    /// Less as strict: 0.5 is neither greater nor less than 0.5. Bools are written as 0 or 1.
    /// </summary>
    public static TheoryData<AnimatorParameterType, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true },
        { AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 2f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Equal, 2f, 3f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true },
        { AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false },
        { AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true },
        { AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false },
    };

    /// <summary>
    /// Builds a two-state controller whose only transition, A to B, carries the condition under
    /// test, then checks whether one frame after the write is enough to reach B.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_test_their_parameter(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        using HeadlessHost host = Host();
        var c = new AnimatorController("Conditions");
        // The parameter starts where the condition does not hold.
        float start = mode switch
        {
            AnimatorConditionMode.Less => 100f,
            AnimatorConditionMode.NotEqual => threshold,
            _ => -100f,
        };
        // Only the side effect of adding the parameter matters, so the result is discarded. A bool
        // ignores the numeric start and begins true for IfNot and false for If. For numbers, Less
        // than 0.5 starts at 100, NotEqual 2 starts at 2, and Greater or Equal start at -100.
        _ = type switch
        {
            AnimatorParameterType.Float => c.AddFloat("P", start),
            AnimatorParameterType.Int => c.AddInt("P", (int)start),
            _ => c.AddBool("P", mode == AnimatorConditionMode.IfNot),
        };
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState a = layer.AddState("A", Probe("A", 1f, loop: true));
        AnimatorState b = layer.AddState("B", Probe("B", 1f, loop: true));
        // With a zero duration there is no fade to wait for, so B is already the current state in
        // the frame that fires.
        a.AddTransition(b, 0f).When("P", mode, threshold);
        Animator animator = Prop(host.World, c);
        // This frame tests the condition against the starting value. Staying in A shows that a
        // later move to B comes from the written value alone.
        host.RunFrame();
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));

        // The table holds floats, so the value is converted to the parameter's own type: 2f
        // becomes the integer 2, and any non-zero number becomes true.
        switch (type)
        {
            case AnimatorParameterType.Float:
                animator.SetFloat("P", value);
                break;
            case AnimatorParameterType.Int:
                animator.SetInteger("P", (int)value);
                break;
            default:
                animator.SetBool("P", value != 0f);
                break;
        }

        host.RunFrame();
        Assert.Equal(fires, animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void State_behaviours_hear_enters_and_exits_in_order_and_can_set_parameters()
    {
        using HeadlessHost host = Host(frameSeconds: 0.01f);
        // The behaviours are attached to the states before the figure receives the controller, so
        // the first entry into Locomotion is heard too.
        AnimatorController controller = AnimatorControllers.Player();
        var log = new BehaviourLog();
        AnimatorLayer layer = controller.Layers[0];
        layer.FindState("Locomotion")!.AddBehaviour(log);
        layer.FindState("Attack")!.AddBehaviour(log);
        layer.FindState("Attack2")!.AddBehaviour(log);
        // Entering Attack writes 1 to AttackIndex. The first swing has been chosen by then, so the
        // change only steers the second trigger, which leads to Attack2.
        layer.FindState("Attack")!.AddBehaviour(new PickVariant(1));
        Animator player = Character(host.World, controller);

        host.RunFrame();
        player.SetTrigger("Attack");
        // In 1.2 s the 0.8 s swing leaves at 0.68 s and the fade back completes, so the second
        // trigger finds Locomotion settled again.
        host.RunSeconds(1.2f);
        player.SetTrigger("Attack");
        host.RunSeconds(1.2f);

        // The first swing picked the variant for the next one.
        Assert.Equal(
            [
                "enter Base Layer.Locomotion",
                "enter Base Layer.Attack",
                "exit Base Layer.Locomotion",
                "enter Base Layer.Locomotion",
                "exit Base Layer.Attack",
                "enter Base Layer.Attack2",
                "exit Base Layer.Locomotion",
                "enter Base Layer.Locomotion",
                "exit Base Layer.Attack2",
            ],
            log.Lines);
        // About 240 frames run at 0.01 s each, and the log sits on all the states visited, so 100
        // updates is a loose lower bound.
        Assert.True(log.Updates > 100);
        // The value stays 1 because Attack2 carries only the log and nothing resets the index.
        Assert.Equal(1, player.GetInteger("AttackIndex"));
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_picks_up_where_it_was()
    {
        using HeadlessHost host = Host();
        Animator player = Character(host.World, AnimatorControllers.Player());
        // A walking figure is needed here: its leg changes from frame to frame, so a held pose can
        // be told from a playing one.
        player.SetFloat("Speed", 1f);
        host.RunSeconds(0.3f);
        Transform leg = player.GetBoneTransform(HumanBone.LeftUpperLeg)!;
        Vector3 position = player.Transform.Position;

        player.Enabled = false;
        // The pose and the time are read after disabling, with no frame in between, so they are
        // the values that must survive the pause.
        Quaternion held = leg.LocalRotation;
        float time = player.GetCurrentStateInfo(0).NormalizedTime;
        host.RunSeconds(0.5f);
        Assert.Equal(held, leg.LocalRotation);
        Assert.Equal(position, player.Transform.Position);

        player.Enabled = true;
        host.RunFrame();
        // The gain is that of a single frame. An animator that caught up on the 0.5 s spent
        // disabled would land further ahead.
        Assert.InRange(player.GetCurrentStateInfo(0).NormalizedTime - time, 0f, 0.1f);
        Assert.NotEqual(held, leg.LocalRotation);
    }

    [Fact]
    public void Changing_the_controller_puts_the_figure_back_at_rest_before_the_new_one_takes_over()
    {
        using HeadlessHost host = Host();
        Animator judge = Character(host.World, AnimatorControllers.Single(HumanoidClips.Order), HumanoidLook.Judge);
        judge.SceneObject.AddComponent<EventRecorder>();
        Transform arm = judge.GetBoneTransform(HumanBone.RightUpperArm)!;
        host.RunSeconds(0.3f);
        // The right arm must be well away from rest first, or finding it at rest after the change
        // would prove nothing.
        Assert.True(MathX.Angle(arm.LocalRotation, Quaternion.Identity) > 45f);

        // The new clip has keys for the left upper arm only. Nothing in it writes the right arm,
        // so that arm can reach the identity rotation only through the reset. The left arm starts
        // at 150 degrees, which clears the check for more than 100 after one frame.
        var wave = new AnimationClip("Wave", 1f, loop: true)
            .RotationKey(HumanBone.LeftUpperArm, 0f, 0f, 0f, -150f)
            .RotationKey(HumanBone.LeftUpperArm, 0.5f, 0f, 0f, -120f);
        judge.Controller = AnimatorControllers.Single(wave);
        host.RunFrame();

        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Assert.True(MathX.Angle(judge.GetBoneTransform(HumanBone.LeftUpperArm)!.LocalRotation, Quaternion.Identity) > 100f);
        Assert.True(judge.GetCurrentStateInfo(0).IsName("Base Layer.Wave"));
    }

    [Fact]
    public void A_behaviour_may_swap_the_controller_in_the_middle_of_the_animation_step()
    {
        using HeadlessHost host = Host();
        AnimatorController first = AnimatorControllers.Player();
        // The swap happens inside the enter callback, while the animator is still stepping the
        // controller being replaced. The animation step must therefore tolerate its controller,
        // layers and states changing under it.
        first.Layers[0].FindState("Attack")!.AddBehaviour(new SwapOnEnter(AnimatorControllers.Judge()));
        Animator animator = Character(host.World, first);
        animator.SceneObject.AddComponent<EventRecorder>();
        animator.SetTrigger("Attack");

        host.RunSeconds(1f);

        Assert.Equal("Judge", animator.Controller!.Name);
        // The new controller starts in its own default state, and the Attack trigger given to the
        // old one leaves no mark on it.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Base Layer.Idle"));
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void Play_and_cross_fade_switch_states_by_name_and_report_unknown_names()
    {
        using HeadlessHost host = Host();
        Animator judge = Character(host.World, AnimatorControllers.Judge(), HumanoidLook.Judge);
        judge.SceneObject.AddComponent<EventRecorder>();
        host.RunFrame();

        // Play makes the named state current without a fade, so it is read as current after one
        // frame. CrossFade with 0.2 s shows its target as next.
        Assert.True(judge.Play("Order"));
        host.RunFrame();
        Assert.True(judge.GetCurrentStateInfo(0).IsName("Base Layer.Order"));
        Assert.True(judge.CrossFade("ThumbsUp", 0.2f));
        host.RunFrame();
        Assert.True(judge.GetNextStateInfo(0).IsName("ThumbsUp"));

        // An unknown name returns false both times but is logged only once, so a game that asks
        // for it in each frame does not flood the log.
        Assert.False(judge.Play("Dance"));
        Assert.False(judge.Play("Dance"));
        Assert.Single(host.LogSink.Errors, e => e.Contains("'Dance'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_controller_that_cannot_work_is_refused_with_the_reason()
    {
        var c = new AnimatorController("Broken").AddFloat("Speed");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState a = layer.AddState("A", Probe("A", 1f, loop: true));
        AnimatorState b = layer.AddState("B", Probe("B", 1f, loop: true));
        // The condition names a parameter that was never added. Building the controller accepts
        // this; the check comes when the controller is assigned to an animator, which is where the
        // exception is expected.
        a.AddTransition(b).WhenTrue("Missing");
        b.AddTransition(a);

        using HeadlessHost host = Host();
        Animator animator = host.World.CreateObject("X").AddComponent<Animator>();
        InvalidOperationException ex = Assert.Throws<InvalidOperationException>(() => animator.Controller = c);
        Assert.Contains("'Missing'", ex.Message, StringComparison.Ordinal);

        var wrongType = new AnimatorController("WrongType").AddFloat("Speed");
        AnimatorLayer l2 = wrongType.AddLayer("Base Layer");
        // WhenTrue makes an If condition, which a float parameter cannot answer. The states need
        // no clip, since the refusal comes before anything plays.
        l2.AddState("A", null).AddTransition(l2.AddState("B", null)).WhenTrue("Speed");
        ex = Assert.Throws<InvalidOperationException>(() => animator.Controller = wrongType);
        Assert.Contains("Float 'Speed' with If", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One instance is shared by several states, so its lines form a single sequence across them.
    /// That is how the test sees a target's enter come before its source's exit: enter is called
    /// when a fade starts, exit when it ends.
    /// </summary>
    private sealed class BehaviourLog : StateBehaviour
    {
        public List<string> Lines { get; } = [];

        public int Updates { get; private set; }

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("enter " + stateInfo.FullName);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Lines.Add("exit " + stateInfo.FullName);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
    }

    /// <summary>
    /// Replaces the animator's controller from within the callback of the controller that is
    /// running.
    /// </summary>
    private sealed class SwapOnEnter(AnimatorController next) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.Controller = next;
    }

    /// <summary>Sets the swing variant on entering a swing, as the game's random-variant behaviour does.</summary>
    private sealed class PickVariant(int variant) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetInteger("AttackIndex", variant);
    }
}
