namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer moved onto this element (or one of its children).</summary>
public interface IPointerEnterHandler
{
    /// <summary>Called on the main thread when the pointer comes over this element.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnPointerEnter(PointerEventData eventData);
}
