namespace Verdict.Engine.Synthesis;

/// <summary>
/// The background music: eight bars in A minor at 100 beats a minute (19.2 s), soft chord pads,
/// a plucked arpeggio, a walking bass and light drums. Every note is written into a circular
/// buffer exactly one loop long, so the tails of the last bar ring on into the first and the
/// loop has no seam. Nothing in the mix keeps state across notes (no filter runs over the whole
/// track), which would otherwise differ between the loop's end and its start.
/// </summary>
internal static class MusicLoop
{
    public const int BeatsPerMinute = 100;
    public const int Bars = 8;
    public const int BeatsPerBar = 4;

    // 0.6 s a beat is a whole number of samples at 44.1 kHz (26,460), so bars and the loop are too.
    private const int SamplesPerBeat = Dsp.SampleRate * 60 / BeatsPerMinute;

    // The chord of each bar as MIDI notes, low to high, around the middle of the keyboard:
    // Am | F | C | G | Am | F | Dm | E — the E major bar leads back into the A minor start.
    private static readonly int[][] Chords =
    [
        [57, 60, 64],
        [53, 57, 60],
        [55, 60, 64],
        [55, 59, 62],
        [57, 60, 64],
        [53, 57, 60],
        [50, 53, 57],
        [52, 56, 59],
    ];

    // The bass root of each bar (MIDI), two octaves below the chord.
    private static readonly int[] Roots = [45, 41, 36, 43, 45, 41, 38, 40];

    // Chord-tone indices of the eighth-note arpeggio (3 = the root an octave up); the second half
    // of the loop climbs higher so the eight bars do not sound like the same two repeated.
    private static readonly int[] ArpeggioFirstHalf = [0, 1, 2, 3, 2, 1, 2, 3];
    private static readonly int[] ArpeggioSecondHalf = [1, 2, 3, 4, 3, 2, 3, 4];

    public static int LoopSamples => Bars * BeatsPerBar * SamplesPerBeat;

    public static float[] Render()
    {
        var mix = new float[LoopSamples];
        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * BeatsPerBar * SamplesPerBeat;
            Pad(mix, bar, barStart);
            Arpeggio(mix, bar, barStart);
            Bass(mix, bar, barStart);
            Drums(mix, bar, barStart);
        }

