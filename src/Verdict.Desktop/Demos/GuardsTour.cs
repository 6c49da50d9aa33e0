using System.Numerics;
using Verdict.Engine;
using Verdict.Game.content;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.hud;
using Verdict.Game.player;

namespace Verdict.Desktop.Demos;

/// <summary>
/// <c>--demo guards:SHOT</c>: the real gameplay scene on a fresh store, in the first building of
/// level 2 (the "Research wing": the entrance lift opens on a long corridor a guard patrols), played
/// by the tour through the player's own input, the stick and the attack key, as a player would: it
/// never calls a guard's operations nor writes a guard's state. Once the game has come to the
/// moment SHOT names, the tour logs <c>guards: SHOT at frame N</c> and sets the game's time scale
/// to 0, so the picture holds there while the window keeps running and <c>--frames N
/// --screenshot FILE</c> catches it with any N past that frame. The moments:
/// <list type="bullet">
/// <item><c>patrol</c>: the agent out of the lift, in the foreground, and the calm guard walking down
/// the corridor towards him, his cone reaching ahead of him.</item>
/// <item><c>alert</c>: that guard has just seen the agent at the far edge of his sight: the "?" over his
/// head half full, his cone orange.</item>
/// <item><c>shoot</c>: the guard shooting at the agent: red cone, red "!", a bullet's tracer on its way
/// and the agent's health bar up after a first hit.</item>
/// <item><c>down</c>: a guard struck down from behind: his ragdoll on the floor, his document over it,
/// his share in the document bar.</item>
/// </list>
/// The keyboard belongs to the tour while it plays: the window is a picture to look at.
/// </summary>
internal sealed partial class GuardsTour : Component
{
    /// <summary>The moments the tour can stop at, in the order a fight reaches them.</summary>
    public static readonly string[] Shots = ["patrol", "alert", "shoot", "down"];

    /// <summary>The building played: the first of level 2.</summary>
    public const int Level = 1;

    public const int Building = 0;

    /// <summary>The seed of the game's randomness (the swings, the ragdolls' fall) when the command line gives none.</summary>
    public const int Seed = 7;

    /// <summary>Game seconds the tour gives the game to come to its moment before it gives up.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Seconds of the step the agent takes towards a guard who has begun to shoot.</summary>
    public const float StepSeconds = 0.25f;

    /// <summary>Metres a second a bullet must fly at towards the agent to count as in the air.</summary>
    public const float MinBulletSpeed = 5f;

    /// <summary>Metres between the agent and a guard at which the agent stops and swings.</summary>
    public const float StrikeReach = 1.1f;

    private const string Prefix = "guards:";

