using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Verdict.Engine;
using Verdict.Engine.Diagnostics;

namespace Verdict.Desktop.Platform;

/// <summary>
/// Plays the game's sounds on the system's sound device through raylib. A clip's samples are
/// uploaded the first time it plays (or at <see cref="Preload"/>). Clips played once become raylib
/// sounds, one alias per voice so they can overlap; looping clips are streamed as music from an
/// in-memory WAV with raylib's own looping, which has no gap at the seam. Without a sound device the
/// game runs silent: one line in the log, nothing fails.
/// </summary>
/// <remarks>
/// <see cref="Update"/> must run once a frame: it feeds the music streams and frees finished voices.
/// </remarks>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    // A stream's half-buffer in frames: 0.19 s at 44.1 kHz, so a frame that takes a while (a
    // scene load) does not starve the music. raylib's default (1/30 s) would.
    private const int StreamBufferFrames = 8192;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, WaveFile> _waves = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (float[] Samples, int SampleRate)> _supplied = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioClip> _unplayable = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private readonly Stack<Voice> _freeVoices = new();
    private readonly Log _log;
    private readonly bool _ready;
    private bool _paused;
    private bool _disposed;

    /// <param name="log">Where the one line about a missing sound device goes.</param>
    /// <param name="libraryLines">
    /// Let the sound libraries print their own diagnostics while the device opens (development
    /// builds); otherwise the game's one line about a missing device is all the console shows.
    /// </param>
    public RaylibAudio(Log log, bool libraryLines = false)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (!libraryLines)
        {
            AlsaMessages.Silence();
            // raylib's own "Failed to initialize playback device" would repeat the line below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }

        Raylib.InitAudioDevice();
        if (!libraryLines)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            log.Warning("No sound device is available: the game runs silent.");
        }
    }

    /// <summary>Whether a sound device is open; false runs silent.</summary>
    public bool IsReady => _ready;

    /// <summary>Voices playing now (main clips, one-shots and music streams).</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>
    /// Supplies the samples (mono, −1..1) to play for a clip, in place of those it carries; a clip
    /// given samples again replaces the old ones and silences its voices.
    /// </summary>
    public void AddClip(AudioClip clip, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        StopVoicesOf(clip);
        Forget(clip);
        _supplied[clip] = (samples.ToArray(), sampleRate);
    }

    /// <summary>Uploads clips to the sound device now, so their first play costs nothing (the bank at start-up).</summary>
    public void Preload(IEnumerable<AudioClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (!_ready)
        {
            return;
        }

        foreach (AudioClip clip in clips)
        {
            SoundOf(clip);
        }
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (!_ready)
        {
            return;
        }

        // A source has one main clip: playing again restarts it. One-shots go on.
        StopMainOf(source);
        Voice? voice = loop ? StartMusic(source, clip) : StartSound(source, clip, isMain: true);
        if (voice is not null)
        {
            Start(voice, volume);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (!_ready)
        {
            return;
        }

        Voice? voice = StartSound(source, clip, isMain: false);
        if (voice is not null)
        {
            Start(voice, volume);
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
            ApplyPause(v);
        }
    }

    /// <summary>The source's volume reaches its main clip (one-shots keep the volume they started with); its pause exemption reaches all its voices.</summary>
    public void SourceChanged(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (Voice v in _voices)
        {
            if (!ReferenceEquals(v.Source, source))
            {
                continue;
            }

            if (v.IsMain)
            {
                SetVolume(v, source.Volume);
            }

            ApplyPause(v);
        }
    }

    /// <summary>Once a frame: feeds the music streams and frees the one-shot voices that have finished.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            if (v.Paused)
            {
                continue;
            }

            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!Raylib.IsSoundPlaying(v.Sound))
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

        foreach (AudioClip clip in _sounds.Keys.ToArray())
        {
            Forget(clip);
        }

        foreach (AudioClip clip in _waves.Keys.ToArray())
        {
            Forget(clip);
        }

        Raylib.CloseAudioDevice();
    }

    /// <summary>The WAV file raylib's music stream reads a clip from: 16-bit mono PCM behind a RIFF header.</summary>
    internal static byte[] EncodeWave(ReadOnlySpan<float> samples, int sampleRate)
    {
        const int headerBytes = 44;
        int dataBytes = samples.Length * sizeof(short);
        var file = new byte[headerBytes + dataBytes];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], headerBytes - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(headerBytes + (i * sizeof(short)))..], ToPcm(samples[i]));
        }

        return file;
    }

    private static short ToPcm(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    private void Start(Voice voice, float volume)
    {
        _voices.Add(voice);
        SetVolume(voice, volume);
        if (voice.IsMusic)
        {
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            Raylib.PlaySound(voice.Sound);
        }

        ApplyPause(voice);
    }

    private Voice? StartSound(AudioSource source, AudioClip clip, bool isMain)
    {
        if (SoundOf(clip) is not { } sound)
        {
            return null;
        }

        Voice voice = Rent(source, clip, isMain);
        voice.Sound = Raylib.LoadSoundAlias(sound);
        return voice;
    }

    private Voice? StartMusic(AudioSource source, AudioClip clip)
    {
        if (WaveOf(clip) is not { } wave)
        {
            return null;
        }

        Music music;
        ReadOnlySpan<byte> wav = ".wav\0"u8;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        fixed (byte* type = wav)
        {
            // raylib reads the file from this memory while the music plays: it stays put until the clip is forgotten.
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wave.Data, wave.Length);
        }

        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsMusicValid(music))
        {
            ReportUnplayable(clip, "its music stream could not be opened");
            return null;
        }

        music.Looping = true;
        Voice voice = Rent(source, clip, isMain: true);
        voice.Music = music;
        voice.IsMusic = true;
        return voice;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound))
        {
            return sound;
        }

        if (!TrySamples(clip, out ReadOnlySpan<float> samples, out int rate))
        {
            return null;
        }

        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = ToPcm(samples[i]);
        }

        fixed (short* data = pcm)
        {
            // LoadSoundFromWave copies the samples into the device's own buffer.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            ReportUnplayable(clip, "the sound device did not accept it");
            return null;
        }

        _sounds[clip] = sound;
        return sound;
    }

    private WaveFile? WaveOf(AudioClip clip)
    {
        if (_waves.TryGetValue(clip, out WaveFile? wave))
        {
            return wave;
        }

        if (!TrySamples(clip, out ReadOnlySpan<float> samples, out int rate))
        {
            return null;
        }

        byte[] file = EncodeWave(samples, rate);
        byte* data = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.AsSpan().CopyTo(new Span<byte>(data, file.Length));
        wave = new WaveFile(data, file.Length);
        _waves[clip] = wave;
        return wave;
    }

    private bool TrySamples(AudioClip clip, out ReadOnlySpan<float> samples, out int sampleRate)
    {
        if (_supplied.TryGetValue(clip, out (float[] Samples, int SampleRate) supplied))
        {
            samples = supplied.Samples;
            sampleRate = supplied.SampleRate;
        }
        else
        {
            samples = clip.Samples;
            sampleRate = clip.SampleRate;
        }

        if (samples.IsEmpty)
        {
            ReportUnplayable(clip, "it has no samples");
            return false;
        }

        return true;
    }

    private void ReportUnplayable(AudioClip clip, string why)
    {
        if (_unplayable.Add(clip))
        {
            _log.Info($"The sound '{clip.Name}' cannot be played: {why}.");
        }
    }

    private void SetVolume(Voice v, float volume)
    {
        float clamped = Math.Clamp(volume, 0f, 1f);
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, clamped);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, clamped);
        }
    }

    private void ApplyPause(Voice v)
    {
        bool held = _paused && !v.Source.IgnoreGlobalPause;
        if (held == v.Paused)
        {
            return;
        }

        v.Paused = held;
        if (v.IsMusic)
        {
            if (held)
            {
                Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(v.Music);
            }
        }
        else if (held)
        {
            Raylib.PauseSound(v.Sound);
        }
        else
        {
            Raylib.ResumeSound(v.Sound);
        }
    }

    private void StopMainOf(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].IsMain && ReferenceEquals(_voices[i].Source, source))
            {
                Release(i);
            }
        }
    }

    private void StopVoicesOf(AudioClip clip)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_voices[i].Clip, clip))
            {
                Release(i);
            }
        }
    }

    /// <summary>Frees what was uploaded for a clip (its voices must be gone).</summary>
    private void Forget(AudioClip clip)
    {
        if (_sounds.Remove(clip, out Sound sound))
        {
            Raylib.UnloadSound(sound);
        }

        if (_waves.Remove(clip, out WaveFile? wave))
        {
            NativeMemory.Free(wave.Data);
        }

        _unplayable.Remove(clip);
    }

    private void Release(int index)
    {
        Voice v = _voices[index];
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        _voices.RemoveAt(index);
        v.Clear();
        _freeVoices.Push(v);
    }

    /// <summary>A voice from the pool: sounds start all through play, and starting one allocates nothing once warm.</summary>
    private Voice Rent(AudioSource source, AudioClip clip, bool isMain)
    {
        Voice voice = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        voice.Source = source;
        voice.Clip = clip;
        voice.IsMain = isMain;
        return voice;
    }

    private sealed class Voice
    {
        public AudioSource Source { get; set; } = null!;

        public AudioClip Clip { get; set; } = null!;

        /// <summary>The source's main clip (replaced by its next Play) rather than a one-shot.</summary>
        public bool IsMain { get; set; }

        public bool IsMusic { get; set; }

        public Sound Sound { get; set; }

        public Music Music { get; set; }

        public bool Paused { get; set; }

        /// <summary>Lets go of the source and clip, so a pooled voice keeps no scene object alive.</summary>
        public void Clear()
        {
            Source = null!;
            Clip = null!;
            IsMain = false;
            IsMusic = false;
            Sound = default;
            Music = default;
            Paused = false;
        }
    }

    /// <summary>A WAV file in unmanaged memory, where raylib's music streams read it.</summary>
    private sealed class WaveFile(byte* data, int length)
    {
        public byte* Data { get; } = data;

        public int Length { get; } = length;
    }
}
