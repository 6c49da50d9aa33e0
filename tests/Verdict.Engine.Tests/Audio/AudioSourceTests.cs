/*
 * Tests what audio sources do when played, stopped, paused, muted, disabled or destroyed. A scene
 * helper builds a headless world and connects its audio to a recorder, so a test can check both a
 * source's own state and the events that reached the output. Clip ends are tested by counting
 * frames: the frame before the end must still be playing and the next one must not. The global
 * pause is set either through the static GameAudio or through the world's audio.
 */
using Verdict.Engine.Hosting;

namespace Verdict.Engine.Tests.Audio;

/// <summary>A strict headless world whose audio goes to a recorder, and sources to play with.</summary>
internal sealed class AudioScene : IDisposable
{
    /// <summary>
    /// The host comes first because the recorder needs its world's clock. The frame length is
    /// fixed, so a number of frames is an exact stretch of time.
    /// </summary>
    public AudioScene(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(new SceneList(), frameSeconds: frameSeconds);
        Output = new RecordingAudioOutput(Host.World.Clock);
        Host.World.Audio.Output = Output;
    }

    public HeadlessHost Host { get; }

    public RecordingAudioOutput Output { get; }

    public World World => Host.World;

    /// <summary>
    /// Creates an object with a configured source that stays silent until Play is called. The clip
    /// may be null, for sources that only play one-shots or for testing the missing clip.
    /// </summary>
    public AudioSource Source(string name, AudioClip? clip, bool loop = false, bool ignorePause = false)
    {
        AudioSource source = World.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.IgnoreGlobalPause = ignorePause;
        return source;
    }

    /// <summary>The music as the game starts it: looping and exempt from the effects mute.</summary>
    public AudioSource Music() => Source("Music", SoundBank.Shared[SoundBank.Music], loop: true, ignorePause: true);

    public void Dispose() => Host.Dispose();
}

public class AudioSourceTests
{
    private static readonly AudioClip HalfSecond = new("beep", 0.5f);

