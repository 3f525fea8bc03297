/*
 * Records begin, drag and end in the order they arrive, so a test can read from Calls which drag
 * events reached this component and in what sequence.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Events;

namespace Dodgeball.Engine.Tests.UI;

/// <summary>Takes drags and nothing else, like a scrolling list.</summary>
public sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public List<string> Calls = new();

    public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");
    public void OnDrag(PointerEventData eventData) => Calls.Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
}
