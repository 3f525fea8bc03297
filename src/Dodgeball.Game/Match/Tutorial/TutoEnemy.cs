using Dodgeball.Engine.Core;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Enemies;
using Dodgeball.Match.Manager;

namespace Dodgeball.Match.Tutorial;

/// <summary>The tutorial's passive opponent: it only sets itself up; the lesson drives it.</summary>
public class TutoEnemy : EntityController
{
    public GameObject? BoyHairs;
    public GameObject? GirlHairs;

    public override void Init(GameManager? game)
    {
        base.Init(game!);
        EnemyHairs.ShowOne(BoyHairs, GirlHairs);
    }
}
