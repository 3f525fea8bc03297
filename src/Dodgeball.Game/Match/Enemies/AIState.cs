namespace Dodgeball.Match.Enemies;

/// <summary>What an opponent was after in its last frame.</summary>
public enum AIState
{
    Idle = 0,
    NeedBall = 1,
    ReadyToShoot = 2,
}
