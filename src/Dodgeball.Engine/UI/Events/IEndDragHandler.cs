namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer was released after a drag, before the drag target is forgotten.</summary>
public interface IEndDragHandler
{
    /// <summary>Called once, on the main thread, when the dragging pointer is released.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnEndDrag(PointerEventData eventData);
}
