/*
 * Lists the values that can be tuned live, each as an owner, an id and a display name. The owner
 * and id together identify a value, because the id alone repeats: 0 is the speed for Player and
 * the field of view for Camera.
 */
namespace Dodgeball.Tuning.Admin;

/// <summary>The live-tuning rows: every id the player, the enemies and the match camera own, with the value's name.</summary>
public static class TuningIds
{
    /// <summary>
    /// Keep each owner and id pair unique when adding a row. Enemy ids 100 to 108 carry the same
    /// names as Player ids 0 to 8, offset by 100, while the ids from 1000 up are Enemy only and
    /// have gaps, so don't derive an id from a row's position.
    /// </summary>
    public static readonly IReadOnlyList<(TweakOwner Owner, int Id, string Name)> All = new[]
    {
        (TweakOwner.Player, 0, "Speed"),
        (TweakOwner.Player, 1, "Min speed multiplier"),
        (TweakOwner.Player, 2, "Direction lerp"),
        (TweakOwner.Player, 3, "Charge time"),
        (TweakOwner.Player, 4, "View distance"),
        (TweakOwner.Player, 5, "View angle"),
        (TweakOwner.Player, 6, "Shoot speed"),
        (TweakOwner.Player, 7, "Preview distance"),
        (TweakOwner.Player, 8, "Catch angle"),
        (TweakOwner.Enemy, 100, "Speed"),
        (TweakOwner.Enemy, 101, "Min speed multiplier"),
        (TweakOwner.Enemy, 102, "Direction lerp"),
        (TweakOwner.Enemy, 103, "Charge time"),
        (TweakOwner.Enemy, 104, "View distance"),
        (TweakOwner.Enemy, 105, "View angle"),
        (TweakOwner.Enemy, 106, "Shoot speed"),
        (TweakOwner.Enemy, 107, "Preview distance"),
        (TweakOwner.Enemy, 108, "Catch angle"),
        (TweakOwner.Enemy, 1000, "Exploration distance"),
        (TweakOwner.Enemy, 1001, "Avoidance distance"),
        (TweakOwner.Enemy, 1004, "Aim timing"),
        (TweakOwner.Enemy, 1005, "Chase time"),
        (TweakOwner.Camera, 0, "Field of view"),
        (TweakOwner.Camera, 1, "Orbit radius"),
        (TweakOwner.Camera, 2, "Orbit polar"),
        (TweakOwner.Camera, 3, "Orbit elevation"),
        (TweakOwner.Camera, 4, "Position lerp speed"),
        (TweakOwner.Camera, 5, "Rotation lerp speed"),
        (TweakOwner.Camera, 6, "View offset Y"),
        (TweakOwner.Camera, 7, "View offset Z"),
    };
}
