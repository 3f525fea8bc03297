namespace Dodgeball.Engine.UI.Events;

/// <summary>The pointer went down on this element; the nearest handler up the hierarchy receives it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
