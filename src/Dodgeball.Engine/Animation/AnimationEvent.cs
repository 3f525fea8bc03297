namespace Dodgeball.Engine.Animation;

/// <summary>A named mark at a time of a clip (seconds from its start).</summary>
public readonly record struct AnimationEvent(float Time, string Name);
