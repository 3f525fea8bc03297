using Dodgeball.Engine.Core;

namespace Dodgeball.Presentation.Camera;

/// <summary>The base of a game's camera manager; the shake offset joins with the camera issue.</summary>
public abstract class BaseCameraManager : Component
{
    public virtual void Reset() { }
}
