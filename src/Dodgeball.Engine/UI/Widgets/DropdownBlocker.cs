using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Events;

namespace Dodgeball.Engine.UI.Widgets;

/// <summary>The invisible screen under an open drop-down list: a click on it closes the list.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    internal Dropdown? Owner;

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
