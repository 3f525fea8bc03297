namespace Dodgeball.Engine.Core;

/// <summary>A component that wants a call after the frame's updates and animation.</summary>
public interface ILateUpdate
{
    /// <summary>Called once a frame after every update and the animation pass.</summary>
    void LateUpdate();
}
