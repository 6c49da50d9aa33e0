namespace Verdict.Engine;

/// <summary>A sound: a name and its length; the audio backend knows how to play it.</summary>
public sealed class AudioClip(string name, float lengthSeconds)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public float Length { get; } = lengthSeconds;

    public override string ToString() => Name;
}

/// <summary>Plays sounds: the desktop's sound device, or a recorder in headless runs.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);

    void Stop(AudioSource source);

    /// <summary>Silences or resumes every source that does not ignore the global pause.</summary>
    void SetPaused(bool paused);
}

/// <summary>The audio state of a world: the output and the global pause.</summary>
public sealed class AudioSystem
{
    private bool _paused;

    public IAudioOutput? Output { get; set; }

    /// <summary>The global pause: every source except those that ignore it falls silent.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            Output?.SetPaused(value);
        }
    }
}

/// <summary>A sound source on a scene object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing through the global pause (the music does).</summary>
    public bool IgnoreGlobalPause { get; set; }

    /// <summary>Whether the source's clip is playing (one-shots do not count).</summary>
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        World.Audio.Output?.Play(this, Clip, Loop, Volume);
    }

    public void Stop()
    {
        IsPlaying = false;
        World.Audio.Output?.Stop(this);
    }

    /// <summary>Plays a clip once over whatever the source is playing.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        World.Audio.Output?.Play(this, clip, false, Volume);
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
        if (IsPlaying)
        {
            Stop();
        }
    }
}
