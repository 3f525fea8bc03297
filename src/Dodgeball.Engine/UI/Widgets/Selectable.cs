using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Widgets;

/// <summary>
/// The base of the controls: interactable or not (by itself and through canvas groups above), with
/// a tint of its target graphic for hover, press and disabled, and a little press scale that eases
/// in and out (drawn only; the layout and the transform are not touched).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    [NonSerialized] private bool _hovered;
    [NonSerialized] private bool _pressed;
    [NonSerialized] private bool _animating;
    [NonSerialized] private float _visualScale = 1f;

    /// <summary>The control's own switch (on by default); canvas groups above can still turn it off (see <see cref="IsInteractable"/>).</summary>
    internal bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The graphic tinted by the state; by default the graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    internal Color NormalColor { get; set; } = Color.White;
    internal Color HighlightedColor { get; set; } = new(1.07f, 1.07f, 1.07f, 1f);
    internal Color PressedColor { get; set; } = new(0.84f, 0.84f, 0.86f, 1f);
    internal Color DisabledColor { get; set; } = new(0.72f, 0.72f, 0.75f, 0.55f);

    /// <summary>The scale drawn while pressed (1: none).</summary>
    public float PressScale { get; set; } = 0.94f;

    internal bool IsHovered => _hovered;

    /// <summary>Held down, having been pressed on this control.</summary>
    internal bool IsPressed => _pressed;

    /// <summary>Interactable itself, enabled, and under no canvas group that switches controls off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled)
            return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.IsActiveAndEnabled && !group.Interactable)
                return false;
        }
        return true;
    }

    /// <inheritdoc/>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        StartAnimating();
    }

    /// <inheritdoc/>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        StartAnimating();
    }

    /// <inheritdoc/>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _pressed = IsInteractable();
        StartAnimating();
    }

    /// <inheritdoc/>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        StartAnimating();
    }

    /// <summary>Became the event system's selection (pressed, or activated by code).</summary>
    protected internal virtual void OnSelect() { }

    /// <summary>Another element (or none) became the selection.</summary>
    protected internal virtual void OnDeselect() { }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RectTransform.NotifyStructureChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        _pressed = false;
        _visualScale = 1f;
        RectTransform.NotifyStructureChanged(this);
        var events = EventSystem.Current;
        if (events != null && events.Selected == this)
            events.SetSelected(null);
    }

    internal float VisualScale => _visualScale;

    private float TargetScale => _pressed && _hovered ? PressScale : 1f;

    /// <summary>Sets the target graphic's tint from the state; group interactability comes from the canvas pass.</summary>
    internal void ApplyTint(bool groupInteractable)
    {
        var target = TargetGraphic;
        if (target == null)
            return;
        target.StateTint = !_interactable || !groupInteractable ? DisabledColor
            : _pressed && _hovered ? PressedColor
            : _hovered ? HighlightedColor
            : NormalColor;
    }

    private void StartAnimating()
    {
        if (_animating || TargetScale == _visualScale)
            return;
        var system = App?.GetSystem<UISystem>();
        if (system == null)
        {
            _visualScale = TargetScale;
            return;
        }
        _animating = true;
        system.AddAnimating(this);
    }

    /// <summary>Eases the drawn scale towards its target; answers whether it is still moving.</summary>
    internal bool StepVisual(float dt)
    {
        var target = TargetScale;
        _visualScale += (target - _visualScale) * (1f - MathF.Exp(-dt * 28f));
        if (MathF.Abs(target - _visualScale) > 0.002f)
            return true;
        _visualScale = target;
        return false;
    }

    internal void StopAnimating() => _animating = false;
}
