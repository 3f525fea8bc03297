namespace Dodgeball.Engine.Animation;

internal sealed class CompiledTransition
{
    public CompiledTransition(AnimatorTransition source, int destination, CompiledCondition[] conditions, int[] triggers)
    {
        Source = source;
        Destination = destination;
        Conditions = conditions;
        Triggers = triggers;
        HasExitTime = source.HasExitTime;
        ExitTime = source.ExitTime;
        Duration = source.Duration;
        CanTransitionToSelf = source.CanTransitionToSelf;
    }

    public AnimatorTransition Source { get; }
    public int Destination { get; }
    public CompiledCondition[] Conditions { get; }

    /// <summary>The trigger parameters reset when the transition is taken.</summary>
    public int[] Triggers { get; }

    public bool HasExitTime { get; }
    public float ExitTime { get; }
    public float Duration { get; }
    public bool CanTransitionToSelf { get; }
}
