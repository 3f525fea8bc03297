namespace Dodgeball.Engine.Core;

/// <summary>A component that wants a call before every physics step.</summary>
public interface IFixedUpdate
{
    /// <summary>Called before each physics step, with the fixed step as the frame time.</summary>
    void FixedUpdate();
}
