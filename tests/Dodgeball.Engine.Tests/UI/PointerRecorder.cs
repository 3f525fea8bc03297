/*
 * Turns the pointer callbacks an element receives into journal lines that tests can compare.
 * Because one component handles both clicks and drags, an element carrying it is the target of
 * both, so a drag on it does not cancel its click.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Events;

namespace Dodgeball.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives into a shared journal as "object.Event".</summary>
public sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Starts as a private list so the component works alone. Tests swap in a shared one to see the
    /// order across elements.
    /// </summary>
    [NonSerialized] public List<string> Journal = new();

    /// <summary>Leave out enter and exit, for tests about presses and drags.</summary>
    public bool IgnoreHover { get; set; }

    public void OnPointerEnter(PointerEventData eventData) { if (!IgnoreHover) Write("Enter"); }
    public void OnPointerExit(PointerEventData eventData) { if (!IgnoreHover) Write("Exit"); }
    public void OnPointerDown(PointerEventData eventData) => Write("Down");
    public void OnPointerUp(PointerEventData eventData) => Write("Up");
    public void OnPointerClick(PointerEventData eventData) => Write("Click");
    public void OnBeginDrag(PointerEventData eventData) => Write("BeginDrag");
    public void OnDrag(PointerEventData eventData) => Write("Drag");
    public void OnEndDrag(PointerEventData eventData) => Write("EndDrag");

    /// <summary>
    /// Uses the object's name, so elements in one test need distinct names to be told apart.
    /// </summary>
    private void Write(string kind) => Journal.Add(GameObject.Name + "." + kind);
}
