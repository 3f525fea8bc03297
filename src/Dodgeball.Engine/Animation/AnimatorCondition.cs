namespace Dodgeball.Engine.Animation;

/// <summary>One test on a parameter; a transition is taken when all of its conditions hold.</summary>
internal readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);