    private readonly ScriptedInput _input = new();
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
            world.Preferences.SetInt(GameManager.firstTimeGameLoad, 1);
            world.Preferences.SetInt(GameManager.CurrentLevelNumber, Level);
            world.Preferences.SetInt(GameManager.LevelNumber, Level);
            world.Preferences.SetInt(GameManager.CurrentLevelSubtasks, Building);
        }

        GuardsTour tour = world.CreateObject("GuardsTour").AddComponent<GuardsTour>();
        tour._shot = shot;
        tour._reached = reached;
    };

    protected override void Start()
    {
        if (World.ActiveSceneBuildIndex == GameScenes.Title)
        {
            Scenes.Load(GameScenes.Gameplay);
            return;
        }

        StartSequence(Play());
    }

    private static GameManager Game => GameManager.Instance!;

    private static UIManager UI => UIManager.Instance!;

    private static Transform Agent => ReferenceManager.Instance!.playerData.gamePlayer.Transform;

    private static PlayerAttackAndDamageHandler AgentHealth => ReferenceManager.Instance!.playerData.gamePlayer.GetComponent<PlayerAttackAndDamageHandler>()!;

    private IEnumerator<Wait> Play()
    {
        // Once the game manager has placed the building and the player: Play, as the popups' buttons do.
        yield return Wait.Frame;
        UI.levelStartBtn.OnClick.Invoke();
        if (UI.missionStartBtn.SceneObject.ActiveInHierarchy)
        {
            UI.missionStartBtn.OnClick.Invoke();
        }

        World.InputDevice = _input;
        yield return Wait.Frame;

        var walk = new AgentWalk(World, _input);
        IEnumerator<bool> moment = _shot switch
        {
            "patrol" => Patrol(walk),
            "alert" => Alert(walk),
            "shoot" => Shoot(walk),
            _ => Down(walk),
        };

        float started = Time.GameTime;
        while (moment.MoveNext() && !moment.Current)
        {
            if (Time.GameTime - started > MaxSeconds)
            {
                walk.Stop();
                Debug.LogError($"guards: {_shot} was not reached in {MaxSeconds} s of play; the agent is at {Agent.Position}");
                yield break;
            }

            if (Environment.GetEnvironmentVariable("GT_TRACE") is not null && World.Clock.FrameCount % int.Parse(Environment.GetEnvironmentVariable("GT_TRACE")!) == 0)
            {
                var sb = new System.Text.StringBuilder($"f{World.Clock.FrameCount} t{Time.GameTime:0.00} agent {Agent.Position.X:0.0},{Agent.Position.Z:0.0} af{Agent.Forward.X:0.0},{Agent.Forward.Z:0.0}");
                foreach (Enemy g in Game.generatedLevel.GetComponentsInChildren<Enemy>())
                {
                    sb.Append($" | {g.Name} {g.Transform.Position.X:0.0},{g.Transform.Position.Z:0.0} {g.state} f{g.Transform.Forward.X:0.0},{g.Transform.Forward.Z:0.0} h{g.GetComponent<AIHealthManager>()!.maxHealth} sees{g.GetComponent<EnemyVision>()!.CanSeeVisionTarget(ReferenceManager.Instance!.playerData.gamePlayer.GetComponent<VisionTarget>())} eye{g.GetComponent<EnemyVision>()!.GetEye()} vt{g.GetComponent<EnemyVision>()!.vision_timer:0.00} en{g.GetComponent<EnemyVision>()!.Enabled}");
                }

                var bl = new List<Bullet>();
                World.FindObjectsOfType(bl);
                foreach (Bullet b in bl)
                {
                    sb.Append($" | bullet {b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0},{b.Transform.Position.Z:0.0}");
                }

                sb.Append($" bar {AgentHealth.playerHealthBar?.ActiveInHierarchy}");
                Debug.Log(sb.ToString());
            }

            yield return Wait.Frame;
        }

        // The moment: hold the picture.
        walk.Stop();
        Debug.Log($"guards: {_shot} at frame {World.Clock.FrameCount}");
        Debug.Log($"camera {Camera.Main!.Transform.Position} fwd {Camera.Main!.Transform.Forward}");
        foreach (NoiseZone z in Game.generatedLevel.GetComponentsInChildren<NoiseZone>())
        {
            Debug.Log($"noise {z.Transform.Position}");
        }

        foreach (Enemy g in Game.generatedLevel.GetComponentsInChildren<Enemy>())
        {
            Debug.Log($"{g.Name} head {Camera.Main!.WorldToScreenPoint(g.Transform.Position + new Vector3(0f, 2.35f, 0f))} feet {Camera.Main!.WorldToScreenPoint(g.Transform.Position)} agent {Camera.Main!.WorldToScreenPoint(Agent.Position)}");
        }
        _reached?.Invoke();
        Time.TimeScale = 0f;
    }

    // The map of the Loading dock: the evidence carrier starts on cell 9,8 (column, row; rows run
    // south, a cell is a metre) and walks to 5,8 and back; the other guard goes round 9,5 14,5 14,2 8,2.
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

    // Walking back east, his back to the entrance.
    private static bool HeadingEast(Enemy guard) => guard.Transform.Forward.X > 0.9f && guard.state == EnemyState.Patrol;

    private static bool HeadingWest(Enemy guard) => guard.Transform.Forward.X < -0.9f && guard.state == EnemyState.Patrol;

    private IEnumerator<bool> WalkTo(AgentWalk walk, Vector3 goal)
    {
        while (!walk.Toward(goal, 0.15f))
        {
            yield return false;
        }
    }

    private IEnumerator<bool> Patrol(AgentWalk walk)
    {
        // Out of the lift, just aside of the carrier's round: he walks towards the agent's side of
        // the hall, his cone ahead of him, while the other guard walks away.
        IEnumerator<bool> go = WalkTo(walk, Cell(3.2f, 4f));
        while (go.MoveNext())
        {
            yield return false;
        }

        Enemy carrier = Carrier;
        while (carrier.Transform.Position.X > Cell(7f, 8f).X || !AllCalm())
        {
            yield return false;
        }

        yield return true;
    }

    // The agent waits in the lift while the carrier walks his round's first leg and turns, then
    // takes his place in the west half of the hall while the carrier walks back east: turning round at
    // the east end, the carrier finds the agent some five and a half metres away, in the far band of
    // his sight. (Any nearer, and the near band would start the chase at once.)
    private IEnumerator<bool> IntoHisSight(AgentWalk walk, Vector3 post)
    {
        Enemy carrier = Carrier;
        while (!HeadingEast(carrier))
        {
            yield return false;
        }

        IEnumerator<bool> go = WalkTo(walk, post);
        while (go.MoveNext())
        {
            yield return false;
        }

        // Turned towards the east end, where he will turn round.
        for (int i = 0; i < 6; i++)
        {
            walk.Face(Cell(9f, 8f) - Agent.Position);
            yield return false;
        }

        walk.Stop();
    }

    private IEnumerator<bool> Alert(AgentWalk walk)
    {
        IEnumerator<bool> go = IntoHisSight(walk, Cell(4.1f, 4.8f));
        while (go.MoveNext())
        {
            yield return false;
        }

        AwarenessMeter meter = Carrier.GetComponent<AwarenessMeter>()!;
        while (meter.Level != AwarenessLevel.Suspicious || meter.Fill < 0.5f)
        {
            yield return false;
        }

        yield return true;
    }

    private IEnumerator<bool> Shoot(AgentWalk walk)
    {
        IEnumerator<bool> go = IntoHisSight(walk, Cell(3.8f, 5f));
        while (go.MoveNext())
        {
            yield return false;
        }

        // Once he stands and shoots, the agent walks a step at him, into the middle of the picture.
        Enemy carrier = Carrier;
        while (carrier.state != EnemyState.Shoot)
        {
            yield return false;
        }

        for (float t = 0f; t < StepSeconds; t += Time.DeltaTime)
        {
            walk.Push(carrier.Transform.Position - Agent.Position);
            yield return false;
        }

        walk.Stop();
        var bullets = new List<Bullet>();
        while (true)
        {
            SceneObject? bar = AgentHealth.playerHealthBar;
            if (carrier.state == EnemyState.Shoot && bar is not null && bar.ActiveInHierarchy && BulletInFlight(bullets, carrier))
            {
                yield return true;
                yield break;
            }

            yield return false;
        }
    }

    // The stealthy way. While the carrier walks his first leg west, the agent runs from the lift to
    // the hall's middle, north of the carrier's line and out of his cone, slips south behind his back
    // once he has passed, and waits in the corner south of his turning point: he turns by the north,
    // so the corner stays out of his sight. When he walks back east, the agent follows him and strikes
    // him down from behind. The agent keeps west of the broken glass by the east end: the guards
    // would hear it crunch.
    private IEnumerator<bool> Down(AgentWalk walk)
    {
        Enemy carrier = Carrier;
        AIHealthManager health = carrier.GetComponent<AIHealthManager>()!;
        walk.Sprint(true);
        IEnumerator<bool> go = WalkTo(walk, Cell(6.3f, 6.4f));
        while (go.MoveNext())
        {
            yield return false;
        }

        while (carrier.Transform.Position.X > Cell(5.7f, 8f).X)
        {
            yield return false;
        }

        go = WalkTo(walk, Cell(5.5f, 9.4f));
        while (go.MoveNext())
        {
            yield return false;
        }

        while (!HeadingEast(carrier))
        {
            yield return false;
        }

        // The swing's lunge carries the agent some 0.3 m on: from here it still keeps him clear.
        float eastmost = Cell(7.6f, 8f).X;
        while (!health._isDie)
        {
            // Within reach of the bat: stand (the agent turns to him by himself) and swing.
            Vector3 at = carrier.Transform.Position;
            float apart = FlatDistance(at, Agent.Position);
            if (apart < StrikeReach || (Agent.Position.X > eastmost - 0.1f && apart < StrikeReach + 0.4f))
            {
                walk.Stop();
                walk.Swing();
            }
            else
            {
                Vector3 behind = at - (Flat(carrier.Transform.Forward) * 0.6f);
                walk.Toward(behind with { X = MathF.Min(behind.X, eastmost) }, 0.1f);
            }

            yield return false;
        }

        walk.Sprint(false);
        float fell = Time.GameTime;
        while (Time.GameTime - fell < float.Parse(Environment.GetEnvironmentVariable("GT_X") ?? "0.4"))
        {
            walk.Stop();
            yield return false;
        }

        yield return true;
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
