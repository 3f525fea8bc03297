using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.UI;

/// <summary>The invisible screen under an open drop-down list: a click on it closes the list.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    internal Dropdown? Owner;

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