        // Stateless shaping only: a seamless loop stays seamless.
        Dsp.Normalise(mix, 1f);
        Dsp.Saturate(mix, 1.1f);
        Dsp.Normalise(mix, 0.72f);
        return mix;
    }

    private static void Pad(float[] mix, int bar, int barStart)
    {
        int length = (BeatsPerBar * SamplesPerBeat) + Dsp.Samples(0.6f);
        foreach (int note in Chords[bar])
        {
            float frequency = Dsp.Note(note);
            for (int i = 0; i < length; i++)
            {
                float t = Dsp.Time(i);

                // Slow swell in, held for the bar, released into the next bar's swell.
                float envelope = Dsp.Attack(t, 0.35f) * (t < 2.4f ? 1f : Dsp.Decay(t - 2.4f, 0.18f));

                // Two voices a few cents apart make the chord shimmer gently.
                float voice = Dsp.Soft(t * (double)frequency * 0.998) + Dsp.Soft(t * (double)frequency * 1.002);
                Add(mix, barStart + i, 0.055f * envelope * voice);
            }
        }
    }

    private static void Arpeggio(float[] mix, int bar, int barStart)
    {
        int[] pattern = bar < Bars / 2 ? ArpeggioFirstHalf : ArpeggioSecondHalf;
        int[] chord = Chords[bar];
        int length = Dsp.Samples(0.5f);
        int eighth = SamplesPerBeat / 2;
        for (int step = 0; step < pattern.Length; step++)
        {
            int degree = pattern[step];
            int note = chord[degree % 3] + (12 * (1 + (degree / 3)));
            float frequency = Dsp.Note(note);

            // Off-beats a little softer: a lilt rather than a march.
            float loud = step % 2 == 0 ? 0.07f : 0.05f;
            int start = barStart + (step * eighth);
            for (int i = 0; i < length; i++)
            {
                float t = Dsp.Time(i);
                float envelope = Dsp.Attack(t, 0.004f) * Dsp.Decay(t, 0.16f);
                float pluck = Dsp.Sine(t * (double)frequency) + (0.25f * Dsp.Sine(t * (double)frequency * 2.0) * Dsp.Decay(t, 0.05f));
                Add(mix, start + i, loud * envelope * pluck);
            }
        }
    }

    private static void Bass(float[] mix, int bar, int barStart)
    {
        // (beat, length in beats, semitones above the root): root, a push on the "and" of two,
        // root again, the fifth, then the octave leading into the next bar.
        ReadOnlySpan<(float Beat, float Beats, int Interval)> line =
        [
            (0f, 1.4f, 0), (1.5f, 0.45f, 0), (2f, 0.9f, 0), (3f, 0.45f, 7), (3.5f, 0.45f, 12),
        ];
        foreach ((float beat, float beats, int interval) in line)
        {
            float frequency = Dsp.Note(Roots[bar] + interval);
            int start = barStart + (int)(beat * SamplesPerBeat);
            int held = (int)(beats * SamplesPerBeat);
            int length = held + Dsp.Samples(0.08f);
            for (int i = 0; i < length; i++)
            {
                float t = Dsp.Time(i);
                float release = i < held ? 1f : 1f - ((i - held) / (float)(length - held));
                float envelope = Dsp.Attack(t, 0.006f) * (0.75f + (0.25f * Dsp.Decay(t, 0.08f))) * release;
                float tone = Dsp.Sine(t * (double)frequency) + (0.3f * Dsp.Sine(t * (double)frequency * 2.0)) + (0.1f * Dsp.Sine(t * (double)frequency * 3.0));
                Add(mix, start + i, 0.22f * envelope * tone);
            }
        }
    }

    private static void Drums(float[] mix, int bar, int barStart)
    {
        var noise = new Noise((uint)(7919 + bar));
        Kick(mix, barStart);
        Kick(mix, barStart + (2 * SamplesPerBeat));
        if (bar % 2 == 1)
        {
            // Every second bar a pickup kick on the "and" of four keeps the groove moving.
            Kick(mix, barStart + (int)(3.5f * SamplesPerBeat), 0.6f);
        }

        Snare(mix, barStart + SamplesPerBeat, ref noise);
        Snare(mix, barStart + (3 * SamplesPerBeat), ref noise);
        for (int eighth = 0; eighth < BeatsPerBar * 2; eighth++)
        {
            HiHat(mix, barStart + (eighth * SamplesPerBeat / 2), eighth % 2 == 1 ? 0.05f : 0.03f, ref noise);
        }
    }

    private static void Kick(float[] mix, int start, float loud = 1f)
    {
        int length = Dsp.Samples(0.35f);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = Dsp.Time(i);
            phase += (45f + (75f * Dsp.Decay(t, 0.035f))) / Dsp.SampleRate;
            Add(mix, start + i, 0.32f * loud * Dsp.Sine(phase) * Dsp.Decay(t, 0.12f) * Dsp.Attack(t, 0.002f));
        }
    }

    private static void Snare(float[] mix, int start, ref Noise noise)
    {
        int length = Dsp.Samples(0.3f);
        var body = Biquad.BandPass(1800f, 0.9f);
        for (int i = 0; i < length; i++)
        {
            float t = Dsp.Time(i);
            float rattle = body.Process(noise.Next()) * Dsp.Decay(t, 0.07f);
            float tone = Dsp.Sine(t * 190.0) * Dsp.Decay(t, 0.04f);
            Add(mix, start + i, 0.1f * ((1.6f * rattle) + (0.5f * tone)) * Dsp.Attack(t, 0.002f));
        }
    }

    private static void HiHat(float[] mix, int start, float loud, ref Noise noise)
    {
        int length = Dsp.Samples(0.08f);
        var air = new OnePole(7000f);
        for (int i = 0; i < length; i++)
        {
            float t = Dsp.Time(i);
            Add(mix, start + i, loud * air.HighPass(noise.Next()) * Dsp.Decay(t, 0.018f) * Dsp.Attack(t, 0.001f));
        }
    }

    /// <summary>Adds a sample at a position of the loop, wrapping past its end to its start.</summary>
    private static void Add(float[] mix, int position, float value) => mix[position % mix.Length] += value;
}
