namespace Dodgeball.Engine.Input;

/// <summary>Writes this frame's raw pointer and key state.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
