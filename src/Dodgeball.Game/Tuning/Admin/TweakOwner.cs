namespace Dodgeball.Tuning.Admin;

/// <summary>Who answers a live-tuning id: the player, the enemies (read from the first) or the match camera.</summary>
public enum TweakOwner
{
    Player,
    Enemy,
    Camera,
}
