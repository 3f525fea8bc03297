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

    /// <summary>Runs with the new state when <see cref="IsOn"/> changes (a click or a write of it).</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The state (off by default); setting it updates the visuals and runs the listeners when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Shown only while on (a tick, a switch's track); null: none.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ApplyVisual(); }
    }

    /// <summary>Slid to the right end of its parent while on and to the left end while off; null: none.</summary>
    public RectTransform? Knob
    {
        get => _knob;
        set { _knob = value; ApplyVisual(); }
    }

    internal void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>Flips the state, when interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            IsOn = !_isOn;
    }

    /// <inheritdoc/>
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
