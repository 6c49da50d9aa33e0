using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Desktop.Demos;

/// <summary>
/// <c>--demo guards:SHOT</c>: the real gameplay scene on a fresh store, in building 1-0 (the Loading
/// dock: an open hall with two guards, the evidence carrier pacing its south half), played by the
/// tour through the player's own input, the stick, the sprint key and the attack key, as a player
/// would: it never calls a guard's operations nor writes a guard's state. Once the game has come to
/// the moment SHOT names, the tour logs <c>guards: SHOT at frame N</c> and sets the game's time
/// scale to 0: the picture holds there while the window keeps running, so <c>--frames N
/// --screenshot FILE</c> catches it with any N past that frame. The moments:
/// <list type="bullet">
/// <item><c>patrol</c>: the agent out of the lift in the foreground, the carrier walking his round
/// towards the agent's side of the hall with his cone ahead of him, the other guard walking away.</item>
/// <item><c>alert</c>: the carrier has just seen the agent at the far edge of his sight: the "?" over
/// his head half full, his cone orange.</item>
/// <item><c>shoot</c>: the carrier shooting at the agent: red cone, "!", a bullet's tracer on its way
/// and the agent's health bar up after a first hit.</item>
/// <item><c>down</c>: the carrier struck down from behind: his body falling to the floor, the
/// evidence he drops showing where he lies.</item>
/// </list>
/// The keyboard belongs to the tour while it plays: the window is a picture to look at. The run is
/// the same every time, with <see cref="Seed"/> unless <c>--seed</c> gives another.
/// </summary>
internal sealed class GuardsTour : PlayedTour
{
    /// <summary>The moments the tour can stop at, in the order a fight reaches them.</summary>
    public static readonly string[] Shots = ["patrol", "alert", "shoot", "down"];

    /// <summary>The building played: the first of level 1, the Loading dock.</summary>
    public const int Level = 1;

    public const int Building = 0;

    /// <summary>The seed of the game's randomness (the swings, the ragdolls' fall) when the command line gives none.</summary>
    public const int Seed = 7;

    /// <summary>Game seconds the tour gives the game to come to its moment before it gives up.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Seconds of the step the agent takes towards a guard who has begun to shoot.</summary>
    public const float StepSeconds = 0.25f;

    /// <summary>How full the "?" is at the <c>alert</c> moment.</summary>
    public const float AlertFill = 0.02f;

    /// <summary>
    /// Seconds after the guard falls that the <c>down</c> moment holds: his drop still shows where he
    /// fell (it flies to the agent at 0.6 s).
    /// </summary>
    public const float DropShowingSeconds = 0.5f;

    /// <summary>How near a post the agent stops, metres.</summary>
    public const float ArriveWithin = 0.15f;

    /// <summary>Frames the stick turns the agent on his post.</summary>
    public const int FaceFrames = 6;

    /// <summary>Metres a second a bullet must fly at towards the agent to count as in the air.</summary>
    public const float MinBulletSpeed = 5f;

    /// <summary>Metres between the agent and a guard at which the agent stops and swings.</summary>
    public const float StrikeReach = 1.1f;

    private const string Prefix = "guards:";

    private string _shot = "";
    private Action? _reached;

    /// <summary>Whether <paramref name="demo"/> names the tour with a known moment; the moment it names.</summary>
    public static bool Accepts(string demo, out string? shot)
    {
        shot = null;
        if (!demo.StartsWith(Prefix, StringComparison.Ordinal) || Array.IndexOf(Shots, demo[Prefix.Length..]) < 0)
        {
            return false;
        }

        shot = demo[Prefix.Length..];
        return true;
    }

    /// <summary>
    /// The scene hook: chooses the building before the gameplay scene starts, then plays it there;
    /// <paramref name="reached"/> is called in the frame the moment is reached.
    /// </summary>
    public static Action<World, int> Hook(string shot, Action? reached = null) => (world, buildIndex) =>
    {
        if (buildIndex == GameScenes.Title)
        {
            AgentWalk.ChooseBuilding(world, Level, Building);
        }

        GuardsTour tour = world.CreateObject("GuardsTour").AddComponent<GuardsTour>();
        tour._shot = shot;
        tour._reached = reached;
    };

