/*
 * Checks synthesized sound by measuring its samples rather than comparing stored audio.
 * RisingCrossings counts cycles and so gives frequency, while Roughness gives the average jump
 * between neighbouring samples and so ranks noise by how much high frequency it holds. The tests
 * build short sounds with SoundSynth, cut windows out of the samples where pitch changes over
 * time, and compare the measurements with ranges worked out by hand. Window positions are computed
 * from Rate, so the sounds being cut must use the default sample rate.
 */
using Dodgeball.Engine.Audio;

namespace Dodgeball.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>
    /// Each name must have an arm in Make, which throws for an unknown one. The lengths differ so
    /// that rounding to whole samples is tried at several durations.
    /// </summary>
    public static TheoryData<string, float> Sounds => new()
    {
        { "sine", 0.5f },
        { "square", 0.25f },
        { "triangle", 1f },
        { "saw", 0.1f },
        { "sweep", 0.75f },
        { "white", 0.3f },
        { "pink", 0.3f },
        { "brown", 0.3f },
        { "loud mix", 0.4f },
        { "vibrato", 0.6f },
    };

    private static SoundSynth Make(string kind, float seconds) => kind switch
    {
        "sine" => SoundSynth.Tone(440f, seconds),
        "square" => SoundSynth.Tone(220f, seconds, Waveform.Square),
        "triangle" => SoundSynth.Tone(330f, seconds, Waveform.Triangle),
        "saw" => SoundSynth.Tone(110f, seconds, Waveform.Saw),
        "sweep" => SoundSynth.Sweep(200f, 1200f, seconds, Waveform.Sine, exponential: true),
        "white" => SoundSynth.Noise(seconds, NoiseColor.White, 1),
        "pink" => SoundSynth.Noise(seconds, NoiseColor.Pink, 1),
        "brown" => SoundSynth.Noise(seconds, NoiseColor.Brown, 1),
        "loud mix" => SoundSynth.Tone(300f, seconds).Gain(2f).Mix(SoundSynth.Noise(seconds, NoiseColor.White, 2), 0.8f),
        "vibrato" => SoundSynth.Tone(440f, seconds).Vibrato(6f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_built_clip_lasts_what_was_asked_and_no_sample_leaves_minus_one_to_one(string kind, float seconds)
    {
        var clip = Make(kind, seconds).Build(kind);

        Assert.Equal((int)Math.Round(seconds * Rate), clip.SampleCount);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(kind, clip.Name);
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            Assert.InRange(s, -1f, 1f);
            peak = Math.Max(peak, Math.Abs(s));
        }
        // Full scale, not silent or scaled down by mistake.
        Assert.True(peak > 0.95f, kind + " peaks at " + peak);
    }

    /// <summary>
    /// Over one second the number of rising crossings is the frequency itself. One count of slack
    /// covers a cycle that begins exactly on the first sample, which has no earlier sample to cross
    /// from.
    /// </summary>
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_tone_has_its_frequency_in_every_waveform(Waveform waveform)
    {
        var samples = SoundSynth.Tone(440f, 1f, waveform).Samples;

        Assert.InRange(RisingCrossings(samples), 439, 441);
    }

    /// <summary>
    /// The mean of a linear sweep from 200 to 800 Hz is 500. When pitch rises evenly it is (800 -
    /// 200) / ln(4), about 432.8, because more time is spent at the low end.
    /// </summary>
    [Theory]
    [InlineData(false, 500f)]
    [InlineData(true, 432.8f)]
    public void A_sweep_glides_between_its_frequencies_linearly_or_evenly_in_pitch(bool exponential, float meanFrequency)
    {
        var samples = SoundSynth.Sweep(200f, 800f, 1f, Waveform.Sine, exponential).Samples;

        Assert.InRange(RisingCrossings(samples), meanFrequency - 2f, meanFrequency + 2f);
        // The first and last tenths are counted too, since a steady tone at the mean frequency
        // would pass the check above. The linear sweep gives about 23 and 77 cycles there, the
        // exponential one about 21 and 75; both ranges admit either kind.
        Assert.InRange(RisingCrossings(samples[..(Rate / 10)]), 19, 31);
        Assert.InRange(RisingCrossings(samples[^(Rate / 10)..]), 72, 81);
    }

    [Fact]
    public void The_envelope_rises_through_the_attack_settles_at_the_sustain_and_releases_to_zero()
    {
        // A steady level of 1 makes the samples the envelope itself.
        var samples = SoundSynth.Tone(0f, 1f, Waveform.Square).Envelope(0.1f, 0.2f, 0.5f, 0.3f).Samples.ToArray();
        float At(float t) => samples[(int)Math.Round(t * Rate)];

        // The arguments are attack 0.1 s, decay 0.2 s, sustain level 0.5 and release 0.3 s. The
        // level therefore peaks at 0.1 s, is halfway down to the sustain at 0.2 s, holds from 0.3
        // s to 0.7 s, and is halfway to zero at 0.85 s.
        Assert.Equal(0f, samples[0]);
        for (var i = 1; i < Rate / 10; i++)
            Assert.True(samples[i] > samples[i - 1], "the attack falls at sample " + i);
        Assert.Equal(0.5f, At(0.05f), 3);
        Assert.Equal(1f, At(0.1f), 3);
        Assert.Equal(0.75f, At(0.2f), 3);
        Assert.Equal(0.5f, At(0.3f), 3);
        Assert.Equal(0.5f, At(0.7f), 3);
        Assert.Equal(0.25f, At(0.85f), 2);
        Assert.Equal(0f, samples[^1]);
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_different_for_another()
    {
        var a = SoundSynth.Noise(0.2f, NoiseColor.Pink, 42).Samples.ToArray();
        var again = SoundSynth.Noise(0.2f, NoiseColor.Pink, 42).Samples.ToArray();
        var other = SoundSynth.Noise(0.2f, NoiseColor.Pink, 43).Samples.ToArray();

        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
    }

    /// <summary>
    /// The same seed is used throughout, so the results are repeatable and the fixed ratios can't
    /// fail by chance.
    /// </summary>
    [Fact]
    public void Redder_noise_and_low_passed_noise_change_less_from_sample_to_sample()
    {
        var white = Roughness(SoundSynth.Noise(0.5f, NoiseColor.White, 5).Samples);
        var pink = Roughness(SoundSynth.Noise(0.5f, NoiseColor.Pink, 5).Samples);
        var brown = Roughness(SoundSynth.Noise(0.5f, NoiseColor.Brown, 5).Samples);
        var filtered = Roughness(SoundSynth.Noise(0.5f, NoiseColor.White, 5).LowPass(500f).Samples);

        Assert.True(white > 2f * pink, $"white {white}, pink {pink}");
        Assert.True(pink > 2f * brown, $"pink {pink}, brown {brown}");
        Assert.True(filtered < white / 5f, $"white {white}, filtered {filtered}");
    }

    [Fact]
    public void Vibrato_swings_the_frequency_by_its_depth_at_its_rate()
    {
        var samples = SoundSynth.Tone(440f, 1f).Vibrato(5f, 1f).Samples;
        var lowest = int.MaxValue;
        var highest = 0;
        // A tenth of a second is half a wobble: windows centred on its peaks and troughs lean high or low.
        for (var w = 0; w < 9; w++)
        {
            // Window w starts at 0.05 + 0.1w seconds, so the ninth ends at 0.95 s, inside the
            // one-second tone. A tenth of a second at 423 Hz holds about 42 cycles and at 457 Hz
            // about 46.
            var n = RisingCrossings(samples.Slice(Rate / 20 + w * Rate / 10, Rate / 10));
            lowest = Math.Min(lowest, n);
            highest = Math.Max(highest, n);
        }

        // One semitone either side of 440 Hz is 415 to 466 Hz; half a wobble averages 423 and 457 Hz.
        Assert.InRange(lowest, 41, 43);
        Assert.InRange(highest, 45, 47);
        // Over five whole wobbles the swings up and down nearly cancel, leaving the base
        // frequency.
        Assert.InRange(RisingCrossings(samples), 436, 444);
    }

    [Fact]
    public void Mix_lasts_as_long_as_the_longer_and_concat_as_both()
    {
        var mixed = SoundSynth.Tone(200f, 0.2f).Mix(SoundSynth.Silence(0.5f));
        var joined = SoundSynth.Tone(200f, 0.2f).Concat(SoundSynth.Tone(300f, 0.3f));

        Assert.Equal(0.5f, mixed.Length, 4);
        Assert.Equal(0.5f, joined.Length, 4);
        // Skips the first 0.2 s, so only the second tone is counted: 300 Hz for 0.3 s is 90
        // cycles. This proves the parts follow each other rather than overlap.
        Assert.InRange(RisingCrossings(joined.Samples[(Rate / 5)..]), 89, 91);
        // Sounds with different sample rates are refused, not resampled.
        Assert.Throws<ArgumentException>(() => SoundSynth.Tone(200f, 0.1f).Mix(SoundSynth.Tone(200f, 0.1f, sampleRate: 22050)));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Tone(200f, -1f));
    }

    /// <summary>
    /// Counts steps from below zero to zero or above, one per cycle for a plain wave. Treating zero
    /// as the upper side means a sample of exactly zero is counted once, not twice.
    /// </summary>
    private static int RisingCrossings(ReadOnlySpan<float> samples)
    {
        var n = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0f && samples[i] >= 0f)
                n++;
        return n;
    }

    /// <summary>
    /// Sums in double so that thousands of small differences don't lose precision. It divides by
    /// the number of neighbouring pairs, so it needs at least two samples.
    /// </summary>
    private static float Roughness(ReadOnlySpan<float> samples)
    {
        var sum = 0.0;
        for (var i = 1; i < samples.Length; i++)
            sum += Math.Abs(samples[i] - samples[i - 1]);
        return (float)(sum / (samples.Length - 1));
    }
}
