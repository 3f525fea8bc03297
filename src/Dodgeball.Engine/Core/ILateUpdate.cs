namespace Dodgeball.Engine.Core;

/// <summary>A component that wants a call after the frame's updates and animation.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}
