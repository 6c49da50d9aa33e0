using System.Diagnostics;
using System.Numerics;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// 200 running tweens of the kinds the game uses: sliding and swinging building parts
/// (argument-list, local, linear, ping-pong and restart), spinning pickups (chained endless
/// rotations), items that rise and shrink and start again from their completion, snapping UI
/// glides, and value fades. Prints the cost of the tween pass per frame, the 99th-percentile
/// frame, and the bytes allocated per frame once warm.
/// </summary>
public static class TweensScenario
{
    public const string Name = "tweens";

    private const int TweenCount = 200;
    private const float FrameSeconds = 1f / 60f;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 6000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var tweened = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        using var empty = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        int running;
        using (tweened.World.MakeCurrent())
        {
            running = Populate(tweened.World);
        }

        using (empty.World.MakeCurrent())
        {
            // The same objects without tweens: the frame loop's own cost, to subtract.
            Spawn(empty.World, TweenCount);
        }

        for (int i = 0; i < WarmUpFrames; i++)
        {
            tweened.RunFrame();
            empty.RunFrame();
        }

        // Interleaved, so both worlds see the same machine load; only the tweened world's frames
        // count towards the allocation figure.
        var withTweens = new double[MeasuredFrames];
        var withoutTweens = new double[MeasuredFrames];
        long allocated = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            tweened.RunFrame();
            withTweens[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            start = Stopwatch.GetTimestamp();
            empty.RunFrame();
            withoutTweens[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        int stillRunning = tweened.World.Tweens.ActiveCount;
        if (stillRunning != running)
        {
            throw new InvalidOperationException($"the scenario should hold {running} running tweens, it holds {stillRunning}");
        }

        double frameMean = withTweens.Average();
        Array.Sort(withTweens);
        Figures.Print(output, "tweens-running", (long)running);
        Figures.Print(output, "tweens-frame-us", Math.Max(0d, frameMean - withoutTweens.Average()));
        Figures.Print(output, "frame-mean-us", frameMean);
        // Nearest rank, as the other scenarios count it.
        Figures.Print(output, "frame-p99-us", withTweens[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1]);
        Figures.Print(output, "alloc-bytes-per-frame", (double)allocated / MeasuredFrames);
    }

    private static int Populate(World world)
    {
        SceneObject[] objects = Spawn(world, TweenCount);
        TweenSystem tweens = world.Tweens;
        // As a scene builder would: room for every tween, plus the restarts of one busy frame.
        tweens.EnsureCapacity(TweenCount * 2);
        for (int i = 0; i < objects.Length; i++)
        {
            SceneObject obj = objects[i];
            float phase = i * 0.01f;
            switch (i % 8)
            {
                case 0:
                    // A sliding wall part: local, linear, back and forth.
                    tweens.MoveTo(obj, new TweenArgs { X = 4f, Z = -2f, Duration = 2f + phase, Delay = phase, Space = TweenSpace.Local, Ease = Ease.Linear, Loop = TweenLoop.PingPong });
                    break;
                case 1:
                    // A swinging gate.
                    tweens.RotateTo(obj, new TweenArgs { Y = 75f, Duration = 1.5f + phase, Space = TweenSpace.Local, Ease = Ease.Linear, Loop = TweenLoop.PingPong });
                    break;
                case 2:
                    // A fan turning full circles.
                    tweens.RotateBy(obj, new TweenArgs { Z = 360f, Duration = 1f + phase, Space = TweenSpace.Local, Ease = Ease.Linear, Loop = TweenLoop.Restart });
                    break;
                case 3:
                    // A spinning pickup.
                    tweens.Rotate(obj.Transform, new Vector3(180f, 180f, 180f), 0.4f + phase).SetLoops(-1, TweenLoop.Restart);
                    break;
                case 4:
                    // An item that rises and starts over from its own completion: exercises
                    // completions and the reuse of ended tweens every few frames.
                    new Riser(obj, 0.3f + phase).Start();
                    break;
                case 5:
                    // A snapping UI glide in world space under a moving parent, started again on arrival.
                    new Glider(obj, 0.5f + phase).Start();
                    break;
                case 6:
                    // A scale pulse of a lift door leaf.
                    tweens.ScaleTo(obj, new TweenArgs { X = 0f, Duration = 1f + phase, Space = TweenSpace.Local, Ease = Ease.InOutSine, Loop = TweenLoop.PingPong });
                    break;
                default:
                    // A fade.
                    var fade = new Fade();
                    tweens.Value(obj, 0f, 1f, 0.8f + phase, fade.Set).SetEase(Ease.OutQuad).SetLoops(-1, TweenLoop.PingPong);
                    break;
            }
        }

        return world.Tweens.ActiveCount;
    }

    private static SceneObject[] Spawn(World world, int count)
    {
        // Half the objects sit under parents, so world-space writes go through a parent transform.
        var objects = new SceneObject[count];
        SceneObject? parent = null;
        for (int i = 0; i < count; i++)
        {
            if (i % 10 == 0)
            {
                parent = world.CreateObject($"Group{i / 10}");
                parent.Transform.Position = new Vector3(i, 0f, 0f);
                parent.Transform.LocalEulerAngles = new Vector3(0f, i * 7f, 0f);
            }

            objects[i] = world.CreateObject($"Part{i}", i % 2 == 0 ? parent!.Transform : null);
        }

        return objects;
    }

    private sealed class Riser
    {
        private readonly SceneObject _obj;
        private readonly float _seconds;
        private readonly Action _again;
        private bool _up;

        public Riser(SceneObject obj, float seconds)
        {
            _obj = obj;
            _seconds = seconds;
            // One delegate for the whole run: restarting allocates nothing.
            _again = Start;
        }

        public void Start()
        {
            _up = !_up;
            _obj.World.Tweens.MoveY(_obj.Transform, _up ? 2f : 0f, _seconds).OnComplete(_again);
        }
    }

    private sealed class Glider
    {
        private readonly SceneObject _obj;
        private readonly float _seconds;
        private readonly Action _again;
        private bool _out;

        public Glider(SceneObject obj, float seconds)
        {
            _obj = obj;
            _seconds = seconds;
            // One delegate for the whole run: restarting allocates nothing.
            _again = Start;
        }

        public void Start()
        {
            _out = !_out;
            _obj.World.Tweens.Move(_obj.Transform, _out ? new Vector3(640f, 360f, 0f) : Vector3.Zero, _seconds, snapping: true).OnComplete(_again);
        }
    }

    private sealed class Fade
    {
        public float Alpha { get; private set; }

        public void Set(float alpha) => Alpha = alpha;
    }
}
