namespace Verdict.Engine.Synthesis;

/// <summary>
/// The game's sound effects, each built from oscillators, noise and envelopes. Every recipe
/// returns a fresh mono buffer at <see cref="Dsp.SampleRate"/>, peak-normalised, starting and
/// ending in silence. Seeds are fixed per sound, so the bank is the same on every run.
/// </summary>
internal static class EffectSounds
{
    /// <summary>A punch or bat landing: a low body thump that drops in pitch, under a short smack.</summary>
    public static float[] Hit()
    {
        var buffer = new float[Dsp.Samples(0.32f)];
        var noise = new Noise(11);
        var smack = new OnePole(2500f);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float pitch = 55f + (120f * Dsp.Decay(t, 0.03f));
            phase += pitch / Dsp.SampleRate;
            float body = Dsp.Sine(phase) * Dsp.Decay(t, 0.09f);
            float transient = smack.LowPass(noise.Next()) * Dsp.Decay(t, 0.012f);
            buffer[i] = (0.9f * body) + (1.4f * transient);
        }

        return Finish(buffer, drive: 1.6f, peak: 0.9f);
    }

    /// <summary>A guard's pistol: a bright crack, a low boom and a short room tail.</summary>
    public static float[] Shot()
    {
        var buffer = new float[Dsp.Samples(0.65f)];
        var noise = new Noise(23);
        var crackFilter = new OnePole(9000f);
        var tailFilter = new OnePole(800f);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float n = noise.Next();

            // The crack darkens quickly, as the muzzle blast does.
            crackFilter.SetCutoff(1500f + (7500f * Dsp.Decay(t, 0.015f)));
            float crack = crackFilter.LowPass(n) * Dsp.Decay(t, 0.02f);
            phase += (45f + (60f * Dsp.Decay(t, 0.03f))) / Dsp.SampleRate;
            float boom = Dsp.Sine(phase) * Dsp.Decay(t, 0.08f);
            float tail = tailFilter.LowPass(n) * Dsp.Decay(t, 0.18f) * Dsp.Attack(t, 0.01f);
            buffer[i] = (2.2f * crack) + (0.8f * boom) + (1.2f * tail);
        }

        return Finish(buffer, drive: 2f, peak: 0.92f);
    }

    /// <summary>An exit lift: the motor spins up and hums, stops, and the arrival bell rings.</summary>
    public static float[] Lift()
    {
        const float humEnd = 1.7f;
        const float dingAt = 1.6f;
        var buffer = new float[Dsp.Samples(2.7f)];
        var hum = new OnePole(380f);
        double phase = 0;
        double dingPhase = 0;
        double dingUpper = 0;
        float ding = Dsp.Note(84);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float motor = 0f;
            if (t < humEnd)
            {
                float spinUp = 1f - Dsp.Decay(t, 0.25f);
                phase += (48f + (10f * spinUp)) / Dsp.SampleRate;
                float envelope = Dsp.Attack(t, 0.15f) * Math.Clamp((humEnd - t) / 0.25f, 0f, 1f);
                float tremolo = 0.85f + (0.15f * Dsp.Sine(t * 6.0));
                motor = hum.LowPass(Dsp.Saw(phase)) * envelope * tremolo;
            }

            float bell = 0f;
            if (t >= dingAt)
            {
                float d = t - dingAt;
                dingPhase += ding / Dsp.SampleRate;
                dingUpper += ding * 2.76f / Dsp.SampleRate;
                bell = ((Dsp.Sine(dingPhase) * Dsp.Decay(d, 0.45f)) + (0.25f * Dsp.Sine(dingUpper) * Dsp.Decay(d, 0.12f))) * Dsp.Attack(d, 0.003f);
            }

            buffer[i] = (0.8f * motor) + (1.1f * bell);
        }

        return Finish(buffer, drive: 1.2f, peak: 0.85f);
    }

    /// <summary>A UI button: a short, soft tick.</summary>
    public static float[] Click()
    {
        var buffer = new float[Dsp.Samples(0.06f)];
        var noise = new Noise(37);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float tone = Dsp.Sine(t * 1800.0) * Dsp.Decay(t, 0.008f);
            float tick = noise.Next() * Dsp.Decay(t, 0.0015f);
            buffer[i] = tone + (0.5f * tick);
        }

        return Finish(buffer, drive: 1f, peak: 0.6f, fadeOut: 0.01f);
    }

    /// <summary>A purchase: a two-note coin chime, the second note ringing out.</summary>
    public static float[] Purchase()
    {
        const float secondAt = 0.085f;
        var buffer = new float[Dsp.Samples(0.7f)];
        float first = Dsp.Note(83);
        float second = Dsp.Note(88);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float a = t < secondAt + 0.02f ? Chime(first, t, 0.06f) * Math.Clamp((secondAt + 0.02f - t) / 0.02f, 0f, 1f) : 0f;
            float b = t >= secondAt ? Chime(second, t - secondAt, 0.22f) : 0f;
            buffer[i] = a + b;
        }

        return Finish(buffer, drive: 1f, peak: 0.7f);
    }

    /// <summary>The judge's gavel: one hard wooden knock.</summary>
    public static float[] Gavel() => Knocks([0f], 0.45f, seed: 41, loopLength: 0);

    /// <summary>
    /// Hammering that repeats without a seam: three knocks a bar of 1.2 s, written into a circular
    /// buffer so the last knock's ring runs into the start.
    /// </summary>
    public static float[] Hammering() => Knocks([0f, 0.4f, 0.8f], 1.2f, seed: 43, loopLength: Dsp.Samples(1.2f));

    /// <summary>Children clapping: two dozen small clappers at their own pace, swelling in and dying out.</summary>
    public static float[] Applause()
    {
        const float seconds = 3.2f;
        const int clappers = 26;
        var buffer = new float[Dsp.Samples(seconds)];
        var excitation = new float[buffer.Length];
        var rng = new Noise(53);
        for (int c = 0; c < clappers; c++)
        {
            Array.Clear(excitation);
            var noise = new Noise((uint)(1000 + c));
            float rate = rng.Range(3.6f, 5.2f);
            float loudness = rng.Range(0.5f, 1f);
            float t = rng.Range(0f, 0.45f);
            while (t < seconds - 0.05f)
            {
                int start = Dsp.Samples(t);
                int length = Math.Min(Dsp.Samples(0.03f), buffer.Length - start);
                float accent = rng.Range(0.7f, 1f);
                for (int i = 0; i < length; i++)
                {
                    float d = Dsp.Time(i);
                    excitation[start + i] += noise.Next() * Dsp.Decay(d, 0.006f) * Dsp.Attack(d, 0.0008f) * accent;
                }

                // Small hands clap unevenly.
                t += (1f / rate) * rng.Range(0.7f, 1.3f);
            }

            var palm = Biquad.BandPass(rng.Range(1100f, 2600f), 1.4f);
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] += palm.Process(excitation[i]) * loudness;
            }
        }

        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            // The clapping dies out rather than stops: a squared fade over the last second.
            float fade = Math.Clamp((seconds - t) / 1.1f, 0f, 1f);
            buffer[i] *= Dsp.Attack(t, 0.25f) * fade * fade;
        }

        return Finish(buffer, drive: 1.3f, peak: 0.8f);
    }

    /// <summary>The player is hurt: a short falling "oof".</summary>
    public static float[] PlayerHurt() => Voice(0.45f, from: 260f, to: 150f, formantLow: 700f, formantHigh: 1150f, seed: 61, vibrato: 0f);

    /// <summary>A guard falls: a falling groan, then the body hitting the floor.</summary>
    public static float[] GuardDeath()
    {
        const float fallAt = 0.58f;
        float[] groan = Voice(0.62f, from: 175f, to: 70f, formantLow: 500f, formantHigh: 900f, seed: 67, vibrato: 5f);
        var buffer = new float[Dsp.Samples(1.0f)];
        groan.AsSpan().CopyTo(buffer);
        var noise = new Noise(71);
        var dull = new OnePole(400f);
        double phase = 0;
        int fall = Dsp.Samples(fallAt);
        for (int i = fall; i < buffer.Length; i++)
        {
            float d = Dsp.Time(i - fall);
            phase += (50f + (40f * Dsp.Decay(d, 0.04f))) / Dsp.SampleRate;
            float thud = (Dsp.Sine(phase) * Dsp.Decay(d, 0.1f)) + (1.5f * dull.LowPass(noise.Next()) * Dsp.Decay(d, 0.05f));
            buffer[i] += 0.9f * thud * Dsp.Attack(d, 0.002f);
        }

        return Finish(buffer, drive: 1.3f, peak: 0.9f);
    }

    /// <summary>A breakable prop shatters: a burst, a low thud and a scatter of glassy shards.</summary>
    public static float[] Breakable()
    {
        const float seconds = 1.2f;
        var buffer = new float[Dsp.Samples(seconds)];
        var noise = new Noise(79);
        var burstFilter = new OnePole(5000f);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float burst = burstFilter.HighPass(noise.Next()) * Dsp.Decay(t, 0.05f);
            phase += (60f + (80f * Dsp.Decay(t, 0.02f))) / Dsp.SampleRate;
            float thud = Dsp.Sine(phase) * Dsp.Decay(t, 0.07f);
            buffer[i] = (1.3f * burst) + (0.7f * thud);
        }

        var rng = new Noise(83);
        for (int s = 0; s < 28; s++)
        {
            // Most pieces fly at once; a few land later.
            float at = s < 16 ? rng.Range(0f, 0.12f) : rng.Range(0.12f, 0.7f);
            float pitch = rng.Range(2400f, 7200f);
            float ring = rng.Range(0.02f, 0.1f);
            float loud = rng.Range(0.15f, 0.45f);
            int start = Dsp.Samples(at);
            int length = Math.Min(Dsp.Samples(ring * 6f), buffer.Length - start);
            for (int i = 0; i < length; i++)
            {
                float d = Dsp.Time(i);
                float partials = Dsp.Sine(d * (double)pitch) + (0.4f * Dsp.Sine(d * (double)pitch * 1.73));
                buffer[start + i] += loud * partials * Dsp.Decay(d, ring) * Dsp.Attack(d, 0.0005f);
            }
        }

        return Finish(buffer, drive: 1.4f, peak: 0.88f);
    }

    /// <summary>A door swinging: a creak of the hinge, then the leaf settling with a thump.</summary>
    public static float[] Door()
    {
        const float seconds = 1.05f;
        const float creakEnd = 0.75f;
        const float thumpAt = 0.78f;
        var buffer = new float[Dsp.Samples(seconds)];
        var noise = new Noise(89);
        var wobble = new OnePole(3f);
        var body = Biquad.BandPass(950f, 2.5f);
        var thumpFilter = new OnePole(350f);
        double phase = 0;
        double stick = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float creak = 0f;
            if (t < creakEnd)
            {
                // A slowly wandering pitch, chopped by stick-slip pulses, through a wooden body.
                float pitch = 110f + (45f * wobble.LowPass(noise.Next() * 40f)) + (30f * t);
                phase += pitch / Dsp.SampleRate;
                stick += (32f + (10f * t)) / Dsp.SampleRate;
                float pulses = MathF.Max(0f, Dsp.Sine(stick));
                float envelope = Dsp.Attack(t, 0.05f) * Math.Clamp((creakEnd - t) / 0.1f, 0f, 1f);
                creak = body.Process(Dsp.Saw(phase) * pulses) * envelope;
            }

            float thump = 0f;
            if (t >= thumpAt)
            {
                float d = t - thumpAt;
                thump = ((Dsp.Sine(d * 85.0) * Dsp.Decay(d, 0.06f)) + (thumpFilter.LowPass(noise.Next()) * Dsp.Decay(d, 0.03f) * 2f)) * Dsp.Attack(d, 0.002f);
            }

            buffer[i] = (2.2f * creak) + (0.8f * thump);
        }

        return Finish(buffer, drive: 1.2f, peak: 0.85f);
    }

    private static float Chime(float frequency, float t, float decay)
    {
        float envelope = Dsp.Decay(t, decay) * Dsp.Attack(t, 0.002f);
        return envelope * (Dsp.Sine(t * (double)frequency) + (0.3f * Dsp.Sine(t * (double)frequency * 2.0)) + (0.12f * Dsp.Sine(t * (double)frequency * 3.0) * Dsp.Decay(t, 0.03f)));
    }

    /// <summary>
    /// Wooden knocks at <paramref name="times"/> seconds, each a band-passed crack and a few ringing
    /// body modes, in a buffer of <paramref name="length"/> seconds; when <paramref name="loopLength"/>
    /// is not 0, knocks wrap around that many samples instead, making a seamless loop.
    /// </summary>
    private static float[] Knocks(float[] times, float length, uint seed, int loopLength)
    {
        var buffer = new float[loopLength > 0 ? loopLength : Dsp.Samples(length)];
        int knockLength = Dsp.Samples(0.35f);
        var noise = new Noise(seed);
        for (int k = 0; k < times.Length; k++)
        {
            var crack = Biquad.BandPass(900f + (60f * k), 3f);
            int start = Dsp.Samples(times[k]);
            float loud = k == 0 ? 1f : 0.8f;
            for (int i = 0; i < knockLength; i++)
            {
                int at = start + i;
                if (loopLength > 0)
                {
                    at %= loopLength;
                }
                else if (at >= buffer.Length)
                {
                    break;
                }

                float d = Dsp.Time(i);
                float modes = (Dsp.Sine(d * 180.0) * Dsp.Decay(d, 0.06f)) + (0.7f * Dsp.Sine(d * 420.0) * Dsp.Decay(d, 0.04f)) + (0.4f * Dsp.Sine(d * 745.0) * Dsp.Decay(d, 0.03f));
                float hit = crack.Process(noise.Next() * Dsp.Decay(d, 0.006f)) * 6f;
                buffer[at] += loud * ((0.8f * modes) + hit) * Dsp.Attack(d, 0.0008f);
            }
        }

        // A loop must not fade its ends: its end runs into its start.
        Dsp.Saturate(buffer, 1.3f);
        if (loopLength == 0)
        {
            Dsp.FadeEdges(buffer);
        }

        Dsp.Normalise(buffer, 0.9f);
        return buffer;
    }

    /// <summary>A short vocal sound: a falling buzz shaped by two formants.</summary>
    private static float[] Voice(float length, float from, float to, float formantLow, float formantHigh, uint seed, float vibrato)
    {
        var buffer = new float[Dsp.Samples(length)];
        var low = Biquad.BandPass(formantLow, 4f);
        var high = Biquad.BandPass(formantHigh, 5f);
        var breath = new Noise(seed);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = Dsp.Time(i);
            float glide = t / length;
            float pitch = (from + ((to - from) * glide * glide)) * (1f + (0.03f * Dsp.Sine(t * (double)vibrato)));
            phase += pitch / Dsp.SampleRate;
            float source = Dsp.Saw(phase) + (0.15f * breath.Next());
            float envelope = Dsp.Attack(t, 0.015f) * MathF.Pow(1f - glide, 1.5f);
            buffer[i] = ((low.Process(source) * 1.2f) + high.Process(source)) * envelope;
        }

        return Finish(buffer, drive: 1.5f, peak: 0.85f);
    }

    private static float[] Finish(float[] buffer, float drive, float peak, float fadeOut = 0.02f)
    {
        Dsp.Normalise(buffer, 1f);
        Dsp.Saturate(buffer, drive);
        Dsp.FadeEdges(buffer, outSeconds: fadeOut);
        Dsp.Normalise(buffer, peak);
        return buffer;
    }
}
