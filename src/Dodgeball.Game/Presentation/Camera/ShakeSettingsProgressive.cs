using System.Numerics;
using Dodgeball.Frame.Data;

namespace Dodgeball.Presentation.Camera;

/// <summary>A progressive shake: strength as a timed shake's, swinging at a frequency.</summary>
[Serializable]
public sealed class ShakeSettingsProgressive : BaseDataSettings
{
    public Vector2 Factor;
    public float Frequency;

    public ShakeSettingsProgressive()
    {
    }

    public ShakeSettingsProgressive(Vector2 factor, float frequency)
    {
        Factor = factor;
        Frequency = frequency;
    }

    public float Force => Factor.X + Factor.Y;

    public bool IsBiggerThan(ShakeSettingsProgressive other) => Force >= other.Force;
}
