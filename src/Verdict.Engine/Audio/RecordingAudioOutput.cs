namespace Verdict.Engine;

/// <summary>What an <see cref="IAudioOutput"/> was asked to do.</summary>
public enum AudioEventKind
{
    /// <summary>A source's main clip started (<see cref="AudioSource.Play"/>).</summary>
    Play,

    /// <summary>A clip was played once over a source (<see cref="AudioSource.PlayOneShot"/>).</summary>
    PlayOneShot,

    /// <summary>A source was silenced.</summary>
    Stop,

    /// <summary>The global pause began.</summary>
    Pause,

    /// <summary>The global pause was lifted.</summary>
    Resume,

    /// <summary>A source's volume or pause exemption changed while it had sounds.</summary>
    SourceChanged,
}

/// <summary>One request to the audio output, as <see cref="RecordingAudioOutput"/> saw it.</summary>
/// <param name="Kind">What was asked.</param>
/// <param name="Source">The source concerned; null for the global pause.</param>
/// <param name="Clip">The clip started; null for the other kinds.</param>
/// <param name="Loop">Whether a started main clip loops.</param>
/// <param name="Volume">The volume asked (the source's, for a change).</param>
/// <param name="Frame">The frame of the clock given to the recorder (0 without one).</param>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource? Source, AudioClip? Clip, bool Loop, float Volume, long Frame)
{
    /// <summary>The clip's name, or null.</summary>
    public string? ClipName => Clip?.Name;
}

/// <summary>
/// The headless audio output: plays nothing and records every request, so a test can assert "this
/// sound played" or "nothing played while effects were muted". Install it with
/// <c>world.Audio.Output = new RecordingAudioOutput(world.Clock)</c>.
/// </summary>
public sealed class RecordingAudioOutput(GameClock? clock = null) : IAudioOutput
{
    private readonly List<AudioEvent> _events = [];

    /// <summary>Every request in the order made.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Whether the last request about the global pause set it.</summary>
    public bool Paused { get; private set; }

    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        Add(AudioEventKind.Play, source, clip, loop, volume);
    }

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        Add(AudioEventKind.PlayOneShot, source, clip, false, volume);
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Add(AudioEventKind.Stop, source, null, false, source.Volume);
    }

    /// <inheritdoc/>
    public void SetPaused(bool paused)
    {
        Paused = paused;
        Add(paused ? AudioEventKind.Pause : AudioEventKind.Resume, null, null, false, 0f);
    }

    /// <inheritdoc/>
    public void SourceChanged(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Add(AudioEventKind.SourceChanged, source, null, false, source.Volume);
    }

    /// <summary>How many times a clip of that name was started, as a main clip or a one-shot.</summary>
    public int CountPlayed(string clipName)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        int count = 0;
        foreach (AudioEvent e in _events)
        {
            if (e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot && string.Equals(e.Clip?.Name, clipName, StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether a clip of that name was started at least once.</summary>
    public bool WasPlayed(string clipName) => CountPlayed(clipName) > 0;

    /// <summary>The requests that concerned one source, in order.</summary>
    public IReadOnlyList<AudioEvent> EventsOf(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var list = new List<AudioEvent>();
        foreach (AudioEvent e in _events)
        {
            if (ReferenceEquals(e.Source, source))
            {
                list.Add(e);
            }
        }

        return list;
    }

    /// <summary>Forgets what was recorded (the pause state stays).</summary>
    public void Clear() => _events.Clear();

    private void Add(AudioEventKind kind, AudioSource? source, AudioClip? clip, bool loop, float volume) =>
        _events.Add(new AudioEvent(kind, source, clip, loop, volume, clock?.FrameCount ?? 0));
}
