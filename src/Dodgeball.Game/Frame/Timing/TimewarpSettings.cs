using Dodgeball.Engine.Mathematics;
using Dodgeball.Frame.Data;

namespace Dodgeball.Frame.Timing;

/// <summary>A slow-motion (or speed-up) effect: the time scale by normalised time, over a real-time duration.</summary>
[Serializable]
public sealed class TimewarpSettings : BaseDataSettings
{
    public float DurationTimewarp;
    public AnimationCurve TimeScaleSinceStartWarp = new();
}
