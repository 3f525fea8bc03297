namespace Dodgeball.Engine.Input;

/// <summary>Writes this frame's raw pointer and key state.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's raw state, once a frame after <see cref="InputState.BeginFrame"/>; the state derives the edges.</summary>
    void Poll(InputState state);
}
