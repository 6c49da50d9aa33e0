using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Verdict.Desktop.Rendering;

/// <summary>
/// Where a window frame's time goes, for whoever tunes the renderer. With the environment
/// variable <c>VERDICT_PROFILE</c> set, a <c>--frames N --stats</c> run waits for the graphics
/// driver to finish at the end of each <see cref="Phase"/> and prints, after its figures, the
/// median, 99th percentile and worst time of every phase (<c>profile-PHASE-ms</c>) and the
/// processor time the whole process spent a frame (<c>cpu-ms-per-frame</c>: every thread, the
/// software rasteriser's included; on a machine shared with other work it is steadier than the
/// frame rate), all over the frames after the first fifth. The waits make the frames slower than
/// they are without them: the phases show proportions, not the frame rate. <c>VERDICT_PROFILE=cpu</c>
/// prints the processor time alone, without the waits. Without the variable nothing is timed and
/// nothing printed.
/// </summary>
internal static unsafe class FrameProfile
{
    private const int MaxFrames = 8192;

    private static readonly int PhaseCount = Enum.GetValues<Phase>().Length;
    private static long s_mark;
    private static int s_frame = -1;
    private static int s_firstMeasured = -1;
    private static TimeSpan s_processorAtStart;

    /// <summary>The parts of a window frame, in the order they run.</summary>
    public enum Phase
    {
        /// <summary>The game's own frame: input, fixed steps, updates, animation, gathering the draws.</summary>
        Game,

        /// <summary>Clearing the window.</summary>
        Clear,

        /// <summary>Sorting the frame's solid draws and merging the moving ones (the processor's work alone).</summary>
        Merge,

        /// <summary>The still and moving solid shapes, and those drawn one by one.</summary>
        Solid,

        /// <summary>The figures with a silhouette (the agent) and their outline.</summary>
        Figures,

        /// <summary>The shadows the moving shapes cast.</summary>
        CastShadows,

        /// <summary>The blob shadows and the see-through shapes (cones, glows).</summary>
        Translucent,

        /// <summary>The screen texts.</summary>
        Texts,

        /// <summary>The UI pass.</summary>
        UI,

        /// <summary>Showing the frame.</summary>
        Present,

        /// <summary>What the host does after the world's frame (the sound's update).</summary>
        After,
    }

    /// <summary>Whether frames are measured in this run.</summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("VERDICT_PROFILE") is { Length: > 0 };

    // The driver's finish call and the phases' table, looked up and made only when they are used.
    private static readonly delegate* unmanaged<void> Finish = Enabled ? FindFinish() : null;

    /// <summary>Whether the phases are timed too (the driver waited for at each).</summary>
    private static bool PhasesTimed { get; } = Enabled && Environment.GetEnvironmentVariable("VERDICT_PROFILE") != "cpu" && Finish != null;

    private static readonly double[,] Times = PhasesTimed ? new double[PhaseCount, MaxFrames] : new double[0, 0];

    /// <summary>A new frame starts; with <paramref name="measuredFromHere"/> the figures are taken from this frame on.</summary>
    public static void BeginFrame(bool measuredFromHere)
    {
        if (!Enabled || s_frame + 1 >= MaxFrames)
        {
            return;
        }

        s_frame++;
        if (measuredFromHere)
        {
            s_firstMeasured = s_frame;
            s_processorAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        }

        s_mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The phase ends here: what is queued for the driver is drawn and finished, and the time since the last mark added to the phase.</summary>
    public static void Mark(Phase phase)
    {
        if (!PhasesTimed || s_frame < 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Finish();
        long now = Stopwatch.GetTimestamp();
        Times[(int)phase, s_frame] += Stopwatch.GetElapsedTime(s_mark, now).TotalMilliseconds;
        s_mark = now;
    }

    /// <summary>The figures of the measured frames as <c>name: value</c> lines; empty when nothing was timed.</summary>
    public static string Format()
    {
        int first = s_firstMeasured;
        int count = s_frame + 1 - first;
        if (!Enabled || first < 0 || count <= 0)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        var values = new double[count];
        for (int p = 0; p < (PhasesTimed ? PhaseCount : 0); p++)
        {
            for (int f = 0; f < count; f++)
            {
                values[f] = Times[p, first + f];
            }

            Array.Sort(values);
            string name = ((Phase)p).ToString().ToLowerInvariant();
            text.Append(CultureInfo.InvariantCulture, $"profile-{name}-ms: median {values[count / 2]:0.00} p99 {values[Math.Min(count - 1, (int)(count * 0.99))]:0.00} max {values[^1]:0.00}\n");
        }

        double processor = (Process.GetCurrentProcess().TotalProcessorTime - s_processorAtStart).TotalMilliseconds;
        text.Append(CultureInfo.InvariantCulture, $"cpu-ms-per-frame: {processor / count:0.00}\n");
        return text.ToString();
    }

    private static delegate* unmanaged<void> FindFinish() => (delegate* unmanaged<void>)GlLibrary.Export("glFinish");
}
