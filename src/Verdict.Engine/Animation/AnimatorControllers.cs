namespace Verdict.Engine;

/// <summary>
/// The game's animator controllers, built from <see cref="HumanoidClips"/>. Each call builds a new
/// controller (the clips are shared), so a character may attach its own state behaviours.
/// </summary>
public static class AnimatorControllers
{
    /// <summary>
    /// The agent. Set <see cref="Animator.ApplyRootMotion"/>: the player moves by root motion alone.
    /// <list type="bullet">
    /// <item>Parameters: floats "Speed" (0 stands, 0.15 strolls at 0.6 m/s, 0.4 walks at 1.4 m/s, 1 runs
    /// at 4 m/s, 2 sprints at 6 m/s; values between blend), "H", "V", "InputX", "InputY" (written by
    /// the movement code, not read by the states); bools "Grounded" (starts true),
    /// "Jump"; triggers "Attack", "Death"; integer "AttackIndex" (0 forehand, 1 backhand).</item>
    /// <item>Layer 0 "Base Layer" (IK pass on): "Locomotion" (a blend tree by "Speed"), "Jump",
    /// "Attack" and "Attack2" (tag "Attack"; events <c>EnableCollider</c> / <c>DisableCollider</c>),
    /// "Death".</item>
    /// <item>Transitions: any state → "Death" on "Death"; "Locomotion" → "Jump" while "Jump";
    /// "Jump" → "Locomotion" when not; "Locomotion" → "Attack2" on "Attack" with "AttackIndex" 1, else
    /// → "Attack" on "Attack"; both swings back to "Locomotion" at 85 % of the swing.</item>
    /// </list>
    /// </summary>
    public static AnimatorController Player()
    {
        var c = new AnimatorController("Player")
            .AddFloat("Speed").AddFloat("H").AddFloat("V").AddFloat("InputX").AddFloat("InputY")
            .AddBool("Grounded", true).AddBool("Jump")
            .AddTrigger("Attack").AddTrigger("Death")
            .AddInt("AttackIndex");
        AnimatorLayer layer = c.AddLayer("Base Layer", ikPass: true);
        var locomotionTree = new BlendTree1D("Locomotion", "Speed")
            .Add(HumanoidClips.Idle, 0f, setsPace: false)
            .Add(HumanoidClips.WalkSlow, 0.15f)
            .Add(HumanoidClips.Walk, 0.4f)
            .Add(HumanoidClips.Run, 1f)
            .Add(HumanoidClips.Sprint, 2f);
        AnimatorState locomotion = layer.AddState("Locomotion", locomotionTree);
        AnimatorState jump = layer.AddState("Jump", HumanoidClips.Jump);
        AnimatorState attack = layer.AddState("Attack", HumanoidClips.Attack);
        AnimatorState attack2 = layer.AddState("Attack2", HumanoidClips.Attack2);
        AnimatorState death = layer.AddState("Death", HumanoidClips.Death);
        attack.Tag = "Attack";
        attack2.Tag = "Attack";

        layer.AddAnyStateTransition(death, 0.1f).WhenTriggered("Death");
        locomotion.AddTransition(jump, 0.15f).WhenTrue("Jump");
        jump.AddTransition(locomotion, 0.2f).WhenFalse("Jump");
        locomotion.AddTransition(attack2, 0.1f).WhenTriggered("Attack").WhenEqual("AttackIndex", 1);
        locomotion.AddTransition(attack, 0.1f).WhenTriggered("Attack");
        attack.AddTransition(locomotion, 0.15f).AfterExitTime(0.85f);
        attack2.AddTransition(locomotion, 0.15f).AfterExitTime(0.85f);
        return c;
    }

    /// <summary>
    /// A patrolling guard moved by its own code (leave <see cref="Animator.ApplyRootMotion"/> off):
    /// its walk matches 2 m/s and its run 4 m/s.
    /// <list type="bullet">
    /// <item>Parameters: bools "Move", "Run", "Shoot"; triggers "Surprised", "Death".</item>
    /// <item>Layer 0 "Base Layer": "Idle", "Walk", "Run", "Shoot" (event <c>Shoot</c> each 0.8 s
    /// pass), "Surprised", "Death".</item>
    /// <item>Transitions: any state → "Death" on "Death", → "Surprised" on "Surprised"; from "Idle",
    /// "Walk" and "Run": → "Shoot" while "Shoot", → "Run" while "Run", → "Walk" while "Move",
    /// → "Idle" when neither; "Shoot" leaves the same way once "Shoot" is false; "Surprised" returns
    /// to "Idle" near its end.</item>
    /// </list>
    /// </summary>
    public static AnimatorController Guard()
    {
        var c = new AnimatorController("Guard")
            .AddBool("Move").AddBool("Run").AddBool("Shoot")
            .AddTrigger("Surprised").AddTrigger("Death");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState idle = layer.AddState("Idle", HumanoidClips.Idle);
        AnimatorState walk = layer.AddState("Walk", HumanoidClips.GuardWalk);
        AnimatorState run = layer.AddState("Run", HumanoidClips.Run);
        AnimatorState shoot = layer.AddState("Shoot", HumanoidClips.Shoot);
        AnimatorState surprised = layer.AddState("Surprised", HumanoidClips.Surprised);
        AnimatorState death = layer.AddState("Death", HumanoidClips.Death);

        layer.AddAnyStateTransition(death, 0.1f).WhenTriggered("Death");
        layer.AddAnyStateTransition(surprised, 0.1f).WhenTriggered("Surprised");
        foreach (AnimatorState from in new[] { idle, walk, run })
        {
            from.AddTransition(shoot, 0.15f).WhenTrue("Shoot");
            if (from != run)
            {
                from.AddTransition(run, 0.2f).WhenTrue("Run");
            }

            if (from != walk)
            {
                from.AddTransition(walk, 0.2f).WhenTrue("Move").WhenFalse("Run");
            }

            if (from != idle)
            {
                from.AddTransition(idle, 0.25f).WhenFalse("Move").WhenFalse("Run");
            }
        }

        shoot.AddTransition(run, 0.2f).WhenFalse("Shoot").WhenTrue("Run");
        shoot.AddTransition(walk, 0.2f).WhenFalse("Shoot").WhenTrue("Move");
        shoot.AddTransition(idle, 0.25f).WhenFalse("Shoot");
        surprised.AddTransition(idle, 0.2f).AfterExitTime(0.9f);
        return c;
    }

