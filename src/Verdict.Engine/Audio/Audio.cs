namespace Verdict.Engine;

/// <summary>
/// A sound: a name, its length and (for sounds the engine can play) its samples. Samples are mono,
/// −1..1, at <see cref="SampleRate"/> samples a second. A clip is immutable and may be shared by any
/// number of sources and worlds. The game's own sounds come from <see cref="SoundBank"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>A clip known only by name and length (a stand-in the outputs cannot make audible).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is negative or not a finite number.</exception>
    public AudioClip(string name, float lengthSeconds)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, "a clip lasts a finite number of seconds, 0 or more");
        }

        Length = lengthSeconds;
        _samples = [];
    }

    /// <summary>A clip of mono samples (−1..1); the clip keeps its own copy of them.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    /// <exception cref="ArgumentException">A sample is not a finite number.</exception>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
        : this(name ?? throw new ArgumentNullException(nameof(name)), samples.ToArray(), sampleRate, validate: true)
    {
    }

    private AudioClip(string name, float[] samples, int sampleRate, bool validate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (validate)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                if (!float.IsFinite(samples[i]))
                {
                    throw new ArgumentException($"sample {i} of clip '{name}' is {samples[i]}, not a finite number", nameof(samples));
                }
            }
        }

        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Length = samples.Length / (float)sampleRate;
    }

    public string Name { get; }

    /// <summary>Seconds the clip lasts when played once.</summary>
    public float Length { get; }

    /// <summary>Samples a second; 0 for a clip without samples.</summary>
    public int SampleRate { get; }

    /// <summary>Always 1: the game's sounds are mono.</summary>
    public int Channels => 1;

    public int SampleCount => _samples.Length;

    /// <summary>The mono samples, −1..1; empty for a clip made from a length only.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public bool HasSamples => _samples.Length > 0;

    public override string ToString() => Name;

    /// <summary>Wraps a buffer the engine synthesised and will never touch again (no copy).</summary>
    internal static AudioClip FromOwnedSamples(string name, float[] samples, int sampleRate) =>
        new(name, samples, sampleRate, validate: false);
}

/// <summary>
/// Plays sounds: the desktop's sound device, or <see cref="RecordingAudioOutput"/> in headless
/// runs. The engine calls it only for what is meant to be heard: <see cref="AudioSource"/> decides
/// what a global pause holds back before calling.
/// </summary>
public interface IAudioOutput
{
    /// <summary>
    /// Starts the source's main clip, replacing whatever main clip the source was playing (its
    /// one-shots go on). A looping clip repeats without a gap until stopped. When the global pause
    /// holds and the source does not ignore it, the clip starts held and plays when the pause lifts.
    /// </summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);

    /// <summary>Plays a clip once over whatever the source is playing; several may overlap.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Silences the source: its main clip and its one-shots.</summary>
    void Stop(AudioSource source);

    /// <summary>Holds or resumes every sound of a source that does not ignore the global pause; held sounds resume where they were.</summary>
    void SetPaused(bool paused);

    /// <summary>The source's <see cref="AudioSource.Volume"/> or <see cref="AudioSource.IgnoreGlobalPause"/> changed: apply them to its sounds.</summary>
    void SourceChanged(AudioSource source);
}

/// <summary>
/// The audio of a world: where sounds go (<see cref="Output"/>), the global pause, and the
/// bookkeeping that tells a source when its clip has finished. Reached as <c>world.Audio</c> or,
/// for the pause, <see cref="GameAudio.Paused"/>.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    // Real time lets a few microseconds slip between the frames' sum and a clip's length.
    private const float EndTolerance = 1e-4f;

    private readonly List<AudioSource> _timed = [];
    private bool _paused;
    private long _frame;

    /// <summary>Where sounds go; null plays nothing (the engine still tracks what would be playing).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>
    /// The global pause. Setting it holds every playing source that does not ignore it (they resume
    /// where they were when it is lifted); the music, which ignores it, plays on. While it holds, a
    /// looping clip started on such a source starts held, while a one-shot or a clip played once is
    /// skipped altogether: it would be out of place later, and a game muted for a while must not
    /// burst out with every sound asked for meanwhile when the pause lifts.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }

            _paused = value;
            Output?.SetPaused(value);
        }
    }

    /// <summary>Sources playing a clip once that has not yet run its length.</summary>
    public int TimedSourceCount => _timed.Count;

    /// <summary>A frame counter advanced as each frame starts; clips started in a frame begin counting with the next.</summary>
    internal long Frame => _frame;

    void IWorldSystem.InputPolled(float unscaledDeltaTime) => _frame++;

    void IWorldSystem.AfterUpdate(float deltaTime, float unscaledDeltaTime)
    {
        // Sounds play in real time: a game paused by the time scale (an advertisement) still hears them end.
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            AudioSource source = _timed[i];
            if (source.StartFrame >= _frame || source.IsPaused)
            {
                continue;
            }

            source.Remaining -= unscaledDeltaTime;
            if (source.Remaining <= EndTolerance)
            {
                _timed.RemoveAt(i);
                source.Finished();
            }
        }
    }

    internal void StartTiming(AudioSource source)
    {
        if (!_timed.Contains(source))
        {
            _timed.Add(source);
        }
    }

    internal void StopTiming(AudioSource source) => _timed.Remove(source);
}

