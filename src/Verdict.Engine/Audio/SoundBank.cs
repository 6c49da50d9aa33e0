using System.Diagnostics;
using Verdict.Engine.Synthesis;

namespace Verdict.Engine;

/// <summary>
/// The game's sounds and its music loop, synthesised from code at start-up: mono, 44.1 kHz,
/// −1..1, the same samples on every run. Look clips up by the name constants of this class:
/// <c>SoundBank.Shared[SoundBank.Shot]</c>. Clips are immutable, so one bank serves every world of
/// the process.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Samples a second of every clip in the bank.</summary>
    public const int SampleRate = Dsp.SampleRate;

    /// <summary>A punch or bat landing on a guard.</summary>
    public const string Hit = "hit";

    /// <summary>A guard's pistol shot.</summary>
    public const string Shot = "shot";

    /// <summary>An exit lift: motor hum, then the arrival bell.</summary>
    public const string Lift = "lift";

    /// <summary>A UI button.</summary>
    public const string Click = "click";

    /// <summary>A store purchase: a coin chime.</summary>
    public const string Purchase = "purchase";

    /// <summary>The judge's gavel: one wooden knock.</summary>
    public const string Gavel = "gavel";

    /// <summary>Hammering that loops seamlessly (play it with <see cref="AudioSource.Loop"/> on).</summary>
    public const string Hammering = "hammering";

    /// <summary>Children clapping after a won verdict.</summary>
    public const string Applause = "applause";

    /// <summary>The player is hurt or dies.</summary>
    public const string PlayerHurt = "player-hurt";

    /// <summary>A guard dies.</summary>
    public const string GuardDeath = "guard-death";

    /// <summary>A breakable prop shatters.</summary>
    public const string Breakable = "breakable";

    /// <summary>A door swings open.</summary>
    public const string Door = "door";

    /// <summary>The background music, 19.2 s that loop without a seam (play it with <see cref="AudioSource.Loop"/> on).</summary>
    public const string Music = "music";

    private static readonly Lazy<SoundBank> SharedBank = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    private static readonly (string Name, Func<float[]> Render)[] Recipes =
    [
        (Hit, EffectSounds.Hit),
        (Shot, EffectSounds.Shot),
        (Lift, EffectSounds.Lift),
        (Click, EffectSounds.Click),
        (Purchase, EffectSounds.Purchase),
        (Gavel, EffectSounds.Gavel),
        (Hammering, EffectSounds.Hammering),
        (Applause, EffectSounds.Applause),
        (PlayerHurt, EffectSounds.PlayerHurt),
        (GuardDeath, EffectSounds.GuardDeath),
        (Breakable, EffectSounds.Breakable),
        (Door, EffectSounds.Door),
        (Music, MusicLoop.Render),
    ];

    private readonly Dictionary<string, AudioClip> _byName;

    private SoundBank(AudioClip[] clips, TimeSpan synthesisTime)
    {
        Clips = clips;
        SynthesisTime = synthesisTime;
        _byName = new Dictionary<string, AudioClip>(clips.Length, StringComparer.Ordinal);
        foreach (AudioClip clip in clips)
        {
            _byName.Add(clip.Name, clip);
        }
    }

    /// <summary>The bank of the process, synthesised on first use (about a tenth of a second) and then shared.</summary>
    public static SoundBank Shared => SharedBank.Value;

    /// <summary>Every name the bank holds, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Recipes, static r => r.Name);

    /// <summary>Every clip, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<AudioClip> Clips { get; }

    /// <summary>How long synthesising this bank took.</summary>
    public TimeSpan SynthesisTime { get; }

    /// <summary>The clip of that name.</summary>
    /// <exception cref="KeyNotFoundException">The bank has no such sound; the message lists the ones it has.</exception>
    public AudioClip this[string name] => Get(name);

    /// <summary>Synthesises a fresh bank. The sounds are rendered in parallel; the result does not depend on it.</summary>
    public static SoundBank Create()
    {
        long start = Stopwatch.GetTimestamp();
        var clips = new AudioClip[Recipes.Length];

        // Each recipe has its own seeds and buffers, so rendering them side by side changes no sample.
        Parallel.For(0, Recipes.Length, i =>
            clips[i] = AudioClip.FromOwnedSamples(Recipes[i].Name, Recipes[i].Render(), Dsp.SampleRate));
        return new SoundBank(clips, Stopwatch.GetElapsedTime(start));
    }

    /// <inheritdoc cref="this[string]"/>
    public AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.TryGetValue(name, out AudioClip? clip)
            ? clip
            : throw new KeyNotFoundException($"the sound bank has no sound named '{name}'; it has {string.Join(", ", Names)}");
    }

    public bool TryGet(string name, out AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.TryGetValue(name, out clip!);
    }
}