    /// <summary>
    /// The wandering gunman whose navigation agent follows the animation (an
    /// <see cref="IAnimatorMoveHandler"/> takes the root motion; turning comes from the clips too).
    /// <list type="bullet">
    /// <item>Parameters: floats "Speed" (m/s: 1.4 walks, 4 runs), "AngularSpeed" (degrees per second,
    /// up to ±180 while moving), "Direction" (degrees, −180..180, for turns on the spot).</item>
    /// <item>Layer 0 "Locomotion": "Idle"; "WalkRun" (blend trees by "AngularSpeed" of trees by
    /// "Speed"); "TurnOnSpot" (a blend tree by "Direction" of quarter and half turns);
    /// "PlantNTurnLeft", "PlantNTurnRight" (turning round out of a walk). Full names are
    /// "Locomotion.Idle" and so on.</item>
    /// <item>Layer 1 "Arms" (weight 0 until set; right arm only): "HoldPistol".</item>
    /// <item>Transitions: "Idle" → "WalkRun" when "Speed" > 0.1, → "TurnOnSpot" when |"Direction"| > 40;
    /// "TurnOnSpot" → "Idle" near its end; "WalkRun" → "PlantNTurnLeft"/"Right" when "Direction" is
    /// beyond ∓150 at "Speed" > 0.5, → "Idle" when "Speed" &lt; 0.1; the plant turns back to "WalkRun" near their end.</item>
    /// </list>
    /// </summary>
    public static AnimatorController Gunman()
    {
        var c = new AnimatorController("Gunman")
            .AddFloat("Speed").AddFloat("AngularSpeed").AddFloat("Direction");
        AnimatorLayer layer = c.AddLayer("Locomotion");
        float turn = HumanoidClips.TurnRate;
        var walkRun = new BlendTree1D("WalkRun", "AngularSpeed")
            .Add(SpeedTree("TurningLeft", HumanoidClips.StepTurnLeft, true, HumanoidClips.WalkTurnLeft, HumanoidClips.RunTurnLeft), -turn)
            .Add(SpeedTree("Straight", HumanoidClips.Idle, false, HumanoidClips.Walk, HumanoidClips.Run), 0f)
            .Add(SpeedTree("TurningRight", HumanoidClips.StepTurnRight, true, HumanoidClips.WalkTurnRight, HumanoidClips.RunTurnRight), turn);
        var turnOnSpot = new BlendTree1D("TurnOnSpot", "Direction")
            .Add(HumanoidClips.TurnLeft180, -180f)
            .Add(HumanoidClips.TurnLeft90, -90f)
            .Add(HumanoidClips.Idle, 0f, setsPace: false)
            .Add(HumanoidClips.TurnRight90, 90f)
            .Add(HumanoidClips.TurnRight180, 180f);
        AnimatorState idle = layer.AddState("Idle", HumanoidClips.Idle);
        AnimatorState turnState = layer.AddState("TurnOnSpot", turnOnSpot);
        AnimatorState plantLeft = layer.AddState("PlantNTurnLeft", HumanoidClips.PlantTurnLeft);
        AnimatorState plantRight = layer.AddState("PlantNTurnRight", HumanoidClips.PlantTurnRight);
        AnimatorState moving = layer.AddState("WalkRun", walkRun);

        idle.AddTransition(moving, 0.25f).WhenGreater("Speed", 0.1f);
        idle.AddTransition(turnState, 0.15f).WhenGreater("Direction", 40f);
        idle.AddTransition(turnState, 0.15f).WhenLess("Direction", -40f);
        turnState.AddTransition(idle, 0.2f).AfterExitTime(0.95f);
        moving.AddTransition(plantLeft, 0.15f).WhenLess("Direction", -150f).WhenGreater("Speed", 0.5f);
        moving.AddTransition(plantRight, 0.15f).WhenGreater("Direction", 150f).WhenGreater("Speed", 0.5f);
        moving.AddTransition(idle, 0.25f).WhenLess("Speed", 0.1f);
        plantLeft.AddTransition(moving, 0.2f).AfterExitTime(0.9f);
        plantRight.AddTransition(moving, 0.2f).AfterExitTime(0.9f);

        AnimatorLayer arms = c.AddLayer("Arms", weight: 0f, mask: BoneMask.RightArm);
        arms.AddState("HoldPistol", HumanoidClips.AimPistol);
        return c;
    }

