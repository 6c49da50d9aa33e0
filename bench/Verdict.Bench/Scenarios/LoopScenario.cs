using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The engine's frame loop on its own: 2,000 objects in groups of four (a root and three
/// children), each with three ticking components (an Update that drifts the object, a
/// FixedUpdate that spins it, a LateUpdate that reads its world position back), a mesh on every
/// fourth object, and 500 sequences looping over game-time and one-frame waits that recolour
/// those meshes. A stagehand switches 40 objects off and on every 10 frames and keeps a repeating
/// scheduled call and a condition wait going, so activation changes, tick-list upkeep and the
/// scheduler are on the measured path too. The frame is gathered for a recording render backend,
/// so render gathering is part of the cost. Prints frame-time percentiles and the bytes allocated
/// per frame once warm.
/// </summary>
public static class LoopScenario
{
    public const string Name = "loop";

    private const int ObjectCount = 2000;
    private const int GroupSize = 4;
    private const float FrameSeconds = 1f / 60f;
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 2000;
    private const int Toggled = 40;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var backend = new RecordingRenderBackend();
        using var world = new World(seed: 1) { StrictMode = true, RenderBackend = backend };
        using (world.MakeCurrent())
        {
            world.Build(() => Populate(world));
        }

        for (int i = 0; i < WarmUpFrames; i++)
        {
            world.Step(FrameSeconds);
        }

