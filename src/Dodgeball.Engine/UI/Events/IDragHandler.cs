namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer held on this element moved during a drag; the nearest handler up the hierarchy is the drag target.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
