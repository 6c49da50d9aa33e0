using System.Numerics;
using Verdict.Engine.Hosting;

// Not "…Tests.Tweens": that namespace would hide the Tweens facade the tests call, as game code does.
namespace Verdict.Engine.Tests.TweenService;

/// <summary>Small scenes for the tween tests: a strict headless world and objects to move.</summary>
internal static class TweenScene
{
    /// <summary>0.02 s frames: 0.02 is not exact in binary, so timing tests also catch a tween finishing a frame late.</summary>
    public const float Frame = 0.02f;

    public static HeadlessHost Host(bool strict = true, float frameSeconds = Frame) => new(new SceneList(), seed: 3, strict: strict, frameSeconds: frameSeconds);

    public static SceneObject Spawn(this HeadlessHost host, string name, Vector3 position = default, Transform? parent = null)
    {
        SceneObject obj = host.World.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>Runs the whole frames that make <paramref name="seconds"/> of real time (a multiple of the frame length).</summary>
    public static void Run(this HeadlessHost host, float seconds)
    {
        int frames = (int)MathF.Round(seconds / host.FrameSeconds);
        if (MathF.Abs((frames * host.FrameSeconds) - seconds) > 1e-4f)
        {
            throw new ArgumentException($"{seconds} s is not a whole number of {host.FrameSeconds} s frames", nameof(seconds));
        }

        host.RunFrames(frames);
    }

    public static double GameTime(this HeadlessHost host) => host.World.Clock.GameTime;

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"expected {expected}, got {actual}");
        }
    }

    /// <summary>Compares orientations, not angle triples (several triples name one rotation).</summary>
    public static void SameRotation(Vector3 expectedEuler, Quaternion actual, float toleranceDegrees = 0.05f)
    {
        float angle = MathX.Angle(MathX.Euler(expectedEuler), actual);
        if (angle > toleranceDegrees)
        {
            Assert.Fail($"expected the rotation of {expectedEuler}, got {MathX.ToEuler(actual)} ({angle:0.###}° off)");
        }
    }
}

/// <summary>A door frame's component: the named operation a tween calls when it completes.</summary>
internal sealed class DoorFrame : Component
{
    public int Calls { get; private set; }

    public double CalledAt { get; private set; } = -1;

    /// <summary>Runs inside the completion, as the lift door's closing step starts new tweens there.</summary>
    public Action? Then { get; set; }

    public void ManageTween()
    {
        Calls++;
        CalledAt = World.Clock.GameTime;
        Then?.Invoke();
    }
}