    private static GameManager Game => GameManager.Instance!;

    private static PlayerAttackAndDamageHandler AgentHealth => ReferenceManager.Instance!.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!;

    protected override IEnumerator<Wait> Tour(AgentWalk walk)
    {
        Sequence moment = StartSequence(_shot switch
        {
            "patrol" => Patrol(walk),
            "alert" => Alert(walk),
            "shoot" => Shoot(walk),
            _ => Down(walk),
        });

        float started = Time.GameTime;
        while (moment.IsRunning)
        {
            if (Time.GameTime - started > MaxSeconds)
            {
                moment.Stop();
                walk.Stop();
                World.Log.Error($"guards: {_shot} was not reached in {MaxSeconds} s of play (the agent is at {Agent.Position})");
                yield break;
            }

            yield return Wait.Frame;
        }

        // The moment: hold the picture.
        walk.Stop();
        World.Log.Info($"guards: {_shot} at frame {World.Clock.FrameCount}");
        _reached?.Invoke();
        Time.TimeScale = 0f;
    }

    // The map of the Loading dock: the evidence carrier starts on cell 9,8 (column, row; rows run
    // south, a cell is a metre) and walks to 5,8 and back, turning round by the north at each end;
    // the other guard goes round 9,5 14,5 14,2 8,2. The broken glass lies on 10,7.
    private static Vector3 Cell(float column, float row) => Carrier.path_list[0] + new Vector3(column - 9f, 0f, 8f - row);

    private static Enemy Carrier
    {
        get
        {
            foreach (EnemyDemo guard in Game.generatedLevel.GetComponentsInChildren<EnemyDemo>())
            {
                if (guard.IsEvidence)
                {
                    return guard.GetComponent<Enemy>()!;
                }
            }

            throw new InvalidOperationException("the building has no evidence carrier");
        }
    }

    // Calm and walking back east, his back to the hall's west half.
    private static bool HeadingEast(Enemy guard) => guard.Transform.Forward.X > 0.9f && guard.state == EnemyState.Patrol;

    private static IEnumerator<Wait> WalkTo(AgentWalk walk, Vector3 goal)
    {
        while (!walk.Toward(goal, ArriveWithin))
        {
            yield return Wait.Frame;
        }
    }

    // Out of the lift, aside of the carrier's round: he walks towards the agent's side of the hall,
    // his cone ahead of him, while the other guard walks away.
    private IEnumerator<Wait> Patrol(AgentWalk walk)
    {
        yield return Wait.For(StartSequence(WalkTo(walk, Cell(3.2f, 4f))));
        Enemy carrier = Carrier;
        yield return Wait.Until(() => carrier.Transform.Position.X < Cell(7f, 8f).X && AllCalm());
    }

    // The agent waits in the lift while the carrier walks his first leg west and turns, then takes
    // his post in the west half of the hall while the carrier walks back east: turning round at the
    // east end, the carrier finds the agent some five and a half metres away, in the far band of his
    // sight. (Any nearer, and the near band would start the chase at once; further north, and the
    // other guard, turning west in the north-east corner, would see him too.)
    private IEnumerator<Wait> IntoHisSight(AgentWalk walk, Vector3 post)
    {
        Enemy carrier = Carrier;
        yield return Wait.Until(() => HeadingEast(carrier));
        yield return Wait.For(StartSequence(WalkTo(walk, post)));

        // Turned towards the east end, where the carrier will turn round.
        for (int i = 0; i < FaceFrames; i++)
        {
            walk.Face(Cell(9f, 8f) - Agent.Position);
            yield return Wait.Frame;
        }

        walk.Stop();
    }

