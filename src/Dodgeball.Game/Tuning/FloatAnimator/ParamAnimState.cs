namespace Dodgeball.Tuning.FloatAnimator;

/// <summary>The run state of a float parameter animator; only the two playing states advance.</summary>
public enum ParamAnimState
{
    None = 0,
    PlayForward = 1,
    Stopped = 2,
    PlayBackward = 3,
}