/// <summary>
/// A sound source on a scene object: its main clip (<see cref="Clip"/>, started with
/// <see cref="Play"/>, once or looping) and any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>). Sources on inactive or disabled objects play nothing; disabling or
/// destroying the source stops it.
/// </summary>
/// <example>
/// <code>
/// music.Clip = SoundBank.Shared[SoundBank.Music];
/// music.Loop = true;
/// music.IgnoreGlobalPause = true;   // music plays through the effects mute
/// music.Play();
/// GameAudio.Paused = true;           // every other source falls silent
/// store.PlayOneShot(SoundBank.Shared[SoundBank.Purchase]);
/// </code>
/// </example>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _ignoreGlobalPause;
    private bool _hasSounds;
    private bool _reportedMissingClip;

    internal float Remaining;
    internal long StartFrame;

    /// <summary>The main clip, started by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness 0..1 of everything the source plays (values outside are clamped); applies at once to what is playing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a number.</exception>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a volume is a number from 0 to 1");
            }

            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == _volume)
            {
                return;
            }

            _volume = clamped;
            if (_hasSounds)
            {
                World.Audio.Output?.SourceChanged(this);
            }
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped; read when the clip starts.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts the main clip whenever the source becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing through the global pause (the music does). Applies at once to what is playing.</summary>
    public bool IgnoreGlobalPause
    {
        get => _ignoreGlobalPause;
        set
        {
            if (_ignoreGlobalPause == value)
            {
                return;
            }

            _ignoreGlobalPause = value;
            if (_hasSounds)
            {
                World.Audio.Output?.SourceChanged(this);
            }
        }
    }

    /// <summary>
    /// Whether the main clip is playing: from <see cref="Play"/> until <see cref="Stop"/>, or until
    /// a clip played once has run its length in real time (time held by the global pause does not
    /// count). One-shots do not count. Stays true while the global pause holds the clip.
    /// </summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True while the main clip is playing but held silent by the global pause.</summary>
    public bool IsPaused => IsPlaying && !_ignoreGlobalPause && World.Audio.Paused;

    /// <summary>
    /// Starts (or restarts from its beginning) the main clip. Nothing happens for a source that is
    /// not enabled and active, and for one without a clip (an error line is logged once). While the
    /// global pause holds a source that does not ignore it, a looping clip starts held and a clip
    /// played once is skipped.
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        AudioClip? clip = Clip;
        if (clip is null)
        {
            if (!_reportedMissingClip)
            {
                _reportedMissingClip = true;
                World.Log.Error($"The sound source on '{Name}' has no clip to play.");
            }

            return;
        }

        AudioSystem audio = World.Audio;
        bool held = audio.Paused && !_ignoreGlobalPause;
        if (held && !Loop)
        {
            if (IsPlaying)
            {
                // Playing again restarts the clip: the old one ends even though the new one is skipped.
                Stop();
            }

            return;
        }

        IsPlaying = true;
        _hasSounds = true;
        if (Loop)
        {
            audio.StopTiming(this);
        }
        else
        {
            Remaining = clip.Length;
            StartFrame = audio.Frame;
            audio.StartTiming(this);
        }

        audio.Output?.Play(this, clip, Loop, _volume);
    }

    /// <summary>Stops the main clip and every one-shot of the source.</summary>
    public void Stop()
    {
        bool wasSounding = IsPlaying || _hasSounds;
        IsPlaying = false;
        _hasSounds = false;
        World.Audio.StopTiming(this);
        if (wasSounding)
        {
            World.Audio.Output?.Stop(this);
        }
    }

    /// <summary>
    /// Plays a clip once over whatever the source is playing, at <see cref="Volume"/> ×
    /// <paramref name="volumeScale"/>. Skipped on a source that is not enabled and active, or that
    /// the global pause holds.
    /// </summary>
    /// <exception cref="ArgumentNullException">No clip was given.</exception>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || (World.Audio.Paused && !_ignoreGlobalPause))
        {
            return;
        }

        _hasSounds = true;
        World.Audio.Output?.PlayOneShot(this, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (IsPlaying || _hasSounds)
        {
            Stop();
        }
    }

    /// <summary>The clip played once has run its length.</summary>
    internal void Finished() => IsPlaying = false;
}
