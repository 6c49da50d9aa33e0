using Raylib_cs;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;

namespace Verdict.Desktop.Platform;

/// <summary>
/// Plays the game's sounds on the system's sound device through raylib. Clips are known by name
/// once their samples are added; playing a clip that was never added does nothing. Without a
/// sound device the game runs silent: one line in the log, nothing fails.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = [];
    private readonly bool _ready;
    private bool _paused;
    private bool _disposed;

    public RaylibAudio(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Info("No sound device is available: the game runs silent.");
        }
    }

    /// <summary>Makes a clip playable from mono samples in −1..1; a clip added again replaces the old sound.</summary>
    public void AddClip(AudioClip clip, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!_ready || samples.IsEmpty)
        {
            return;
        }

        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            // LoadSoundFromWave copies the samples into the device's own buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (_clips.Remove(clip.Name, out Sound old))
        {
            StopVoicesOf(clip.Name);
            Raylib.UnloadSound(old);
        }

        _clips[clip.Name] = sound;
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (!_ready || !_clips.TryGetValue(clip.Name, out Sound sound))
        {
            return;
        }

        // A looping source has one voice; playing again restarts it. One-shots layer.
        if (loop)
        {
            StopLoopOf(source);
        }

        Sound alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        var voice = new Voice(source, clip.Name, alias, loop);
        _voices.Add(voice);
        if (_paused && !source.IgnoreGlobalPause)
        {
            Raylib.PauseSound(alias);
            voice.Paused = true;
        }
    }

    public void Stop(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_voices[i].Source, source))
            {
                Release(i);
            }
        }
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        foreach (Voice v in _voices)
        {
            if (v.Source.IgnoreGlobalPause || v.Paused == paused)
            {
                continue;
            }

            v.Paused = paused;
            if (paused)
            {
                Raylib.PauseSound(v.Alias);
            }
            else
            {
                Raylib.ResumeSound(v.Alias);
            }
        }
    }

    /// <summary>Once a frame: restarts looping voices that reached their end and frees finished one-shots.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias))
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.PlaySound(v.Alias);
            }
            else
            {
                Release(i);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_ready)
        {
            return;
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Release(i);
        }

        foreach (Sound s in _clips.Values)
        {
            Raylib.UnloadSound(s);
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private void StopLoopOf(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Loop && ReferenceEquals(_voices[i].Source, source))
            {
                Release(i);
            }
        }
    }

    private void StopVoicesOf(string clipName)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_voices[i].ClipName, clipName, StringComparison.Ordinal))
            {
                Release(i);
            }
        }
    }

    private void Release(int index)
    {
        Voice v = _voices[index];
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        _voices.RemoveAt(index);
    }

    private sealed class Voice(AudioSource source, string clipName, Sound alias, bool loop)
    {
        public AudioSource Source { get; } = source;

        public string ClipName { get; } = clipName;

        public Sound Alias { get; } = alias;

        public bool Loop { get; } = loop;

        public bool Paused { get; set; }
    }
}
