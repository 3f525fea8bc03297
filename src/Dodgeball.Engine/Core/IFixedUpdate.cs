namespace Dodgeball.Engine.Core;

/// <summary>A component that wants a call before every physics step.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}
