using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Input;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Engine.UI.Events;

/// <summary>
/// Turns the primary pointer into events on interface elements, one per application. Events go to
/// the topmost graphic that takes the pointer (later children over earlier ones, higher canvas sort
/// orders over lower ones) and bubble up to the nearest object with a handler for them.
/// Enter and exit go to every object from the one under the pointer up to the root: moving between
/// elements, exits are sent first (innermost first), then enters (outermost first), so each enter is
/// followed by exactly one exit, also when the element is hidden or destroyed meanwhile.
/// A press starts a drag once the pointer moves <see cref="DragThreshold"/> pixels; on release the
/// order is up, click (when released over the element that was pressed), end drag.
/// </summary>
public sealed class EventSystem
{
    private enum Kind
    {
        Enter,
        Exit,
        Down,
        Up,
        Click,
        BeginDrag,
        Drag,
        EndDrag,
    }

    private readonly UISystem _ui;
    private readonly PointerEventData _data = new();
    private List<GameObject> _hovered = new();
    private List<GameObject> _chain = new();
    private Graphic? _hit;
    private GameObject? _hoveredObject;
    private bool _hasRaycast;
    private Vector2 _lastPosition;
    private bool _pressActive;
    private bool _dragging;
    private bool _eligibleForClick;
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private Selectable? _selected;

    internal EventSystem(UISystem ui) => _ui = ui;

    /// <summary>The event system of the application running on this thread, if it has an interface.</summary>
    internal static EventSystem? Current => UISystem.Current?.EventSystem;

    /// <summary>The topmost graphic under the pointer this frame, if any.</summary>
    internal Graphic? PointerGraphic
    {
        get { _ui.ProcessFrame(); return _hit; }
    }

    /// <summary>How far (pixels) a held pointer moves before a drag begins.</summary>
    internal float DragThreshold { get; set; } = 10f;

    /// <summary>The element last pressed (or activated by code): the text input that types, for one.</summary>
    internal Selectable? Selected => _selected;

    /// <summary>The pointer data of this frame (read-only to handlers).</summary>
    internal PointerEventData PointerData => _data;

    internal void SetSelected(Selectable? selectable)
    {
        if (_selected == selectable)
            return;
        var previous = _selected;
        _selected = selectable;
        if (previous != null && !previous.IsDestroyed)
            previous.OnDeselect();
        selectable?.OnSelect();
    }

    internal void Process(InputState input, bool hitsDirty, float dt)
    {
        var position = input.PointerPosition;
        var pressed = input.PointerPressed;
        var released = input.PointerReleased;
        var moved = !_hasRaycast || position != _lastPosition;
        if (hitsDirty || moved || pressed || released)
        {
            _hit = _ui.Raycast(position);
            _lastPosition = position;
            _hasRaycast = true;
        }
        var hitObject = _hit?.GameObject;
        _data.PointerId = 0;
        _data.Position = position;
        _data.Delta = input.PointerDelta;
        _data.Hovered = hitObject;

        if (hitObject != _hoveredObject || hitsDirty)
            UpdateHover(hitObject);

        if (pressed)
            Press(hitObject, position);
        else if (_pressActive && input.PointerHeld)
            Drag(position);
        if (released && _pressActive)
            Release(hitObject);

        if (_selected is InputField field && !field.IsDestroyed)
            field.ProcessKeyboard(input, dt);
    }

    private void UpdateHover(GameObject? hitObject)
    {
        _hoveredObject = hitObject;
        _chain.Clear();
        for (var t = hitObject?.Transform; t != null; t = t.Parent)
            _chain.Add(t.GameObject);
        for (var i = 0; i < _hovered.Count; i++)
            if (!_chain.Contains(_hovered[i]))
                Execute(_hovered[i], Kind.Exit);
        for (var i = _chain.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(_chain[i]))
                Execute(_chain[i], Kind.Enter);
        (_hovered, _chain) = (_chain, _hovered);
        _chain.Clear();
    }

