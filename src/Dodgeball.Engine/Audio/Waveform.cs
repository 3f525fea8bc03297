namespace Dodgeball.Engine.Audio;

/// <summary>The shape of one period of a synthesised tone.</summary>
public enum Waveform
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>1 for the first half of each period, -1 for the second.</summary>
    Square,
    /// <summary>Straight ramps from -1 up to 1 at mid-period and back down.</summary>
    Triangle,
    /// <summary>A ramp from -1 up to 1 in each period, then a drop.</summary>
    Saw,
}
