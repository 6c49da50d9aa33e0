/*
 * Checks the game's ready-made animator controllers against the way the game drives them. The
 * first test looks up parameters by name and type. The others play a short scene: they set
 * parameters in the order the game would, run the host long enough for the fades to finish, and
 * read the state, the events or the position reached. The waits belong to the test, since each
 * step relies on the state that the previous one settled in.
 */
using Verdict.Engine.Hosting;
using static Verdict.Engine.Tests.Animation.AnimationFixtures;

namespace Verdict.Engine.Tests.Animation;

public sealed class GameControllerTests
{
    /// <summary>
    /// Each row gives the controller, the parameter and its expected type. Names must match exactly
    /// as written, including the lower case of "thumbsup", although the state it leads to is
    /// "ThumbsUp".
    /// </summary>
    public static TheoryData<string, string, AnimatorParameterType> Parameters => new()
    {
        { "Player", "Speed", AnimatorParameterType.Float },
        { "Player", "H", AnimatorParameterType.Float },
        { "Player", "V", AnimatorParameterType.Float },
        { "Player", "Grounded", AnimatorParameterType.Bool },
        { "Player", "Jump", AnimatorParameterType.Bool },
        { "Player", "Attack", AnimatorParameterType.Trigger },
        { "Player", "Death", AnimatorParameterType.Trigger },
        { "Guard", "Move", AnimatorParameterType.Bool },
        { "Guard", "Run", AnimatorParameterType.Bool },
        { "Guard", "Shoot", AnimatorParameterType.Bool },
        { "Guard", "Surprised", AnimatorParameterType.Trigger },
        { "Gunman", "Speed", AnimatorParameterType.Float },
        { "Gunman", "AngularSpeed", AnimatorParameterType.Float },
        { "Gunman", "Direction", AnimatorParameterType.Float },
        { "Boy", "Idle", AnimatorParameterType.Bool },
        { "Boy", "Happy", AnimatorParameterType.Bool },
        { "Boy", "Guilty", AnimatorParameterType.Bool },
        { "Girl", "Happy", AnimatorParameterType.Bool },
        { "Girl", "Guilty", AnimatorParameterType.Bool },
        { "Judge", "Order", AnimatorParameterType.Trigger },
        { "Judge", "thumbsup", AnimatorParameterType.Trigger },
        { "Judge", "Guilty", AnimatorParameterType.Trigger },
    };

