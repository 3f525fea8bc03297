using Dodgeball.Engine.Core;
using Dodgeball.Engine.Mathematics;
using Dodgeball.Engine.UI.Layout;

namespace Dodgeball.Engine.UI.Drawing;

/// <summary>
/// Something drawn on a canvas in its element's rectangle: an image, a text, or a custom shape that
/// overrides <see cref="Draw"/>. Graphics that are raycast targets take the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    [NonSerialized] private RectTransform? _rectTransform;

    /// <summary>Multiplied in by a selectable's state (hover, pressed, disabled), apart from <see cref="Color"/>.</summary>
    [NonSerialized] internal Color StateTint = Color.White;

    /// <summary>The graphic's own colour, alpha included (white by default); selectable tints and group alpha multiply it when drawn.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's opacity, 0 to 1.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color.A = value;
    }

    /// <summary>Whether this graphic takes the pointer (and so blocks what lies below it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value)
                return;
            _raycastTarget = value;
            App?.GetSystem<UISystem>()?.InvalidateHits();
        }
    }

    /// <summary>The element's rectangle, added on first use if the object has none.</summary>
    public RectTransform RectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The canvas the element is under, or null when it is under none.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Draws the graphic; the painter works in the element's own space (canvas units, pivot at the origin) and its rectangle is <see cref="UIPainter.Rect"/>.</summary>
    protected internal abstract void Draw(UIPainter painter);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _ = RectTransform;
        RectTransform.NotifyStructureChanged(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => RectTransform.NotifyStructureChanged(this);
}
