using System.Numerics;
using Dodgeball.Frame.Data;

namespace Dodgeball.Presentation.Camera;

/// <summary>A timed shake: strength in hundredths of a world unit along the camera's x and y, length and delay.</summary>
[Serializable]
public sealed class ShakeSettings : BaseDataSettings
{
    public Vector2 Factor;
    public float durationSecs;
    public float delaySecs;

    public ShakeSettings()
    {
    }

    public ShakeSettings(Vector2 factor, float durationSecs, float delaySecs = 0f)
    {
        Factor = factor;
        this.durationSecs = durationSecs;
        this.delaySecs = delaySecs;
    }

    public float Force => (Factor.X + Factor.Y) * durationSecs;

    public bool IsBiggerThan(ShakeSettings other) => Force >= other.Force;
}
