using Verdict.Engine.Diagnostics;
using Verdict.Engine.Prefs;

namespace Verdict.Engine.Hosting;

/// <summary>
/// Runs a world without a window: a fixed frame time per frame, scripted input, a recording
/// render backend and a capturing log. Tests and benchmarks drive real scenes through it. Strict
/// mode is on by default, so a component's exception fails the test that caused it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneList scenes, IPreferenceStore? preferences = null, int seed = 1, bool strict = true, float frameSeconds = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);
        var log = new Log();
        log.AddSink(LogSink);
        World = new World(scenes, preferences ?? new MemoryPreferenceStore(), log, seed)
        {
            StrictMode = strict,
            InputDevice = Input,
            RenderBackend = Renderer,
        };
        Audio = new RecordingAudioOutput(World.Clock);
        World.Audio.Output = Audio;
        World.Haptics.Output = Haptics;
        FrameSeconds = frameSeconds;
        // Test code between frames (setting up, asserting through facades) sees this world.
        World.BindToThread();
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    public RecordingRenderBackend Renderer { get; } = new();

    public CapturingLogSink LogSink { get; } = new();

    /// <summary>What the game asked the sound device to play, stop and pause.</summary>
    public RecordingAudioOutput Audio { get; }

    /// <summary>The vibrations the game requested.</summary>
    public RecordingHapticsOutput Haptics { get; } = new();

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Loads a scene at once (outside a frame), as the game does at launch.</summary>
    public HeadlessHost Start(int buildIndex = 0)
    {
        World.LoadSceneNow(buildIndex);
        return this;
    }

    public void RunFrame() => World.Step(FrameSeconds);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(FrameSeconds);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            World.Step(FrameSeconds);
        }

        return condition();
    }

    /// <summary>The house ads installed by <see cref="UseHouseAds"/>, or null.</summary>
    public HouseAds? HouseAds { get; private set; }

    /// <summary>
    /// Installs the house ads provider as the world's ads service (once; later calls return the
    /// same provider with the new latency). Tests usually take 0: loads answer at once, and
    /// <see cref="HouseAds.WaitForCallbacks"/> then a frame hands their callbacks to the game.
    /// </summary>
    public HouseAds UseHouseAds(float latency = 0f)
    {
        HouseAds ??= HouseAds.Attach(World, latency);
        HouseAds.LoadLatencySeconds = latency;
        return HouseAds;
    }

    public void Dispose()
    {
        HouseAds?.Dispose();
        World.Dispose();
    }
}
