namespace Dodgeball.Engine.Audio;

/// <summary>How noise energy falls with frequency: flat (white), -3 dB per octave (pink), -6 dB per octave (brown).</summary>
public enum NoiseColor
{
    /// <summary>Equal energy at every frequency: hiss.</summary>
    White,
    /// <summary>-3 dB per octave: rain, wind.</summary>
    Pink,
    /// <summary>-6 dB per octave: rumble.</summary>
    Brown,
}
