namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer held on this element moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called once, on the main thread, when a drag of this element starts.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnBeginDrag(PointerEventData eventData);
}
