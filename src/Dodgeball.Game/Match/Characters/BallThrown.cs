using Dodgeball.Toolbox.Events;

namespace Dodgeball.Match.Characters;

/// <summary>A character let a ball go: who threw, at whom (none for a throw straight ahead), from how far.</summary>
public sealed class BallThrown : GameEvent
{
    public CharacterEntity? Thrower;
    public ITargetable? Target;

    /// <summary>
    /// Horizontal distance from the thrower to the target when the throw started (the wind-up
    /// comes before the release); 0 without a target.
    /// </summary>
    public float Distance;
}