    /// <summary>
    /// The agent's figure in the courtroom.
    /// <list type="bullet">
    /// <item>Parameters: bools "Idle", "Happy", "Guilty".</item>
    /// <item>Layer 0 "Base Layer" (IK pass on, for pinning the hands to the evidence): "Idle",
    /// "IdleBeforeJudge" (holding the evidence out), "Happy", "Guilty".</item>
    /// <item>Transitions: any state → "Happy" while "Happy", → "Guilty" while "Guilty"; "Idle" →
    /// "IdleBeforeJudge" while "Idle", and back when it is cleared.</item>
    /// </list>
    /// </summary>
    public static AnimatorController Boy() => Courtroom("Boy", HumanoidClips.Idle, ikPass: true);

    /// <summary>A girl in the courtroom: the same parameters, states and transitions as <see cref="Boy"/>, waiting anxiously in "Idle".</summary>
    public static AnimatorController Girl() => Courtroom("Girl", HumanoidClips.GirlIdle, ikPass: false);

    /// <summary>
    /// The judge.
    /// <list type="bullet">
    /// <item>Parameters: triggers "Order", "thumbsup", "Guilty".</item>
    /// <item>Layer 0 "Base Layer": "Idle" (leaning on the bench), "Order" (three gavel strikes; events
    /// <c>PlayerHammerSound</c>, <c>playGavelHitVib</c> ×3, <c>StopPlayerHammerSound</c>), "ThumbsUp",
    /// "Guilty" (pointing, shaking his head).</item>
    /// <item>Transitions: "Idle" → "Order" on "Order", back near its end; any state → "ThumbsUp" on
    /// "thumbsup", → "Guilty" on "Guilty" (both hold).</item>
    /// </list>
    /// </summary>
    public static AnimatorController Judge()
    {
        var c = new AnimatorController("Judge").AddTrigger("Order").AddTrigger("thumbsup").AddTrigger("Guilty");
        AnimatorLayer layer = c.AddLayer("Base Layer");
        AnimatorState idle = layer.AddState("Idle", HumanoidClips.JudgeIdle);
        AnimatorState order = layer.AddState("Order", HumanoidClips.Order);
        AnimatorState thumbsUp = layer.AddState("ThumbsUp", HumanoidClips.ThumbsUp);
        AnimatorState guilty = layer.AddState("Guilty", HumanoidClips.JudgeGuilty);
        idle.AddTransition(order, 0.15f).WhenTriggered("Order");
        order.AddTransition(idle, 0.25f).AfterExitTime(0.95f);
        layer.AddAnyStateTransition(thumbsUp, 0.2f).WhenTriggered("thumbsup");
        layer.AddAnyStateTransition(guilty, 0.2f).WhenTriggered("Guilty");
        return c;
    }

    /// <summary>
    /// A controller with one state, "Base Layer.&lt;clip name&gt;", playing <paramref name="clip"/>
    /// (a door opening, a pickup bobbing, a demo figure).
    /// </summary>
    public static AnimatorController Single(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var c = new AnimatorController(clip.Name);
        c.AddLayer("Base Layer").AddState(clip.Name, clip);
        return c;
    }

    private static BlendTree1D SpeedTree(string name, AnimationClip still, bool stillSetsPace, AnimationClip walk, AnimationClip run) =>
        new BlendTree1D(name, "Speed")
            .Add(still, 0f, stillSetsPace)
            .Add(walk, walk.AverageRootSpeed)
            .Add(run, run.AverageRootSpeed);

    private static AnimatorController Courtroom(string name, AnimationClip idleClip, bool ikPass)
    {
        var c = new AnimatorController(name).AddBool("Idle").AddBool("Happy").AddBool("Guilty");
        AnimatorLayer layer = c.AddLayer("Base Layer", ikPass: ikPass);
        AnimatorState idle = layer.AddState("Idle", idleClip);
        AnimatorState before = layer.AddState("IdleBeforeJudge", HumanoidClips.IdleBeforeJudge);
        AnimatorState happy = layer.AddState("Happy", HumanoidClips.Happy);
        AnimatorState guilty = layer.AddState("Guilty", HumanoidClips.Guilty);
        layer.AddAnyStateTransition(happy, 0.25f).WhenTrue("Happy");
        layer.AddAnyStateTransition(guilty, 0.3f).WhenTrue("Guilty");
        idle.AddTransition(before, 0.3f).WhenTrue("Idle");
        before.AddTransition(idle, 0.3f).WhenFalse("Idle");
        return c;
    }
}
