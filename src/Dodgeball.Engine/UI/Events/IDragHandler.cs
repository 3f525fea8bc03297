namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer held on this element moved during a drag; the nearest handler up the hierarchy is the drag target.</summary>
public interface IDragHandler
{
    /// <summary>Called on the main thread in each frame the pointer moves during the drag.</summary>
    /// <param name="eventData">The pointer's state now; the event system reuses it, so keep nothing of it past the call.</param>
    void OnDrag(PointerEventData eventData);
}
