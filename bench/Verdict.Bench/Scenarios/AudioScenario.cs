using System.Diagnostics;
using Verdict.Engine;
using Verdict.Engine.Hosting;

namespace Verdict.Bench.Scenarios;

/// <summary>
/// The sound bank and the audio bookkeeping. Prints how long synthesising the whole bank takes
/// (the first time, JIT included, as at the game's start-up, and the median of later runs), how
/// much sound it holds, and the cost per frame of 120 sources replaying their clips once a
/// second or so (the engine's side only: real-time ends, the global pause) with the bytes
/// allocated per frame once warm.
/// </summary>
public static class AudioScenario
{
    public const string Name = "audio";

    private const int WarmRuns = 7;
    private const int SourceCount = 120;
    private const float FrameSeconds = 1f / 60f;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 6000;

    public static void Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        SoundBank first = SoundBank.Create();
        var warm = new double[WarmRuns];
        for (int i = 0; i < WarmRuns; i++)
        {
            warm[i] = SoundBank.Create().SynthesisTime.TotalMilliseconds;
        }

        Array.Sort(warm);
        double seconds = 0;
        long samples = 0;
        foreach (AudioClip clip in first.Clips)
        {
            seconds += clip.Length;
            samples += clip.SampleCount;
        }

        Figures.Print(output, "bank-synthesis-first-ms", first.SynthesisTime.TotalMilliseconds);
        Figures.Print(output, "bank-synthesis-ms", warm[WarmRuns / 2]);
        Figures.Print(output, "bank-clips", (long)first.Clips.Count);
        Figures.Print(output, "bank-audio-seconds", seconds);
        Figures.Print(output, "bank-bytes", samples * sizeof(float));
        Figures.Print(output, "music-loop-seconds", first[SoundBank.Music].Length);

        MeasureSources(output, first);
    }

    private static void MeasureSources(TextWriter output, SoundBank bank)
    {
        using var host = new HeadlessHost(new SceneList(), frameSeconds: FrameSeconds);
        // The headless host records every play for tests; a recorder that grows has no place in a measurement.
        host.World.Audio.Output = null;
        var sources = new AudioSource[SourceCount];
        using (host.World.MakeCurrent())
        {
            for (int i = 0; i < SourceCount; i++)
            {
                sources[i] = host.World.CreateObject($"Source {i}").AddComponent<AudioSource>();
                sources[i].Clip = bank.Clips[i % bank.Clips.Count];
                sources[i].Loop = sources[i].Clip!.Name == SoundBank.Music;
                sources[i].IgnoreGlobalPause = sources[i].Loop;
            }
        }

        var samples = new FrameSamples(MeasuredFrames);
        for (int frame = 0; frame < WarmUpFrames; frame++)
        {
            Drive(host, sources, frame);
        }

        samples.Begin();
        int playing = 0;
        for (int frame = 0; frame < MeasuredFrames; frame++)
        {
            long start = Stopwatch.GetTimestamp();
            Drive(host, sources, WarmUpFrames + frame);
            samples.Add(start);
            playing += host.World.Audio.TimedSourceCount;
        }

        samples.End();
        Figures.Print(output, "sources", (long)SourceCount);
        Figures.Print(output, "timed-sources-mean", (double)playing / MeasuredFrames);
        Figures.Print(output, "frame-p50-us", samples.Percentile(50));
        Figures.Print(output, "frame-p99-us", samples.Percentile(99));
        Figures.Print(output, "alloc-bytes-per-frame", (double)samples.AllocatedBytes / MeasuredFrames);
    }

    /// <summary>One frame: a few sources start again (each about once a second), and every 10 s the effects are muted for 2 s.</summary>
    private static void Drive(HeadlessHost host, AudioSource[] sources, int frame)
    {
        using (host.World.MakeCurrent())
        {
            for (int i = frame % 60; i < sources.Length; i += 60)
            {
                sources[i].Play();
            }

            host.World.Audio.Paused = frame % 600 >= 480;
        }

        host.RunFrame();
    }
}
