namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer went down and up on this element without being dragged away to another handler.</summary>
public interface IPointerClickHandler
{
    /// <summary>Called on the main thread on the release that completes a click on this element.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnPointerClick(PointerEventData eventData);
}
