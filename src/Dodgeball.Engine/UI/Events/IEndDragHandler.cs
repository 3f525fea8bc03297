namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer was released after a drag, before the drag target is forgotten.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
