using Dodgeball.Engine.Core;
using Dodgeball.Match.Manager;
using Dodgeball.Presentation.Camera;

namespace Dodgeball.Match.Camera;

/// <summary>The camera of the match.</summary>
public class MyCamera : BaseCameraManager
{
    public Transform? Target;

    public virtual void Init(GameManager game) { }

    public virtual void DoUpdate() { }

    public virtual void StartWin() { }
}
