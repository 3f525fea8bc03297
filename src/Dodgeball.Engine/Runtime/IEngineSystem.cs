namespace Dodgeball.Engine.Runtime;

/// <summary>
/// A service of the engine that takes part in the frame (physics, animation, particles, audio).
/// Each call has a place in the frame order; a system implements only those it needs.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After the fixed-update calls of one physics step.</summary>
    void FixedStep(float stepSeconds) { }

    /// <summary>After updates and routines: state machines advance.</summary>
    void Animate(float deltaSeconds) { }

    /// <summary>After late updates: particles, trails and lines advance.</summary>
    void LateAdvance(float deltaSeconds) { }

    /// <summary>At the end of the frame, after deferred destruction and scene work.</summary>
    void EndOfFrame() { }
}
