using System.Diagnostics;
using Verdict.Engine;

namespace Verdict.Bench;

/// <summary>
/// Splits the frame into its phases by the engine systems' hooks, which run in the order the
/// systems were added. <see cref="AddEarly"/> goes in before the game adds systems of its own (in a
/// scene builder, before the first guard), <see cref="AddLate"/> once the scene has run its first
/// frame (the guards' cones, made at their first Start, add their ray batch then); the
/// early probe then marks the end of Update and the engine systems' after-update work (tweens,
/// navigation agents), the late one the end of the game's own after-update systems (the vision
/// cones' ray batch), the end of the fixed steps, of animation and of LateUpdate and the draw lists.
/// </summary>
public sealed class PhaseProbe
{
    /// <summary>The phases, in frame order, as figure names.</summary>
    public static readonly string[] Names = ["fixed", "update-nav", "game-systems", "animate", "late-gather"];

    private readonly double[][] _us;
    private readonly long[] _marks = new long[Names.Length + 1];
    private readonly long[] _bytesAt = new long[Names.Length + 1];
    private readonly long[] _bytes = new long[Names.Length];
    private int _count;

    public PhaseProbe(int capacity)
    {
        _us = new double[Names.Length][];
        for (int i = 0; i < _us.Length; i++)
        {
            _us[i] = new double[capacity];
        }
    }

    public void AddEarly(World world) => world.AddSystem(new Early(this));

    public void AddLate(World world) => world.AddSystem(new Late(this));

    /// <summary>Starts counting frames afresh.</summary>
    public void Begin()
    {
        _count = 0;
        Array.Clear(_bytes);
    }

    /// <summary>Keeps the phases of the frame that has just run.</summary>
    public void EndFrame()
    {
        if (_count >= _us[0].Length)
        {
            return;
        }

        for (int i = 0; i < Names.Length; i++)
        {
            _us[i][_count] = Stopwatch.GetElapsedTime(_marks[i], _marks[i + 1]).TotalMicroseconds;
            _bytes[i] += _bytesAt[i + 1] - _bytesAt[i];
        }

        _count++;
    }

    public void Print(TextWriter output, string prefix)
    {
        // Where the slowest 1% of the frames (by the sum of their phases) spend their time.
        double[] totals = new double[_count];
        int[] order = new int[_count];
        for (int f = 0; f < _count; f++)
        {
            order[f] = f;
            for (int i = 0; i < Names.Length; i++)
            {
                totals[f] += _us[i][f];
            }
        }

        Array.Sort(totals, order);
        int slow = Math.Max(1, _count / 100);
        for (int i = 0; i < Names.Length; i++)
        {
            double sum = 0d;
            for (int k = _count - slow; k < _count; k++)
            {
                sum += _us[i][order[k]];
            }

            Figures.Print(output, $"{prefix}-slowest-frames-phase-{Names[i]}-us", _count == 0 ? 0d : sum / slow);
        }

        for (int i = 0; i < Names.Length; i++)
        {
            double[] sorted = _us[i][.._count];
            Array.Sort(sorted);
            Figures.Print(output, $"{prefix}-phase-{Names[i]}-median-us", sorted.Length == 0 ? 0d : sorted[sorted.Length / 2]);
            Figures.Print(output, $"{prefix}-phase-{Names[i]}-p99-us", sorted.Length == 0 ? 0d : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]);
            Figures.Print(output, $"{prefix}-phase-{Names[i]}-alloc-bytes-per-frame", _count == 0 ? 0d : (double)_bytes[i] / _count);
        }
    }

    private void Mark(int at)
    {
        _marks[at] = Stopwatch.GetTimestamp();
        _bytesAt[at] = GC.GetAllocatedBytesForCurrentThread();
    }

    private sealed class Early(PhaseProbe probe) : IWorldSystem
    {
        void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime) => probe.Mark(2);
    }

    private sealed class Late(PhaseProbe probe) : IWorldSystem
    {
        void IWorldSystem.InputPolled(float unscaledDeltaTime) => probe.Mark(0);

        void IWorldSystem.AfterFixedSteps(float stepFraction) => probe.Mark(1);

        void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime) => probe.Mark(3);

        void IWorldSystem.Animate(float deltaTime) => probe.Mark(4);

        void IWorldSystem.GatherDraws(RenderFrame frame) => probe.Mark(5);
    }
}