        var samples = new FrameSamples(MeasuredFrames);
        samples.Begin();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(FrameSeconds);
            samples.Add(start);
        }

        samples.End();
        Check(world, backend);

        (int objects, int components) = Count(world);
        Figures.Print(output, "objects", objects);
        Figures.Print(output, "components", components);
        Figures.Print(output, "sequences", world.RunningSequenceCount);
        Figures.Print(output, "mesh-draws", backend.LastMeshCount);
        Figures.Print(output, "frames", samples.Count);
        Figures.Print(output, "frame-median-us", samples.Percentile(50));
        Figures.Print(output, "frame-p99-us", samples.Percentile(99));
        Figures.Print(output, "alloc-bytes-per-frame", (double)samples.AllocatedBytes / samples.Count);
        Figures.Print(output, "gc-collections", samples.Collections);
    }

    private static void Populate(World world)
    {
        SceneObject camera = world.CreateObject("Camera");
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 40f, -60f), MathX.Euler(30f, 0f, 0f));
        camera.AddComponent<Camera>();
        Stagehand stagehand = camera.AddComponent<Stagehand>();
        world.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = MathX.Euler(50f, -30f, 0f);

        Transform? group = null;
        for (int i = 0; i < ObjectCount; i++)
        {
            bool isRoot = i % GroupSize == 0;
            SceneObject obj = world.CreateObject($"Thing{i}", isRoot ? null : group);
            if (isRoot)
            {
                group = obj.Transform;
                obj.Transform.Position = new Vector3(i % 100, 0f, i / 100);
            }
            else
            {
                obj.Transform.LocalPosition = new Vector3(0.5f * (i % GroupSize), 0.25f, 0f);
            }

            obj.AddComponent<Drifter>().Phase = i * 0.01f;
            obj.AddComponent<Spinner>().DegreesPerSecond = 30f + (i % 7 * 10f);
            obj.AddComponent<Tracker>();
            if (i % GroupSize == 1)
            {
                MeshRenderer mesh = obj.AddComponent<MeshRenderer>();
                mesh.Shape = PrimitiveShape.Box;
                mesh.Color = Color.Grey;
                obj.AddComponent<Blinker>().Period = 0.1f + (i % 13 * 0.02f);
            }
            else if (i % GroupSize == 2 && stagehand.Props.Count < Toggled)
            {
                stagehand.Props.Add(obj);
            }
        }
    }

    /// <summary>Fails the run if the scene stopped doing what the figures claim to measure.</summary>
    private static void Check(World world, RecordingRenderBackend backend)
    {
        // One per blinker, plus the stagehand's.
        int expectedSequences = (ObjectCount / GroupSize) + 1;
        if (world.RunningSequenceCount != expectedSequences)
        {
            throw new InvalidOperationException($"the scenario should run {expectedSequences} sequences, it runs {world.RunningSequenceCount}");
        }

        if (backend.LastMeshCount != ObjectCount / GroupSize)
        {
            throw new InvalidOperationException($"the scenario should draw {ObjectCount / GroupSize} meshes, it drew {backend.LastMeshCount}");
        }

        Stagehand stagehand = world.FindFirstObjectOfType<Stagehand>()!;
        int expectedUpdating = ObjectCount + 1 - (stagehand.PropsOff ? Toggled : 0);
        if (world.UpdatingComponentCount != expectedUpdating || stagehand.Ticks == 0 || stagehand.Cues == 0)
        {
            throw new InvalidOperationException($"the scenario should update {expectedUpdating} components, it updates {world.UpdatingComponentCount}; stagehand ticks {stagehand.Ticks}, cues {stagehand.Cues}");
        }
    }

    private static (int Objects, int Components) Count(World world)
    {
        int objects = 0, components = 0;
        foreach (Scene scene in world.LoadedScenes)
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                CountBelow(scene.GetRoot(i).Transform, ref objects, ref components);
            }
        }

        return (objects, components);
    }

    private static void CountBelow(Transform t, ref int objects, ref int components)
    {
        objects++;
        components += t.SceneObject.ComponentCount;
        for (int i = 0; i < t.ChildCount; i++)
        {
            CountBelow(t.GetChild(i), ref objects, ref components);
        }
    }

    /// <summary>Drifts its object around a small circle: a transform write every frame.</summary>
    private sealed class Drifter : Component
    {
        private float _time;

        public float Phase { get; set; }

        protected override void Update()
        {
            _time += Time.DeltaTime;
            float a = _time + Phase;
            Transform.LocalPosition += new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 0.001f;
        }
    }

    /// <summary>Turns its object about Y in fixed steps.</summary>
    private sealed class Spinner : Component
    {
        private float _yaw;

        public float DegreesPerSecond { get; set; }

        protected override void FixedUpdate()
        {
            _yaw = MathX.NormalizeAngle(_yaw + (DegreesPerSecond * Time.DeltaTime));
            Transform.LocalRotation = MathX.Euler(0f, _yaw, 0f);
        }
    }

    /// <summary>Reads the world position back after the frame's moves, as a camera follow or a sensor would.</summary>
    private sealed class Tracker : Component
    {
        public float FarthestSquared { get; private set; }

        protected override void LateUpdate()
        {
            FarthestSquared = MathF.Max(FarthestSquared, Transform.Position.LengthSquared());
        }
    }

    /// <summary>
    /// Switches a set of objects off and on every 10 frames, runs a repeating scheduled call, and
    /// keeps a sequence waiting on a condition (a cached delegate, as per-frame code should).
    /// </summary>
    private sealed class Stagehand : Component
    {
        private readonly Func<bool> _cueGiven;
        private int _frames;

        public Stagehand() => _cueGiven = () => _frames % 30 == 0;

        public List<SceneObject> Props { get; } = [];

        public bool PropsOff { get; private set; }

        public int Ticks { get; private set; }

        public int Cues { get; private set; }

        public void Tick() => Ticks++;

        protected override void Start()
        {
            ScheduleRepeating(nameof(Tick), 0.1f, 0.1f);
            StartSequence(WaitForCues());
        }

        protected override void Update()
        {
            if (++_frames % 10 != 0)
            {
                return;
            }

            PropsOff = !PropsOff;
            foreach (SceneObject prop in Props)
            {
                prop.SetActive(!PropsOff);
            }
        }

        private IEnumerator<Wait> WaitForCues()
        {
            while (true)
            {
                yield return Wait.Until(_cueGiven);
                Cues++;
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>Owns one sequence: waits game seconds, recolours its mesh, waits a frame, recolours it back.</summary>
    private sealed class Blinker : Component
    {
        public float Period { get; set; }

        protected override void Start() => StartSequence(Blink());

        private IEnumerator<Wait> Blink()
        {
            MeshRenderer mesh = GetComponent<MeshRenderer>()!;
            while (true)
            {
                yield return Wait.Seconds(Period);
                mesh.Color = Color.Yellow;
                yield return Wait.Frame;
                mesh.Color = Color.Grey;
            }
        }
    }
}