    /// <summary>
    /// Names without an arm of their own fall through to the judge, so a row for a new controller
    /// needs an arm here as well.
    /// </summary>
    private static AnimatorController Named(string name) => name switch
    {
        "Player" => AnimatorControllers.Player(),
        "Guard" => AnimatorControllers.Guard(),
        "Gunman" => AnimatorControllers.Gunman(),
        "Boy" => AnimatorControllers.Boy(),
        "Girl" => AnimatorControllers.Girl(),
        _ => AnimatorControllers.Judge(),
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void The_controllers_have_the_parameters_the_game_writes(string controller, string parameter, AnimatorParameterType type)
    {
        // The lookup gives null for an unknown name, so the null check reports a missing parameter
        // separately from one of the wrong type.
        AnimatorParameter? p = Named(controller).FindParameter(parameter);
        Assert.NotNull(p);
        Assert.Equal(type, p.Type);
    }

    [Fact]
    public void The_gunman_turns_on_the_spot_by_the_held_direction_and_walks_round_a_bend()
    {
        using HeadlessHost host = Host();
        Animator gunman = Character(host.World, AnimatorControllers.Gunman(), HumanoidLook.Guard with { Height = HumanoidRig.ReferenceHeight });
        // With root motion on, the clips move and turn the figure's own transform, which is what
        // the angle and distance checks below read.
        gunman.ApplyRootMotion = true;
        host.RunFrame();

        // The driver holds the direction until the turn is over, then the guard faces its goal.
        gunman.SetFloat("Direction", 90f);
        // Three frames are enough to start the turn but not to finish the fade, so Idle is still
        // current and TurnOnSpot is next.
        host.RunFrames(3);
        Assert.True(gunman.GetCurrentStateInfo(0).IsName("Locomotion.Idle"));
        Assert.True(gunman.GetNextStateInfo(0).IsName("Locomotion.TurnOnSpot"));
        // Stops at the first frame in which the fade back to Idle has begun, or fails after 2 s.
        // The direction is cleared right then, because a held 90 could start another turn once
        // Idle is reached.
        Assert.True(host.RunUntil(() => gunman.GetNextStateInfo(0).IsName("Locomotion.Idle"), 2f));
        gunman.SetFloat("Direction", 0f);
        host.RunSeconds(0.5f);
        Assert.True(gunman.GetCurrentStateInfo(0).IsName("Locomotion.Idle"));
        // The 90 degree request may end up to 10 degrees off.
        Assert.InRange(MathX.NormalizeAngle(gunman.Transform.EulerAngles.Y), 80f, 100f);

        gunman.SetFloat("Speed", 4f);
        // The first second lets the fade into WalkRun finish, so that only steady walking is
        // measured.
        host.RunSeconds(1f);
        Assert.True(gunman.GetCurrentStateInfo(0).IsName("Locomotion.WalkRun"));
        float x = gunman.Transform.Position.X;
        host.RunSeconds(1f);
        // After the quarter turn the figure faces along +X. At speed 4 it should cover 4 units in
        // one second, give or take 5 %.
        Assert.InRange(gunman.Transform.Position.X - x, 3.8f, 4.2f);
    }

    [Fact]
    public void The_courtroom_plays_the_verdict()
    {
        using HeadlessHost host = Host();
        Animator judge = Character(host.World, AnimatorControllers.Judge(), HumanoidLook.Judge, "Judge");
        EventRecorder gavel = judge.SceneObject.AddComponent<EventRecorder>();
        Animator boy = Character(host.World, AnimatorControllers.Boy(), HumanoidLook.Boy, "Boy");
        Animator girl = Character(host.World, AnimatorControllers.Girl(), HumanoidLook.Girl(0), "Girl");
        host.RunSeconds(1f);

        judge.SetTrigger("Order");
        host.RunSeconds(2f);
        // The whole list is compared, so the order, the three gavel hits and the absence of other
        // events are all checked, including during the idle second before the trigger.
        Assert.Equal(["PlayerHammerSound", "playGavelHitVib", "playGavelHitVib", "playGavelHitVib", "StopPlayerHammerSound"], gavel.Received);

        // The three figures are driven in the same frames; the judge takes a trigger, while the
        // children take bools that stay true.
        judge.SetTrigger("thumbsup");
        boy.SetBool("Happy", true);
        girl.SetBool("Happy", true);
        host.RunSeconds(1f);
        Assert.True(judge.GetCurrentStateInfo(0).IsName("ThumbsUp"));
        Assert.True(boy.GetCurrentStateInfo(0).IsName("Happy"));
        Assert.True(girl.GetCurrentStateInfo(0).IsName("Happy"));
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void The_guard_follows_its_flags_from_patrol_to_chase_to_shooting_and_back()
    {
        using HeadlessHost host = Host();
        Animator guard = Character(host.World, AnimatorControllers.Guard(), HumanoidLook.Guard);
        guard.SceneObject.AddComponent<EventRecorder>();
        host.RunFrame();

        guard.SetBool("Move", true);
        host.RunSeconds(0.5f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Walk"));
        // Surprised is a trigger and interrupts the walk. Run is set only once that state is
        // current, and the 1.5 s wait lets the reaction play out into the chase.
        guard.SetTrigger("Surprised");
        host.RunSeconds(0.3f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Surprised"));
        guard.SetBool("Run", true);
        host.RunSeconds(1.5f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Run"));
        // Move and Run are still true here, so Shoot has to win over both.
        guard.SetBool("Shoot", true);
        host.RunSeconds(0.5f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Shoot"));
        // The three flags are cleared with no frame in between, so the guard is never stepped with
        // only some of them off.
        guard.SetBool("Shoot", false);
        guard.SetBool("Run", false);
        guard.SetBool("Move", false);
        host.RunSeconds(0.5f);
        Assert.True(guard.GetCurrentStateInfo(0).IsName("Idle"));
    }
}
