namespace Dodgeball.Engine.Input;

/// <summary>Where a touch is in its life on the frame it is read.</summary>
public enum TouchPhase
{
    /// <summary>The finger (or mouse button) went down this frame.</summary>
    Began,
    /// <summary>Held, and it moved since the last frame.</summary>
    Moved,
    /// <summary>Held without moving since the last frame.</summary>
    Stationary,
    /// <summary>Lifted this frame; the touch is gone on the next.</summary>
    Ended,
}
