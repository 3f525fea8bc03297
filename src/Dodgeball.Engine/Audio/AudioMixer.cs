namespace Dodgeball.Engine.Audio;

/// <summary>
/// Groups that sources play through ("Master", and "Music" and "SFX" under it), each attenuated in
/// decibels, and parameters exposed by name that drive a group's attenuation. A source sounds at its
/// volume times the linear factor of its group and of every group above it.
/// </summary>
public sealed class AudioMixer
{
    internal const string MasterGroup = "Master";
    /// <summary>The group music plays through, under "Master".</summary>
    public const string MusicGroup = "Music";
    /// <summary>The group sound effects play through, under "Master".</summary>
    public const string SfxGroup = "SFX";

    /// <summary>At or below this a group is silent (the linear factor is 0, not 10^-4).</summary>
    internal const float SilentDecibels = -80f;

    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);

    /// <summary>A mixer with the "Master", "Music" and "SFX" groups, all at 0 dB and with no parameter exposed.</summary>
    public AudioMixer()
    {
        Master = new AudioMixerGroup(MasterGroup, null);
        _groups.Add(MasterGroup, Master);
        AddGroup(MusicGroup);
        AddGroup(SfxGroup);
    }

    internal AudioMixerGroup Master { get; }

    internal AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Adds a group under another (Master by default).</summary>
    internal AudioMixerGroup AddGroup(string name, string parent = MasterGroup)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_groups.ContainsKey(name))
            throw new ArgumentException("The mixer already has a group named " + name, nameof(name));
        var group = new AudioMixerGroup(name, RequireGroup(parent));
        _groups.Add(name, group);
        return group;
    }

    /// <summary>Lets <see cref="SetFloat"/> and <see cref="GetFloat"/> reach a group's attenuation under a parameter name.</summary>
    public void ExposeParameter(string parameter, string group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _parameters[parameter] = RequireGroup(group);
    }

    /// <summary>Whether a parameter of this name was exposed with <see cref="ExposeParameter"/>.</summary>
    public bool HasParameter(string parameter) => _parameters.ContainsKey(parameter);

    /// <summary>Sets an exposed parameter in decibels; false (and no change) for a name that is not exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (float.IsNaN(decibels) || !_parameters.TryGetValue(parameter, out var group))
            return false;
        group.Decibels = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for a name that is not exposed.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (_parameters.TryGetValue(parameter, out var group))
        {
            decibels = group.Decibels;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>The linear factor a source in the named group gets; an unknown or missing name plays through Master.</summary>
    public float VolumeOf(string? group) =>
        (group != null && _groups.TryGetValue(group, out var g) ? g : Master).EffectiveVolume;

    /// <summary>The linear gain of an attenuation in decibels: 0 dB is 1, and -80 dB or below is silence (0).</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The attenuation in decibels of a linear gain, never below -80 dB (silence).</summary>
    public static float LinearToDecibels(float linear) =>
        linear <= 0f ? SilentDecibels : MathF.Max(SilentDecibels, 20f * MathF.Log10(linear));

    private AudioMixerGroup RequireGroup(string name) =>
        _groups.TryGetValue(name, out var g) ? g : throw new ArgumentException("The mixer has no group named " + name, nameof(name));
}
