using Dodgeball.Engine.Core;
using Dodgeball.Match.Controllers;
using Dodgeball.Match.Manager;

namespace Dodgeball.Match.Tutorial;

/// <summary>The first-play lesson.</summary>
public class TutoManager : Component
{
    public virtual void Init(GameManager game, Character? character) { }
}
