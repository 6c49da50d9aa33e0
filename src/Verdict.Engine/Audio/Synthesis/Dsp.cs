namespace Verdict.Engine.Synthesis;

/// <summary>
/// Small building blocks for synthesising the game's sounds: a seeded noise source, wavetable
/// oscillators, filters and buffer helpers. Everything is deterministic: the same calls give the
/// same samples on every run.
/// </summary>
internal static class Dsp
{
    public const int SampleRate = 44100;

    /// <summary>Samples of one cycle in the wavetables; a power of two so the phase wraps with a mask.</summary>
    private const int TableSize = 4096;

    private static readonly float[] SineTable = BuildTable(static p => MathF.Sin(p));

    // Harmonics falling off as 1/n² (odd and even): round like a triangle, warmer than a sine.
    // The pad chords use it; its top harmonic stays far below the Nyquist limit for pad notes.
    private static readonly float[] SoftTable = BuildTable(static p =>
        MathF.Sin(p) + (MathF.Sin(2f * p) / 4f) + (MathF.Sin(3f * p) / 9f) + (MathF.Sin(4f * p) / 16f) + (MathF.Sin(5f * p) / 25f), normalise: true);

    // A band-limited sawtooth (eight harmonics) for buzzing motors, groans and creaks.
    private static readonly float[] SawTable = BuildTable(static p =>
    {
        float sum = 0f;
        for (int n = 1; n <= 8; n++)
        {
            sum += MathF.Sin(n * p) / n;
        }

        return sum;
    }, normalise: true);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float Time(int sample) => sample / (float)SampleRate;

    /// <summary>Sine of a phase given in cycles (any real number).</summary>
    public static float Sine(double cycles) => Lookup(SineTable, cycles);

    public static float Soft(double cycles) => Lookup(SoftTable, cycles);

    public static float Saw(double cycles) => Lookup(SawTable, cycles);

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>A smooth rise from 0 to 1 over <paramref name="seconds"/>, then 1: keeps onsets from clicking.</summary>
    public static float Attack(float t, float seconds) => t >= seconds ? 1f : t <= 0f ? 0f : t / seconds;

    public static float Decay(float t, float timeConstant) => MathF.Exp(-t / timeConstant);

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static void Normalise(Span<float> buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        float gain = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>Soft saturation: loud parts round off instead of clipping.</summary>
    public static void Saturate(Span<float> buffer, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
        }
    }

    /// <summary>Fades the first and last few milliseconds so a one-shot neither starts nor stops with a click.</summary>
    public static void FadeEdges(Span<float> buffer, float inSeconds = 0.002f, float outSeconds = 0.02f)
    {
        int fadeIn = Math.Min(Samples(inSeconds), buffer.Length);
        for (int i = 0; i < fadeIn; i++)
        {
            buffer[i] *= i / (float)fadeIn;
        }

        int fadeOut = Math.Min(Samples(outSeconds), buffer.Length);
        for (int i = 0; i < fadeOut; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (float)fadeOut;
        }
    }

    private static float Lookup(float[] table, double cycles)
    {
        double position = (cycles - Math.Floor(cycles)) * TableSize;
        int index = (int)position;
        float frac = (float)(position - index);
        float a = table[index & (TableSize - 1)];
        float b = table[(index + 1) & (TableSize - 1)];
        return a + ((b - a) * frac);
    }

    private static float[] BuildTable(Func<float, float> wave, bool normalise = false)
    {
        var table = new float[TableSize];
        for (int i = 0; i < TableSize; i++)
        {
            table[i] = wave(i * MathF.Tau / TableSize);
        }

        if (normalise)
        {
            Normalise(table, 1f);
        }

        return table;
    }
}

/// <summary>White noise from a seeded xorshift generator: the same seed gives the same noise.</summary>
internal struct Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in [-1, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;

    public float Range(float min, float max) => min + ((max - min) * NextUnit());
}

/// <summary>A one-pole low-pass filter (6 dB per octave): cheap smoothing of noise and buzz.</summary>
internal struct OnePole
{
    private float _state;
    private float _coefficient;

    public OnePole(float cutoffHz) => SetCutoff(cutoffHz);

    public void SetCutoff(float cutoffHz) =>
        _coefficient = 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoffHz, 1f, Dsp.SampleRate * 0.45f) / Dsp.SampleRate);

    public float LowPass(float x)
    {
        _state += _coefficient * (x - _state);
        return _state;
    }

    /// <summary>What the low-pass leaves out: the input's highs.</summary>
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>A two-pole resonant filter (the usual biquad), for band-passed noise and formants.</summary>
internal struct Biquad
{
    private float _b0;
    private float _b1;
    private float _b2;
    private float _a1;
    private float _a2;
    private float _x1;
    private float _x2;
    private float _y1;
    private float _y2;

    /// <summary>A band-pass with 0 dB peak gain at <paramref name="centreHz"/>.</summary>
    public static Biquad BandPass(float centreHz, float q)
    {
        float w = MathF.Tau * Math.Clamp(centreHz, 10f, Dsp.SampleRate * 0.45f) / Dsp.SampleRate;
        float alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        return new Biquad
        {
            _b0 = alpha / a0,
            _b1 = 0f,
            _b2 = -alpha / a0,
            _a1 = -2f * MathF.Cos(w) / a0,
            _a2 = (1f - alpha) / a0,
        };
    }

    public static Biquad LowPass(float cutoffHz, float q = 0.7071f)
    {
        float w = MathF.Tau * Math.Clamp(cutoffHz, 10f, Dsp.SampleRate * 0.45f) / Dsp.SampleRate;
        float alpha = MathF.Sin(w) / (2f * q);
        float cos = MathF.Cos(w);
        float a0 = 1f + alpha;
        return new Biquad
        {
            _b0 = (1f - cos) / 2f / a0,
            _b1 = (1f - cos) / a0,
            _b2 = (1f - cos) / 2f / a0,
            _a1 = -2f * cos / a0,
            _a2 = (1f - alpha) / a0,
        };
    }

    public float Process(float x)
    {
        float y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
