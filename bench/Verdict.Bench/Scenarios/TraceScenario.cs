using System.Globalization;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;
using Verdict.Game.autopilot;
using Verdict.Game.content;
using Verdict.Game.content.buildings;
using Verdict.Game.flow;
using Verdict.Game.player;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// A building played by the autopilot with a fixed seed, headless and strict, fingerprinted as it
/// goes: every few frames a hash of every rigid body's position and velocity, and one of every
/// physics callback so far in the order it came. Two processes given the same arguments must print
/// the same lines; the first line that differs says when they parted.
/// </summary>
/// <remarks>
/// <c>trace [--play L-B] [--seed N] [--frames N] [--every N] [--detail FILE]</c>. Prints
/// <c>trace FRAME BODIES CALLBACKS COUNT</c> every <c>--every</c> frames, then <c>trace-hash: HASH</c> over the whole
/// run and <c>trace-outcome: …</c> (the autopilot's report of the building, if it ended).
/// <c>--detail FILE</c> also writes each body's name, position and velocity, bit for bit, every
/// traced frame, for finding what parted first.
/// </remarks>
public static class TraceScenario
{
    public const string Name = "trace";

    private const float FrameSeconds = 1f / 60f;

    public static void Run(TextWriter output) => Run(output, []);

    public static int Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(arguments);
        int level = 3;
        int building = 1;
        int seed = 7;
        int frames = 1200;
        int every = 10;
        string? detail = null;
        for (int i = 0; i < arguments.Count; i++)
        {
            string name = arguments[i];
            string? value = i + 1 < arguments.Count ? arguments[i + 1] : null;
            if (value is null)
            {
                return Usage(output, $"{name} needs a value");
            }

            i++;
            switch (name)
            {
                case "--play" when TryParseBuilding(value, out level, out building):
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed):
                    break;
                case "--frames" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0:
                    break;
                case "--every" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out every) && every > 0:
                    break;
                case "--detail":
                    detail = value;
                    break;
                default:
                    return Usage(output, $"bad argument {name} {value}");
            }
        }

        if (level >= LevelTable.LevelCount || building >= LevelTable.BuildingsIn(level))
        {
            return Usage(output, $"there is no building {level}-{building}");
        }

        using TextWriter? details = detail is null ? null : new StreamWriter(detail);
        Trace(level, building, seed, frames, every, output, details);
        return 0;
    }

    /// <summary>Plays the building and writes the fingerprints.</summary>
    public static void Trace(int level, int building, int seed, int frames, int every, TextWriter output, TextWriter? details)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GameManager.firstTimeGameLoad, 1);
        prefs.SetInt(GameManager.MissionNumber, level + 1);
        GameManager.WriteArrival(prefs, level, building);
        using var world = new World(GameScenes.Create(), prefs, new Log(), seed) { StrictMode = true, RenderBackend = new RecordingRenderBackend() };
        world.BindToThread();
        world.LoadSceneNow(GameScenes.Gameplay);
        Autopilot pilot = Autopilot.Attach(world);
        VirtualInputFrame polled = default;
        pilot.Device.Polled = f => polled = f;
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();
        var tally = new CallbackTally.Sum();
        ulong whole = FnvOffset;
        for (int frame = 1; frame <= frames; frame++)
        {
            // Every collider's object, those made during play included, reports its physics
            // callbacks into the tally from the next step on.
            colliders.Clear();
            world.FindObjectsOfType(colliders);
            foreach (Collider collider in colliders)
            {
                if (collider.SceneObject.GetComponent<CallbackTally>() is null)
                {
                    collider.SceneObject.AddComponent<CallbackTally>().Into = tally;
                }
            }

            world.Step(FrameSeconds);
            if (frame % every != 0)
            {
                continue;
            }

            details?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} input {polled.Horizontal:R} {polled.Vertical:R} {polled.Held.Bits} {polled.Tapped.Bits}"));
            bodies.Clear();
            world.FindObjectsOfType(bodies);
            ulong hash = FnvOffset;
            foreach (Rigidbody body in bodies)
            {
                Add(ref hash, body.Position);
                Add(ref hash, body.Velocity);
                details?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {body.SceneObject.Name} {Bits(body.Position)} {Bits(body.Velocity)} {body.Rotation} {Bits(body.AngularVelocity)}"));
            }

            whole = Mix(Mix(whole, hash), tally.Hash);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace {frame} {hash:x16} {tally.Hash:x16} {tally.Count}"));
            if (pilot.Outcomes.Count > 0)
            {
                break;
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace-hash: {whole:x16}"));
        output.WriteLine(pilot.Outcomes.Count > 0 ? $"trace-outcome: {pilot.Outcomes[0]}" : "trace-outcome: none");
    }

    // FNV-1a over the floats' bits: HashCode is seeded afresh in every process, so it cannot
    // compare two of them.
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    private static void Add(ref ulong hash, Vector3 v)
    {
        hash = Mix(hash, (uint)BitConverter.SingleToInt32Bits(v.X));
        hash = Mix(hash, (uint)BitConverter.SingleToInt32Bits(v.Y));
        hash = Mix(hash, (uint)BitConverter.SingleToInt32Bits(v.Z));
    }

    private static ulong Mix(ulong hash, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            hash = (hash ^ ((value >> (8 * i)) & 0xff)) * FnvPrime;
        }

        return hash;
    }

    private static ulong Mix(ulong hash, string text)
    {
        foreach (char c in text)
        {
            hash = (hash ^ c) * FnvPrime;
        }

        return (hash ^ 0xff) * FnvPrime;
    }

    private static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");

    /// <summary>Folds every physics callback its object receives, in the order they come, into a shared sum.</summary>
    private sealed class CallbackTally : Component
    {
        public Sum? Into { get; set; }

        protected override void OnTriggerEnter(Collider other) => Into?.Note('E', this, other.Name);

        protected override void OnTriggerStay(Collider other) => Into?.Note('S', this, other.Name);

        protected override void OnTriggerExit(Collider other) => Into?.Note('X', this, other.Name);

        protected override void OnCollisionEnter(Collision collision) => Into?.Note('e', this, collision.Collider.Name);

        protected override void OnCollisionStay(Collision collision) => Into?.Note('s', this, collision.Collider.Name);

        protected override void OnCollisionExit(Collision collision) => Into?.Note('x', this, collision.Collider.Name);

        public sealed class Sum
        {
            public ulong Hash { get; private set; } = FnvOffset;

            public long Count { get; private set; }

            public void Note(char kind, Component self, string other)
            {
                Hash = Mix(Mix(Mix(Hash, kind), self.Name), other);
                Count++;
            }
        }
    }

    private static bool TryParseBuilding(string text, out int level, out int building)
    {
        level = building = 0;
        int dash = text.IndexOf('-', StringComparison.Ordinal);
        return dash > 0
            && int.TryParse(text.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out building);
    }

    private static int Usage(TextWriter output, string problem)
    {
        output.WriteLine($"trace: {problem}");
        output.WriteLine("usage: trace [--play L-B] [--seed N] [--frames N] [--every N] [--detail FILE]");
        return 2;
    }
}
