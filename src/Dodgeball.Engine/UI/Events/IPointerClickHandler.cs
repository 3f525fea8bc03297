namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer went down and up on this element without being dragged away to another handler.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
