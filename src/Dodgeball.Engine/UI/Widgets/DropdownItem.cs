using Dodgeball.Engine.UI.Events;
namespace Dodgeball.Engine.UI.Widgets;

/// <summary>One option row of an open drop-down list.</summary>
internal sealed class DropdownItem : Selectable, IPointerClickHandler
{
    internal Dropdown? Owner;
    internal int Index;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner != null && IsInteractable())
            Owner.Choose(Index);
    }
}
