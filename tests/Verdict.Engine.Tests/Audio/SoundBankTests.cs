/*
 * Checks the game's sounds by measuring their samples, without playing them. Theories run over the
 * bank's names, split into loops and one-shots because the two must end differently: a one-shot
 * fades out, a loop joins its start. Further tests measure the beat of the music, compare two
 * separately created banks and check how clips and lookups treat bad input. Peak and Rms supply
 * the loudness values.
 */
namespace Verdict.Engine.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// The sounds that must repeat without a seam. A name not listed here is tested as a one-shot,
    /// so a new looping sound has to be added or it will be expected to fade out.
    /// </summary>
    private static readonly string[] Loops = [SoundBank.Music, SoundBank.Hammering];

    public static TheoryData<string> AllSounds => new(SoundBank.Names);

    public static TheoryData<string> OneShots => new(SoundBank.Names.Where(n => !Loops.Contains(n)));

    public static TheoryData<string> LoopingSounds => new(Loops);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_named_sound_is_there_audible_and_within_full_scale(string name)
    {
        AudioClip clip = SoundBank.Shared[name];

        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(clip.SampleCount / 44100f, clip.Length, 4);
        float peak = 0f;
        // Kept in double because a long clip adds up very many small squares.
        double energy = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }

        double rms = Math.Sqrt(energy / clip.SampleCount);
        Assert.InRange(peak, 0.3f, 1f);
        // The peak alone would accept a single loud sample in silence: one of 0.5 among 44100
        // gives an rms of about 0.002 and fails here.
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:0.0000})");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_dies_away_before_its_end_instead_of_being_cut_off(string name)
    {
        ReadOnlySpan<float> s = SoundBank.Shared[name].Samples;
        int tail = s.Length / 10;

        // The last tenth holds the ring-out, far below the body of the sound.
        Assert.True(Peak(s[^tail..]) < 0.2f * Peak(s), $"{name} is still loud at its end");
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a click");
    }

    [Theory]
    [MemberData(nameof(LoopingSounds))]
    public void A_loop_joins_its_end_to_its_start_without_a_seam(string name)
    {
        ReadOnlySpan<float> s = SoundBank.Shared[name].Samples;
        // Differences between neighbouring samples, one fewer than there are samples.
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
        {
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        // After sorting, this is the step that 99 % do not exceed: index 990 of 1000. Taking the
        // maximum instead would let one sharp attack in the sound excuse a click at the seam.
        float usualStep = steps[(int)(0.99 * steps.Length)];

        // Played in a loop, the last sample is followed by the first: that step must be an
        // ordinary one, no jump (a cut-off note tail would be a click on every repeat).
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= usualStep, $"{name} steps by {seam} where it loops; 99 % of its steps are below {usualStep}");
    }

    [Fact]
    public void The_music_is_a_loop_of_a_fitting_length_with_a_beat_near_100_per_minute()
    {
        AudioClip music = SoundBank.Shared[SoundBank.Music];
        Assert.InRange(music.Length, 16f, 30f);

        // Loudness in 10 ms windows, then the lag (0.3 to 1.5 s) at which it best repeats: a beat
        // of 0.6 s (or its bar halves, 1.2 s) shows as the strongest repetition.
        ReadOnlySpan<float> s = music.Samples;
        // 441 samples are 10 ms at 44100 per second. Samples left over after the last full window
        // are dropped.
        int hop = 441;
        var level = new double[s.Length / hop];
        for (int w = 0; w < level.Length; w++)
        {
            level[w] = Rms(s.Slice(w * hop, hop));
        }

        // Subtracted below so that only changes in loudness count. With the plain levels, steady
        // loudness would score high at each lag and blur the beat.
        double mean = level.Average();
        int bestLag = 0;
        double best = double.MinValue;
        // One lag is one window, so 30 to 150 means 0.3 to 1.5 s.
        for (int lag = 30; lag <= 150; lag++)
        {
            double sum = 0;
            for (int w = 0; w < level.Length; w++)
            {
                // Circular: the music loops.
                sum += (level[w] - mean) * (level[(w + lag) % level.Length] - mean);
            }

            // On a tie the shorter lag is kept.
            if (sum > best)
            {
                best = sum;
                bestLag = lag;
            }
        }

        // A beat of 600 ms is 60 windows, so this is the lag in beats and should be close to a
        // whole number: 120 gives 2, and 62 gives 1.03 and passes, while 90 gives 1.5 and fails.
        float beats = bestLag / 60f;
        Assert.True(Math.Abs(beats - MathF.Round(beats)) < 0.05f && beats >= 0.9f, $"the music repeats best every {bestLag * 10} ms, not on its 600 ms beat");
    }

    [Fact]
    public void The_bank_is_the_same_on_every_run()
    {
        // Two fresh banks instead of the shared one, since comparing the shared bank with itself
        // would prove nothing. Samples must match exactly, without tolerance.
        SoundBank first = SoundBank.Create();
        SoundBank second = SoundBank.Create();

        for (int i = 0; i < first.Clips.Count; i++)
        {
            Assert.Equal(first.Clips[i].Name, second.Clips[i].Name);
            Assert.True(first.Clips[i].Samples.SequenceEqual(second.Clips[i].Samples), $"{first.Clips[i].Name} differs between two syntheses");
        }

        // The clips must also come in the order of the list of names.
        Assert.Equal(SoundBank.Names, first.Clips.Select(c => c.Name));
    }

    [Fact]
    public void An_unknown_sound_name_fails_with_the_names_the_bank_has()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Shared["gunshot"]);

        Assert.Contains("gunshot", e.Message, StringComparison.Ordinal);
        Assert.Contains(SoundBank.Shot, e.Message, StringComparison.Ordinal);
        // Asking this way reports the missing name as false instead of throwing.
        Assert.False(SoundBank.Shared.TryGet("gunshot", out _));
    }

    [Fact]
    public void A_clip_keeps_its_own_copy_of_the_samples_and_refuses_bad_ones()
    {
        float[] samples = [0f, 0.5f, -0.5f, 0f];
        var clip = new AudioClip("blip", samples, 8000);
        // Changed after the clip was made: the clip must still hold 0.5.
        samples[1] = 1f;

        Assert.Equal(0.5f, clip.Samples[1]);
        Assert.Equal(4 / 8000f, clip.Length);
        // Assert.Throws wants the exact type, so a bad sample must give ArgumentException itself,
        // while a bad rate or length must give the out-of-range kind.
        Assert.Throws<ArgumentException>(() => new AudioClip("bad", [0f, float.NaN], 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", [0f], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", -1f));
    }

    /// <summary>
    /// Largest absolute value, so a negative swing counts like a positive one. An empty span gives
    /// 0.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s)
    {
        float peak = 0f;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        return peak;
    }

    /// <summary>
    /// Root of the mean square, the loudness of one window. The span must not be empty, as 0 / 0
    /// would give NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / s.Length);
    }
}
