namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer that went down on this element was released, wherever it is now.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called on the main thread when the pointer that went down on this element is released.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnPointerUp(PointerEventData eventData);
}
