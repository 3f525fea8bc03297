namespace Dodgeball.Engine.Audio;

/// <summary>
/// Builds clips in code so that the game ships no sound files: start from a tone, a sweep, noise or
/// silence, shape it (envelope, gain, vibrato, tremolo, low-pass), combine pieces (mix, concat), then
/// <see cref="Build"/>. Every step works in place on this builder and returns it.
/// <code>var hit = SoundSynth.Noise(0.15f, NoiseColor.Brown, seed: 3).LowPass(900).Envelope(0.002f, 0.05f, 0.3f, 0.08f).Build("Hit");</code>
/// </summary>
public sealed class SoundSynth
{
    private float[] _samples;

    private SoundSynth(float[] samples, int sampleRate)
    {
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Samples per second of the sound being built.</summary>
    public int SampleRate { get; }
    /// <summary>The number of samples built so far.</summary>
    public int SampleCount => _samples.Length;
    /// <summary>Length of the sound built so far, in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>The samples so far (not yet clamped).</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>A builder holding the given seconds of silence, to mix pieces into.</summary>
    public static SoundSynth Silence(float seconds, int sampleRate = AudioClip.DefaultSampleRate) =>
        new(new float[SampleCountOf(seconds, sampleRate)], sampleRate);

    /// <summary>A steady tone of full amplitude.</summary>
    public static SoundSynth Tone(float frequency, float seconds, Waveform waveform = Waveform.Sine, int sampleRate = AudioClip.DefaultSampleRate) =>
        Sweep(frequency, frequency, seconds, waveform, false, sampleRate);

    /// <summary>
    /// A tone whose frequency glides from <paramref name="startFrequency"/> to <paramref name="endFrequency"/>,
    /// linearly in hertz or, when <paramref name="exponential"/>, evenly in pitch (sounds more natural).
    /// </summary>
    public static SoundSynth Sweep(float startFrequency, float endFrequency, float seconds, Waveform waveform = Waveform.Sine,
        bool exponential = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startFrequency);
        ArgumentOutOfRangeException.ThrowIfNegative(endFrequency);
        if (exponential && (startFrequency <= 0f || endFrequency <= 0f))
            throw new ArgumentOutOfRangeException(nameof(startFrequency), "An exponential sweep needs frequencies above 0");
        var samples = new float[SampleCountOf(seconds, sampleRate)];
        var n = samples.Length;
        // Phase is accumulated rather than computed from t so the wave stays continuous while the frequency moves.
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var u = n > 1 ? i / (double)(n - 1) : 0.0;
            var f = exponential
                ? startFrequency * Math.Pow(endFrequency / (double)startFrequency, u)
                : startFrequency + (endFrequency - startFrequency) * u;
            samples[i] = Wave(waveform, phase);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new SoundSynth(samples, sampleRate);
    }

