using Dodgeball.Match.Controllers;

namespace Dodgeball.Match.Enemies;

/// <summary>The controller of an AI opponent.</summary>
public class EnemyCharacter : EntityController
{
    public float ExplorationDistance;
    public float AvoidanceDistance;
    public float AimTiming;
    public float ChaseTime;

    public virtual void DoLateUpdate() { }
}
