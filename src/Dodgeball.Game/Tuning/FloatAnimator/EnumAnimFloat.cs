namespace Dodgeball.Tuning.FloatAnimator;

/// <summary>What drives a float parameter animator: elapsed time, or the main camera's heading.</summary>
public enum EnumAnimFloat
{
    Time = 0,
    CameraAngleY = 1,
}
