using Dodgeball.Engine.Core;

namespace Dodgeball.Match.Balls;

/// <summary>A dodgeball.</summary>
public class Ball : Component
{
    public bool Grounded;

    public virtual void Disappear() => GameObject.Destroy(GameObject);
}
