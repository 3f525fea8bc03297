namespace Dodgeball.Engine.Audio;

/// <summary>
/// A mono sound held as float samples in [-1, 1]. Clips are made in code (see <see cref="SoundSynth"/>)
/// and shared between sources like any asset.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate clips are made at unless they say otherwise, in samples per second.</summary>
    public const int DefaultSampleRate = 44100;

    private readonly float[] _samples;

    /// <summary>A clip over the given samples, which it keeps without copying (the caller must not change them afterwards).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name, as logs show it.</summary>
    public string Name { get; }
    /// <summary>Samples per second, positive.</summary>
    public int SampleRate { get; }
    /// <summary>Always 1: clips are mono.</summary>
    public int Channels => 1;
    /// <summary>The number of samples; <see cref="Length"/> gives the same in seconds.</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>The samples, each in [-1, 1].</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <inheritdoc/>
    public override string ToString() => Name;
}
