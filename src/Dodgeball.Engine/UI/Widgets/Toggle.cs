using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Events;
using Dodgeball.Engine.UI.Layout;
namespace Dodgeball.Engine.UI.Widgets;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>. It shows <see cref="Graphic"/> only when on
/// (a tick, or the coloured track of a switch), and slides <see cref="Knob"/> to the right end when
/// on and to the left end when off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private RectTransform? _knob;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ApplyVisual(); }
    }

    public RectTransform? Knob
    {
        get => _knob;
        set { _knob = value; ApplyVisual(); }
    }

    internal void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ApplyVisual();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        ApplyVisual();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void ApplyVisual()
    {
        if (_graphic != null)
            _graphic.Enabled = _isOn;
        if (_knob == null)
            return;
        var side = _isOn ? 1f : 0f;
        var inset = MathF.Abs(_knob.AnchoredPosition.X);
        _knob.AnchorMin = new System.Numerics.Vector2(side, _knob.AnchorMin.Y);
        _knob.AnchorMax = new System.Numerics.Vector2(side, _knob.AnchorMax.Y);
        _knob.Pivot = new System.Numerics.Vector2(side, _knob.Pivot.Y);
        _knob.AnchoredPosition = new System.Numerics.Vector2(_isOn ? -inset : inset, _knob.AnchoredPosition.Y);
    }
}
