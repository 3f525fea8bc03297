namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer left this element and its children.</summary>
public interface IPointerExitHandler
{
    /// <summary>Called on the main thread when the pointer leaves this element.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnPointerExit(PointerEventData eventData);
}
