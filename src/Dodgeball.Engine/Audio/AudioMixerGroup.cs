namespace Dodgeball.Engine.Audio;

/// <summary>A bus of the mixer: its own attenuation in decibels, under a parent whose attenuation adds to it.</summary>
internal sealed class AudioMixerGroup
{
    private float _decibels;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Attenuation of this group alone; <see cref="AudioMixer.SilentDecibels"/> or less is silence.</summary>
    public float Decibels
    {
        get => _decibels;
        set
        {
            if (float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A volume in decibels cannot be NaN");
            _decibels = value;
        }
    }

    /// <summary>The linear factor of this group and every group above it.</summary>
    public float EffectiveVolume
    {
        get
        {
            var v = 1f;
            for (var g = this; g != null; g = g.Parent)
                v *= AudioMixer.DecibelsToLinear(g._decibels);
            return v;
        }
    }

    public override string ToString() => Name;
}