    [Theory]
    // frame length, clip length, frames after which the clip has ended
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(1f / 30f, 2.5f, 75)]
    public void A_clip_played_once_stops_playing_after_its_length_in_real_time(float frameSeconds, float clipSeconds, int frames)
    {
        using var scene = new AudioScene(frameSeconds);
        AudioSource source = scene.Source("Lift", new AudioClip("lift", clipSeconds));
        // Game time stands still (an advertisement is showing): sounds still run their course.
        Time.TimeScale = 0f;

        source.Play();
        // One frame short of the end, so a clip that stops too early is noticed as well.
        scene.Host.RunFrames(frames - 1);
        Assert.True(source.IsPlaying);
        scene.Host.RunFrame();

        Assert.False(source.IsPlaying);
        Assert.Equal(1, scene.Output.CountPlayed("lift"));
    }

    [Fact]
    public void A_clip_started_during_a_frame_counts_from_the_next_one()
    {
        using var scene = new AudioScene();
        AudioSource source = scene.Source("Guard", HalfSecond);
        scene.Host.RunFrames(3);
        Probe probe = source.SceneObject.AddComponent<Probe>();
        probe.OnUpdate = () =>
        {
            // Plays from inside an update, where the current frame is already under way.
            if (Time.FrameCount == 5)
            {
                source.Play();
            }
        };

        // The second of these is frame 5, in which the clip starts. That frame must not use up any
        // of the clip, so the half second lasts for 30 more: 29 still playing, then the end.
        scene.Host.RunFrames(2);
        Assert.True(source.IsPlaying);
        scene.Host.RunFrames(29);
        Assert.True(source.IsPlaying);
        scene.Host.RunFrame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_the_clip_and_a_loop_plays_until_stopped()
    {
        using var scene = new AudioScene();
        AudioSource once = scene.Source("Door", HalfSecond);
        AudioSource loop = scene.Source("Hammer", SoundBank.Shared[SoundBank.Hammering], loop: true);

        once.Play();
        loop.Play();
        scene.Host.RunFrames(20);
        // The restart comes 20 frames in. If it did not reset the time, the clip would be over
        // after 10 more frames instead of the 30 checked here.
        once.Play();
        scene.Host.RunFrames(29);
        Assert.True(once.IsPlaying);
        scene.Host.RunFrame();
        Assert.False(once.IsPlaying);

        scene.Host.RunSeconds(5f);
        Assert.True(loop.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        // A loop reports one start and one stop: its repeats during the five seconds bring no
        // further events.
        Assert.Equal(
            [AudioEventKind.Play, AudioEventKind.Stop],
            scene.Output.EventsOf(loop).Select(e => e.Kind));
        Assert.True(scene.Output.EventsOf(loop)[0].Loop);
    }

    [Fact]
    public void The_global_pause_holds_effects_while_the_music_plays_on_and_lifting_it_resumes_them()
    {
        using var scene = new AudioScene();
        AudioSource music = scene.Music();
        AudioSource lift = scene.Source("Lift", HalfSecond);
        music.Play();
        lift.Play();
        scene.Host.RunFrames(10);

        // Set through the static property; the output of this scene must report it, which ties the
        // two together.
        GameAudio.Paused = true;
        Assert.True(scene.Output.Paused);
        Assert.True(lift.IsPaused);
        Assert.False(music.IsPaused);

        // Held for two seconds: the lift's half second does not run down meanwhile.
        scene.Host.RunSeconds(2f);
        Assert.True(lift.IsPlaying);
        Assert.True(music.IsPlaying);

        GameAudio.Paused = false;
        Assert.False(lift.IsPaused);
        // Ten frames were played before the pause, so 20 of the 30 are left: still playing after
        // 19, over after one more.
        scene.Host.RunFrames(19);
        Assert.True(lift.IsPlaying);
        scene.Host.RunFrame();
        Assert.False(lift.IsPlaying);
        // The pause and its end are one event each although two sources were playing. The lift
        // running out adds none, so a natural end is not reported as a stop.
        Assert.Equal(
            [AudioEventKind.Play, AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume],
            scene.Output.Events.Select(e => e.Kind));
    }

    [Fact]
    public void While_effects_are_muted_nothing_new_sounds_and_nothing_bursts_out_when_they_return()
    {
        using var scene = new AudioScene();
        AudioSource music = scene.Music();
        AudioSource hit = scene.Source("Guard", SoundBank.Shared[SoundBank.GuardDeath]);
        AudioSource store = scene.Source("Store", null);
        AudioSource hum = scene.Source("Machine", SoundBank.Shared[SoundBank.Hammering], loop: true);
        music.Play();
        scene.World.Audio.Paused = true;
        // Forgets the music's start, so that what is recorded from here on happened during the
        // mute.
        scene.Output.Clear();

        hit.Play();
        store.PlayOneShot(SoundBank.Shared[SoundBank.Purchase]);
        music.PlayOneShot(SoundBank.Shared[SoundBank.Click]);
        hum.Play();

        // The guard's death and the purchase are skipped, not saved for later; the music's own
        // one-shot plays; the looping hum is on but held.
        Assert.False(hit.IsPlaying);
        Assert.False(scene.Output.WasPlayed(SoundBank.GuardDeath));
        Assert.False(scene.Output.WasPlayed(SoundBank.Purchase));
        Assert.True(scene.Output.WasPlayed(SoundBank.Click));
        // Playing and paused are separate: a held loop is both, which is what lets it sound once
        // the mute is lifted. The one-shot clip above is neither.
        Assert.True(hum.IsPlaying && hum.IsPaused);

        scene.World.Audio.Paused = false;
        // A frame runs before the check so that a start that had been put off would have had its
        // chance to show.
        scene.Host.RunFrame();
        Assert.False(hum.IsPaused);
        Assert.False(scene.Output.WasPlayed(SoundBank.GuardDeath));
    }

    [Fact]
    public void Switching_the_music_off_and_on_restarts_it_and_it_ignores_the_pause_from_then_on()
    {
        using var scene = new AudioScene();
        AudioSource music = scene.Source("Music", SoundBank.Shared[SoundBank.Music], loop: true);
        scene.World.Audio.Paused = true;

        music.Stop();
        // Must be set before Play: a looping source that obeys the pause would start held.
        music.IgnoreGlobalPause = true;
        music.Play();

        Assert.True(music.IsPlaying);
        Assert.False(music.IsPaused);
        // Stopping a source that was not playing leaves no event, so the start is the only one.
        AudioEvent play = Assert.Single(scene.Output.EventsOf(music));
        Assert.Equal(AudioEventKind.Play, play.Kind);
        Assert.Equal(SoundBank.Music, play.ClipName);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_silences_it_and_an_inactive_source_plays_nothing()
    {
        using var scene = new AudioScene();
        AudioSource shot = scene.Source("Gun", SoundBank.Shared[SoundBank.Shot]);
        AudioSource kids = scene.Source("Kids", SoundBank.Shared[SoundBank.Applause]);

        shot.Play();
        shot.SceneObject.SetActive(false);
        Assert.False(shot.IsPlaying);
        // Both calls come after the object was switched off and must leave no trace in the events
        // below.
        shot.Play();
        shot.PlayOneShot(SoundBank.Shared[SoundBank.Shot]);

        kids.PlayOneShot(SoundBank.Shared[SoundBank.Applause]);
        scene.World.Destroy(kids.SceneObject);
        // The events are read after a frame has run, by which time the destroyed source must have
        // reported its stop. A running one-shot is stopped too, not just a clip started with Play.
        scene.Host.RunFrame();

        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], scene.Output.EventsOf(shot).Select(e => e.Kind));
        Assert.Equal([AudioEventKind.PlayOneShot, AudioEventKind.Stop], scene.Output.EventsOf(kids).Select(e => e.Kind));
    }

    [Fact]
    public void Volume_is_clamped_reaches_what_is_playing_and_scales_one_shots()
    {
        using var scene = new AudioScene();
        AudioSource store = scene.Source("Store", null);
        store.Volume = 1.5f;
        Assert.Equal(1f, store.Volume);
        store.Volume = 0.8f;

        store.PlayOneShot(SoundBank.Shared[SoundBank.Purchase], 0.5f);
        store.Volume = 0.4f;

        // The one-shot's 0.5 is multiplied by the source's 0.8, giving 0.4. It is also the first
        // event, so changing the volume of a silent source reported nothing.
        Assert.Equal(0.4f, scene.Output.Events[0].Volume, 5);
        Assert.Equal(AudioEventKind.SourceChanged, scene.Output.Events[1].Kind);
        // This is the source's new volume, passed on while the one-shot sounds. It equals the
        // value above by coincidence of the numbers.
        Assert.Equal(0.4f, scene.Output.Events[1].Volume);
        // A number out of range is clamped, but NaN has no nearest valid value and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Volume = float.NaN);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_says_so_once()
    {
        using var scene = new AudioScene();
        AudioSource empty = scene.Source("Breakable", null);

        empty.Play();
        empty.Play();

        Assert.False(empty.IsPlaying);
        Assert.Empty(scene.Output.Events);
        // Two attempts, one error. It names the object, so the source lacking a clip can be found
        // in the scene.
        string error = Assert.Single(scene.Host.LogSink.Errors);
        Assert.Contains("Breakable", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Sources_keep_their_state_without_an_output()
    {
        using var scene = new AudioScene();
        scene.World.Audio.Output = null;
        AudioSource source = scene.Source("Lift", HalfSecond);

        source.Play();
        scene.World.Audio.Paused = true;
        // Twice the clip's length: if the pause did not hold the time, the clip would be over.
        // After it the full half second is still to run, so the source keeps time by itself and
        // not through the output.
        scene.Host.RunSeconds(1f);
        Assert.True(source.IsPaused);
        scene.World.Audio.Paused = false;
        scene.Host.RunSeconds(0.5f);

        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Runs a test's code inside the frame's update. Until OnUpdate is set it does nothing.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
