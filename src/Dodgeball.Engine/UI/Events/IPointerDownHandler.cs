namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer went down on this element; the nearest handler up the hierarchy receives it.</summary>
public interface IPointerDownHandler
{
    /// <summary>Called on the main thread when the pointer goes down on this element.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnPointerDown(PointerEventData eventData);
}