    private void Press(GameObject? hitObject, Vector2 position)
    {
        _data.PressPosition = position;
        _data.IsDragging = false;
        _dragging = false;

        var selectable = FindSelectable(hitObject);
        SetSelected(selectable != null && selectable.IsInteractable() ? selectable : null);

        var down = FindHandler(hitObject, Kind.Down);
        _clickTarget = FindHandler(hitObject, Kind.Click);
        _dragTarget = FindHandler(hitObject, Kind.Drag);
        _pressTarget = down ?? _clickTarget;
        _data.PressTarget = _pressTarget;
        _data.DragTarget = _dragTarget;
        _pressActive = true;
        _eligibleForClick = true;
        if (down != null)
            Execute(down, Kind.Down);
    }

    private void Drag(Vector2 position)
    {
        if (_dragTarget == null)
            return;
        if (!_dragging && Vector2.Distance(position, _data.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _data.IsDragging = true;
            Execute(_dragTarget, Kind.BeginDrag);
            // Dragging something else than what was pressed (a list under a button) cancels the press.
            if (_pressTarget != null && _pressTarget != _dragTarget)
            {
                Execute(_pressTarget, Kind.Up);
                _eligibleForClick = false;
                _pressTarget = null;
                _data.PressTarget = null;
            }
        }
        if (_dragging && _data.Delta != Vector2.Zero && _dragTarget != null)
            Execute(_dragTarget, Kind.Drag);
    }

    private void Release(GameObject? hitObject)
    {
        if (_pressTarget != null)
            Execute(_pressTarget, Kind.Up);
        var clickNow = FindHandler(hitObject, Kind.Click);
        if (_eligibleForClick && _clickTarget != null && clickNow == _clickTarget)
            Execute(_clickTarget, Kind.Click);
        if (_dragging && _dragTarget != null)
            Execute(_dragTarget, Kind.EndDrag);
        _pressActive = false;
        _dragging = false;
        _data.IsDragging = false;
        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _data.PressTarget = null;
        _data.DragTarget = null;
    }

    private static Selectable? FindSelectable(GameObject? hitObject)
    {
        for (var t = hitObject?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            for (var i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is Selectable { IsActiveAndEnabled: true } s)
                    return s;
        }
        return null;
    }

    /// <summary>The nearest object from this one up that has an enabled handler of the kind.</summary>
    private static GameObject? FindHandler(GameObject? hitObject, Kind kind)
    {
        for (var t = hitObject?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            for (var i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c.IsActiveAndEnabled && Handles(c, kind))
                    return go;
            }
        }
        return null;
    }

    private static bool Handles(Component c, Kind kind) => kind switch
    {
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    /// <summary>Calls every handler of the kind on one object. Exits also reach handlers of hidden or destroyed objects, to pair with their enters.</summary>
    private void Execute(GameObject go, Kind kind)
    {
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (kind == Kind.Exit ? !c.Enabled : !c.IsActiveAndEnabled)
                continue;
            switch (kind)
            {
                case Kind.Enter when c is IPointerEnterHandler h:
                    h.OnPointerEnter(_data);
                    break;
                case Kind.Exit when c is IPointerExitHandler h:
                    h.OnPointerExit(_data);
                    break;
                case Kind.Down when c is IPointerDownHandler h:
                    h.OnPointerDown(_data);
                    break;
                case Kind.Up when c is IPointerUpHandler h:
                    h.OnPointerUp(_data);
                    break;
                case Kind.Click when c is IPointerClickHandler h:
                    h.OnPointerClick(_data);
                    break;
                case Kind.BeginDrag when c is IBeginDragHandler h:
                    h.OnBeginDrag(_data);
                    break;
                case Kind.Drag when c is IDragHandler h:
                    h.OnDrag(_data);
                    break;
                case Kind.EndDrag when c is IEndDragHandler h:
                    h.OnEndDrag(_data);
                    break;
            }
        }
    }
}
