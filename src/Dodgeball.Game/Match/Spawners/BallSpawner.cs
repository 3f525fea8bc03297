using Dodgeball.Match.Balls;
using Dodgeball.Match.Manager;
using Dodgeball.Toolbox.Things;

namespace Dodgeball.Match.Spawners;

/// <summary>A pad that spawns a ball and hands it to the first character that touches it.</summary>
public class BallSpawner : BaseThing
{
    protected Ball? _ball;

    public bool HasBall => _ball != null && !_ball.IsDestroyed;

    public virtual void Init(GameManager game) { }
}
