namespace Dodgeball.Engine.Core;

/// <summary>A component that wants a call every frame while it is enabled and active.</summary>
public interface IUpdate
{
    /// <summary>Called once a frame, in the order the components were enabled.</summary>
    void Update();
}