    private IEnumerator<Wait> Alert(AgentWalk walk)
    {
        yield return Wait.For(StartSequence(IntoHisSight(walk, Cell(4.1f, 4.8f))));
        AwarenessMeter meter = Carrier.GetComponent<AwarenessMeter>()!;
        yield return Wait.Until(() => meter.Level == AwarenessLevel.Suspicious && meter.Fill >= AlertFill);
    }

    private IEnumerator<Wait> Shoot(AgentWalk walk)
    {
        yield return Wait.For(StartSequence(IntoHisSight(walk, Cell(3.8f, 5f))));
        Enemy carrier = Carrier;
        yield return Wait.Until(() => carrier.state == EnemyState.Shoot);

        // Once he stands and shoots, the agent takes a step at him, which brings him into the picture.
        for (float t = 0f; t < StepSeconds; t += Time.DeltaTime)
        {
            walk.Push(carrier.Transform.Position - Agent.Position);
            yield return Wait.Frame;
        }

        walk.Stop();
        var bullets = new List<Bullet>();
        yield return Wait.Until(() => carrier.state == EnemyState.Shoot && AgentHealth.playerHealthBar is { } bar && bar.ActiveInHierarchy
            && BulletInFlight(bullets, carrier));
    }

    // The stealthy way. While the carrier walks his first leg west, the agent runs from the lift to the
    // hall's middle, north of the carrier's line and out of his cone, slips south behind his back once
    // he has passed, and waits in the corner south of his turning point, which his turn by the north
    // never sweeps. When he walks back east the agent follows him, a little south of his line, and
    // strikes him down from behind; the line keeps the agent clear of the broken glass by the east end,
    // which the guards would hear. The picture holds while his drop still shows where he fell.
    private IEnumerator<Wait> Down(AgentWalk walk)
    {
        Enemy carrier = Carrier;
        AIHealthManager health = carrier.GetComponent<AIHealthManager>()!;
        walk.Sprint(true);
        yield return Wait.For(StartSequence(WalkTo(walk, Cell(6.3f, 6.4f))));
        yield return Wait.Until(() => carrier.Transform.Position.X < Cell(5.7f, 8f).X);
        yield return Wait.For(StartSequence(WalkTo(walk, Cell(5.5f, 9.4f))));
        yield return Wait.Until(() => HeadingEast(carrier));
        while (!health._isDie)
        {
            // Within reach of the bat: stand (the agent turns to him by himself) and swing.
            Vector3 at = carrier.Transform.Position;
            if (FlatDistance(at, Agent.Position) < StrikeReach)
            {
                walk.Stop();
                walk.Swing();
            }
            else
            {
                walk.Toward(at - (Flat(carrier.Transform.Forward) * 0.9f) - (Vector3.UnitZ * 0.4f), 0.1f);
            }

            yield return Wait.Frame;
        }

        walk.Sprint(false);
        walk.Stop();
        yield return Wait.Seconds(DropShowingSeconds);
    }

    // A bullet on its way from the guard to the agent, about halfway: one that has already struck
    // lies about for the rest of its life and does not count.
    private static bool BulletInFlight(List<Bullet> bullets, Enemy guard)
    {
        guard.World.FindObjectsOfType(bullets);
        Vector3 from = guard.Transform.Position, to = Agent.Position;
        float span = FlatDistance(from, to);
        foreach (Bullet bullet in bullets)
        {
            Vector3 at = bullet.Transform.Position;
            Rigidbody? body = bullet.GetComponent<Rigidbody>();
            float along = Vector3.Dot(Flat(to - from), at - from);
            Vector3 onLine = from + (Flat(to - from) * along);
            if (body is not null && Vector3.Dot(body.Velocity, Flat(to - from)) > MinBulletSpeed
                && along > span * 0.4f && along < span * 0.75f && FlatDistance(at, onLine) < 0.6f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool AllCalm()
    {
        foreach (Enemy guard in Game.generatedLevel.GetComponentsInChildren<Enemy>())
        {
            if (guard.state is not (EnemyState.Patrol or EnemyState.None or EnemyState.Wait))
            {
                return false;
            }
        }

        return true;
    }

    internal static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
