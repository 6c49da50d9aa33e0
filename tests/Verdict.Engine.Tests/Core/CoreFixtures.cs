using System.Runtime.CompilerServices;
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Core;

/// <summary>Headless hosts for the core tests: strict by default, no scene loaded.</summary>
internal static class Hosts
{
    /// <summary>0.02 s frames: exactly one fixed step each, so lifecycle journals are easy to read.</summary>
    public const float OneFixedStepFrame = GameClock.FixedStep;

    public static HeadlessHost Create(float frameSeconds = OneFixedStepFrame, bool strict = true, SceneList? scenes = null) =>
        new(scenes ?? new SceneList(), seed: 7, strict: strict, frameSeconds: frameSeconds);

    /// <summary>Creates an object with a <see cref="Recorder"/> (named after the object in the journal).</summary>
    public static Recorder AddRecorded(this World world, string name, Transform? parent = null) =>
        world.CreateObject(name, parent).AddComponent<Recorder>();
}

/// <summary>The order of calls a test observed, one line per call ("Crate.Awake"), kept per world.</summary>
internal sealed class Journal
{
    private static readonly ConditionalWeakTable<World, Journal> Journals = [];
    private readonly List<string> _lines = [];

    public static Journal Of(World world) => Journals.GetValue(world, static _ => new Journal());

    public void Add(string line) => _lines.Add(line);

    /// <summary>Everything written since the last take.</summary>
    public string[] Take()
    {
        string[] lines = [.. _lines];
        _lines.Clear();
        return lines;
    }

    /// <summary>The lines starting with <paramref name="prefix"/> written since the last take; all lines are taken.</summary>
    public string[] Take(string prefix) => Array.FindAll(Take(), line => line.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Throws the lines away (set-up noise the test is not about).</summary>
    public void Skip() => _lines.Clear();
}

/// <summary>
/// Writes "ObjectName.Callback" to the world's journal for every lifecycle call, and runs an
/// optional action inside each tick, so a test can create, destroy or toggle things mid-phase.
/// </summary>
internal class Recorder : Component
{
    public Action? DuringFixedUpdate;
    public Action? DuringUpdate;
    public Action? DuringLateUpdate;

    public int FixedUpdates { get; private set; }

    public int Updates { get; private set; }

    protected void Note(string what) => Journal.Of(World).Add($"{Name}.{what}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        Note("FixedUpdate");
        DuringFixedUpdate?.Invoke();
    }

    protected internal override void Update()
    {
        Updates++;
        Note("Update");
        DuringUpdate?.Invoke();
    }

    protected internal override void LateUpdate()
    {
        Note("LateUpdate");
        DuringLateUpdate?.Invoke();
    }

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component with named operations, for scheduled calls and callback lists.</summary>
internal sealed class Pinger : Component
{
    public int Pings { get; private set; }

    public List<double> PingTimes { get; } = [];

    public int Pongs { get; private set; }

    public void Ping()
    {
        Pings++;
        PingTimes.Add(World.Clock.GameTime);
    }

    public void Pong() => Pongs++;

    /// <summary>A named operation that is a sequence: notes its steps a frame apart.</summary>
    public IEnumerator<Wait> Blink()
    {
        Journal.Of(World).Add($"blink@{World.Clock.FrameCount}");
        yield return Wait.Frame;
        Journal.Of(World).Add($"blink@{World.Clock.FrameCount}");
    }
}

/// <summary>Sequence bodies shared by the sequence tests.</summary>
internal static class Routines
{
    /// <summary>Notes "label:step@frame" before each wait and once after the last.</summary>
    public static IEnumerator<Wait> Steps(World world, string label, params Wait[] waits)
    {
        Journal journal = Journal.Of(world);
        for (int i = 0; i < waits.Length; i++)
        {
            journal.Add($"{label}:{i}@{world.Clock.FrameCount}");
            yield return waits[i];
        }

        journal.Add($"{label}:{waits.Length}@{world.Clock.FrameCount}");
    }

    /// <summary>Counts steps forever, one a frame; notes when its cleanup runs.</summary>
    public static IEnumerator<Wait> Counter(World world, string label, StrongBox<int> count)
    {
        try
        {
            while (true)
            {
                count.Value++;
                yield return Wait.Frame;
            }
        }
        finally
        {
            Journal.Of(world).Add($"{label}.cleanup");
        }
    }
}