    /// <summary>Noise of a colour, the same for the same seed; pink and brown are scaled to a peak of 1.</summary>
    public static SoundSynth Noise(float seconds, NoiseColor color = NoiseColor.White, int seed = 0, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var samples = new float[SampleCountOf(seconds, sampleRate)];
        var random = new Random(seed);
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var white = random.NextDouble() * 2.0 - 1.0;
            switch (color)
            {
                case NoiseColor.White:
                    samples[i] = (float)white;
                    break;
                case NoiseColor.Pink:
                    // Paul Kellet's filter: a sum of one-pole low-passes approximating -3 dB per octave.
                    b0 = 0.99886 * b0 + white * 0.0555179;
                    b1 = 0.99332 * b1 + white * 0.0750759;
                    b2 = 0.96900 * b2 + white * 0.1538520;
                    b3 = 0.86650 * b3 + white * 0.3104856;
                    b4 = 0.55000 * b4 + white * 0.5329522;
                    b5 = -0.7616 * b5 - white * 0.0168980;
                    samples[i] = (float)(b0 + b1 + b2 + b3 + b4 + b5 + b6 + white * 0.5362);
                    b6 = white * 0.115926;
                    break;
                default:
                    // Leaky integration of white noise: a random walk that does not drift away.
                    brown = (brown + 0.02 * white) / 1.02;
                    samples[i] = (float)brown;
                    break;
            }
        }
        var synth = new SoundSynth(samples, sampleRate);
        if (color != NoiseColor.White)
            synth.Normalize();
        return synth;
    }

    /// <summary>
    /// Attack-decay-sustain-release: rises linearly from 0 to 1 over <paramref name="attack"/> seconds,
    /// falls to <paramref name="sustain"/> over <paramref name="decay"/>, holds, and fades to 0 over the
    /// last <paramref name="release"/> seconds so that the final sample is silent.
    /// </summary>
    public SoundSynth Envelope(float attack, float decay, float sustain, float release)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(attack);
        ArgumentOutOfRangeException.ThrowIfNegative(decay);
        ArgumentOutOfRangeException.ThrowIfNegative(release);
        if (sustain is < 0f or > 1f || float.IsNaN(sustain))
            throw new ArgumentOutOfRangeException(nameof(sustain), "Sustain is a level between 0 and 1");
        var n = _samples.Length;
        var end = (n - 1) / (double)SampleRate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            double level;
            if (t < attack)
                level = t / attack;
            else if (t < attack + decay)
                level = 1.0 - (1.0 - sustain) * (t - attack) / decay;
            else
                level = sustain;
            if (release > 0f)
                level *= Math.Clamp((end - t) / release, 0.0, 1.0);
            _samples[i] *= (float)level;
        }
        return this;
    }

    /// <summary>Multiplies every sample by the factor; <see cref="Build"/> clamps what goes past [-1, 1].</summary>
    public SoundSynth Gain(float factor)
    {
        for (var i = 0; i < _samples.Length; i++)
            _samples[i] *= factor;
        return this;
    }

    /// <summary>Scales so that the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public SoundSynth Normalize(float peak = 1f)
    {
        var max = 0f;
        for (var i = 0; i < _samples.Length; i++)
            max = MathF.Max(max, MathF.Abs(_samples[i]));
        return max > 0f ? Gain(peak / max) : this;
    }

    /// <summary>Adds another sound over this one from the start; the result lasts as long as the longer.</summary>
    public SoundSynth Mix(SoundSynth other, float otherGain = 1f)
    {
        RequireSameRate(other);
        if (other._samples.Length > _samples.Length)
            Array.Resize(ref _samples, other._samples.Length);
        for (var i = 0; i < other._samples.Length; i++)
            _samples[i] += other._samples[i] * otherGain;
        return this;
    }

    /// <summary>Appends another sound after this one.</summary>
    public SoundSynth Concat(SoundSynth other)
    {
        RequireSameRate(other);
        var start = _samples.Length;
        Array.Resize(ref _samples, start + other._samples.Length);
        other._samples.CopyTo(_samples, start);
        return this;
    }

    /// <summary>
    /// Wobbles the pitch by up to <paramref name="depthSemitones"/> at <paramref name="rate"/> Hz, by
    /// reading the sound through a delay that swings sinusoidally (the delay's slope is the pitch change).
    /// </summary>
    public SoundSynth Vibrato(float rate, float depthSemitones)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        ArgumentOutOfRangeException.ThrowIfNegative(depthSemitones);
        var ratioSwing = Math.Pow(2.0, depthSemitones / 12.0) - 1.0;
        var amplitude = ratioSwing / (2.0 * Math.PI * rate) * SampleRate;
        var source = _samples;
        var result = new float[source.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var delay = amplitude * (1.0 + Math.Sin(2.0 * Math.PI * rate * i / SampleRate));
            result[i] = SampleAt(source, i - delay);
        }
        _samples = result;
        return this;
    }

    /// <summary>Wobbles the loudness: depth 0 changes nothing, depth 1 swings between silence and full.</summary>
    public SoundSynth Tremolo(float rate, float depth)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        depth = Math.Clamp(depth, 0f, 1f);
        for (var i = 0; i < _samples.Length; i++)
        {
            var wave = 0.5 + 0.5 * Math.Cos(2.0 * Math.PI * rate * i / SampleRate);
            _samples[i] *= (float)(1.0 - depth * (1.0 - wave));
        }
        return this;
    }

    /// <summary>A one-pole low-pass: softens the highs above <paramref name="cutoff"/> Hz (thuds from noise).</summary>
    public SoundSynth LowPass(float cutoff)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cutoff);
        var dt = 1.0 / SampleRate;
        var rc = 1.0 / (2.0 * Math.PI * cutoff);
        var alpha = dt / (rc + dt);
        var y = 0.0;
        for (var i = 0; i < _samples.Length; i++)
        {
            y += alpha * (_samples[i] - y);
            _samples[i] = (float)y;
        }
        return this;
    }

    /// <summary>The clip of this sound; samples beyond [-1, 1] are clipped (the builder can be reused).</summary>
    public AudioClip Build(string name)
    {
        var samples = new float[_samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = _samples[i];
            samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        return new AudioClip(name, samples, SampleRate);
    }

    private static float Wave(Waveform waveform, double phase) => waveform switch
    {
        Waveform.Sine => (float)Math.Sin(2.0 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(1.0 - 4.0 * Math.Abs(phase - 0.5)),
        Waveform.Saw => (float)(2.0 * phase - 1.0),
        _ => throw new ArgumentOutOfRangeException(nameof(waveform)),
    };

    private static float SampleAt(float[] samples, double position)
    {
        if (position < 0)
            return 0f;
        var i = (int)position;
        if (i >= samples.Length - 1)
            return i < samples.Length ? samples[i] : 0f;
        var f = (float)(position - i);
        return samples[i] + (samples[i + 1] - samples[i]) * f;
    }

    private static int SampleCountOf(float seconds, int sampleRate)
    {
        if (seconds < 0f || float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A length must be 0 or more seconds");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        return (int)Math.Round(seconds * (double)sampleRate);
    }

    private void RequireSameRate(SoundSynth other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate)
            throw new ArgumentException($"Sample rates differ ({other.SampleRate} Hz and {SampleRate} Hz)", nameof(other));
    }
}
