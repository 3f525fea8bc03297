/*
 * Holds one transition in index form, copying its timing settings from the AnimatorTransition once
 * at construction, so later edits to that transition do not show here.
 */
namespace Dodgeball.Engine.Animation;

internal sealed class CompiledTransition
{
    public CompiledTransition(AnimatorTransition source, int destination, CompiledCondition[] conditions, int[] triggers)
    {
        Source = source;
        Destination = destination;
        Conditions = conditions;
        // Stored as passed, not derived from the conditions here, so the caller must keep the two
        // in step.
        Triggers = triggers;
        HasExitTime = source.HasExitTime;
        ExitTime = source.ExitTime;
        Duration = source.Duration;
        CanTransitionToSelf = source.CanTransitionToSelf;
    }

    public AnimatorTransition Source { get; }
    internal int Destination { get; }
    internal CompiledCondition[] Conditions { get; }

    /// <summary>The trigger parameters reset when the transition is taken.</summary>
    internal int[] Triggers { get; }

    internal bool HasExitTime { get; }
    /// <summary>
    /// Counts only when HasExitTime is true; a source that never set one still gives 1.
    /// </summary>
    internal float ExitTime { get; }
    public float Duration { get; }
    internal bool CanTransitionToSelf { get; }
}
